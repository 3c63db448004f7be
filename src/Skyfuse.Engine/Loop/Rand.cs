using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>A small, fast, seedable generator (xorshift128+), the same on every platform.</summary>
public class RandomSource
{
    ulong s0, s1;

    public RandomSource(int seed) { Reseed(seed); }

    public void Reseed(int seed)
    {
        // splitmix64 spreads a small seed over the whole state.
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = Mix(ref z);
        s1 = Mix(ref z);
        if (s0 == 0 && s1 == 0) s1 = 1;
    }

    static ulong Mix(ref ulong z)
    {
        ulong x = z += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    ulong Next()
    {
        ulong x = s0, y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max): the top is excluded. Returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A point inside the unit ball, uniformly.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>The engine's shared random source (seeded by <c>--seed</c> and by tests).</summary>
public static class Rand
{
    static RandomSource S => World.RequireCurrent().Random;
    public static float Value => S.Value;
    public static float Range(float min, float max) => S.Range(min, max);
    public static int Range(int min, int max) => S.Range(min, max);
    public static Vector3 InsideUnitSphere => S.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => S.InsideUnitCircle;
}

/// <summary>
/// A general-purpose generator for the places that seed their own from the millisecond tick count, so that
/// two made within the same millisecond give the same draws.
/// </summary>
public sealed class GeneralRandom : RandomSource
{
    /// <summary>Overrides the tick source (tests make "the same millisecond" happen on purpose).</summary>
    public static Func<long> TickSource = () => Environment.TickCount64;

    /// <summary>Seeds from the current world's clock when it has one of its own (a recording notes each reading, a
    /// replay gives them back), else from <see cref="TickSource"/>.</summary>
    public GeneralRandom() : base((int)(World.Current?.ClockTicks ?? TickSource)()) { }
    public GeneralRandom(int seed) : base(seed) { }
}
