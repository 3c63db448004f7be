using System.Globalization;

namespace Skyfuse.Game;

/// <summary>
/// Label texts of whole numbers ("$120", "85 m"), each kept once made for the values a label shows most: a
/// counter that rolls through figures it showed before (money spent and earned again, a distance closing and
/// opening) builds no new string for them. Larger and negative values are made each time.
/// </summary>
public sealed class NumberTexts
{
    readonly string prefix, suffix;
    readonly string[] made;

    public NumberTexts(string prefix, string suffix, int kept)
    {
        this.prefix = prefix;
        this.suffix = suffix;
        made = new string[kept];
    }

    public string Of(int value)
    {
        // Two threads may both make a missing text; either copy is the same text.
        if ((uint)value < (uint)made.Length) return made[value] ??= Make(value);
        return Make(value);
    }

    string Make(int value) => prefix + value.ToString(CultureInfo.InvariantCulture) + suffix;
}
