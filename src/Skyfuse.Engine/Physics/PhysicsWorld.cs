using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>The world's physics: bodies, colliders, contacts and queries (Jitter2 underneath).</summary>
public sealed class PhysicsWorld
{
    readonly World world;
    public Vector3 Gravity = new(0, -9.81f, 0);

    public PhysicsWorld(World world) { this.world = world; }

    /// <summary>One fixed step: push moved transforms, step, write poses back, then contact callbacks.</summary>
    internal void Step(float dt) { }

    internal void Clear() { }

    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results) => 0;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        hit = default;
        return false;
    }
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

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask)
        => P.Raycast(origin, direction, out hit, maxDistance, mask);

    public static Vector3 Gravity { get => P.Gravity; set => P.Gravity = value; }
}
