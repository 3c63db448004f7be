using System.Security.Cryptography;

namespace Skyfuse.Engine;

/// <summary>
/// Ids for analytics events that sort in the order the events were written, in one data folder and across
/// runs: "0190a3b2c4d5-0001-9f3e2a1b" is the millisecond (12 hex digits), a counter within it, and random bits
/// that keep two installs' ids apart. The sender needs that order: everything after the last id the collector
/// accepted is still to go, so no event is sent twice and none is skipped, without keeping a list of ids.
/// A clock set back does not break the order: ids continue above the newest one on disk.
/// </summary>
public sealed class EventIds
{
    /// <summary>How many leading characters say the order (the millisecond and the counter).</summary>
    public const int OrderLength = 17;
    public const int Length = 26;

    long millisecond;
    int counter;

    /// <param name="newestOnDisk">The newest id already written, or null for a fresh folder.</param>
    public EventIds(string newestOnDisk = null)
    {
        if (IsId(newestOnDisk))
        {
            millisecond = Convert.ToInt64(newestOnDisk.Substring(0, 12), 16);
            counter = Convert.ToInt32(newestOnDisk.Substring(13, 4), 16);
        }
        else millisecond = -1;
    }

    public string Next(DateTime utc)
    {
        long ms = new DateTimeOffset(utc).ToUnixTimeMilliseconds();
        if (ms > millisecond) { millisecond = ms; counter = 0; }
        else if (++counter > 0xFFFF) { millisecond++; counter = 0; }
        Span<byte> bits = stackalloc byte[4];
        RandomNumberGenerator.Fill(bits);
        uint random = BitConverter.ToUInt32(bits);
        return $"{millisecond:x12}-{counter:x4}-{random:x8}";
    }

    /// <summary>Negative when <paramref name="a"/> was written before <paramref name="b"/>.</summary>
    public static int Compare(string a, string b)
        => string.CompareOrdinal(a, 0, b, 0, OrderLength);

    public static bool IsId(string s)
    {
        if (s == null || s.Length != Length || s[12] != '-' || s[17] != '-') return false;
        for (int i = 0; i < s.Length; i++)
            if (i != 12 && i != 17 && !Uri.IsHexDigit(s[i])) return false;
        return true;
    }
}
