using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The town's way back to the sky on foot: a gate the runner stands in for a moment (so a chase that crosses it
/// does not end the visit), filling its bar, and then the plane level the save is at loads, as the pause menu's
/// "Back to the sky" does. Stepping out empties the bar.
/// </summary>
public sealed class SkyGate : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] Slider bar;
    #pragma warning restore CS0649
    [Range(0, 60)]
    [Designer] float standSeconds = 1.2f;
    [Designer] FeedbackHook leaveFeel = new();
    float stood;
    bool inside, gone;

    public float Stood => stood;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other != null && other.GameObject.CompareTag("Player")) inside = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.GameObject.CompareTag("Player")) return;
        inside = false;
        stood = 0f;
        Show();
    }

    protected override void Update()
    {
        if (!inside || gone) return;
        stood += Time.DeltaTime;
        Show();
        if (stood < standSeconds) return;
        gone = true;
        leaveFeel?.Fire();
        if (!TownRoute.Travel(World.Current)) gone = false;
    }

    void Show()
    {
        if (bar == null) return;
        bar.MaxValue = 1f;
        bar.Value = standSeconds > 0f ? Math.Clamp(stood / standSeconds, 0f, 1f) : 1f;
    }
}
