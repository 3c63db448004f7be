/*
 * Turns the collider pairs that touch in a physics step into enter, stay and exit callbacks on
 * behaviours. Solid contacts are recorded by a Jitter filter during the step, after
 * BeginSolidContacts has emptied the hit buffer; trigger contacts are looked for afterwards by
 * FindTriggerContacts. Both end in Touch, which stamps the pair's entry in the shared pairs
 * dictionary with stepIndex and queues an enter or a stay. FindContacts then treats entries with
 * an older stamp as ended and queues their exits. DispatchContacts comes last, sorting the three
 * queues, calling the behaviours and emptying the queues.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Skyfuse.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// What is remembered about a touching pair between steps. An exit is raised from this stored
    /// copy, so it reports the bodies, point and normal of the last step in which the pair touched.
    /// </summary>
    struct PairState
    {
        public Collider A, B;           // A has the lower creation id
        public Rigidbody BodyA, BodyB;
        public bool Trigger;
        /// <summary>
        /// The stepIndex of the last Touch. It tells a pair already handled in this step from one
        /// carried over, and a pair still touching from one that has ended.
        /// </summary>
        public long LastSeen;
        public Vector3 Point, Normal;   // normal points from A toward B
    }

    enum Phase { Enter, Stay, Exit }

    /// <summary>
    /// A snapshot of a pair taken when its event is queued, so removing the pair from the
    /// dictionary before dispatch does not affect the event.
    /// </summary>
    struct PairEvent
    {
        public Collider A, B;
        public Rigidbody BodyA, BodyB;
        public bool Trigger;
        public Vector3 Point, Normal;
    }

    /// <summary>One step's events of one phase, kept sorted by pair key for a stable dispatch order.</summary>
    sealed class EventList
    {
        /// <summary>
        /// Keys and Items are parallel arrays: entry i of one belongs to entry i of the other, so
        /// they grow together and are sorted together.
        /// </summary>
        public ulong[] Keys = new ulong[64];
        public PairEvent[] Items = new PairEvent[64];
        public int Count;

        public void Add(ulong key, in PairState s)
        {
            if (Count == Keys.Length)
            {
                Array.Resize(ref Keys, Count * 2);
                Array.Resize(ref Items, Count * 2);
            }
            Keys[Count] = key;
            Items[Count] = new PairEvent { A = s.A, B = s.B, BodyA = s.BodyA, BodyB = s.BodyB, Trigger = s.Trigger, Point = s.Point, Normal = s.Normal };
            Count++;
        }

        public void Sort()
        {
            // Orders by lower id first, then by higher id. Array.Sort is not stable, but a key
            // occurs at most once in a list, because Touch queues a pair only once per step.
            if (Count > 1) Array.Sort(Keys, Items, 0, Count);
        }

        public void Clear()
        {
            // Drops the references to colliders and bodies, so the kept array does not hold
            // destroyed objects in memory.
            Array.Clear(Items, 0, Count);
            Count = 0;
        }
    }

    /// <summary>
    /// One contact as the solver reported it. A and B are in Jitter's order here, not in id order,
    /// and a pair can appear several times; Touch sorts out both.
    /// </summary>
    struct SolidHit
    {
        public Collider A, B;
        public Vector3 Point, Normal;   // normal points from A toward B
    }

    readonly Dictionary<ulong, PairState> pairs = new();
    /// <summary>
    /// Scratch list of the keys to remove, empty outside FindContacts.
    /// </summary>
    readonly List<ulong> endedKeys = new();
    readonly EventList enters = new(), stays = new(), exits = new();
    SolidHit[] solidHits = new SolidHit[64];
    int solidHitCount;
    /// <summary>
    /// Scratch list shared by the tree queries. Each query clears it first, so its contents must be
    /// used up before the next one.
    /// </summary>
    readonly List<IDynamicTreeProxy> candidates = new(256);
    /// <summary>
    /// Collision objects reused from one dispatch to the next. A behaviour that keeps one after its
    /// callback will later see it overwritten with another contact.
    /// </summary>
    readonly List<Collision> collisionPool = new();
    int collisionPoolUsed;

    /// <summary>Pairs touching after the last step (triggers and solid contacts).</summary>
    public int ContactPairCount => pairs.Count;

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    /// <summary>
    /// Forgets all contact state without raising exits: pairs that were touching end silently, and
    /// would enter again if found later.
    /// </summary>
    void ClearContacts()
    {
        // The inMovers flag must be reset along with the list. UpdateMovers skips flagged
        // colliders, so one left set would keep its collider out of trigger detection.
        for (int i = 0; i < moverCount; i++) { movers[i].C.inMovers = false; movers[i].C = null; }
        moverCount = 0;
        pairs.Clear();
        enters.Clear(); stays.Clear(); exits.Clear();
        Array.Clear(solidHits, 0, solidHitCount);
        solidHitCount = 0;
        candidates.Clear();
    }

    /// <summary>
    /// The same key whichever way round the colliders come: the lower id fills the high 32 bits.
    /// Ids 7 and 3 give (3 &lt;&lt; 32) | 7 in both orders. It must match the key built in Touch.
    /// </summary>
    static ulong KeyOf(Collider a, Collider b)
    {
        uint x = (uint)a.id, y = (uint)b.id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    /// <summary>A collider that may take part in contacts this step: in Jitter, on, and not being destroyed.</summary>
    static bool Live(Collider c) => c.shape != null && c.Enabled && c.IsAlive;

    bool LayersCollide(Collider a, Collider b) => world.Layers.Collide(a.owner.Layer, b.owner.Layer);

    // ---- Jitter's side: which pairs it may solve, and the solid contacts it found --------------------------

    /// <summary>Keeps triggers, switched-off colliders and non-colliding layers out of Jitter's contacts.</summary>
    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld physics;
        public PairFilter(PhysicsWorld physics) { this.physics = physics; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ShapeMath.ColliderOf(proxyA);
            var b = ShapeMath.ColliderOf(proxyB);
            // A shape with no collider of the engine behind it is left to Jitter.
            if (a == null || b == null) return true;
            // Triggers must not push anything, so the solver never gets them; FindTriggerContacts
            // finds their overlaps itself.
            if (a.IsTrigger || b.IsTrigger) return false;
            if (!Live(a) || !Live(b)) return false;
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
            // Shapes up to 0.01 apart still count as touching, so a resting contact with a tiny
            // gap does not flicker between exit and enter. A penetration of -0.005 is noted, one
            // of -0.02 is not.
            if (a != null && b != null && penetration > -0.01f)
                physics.NoteSolid(a, b, ShapeMath.V((pointA + pointB) * 0.5f), ShapeMath.V(normal));
            // Recording only observes: the contact is kept for the solver whether it was noted or
            // not.
            return true;
        }
    }

    void BeginSolidContacts()
    {
        Array.Clear(solidHits, 0, solidHitCount);
        solidHitCount = 0;
    }

    void NoteSolid(Collider a, Collider b, Vector3 point, Vector3 normal)
    {
        if (solidHitCount == solidHits.Length) Array.Resize(ref solidHits, solidHitCount * 2);
        solidHits[solidHitCount++] = new SolidHit { A = a, B = b, Point = point, Normal = normal };
    }

    // ---- finding this step's pairs ---------------------------------------------------------------------

    void Touch(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normal)
    {
        // Put the lower id first, as the key and PairState require. The normal is turned with the
        // swap so that it still points from A toward B.
        if (a.id > b.id) { (a, b) = (b, a); normal = -normal; }
        ulong key = ((ulong)(uint)a.id << 32) | (uint)b.id;
        // A reference into the dictionary's own storage, so the writes below need no second
        // lookup. It holds only while nothing is added to or removed from pairs.
        ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool existed);
        // The first report in a step wins. Further contact points of the same pair change neither
        // the stored point and normal nor the queues.
        if (existed && s.LastSeen == stepIndex) return;
        s.A = a; s.B = b;
        s.BodyA = a.body; s.BodyB = b.body;
        s.Trigger = trigger;
        s.Point = point; s.Normal = normal;
        s.LastSeen = stepIndex;
        if (existed) stays.Add(key, s);
        else enters.Add(key, s);
    }

    void FindContacts()
    {
        for (int i = 0; i < solidHitCount; i++)
        {
            ref var h = ref solidHits[i];
            // Checked again although PairFilter did so already, because a collider may have been
            // switched off or destroyed since the solver reported it.
            if (Live(h.A) && Live(h.B)) Touch(h.A, h.B, false, h.Point, h.Normal);
        }
        if (triggerCount > 0) FindTriggerContacts();

        // Whatever was not seen in this step has ended.
        foreach (var kv in pairs)
            if (kv.Value.LastSeen != stepIndex)
            {
                // Covers separated pairs and also those whose collider was disabled or destroyed,
                // since such colliders no longer reach Touch.
                exits.Add(kv.Key, kv.Value);
                endedKeys.Add(kv.Key);
            }
        // Removal waits until the walk over the dictionary is finished.
        for (int i = 0; i < endedKeys.Count; i++) pairs.Remove(endedKeys[i]);
        endedKeys.Clear();
    }

    /// <summary>A shape on a dynamic or kinematic body, with its bounds after the step.</summary>
    struct Mover
    {
        public Collider C;
        public float MinX, MaxX, MinY, MaxY, MinZ, MaxZ;
    }

    // Kept from step to step, so the sort by MinX starts almost sorted.
    Mover[] movers = new Mover[64];
    int moverCount;

    void FindTriggerContacts()
    {
        // Which bodies moved farther than their own size: their paths get swept.
        bool anySwept = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // Reset before the early continue, so a body skipped here cannot carry last step's
            // flag into SweepFastBodies.
            rb.sweptThisStep = false;
            if (rb.jbody == null || rb.IsKinematic || rb.attached.Count == 0) continue;
            float travel = (rb.jbody.Position - rb.stepStartPosition).Length();
            // A body that travels no farther than its smallest extent is left to the overlap tests
            // at its end position. With an extent of 0.5, a move of 0.8 is swept and one of 0.3
            // only if ContinuousDetection is on. A body that did not move is not swept at all.
            rb.sweptThisStep = travel > 0f && (rb.ContinuousDetection || travel > rb.smallestExtent);
            anySwept |= rb.sweptThisStep;
        }

        // Must run first: the sweep needs the sorted bounds, and the next condition needs
        // moverTriggerCount.
        UpdateMovers();
        SweepAndPruneMovers();
        // Moving solids matter here only if there is a static trigger to meet, so with no trigger
        // on either side the tree is not queried.
        if (staticColliderCount > 0 && (staticTriggerCount > 0 || moverTriggerCount > 0)) QueryStatics();
        if (anySwept) SweepFastBodies();
    }

    int moverTriggerCount;

    /// <summary>Refreshes the bounds of every moving shape and keeps the list sorted by its lower x bound.</summary>
    void UpdateMovers()
    {
        int n = 0;
        moverTriggerCount = 0;
        for (int i = 0; i < moverCount; i++)
        {
            var c = movers[i].C;
            // Drops colliders that lost their body, left this world or are no longer live.
            // Clearing the flag lets the loop below add them again once they qualify.
            if (c.body == null || c.physics != this || !Live(c)) { c.inMovers = false; continue; }
            // Compacts in place and keeps the old order; n never passes i, so no unread entry is
            // overwritten.
            movers[n] = movers[i];
            Bounds(ref movers[n]);
            n++;
        }
        // Releases the references left behind the compacted part.
        for (int i = n; i < moverCount; i++) movers[i].C = null;
        moverCount = n;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.jbody == null) continue;
            for (int k = 0; k < rb.attached.Count; k++)
            {
                var c = rb.attached[k];
                if (c.inMovers || !Live(c)) continue;
                if (moverCount == movers.Length) Array.Resize(ref movers, moverCount * 2);
                movers[moverCount].C = c;
                Bounds(ref movers[moverCount]);
                moverCount++;
                c.inMovers = true;
            }
        }
        // Insertion sort, close to linear when the order has hardly changed since the last step.
        // Newly added shapes start at the end and move down to their place.
        for (int i = 1; i < moverCount; i++)
        {
            var x = movers[i];
            int j = i - 1;
            while (j >= 0 && movers[j].MinX > x.MinX) { movers[j + 1] = movers[j]; j--; }
            movers[j + 1] = x;
        }
        for (int i = 0; i < moverCount; i++)
            if (movers[i].C.IsTrigger) moverTriggerCount++;
    }

    static void Bounds(ref Mover m)
    {
        var box = m.C.shape.WorldBoundingBox;
        m.MinX = box.Min.X; m.MaxX = box.Max.X;
        m.MinY = box.Min.Y; m.MaxY = box.Max.Y;
        m.MinZ = box.Min.Z; m.MaxZ = box.Max.Z;
    }

    /// <summary>Moving shape against moving shape: sweep along x, then test the pairs whose bounds overlap.</summary>
    void SweepAndPruneMovers()
    {
        for (int i = 0; i < moverCount; i++)
        {
            ref var a = ref movers[i];
            var ca = a.C;
            for (int j = i + 1; j < moverCount; j++)
            {
                ref var b = ref movers[j];
                // The list is sorted by MinX, so all later entries start even farther right. If a
                // spans x from 0 to 2, a b starting at 2.5 ends the inner loop.
                if (b.MinX > a.MaxX) break;
                var cb = b.C;
                // Solid against solid is the solver's business and arrives through NoteSolid.
                if (!ca.IsTrigger && !cb.IsTrigger) continue;
                if (b.MinY > a.MaxY || b.MaxY < a.MinY || b.MinZ > a.MaxZ || b.MaxZ < a.MinZ) continue;
                if (ca.body == cb.body || !LayersCollide(ca, cb)) continue;
                // An overlap gives no contact point, so the other body's position stands in for it
                // and the normal stays zero.
                if (ShapeMath.Overlap(ca.shape, cb.shape)) Touch(ca, cb, true, ShapeMath.V(cb.shape.RigidBody.Position), default);
            }
        }
    }

    /// <summary>Moving shape against static collider, through Jitter's tree: a trigger meets anything, a solid shape only static triggers.</summary>
    void QueryStatics()
    {
        var tree = jworld.DynamicTree;
        var sink = new ProxySink { List = candidates };
        for (int i = 0; i < moverCount; i++)
        {
            ref var m = ref movers[i];
            var c = m.C;
            if (!c.IsTrigger && staticTriggerCount == 0) continue;
            var box = new JBoundingBox(new JVector(m.MinX, m.MinY, m.MinZ), new JVector(m.MaxX, m.MaxY, m.MaxZ));
            candidates.Clear();
            tree.Query(ref sink, in box);
            for (int n = 0; n < candidates.Count; n++)
            {
                var other = ShapeMath.ColliderOf(candidates[n]);
                // Shapes with a body are movers, already paired by SweepAndPruneMovers.
                if (other == null || other.body != null) continue;
                if (!c.IsTrigger && !other.IsTrigger) continue;
                if (!Live(other) || !LayersCollide(c, other)) continue;
                if (ShapeMath.Overlap(c.shape, other.shape)) Touch(c, other, true, ShapeMath.V(other.shape.RigidBody.Position), default);
            }
        }
        candidates.Clear();
    }

    /// <summary>Fast bodies: everything their shapes passed through between the step's start and end.</summary>
    void SweepFastBodies()
    {
        var tree = jworld.DynamicTree;
        var sink = new ProxySink { List = candidates };
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.sweptThisStep) continue;
            var sweep = rb.jbody.Position - rb.stepStartPosition;
            for (int k = 0; k < rb.attached.Count; k++)
            {
                var c = rb.attached[k];
                if (!Live(c)) continue;
                var shape = c.shape;
                var box = shape.WorldBoundingBox;
                // Merging the bounds at the step's start with those at its end gives a box around
                // the straight path, so the tree also returns what lies between the two.
                shape.CalculateBoundingBox(rb.stepStartOrientation, rb.stepStartPosition, out var startBox);
                JBoundingBox.CreateMerged(box, startBox, out box);
                // The list is refilled for each shape, so candidates of the previous shape must
                // not remain.
                candidates.Clear();
                tree.Query(ref sink, in box);
                for (int n = 0; n < candidates.Count; n++)
                {
                    var other = ShapeMath.ColliderOf(candidates[n]);
                    if (other == null || other == c || other.body == rb) continue;
                    if (!c.IsTrigger && !other.IsTrigger) continue;
                    if (!Live(other) || !LayersCollide(c, other)) continue;
                    // Touch would ignore a pair already seen in this step; testing here saves the
                    // costlier overlap and sweep.
                    if (pairs.TryGetValue(KeyOf(c, other), out var seen) && seen.LastSeen == stepIndex) continue;
                    var otherShape = other.shape;
                    if (ShapeMath.Overlap(shape, otherShape))
                        Touch(c, other, true, ShapeMath.V(otherShape.RigidBody.Position), default);
                    else if (otherShape.Sweep(shape, rb.stepStartOrientation, rb.stepStartPosition, sweep,
                                 out _, out var pointB, out var normal, out float lambda) && lambda <= 1f)
                        Touch(c, other, true, ShapeMath.V(pointB), ShapeMath.V(normal));
                }
            }
        }
        candidates.Clear();
    }

    // ---- callbacks -------------------------------------------------------------------------------------

    void DispatchContacts()
    {
        if (enters.Count == 0 && stays.Count == 0 && exits.Count == 0) return;
        enters.Sort(); stays.Sort(); exits.Sort();
        EventsDispatched += enters.Count + stays.Count + exits.Count;
        // Makes all pooled Collision objects available again.
        collisionPoolUsed = 0;
        try
        {
            Dispatch(enters, Phase.Enter);
            Dispatch(stays, Phase.Stay);
            Dispatch(exits, Phase.Exit);
        }
        finally
        {
            // Runs even if dispatch throws, so no event is delivered a second time in the next
            // step.
            enters.Clear(); stays.Clear(); exits.Clear();
        }
    }

    void Dispatch(EventList list, Phase phase)
    {
        for (int i = 0; i < list.Count; i++)
        {
            ref var e = ref list.Items[i];
            if (e.Trigger)
            {
                // Trigger callbacks get only the other collider; the stored point and normal are
                // not passed on.
                DeliverTrigger(e.A, e.BodyA, e.B, phase);
                DeliverTrigger(e.B, e.BodyB, e.A, phase);
            }
            else
            {
                // The stored normal runs from A toward B, so A gets it negated and B as it is.
                // Either way the receiver sees a normal pointing from the other collider toward
                // itself.
                DeliverCollision(e.A, e.BodyA, e.B, e.BodyB, e.Point, -e.Normal, phase);
                DeliverCollision(e.B, e.BodyB, e.A, e.BodyA, e.Point, e.Normal, phase);
            }
        }
    }

    static void DeliverTrigger(Collider self, Rigidbody selfBody, Collider other, Phase phase)
    {
        var go = self.owner;
        CallTriggers(go, other, phase);
        // A collider on a different object than its body reports to both, its own object first.
        // The comparison avoids calling the same object twice.
        if (selfBody != null && selfBody.owner != go) CallTriggers(selfBody.owner, other, phase);
    }

    static void CallTriggers(GameObject go, Collider other, Phase phase)
    {
        if (go == null || !go.IsAlive) return;
        var comps = go.components;
        // The count is read anew on each turn, because a callback may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.kind.Triggers) continue;
            // Checked per behaviour, since an earlier callback may have disabled this one or
            // destroyed the object.
            if (!b.IsActiveAndEnabled || !go.IsAlive) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.OnTriggerEnter(other); break;
                    case Phase.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { World.Report(b, ex); }
        }
    }

    void DeliverCollision(Collider self, Rigidbody selfBody, Collider other, Rigidbody otherBody, Vector3 point, Vector3 normal, Phase phase)
    {
        var go = self.owner;
        bool onSelf = go != null && go.IsAlive;
        bool onBody = selfBody != null && selfBody.owner != go && selfBody.owner != null && selfBody.owner.IsAlive;
        // Leaves before taking a pooled object when nobody is there to receive it.
        if (!onSelf && !onBody) return;
        if (collisionPoolUsed == collisionPool.Count) collisionPool.Add(new Collision());
        var col = collisionPool[collisionPoolUsed++];
        // The other side is named by its body's object if it has one, otherwise by the collider's
        // own.
        col.GameObject = otherBody != null ? otherBody.owner : other.owner;
        col.Collider = other;
        col.Rigidbody = otherBody;
        col.Point = point;
        col.Normal = normal;
        // Self minus other, with a missing body counted as at rest: 2 along x against -1 gives 3.
        // Velocities are read at dispatch, so they are those after the step, including changes
        // made by earlier callbacks.
        col.RelativeVelocity = (selfBody?.velocity ?? Vector3.Zero) - (otherBody?.velocity ?? Vector3.Zero);
        if (onSelf) CallCollisions(go, col, phase);
        if (onBody) CallCollisions(selfBody.owner, col, phase);
    }

    /// <summary>
    /// The same col goes to every behaviour called here, so a change made by one is visible to the
    /// next.
    /// </summary>
    static void CallCollisions(GameObject go, Collision col, Phase phase)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.kind.Collisions) continue;
            if (!b.IsActiveAndEnabled || !go.IsAlive) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.OnCollisionEnter(col); break;
                    case Phase.Stay: b.OnCollisionStay(col); break;
                    default: b.OnCollisionExit(col); break;
                }
            }
            catch (Exception ex) { World.Report(b, ex); }
        }
    }
}
