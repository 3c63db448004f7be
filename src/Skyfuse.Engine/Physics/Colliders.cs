using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skyfuse.Engine;

/// <summary>
/// A shape in the physics world. It belongs to the nearest <see cref="Rigidbody"/> on its object or a parent;
/// without one it is static. Switching it off (<see cref="Behaviour.Enabled"/> or its object) takes it out of
/// contacts and queries; switching it on again puts it back. The transform's scale scales the shape (the
/// largest axis for round shapes).
/// </summary>
public abstract class Collider : Behaviour
{
    static int lastId;

    protected Collider() { roles |= IsCollider; }

    // Designer values are properties so that physics hears of a change at once, instead of looking for one.
    [Designer] bool isTrigger;
    [Range(-100000, 100000)]
    [Designer] Vector3 center;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; NoteValuesChanged(); } }
    [Range(-100000, 100000)]
    public Vector3 Center { get => center; set { if (center == value) return; center = value; NoteValuesChanged(); } }

    /// <summary>A designer value changed: the physics world rebuilds the shape before its next step or query.</summary>
    private protected void NoteValuesChanged() { if (physics != null) physics.NoteMoved(Transform); }

    // Runtime state of the physics world; never copied by instantiate.
    internal readonly int id = Interlocked.Increment(ref lastId);
    internal PhysicsWorld physics;
    internal int listPlace = -1;             // where it is in the world's list by creation (numbered lazily)
    internal RigidBodyShape primitive;       // the geometry, at the collider's primitive pose; null while out
    internal float sphereRadius;            // the primitive's radius when it is a sphere, else 0
    internal RigidBodyShape jitterShape;     // what Jitter holds of a solid collider, else null
    internal RigidBodyShape spareShape;      // the last primitive, kept while out to serve the next placement
    internal Rigidbody body;
    internal Jitter2.Dynamics.RigidBody staticBody;
    internal bool appliedTrigger;
    internal Vector3 appliedCenter;
    internal Vector3 appliedScale;
    internal Vector3 relPosition;           // primitive relative to its body's frame
    internal Quaternion relRotation;
    internal Vector3 worldPosition;         // primitive in the world, as contacts and queries see it
    internal Quaternion worldRotation;
    internal Vector3 boundsMin, boundsMax;  // swept over the step for a fast body
    internal int gridCell = -1, gridSlot, gridLayer, gridX, gridY, gridZ;
    internal byte gridLevel;                // which of the grid's two cube sizes (a byte: keeps the collider's size)
    internal int changeOrder = -1;          // place in this step's list of changed colliders
    internal uint changeMark;               // number in the run of changes, kept after the step (see MarkChanged)
    internal bool swept;
    internal int queryStamp;

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody AttachedRigidbody => body ?? GetComponentInParent<Rigidbody>();

    /// <summary>Creation order; the physics world reports contacts and query results in this order.</summary>
    public int CreationId => id;

    internal override void EngineActivate() => owner?.World?.Physics.Register(this);
    internal override void EngineDeactivate() => physics?.Unregister(this);
    internal override void EngineRemove() => physics?.Unregister(this);
    internal override void EngineEnabledChanged() => physics?.NoteMoved(Transform);

    // ---- geometry, as the physics world sees it ------------------------------------------------------

    /// <summary>Makes the shape at the collider's own origin and orientation, scaled.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Gives <paramref name="shape"/> the collider's values at <paramref name="scale"/>, as
    /// <see cref="CreateShape"/> would make it; false when it is not this collider's kind of shape.</summary>
    internal abstract bool Reshape(RigidBodyShape shape, Vector3 scale);

    /// <summary>The shape for a placement: the last one again, resized, when Jitter no longer holds it (a
    /// collider switched on again or rescaled, as pooled and re-placed objects are, makes no new one).</summary>
    internal RigidBodyShape ShapeFor(Vector3 scale)
    {
        var spare = spareShape;
        spareShape = null;
        return spare != null && spare.RigidBody == null && Reshape(spare, scale) ? spare : CreateShape(scale);
    }

    /// <summary>True when the designer values differ from the ones the current shape was built from.</summary>
    internal abstract bool ShapeParametersChanged();

    /// <summary>Smallest extent of the scaled shape; a body moving farther than this in a step is swept.</summary>
    internal abstract float SmallestExtent(Vector3 scale);

    /// <summary>Rotation of the primitive inside the collider's frame (a capsule's axis).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    internal static float Largest(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    internal static float Positive(float v) => MathF.Max(v, 1e-4f);
}

