namespace Skyfuse.Engine;

/// <summary>A pressable button: a press and a release on it fire <see cref="OnClick"/>, and so does a key of
/// <see cref="Keys"/> going down while a tap at the button's centre would reach it.</summary>
public sealed class Button : Graphic
{
    public FeedbackHook OnClick = new();
    public bool Interactable = true;
    /// <summary>Keys that press it, for players at a keyboard (and the pad buttons the host maps onto them).</summary>
    public List<Key> Keys = new();
    public bool Pressed { get; internal set; }

    public Button() { RaycastTarget = true; }
}
