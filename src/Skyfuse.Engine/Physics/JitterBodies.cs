using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Skyfuse.Engine;

/// <summary>The bodies Jitter solves: made, kept in step with the scene, and the filters on its contacts.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Times a Jitter body was put where its transform says (a move by code): none for poses physics wrote.</summary>
    internal long BodiesPlacedByCode { get; private set; }

    JWorld EnsureJitter()
    {
        if (jworld != null) return jworld;
        jworld = new JWorld
        {
            // A parked body must still see triggers and queries; sleeping would hide it.
            AllowDeactivation = false,
            // Jitter's regular solve takes its contacts in an order that is not the same from one run to the next,
            // so a heap of ragdolls came apart differently each time; a replay needs them to fall the same way.
            SolveMode = Jitter2.SolveMode.Deterministic,
            // The extra points a new face contact gets at once only speed up what the kept manifold reaches within
            // a few steps; boxes lying on boxes settle the same without them.
            EnableAuxiliaryContactPoints = false,
            // Jitter's rounds of the solve itself (with fewer, limbs in a tumbling heap were pushed past their
            // cones), and fewer of the relaxation after it: limbs at rest stay as still and as closed without them.
            SolverIterations = (6, 2),
            NarrowPhaseFilter = new SolidContactRecorder(this),
            BroadPhaseFilter = new PairFilter(this),
        };
        jworld.Gravity = JitterMath.ToJitter(Gravity);
        return jworld;
    }

    /// <summary>
    /// The Jitter body of a body, made at once if need be; a body asked for it stays in Jitter from then on
    /// (joints hold on to it). Null while the body is not in this world.
    /// </summary>
    internal RigidBody JitterBodyOf(Rigidbody rb)
    {
        if (rb.physics != this) return null;
        rb.keepInJitter = true;
        FlushPending();
        if (rb.jbody == null) CreateJitterBody(rb);
        return rb.jbody;
    }

    void StartBody(Rigidbody rb)
    {
        rb.appliedKinematic = rb.IsKinematic;
        if (rb.IsKinematic) rb.ClearMotion();
        rb.appliedStep = -1f;   // damping is set at the first step, when the step length is known
        if (rb.keepInJitter && rb.jbody == null) CreateJitterBody(rb);
    }

    void CreateJitterBody(Rigidbody rb)
    {
        var jb = EnsureJitter().CreateRigidBody();
        jb.Tag = rb;
        rb.jbody = jb;
        JitterBodyCount++;
        ReserveCollisions(2 * JitterBodyCount);
        rb.turnKeepsBounds = true;
        var t = rb.Transform;
        jb.Position = JitterMath.ToJitter(t.Position);
        jb.Orientation = JitterMath.ToJitter(t.Rotation);
        rb.appliedKinematic = rb.IsKinematic;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.appliedGravity = rb.UseGravity;
        jb.AffectedByGravity = rb.UseGravity;
        rb.appliedConstraints = rb.Constraints;
        jb.AllowedMotion = MotionOf(rb.Constraints);
        rb.appliedCcd = rb.ContinuousDetection;
        jb.EnableCcd = rb.ContinuousDetection;
        rb.appliedStep = -1f;
        rb.massDirty = true;
        if (rb.IsKinematic) rb.ClearMotion();
        jb.Velocity = JitterMath.ToJitter(rb.velocity);
        jb.AngularVelocity = JitterMath.ToJitter(rb.angularVelocity);
        for (int i = 0; i < rb.attached.Count; i++)
        {
            var c = rb.attached[i];
            if (!c.appliedTrigger) AddToJitterBody(c, rb);
        }
    }

    void RemoveJitterBody(Rigidbody rb)
    {
        for (int i = 0; i < rb.attached.Count; i++) rb.attached[i].jitterShape = null;
        jworld.Remove(rb.jbody);
        rb.jbody = null;
        JitterBodyCount--;
    }

    static MotionAxes MotionOf(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>A body's transform was moved by code: a Jitter body is put there (the others move from their transform).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void BodyMoved(Rigidbody rb)
    {
        var jb = rb.jbody;
        if (jb == null) return;
        var t = rb.Transform;
        var p = JitterMath.ToJitter(t.Position);
        var q = JitterMath.ToJitter(t.Rotation);
        // A move goes through Jitter's setter (fresh bounds, stale contacts dropped). A turn of a body whose
        // shapes are all spheres round its origin leaves its bounds alone, so it is written straight in.
        if (jb.Position != p) { jb.Position = p; BodiesPlacedByCode++; }
        if (jb.Orientation != q)
        {
            if (rb.turnKeepsBounds) jb.Data.Orientation = q;
            else jb.Orientation = q;
            BodiesPlacedByCode++;
        }
    }

    void RecomputeMass(Rigidbody rb)
    {
        rb.massDirty = false;
        rb.appliedMass = rb.Mass;
        JSymmetricMatrix inertia = default;
        float total = 0f;
        for (int i = 0; i < rb.attached.Count; i++)
        {
            var c = rb.attached[i];
            if (c.jitterShape == null) continue;   // triggers have no weight
            c.jitterShape.CalculateMassInertia(out var si, out _, out float m);
            JSymmetricMatrix.Add(inertia, si, out inertia);
            total += m;
        }
        float mass = rb.SafeMass;
        if (total > 1e-9f) JSymmetricMatrix.Multiply(inertia, mass / total, out inertia);
        else inertia = JSymmetricMatrix.CreateScale(0.1f * mass, 0.1f * mass, 0.1f * mass);
        try { rb.jbody.SetMassInertia(inertia, mass, false); }
        catch (ArgumentException) { rb.jbody.SetMassInertia(JSymmetricMatrix.CreateScale(0.1f * mass, 0.1f * mass, 0.1f * mass), mass, false); }
    }

    /// <summary>Designer values, velocities and forces of a Jitter body, before the step.</summary>
    void SyncJitterBody(Rigidbody rb, float dt)
    {
        var jb = rb.jbody;
        if (rb.IsKinematic != rb.appliedKinematic || jb.MotionType != (rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic))
            jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.UseGravity != rb.appliedGravity) { rb.appliedGravity = rb.UseGravity; jb.AffectedByGravity = rb.UseGravity; }
        if (rb.Constraints != rb.appliedConstraints) { rb.appliedConstraints = rb.Constraints; jb.AllowedMotion = MotionOf(rb.Constraints); }
        if (rb.ContinuousDetection != rb.appliedCcd) { rb.appliedCcd = rb.ContinuousDetection; jb.EnableCcd = rb.ContinuousDetection; }
        if (rb.Drag != rb.appliedDrag || rb.AngularDrag != rb.appliedAngularDrag || dt != rb.appliedStep)
        {
            rb.appliedDrag = rb.Drag;
            rb.appliedAngularDrag = rb.AngularDrag;
            rb.appliedStep = dt;
            jb.Damping = (DampingOf(rb.Drag, dt), DampingOf(rb.AngularDrag, dt));
        }
        if (rb.massDirty || rb.Mass != rb.appliedMass) RecomputeMass(rb);

        if (rb.IsKinematic)
        {
            if (jb.Velocity != JVector.Zero) jb.Velocity = JVector.Zero;
            if (jb.AngularVelocity != JVector.Zero) jb.AngularVelocity = JVector.Zero;
            return;
        }
        var v = JitterMath.ToJitter(rb.velocity);
        var w = JitterMath.ToJitter(rb.angularVelocity);
        if (jb.Velocity != v) jb.Velocity = v;
        if (jb.AngularVelocity != w) jb.AngularVelocity = w;
    }

    /// <summary>Keeps switched-off colliders and non-colliding layers out of Jitter's contacts.</summary>
    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld physics;
        public PairFilter(PhysicsWorld physics) { this.physics = physics; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = JitterMath.ColliderOf(proxyA);
            var b = JitterMath.ColliderOf(proxyB);
            if (a == null || b == null) return true;
            if (!Live(a) || !Live(b)) return false;
            if (physics.JoinedApart(a, b)) return false;
            return physics.LayersCollide(a, b);
        }
    }

    /// <summary>Notes every solid contact Jitter finds in the step (it only looks at pairs with a dynamic body).</summary>
    sealed class SolidContactRecorder : INarrowPhaseFilter
    {
        readonly PhysicsWorld physics;
        public SolidContactRecorder(PhysicsWorld physics) { this.physics = physics; }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = (shapeA as IColliderShape)?.Collider;
            var b = (shapeB as IColliderShape)?.Collider;
            if (a != null && b != null && penetration > -0.01f)
                physics.NoteSolid(a, b, JitterMath.ToNumerics((pointA + pointB) * 0.5f), JitterMath.ToNumerics(normal));
            return true;
        }
    }
}
