using System.Runtime.CompilerServices;
using System.Diagnostics;
using System.Numerics;
using JWorld = Jitter2.World;

namespace Skyfuse.Engine;

/// <summary>
/// The world's physics: bodies, colliders, contacts and queries. Jitter2 holds only what it must solve:
/// bodies with a solid collider that another solid collider could meet (and the ones joints hold), and solid
/// static colliders. Every other body (all of whose colliders are triggers, that has none, or that is the
/// only solid around) is moved here: velocity, gravity, spin, drag and locks, with no solver and no broad
/// phase of Jitter's behind it.
/// <para>Each fixed step: colliders and bodies switched on since the last step join, moves made by code are
/// taken in, Jitter steps its bodies and the others are moved, their poses are written back (parents before
/// children), then contacts are found and their callbacks run.</para>
/// <para>Solid contacts are Jitter's (only pairs with a dynamic body make them). Trigger contacts are found
/// here, on a grid of every collider, for every pair where one side is a trigger and one side is on a body,
/// and only around colliders that moved or changed: a pair where neither side changed carries on as it was.
/// A body that moves farther in a step than its own size (or asks for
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
    /// <summary>Edge of the contact grid's small cubes: about twice a plane's size.</summary>
    const float GridCell = 8f;

    readonly World world;
    public Vector3 Gravity = new(0, -9.81f, 0);

    JWorld jworld;
    readonly List<Collider> colliders = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<Rigidbody> pendingBodies = new();
    readonly List<Collider> pendingColliders = new();
    readonly List<Collider> subtreeColliders = new();
    readonly List<Transform> movedTransforms = new();
    readonly ContactGrid grid = new(GridCell);
    long stepIndex;
    int solidColliders;   // placed colliders that are not triggers, on bodies or static

    public PhysicsWorld(World world) { this.world = world; }

    /// <summary>Bodies and colliders taking part in the simulation now.</summary>
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    /// <summary>Bodies Jitter steps (the rest are moved by the engine itself).</summary>
    public int JitterBodyCount { get; private set; }

    /// <summary>Stopwatch ticks spent inside Jitter's own step, for benches.</summary>
    public long JitterStepTicks { get; private set; }
    /// <summary>Stopwatch ticks spent in the whole physics step (sync, Jitter, contacts, callbacks).</summary>
    public long StepTicks { get; private set; }
    /// <summary>Contact events (enter, stay, exit) handed out since the last reset.</summary>
    public long EventsDispatched { get; private set; }

    /// <summary>Ticks taking in moves made by code (in the step, and before queries within behaviours), for benches.</summary>
    public long FlushTicks { get; private set; }
    /// <summary>The part of <see cref="FlushTicks"/> spent before queries, outside the step: with
    /// <see cref="StepTicks"/>, the whole cost of physics.</summary>
    public long QueryFlushTicks { get; private set; }
    /// <summary>Ticks in the step's parts: bodies prepared and moved (poses written back), contacts found, callbacks.</summary>
    public long MoveTicks { get; private set; }
    public long ContactTicks { get; private set; }
    public long DispatchTicks { get; private set; }

    public void ResetTimings() { JitterStepTicks = 0; StepTicks = 0; EventsDispatched = 0; FlushTicks = QueryFlushTicks = MoveTicks = ContactTicks = DispatchTicks = 0; }

    // ---- registration (engine activation hooks) --------------------------------------------------------

    internal void Register(Rigidbody rb)
    {
        if (rb.physics == this) return;
        rb.physics = this;
        rb.slot = bodies.Count;
        bodies.Add(rb);
        rb.attached ??= new List<Collider>();
        rb.Transform.physics = this;
        pendingBodies.Add(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.physics != this) return;
        pendingBodies.Remove(rb);
        // Its colliders stay in the world: they fall back to the next body up or become static.
        for (int i = rb.attached.Count - 1; i >= 0; i--)
        {
            var c = rb.attached[i];
            Detach(c);
            if (c.physics == this) pendingColliders.Add(c);
        }
        rb.attached.Clear();
        if (rb.jbody != null) RemoveJitterBody(rb);
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[rb.slot] = moved;
        moved.slot = rb.slot;
        bodies.RemoveAt(last);
        rb.slot = -1;
        rb.physics = null;
        rb.ClearMotion();
    }

    // Colliders stay in creation order, so the step can look at them in that order without sorting.
    internal void Register(Collider c)
    {
        if (c.physics == this) return;
        c.physics = this;
        int at = colliders.Count;
        if (at > 0 && colliders[at - 1].id > c.id) at = IndexOf(c.id);
        colliders.Insert(at, c);
        if (at < numberedPlaces) numberedPlaces = at;
        c.Transform.physics = this;
        pendingColliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.physics != this) return;
        Detach(c);
        int at = IndexOf(c.id);
        if (at < colliders.Count && colliders[at] == c)
        {
            colliders.RemoveAt(at);
            if (at < numberedPlaces) numberedPlaces = at;
        }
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
        foreach (var c in colliders)
        {
            c.primitive = null; c.jitterShape = null; c.body = null; c.staticBody = null; c.physics = null;
            c.gridCell = -1; c.changeOrder = -1; c.swept = false;
        }
        foreach (var rb in bodies)
        {
            rb.jbody = null; rb.attached?.Clear(); rb.solidCount = 0; rb.physics = null; rb.slot = -1; rb.ClearMotion();
        }
        foreach (var t in movedTransforms) t.physicsMoved = false;
        movedTransforms.Clear();
        colliders.Clear();
        numberedPlaces = 0;
        bodies.Clear();
        pendingBodies.Clear();
        pendingColliders.Clear();
        grid.Clear();
        solidColliders = 0;
        ClearContacts();
        ClearJoints();
        jworld?.Clear();
        JitterBodyCount = 0;
    }

    // ---- moves made by code ----------------------------------------------------------------------------

    /// <summary>A transform holding a body or collider of this world moved, or one of them changed; taken in later.</summary>
    internal void NoteMoved(Transform t)
    {
        if (t.physicsMoved) return;
        t.physicsMoved = true;
        movedTransforms.Add(t);
    }

    /// <summary>Takes in every move and change noted since the last time: bodies first, then their colliders.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void FlushMoved()
    {
        for (int i = 0; i < movedTransforms.Count; i++)
        {
            var t = movedTransforms[i];
            t.physicsMoved = false;
            var comps = t.GameObject.components;
            // Bodies first, then colliders; a body outside Jitter has nothing to take in (its pose is read at the step).
            int roles = 0;
            for (int k = 0; k < comps.Count; k++)
            {
                var comp = comps[k];
                roles |= comp.roles;
                if ((comp.roles & Component.IsBody) != 0)
                {
                    var rb = Unsafe.As<Rigidbody>(comp);
                    if (rb.jbody != null && rb.physics == this) BodyMoved(rb);
                }
            }
            if ((roles & Component.IsCollider) == 0) continue;
            for (int k = 0; k < comps.Count; k++)
            {
                var comp = comps[k];
                if ((comp.roles & Component.IsCollider) != 0 && Unsafe.As<Collider>(comp).physics == this) ColliderMoved(Unsafe.As<Collider>(comp));
            }
        }
        movedTransforms.Clear();
    }

    /// <summary>Makes the physics world match the scene before a query: new colliders in place, moves taken in.</summary>
    void SyncForQuery()
    {
        if (pendingBodies.Count == 0 && pendingColliders.Count == 0 && movedTransforms.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        FlushPending();
        if (movedTransforms.Count > 0) FlushMoved();
        long spent = Stopwatch.GetTimestamp() - t0;
        FlushTicks += spent;
        QueryFlushTicks += spent;
    }

    // ---- the step --------------------------------------------------------------------------------------

    /// <summary>One fixed step: take in moves, move the bodies, write poses back, then contact callbacks.</summary>
    internal void Step(float dt)
    {
        if (bodies.Count == 0 && colliders.Count == 0 && pairs.Count == 0 && movedTransforms.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        stepIndex++;
        FlushPending();
        FlushMoved();
        long t1 = Stopwatch.GetTimestamp();
        FlushTicks += t1 - t0;
        PrepareBodies(dt);
        SyncJoints();

        if (JitterBodyCount > 0)
        {
            var g = JitterMath.ToJitter(Gravity);
            if (jworld.Gravity != g) jworld.Gravity = g;
            BeginSolidContacts();
            long j0 = Stopwatch.GetTimestamp();
            jworld.Step(dt, false);
            JitterStepTicks += Stopwatch.GetTimestamp() - j0;
        }
        MoveBodies(dt);
        long t2 = Stopwatch.GetTimestamp();
        MoveTicks += t2 - t1;
        FindContacts();
        long t3 = Stopwatch.GetTimestamp();
        ContactTicks += t3 - t2;
        DispatchContacts();
        long t4 = Stopwatch.GetTimestamp();
        DispatchTicks += t4 - t3;
        StepTicks += t4 - t0;
    }
}
