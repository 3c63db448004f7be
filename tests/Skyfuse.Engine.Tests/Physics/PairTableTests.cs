using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Physics;

public class PairTableTests
{
    [Fact]
    public void Pairs_added_and_dropped_in_any_order_agree_with_a_dictionary()
    {
        // Keys packed like pair keys (two creation ids), few enough that the same pairs come and go again; enough
        // at once that the table grows past its first room.
        var rng = new Random(9);
        var table = new PhysicsWorld.PairTable();
        var expected = new Dictionary<ulong, long>();
        for (int step = 0; step < 40000; step++)
        {
            if (rng.Next(4) > 0 || table.Count == 0)
            {
                ulong key = ((ulong)(uint)rng.Next(60) << 32) | (uint)rng.Next(60, 120);
                ref var s = ref table.GetOrAdd(key, out bool existed);
                Assert.Equal(expected.ContainsKey(key), existed);
                if (existed) Assert.Equal(expected[key], s.LastSeen);
                s.LastSeen = step;
                expected[key] = step;
            }
            else
            {
                int at = rng.Next(table.Count);
                Assert.True(expected.Remove(table.KeyAt(at)));
                table.RemoveAt(at);
            }
            if (step % 101 == 0)
            {
                Assert.Equal(expected.Count, table.Count);
                for (int i = 0; i < table.Count; i++) Assert.Equal(expected[table.KeyAt(i)], table.At(i).LastSeen);
            }
        }
        table.Clear();
        Assert.Equal(0, table.Count);
        table.GetOrAdd(5, out bool again);
        Assert.False(again);
    }
}
