/*
 * Checks the limits and repeatability of the random sources, with fixed seeds so that a failure
 * comes back on each run.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class RandomTests
{
    [Fact]
    public void Integer_ranges_exclude_the_top_and_float_ranges_reach_both_ends()
    {
        var r = new RandomSource(3);
        var ints = Enumerable.Range(0, 5000).Select(_ => r.Range(0, 3)).ToHashSet();
        // With 5000 draws from three values, a missing 0, 1 or 2 points to a wrong range rather
        // than to bad luck.
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        for (int i = 0; i < 5000; i++)
        {
            float f = r.Range(-2f, 2f);
            Assert.InRange(f, -2f, 2f);
            Assert.True(r.InsideUnitSphere.Length() <= 1f);
        }
        // An empty range returns its lower end instead of throwing.
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_the_same_tick_the_same_general_generator()
    {
        var a = new RandomSource(42); var b = new RandomSource(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        // The tick source is static and shared, so it is put back even when the assertion fails.
        var old = GeneralRandom.TickSource;
        try
        {
            GeneralRandom.TickSource = () => 123456;
            Assert.Equal(new GeneralRandom().Range(0, 3000), new GeneralRandom().Range(0, 3000));
        }
        finally { GeneralRandom.TickSource = old; }
    }
}
