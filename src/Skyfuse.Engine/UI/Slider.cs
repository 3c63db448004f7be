/*
 * Holds a bar's range, value and colours; both setters clamp the value, and the fill fraction is
 * computed from it on each read.
 */
namespace Skyfuse.Engine;

/// <summary>A bar between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class Slider : UIElement
{
    [Range(-1000000000, 1000000000)]
    public float MinValue;
    [Designer] float maxValue = 1f;
    [Designer] float value;
    public Color FillColor = new(0.3f, 0.9f, 0.4f);
    public Color BackColor = new(0, 0, 0, 0.45f);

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
}
