using System.Numerics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyfuse.Engine;

/// <summary>
/// A simulated body. It owns the colliders on its object and on its children (each at its offset from the
/// body). Every setting may change at any moment, also while the object is off or on a template; the
/// physics world picks the change up before its next step.
/// <para>Velocity is read back after each step. Force and Acceleration are gathered and act over the next
/// step; Impulse and VelocityChange change <see cref="Velocity"/> at once. A kinematic body follows its
/// transform and nothing else: setting its velocity or pushing it does nothing, and making a body kinematic
/// stops it. Switching the object off stops the body too, so a body switched on again starts at rest.</para>
/// <para>Position and rotation locks are about the world axes. The body's own Enabled flag does nothing:
/// switch its object off to take it out of the simulation.</para>
/// </summary>
public sealed class Rigidbody : Behaviour
{
    [Range(0.001, 1000000)]
    public float Mass = 1f;
    [Range(0, 10000)]
    public float Drag;
    [Range(0, 10000)]
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public RigidbodyConstraints Constraints;
    /// <summary>Sweeps the body's path each step so a fast small body cannot pass through a trigger unseen.</summary>
    public bool ContinuousDetection;

    internal Vector3 velocity;
    internal Vector3 angularVelocity;
    internal Vector3 pendingForce, pendingAcceleration, pendingTorque, pendingAngularAcceleration;

    // Runtime state of the physics world; never copied by instantiate.
    internal PhysicsWorld physics;
    internal int slot = -1;
    internal JRigidBody jbody;              // only bodies with solid colliders (or joints) live in Jitter
    internal bool keepInJitter;             // joints hold on to the Jitter body
    internal List<Collider> attached;
    internal int solidCount;                // attached colliders that are not triggers
    internal bool massDirty;
    internal float appliedMass, appliedDrag, appliedAngularDrag, appliedStep;
    internal bool appliedGravity, appliedKinematic, appliedCcd;
    internal RigidbodyConstraints appliedConstraints;
    internal float smallestExtent;
    internal Vector3 stepStartPosition;
    internal Quaternion stepStartRotation;
    internal Vector3 stepEndPosition;
    internal Quaternion stepEndRotation;
    internal bool sweptThisStep;
    internal bool poseToWrite;   // this step's pose is still to be written to the transform
    internal List<Rigidbody> joinedApart;   // bodies a joint holds to this one without contact, once per joint
    internal bool turnKeepsBounds;   // every Jitter shape is a sphere at the body's origin

    public Rigidbody() { roles |= IsBody; }

    public Vector3 Velocity
    {
        get => velocity;
        set { if (!IsKinematic) velocity = value; }
    }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set { if (!IsKinematic) angularVelocity = value; }
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>True while the body takes part in the simulation (its object is on and in a world).</summary>
    public bool IsSimulated => physics != null;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force / SafeMass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    /// <summary>Torque about the world axes; impulse modes turn through the body's current inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: angularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
    }

    /// <summary>Moves the body (and its transform) at once; contacts see the new pose at the next step.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal float SafeMass => MathF.Max(Mass, 1e-6f);

    internal Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (jbody == null) return torque / SafeMass;
        var t = JitterMath.ToJitter(torque);
        return JitterMath.ToNumerics(JVector.Transform(t, jbody.Data.InverseInertiaWorld));
    }

    internal void ClearMotion()
    {
        velocity = angularVelocity = default;
        pendingForce = pendingAcceleration = pendingTorque = pendingAngularAcceleration = default;
    }

    internal override void EngineActivate() => owner?.World?.Physics.Register(this);
    internal override void EngineDeactivate() => physics?.Unregister(this);
    internal override void EngineRemove() => physics?.Unregister(this);
}
