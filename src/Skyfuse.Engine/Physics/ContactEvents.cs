using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Skyfuse.Engine;

/// <summary>Pairs in touch, the step's enter, stay and exit events, and handing them to behaviours.</summary>
public sealed partial class PhysicsWorld
{
    internal struct PairState
    {
        public Collider A, B;           // A has the lower creation id
        public Rigidbody BodyA, BodyB;
        public bool Trigger;
        public long LastSeen;
        public Vector3 Point, Normal;   // normal points from A toward B
    }

    enum Phase { Enter, Stay, Exit }

    struct PairEvent
    {
        public Collider A, B;
        public Rigidbody BodyA, BodyB;
        public bool Trigger;
        public Vector3 Point, Normal;
    }

    /// <summary>One step's events of one phase, dispatched in pair-key order for a stable order of callbacks.</summary>
    sealed class EventList
    {
        public ulong[] Keys = new ulong[256];
        public int[] Order = new int[256];   // sorted with the keys, so the sort moves numbers rather than events
        public PairEvent[] Items = new PairEvent[256];
        public int Count;

        public void Add(ulong key, in PairState s)
        {
            if (Count == Keys.Length)
            {
                Array.Resize(ref Keys, Count * 2);
                Array.Resize(ref Order, Count * 2);
                Array.Resize(ref Items, Count * 2);
            }
            Keys[Count] = key;
            Order[Count] = Count;
            Items[Count] = new PairEvent { A = s.A, B = s.B, BodyA = s.BodyA, BodyB = s.BodyB, Trigger = s.Trigger, Point = s.Point, Normal = s.Normal };
            Count++;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Sort()
        {
            if (Count < 2) return;
            // Pairs often come already in order (a crowd that keeps touching): one pass tells.
            bool sorted = true;
            for (int i = 1; i < Count && sorted; i++) sorted = Keys[i] >= Keys[i - 1];
            if (sorted) return;
            if (Count > 128) { Array.Sort(Keys, Order, 0, Count); return; }
            // A step's few dozen: each event counts the keys below its own (several at a time) and takes that place,
            // as query results do; keys are unique, one per pair.
            if (Ranked.Length != Keys.Length) Ranked = new int[Keys.Length];
            Array.Fill(Ranked, -1, 0, Count);
            var keys = new ReadOnlySpan<ulong>(Keys, 0, Count);
            for (int i = 0; i < Count; i++)
            {
                int rank = CountBelow(keys, Keys[i]);
                if (Ranked[rank] >= 0) { Array.Sort(Keys, Order, 0, Count); return; }   // two alike: cannot happen, but stay right
                Ranked[rank] = i;
            }
            (Order, Ranked) = (Ranked, Order);   // the keys themselves are not read again
        }

        int[] Ranked = new int[256];

        public ref PairEvent this[int i] => ref Items[Order[i]];

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }
    }

    struct SolidHit
    {
        public Collider A, B;
        public Vector3 Point, Normal;   // normal points from A toward B
    }

    readonly PairTable pairs = new();   // sized for a busy level, so play does not grow it
    readonly EventList enters = new(), stays = new(), exits = new();
    SolidHit[] solidHits = new SolidHit[256];
    int solidHitCount;
    readonly Found candidates = new();
    readonly List<Collision> collisionPool = new();
    int collisionPoolUsed;

    /// <summary>Pairs touching after the last step (triggers and solid contacts).</summary>
    public int ContactPairCount => pairs.Count;

    void ClearContacts()
    {
        for (int i = 0; i < changed.Count; i++) { changed[i].changeOrder = -1; changed[i].swept = false; }
        changed.Clear();
        pairs.Clear();
        enters.Clear(); stays.Clear(); exits.Clear();
        Array.Clear(solidHits, 0, solidHitCount);
        solidHitCount = 0;
        candidates.Clear();
    }

