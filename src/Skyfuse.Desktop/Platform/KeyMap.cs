/*
 * Matches engine keys to raylib keys by enum name during type initialization, leaving a fixed
 * table to read.
 */
using Raylib_cs;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>The engine's keys and raylib's, paired by name once.</summary>
public static class KeyMap
{
    public static readonly (Key key, KeyboardKey raylib)[] Pairs = Build();

    static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            var name = k.ToString();
            // raylib spells its digits out: Alpha7 has '7' at index 5, so it becomes Seven.
            if (name.StartsWith("Alpha", StringComparison.Ordinal)) name = digits[name[5] - '0'];
            // A key whose name raylib lacks gets no pair; matching is case-sensitive.
            if (Enum.TryParse<KeyboardKey>(name, out var rk)) list.Add((k, rk));
        }
        return list.ToArray();
    }
}
