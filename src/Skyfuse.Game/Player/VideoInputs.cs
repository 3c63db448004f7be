using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>Developer keys for recording and testing: F6 buys a plane, F7 a merge, F8 income, F9 adds 5000 money.
/// They answer only in a run started for development, and sit on function keys so that none of them is a key a
/// player steers or shops with.</summary>
public sealed class VideoInputs : Behaviour
{
    public PlanePlayer player;
    public FeedbackHook buyIncome = new();
    public FeedbackHook buyPlane = new();
    public FeedbackHook buyMerge = new();

    protected override void Update()
    {
        if (!Input.DeveloperKeys) return;
        if (Input.GetKeyDown(Key.F6)) buyPlane.Fire();
        if (Input.GetKeyDown(Key.F7)) buyMerge.Fire();
        if (Input.GetKeyDown(Key.F8)) buyIncome.Fire();
        if (Input.GetKeyDown(Key.F9) && player.Exists()) player.AddMoney(5000);
    }
}
