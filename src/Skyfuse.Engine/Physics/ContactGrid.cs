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

    // Each cube keeps its entries' bounds apart from the colliders, axis by axis (all the lower x, then all the
    // lower y, ...), with each entry's layer as a bit beside them: a query tests four entries at once and reads a
    // collider only where its bounds met. One entry after another mispredicted a branch on nearly every entry, and
    // a crowded cube is read by every query that reaches it. A place past the last entry has no layer bit, so it
    // never meets anything. A sphere's centre and radius, which let a query about a sphere drop the ones whose
    // corners alone met it, sit in a third array.
    struct Entry
    {
        public Collider Collider;
        public bool Swept;   // its bounds cover a path: only they may be trusted

        public Entry(Collider c) { Collider = c; Swept = c.swept; }
    }

    const int Rows = 6;   // lower x, y, z, upper x, y, z

    static void PutBounds(ref Cell cell, int slot, Vector3 min, Vector3 max, uint bit)
    {
        int cap = cell.Items.Length;
        var b = cell.Bounds;
        b[slot] = min.X; b[cap + slot] = min.Y; b[2 * cap + slot] = min.Z;
        b[3 * cap + slot] = max.X; b[4 * cap + slot] = max.Y; b[5 * cap + slot] = max.Z;
        cell.Bits[slot] = bit;
    }

    static void MoveBounds(ref Cell cell, int from, int to)
    {
        int cap = cell.Items.Length;
        var b = cell.Bounds;
        for (int r = 0; r < Rows; r++) b[r * cap + to] = b[r * cap + from];
        cell.Bits[to] = cell.Bits[from];
    }

    /// <summary>Arrays for a cube of this room; the room is a multiple of four, so a query reads whole groups.</summary>
    static void Allot(ref Cell cell, int room)
    {
        cell.Items = new Entry[room];
        cell.Spheres = new Vector128<float>[room];
        cell.Bounds = new float[Rows * room];
        cell.Bits = new uint[room];
    }

    /// <summary>Moves a cube's first <paramref name="count"/> entries into another cube's arrays (at least as roomy).</summary>
    static void CopyEntries(ref Cell from, ref Cell to, int count)
    {
        Array.Copy(from.Items, to.Items, count);
        Array.Copy(from.Spheres, to.Spheres, count);
        Array.Copy(from.Bits, to.Bits, count);
        int a = from.Items.Length, b = to.Items.Length;
        for (int r = 0; r < Rows; r++) Array.Copy(from.Bounds, r * a, to.Bounds, r * b, count);
    }

    /// <summary>A sphere's centre and radius (below zero for other shapes), beside its entry.</summary>
    static Vector128<float> SphereOf(Collider c)
    {
        var p = c.worldPosition;
        return Vector128.Create(p.X, p.Y, p.Z, c.sphereRadius > 0f ? c.sphereRadius : -1f);
    }

    /// <summary>A probe that drops nothing beyond the bounds test.</summary>
    public static readonly Vector128<float> NoSphere = Vector128.Create(0f, 0f, 0f, -1f);

    /// <summary>A probe of a sphere: entries that are spheres farther than touching it are dropped.</summary>
    public static Vector128<float> SphereProbe(Vector3 centre, float radius) => Vector128.Create(centre.X, centre.Y, centre.Z, radius);


    struct Cell
    {
        public Entry[] Items;
        public Vector128<float>[] Spheres;   // SphereOf each entry, in the same places
        public float[] Bounds;               // Rows rows of Items.Length
        public uint[] Bits;                  // 1 << layer of each entry; 0 past the last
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
            Count(layer);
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
            same.Items[c.gridSlot] = new Entry(c);
            same.Spheres[c.gridSlot] = SphereOf(c);
            PutBounds(ref same, c.gridSlot, min, max, bit);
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
                Allot(ref cells[index], 32);
            }
            cells[index].Key = key;
            cellOf.Add(key, index);
            cellsAt[level]++;
        }
        Count(layer);
        ref var cell = ref cells[index];
        if (cell.Count == cell.Items.Length) Widen(ref cell);
        c.gridCell = index;
        c.gridSlot = cell.Count;
        c.gridLayer = layer;
        c.gridLevel = level;
        c.gridX = x; c.gridY = y; c.gridZ = z;
        cell.Spheres[cell.Count] = SphereOf(c);
        PutBounds(ref cell, cell.Count, min, max, bit);
        cell.Items[cell.Count++] = new Entry(c);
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
            Array.Clear(cell.Bits);
            (cell.Items, spare.Items) = (spare.Items, cell.Items);
            (cell.Spheres, spare.Spheres) = (spare.Spheres, cell.Spheres);
            (cell.Bounds, spare.Bounds) = (spare.Bounds, cell.Bounds);
            (cell.Bits, spare.Bits) = (spare.Bits, cell.Bits);
            return;
        }
        var wider = new Cell();
        Allot(ref wider, cell.Count * 2);
        CopyEntries(ref cell, ref wider, cell.Count);
        cell.Items = wider.Items;
        cell.Spheres = wider.Spheres;
        cell.Bounds = wider.Bounds;
        cell.Bits = wider.Bits;
    }

    void Relayer(Collider c, int layer)
    {
        if (c.gridLayer == layer) return;
        Uncount(c.gridLayer);
        Count(layer);
        c.gridLayer = layer;
    }

    void Count(int layer)
    {
        if (CountOnLayer[layer]++ == 0) OccupiedLayers |= 1u << layer;
    }

    void Uncount(int layer)
    {
        if (--CountOnLayer[layer] == 0) OccupiedLayers &= ~(1u << layer);
    }

    public void Remove(Collider c)
    {
        if (c.gridCell == -1) return;
        Uncount(c.gridLayer);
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
            var moved = cell.Items[last];
            cell.Items[c.gridSlot] = moved;
            cell.Spheres[c.gridSlot] = cell.Spheres[last];
            MoveBounds(ref cell, last, c.gridSlot);
            moved.Collider.gridSlot = c.gridSlot;
            cell.Items[last] = default;
            cell.Bits[last] = 0;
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
        for (int i = 0; i < cellCount; i++) cells[i] = default;
        cellCount = 0;
        Array.Clear(cellsAt);
        oversize.Clear();
        oversizeLayers = 0;
        Array.Clear(CountOnLayer);
        OccupiedLayers = 0;
        Array.Clear(reach);
        extentMin = new Vector3(float.MaxValue);
        extentMax = new Vector3(float.MinValue);
        centresMin = new Vector3(float.MaxValue);
        centresMax = new Vector3(float.MinValue);
    }

    /// <summary>Adds every collider on a layer of the mask whose bounds meet the box (in no set order).</summary>
    public void Query(Vector3 min, Vector3 max, uint layers, Found into) => Query(min, max, layers, NoSphere, false, into);

    /// <summary>
    /// As <see cref="Query(Vector3, Vector3, uint, Found)"/>, dropping as well the spheres that lie clearly apart
    /// from the probe sphere (radius below zero: none); with <paramref name="sweptToo"/> false, only spheres that
    /// were not swept are dropped. What is left still needs the exact test: this one leaves room for rounding.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Query(Vector3 min, Vector3 max, uint layers, Vector128<float> probe, bool sweptToo, Found into)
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
        if (reachedCount > 0) Collect(min, max, layers, probe, sweptToo, into);
    }

    // The cubes a query reaches, found first and then read in one pass.
    int[] reached = new int[64];
    int reachedCount;

    void Reach(int cell)
    {
        if (reachedCount == reached.Length) Array.Resize(ref reached, reachedCount * 2);
        reached[reachedCount++] = cell;
    }

    // Entries a query's scan kept, as cube (high half) and place (low half): the scan stores numbers only, so it makes no call that would
    // cost its vectors their registers; the colliders are looked up after it.
    long[] kept = new long[256];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Collect(Vector3 min, Vector3 max, uint layers, Vector128<float> probe, bool sweptToo, Found into)
    {
        float probeRadius = probe.GetElement(3);
        bool useProbe = probeRadius >= 0f;
        var xyz = Vector128.Create(1f, 1f, 1f, 0f);
        var loX = Vector128.Create(min.X); var loY = Vector128.Create(min.Y); var loZ = Vector128.Create(min.Z);
        var hiX = Vector128.Create(max.X); var hiY = Vector128.Create(max.Y); var hiZ = Vector128.Create(max.Z);
        var mask = Vector128.Create(layers);
        int count = 0;
        for (int k = 0; k < reachedCount; k++)
        {
            int cellIndex = reached[k];
            ref var cell = ref cells[cellIndex];
            int cap = cell.Items.Length;
            int n = cell.Count;
            if (n > cap || cell.Bits.Length < cap || cell.Bounds.Length < Rows * cap) continue;   // never: keeps the reads below in range
            if (count + n > kept.Length) Array.Resize(ref kept, Math.Max(kept.Length * 2, count + n));
            var keep = kept;
            ref float b = ref MemoryMarshal.GetArrayDataReference(cell.Bounds);
            ref uint bits = ref MemoryMarshal.GetArrayDataReference(cell.Bits);
            nuint c1 = (nuint)cap, c2 = c1 * 2, c3 = c1 * 3, c4 = c1 * 4, c5 = c1 * 5;
            for (int i = 0; i < n; i += 4)
            {
                nuint at = (nuint)i;
                var meet = Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref b, at), hiX)
                    & Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref b, c1 + at), hiY)
                    & Vector128.LessThanOrEqual(Vector128.LoadUnsafe(ref b, c2 + at), hiZ)
                    & Vector128.GreaterThanOrEqual(Vector128.LoadUnsafe(ref b, c3 + at), loX)
                    & Vector128.GreaterThanOrEqual(Vector128.LoadUnsafe(ref b, c4 + at), loY)
                    & Vector128.GreaterThanOrEqual(Vector128.LoadUnsafe(ref b, c5 + at), loZ);
                var onLayer = ~Vector128.Equals(Vector128.LoadUnsafe(ref bits, at) & mask, Vector128<uint>.Zero);
                uint found = (meet & onLayer.AsSingle()).ExtractMostSignificantBits();
                while (found != 0)
                {
                    int slot = i + BitOperations.TrailingZeroCount(found);
                    found &= found - 1;
                    if (useProbe)
                    {
                        var sphere = cell.Spheres[slot];
                        float r = sphere.GetElement(3);
                        if (r > 0f && (sweptToo || !cell.Items[slot].Swept))
                        {
                            var d = (sphere - probe) * xyz;
                            float sum = r + probeRadius;
                            if (Vector128.Dot(d, d) > sum * sum * 1.0001f + 1e-6f) continue;
                        }
                    }
                    keep[count++] = ((long)cellIndex << 32) | (uint)slot;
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
