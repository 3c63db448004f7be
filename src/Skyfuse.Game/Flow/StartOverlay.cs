using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A level's side of the start screen: the level opens on the start menu when the run asks for it, and these
/// hooks say what the level itself does while it waits (hide the tutorial's hand) and when play starts.
/// </summary>
public sealed class StartOverlay : Behaviour
{
    public static StartOverlay Instance => SingleInstance.Of<StartOverlay>();

    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] FeedbackHook onShow;
    [Designer] FeedbackHook onPlay;
    #pragma warning restore CS0649

    protected override void Awake() => SingleInstance.Claim(this);

    internal void Shown() => onShow?.Fire();

    internal void Played() => onPlay?.Fire();
}
