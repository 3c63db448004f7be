namespace Skyfuse.Engine;

/// <summary>A bar between <see cref="MinValue"/> and <see cref="MaxValue"/>. An interactable one is also a control:
/// a press on it, and every drag after, sets the value where the pointer is across the bar.</summary>
public sealed class Slider : Graphic
{
    [Range(-1000000000, 1000000000)]
    public float MinValue;
    [Designer] float maxValue = 1f;
    [Designer] float value;
    public Color FillColor = new(0.3f, 0.9f, 0.4f);
    public Color BackColor = new(0, 0, 0, 0.45f);
    /// <summary>A player can set it (the bar gets a knob, <see cref="Graphic.Color"/>); a display bar cannot.</summary>
    public bool Interactable;
    /// <summary>The value moves in steps of this size from <see cref="MinValue"/> when set by the pointer (0: any value).</summary>
    [Range(0, 1000000000)]
    public float Step;
    /// <summary>Fires when the pointer changed the value.</summary>
    public FeedbackHook OnValueChanged = new();

    [Range(-1000000000, 1000000000)]
    public float MaxValue
    {
        get => maxValue;
        // Lowering the maximum pulls the value down: 8 becomes 5 when it drops to 5. The Max keeps
        // Clamp from throwing when MinValue is higher.
        set { maxValue = value; this.value = Math.Clamp(this.value, MinValue, MathF.Max(MinValue, maxValue)); }
    }

    /// <summary>Clamped to [MinValue, MaxValue], as a bar shows it.</summary>
    [Range(-1000000000, 1000000000)]
    public float Value
    {
        get => value;
        set => this.value = Math.Clamp(value, MinValue, MathF.Max(MinValue, maxValue));
    }

    /// <summary>
    /// An empty or inverted range gives 0 rather than a division by zero; 50 in 0..200 gives 0.25.
    /// </summary>
    public float Normalized => maxValue - MinValue <= 0f ? 0f : (value - MinValue) / (maxValue - MinValue);

    /// <summary>The value at a share of the bar's width (0 left, 1 right), on the step.</summary>
    public float ValueAt(float share)
    {
        float v = MinValue + Math.Clamp(share, 0f, 1f) * (maxValue - MinValue);
        if (Step > 0f) v = MinValue + MathF.Round((v - MinValue) / Step) * Step;
        return Math.Clamp(v, MinValue, MathF.Max(MinValue, maxValue));
    }

    /// <summary>The pointer at <paramref name="x"/> (canvas units) sets the value; true when it changed.</summary>
    internal bool PointAt(float x)
    {
        var r = Rect;
        return SlideTo(r.Width <= 0f ? 0f : (x - r.X) / r.Width);
    }

    /// <summary>A player sets the value at a share of the bar (pointer or keys): it fires only when it changed.</summary>
    internal bool SlideTo(float share)
    {
        float before = value;
        Value = ValueAt(share);
        if (value == before) return false;
        OnValueChanged.Fire();
        return true;
    }
}
