using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The first prompt: press, fly for a while, and let go. Every press fires <c>boostTut</c>; from the first
/// press on a timer runs, and the first release after it has run out completes the prompt. It never switches
/// itself off: the completion's reactions are expected to remove it.
/// So that the prompt says what the player can do now, it also tells when a release would complete it
/// (<c>readyToRelease</c>: as the timer runs out under a held finger, or at the first press after that) and when
/// the finger was lifted too soon (<c>letGoEarly</c>), and when the player first steered (<c>steered</c>).
/// </summary>
public sealed class TapTutorial : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook boostTut;
    [Designer] FeedbackHook onRelease;
    [Designer] FeedbackHook readyToRelease;
    [Designer] FeedbackHook letGoEarly;
    /// <summary>Fired once, at the first drag that pushes the stick far enough to turn the plane: the player has
    /// found out how to steer, so the prompt to drag can go.</summary>
    [Designer] FeedbackHook steered;
    #pragma warning restore CS0649
    /// <summary>How far the stick must be pushed (of its full reach) to count as a drag that steers.</summary>
    const float SteerPush = 0.35f;
    bool hasSteered;
    Joystick_Inputs stick;
    bool canCount;
    bool toldReady;
    float timerTut = 8.5f;

    /// <summary>Seconds of game time still to fly before a release completes the prompt.</summary>
    public float TimeLeft => timerTut;

    protected override void Update()
    {
        bool pressed = Input.GetMouseButtonDown(0);
        if (pressed)
        {
            boostTut.Fire();
            canCount = true;
            toldReady = false;
        }
        else if (!canCount) return;

        if (!hasSteered && Input.GetMouseButton(0))
        {
            if (!stick.Exists()) stick = GameObject.FindWithTag("Joystick")?.GetComponent<Joystick_Inputs>();
            if (stick != null && stick.JoystickVec.Length() >= SteerPush)
            {
                hasSteered = true;
                steered?.Fire();
            }
        }

        if (timerTut > 0f)
        {
            timerTut -= Time.DeltaTime;
            if (Input.GetMouseButtonUp(0)) letGoEarly?.Fire();
            else if (timerTut <= 0f && Input.GetMouseButton(0)) TellReady();
        }
        else if (pressed && !Input.GetMouseButtonUp(0)) TellReady();
        else if (Input.GetMouseButtonUp(0))
        {
            Time.TimeScale = 1f;
            ProgressStore.Current.SetInt(StoreKeys.TapTutorial, 1);
            onRelease.Fire();
        }
    }

    void TellReady()
    {
        if (toldReady) return;
        toldReady = true;
        readyToRelease?.Fire();
    }
}
