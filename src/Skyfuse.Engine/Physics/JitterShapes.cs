using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyfuse.Engine;

/// <summary>A Jitter shape that knows which collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class SphereProxy : SphereShape, IColliderShape
{
    public Collider Collider { get; }
    public SphereProxy(Collider c, float radius) : base(radius) { Collider = c; }
}

internal sealed class BoxProxy : BoxShape, IColliderShape
{
    public Collider Collider { get; }
    public BoxProxy(Collider c, Vector3 size) : base(new JVector(size.X, size.Y, size.Z)) { Collider = c; }
}

internal sealed class CapsuleProxy : CapsuleShape, IColliderShape
{
    public Collider Collider { get; }
    public CapsuleProxy(Collider c, float radius, float length) : base(radius, length) { Collider = c; }
}

/// <summary>A primitive placed away from its body's origin (a centre offset, a child collider, a capsule's axis).</summary>
internal sealed class PlacedProxy : TransformedShape, IColliderShape
{
    public Collider Collider { get; }
    public readonly RigidBodyShape Inner;

    public PlacedProxy(Collider c, RigidBodyShape inner, in JVector translation, in JMatrix rotation) : base(inner, translation, rotation)
    {
        Collider = c;
        Inner = inner;
    }
}

internal static class ShapeMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Collider ColliderOf(IDynamicTreeProxy p) => (p as IColliderShape)?.Collider;

    public static JMatrix Rotation(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    /// <summary>A world point in the frame of the shape's primitive (sphere, box or capsule at its origin).</summary>
    public static Vector3 ToPrimitive(RigidBodyShape s, Vector3 world, out RigidBodyShape primitive)
    {
        ref var data = ref s.RigidBody.Data;
        var p = Vector3.Transform(world - V(data.Position), Quaternion.Conjugate(Q(data.Orientation)));
        if (s is PlacedProxy placed)
        {
            var t = placed.Translation;
            var m = placed.Transformation;
            var local = J(p) - t;
            p = V(JVector.TransposedTransform(local, m));
            primitive = placed.Inner;
        }
        else primitive = s;
        return p;
    }

    /// <summary>Does a sphere touch the shape (touching counts)?</summary>
    public static bool SphereTouches(RigidBodyShape s, Vector3 center, float radius)
    {
        var p = ToPrimitive(s, center, out var prim);
        switch (prim)
        {
            case SphereShape sphere:
                {
                    float r = sphere.Radius + radius;
                    return p.LengthSquared() <= r * r;
                }
            case BoxShape box:
                {
                    var half = V(box.Size) * 0.5f;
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

    /// <summary>Do two body-mounted shapes overlap at their bodies' current poses?</summary>
    public static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        if (a is SphereProxy sa && b is SphereProxy sb)
        {
            float r = sa.Radius + sb.Radius;
            return JVector.Subtract(da.Position, db.Position).LengthSquared() <= r * r;
        }
        if (a is SphereProxy s1) return SphereTouches(b, V(da.Position), s1.Radius);
        if (b is SphereProxy s2) return SphereTouches(a, V(db.Position), s2.Radius);
        return NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
    }
}
