using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Skyfuse.Engine;

/// <summary>
/// The world's physics: bodies, colliders, contacts and queries, with Jitter2 doing the dynamics.
/// <para>Each fixed step: colliders and bodies switched on since the last step join, designer values and
/// transforms moved by code are pushed to Jitter, Jitter steps, dynamic bodies write their poses and
/// velocities back, then contacts are found and their callbacks run.</para>
/// <para>Solid contacts are Jitter's (only pairs with a dynamic body make them). Trigger contacts are found
/// here, at the poses after the step, for every pair where one side is a trigger and one side is on a dynamic
/// or kinematic body; a body that moves farther in a step than its own size (or asks for
/// <see cref="Rigidbody.ContinuousDetection"/>) has its path swept, so it cannot cross a trigger unseen: the
/// enter comes in the step it crosses, the exit in the next. Pairs whose layers do not collide get no contact
/// at all.</para>
/// <para>Callbacks run after the step: every enter, then every stay, then every exit, each group in the
/// order of the colliders' creation. They go to the active, enabled behaviours on each collider's object and
/// on its body's object (when that is another object), started or not. The whole step's events are gathered
/// before the first callback, so callbacks may switch off, destroy or spawn anything; a receiver that is gone
/// by the time its turn comes is skipped.</para>
/// <para>A pair ends, with an exit, in the first step that no longer finds it: its shapes stopped touching,
/// its layers stopped colliding, or either collider was switched off, destroyed (from the moment that is
/// asked for) or had its object switched off. Only the side that is still there hears that exit. A
/// <see cref="Collision"/> handed to a callback is reused after the step; copy what must be kept.</para>
/// <para>Queries see colliders made, moved or resized earlier in the same step and include triggers;
/// colliders of objects asked to be destroyed count until the end of the frame, when they really go.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly World world;
    public Vector3 Gravity = new(0, -9.81f, 0);

    JWorld jworld;
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<Rigidbody> pendingBodies = new();
    readonly List<Collider> pendingColliders = new();
    readonly List<Collider> subtreeColliders = new();
    readonly List<Rigidbody> nestedBodies = new();
    int triggerCount, staticColliderCount, staticTriggerCount;
    long stepIndex;

    public PhysicsWorld(World world) { this.world = world; }

    /// <summary>Bodies and colliders taking part in the simulation now.</summary>
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    /// <summary>Stopwatch ticks spent inside Jitter's own step, for benches.</summary>
    public long JitterStepTicks { get; private set; }
    /// <summary>Stopwatch ticks spent in the whole physics step (sync, Jitter, contacts, callbacks).</summary>
    public long StepTicks { get; private set; }
    /// <summary>Contact events (enter, stay, exit) handed out since the last reset.</summary>
    public long EventsDispatched { get; private set; }

    public void ResetTimings() { JitterStepTicks = 0; StepTicks = 0; EventsDispatched = 0; }

    JWorld EnsureJitter()
    {
        if (jworld != null) return jworld;
        jworld = new JWorld
        {
            // A parked body must still see triggers and queries; sleeping would hide it.
            AllowDeactivation = false,
            NarrowPhaseFilter = new SolidContactRecorder(this),
            BroadPhaseFilter = new PairFilter(this),
        };
        jworld.Gravity = ShapeMath.J(Gravity);
        return jworld;
    }

    // ---- registration (engine activation hooks) --------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (rb.physics == this) return;
        rb.physics = this;
        rb.slot = bodies.Count;
        bodies.Add(rb);
        rb.attached ??= new List<Collider>();
        pendingBodies.Add(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.physics != this) return;
        pendingBodies.Remove(rb);
        if (rb.jbody != null)
        {
            // Its colliders stay in the world: they fall back to the next body up or become static.
            for (int i = 0; i < rb.attached.Count; i++)
            {
                var c = rb.attached[i];
                c.shape = null;
                c.body = null;
                if (c.physics == this) pendingColliders.Add(c);
            }
            rb.attached.Clear();
            rb.turnKeepsBounds = true;
            jworld.Remove(rb.jbody);
            rb.jbody = null;
        }
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[rb.slot] = moved;
        moved.slot = rb.slot;
        bodies.RemoveAt(last);
        rb.slot = -1;
        rb.physics = null;
        rb.ClearMotion();
    }

    // Colliders stay in creation order, so queries can hand results out in that order without sorting.
    internal void Register(Collider c)
    {
        if (c.physics == this) return;
        c.physics = this;
        int at = colliders.Count;
        if (at > 0 && colliders[at - 1].id > c.id) at = IndexOf(c.id);
        colliders.Insert(at, c);
        pendingColliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.physics != this) return;
        Detach(c);
        int at = IndexOf(c.id);
        if (at < colliders.Count && colliders[at] == c) colliders.RemoveAt(at);
        c.physics = null;
    }

    /// <summary>Where a collider of this creation id is, or would go, in the sorted list.</summary>
    int IndexOf(int id)
    {
        int lo = 0, hi = colliders.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (colliders[mid].id < id) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Drops everything: the scene is being replaced.</summary>
    internal void Clear()
    {
        foreach (var c in colliders) { c.shape = null; c.body = null; c.staticBody = null; c.physics = null; }
        foreach (var rb in bodies) { rb.jbody = null; rb.attached?.Clear(); rb.physics = null; rb.slot = -1; rb.ClearMotion(); }
        colliders.Clear();
        bodies.Clear();
        pendingBodies.Clear();
        pendingColliders.Clear();
        ClearContacts();
        jworld?.Clear();
    }

    // ---- structure -------------------------------------------------------------------------------------

    /// <summary>Brings newly switched-on bodies and colliders into Jitter.</summary>
    void FlushPending()
    {
        if (pendingBodies.Count == 0 && pendingColliders.Count == 0) return;
        var jw = EnsureJitter();
        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            if (rb.physics != this || rb.jbody != null) continue;
            CreateBody(jw, rb);
            // Colliders already in the world under this body move onto it.
            subtreeColliders.Clear();
            rb.GameObject.GetComponentsInChildren(subtreeColliders);
            for (int k = 0; k < subtreeColliders.Count; k++)
                if (subtreeColliders[k].physics == this) pendingColliders.Add(subtreeColliders[k]);
            subtreeColliders.Clear();
        }
        pendingBodies.Clear();
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            if (c.physics != this) continue;
            Place(c);
        }
        pendingColliders.Clear();
    }

    void CreateBody(JWorld jw, Rigidbody rb)
    {
        var jb = jw.CreateRigidBody();
        jb.Tag = rb;
        rb.jbody = jb;
        rb.turnKeepsBounds = true;
        var t = rb.Transform;
        jb.Position = ShapeMath.J(t.Position);
        jb.Orientation = ShapeMath.J(t.Rotation);
        rb.syncedVersion = t.version;
        rb.appliedKinematic = rb.IsKinematic;
        jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.appliedGravity = rb.UseGravity;
        jb.AffectedByGravity = rb.UseGravity;
        rb.appliedConstraints = rb.Constraints;
        jb.AllowedMotion = MotionOf(rb.Constraints);
        rb.appliedCcd = rb.ContinuousDetection;
        jb.EnableCcd = rb.ContinuousDetection;
        rb.appliedStep = -1f;   // damping is set at the first step, when the step length is known
        rb.massDirty = true;
        if (rb.IsKinematic) rb.ClearMotion();
        jb.Velocity = ShapeMath.J(rb.velocity);
        jb.AngularVelocity = ShapeMath.J(rb.angularVelocity);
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

    /// <summary>The body a collider belongs to: the nearest one on its object or up its parents.</summary>
    Rigidbody OwnerOf(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyRequested)
                    return rb.physics == this && rb.jbody != null ? rb : null;
        }
        return null;
    }

    /// <summary>Puts a collider where it belongs (its body, or a static body of its own), or takes it out when off.</summary>
    void Place(Collider c)
    {
        if (!c.Enabled || c.destroyRequested) { Detach(c); return; }
        var owner = OwnerOf(c);
        if (c.shape != null && c.body == owner)
        {
            RefreshGeometry(c);
            return;
        }
        Detach(c);
        Attach(c, owner);
    }

    void Attach(Collider c, Rigidbody owner)
    {
        var jw = EnsureJitter();
        var t = c.Transform;
        var scale = t.LossyScale;
        var primitive = c.CreateShape(scale);
        c.appliedScale = scale;
        c.appliedCenter = c.Center;
        c.appliedTrigger = c.IsTrigger;
        c.syncedVersion = t.version;
        if (owner != null)
        {
            RelativePose(c, owner, out var relPos, out var relRot);
            c.appliedRelPosition = relPos;
            c.appliedRelRotation = relRot;
            var shape = relPos == Vector3.Zero && relRot == Quaternion.Identity
                ? primitive
                : new PlacedProxy(c, primitive, ShapeMath.J(relPos), ShapeMath.Rotation(relRot));
            owner.jbody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.attached.Add(c);
            owner.massDirty = true;
            owner.turnKeepsBounds &= shape is SphereProxy;
            c.shape = shape;
            c.body = owner;
        }
        else
        {
            var pr = c.PrimitiveRotation;
            var shape = pr == Quaternion.Identity ? primitive : new PlacedProxy(c, primitive, JVector.Zero, ShapeMath.Rotation(pr));
            var jb = jw.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            StaticPose(c, out var pos, out var rot);
            jb.Position = ShapeMath.J(pos);
            jb.Orientation = ShapeMath.J(rot);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.staticBody = jb;
            c.shape = shape;
            c.body = null;
        }
    }

    void Detach(Collider c)
    {
        if (c.shape == null) return;
        if (c.body != null)
        {
            var rb = c.body;
            if (rb.jbody != null) rb.jbody.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            rb.attached.Remove(c);
            rb.massDirty = true;
            rb.turnKeepsBounds = true;
            for (int i = 0; i < rb.attached.Count; i++) rb.turnKeepsBounds &= rb.attached[i].shape is SphereProxy;
        }
        else if (c.staticBody != null)
        {
            jworld.Remove(c.staticBody);
        }
        c.shape = null;
        c.body = null;
        c.staticBody = null;
    }

    static void StaticPose(Collider c, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        position = t.TransformPoint(c.Center);
        rotation = t.Rotation;
    }

    /// <summary>The collider's primitive relative to its body: child offsets, the centre and a capsule's axis.</summary>
    static void RelativePose(Collider c, Rigidbody owner, out Vector3 position, out Quaternion rotation)
    {
        var t = c.Transform;
        var pr = c.PrimitiveRotation;
        if (t == owner.Transform)
        {
            position = c.Center * t.LossyScale;
            rotation = pr;
        }
        else
        {
            var bt = owner.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            position = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inv);
            rotation = Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(pr, t.Rotation), inv));
        }
        if (MathF.Abs(position.X) < 1e-6f && MathF.Abs(position.Y) < 1e-6f && MathF.Abs(position.Z) < 1e-6f) position = Vector3.Zero;
        if (MathF.Abs(rotation.W) > 0.9999999f) rotation = Quaternion.Identity;
    }

    /// <summary>Follows a collider's changed values or transform: resize, re-offset or move its static body.</summary>
    void RefreshGeometry(Collider c)
    {
        var t = c.Transform;
        bool moved = t.version != c.syncedVersion;
        c.syncedVersion = t.version;
        if (c.IsTrigger != c.appliedTrigger)
        {
            c.appliedTrigger = c.IsTrigger;
            if (c.body != null) c.body.massDirty = true;
        }
        if (c.ShapeParametersChanged() || c.Center != c.appliedCenter || (moved && t.LossyScale != c.appliedScale))
        {
            var owner = c.body;
            Detach(c);
            Attach(c, owner);
            return;
        }
        if (!moved) return;
        if (c.body == null)
        {
            StaticPose(c, out var pos, out var rot);
            var jb = c.staticBody;
            var jp = ShapeMath.J(pos);
            var jr = ShapeMath.J(rot);
            if (jb.Position != jp) jb.Position = jp;
            if (jb.Orientation != jr) jb.Orientation = jr;
            return;
        }
        if (c.Transform == c.body.Transform) return;   // moves with its body
        RelativePose(c, c.body, out var relPos, out var relRot);
        if (relPos == c.appliedRelPosition && relRot == c.appliedRelRotation) return;
        c.appliedRelPosition = relPos;
        c.appliedRelRotation = relRot;
        if (c.shape is PlacedProxy placed)
        {
            placed.Translation = ShapeMath.J(relPos);
            placed.Transformation = ShapeMath.Rotation(relRot);
            jworld.DynamicTree.Update(placed);
            c.body.massDirty = true;
        }
        else
        {
            var owner = c.body;
            Detach(c);
            Attach(c, owner);
        }
    }

    /// <summary>Per collider: follow on/off, body changes (reparenting), values and transform moves.</summary>
    void SyncColliders(bool countTriggers)
    {
        int triggers = 0, statics = 0, staticTriggers = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            bool on = c.Enabled && !c.destroyRequested;
            if (!on)
            {
                if (c.shape != null) Detach(c);
                continue;
            }
            // A collider on its body's own object keeps that body; others may have been moved under another one.
            if (c.shape == null || (c.Transform.version != c.syncedVersion && (c.body == null || c.body.owner != c.owner)))
                Place(c);
            else
                RefreshGeometry(c);
            if (!countTriggers || c.shape == null) continue;
            if (c.IsTrigger) triggers++;
            if (c.body == null)
            {
                statics++;
                if (c.IsTrigger) staticTriggers++;
            }
        }
        if (countTriggers)
        {
            triggerCount = triggers;
            staticColliderCount = statics;
            staticTriggerCount = staticTriggers;
        }
    }

    void RecomputeMass(Rigidbody rb)
    {
        rb.massDirty = false;
        rb.appliedMass = rb.Mass;
        JSymmetricMatrix inertia = default;
        float total = 0f;
        float smallest = float.MaxValue;
        for (int i = 0; i < rb.attached.Count; i++)
        {
            var c = rb.attached[i];
            smallest = MathF.Min(smallest, c.SmallestExtent(c.appliedScale));
            if (c.IsTrigger) continue;   // triggers have no weight
            c.shape.CalculateMassInertia(out var si, out _, out float m);
            JSymmetricMatrix.Add(inertia, si, out inertia);
            total += m;
        }
        rb.smallestExtent = smallest == float.MaxValue ? 0f : smallest;
        float mass = rb.SafeMass;
        if (total > 1e-9f) JSymmetricMatrix.Multiply(inertia, mass / total, out inertia);
        else inertia = JSymmetricMatrix.CreateScale(0.1f * mass, 0.1f * mass, 0.1f * mass);
        try { rb.jbody.SetMassInertia(inertia, mass, false); }
        catch (ArgumentException) { rb.jbody.SetMassInertia(JSymmetricMatrix.CreateScale(0.1f * mass, 0.1f * mass, 0.1f * mass), mass, false); }
    }

    static float DampingOf(float drag, float dt)
    {
        if (drag <= 0f) return 0f;
        float k = drag * dt;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    /// <summary>Designer values, moved transforms and (when stepping) velocities and forces, to Jitter.</summary>
    void SyncBody(Rigidbody rb, float dt, bool stepping)
    {
        var jb = rb.jbody;
        var t = rb.Transform;
        if (t.version != rb.syncedVersion)
        {
            rb.syncedVersion = t.version;
            var p = ShapeMath.J(t.Position);
            var q = ShapeMath.J(t.Rotation);
            // A move goes through Jitter's setter (fresh bounds, stale contacts dropped), which is dear. A turn
            // alone, which steering does to many bodies every step, is written straight into the body's data
            // when the bounds cannot be stale for long: before a step (Jitter refreshes them at its end), or
            // when every shape of the body is a sphere round its origin (a turn leaves their bounds alone).
            if (jb.Position != p) jb.Position = p;
            if (jb.Orientation != q)
            {
                if (stepping || rb.turnKeepsBounds) jb.Data.Orientation = q;
                else jb.Orientation = q;
            }
        }
        if (!stepping) return;

        if (rb.IsKinematic != rb.appliedKinematic)
        {
            rb.appliedKinematic = rb.IsKinematic;
            jb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (rb.IsKinematic) rb.ClearMotion();
        }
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
        }
        else
        {
            if (rb.pendingForce != Vector3.Zero || rb.pendingAcceleration != Vector3.Zero)
            {
                rb.velocity += (rb.pendingForce / rb.SafeMass + rb.pendingAcceleration) * dt;
                rb.pendingForce = rb.pendingAcceleration = Vector3.Zero;
            }
            if (rb.pendingTorque != Vector3.Zero || rb.pendingAngularAcceleration != Vector3.Zero)
            {
                rb.angularVelocity += (rb.ApplyInverseInertia(rb.pendingTorque) + rb.pendingAngularAcceleration) * dt;
                rb.pendingTorque = rb.pendingAngularAcceleration = Vector3.Zero;
            }
            var v = ShapeMath.J(rb.velocity);
            var w = ShapeMath.J(rb.angularVelocity);
            if (jb.Velocity != v) jb.Velocity = v;
            if (jb.AngularVelocity != w) jb.AngularVelocity = w;
        }
        rb.stepStartPosition = jb.Position;
        rb.stepStartOrientation = jb.Orientation;
    }

    /// <summary>Makes Jitter match the scene before a query: new colliders in place, moved transforms pushed.</summary>
    void SyncForQuery()
    {
        if (jworld == null && pendingBodies.Count == 0 && pendingColliders.Count == 0) return;
        FlushPending();
        SyncColliders(false);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.jbody != null) SyncBody(rb, 0f, false);
        }
    }

    // ---- the step --------------------------------------------------------------------------------------

    /// <summary>One fixed step: push moved transforms, step, write poses back, then contact callbacks.</summary>
    internal void Step(float dt)
    {
        if (jworld == null && pendingBodies.Count == 0 && pendingColliders.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        stepIndex++;
        FlushPending();
        SyncColliders(true);
        var jw = jworld;
        var g = ShapeMath.J(Gravity);
        if (jw.Gravity != g) jw.Gravity = g;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.jbody != null) SyncBody(rb, dt, true);
        }

        BeginSolidContacts();
        long j0 = Stopwatch.GetTimestamp();
        jw.Step(dt, false);
        JitterStepTicks += Stopwatch.GetTimestamp() - j0;

        WriteBack();
        FindContacts();
        DispatchContacts();
        StepTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Dynamic bodies' poses and velocities back to the scene; parents before their children.</summary>
    void WriteBack()
    {
        nestedBodies.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.jbody == null || rb.IsKinematic) continue;
            if (rb.Transform.Parent == null) WriteBack(rb);
            else nestedBodies.Add(rb);
        }
        if (nestedBodies.Count > 0)
        {
            // Insertion sort by depth: few nested bodies, and it keeps their order stable.
            for (int i = 1; i < nestedBodies.Count; i++)
            {
                var x = nestedBodies[i];
                int dx = Depth(x.Transform);
                int j = i - 1;
                while (j >= 0 && Depth(nestedBodies[j].Transform) > dx) { nestedBodies[j + 1] = nestedBodies[j]; j--; }
                nestedBodies[j + 1] = x;
            }
            for (int i = 0; i < nestedBodies.Count; i++) WriteBack(nestedBodies[i]);
            nestedBodies.Clear();
        }
        // What the write-back itself bumped is not a move by code.
        for (int i = 0; i < bodies.Count; i++) bodies[i].syncedVersion = bodies[i].Transform.version;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.body != null) c.syncedVersion = c.Transform.version;
        }
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    static void WriteBack(Rigidbody rb)
    {
        var jb = rb.jbody;
        rb.velocity = ShapeMath.V(jb.Velocity);
        rb.angularVelocity = ShapeMath.V(jb.AngularVelocity);
        var t = rb.Transform;
        var p = ShapeMath.V(jb.Position);
        var q = ShapeMath.Q(jb.Orientation);
        if (p == t.Position && q == t.Rotation) return;
        t.SetWorldPoseSilently(p, Quaternion.Normalize(q));
    }
}
