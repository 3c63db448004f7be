/*
 * Toggles keys from a small random pool in a CellTable and a Dictionary side by side, then
 * compares contents and counts, so slots are emptied and refilled many times.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Physics;

public class CellTableTests
{
    [Fact]
    public void Adds_and_removes_in_any_order_agree_with_a_dictionary()
    {
        // Keys packed like the grid's: small coordinates, negative ones masked, two levels in the top bit.
        var rng = new Random(5);
        var table = new CellTable();
        var expected = new Dictionary<long, int>();
        for (int step = 0; step < 20000; step++)
        {
            // Two levels times 12 times 12 coordinates give 288 keys, so each is added and removed
            // dozens of times.
            long key = ((long)rng.Next(2) << 63) | ((long)(rng.Next(-6, 6) & 0x1FFFFF) << 42) | (uint)(rng.Next(-6, 6) & 0x1FFFFF);
            if (expected.ContainsKey(key)) { table.Remove(key); expected.Remove(key); }
            else { table.Add(key, step); expected.Add(key, step); }
            if (step % 97 == 0)
                foreach (var (k, v) in expected)
                {
                    Assert.True(table.TryGetValue(k, out int got));
                    Assert.Equal(v, got);
                }
        }
        Assert.Equal(expected.Count, table.Count);
        // This key has bits 21 to 41 set, which the packing above leaves clear.
        Assert.False(table.TryGetValue(long.MaxValue, out _));
    }
}
