using System.Numerics;
using System.Runtime.CompilerServices;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The enemy planes of one world that are in the air, so that each can keep its distance from the others:
/// chasing the same plane, they would otherwise close onto one curve and pile into a single blob that reads as
/// one target. One list per world, so worlds side by side (tests) never see each other's planes.
/// </summary>
public static class Flock
{
    static readonly ConditionalWeakTable<World, List<EnemieNormal>> flocks = new();

    public static List<EnemieNormal> Of(World world) => flocks.GetValue(world, _ => new List<EnemieNormal>());

    public static void Join(EnemieNormal e)
    {
        var w = e.GameObject.World;
        if (w == null) return;
        var list = Of(w);
        if (!list.Contains(e)) list.Add(e);
    }

    public static void Leave(EnemieNormal e)
    {
        var w = e.GameObject.World;
        if (w != null) Of(w).Remove(e);
    }

    /// <summary>
    /// A flat push away from the other planes nearer than <paramref name="apart"/> to <paramref name="at"/>:
    /// each neighbour adds its direction away, weighted by how far inside the distance it is (1 at the same spot,
    /// 0 at the edge). Zero when none is that near.
    /// </summary>
    public static Vector3 Push(World world, EnemieNormal self, Vector3 at, float apart)
    {
        if (apart <= 0f || world == null) return Vector3.Zero;
        var list = Of(world);
        var push = Vector3.Zero;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (ReferenceEquals(o, self) || o.isDead) continue;
            var d = at - o.Transform.Position;
            d.Y = 0f;
            float len = d.Length();
            if (len >= apart) continue;
            // Two planes on the very same spot part along a direction of their own.
            var away = len > 1e-4f ? d / len : new Vector3(MathF.Cos(self.GetHashCode()), 0f, MathF.Sin(self.GetHashCode()));
            push += away * (1f - len / apart);
        }
        return push;
    }
}
