using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>A simulated body. It owns the colliders on its object and on its children.</summary>
public sealed class Rigidbody : Behaviour
{
    public float Mass = 1f;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public RigidbodyConstraints Constraints;
    /// <summary>Sweeps the body's path each step so a fast small body cannot pass through a trigger unseen.</summary>
    public bool ContinuousDetection;

    [NonSerialized] Vector3 velocity;
    [NonSerialized] Vector3 angularVelocity;

    public Vector3 Velocity { get => velocity; set => velocity = value; }
    public Vector3 AngularVelocity { get => angularVelocity; set => angularVelocity = value; }
    public Vector3 Position => Transform.Position;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float dt = World.Current?.FixedDeltaTime ?? 0.02f;
        switch (mode)
        {
            case ForceMode.Force: velocity += force / MathF.Max(Mass, 1e-6f) * dt; break;
            case ForceMode.Acceleration: velocity += force * dt; break;
            case ForceMode.Impulse: velocity += force / MathF.Max(Mass, 1e-6f); break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
}