    static ulong KeyOf(Collider a, Collider b)
    {
        uint x = (uint)a.id, y = (uint)b.id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    /// <summary>A collider that may take part in contacts this step: in Jitter, on, and not being destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]   // asked for every candidate and pair of a step
    static bool Live(Collider c)
    {
        // Everything registered here is of this world, so the world check of IsAlive is not needed.
        var o = c.owner;
        return c.primitive != null && c.Enabled && !c.destroyRequested && o != null && !o.destroyRequested && !o.removed;
    }

    bool LayersCollide(Collider a, Collider b) => world.Layers.Collide(a.owner.Layer, b.owner.Layer);

    /// <summary>Layers as the grid holds them: up to date for everything in it once moves are taken in.</summary>
    bool GridLayersCollide(Collider a, Collider b) => world.Layers.Collide(a.gridLayer, b.gridLayer);

    // ---- solid contacts, as Jitter found them in the step ---------------------------------------------------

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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Touch(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normal)
    {
        if (a.id > b.id) { (a, b) = (b, a); normal = -normal; }
        ulong key = ((ulong)(uint)a.id << 32) | (uint)b.id;
        ref var s = ref pairs.GetOrAdd(key, out bool existed);
        if (existed && s.LastSeen == stepIndex) return;
        s.A = a; s.B = b;
        s.BodyA = a.body; s.BodyB = b.body;
        s.Trigger = trigger;
        s.Point = point; s.Normal = normal;
        s.LastSeen = stepIndex;
        if (existed) stays.Add(key, s);
        else enters.Add(key, s);
    }

    // ---- callbacks -------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DispatchContacts()
    {
        if (enters.Count == 0 && stays.Count == 0 && exits.Count == 0) return;
        enters.Sort(); stays.Sort(); exits.Sort();
        EventsDispatched += enters.Count + stays.Count + exits.Count;
        collisionPoolUsed = 0;
        try
        {
            Dispatch(enters, Phase.Enter);
            Dispatch(stays, Phase.Stay);
            Dispatch(exits, Phase.Exit);
        }
        finally
        {
            enters.Clear(); stays.Clear(); exits.Clear();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Dispatch(EventList list, Phase phase)
    {
        for (int i = 0; i < list.Count; i++)
        {
            ref var e = ref list[i];
            if (e.Trigger)
            {
                DeliverTrigger(e.A, e.BodyA, e.B, phase);
                DeliverTrigger(e.B, e.BodyB, e.A, phase);
            }
            else
            {
                DeliverCollision(e.A, e.BodyA, e.B, e.BodyB, e.Point, -e.Normal, phase);
                DeliverCollision(e.B, e.BodyB, e.A, e.BodyA, e.Point, e.Normal, phase);
            }
        }
    }

    static void DeliverTrigger(Collider self, Rigidbody selfBody, Collider other, Phase phase)
    {
        var go = self.owner;
        CallTriggers(go, other, phase);
        if (selfBody != null && selfBody.owner != go) CallTriggers(selfBody.owner, other, phase);
    }

    /// <summary><see cref="GameObject.IsAlive"/>, with the current world read by the caller (it costs a thread-local read).</summary>
    static bool AliveIn(GameObject go, World current) => !go.destroyRequested && !go.removed && go.world != null && go.world == current;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void CallTriggers(GameObject go, Collider other, Phase phase)
    {
        if (go == null) return;
        var current = World.Current;
        if (!AliveIn(go, current)) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((comp.roles & Component.IsBehaviour) == 0) continue;
            var b = Unsafe.As<Behaviour>(comp);
            if (!b.kind.Triggers) continue;
            if (phase == Phase.Stay && !b.kind.TriggerStay) continue;
            if (!b.IsActiveAndEnabled || !AliveIn(go, current)) continue;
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
        if (!onSelf && !onBody) return;
        if (collisionPoolUsed == collisionPool.Count) ReserveCollisions(2 * collisionPool.Count + 16);
        var col = collisionPool[collisionPoolUsed++];
        col.GameObject = otherBody != null ? otherBody.owner : other.owner;
        col.Collider = other;
        col.Rigidbody = otherBody;
        col.Point = point;
        col.Normal = normal;
        col.RelativeVelocity = (selfBody?.velocity ?? Vector3.Zero) - (otherBody?.velocity ?? Vector3.Zero);
        if (onSelf) CallCollisions(go, col, phase);
        if (onBody) CallCollisions(selfBody.owner, col, phase);
    }

    /// <summary>
    /// Room for the collisions one step hands out (one per side of each solid pair), made as bodies join rather than
    /// one at a time whenever a heap has one more contact than ever before.
    /// </summary>
    void ReserveCollisions(int count)
    {
        while (collisionPool.Count < count) collisionPool.Add(new Collision());
    }

    static void CallCollisions(GameObject go, Collision col, Phase phase)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((comp.roles & Component.IsBehaviour) == 0) continue;
            var b = Unsafe.As<Behaviour>(comp);
            if (!b.kind.Collisions) continue;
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
