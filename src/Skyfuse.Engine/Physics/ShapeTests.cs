using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyfuse.Engine;

/// <summary>
/// Overlap, sweep and ray tests on colliders at the poses the physics world keeps for them (their primitive's
/// world pose), so they work the same for colliders Jitter holds and for the ones it never sees.
/// </summary>
internal static class ShapeTests
{
    /// <summary>Does a sphere touch the collider (touching counts)?</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool SphereTouches(Collider c, Vector3 center, float radius)
    {
        if (c.sphereRadius > 0f)
        {
            float sum = c.sphereRadius + radius;
            return Vector3.DistanceSquared(c.worldPosition, center) <= sum * sum;
        }
        var p = Vector3.Transform(center - c.worldPosition, Quaternion.Conjugate(c.worldRotation));
        switch (c.primitive)
        {
            case SphereShape sphere:
                {
                    float r = sphere.Radius + radius;
                    return p.LengthSquared() <= r * r;
                }
            case BoxShape box:
                {
                    var half = JitterMath.ToNumerics(box.Size) * 0.5f;
                    var q = Vector3.Clamp(p, -half, half);
                    return Vector3.DistanceSquared(p, q) <= radius * radius;
                }
            case CapsuleShape capsule:
                {
                    float h = capsule.Length * 0.5f;
                    var q = new Vector3(0f, Math.Clamp(p.Y, -h, h), 0f);
                    float r = capsule.Radius + radius;
                    return Vector3.DistanceSquared(p, q) <= r * r;
                }
            default:
                return false;
        }
    }

    /// <summary>Do two colliders overlap where they are now?</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Overlap(Collider a, Collider b)
    {
        if (a.sphereRadius > 0f && b.sphereRadius > 0f)
        {
            float sum = a.sphereRadius + b.sphereRadius;
            return Vector3.DistanceSquared(a.worldPosition, b.worldPosition) <= sum * sum;
        }
        if (a.primitive is SphereShape sa)
        {
            if (b.primitive is SphereShape sb)
            {
                float r = sa.Radius + sb.Radius;
                return Vector3.DistanceSquared(a.worldPosition, b.worldPosition) <= r * r;
            }
            return SphereTouches(b, a.worldPosition, sa.Radius);
        }
        if (b.primitive is SphereShape s2) return SphereTouches(a, b.worldPosition, s2.Radius);
        var ra = JitterMath.ToJitter(a.worldRotation);
        var rb = JitterMath.ToJitter(b.worldRotation);
        var pa = JitterMath.ToJitter(a.worldPosition);
        var pb = JitterMath.ToJitter(b.worldPosition);
        return NarrowPhase.Overlap(a.primitive, b.primitive, ra, rb, pa, pb);
    }

    /// <summary>
    /// Do two colliders meet while moving in straight lines from their poses at the step's start to where they
    /// are now? Gives the first point of contact on <paramref name="b"/> and the normal from a toward b.
    /// </summary>
    public static bool SweepMeets(Collider a, Vector3 startA, Quaternion turnA, Collider b, Vector3 startB, Quaternion turnB,
        out Vector3 point, out Vector3 normal)
    {
        point = normal = default;
        if (a.primitive is SphereShape sa && b.primitive is SphereShape sb)
        {
            // Two spheres in straight lines: the closest approach of their centres over the step.
            var p = startA - startB;
            var d = (a.worldPosition - startA) - (b.worldPosition - startB);
            float r = sa.Radius + sb.Radius;
            float dd = d.LengthSquared();
            float t = dd > 0f ? Math.Clamp(-Vector3.Dot(p, d) / dd, 0f, 1f) : 0f;
            if ((p + d * t).LengthSquared() > r * r) return false;
            // The first touch: the smaller root of |p + t d| = r.
            float b2 = Vector3.Dot(p, d), c = p.LengthSquared() - r * r;
            float first = c <= 0f || dd <= 0f ? 0f : Math.Clamp((-b2 - MathF.Sqrt(MathF.Max(0f, b2 * b2 - dd * c))) / dd, 0f, 1f);
            var centreA = startA + (a.worldPosition - startA) * first;
            var centreB = startB + (b.worldPosition - startB) * first;
            normal = MathX.NormalizedOrZero(centreB - centreA);
            point = centreB - normal * sb.Radius;
            return true;
        }
        var ra = JitterMath.ToJitter(turnA);
        var rb = JitterMath.ToJitter(turnB);
        var pa = JitterMath.ToJitter(startA);
        var pb = JitterMath.ToJitter(startB);
        var da = JitterMath.ToJitter(a.worldPosition - startA);
        var db = JitterMath.ToJitter(b.worldPosition - startB);
        if (!NarrowPhase.Sweep(a.primitive, b.primitive, ra, rb, pa, pb, da, db, out _, out var pointB, out var n, out float lambda)
            || !(lambda <= 1f))
            return false;
        point = JitterMath.ToNumerics(pointB) + (b.worldPosition - startB) * lambda;
        normal = JitterMath.ToNumerics(n);
        return true;
    }

    /// <summary>Where a ray first enters the collider: false when it misses or starts inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Ray(Collider c, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        if (c.sphereRadius > 0f)   // the sphere primitive's radius, kept beside it (a type test is a call)
        {
            // Unit direction: the nearer root of |origin + t d - centre| = r.
            var m = origin - c.worldPosition;
            float b = Vector3.Dot(m, direction);
            float k = m.LengthSquared() - c.sphereRadius * c.sphereRadius;
            normal = default;
            distance = float.PositiveInfinity;
            if (k <= 0f) return false;               // starts inside
            float disc = b * b - k;
            if (b > 0f || disc < 0f) return false;   // points away, or passes by
            distance = -b - MathF.Sqrt(disc);
            normal = Vector3.Normalize(m + direction * distance);
            return true;
        }
        var o = JitterMath.ToJitter(origin);
        var d = JitterMath.ToJitter(direction);
        var r = JitterMath.ToJitter(c.worldRotation);
        var p = JitterMath.ToJitter(c.worldPosition);
        bool hit = NarrowPhase.RayCast(c.primitive, r, p, o, d, out distance, out var n);
        normal = JitterMath.ToNumerics(n);
        return hit && (distance > 0f || normal != Vector3.Zero);
    }

    /// <summary>Can a ray (unit direction) meet the collider's bounds within the distance?</summary>
    public static bool RayMeetsBounds(Collider c, Vector3 origin, Vector3 inverseDirection, float reach)
    {
        var t1 = (c.boundsMin - origin) * inverseDirection;
        var t2 = (c.boundsMax - origin) * inverseDirection;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, reach));
        return !(enter > exit);
    }

    /// <summary>The collider's bounds at a primitive pose.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bounds(Collider c, Vector3 position, Quaternion rotation, out Vector3 min, out Vector3 max)
    {
        if (c.sphereRadius > 0f)   // the radius of a sphere primitive, kept beside it
        {
            var r = new Vector3(c.sphereRadius);
            min = position - r;
            max = position + r;
            return;
        }
        c.primitive.CalculateBoundingBox(JitterMath.ToJitter(rotation), JitterMath.ToJitter(position), out JBoundingBox box);
        min = JitterMath.ToNumerics(box.Min);
        max = JitterMath.ToNumerics(box.Max);
    }
}
