using System.Collections;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Sits on the boss camera: when the level is won it takes over the view for a moment, framing the falling
/// boss through a tracking point, then hands the view back.
/// </summary>
public sealed class BossCam : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FollowPos myPos;
    #pragma warning restore CS0649

    /// <summary>Priority that puts the boss camera above every other rig.</summary>
    const int LivePriority = 40;
    /// <summary>Seconds of game time the boss camera holds the view.</summary>
    const float HoldSeconds = 2.5f;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm.Exists()) gm.WinPhaseFeel.AddListener(endGame);
    }

    void endGame()
    {
        if (myPos != null)
        {
            myPos.GameObject.SetActive(true);
            myPos.target = GameObject.FindWithTag("Boss")?.Transform;
        }
        var rig = GetComponent<VirtualCamera>();
        if (rig != null) rig.Priority = LivePriority;
        StartCoroutine(returnCam());
    }

    IEnumerator returnCam()
    {
        yield return new WaitForSeconds(HoldSeconds);
        GameObject.SetActive(false);
    }
}
