using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The first prompt: press, fly for a while, and let go. Every press fires <c>boostTut</c>; from the first
/// press on a timer runs, and the first release after it has run out completes the prompt. It never switches
/// itself off: the completion's reactions are expected to remove it.
/// </summary>
public sealed class TapTutorial : Behaviour
{
    [Designer] FeedbackHook boostTut;
    [Designer] FeedbackHook onRelease;
    [NonSerialized] bool canCount;
    float timerTut = 8.5f;

    /// <summary>Seconds of game time still to fly before a release completes the prompt.</summary>
    public float TimeLeft => timerTut;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            boostTut.Fire();
            canCount = true;
        }
        else if (!canCount) return;

        if (timerTut > 0f) timerTut -= Time.DeltaTime;
        else if (Input.GetMouseButtonUp(0))
        {
            Time.TimeScale = 1f;
            ProgressStore.Current.SetInt(StoreKeys.TapTutorial, 1);
            onRelease.Fire();
        }
    }
}
