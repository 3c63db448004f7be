using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Sits on the follow camera: when the level is lost the camera lets the falling plane go.</summary>
public sealed class CamScript : Behaviour
{
    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm.Exists()) gm.LosePhaseFeel.AddListener(endGame);
    }

    void endGame()
    {
        var rig = GetComponent<VirtualCamera>();
        if (rig != null) rig.Follow = null;
    }
}
