using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A level's side of the start screen: the level opens on the start menu when the run asks for it, and these
/// hooks say what the level itself does while it waits (hide the tutorial's hand) and when play starts.
/// </summary>
public sealed class StartOverlay : Behaviour
{
    public static StartOverlay Instance => SingleInstance.Of<StartOverlay>();

    [Designer] FeedbackHook onShow;
    [Designer] FeedbackHook onPlay;

    protected override void Awake() => SingleInstance.Claim(this);

    internal void Shown() => onShow?.Fire();

    internal void Played() => onPlay?.Fire();
}
