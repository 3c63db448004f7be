using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Skyfuse.Engine;

/// <summary>
/// Colliders binned into cubes by the centre of their bounds (a loose grid): a move costs nothing until the
/// centre crosses into another cube, and a box query looks only at the cubes it can reach. Two sizes of cube:
/// small ones for planes and bullets, large ones (four times the edge) for the wide triggers of props and
/// areas, so neither crowds the other's query; anything wider than half a large cube goes to a short list
/// every query looks through. Each cube remembers the layers it has held, so a query with a mask skips cubes
/// of other layers without looking inside.
/// </summary>
internal sealed class ContactGrid
{
    const int Oversize = -2;
    const int Levels = 2;
    const float LargeScale = 4f;

    // Each cube keeps what a query tests apart from the colliders, in groups of four entries: each field of a group
    // (lower x, y, z, upper x, y, z, a sphere's centre and radius, the layer bit, the swept mark) is four lanes side
    // by side, so a query tests four entries at once with no branch per entry and reads a collider only where all
    // of it passed. One entry after another mispredicted a branch on nearly every entry, and a crowded cube is read
    // by every query that reaches it. A place past the last entry has no layer bit, so it never passes.
    // The last field holds the swept mark (top bit) and the change mark (the rest): the collider's number in the run
    // of changes (see PhysicsWorld.MarkChanged). The pair search drops in the scan the colliders of its own layer
    // that changed before the one looking, itself included, since of two that both changed only the earlier one
    // looks; in a crowd that all moved, most of what the scan kept was those. The two share a field because a
    // thirteenth would make every entry larger, and the scan reads every entry of every cube it reaches.
    const int Fields = 12, GroupFloats = Fields * 4;
    const int MinX = 0, MinY = 1, MinZ = 2, MaxX = 3, MaxY = 4, MaxZ = 5, CentreX = 6, CentreY = 7, CentreZ = 8, Radius = 9, Bit = 10, Marks = 11;
    const uint SweptBit = 0x80000000u, ChangeBits = ~SweptBit;

    struct Entry { public Collider Collider; }

    static void Put(ref Cell cell, int slot, Vector3 min, Vector3 max, uint bit, Collider c)
    {
        ref float g = ref cell.Packed[(slot >> 2) * GroupFloats + (slot & 3)];
        Unsafe.Add(ref g, MinX * 4) = min.X; Unsafe.Add(ref g, MinY * 4) = min.Y; Unsafe.Add(ref g, MinZ * 4) = min.Z;
        Unsafe.Add(ref g, MaxX * 4) = max.X; Unsafe.Add(ref g, MaxY * 4) = max.Y; Unsafe.Add(ref g, MaxZ * 4) = max.Z;
        var p = c.worldPosition;
        Unsafe.Add(ref g, CentreX * 4) = p.X; Unsafe.Add(ref g, CentreY * 4) = p.Y; Unsafe.Add(ref g, CentreZ * 4) = p.Z;
        Unsafe.Add(ref g, Radius * 4) = c.sphereRadius > 0f ? c.sphereRadius : -1f;   // below zero: not a sphere
        Unsafe.As<float, uint>(ref Unsafe.Add(ref g, Bit * 4)) = bit;
        Unsafe.As<float, uint>(ref Unsafe.Add(ref g, Marks * 4)) = (c.swept ? SweptBit : 0u) | (c.changeMark & ChangeBits);
    }

    /// <summary>Every entry's change mark back to zero, when the run of marks starts again.</summary>
    public void ClearMarks()
    {
        for (int i = 0; i < cellCount; i++)
        {
            ref var cell = ref cells[i];
            for (int slot = 0; slot < cell.Count; slot++)
                Unsafe.As<float, uint>(ref cell.Packed[(slot >> 2) * GroupFloats + (slot & 3) + Marks * 4]) &= SweptBit;
        }
    }

