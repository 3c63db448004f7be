namespace Skyfuse.Engine;

/// <summary>
/// The values content may give a number a designer sets: a count, a size, a time, a speed, a scale. The loader
/// refuses a value outside it, naming the file, the path, the range and what it found, so a typo of 10^9 bullets
/// fails the load instead of the first frame. On a vector or a list, every element must fit; on an operation's
/// parameter, every call reaction's argument must. Ranges are generous on purpose: they say what the game can
/// stand, not what a level should use.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter)]
public sealed class RangeAttribute : Attribute
{
    public double Min { get; }
    public double Max { get; }

    public RangeAttribute(double min, double max)
    {
        if (!(min <= max)) throw new ArgumentException($"a range needs min <= max, found {min} > {max}");
        Min = min;
        Max = max;
    }
}
