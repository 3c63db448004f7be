/*
 * Turns JSON numbers, names and arrays into boxed integers, floats, doubles and enum values, and
 * into the float arrays that Read builds vectors and rotations from. Read picks the method by the
 * field's type. Each method either returns a value that fits that type or throws a BindError
 * carrying the JSON path, so nothing is clamped or rounded to an integer. ReadEnum goes through
 * ReadInteger for numeric input and does its flag arithmetic on 64-bit patterns from ToBits. No
 * state is kept between calls.
 */
using System.Reflection;
using System.Text.Json;

namespace Skyfuse.Engine;

// Numbers, enums and vectors: the values whose every problem is a wrong kind or a value out of reach.
internal sealed partial class ContentBinder
{
    internal static bool IsInteger(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    /// <summary>
    /// Decimal holds both the long and the ulong limits exactly, which double cannot. The last
    /// return also catches types not listed, so ask IsInteger first.
    /// </summary>
    internal static (decimal min, decimal max) RangeOf(Type t)
    {
        if (t == typeof(int)) return (int.MinValue, int.MaxValue);
        if (t == typeof(long)) return (long.MinValue, long.MaxValue);
        if (t == typeof(short)) return (short.MinValue, short.MaxValue);
        if (t == typeof(sbyte)) return (sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        if (t == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        if (t == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        return (ulong.MinValue, ulong.MaxValue);
    }

    static object ReadInteger(JsonElement e, Type t, string path)
    {
        var (min, max) = RangeOf(t);
        // Whole values pass however they are written: 3.0 reads as 3, while 3.5 is refused. The
        // range test comes before ChangeType, which would throw an OverflowException instead of a
        // BindError, for 300 into a byte for example.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= min && d <= max)
            return Convert.ChangeType(d, t, System.Globalization.CultureInfo.InvariantCulture);
        throw Expected(path, Describe(t), e);
    }

    static object ReadReal(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d))
        {
            if (t == typeof(double)) return d;
            // 1e39 is finite as a double but would become infinity as a float, so it falls through
            // to the error.
            if (Math.Abs(d) <= float.MaxValue) return (float)d;
        }
        throw Expected(path, Describe(t), e);
    }

    static float[] Numbers(JsonElement e, int n, string path, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw Expected(path, what, e);
        var r = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A bad item is reported at its own index, a wrong length at the array's path.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                throw Expected(JsonText.Index(path, i), "a number", item);
            r[i++] = (float)d;
        }
        return r;
    }

    static object ReadEnum(JsonElement e, Type t, string path)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute));
        var names = Enum.GetNames(t);
        var under = Enum.GetUnderlyingType(t);
        ulong all = 0;
        // Union of the bits of the declared values, used to test numeric flags below.
        foreach (var v in Enum.GetValues(t)) all |= ToBits(v);

        ulong Named(string name, string at, JsonElement found)
        {
            var n = name.Trim();
            // Exact, case-sensitive match before parsing, because Enum.Parse would also accept
            // numeric text such as "3".
            if (Array.IndexOf(names, n) < 0)
                throw new BindError(at, $"expected {Describe(t)}, found {JsonText.Found(found)}{JsonText.Hint(n, names)}");
            return ToBits(Enum.Parse(t, n));
        }

        ulong bits;
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                {
                    var s = e.GetString();
                    // "A, B" combines both names; a trailing comma leaves an empty part, which is
                    // refused.
                    if (flags && s.Contains(',')) { bits = 0; foreach (var part in s.Split(',')) bits |= Named(part, path, e); }
                    else bits = Named(s, path, e);
                    break;
                }
            // An empty array gives 0; without the Flags attribute an array is refused by the
            // default case.
            case JsonValueKind.Array when flags:
                {
                    bits = 0;
                    int i = 0;
                    foreach (var item in e.EnumerateArray())
                    {
                        var at = JsonText.Index(path, i++);
                        if (item.ValueKind != JsonValueKind.String) throw Expected(at, "the name of a " + t.Name, item);
                        bits |= Named(item.GetString(), at, item);
                    }
                    break;
                }
            case JsonValueKind.Number:
                {
                    object raw;
                    // Rethrown so the message describes the enum rather than its underlying
                    // integer type.
                    try { raw = ReadInteger(e, under, path); }
                    catch (BindError) { throw Expected(path, Describe(t), e); }
                    bits = ToBits(Enum.ToObject(t, raw));
                    // With flags 1, 2 and 4, all is 7: 5 passes, 8 fails, and 0 passes even when
                    // no member has that value.
                    bool ok = flags ? (bits & ~all) == 0 : Enum.IsDefined(t, Enum.ToObject(t, raw));
                    if (!ok) throw Expected(path, Describe(t), e);
                    break;
                }
            default:
                throw Expected(path, Describe(t), e);
        }
        return Enum.ToObject(t, bits);
    }

    /// <summary>
    /// Signed values are sign-extended, so an sbyte of -1 becomes 64 set bits; Enum.ToObject cuts
    /// them back to the enum's width, giving -1 again.
    /// </summary>
    static ulong ToBits(object enumValue)
    {
        var u = Convert.ChangeType(enumValue, Enum.GetUnderlyingType(enumValue.GetType()), System.Globalization.CultureInfo.InvariantCulture);
        return u switch
        {
            long l => unchecked((ulong)l),
            int i => unchecked((ulong)(long)i),
            short s => unchecked((ulong)(long)s),
            sbyte b => unchecked((ulong)(long)b),
            ulong ul => ul,
            uint ui => ui,
            ushort us => us,
            byte by => by,
            _ => 0,
        };
    }
}
