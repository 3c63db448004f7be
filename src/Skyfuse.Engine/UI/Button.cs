namespace Skyfuse.Engine;

/// <summary>A pressable button: a press and a release on it fire <see cref="OnClick"/>.</summary>
public sealed class Button : Graphic
{
    public FeedbackHook OnClick = new();
    public bool Interactable = true;
    public bool Pressed { get; internal set; }

    public Button() { RaycastTarget = true; }
}
