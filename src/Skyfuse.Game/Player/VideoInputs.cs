using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Developer keys for recording and testing: 1 buys a plane, 2 a merge, 3 income, 4 adds 5000 money.
/// They answer only in a run started for development.</summary>
public sealed class VideoInputs : Behaviour
{
    public PlanePlayer player;
    public FeedbackHook buyIncome = new();
    public FeedbackHook buyPlane = new();
    public FeedbackHook buyMerge = new();

    protected override void Update()
    {
        if (!Input.DeveloperKeys) return;
        if (Input.GetKeyDown(Key.Alpha1)) buyPlane.Fire();
        if (Input.GetKeyDown(Key.Alpha2)) buyMerge.Fire();
        if (Input.GetKeyDown(Key.Alpha3)) buyIncome.Fire();
        if (Input.GetKeyDown(Key.Alpha4) && player.Exists()) player.AddMoney(5000);
    }
}