    static void Move(ref Cell cell, int from, int to)
    {
        var packed = cell.Packed;
        int a = (from >> 2) * GroupFloats + (from & 3), b = (to >> 2) * GroupFloats + (to & 3);
        for (int f = 0; f < Fields; f++) packed[b + f * 4] = packed[a + f * 4];
    }

    static void ClearBit(ref Cell cell, int slot) => cell.Packed[(slot >> 2) * GroupFloats + (slot & 3) + Bit * 4] = 0f;

    /// <summary>Arrays for a cube of this room (a multiple of four, so a query reads whole groups).</summary>
    static void Allot(ref Cell cell, int room)
    {
        cell.Items = new Entry[room];
        cell.Packed = new float[room / 4 * GroupFloats];
    }

    /// <summary>Moves a cube's first <paramref name="count"/> entries into another cube's arrays (at least as roomy).</summary>
    static void CopyEntries(ref Cell from, ref Cell to, int count)
    {
        Array.Copy(from.Items, to.Items, count);
        Array.Copy(from.Packed, to.Packed, (count + 3) / 4 * GroupFloats);
    }

    /// <summary>A probe that drops nothing beyond the bounds test.</summary>
    public static readonly Vector128<float> NoSphere = Vector128.Create(0f, 0f, 0f, -1f);

    /// <summary>A probe of a sphere: entries that are spheres farther than touching it are dropped.</summary>
    public static Vector128<float> SphereProbe(Vector3 centre, float radius) => Vector128.Create(centre.X, centre.Y, centre.Z, radius);


    struct Cell
    {
        public Entry[] Items;
        public float[] Packed;   // the groups of four, in the same places as Items
        public int Count;
        public long Key;
        public uint Layers;   // may hold layers that left; never misses one that is there
    }

    readonly float[] size = new float[Levels], inverse = new float[Levels];
    readonly float[] reach = new float[Levels];   // the widest half-extent held at each level so far
    readonly int[] cellsAt = new int[Levels];
    readonly CellTable cellOf = new();
    Cell[] cells = new Cell[64];
    int cellCount;
    // Cubes left empty go back for reuse with their arrays, so a roaming crowd settles into the same memory.
    readonly Stack<int> freeCells = new();
    readonly List<Collider> oversize = new();
    uint oversizeLayers;
    /// <summary>How many colliders each layer has in the grid, and the layers that have any.</summary>
    public readonly int[] CountOnLayer = new int[32];
    public uint OccupiedLayers { get; private set; }
    /// <summary>The layers with a trigger in the grid: a solid collider can only meet one of those.</summary>
    public uint TriggerLayers { get; private set; }
    readonly int[] triggersOnLayer = new int[32];
    Vector3 extentMin = new(float.MaxValue), extentMax = new(float.MinValue);
    // Where the centres of everything ever put in a cube lay: a query looks up no cube beyond.
    Vector3 centresMin = new(float.MaxValue), centresMax = new(float.MinValue);

    public ContactGrid(float cellSize)
    {
        size[0] = cellSize;
        size[1] = cellSize * LargeScale;
        for (int i = 0; i < Levels; i++) inverse[i] = 1f / size[i];
    }

    /// <summary>Bounds of everything ever held, for rays without an end.</summary>
    public Vector3 ExtentMin => extentMin;
    public Vector3 ExtentMax => extentMax;
    public bool IsEmpty => extentMin.X > extentMax.X;

    int Coord(float v, int level) => (int)MathF.Floor(v * inverse[level]);

