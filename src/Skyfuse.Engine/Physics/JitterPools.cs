using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Skyfuse.Engine;

/// <summary>
/// Gives Jitter's own bookkeeping its room when a body joins, so that stepping never grows it. Jitter starts each
/// body's set of contacts and list of links, each island's set of bodies and its table of arbiters empty, and grows
/// them one pair at a time as bodies first meet (never shrinking): a heap of jointed bodies kept allocating a little
/// in most steps for minutes, as each new most-touching moment grew one of them again. These collections are
/// Jitter's private fields; should a later Jitter lack them, the sizing is given up (play goes on, it only allocates
/// again) and <see cref="Sizing"/> says so.
/// </summary>
internal sealed class JitterPools
{
    // A limb in a heap touched at most 5 others; a chest has 12 links (three constraints to each of four parts).
    const int ContactsPerBody = 16;
    const int LinksPerBody = 32;
    // Three ragdolls in one heap make an island of 21; a larger heap grows its island once.
    const int BodiesPerIsland = 32;
    // Touching pairs ran at about one per body; twice that leaves room for a scramble.
    public const int ArbitersPerBody = 2;
    // A body lying on or against a static covers about a square metre of it.
    const float SquareMetresPerBody = 1f;
    const int ContactsPerStatic = 16;
    const int PairsAtOnce = 512;
    const int ShapesAtOnce = 1024;

    readonly Stack<Arbiter> arbiterPool;
    readonly Dictionary<ArbiterKey, Arbiter>[] arbiterShards;
    readonly List<(RigidBody Body, int Room)> bigStatics = new();
    int arbitersGiven;
    // Jitter's search through an island that may split keeps its queues per thread.
    [ThreadStatic] static bool searchSized;
    int bodiesSized;   // the body count statics were last sized for

    /// <summary>False once Jitter's fields could not be reached: its collections then grow as Jitter grows them.</summary>
    public bool Sizing { get; private set; }

    public JitterPools(JWorld world)
    {
        try
        {
            arbiterPool = ArbiterPoolOf(world);
            var table = typeof(JWorld).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(world);
            arbiterShards = table?.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(table)
                as Dictionary<ArbiterKey, Arbiter>[];
            // Arbiters made and broken in one step wait in two bags; a heap landing at once makes hundreds.
            Sizing = arbiterPool != null && arbiterShards != null
                     && Widen(world, "deferredArbiters", PairsAtOnce) && Widen(world, "brokenArbiters", PairsAtOnce)
                     // and the shapes its tree moves in one step wait in a third.
                     && Widen(world.DynamicTree, "movedProxies", ShapesAtOnce);
        }
        catch (MemberAccessException) { Sizing = false; }
    }

    /// <summary>One of our bodies joined Jitter's world, which now holds <paramref name="bodies"/> of them.</summary>
    public void BodyAdded(RigidBody body, int bodies)
    {
        if (!Sizing) return;
        try
        {
            if (!searchSized) SizeIslandSearch();
            ContactsOf(body).EnsureCapacity(ContactsPerBody);
            TreeNodesFreed(body.World.DynamicTree);
            LinksOf(body).EnsureCapacity(LinksPerBody);
            BodiesOf(body.Island).EnsureCapacity(BodiesPerIsland);

            int wanted = ArbitersPerBody * bodies;
            for (; arbitersGiven < wanted; arbitersGiven++) arbiterPool.Push(new Arbiter());
            // Grown by doubling, so a level of many bodies does not rehash the table once per body.
            int perShard = wanted / arbiterShards.Length + 8;
            for (int i = 0; i < arbiterShards.Length; i++)
            {
                var shard = arbiterShards[i];
                if (shard.EnsureCapacity(0) < perShard) shard.EnsureCapacity(2 * perShard);
            }
            if (bodies > bodiesSized)
            {
                bodiesSized = Math.Max(2 * bodiesSized, bodies);
                for (int i = 0; i < bigStatics.Count; i++) SizeStatic(bigStatics[i].Body, bigStatics[i].Room);
            }
        }
        catch (MemberAccessException) { Sizing = false; }
    }

    /// <summary>
    /// A static body was made: room for the bodies that could lie on it at once (by its largest face), as many as
    /// there are bodies, so the ground under a heap does not grow its set each time one more limb lands on it.
    /// </summary>
    public void StaticAdded(RigidBody body)
    {
        if (!Sizing) return;
        var size = body.Shapes[0].WorldBoundingBox.Max - body.Shapes[0].WorldBoundingBox.Min;
        float face = MathF.Max(size.X * size.Z, MathF.Max(size.X * size.Y, size.Y * size.Z));
        int room = (int)MathF.Min(face / SquareMetresPerBody, 1 << 20);
        try
        {
            TreeNodesFreed(body.World.DynamicTree);
            if (room > ContactsPerStatic) bigStatics.Add((body, room));
            SizeStatic(body, room);
        }
        catch (MemberAccessException) { Sizing = false; }
    }

    public void StaticRemoved(RigidBody body)
    {
        for (int i = 0; i < bigStatics.Count; i++)
            if (bigStatics[i].Body == body) { bigStatics.RemoveAt(i); return; }
    }

    /// <summary>Jitter's world was emptied: its pools keep what they hold, the statics are gone.</summary>
    public void Clear()
    {
        bigStatics.Clear();
        bodiesSized = 0;
    }

    /// <summary>The queues and lists Jitter walks an island with when a contact between two of its bodies ends.</summary>
    static void SizeIslandSearch()
    {
        searchSized = true;
        var helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper == null) return;
        const BindingFlags Shared = BindingFlags.Static | BindingFlags.NonPublic;
        foreach (var name in new[] { "LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight" })
        {
            switch (helper.GetProperty(name, Shared)?.GetValue(null))
            {
                case Queue<RigidBody> queue: queue.EnsureCapacity(2 * BodiesPerIsland); break;
                case List<RigidBody> list: list.EnsureCapacity(2 * BodiesPerIsland); break;
            }
        }
    }

    /// <summary>Gives an empty bag of Jitter's world a larger array; false when the bag is not there as expected.</summary>
    static bool Widen(object owner, string bagName, int size)
    {
        const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;
        var bag = owner.GetType().GetField(bagName, Own)?.GetValue(owner);
        var items = bag?.GetType().GetField("array", Own);
        if (items?.GetValue(bag) is not Array array || array.Rank != 1) return false;
        if (array.Length < size) items.SetValue(bag, Array.CreateInstance(array.GetType().GetElementType()!, size));
        return true;
    }

    /// <summary>Room in the tree's stack of free nodes for every node it has (two per shape), as shapes join.</summary>
    static void TreeNodesFreed(DynamicTree tree) => FreeNodesOf(tree).EnsureCapacity(2 * tree.Proxies.Count);

    void SizeStatic(RigidBody body, int room)
    {
        int wanted = Math.Clamp(Math.Min(room, ArbitersPerBody * bodiesSized), ContactsPerStatic, 1 << 20);
        var contacts = ContactsOf(body);
        if (contacts.EnsureCapacity(0) < wanted) contacts.EnsureCapacity(wanted);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> LinksOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "freeNodes")]
    static extern ref Stack<int> FreeNodesOf(DynamicTree tree);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    static extern ref Stack<Arbiter> ArbiterPoolOf(JWorld world);
}