public sealed class SphereCollider : Collider
{
    [Range(0, 100000)]
    [Designer] float radius = 0.5f;
    [Range(0, 100000)]
    public float Radius { get => radius; set { if (radius == value) return; radius = value; NoteValuesChanged(); } }

    float appliedRadius;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        appliedRadius = Radius;
        return new SphereProxy(this, Scaled(scale));
    }

    internal override bool Reshape(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not SphereProxy sphere) return false;
        appliedRadius = Radius;
        float r = Scaled(scale);
        if (sphere.Radius != r) sphere.Radius = r;
        return true;
    }

    internal override bool ShapeParametersChanged() => appliedRadius != Radius;

    internal override float SmallestExtent(Vector3 scale) => 2f * Scaled(scale);

    float Scaled(Vector3 scale) => Positive(Radius * Largest(scale));
}

public sealed class BoxCollider : Collider
{
    [Range(0, 100000)]
    [Designer] Vector3 size = Vector3.One;
    [Range(0, 100000)]
    public Vector3 Size { get => size; set { if (size == value) return; size = value; NoteValuesChanged(); } }

    Vector3 appliedSize;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        appliedSize = Size;
        return new BoxProxy(this, Scaled(scale));
    }

    internal override bool Reshape(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not BoxProxy box) return false;
        appliedSize = Size;
        var s = Scaled(scale);
        var size = new Jitter2.LinearMath.JVector(s.X, s.Y, s.Z);
        if (box.Size != size) box.Size = size;
        return true;
    }

    internal override bool ShapeParametersChanged() => appliedSize != Size;

    internal override float SmallestExtent(Vector3 scale)
    {
        var s = Vector3.Abs(Size * scale);
        return Positive(MathF.Min(s.X, MathF.Min(s.Y, s.Z)));
    }

    Vector3 Scaled(Vector3 scale)
    {
        var s = Vector3.Abs(Size * scale);
        return new Vector3(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }
}

public sealed class CapsuleCollider : Collider
{
    [Range(0, 100000)]
    [Designer] float radius = 0.5f;
    [Range(0, 100000)]
    [Designer] float height = 2f;
    [Designer] int direction = 1;

    [Range(0, 100000)]
    public float Radius { get => radius; set { if (radius == value) return; radius = value; NoteValuesChanged(); } }
    /// <summary>Whole height, caps included.</summary>
    [Range(0, 100000)]
    public float Height { get => height; set { if (height == value) return; height = value; NoteValuesChanged(); } }
    /// <summary>0 = x, 1 = y, 2 = z.</summary>
    public int Direction { get => direction; set { if (direction == value) return; direction = value; NoteValuesChanged(); } }

    float appliedRadius, appliedHeight;
    int appliedDirection;

    static readonly Quaternion alongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion alongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal override Quaternion PrimitiveRotation => Direction switch { 0 => alongX, 2 => alongZ, _ => Quaternion.Identity };

    (float radius, float length) Scaled(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float axis, across;
        switch (Direction)
        {
            case 0: axis = s.X; across = MathF.Max(s.Y, s.Z); break;
            case 2: axis = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: axis = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        float r = Positive(Radius * across);
        float length = MathF.Max(0f, Height * axis - 2f * r);
        return (r, length);
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        appliedRadius = Radius; appliedHeight = Height; appliedDirection = Direction;
        var (r, length) = Scaled(scale);
        return new CapsuleProxy(this, r, length);
    }

    internal override bool Reshape(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not CapsuleProxy capsule) return false;
        appliedRadius = Radius; appliedHeight = Height; appliedDirection = Direction;
        var (r, length) = Scaled(scale);
        if (capsule.Radius != r) capsule.Radius = r;
        if (capsule.Length != length) capsule.Length = length;
        return true;
    }

    internal override bool ShapeParametersChanged() => appliedRadius != Radius || appliedHeight != Height || appliedDirection != Direction;

    internal override float SmallestExtent(Vector3 scale) => 2f * Scaled(scale).radius;
}
