namespace Skyfuse.Engine;

/// <summary>An invisible (or tinted) area that reports pointer down, drag and up.</summary>
public sealed class TouchArea : Graphic
{
    public FeedbackHook OnDown = new();
    public FeedbackHook OnDrag = new();
    public FeedbackHook OnUp = new();

    public TouchArea() { RaycastTarget = true; Color = Color.Clear; }
}
