using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The five coins a walker or a ragdoll turns into: three kinds drawn from a fresh generator seeded from the
/// tick count, laid out as r1, r2, r3, r1, r1, so the first kind drawn always makes the most of the spray.
/// </summary>
public static class CoinSpray
{
    public const int Kinds = 3;

    public static void Spray(IReadOnlyList<GameObject> coins, Transform at)
    {
        // Content refuses fewer than three kinds; a template made in code is not checked, so hold here too.
        if (coins == null || coins.Count < Kinds) return;
        var rng = new GeneralRandom();
        int r1 = rng.Range(0, Kinds), r2 = rng.Range(0, Kinds), r3 = rng.Range(0, Kinds);
        var p = at.Position;
        var q = at.Rotation;
        Spawn(coins[r1], p, q);
        Spawn(coins[r2], p, q);
        Spawn(coins[r3], p, q);
        Spawn(coins[r1], p, q);
        Spawn(coins[r1], p, q);
    }

    static void Spawn(GameObject template, System.Numerics.Vector3 p, System.Numerics.Quaternion q)
    {
        if (template != null) GameObject.Instantiate(template, p, q);
    }

    /// <summary>What content says of a list of coin templates that cannot make a spray, or null when it can.</summary>
    public static string Check(IReadOnlyList<GameObject> coins)
    {
        int n = 0;
        if (coins != null) for (int i = 0; i < coins.Count; i++) if (coins[i] != null) n++;
        return n >= Kinds ? null : $"expected at least {Kinds} coin templates for the five coins a knock-over turns into, found {n}";
    }
}
