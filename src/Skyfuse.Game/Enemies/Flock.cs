using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The enemy planes of one world that are in the air, so that each can keep its distance from the others:
/// chasing the same plane, they would otherwise close onto one curve and pile into a single blob that reads as
/// one target. One list per world, kept in its services, so worlds side by side (tests) never see each other's
/// planes.
/// </summary>
public static class Flock
{
    sealed class Planes
    {
        public readonly List<EnemieNormal> List = new();
    }

    public static List<EnemieNormal> Of(World world) => world.ServiceOrNew<Planes>().List;

    // The golden angle: planes that joined one after another part in directions far apart.
    const float PartingStep = 2.3999632f;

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
        int me = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (ReferenceEquals(o, self) || o.isDead) continue;
            var d = at - o.Transform.Position;
            d.Y = 0f;
            float len = d.Length();
            if (len >= apart) continue;
            // Two planes on the very same spot part along a direction of their own, the same in every run of a seed.
            Vector3 away;
            if (len > 1e-4f) away = d / len;
            else
            {
                if (me < 0) me = Math.Max(0, list.IndexOf(self));
                away = new Vector3(MathF.Cos(me * PartingStep), 0f, MathF.Sin(me * PartingStep));
            }
            push += away * (1f - len / apart);
        }
        return push;
    }
}
