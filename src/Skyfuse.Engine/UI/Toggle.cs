namespace Skyfuse.Engine;

/// <summary>An on/off switch: a press and a release on it flip <see cref="IsOn"/> and fire <see cref="OnChanged"/>.</summary>
public sealed class Toggle : Graphic
{
    public bool IsOn;
    public bool Interactable = true;
    /// <summary>The track's colour when on; <see cref="Graphic.Color"/> is the knob's.</summary>
    public Color OnColor = new(0.35f, 0.84f, 0.43f);
    public Color OffColor = new(0.12f, 0.16f, 0.24f);
    public FeedbackHook OnChanged = new();
    /// <summary>Where the switch is drawn, when the toggle is a whole row (its own rect catches the pointer);
    /// unset, the switch fills the toggle's rect.</summary>
    public RectTransform Switch;

    public Toggle() { RaycastTarget = true; }

    /// <summary>Sets the switch without firing <see cref="OnChanged"/> (a menu showing what is in effect).</summary>
    public void SetWithoutNotify(bool on) => IsOn = on;

    /// <summary>A player set the switch (pointer or keys): it takes the value and fires <see cref="OnChanged"/>.</summary>
    internal void Set(bool on, object eventData = null)
    {
        IsOn = on;
        OnChanged.Fire(eventData);
    }
}
