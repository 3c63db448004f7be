using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Skyfuse.Engine;

// The physics world's side of joints: which joints exist, when they take hold in Jitter and which body pairs
// they keep from colliding.
public sealed partial class PhysicsWorld
{
    readonly List<BodyJoint> joints = new();

    /// <summary>Joints taking part in the simulation now.</summary>
    public int JointCount => joints.Count;

    internal void Register(BodyJoint j)
    {
        if (j.physics == this) return;
        j.physics = this;
        joints.Add(j);
    }

    internal void Unregister(BodyJoint j)
    {
        if (j.physics != this) return;
        Release(j);
        joints.Remove(j);
        j.physics = null;
    }

    /// <summary>Before each step, once bodies are in Jitter and their moved poses pushed: joints take or lose hold.</summary>
    void SyncJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // Holding as it was: nothing to look up (most joints, most steps).
            if (j.socket != null && j.Enabled && j.otherBody == j.ConnectedBody && j.socket.IsValid
                && j.ownBody.physics == this && j.otherBody.physics == this
                && j.ownBody.jbody == j.heldB && j.otherBody.jbody == j.heldA && !j.otherBody.destroyRequested && !j.ownBody.destroyRequested) continue;
            var own = j.GetComponent<Rigidbody>();
            var other = j.ConnectedBody;
            bool live = j.Enabled && own != null && other != null && own != other
                        && own.physics == this && other.physics == this && !other.destroyRequested && !own.destroyRequested;
            if (!live) { Release(j); continue; }
            if (j.socket != null && j.socket.IsValid && j.heldA == other.jbody && j.heldB == own.jbody) continue;
            Release(j);
            // A joint needs both bodies in Jitter, whatever their colliders: they stay there while it holds.
            var a = JitterBodyOf(other);
            var b = JitterBodyOf(own);
            if (a == null || b == null) continue;
            Hold(EnsureJitter(), j, own, other);
        }
    }

    void Hold(JWorld jw, BodyJoint j, Rigidbody own, Rigidbody other)
    {
        var t = j.Transform;
        var anchor = t.TransformPoint(j.Anchor);
        var axis = MathX.NormalizedOrZero(t.TransformDirection(j.Axis));
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        var ja = JitterMath.ToJitter(anchor);
        var jx = JitterMath.ToJitter(axis);
        var a = other.jbody;
        var b = own.jbody;
        var socket = jw.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(ja);
        j.socket = socket;
        float lo = MathF.Min(j.TwistMin, j.TwistMax), hi = MathF.Max(j.TwistMin, j.TwistMax);
        if (j.Kind == JointKind.Hinge)
        {
            var hinge = jw.CreateConstraint<HingeAngle>(a, b);
            hinge.Initialize(jx, AngularLimit.FromDegree(lo, hi));
            j.swing = hinge;
        }
        else
        {
            // Jitter's cone takes a range strictly inside (0, 180) degrees.
            float cone = Math.Clamp(j.SwingLimit, 0.5f, 179f);
            var swing = jw.CreateConstraint<ConeLimit>(a, b);
            swing.Initialize(jx, AngularLimit.FromDegree(0f, cone));
            j.swing = swing;
            var twist = jw.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(jx, jx, AngularLimit.FromDegree(lo, hi));
            j.twist = twist;
        }
        j.heldA = a;
        j.heldB = b;
        j.ownBody = own;
        j.otherBody = other;
        j.restAnchorOnOther = other.Transform.InverseTransformPoint(anchor);
        // Each body lists the bodies it is held apart from, once per joint: the broad phase asks for every pair it
        // keeps, every step, and a ragdoll part has only a few joints to look through.
        j.keptApart = !j.CollideConnected;
        if (j.keptApart)
        {
            (own.joinedApart ??= new List<Rigidbody>(4)).Add(other);
            (other.joinedApart ??= new List<Rigidbody>(4)).Add(own);
        }
    }

    void Release(BodyJoint j)
    {
        if (j.socket == null) return;
        Drop(j.socket);
        Drop(j.swing);
        Drop(j.twist);
        j.socket = j.swing = j.twist = null;
        j.heldA = j.heldB = null;
        if (j.keptApart && j.ownBody != null && j.otherBody != null)
        {
            j.ownBody.joinedApart?.Remove(j.otherBody);
            j.otherBody.joinedApart?.Remove(j.ownBody);
        }
        j.keptApart = false;
        j.ownBody = j.otherBody = null;
    }

    // Removing a body in Jitter takes its constraints with it; only those still there are removed here.
    void Drop(Constraint c)
    {
        if (c != null && c.IsValid && jworld != null) jworld.Remove(c);
    }

    /// <summary>Two colliders whose bodies a joint holds together without contact between them.</summary>
    internal bool JoinedApart(Collider a, Collider b)
    {
        var apart = a.body?.joinedApart;
        if (apart == null || b.body == null) return false;
        for (int i = 0; i < apart.Count; i++)
            if (apart[i] == b.body) return true;
        return false;
    }

    void ClearJoints()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            j.socket = j.swing = j.twist = null;
            j.heldA = j.heldB = null;
            j.ownBody?.joinedApart?.Clear();
            j.otherBody?.joinedApart?.Clear();
            j.ownBody = j.otherBody = null;
            j.keptApart = false;
            j.physics = null;
        }
        joints.Clear();
    }
}
