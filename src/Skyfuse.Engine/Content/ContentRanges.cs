/*
 * Compares values already converted from JSON with the limits of a RangeAttribute and throws a
 * BindError for the first one outside. Check picks the numbers out of a value by its runtime type,
 * Each pairs a vector's parts with the written array, and One makes the comparison. The JSON
 * element travels along so that the error can quote what was written and where.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>Checks a value read from content against the <see cref="RangeAttribute"/> of the field it is for.</summary>
internal static class ContentRanges
{
    public static RangeAttribute Of(MemberInfo m) => m.GetCustomAttribute<RangeAttribute>(inherit: true);
    public static RangeAttribute Of(ParameterInfo p) => p.GetCustomAttribute<RangeAttribute>();

    public static string Describe(RangeAttribute r) => $"a number from {Text(r.Min)} to {Text(r.Max)}";

    /// <summary>
    /// Rounds to three decimals for the message only: 0.12345 shows as "0.123" and 10 as "10".
    /// </summary>
    static string Text(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Throws a <see cref="BindError"/> at the first number of <paramref name="value"/> outside the range.</summary>
    public static void Check(RangeAttribute range, object value, JsonElement written, string path)
    {
        // No attribute means no limit, and null has no number to compare.
        if (range == null || value == null) return;
        switch (value)
        {
            case float f: One(range, f, written, path); return;
            case double d: One(range, d, written, path); return;
            case int i: One(range, i, written, path); return;
            case long l: One(range, l, written, path); return;
            case short s: One(range, s, written, path); return;
            case byte b: One(range, b, written, path); return;
            case Vector2 v: Each(range, new double[] { v.X, v.Y }, written, path); return;
            case Vector3 v: Each(range, new double[] { v.X, v.Y, v.Z }, written, path); return;
            case Vector4 v: Each(range, new double[] { v.X, v.Y, v.Z, v.W }, written, path); return;
            case IList list when written.ValueKind == JsonValueKind.Array:
                {
                    int k = 0;
                    foreach (var item in written.EnumerateArray())
                    {
                        // Calls Check again for each item, so a list of vectors is checked down to
                        // its single numbers.
                        if (k < list.Count) Check(range, list[k], item, JsonText.Index(path, k));
                        k++;
                    }
                    return;
                }
        }
    }

    /// <summary>
    /// Parts and written items pair up by index: with a maximum of 10, [1, 2, 99] fails at index 2.
    /// </summary>
    static void Each(RangeAttribute range, double[] parts, JsonElement written, string path)
    {
        if (written.ValueKind != JsonValueKind.Array) return;
        int k = 0;
        foreach (var item in written.EnumerateArray())
        {
            if (k < parts.Length) One(range, parts[k], item, JsonText.Index(path, k));
            k++;
        }
    }

    static void One(RangeAttribute range, double v, JsonElement written, string path)
    {
        // Both limits are allowed values. NaN fails both comparisons and is rejected.
        if (v >= range.Min && v <= range.Max) return;
        throw new BindError(path, $"expected {Describe(range)}, found {JsonText.Found(written)}");
    }
}