    static long Key(int x, int y, int z, int level) =>
        ((long)level << 63) | ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    /// <summary>Puts a collider in, or moves it, after its bounds or layer changed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Update(Collider c)
    {
        var min = c.boundsMin;
        var max = c.boundsMax;
        extentMin = Vector3.Min(extentMin, min);
        extentMax = Vector3.Max(extentMax, max);
        var half = (max - min) * 0.5f;
        float widest = MathF.Max(half.X, MathF.Max(half.Y, half.Z));
        int layer = c.owner.Layer;
        uint bit = 1u << layer;
        int level = widest <= size[0] * 0.5f ? 0 : widest <= size[1] * 0.5f ? 1 : -1;
        if (level < 0 || !float.IsFinite(widest))
        {
            if (c.gridCell == Oversize) { oversizeLayers |= bit; Relayer(c, layer); return; }
            Remove(c);
            Count(c, layer);
            c.gridCell = Oversize;
            c.gridSlot = oversize.Count;
            c.gridLayer = layer;
            oversize.Add(c);
            oversizeLayers |= bit;
            return;
        }
        if (widest > reach[level]) reach[level] = widest;
        var centre = (min + max) * 0.5f;
        centresMin = Vector3.Min(centresMin, centre);
        centresMax = Vector3.Max(centresMax, centre);
        int x = Coord(centre.X, level), y = Coord(centre.Y, level), z = Coord(centre.Z, level);
        if (c.gridCell >= 0 && x == c.gridX && y == c.gridY && z == c.gridZ && level == c.gridLevel)
        {
            ref var same = ref cells[c.gridCell];
            same.Layers |= bit;
            Relayer(c, layer);
            Put(ref same, c.gridSlot, min, max, bit, c);
            return;
        }
        Remove(c);
        long key = Key(x, y, z, level);
        if (!cellOf.TryGetValue(key, out int index))
        {
            if (!freeCells.TryPop(out index))
            {
                if (cellCount == cells.Length) Array.Resize(ref cells, cellCount * 2);
                index = cellCount++;
                // Twenty-four places (56 bytes each over the two arrays, about what the 32 entries of 40 bytes
                // cost before): a crowd of 200 bodies steering about a small box peaks at 21 in one cube, and
                // twenty made that cube grow minutes into play.
                Allot(ref cells[index], 24);
            }
            cells[index].Key = key;
            cellOf.Add(key, index);
            cellsAt[level]++;
        }
        Count(c, layer);
        ref var cell = ref cells[index];
        if (cell.Count == cell.Items.Length) Widen(ref cell);
        c.gridCell = index;
        c.gridSlot = cell.Count;
        c.gridLayer = layer;
        c.gridLevel = (byte)level;
        c.gridX = x; c.gridY = y; c.gridZ = z;
        Put(ref cell, cell.Count, min, max, bit, c);
        cell.Items[cell.Count++].Collider = c;
        // The scan's room grows with what the grid holds, so a query never needs more (see Collect).
        if (++held > kept.Length) kept = new long[kept.Length * 2];
        cell.Layers |= bit;
    }

    /// <summary>
    /// A full cube takes the larger array of an empty one where there is one, so a heap drifting from cube to cube
    /// reuses the room it needed before; only a crowd larger than any before grows an array.
    /// </summary>
    void Widen(ref Cell cell)
    {
        foreach (int free in freeCells)
        {
            ref var spare = ref cells[free];
            if (spare.Items.Length <= cell.Items.Length) continue;
            // An empty cube's array holds nothing, so the full one's entries move over and its array goes back clean.
            CopyEntries(ref cell, ref spare, cell.Count);
            Array.Clear(cell.Items);
            Array.Clear(cell.Packed);
            (cell.Items, spare.Items) = (spare.Items, cell.Items);
            (cell.Packed, spare.Packed) = (spare.Packed, cell.Packed);
            return;
        }
        var wider = new Cell();
        Allot(ref wider, cell.Count * 2);
        CopyEntries(ref cell, ref wider, cell.Count);
        cell.Items = wider.Items;
        cell.Packed = wider.Packed;
    }

    void Relayer(Collider c, int layer)
    {
        if (c.gridLayer == layer) return;
        Uncount(c, c.gridLayer);
        Count(c, layer);
        c.gridLayer = layer;
    }

    // A collider's trigger flag only changes while it is out of the grid (it is placed anew), so the flag it has
    // when it goes in is the one it has when it leaves.
    void Count(Collider c, int layer)
    {
        if (CountOnLayer[layer]++ == 0) OccupiedLayers |= 1u << layer;
        if (c.appliedTrigger && triggersOnLayer[layer]++ == 0) TriggerLayers |= 1u << layer;
    }

