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

