using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyfuse.Engine;

/// <summary>How a <see cref="BodyJoint"/> lets its two bodies turn against each other.</summary>
public enum JointKind
{
    /// <summary>A shoulder, a hip, a neck: swings inside a cone round the axis and twists about it within limits.</summary>
    Ball,
    /// <summary>A knee, an elbow: bends about the axis only, between two angles.</summary>
    Hinge,
}

/// <summary>
/// Holds this object's body to another body at a point, with limits on how far they may turn against each
/// other, so a set of bodies folds like a figure instead of falling apart. The pose the two bodies have when
/// the joint first takes hold is its rest pose: limits are measured from it.
/// <para>The joint takes hold at the first physics step in which both bodies are simulated, and lets go when
/// either body or the joint is switched off or destroyed (it takes hold again if they come back). By default
/// the two joined bodies do not collide with each other, so parts may overlap at the joint.</para>
/// </summary>
public sealed class BodyJoint : Behaviour
{
    /// <summary>The other body (the parent part of a limb).</summary>
    public Rigidbody ConnectedBody;
    /// <summary>The joint's point, in this object's own space.</summary>
    [Range(-100000, 100000)]
    public Vector3 Anchor;
    /// <summary>In this object's own space: the twist axis of a ball joint, the bending axis of a hinge.</summary>
    [Range(-100000, 100000)]
    public Vector3 Axis = Vector3.UnitY;
    public JointKind Kind;
    /// <summary>Ball: how far, in degrees, the axis may swing away from its rest direction.</summary>
    [Range(0, 180)]
    public float SwingLimit = 45f;
    /// <summary>Degrees: the twist range of a ball joint, the bending range of a hinge.</summary>
    [Range(-180, 180)]
    public float TwistMin = -30f;
    [Range(-180, 180)]
    public float TwistMax = 30f;
    public bool CollideConnected;

    // Runtime state of the physics world; never copied by instantiate.
    internal PhysicsWorld physics;
    internal Constraint socket, swing, twist;
    internal JRigidBody heldA, heldB;
    internal Rigidbody ownBody, otherBody;
    internal bool keptApart;   // its bodies were listed as kept apart when it took hold

    /// <summary>True while the joint holds its bodies in the simulation.</summary>
    public bool IsHolding => socket != null && socket.IsValid;

    /// <summary>How far apart, in world units, the joint's point is on the two bodies now (0 when it holds well).</summary>
    public float Separation
    {
        get
        {
            var body = GetComponent<Rigidbody>();
            if (body == null || ConnectedBody == null) return 0f;
            var onThis = Transform.TransformPoint(Anchor);
            var onOther = ConnectedBody.Transform.TransformPoint(restAnchorOnOther);
            return Vector3.Distance(onThis, onOther);
        }
    }

    internal Vector3 restAnchorOnOther;

    internal override void EngineActivate() => owner?.World?.Physics.Register(this);
    internal override void EngineDeactivate() => physics?.Unregister(this);
    internal override void EngineRemove() => physics?.Unregister(this);
}