    void Uncount(Collider c, int layer)
    {
        if (--CountOnLayer[layer] == 0) OccupiedLayers &= ~(1u << layer);
        if (c.appliedTrigger && --triggersOnLayer[layer] == 0) TriggerLayers &= ~(1u << layer);
    }

    public void Remove(Collider c)
    {
        if (c.gridCell == -1) return;
        Uncount(c, c.gridLayer);
        if (c.gridCell == Oversize)
        {
            int last = oversize.Count - 1;
            var moved = oversize[last];
            oversize[c.gridSlot] = moved;
            moved.gridSlot = c.gridSlot;
            oversize.RemoveAt(last);
            if (oversize.Count == 0) oversizeLayers = 0;
        }
        else
        {
            ref var cell = ref cells[c.gridCell];
            int last = --cell.Count;
            held--;
            var moved = cell.Items[last];
            cell.Items[c.gridSlot] = moved;
            Move(ref cell, last, c.gridSlot);
            moved.Collider.gridSlot = c.gridSlot;
            cell.Items[last] = default;
            ClearBit(ref cell, last);
            if (cell.Count == 0)
            {
                cell.Layers = 0;
                cellOf.Remove(cell.Key);
                cellsAt[c.gridLevel]--;
                freeCells.Push(c.gridCell);
            }
        }
        c.gridCell = -1;
    }

    public void Clear()
    {
        cellOf.Clear();
        freeCells.Clear();
        // Every cube goes back empty with its array, lowest on top, so the next scene (a level played again)
        // takes the room the last one needed, cube for cube in the order a new grid would hand them out.
        for (int i = cellCount - 1; i >= 0; i--)
        {
            ref var cell = ref cells[i];
            Array.Clear(cell.Items, 0, cell.Count);
            Array.Clear(cell.Packed, 0, (cell.Count + 3) / 4 * GroupFloats);   // no layer bits left behind
            cell.Count = 0;
            cell.Layers = 0;
            freeCells.Push(i);
        }
        held = 0;
        Array.Clear(cellsAt);
        oversize.Clear();
        oversizeLayers = 0;
        Array.Clear(CountOnLayer);
        OccupiedLayers = 0;
        Array.Clear(triggersOnLayer);
        TriggerLayers = 0;
        Array.Clear(reach);
        extentMin = new Vector3(float.MaxValue);
        extentMax = new Vector3(float.MinValue);
        centresMin = new Vector3(float.MaxValue);
        centresMax = new Vector3(float.MinValue);
    }

    /// <summary>Adds every collider on a layer of the mask whose bounds meet the box (in no set order).</summary>
    public void Query(Vector3 min, Vector3 max, uint layers, Found into) => Query(min, max, layers, NoSphere, false, default, into);

    /// <summary>
    /// Who looks, for the pair search: entries on the layer <see cref="Bit"/> whose change mark lies from
    /// <see cref="First"/> up to <see cref="Mark"/> (the looker's own) are dropped. A mark below the first (changed
    /// in an earlier step) wraps round to a large distance, so it stays. The default (no bit) drops nothing.
    /// </summary>
    public struct Looker
    {
        public uint Bit, First, Mark;
    }

