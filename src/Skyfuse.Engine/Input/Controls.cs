
namespace Skyfuse.Engine;

/// <summary>What a player can do with a key or a pad button. Each has its own bindings, which Settings can change.</summary>
public enum Control
{
    SteerLeft, SteerRight, SteerUp, SteerDown,
    Confirm, Back, Pause,
    BuyPlane, BuyMerge, BuyIncome,
    Mute, Fullscreen, Screenshot,
}

/// <summary>Buttons of a pad in the standard layout (the face buttons named by their place on an Xbox-style pad:
/// A is the bottom one).</summary>
public enum PadButton
{
    None,
    A, B, X, Y,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Back, Start, Guide,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>The keys and the pad button of one control.</summary>
public sealed record ControlBinding(IReadOnlyList<Key> Keys, PadButton Pad)
{
    public bool Equals(ControlBinding other) => other != null && Pad == other.Pad && Keys.SequenceEqual(other.Keys);
    public override int GetHashCode() => HashCode.Combine(Pad, Keys.Count);
}

/// <summary>
/// Which keys and pad buttons work each control. Every control keeps at least its place in the table; a control
/// left with no key and no button simply cannot be used from that device. The game hears a control as the key it
/// is known by (<see cref="GameKey"/>), so the interface's shortcuts and a replay of the input see the same
/// thing whichever key or button the player bound.
/// </summary>
public sealed class ControlBindings
{
    public const int MaxKeysPerControl = 3;

    static readonly Control[] all = Enum.GetValues<Control>();
    readonly ControlBinding[] table = new ControlBinding[all.Length];

    public static IReadOnlyList<Control> All => all;

    public static ControlBindings Defaults { get; } = MakeDefaults();

    ControlBindings() { }

    static ControlBindings MakeDefaults()
    {
        var b = new ControlBindings();
        b.table[(int)Control.SteerLeft] = new(new[] { Key.Left, Key.A }, PadButton.DpadLeft);
        b.table[(int)Control.SteerRight] = new(new[] { Key.Right, Key.D }, PadButton.DpadRight);
        b.table[(int)Control.SteerUp] = new(new[] { Key.Up, Key.W }, PadButton.DpadUp);
        b.table[(int)Control.SteerDown] = new(new[] { Key.Down, Key.S }, PadButton.DpadDown);
        b.table[(int)Control.Confirm] = new(new[] { Key.Enter, Key.Space }, PadButton.A);
        b.table[(int)Control.Back] = new(new[] { Key.Backspace }, PadButton.B);
        b.table[(int)Control.Pause] = new(new[] { Key.Escape, Key.P }, PadButton.Start);
        b.table[(int)Control.BuyPlane] = new(new[] { Key.Alpha1 }, PadButton.X);
        b.table[(int)Control.BuyMerge] = new(new[] { Key.Alpha2 }, PadButton.Y);
        b.table[(int)Control.BuyIncome] = new(new[] { Key.Alpha3 }, PadButton.RightBumper);
        b.table[(int)Control.Mute] = new(new[] { Key.M }, PadButton.Back);
        b.table[(int)Control.Fullscreen] = new(new[] { Key.F11 }, PadButton.None);
        b.table[(int)Control.Screenshot] = new(new[] { Key.F12 }, PadButton.None);
        return b;
    }

    /// <summary>The key the game knows a control by: its shortcuts and its own key checks use this one.</summary>
    public static Key GameKey(Control c) => c switch
    {
        Control.SteerLeft => Key.Left,
        Control.SteerRight => Key.Right,
        Control.SteerUp => Key.Up,
        Control.SteerDown => Key.Down,
        Control.Confirm => Key.Enter,
        Control.Back or Control.Pause => Key.Escape,
        Control.BuyPlane => Key.Alpha1,
        Control.BuyMerge => Key.Alpha2,
        Control.BuyIncome => Key.Alpha3,
        Control.Mute => Key.M,
        Control.Fullscreen => Key.F11,
        Control.Screenshot => Key.F12,
        _ => Key.None,
    };

    public ControlBinding this[Control c] => table[(int)c];

    /// <summary>A copy with one control bound anew (keys beyond <see cref="MaxKeysPerControl"/> and repeats are dropped).</summary>
    public ControlBindings With(Control c, IEnumerable<Key> keys, PadButton pad)
    {
        var b = new ControlBindings();
        Array.Copy(table, b.table, table.Length);
        var list = keys.Where(k => k != Key.None).Distinct().Take(MaxKeysPerControl).ToArray();
        b.table[(int)c] = new ControlBinding(list, pad);
        return b;
    }

    public ControlBindings WithKeys(Control c, IEnumerable<Key> keys) => With(c, keys, this[c].Pad);
    public ControlBindings WithPad(Control c, PadButton pad) => With(c, this[c].Keys, pad);

    /// <summary>Controls that share a key or a pad button with another: a key that works two controls at once is
    /// a mistake the settings screen shows. Steering's keys may also be its pad's d-pad: that is no clash.</summary>
    public IReadOnlyList<(Control a, Control b, string what)> Conflicts()
    {
        var found = new List<(Control, Control, string)>();
        for (int i = 0; i < all.Length; i++)
            for (int j = i + 1; j < all.Length; j++)
            {
                var x = table[i];
                var y = table[j];
                foreach (var k in x.Keys)
                    if (y.Keys.Contains(k)) found.Add((all[i], all[j], KeyNames.Name(k)));
                if (x.Pad != PadButton.None && x.Pad == y.Pad) found.Add((all[i], all[j], x.Pad.ToString()));
            }
        return found;
    }

    public override bool Equals(object obj)
    {
        if (obj is not ControlBindings o) return false;
        for (int i = 0; i < table.Length; i++) if (!table[i].Equals(o.table[i])) return false;
        return true;
    }

    public override int GetHashCode() => table.Length;
}

/// <summary>The names keys have in settings.json and on screen.</summary>
public static class KeyNames
{
    public static string Name(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    /// <summary>Reads a key's name: "A", "Left", "Escape", "1" (or "Alpha1"); false for anything else.</summary>
    public static bool TryParse(string name, out Key k)
    {
        k = Key.None;
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Length == 1 && name[0] is >= '0' and <= '9') { k = Key.Alpha0 + (name[0] - '0'); return true; }
        return Enum.TryParse(name, ignoreCase: true, out k) && Enum.IsDefined(k) && k != Key.None && !char.IsDigit(name[0]);
    }
}
