using System.Numerics;

namespace Skyfuse.Engine;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>What a collision callback is told about the contact, from the receiver's side. The physics world
/// reuses these after the step: copy what must outlive the callback.</summary>
public sealed class Collision
{
    /// <summary>The other body's object, or the other collider's object when it has no body.</summary>
    public GameObject GameObject;
    /// <summary>The collider on the other side.</summary>
    public Collider Collider;
    /// <summary>The other side's body, or null for a static collider.</summary>
    public Rigidbody Rigidbody;
    /// <summary>A point of the contact in world space.</summary>
    public Vector3 Point;
    /// <summary>The direction the contact pushes the receiver (away from the other side).</summary>
    public Vector3 Normal;
    /// <summary>The receiver's velocity minus the other side's.</summary>
    public Vector3 RelativeVelocity;
    public Transform Transform => GameObject?.Transform;
}

/// <summary>The nearest thing a ray met.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Transform Transform => Collider?.Transform;
    public Rigidbody Rigidbody => Collider?.AttachedRigidbody;
}