    /// <summary>
    /// As <see cref="Query(Vector3, Vector3, uint, Found)"/>, dropping as well the spheres that lie clearly apart
    /// from the probe sphere (radius below zero: none); with <paramref name="sweptToo"/> false, only spheres that
    /// were not swept are dropped. What is left still needs the exact test: this one leaves room for rounding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Query(Vector3 min, Vector3 max, uint layers, Vector128<float> probe, bool sweptToo, Looker looker, Found into)
    {
        if ((oversizeLayers & layers) != 0)
            for (int i = 0; i < oversize.Count; i++)
                if ((layers & (1u << oversize[i].gridLayer)) != 0 && BoundsMeet(oversize[i], min, max)) into.Add(oversize[i]);
        for (int level = 0; level < Levels; level++)
        {
            if (cellsAt[level] == 0) continue;
            // A cube holds what is centred in it, so a box reaches the cubes within the widest half-extent of it;
            // no centre lies outside what the grid ever held, so cubes past that are not looked up.
            float r = reach[level];
            var from = Vector3.Max(min - new Vector3(r), centresMin);
            var to = Vector3.Min(max + new Vector3(r), centresMax);
            if (!(from.X <= to.X && from.Y <= to.Y && from.Z <= to.Z)) continue;
            int x0 = Coord(from.X, level), x1 = Coord(to.X, level);
            int y0 = Coord(from.Y, level), y1 = Coord(to.Y, level);
            int z0 = Coord(from.Z, level), z1 = Coord(to.Z, level);
            // A box spanning more cubes than this level holds is cheaper to answer by looking at every cube.
            long span = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (span > cellsAt[level] + 8)
            {
                for (int i = 0; i < cellCount; i++)
                    if (cells[i].Count > 0 && (int)((ulong)cells[i].Key >> 63) == level && (cells[i].Layers & layers) != 0) Reach(i);
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        if (cellOf.TryGetValue(Key(x, y, z, level), out int index) && (cells[index].Layers & layers) != 0)
                            Reach(index);
        }
        if (reachedCount > 0) Collect(min, max, layers, probe, sweptToo, looker, into);
    }

    // The cubes a query reaches, found first and then read in one pass.
    int[] reached = new int[64];
    int reachedCount;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Reach(int cell)
    {
        if (reachedCount == reached.Length) Array.Resize(ref reached, reachedCount * 2);
        reached[reachedCount++] = cell;
    }

    // Entries a query's scan kept, as cube (high half) and place (low half): the scan stores numbers only, so it makes no call that would
    // cost its vectors their registers; the colliders are looked up after it.
    long[] kept = new long[256];
    int held;   // entries in the cubes (the oversize list apart)

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Collect(Vector3 min, Vector3 max, uint layers, Vector128<float> probe, bool sweptToo, Looker looker, Found into)
    {
        // The scan makes no call: a call anywhere in it made the compiler keep the dozen broadcast bounds on the stack
        // and load them again for every group. Its room is never short (it has a place for every entry the cubes
        // hold, grown as they fill), so it needs none.
        var loX = Vector128.Create(min.X); var loY = Vector128.Create(min.Y); var loZ = Vector128.Create(min.Z);
        var hiX = Vector128.Create(max.X); var hiY = Vector128.Create(max.Y); var hiZ = Vector128.Create(max.Z);
        var mask = Vector128.Create(layers);
        float probeRadius = probe.GetElement(3);
        bool useProbe = probeRadius >= 0f;
        var px = Vector128.Create(probe.GetElement(0)); var py = Vector128.Create(probe.GetElement(1)); var pz = Vector128.Create(probe.GetElement(2));
        var pr = Vector128.Create(probeRadius);
        // Spheres apart by clearly more than touching are dropped (room is left for rounding: the exact test follows).
        var slack = Vector128.Create(1.0001f);
        var tiny = Vector128.Create(1e-6f);
        var sweptCounts = sweptToo ? Vector128<uint>.Zero : Vector128<uint>.AllBitsSet;
        bool useLooker = looker.Bit != 0;
        var lookerBit = Vector128.Create(looker.Bit);
        var first = Vector128.Create(looker.First);
        var lookerDistance = Vector128.Create(looker.Mark - looker.First);
        var changeBits = Vector128.Create(ChangeBits);
        int count = 0;
        var keep = kept;
        var cellsNow = cells;
        for (int k = 0; k < reachedCount; k++)
        {
            int cellIndex = reached[k];
            ref var cell = ref cellsNow[cellIndex];
            int n = cell.Count;
            if ((n + 3) / 4 * GroupFloats > cell.Packed.Length) continue;   // never: keeps the reads below in range
            if (count + n > keep.Length) break;   // never: there is a place for every entry the cubes hold
            ref float g = ref MemoryMarshal.GetArrayDataReference(cell.Packed);
            for (int i = 0; i < n; i += 4, g = ref Unsafe.Add(ref g, GroupFloats))
            {
                var meet = Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref g, MinX * 4), hiX)
                    & Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref g, MinY * 4), hiY)
                    & Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref g, MinZ * 4), hiZ)
                    & Vector128.GreaterThanOrEqual(Vector128.LoadUnsafe(ref g, MaxX * 4), loX)
                    & Vector128.GreaterThanOrEqual(Vector128.LoadUnsafe(ref g, MaxY * 4), loY)
                    & Vector128.GreaterThanOrEqual(Vector128.LoadUnsafe(ref g, MaxZ * 4), loZ);
                ref uint gu = ref Unsafe.As<float, uint>(ref g);
                var onLayer = ~Vector128.Equals(Vector128.LoadUnsafe(ref gu, Bit * 4) & mask, Vector128<uint>.Zero);
                var pass = meet.AsUInt32() & onLayer;
                if (useProbe)
                {
                    var r = Vector128.LoadUnsafe(ref g, Radius * 4);
                    var dx = Vector128.LoadUnsafe(ref g, CentreX * 4) - px;
                    var dy = Vector128.LoadUnsafe(ref g, CentreY * 4) - py;
                    var dz = Vector128.LoadUnsafe(ref g, CentreZ * 4) - pz;
                    var sum = r + pr;
                    var apart = Vector128.GreaterThan(dx * dx + dy * dy + dz * dz, sum * sum * slack + tiny);
                    var trusted = Vector128.GreaterThan(r, Vector128<float>.Zero).AsUInt32()
                        & ~(Vector128.ShiftRightArithmetic(Vector128.LoadUnsafe(ref gu, Marks * 4).AsInt32(), 31).AsUInt32() & sweptCounts);
                    pass &= ~(apart.AsUInt32() & trusted);
                }
                if (useLooker)
                {
                    var sameLayer = ~Vector128.Equals(Vector128.LoadUnsafe(ref gu, Bit * 4) & lookerBit, Vector128<uint>.Zero);
                    var before = Vector128.LessThanOrEqual((Vector128.LoadUnsafe(ref gu, Marks * 4) & changeBits) - first, lookerDistance);
                    pass &= ~(sameLayer & before);
                }
                uint found = pass.ExtractMostSignificantBits();
                while (found != 0)
                {
                    keep[count++] = ((long)cellIndex << 32) | (uint)(i + BitOperations.TrailingZeroCount(found));
                    found &= found - 1;
                }
            }
        }
        reachedCount = 0;
        if (into.Count + count > into.Items.Length) Array.Resize(ref into.Items, Math.Max(into.Items.Length * 2, into.Count + count));
        var slots = into.Items;
        int put = into.Count;
        for (int k = 0; k < count; k++)
        {
            long h = kept[k];
            slots[put++].Collider = cells[(int)(h >> 32)].Items[(int)(uint)h].Collider;
        }
        into.Count = put;
    }

    public static bool BoundsMeet(Collider c, Vector3 min, Vector3 max) =>
        c.boundsMin.X <= max.X && c.boundsMax.X >= min.X
        && c.boundsMin.Y <= max.Y && c.boundsMax.Y >= min.Y
        && c.boundsMin.Z <= max.Z && c.boundsMax.Z >= min.Z;
}

/// <summary>
/// Colliders a grid query found. Held in a struct array, so adding one skips the type check a store into a
/// reference array costs.
/// </summary>
internal sealed class Found
{
    public struct Slot { public Collider Collider; }

    public Slot[] Items = new Slot[256];
    public int Count;

    public void Add(Collider c)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
        Items[Count++].Collider = c;
    }

    public void Clear()
    {
        Array.Clear(Items, 0, Count);
        Count = 0;
    }
}
