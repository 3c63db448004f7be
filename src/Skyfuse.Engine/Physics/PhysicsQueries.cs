using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Skyfuse.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Up to this many colliders a sphere query scans them all instead of walking Jitter's tree.</summary>
    const int LinearQueryLimit = 1024;

    int rayMask;
    DynamicTree.RayCastFilterPre rayPre;
    DynamicTree.RayCastFilterPost rayPost;

    /// <summary>A collider that queries see: in Jitter and switched on (objects asked to be destroyed still count).</summary>
    static bool Queryable(Collider c) => c.shape != null && c.ActiveAndEnabledUntilRemoved;

    /// <summary>
    /// Adds every collider (triggers included) that touches the sphere and lies on a layer of the mask, in the
    /// order the colliders were created; returns how many were added.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results)
    {
        SyncForQuery();
        if (jworld == null) return 0;
        int start = results.Count;
        if (colliders.Count <= LinearQueryLimit)
        {
            // Few colliders: one pass in creation order, the mask first, beats walking Jitter's tree.
            float minX = center.X - radius, maxX = center.X + radius;
            float minY = center.Y - radius, maxY = center.Y + radius;
            float minZ = center.Z - radius, maxZ = center.Z + radius;
            for (int i = 0; i < colliders.Count; i++)
            {
                var col = colliders[i];
                if (col.shape == null || !mask.Contains(col.owner.Layer)) continue;
                var b = col.shape.WorldBoundingBox;
                if (b.Min.X > maxX || b.Max.X < minX || b.Min.Y > maxY || b.Max.Y < minY || b.Min.Z > maxZ || b.Max.Z < minZ) continue;
                if (Queryable(col) && ShapeMath.SphereTouches(col.shape, center, radius)) results.Add(col);
            }
            return results.Count - start;
        }

        var r = new JVector(radius, radius, radius);
        var c = ShapeMath.J(center);
        var box = new JBoundingBox(c - r, c + r);
        var sink = new ProxySink { List = candidates };
        candidates.Clear();
        jworld.DynamicTree.Query(ref sink, in box);
        for (int i = 0; i < candidates.Count; i++)
        {
            var col = ShapeMath.ColliderOf(candidates[i]);
            if (col == null || !mask.Contains(col.owner.Layer) || !Queryable(col)) continue;
            if (ShapeMath.SphereTouches(col.shape, center, radius)) results.Add(col);
        }
        candidates.Clear();
        // Insertion sort of the new entries by creation id: results are few, and it allocates nothing.
        for (int i = start + 1; i < results.Count; i++)
        {
            var x = results[i];
            int j = i - 1;
            while (j >= start && results[j].id > x.id) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return results.Count - start;
    }

    /// <summary>
    /// The nearest collider (triggers included) on a layer of the mask that the ray meets within
    /// <paramref name="maxDistance"/>. A collider the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        SyncForQuery();
        if (jworld == null) return false;
        var dir = direction / len;
        rayPre ??= RayPre;
        rayPost ??= RayPost;
        rayMask = mask.Value;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? jworld.DynamicTree.RayCast(ShapeMath.J(origin), ShapeMath.J(dir), rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : jworld.DynamicTree.RayCast(ShapeMath.J(origin), ShapeMath.J(dir), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found) return false;
        var col = ShapeMath.ColliderOf(proxy);
        if (col == null) return false;
        hit = new RaycastHit
        {
            Collider = col,
            Point = origin + dir * lambda,
            Normal = ShapeMath.V(normal),
            Distance = lambda,
        };
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ShapeMath.ColliderOf(proxy);
        return c != null && (rayMask & (1 << c.owner.Layer)) != 0 && Queryable(c);
    }

    static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f || result.Normal != JVector.Zero;
}

/// <summary>Queries as behaviours call them, against the current world.</summary>
public static class Physics
{
    static PhysicsWorld P => World.RequireCurrent().Physics;

    /// <summary>Colliders (triggers included) overlapping a sphere, in a stable order; returns how many were added.</summary>
    public static int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results) => P.OverlapSphere(center, radius, mask, results);

    public static Collider[] OverlapSphere(Vector3 center, float radius, LayerMask mask)
    {
        var l = new List<Collider>();
        P.OverlapSphere(center, radius, mask, l);
        return l.ToArray();
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius) => OverlapSphere(center, radius, LayerMask.Everything);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
        => P.Raycast(origin, direction, out hit, maxDistance, mask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => P.Raycast(origin, direction, out hit, maxDistance, LayerMask.Everything);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask)
        => P.Raycast(origin, direction, out _, maxDistance, mask);

    public static Vector3 Gravity { get => P.Gravity; set => P.Gravity = value; }
}
