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

    // Bounds are kept beside each entry, so a query rejects most of a cube without touching the colliders. They
    // are four lanes each, tested all at once (a test of one axis after another mispredicted a branch on nearly
    // every entry); the fourth lanes carry the layer and whether the bounds were swept. A crowded cube is read
    // entry after entry by every query that reaches it, so an entry stays at 40 bytes: a sphere's centre and
    // radius, which let a query about a sphere drop the ones whose corners alone met it, sit in a second array.
    struct Entry
    {
        public Vector128<float> Min;   // fourth lane: the layer, as an int
        public Vector128<float> Max;   // fourth lane: 1 (as an int) when the bounds cover a swept path
        public Collider Collider;

        public Entry(Vector3 min, Vector3 max, Collider c, int layer)
        {
            Min = Vector128.Create(min.X, min.Y, min.Z, BitConverter.Int32BitsToSingle(layer));
            Max = Vector128.Create(max.X, max.Y, max.Z, BitConverter.Int32BitsToSingle(c.swept ? 1 : 0));
            Collider = c;
        }

        public int Layer => Min.AsInt32().GetElement(3);
        public bool Swept => Max.AsInt32().GetElement(3) != 0;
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

    static Vector128<float> Lanes(Vector3 v) => Vector128.Create(v.X, v.Y, v.Z, 0f);

    struct Cell
    {
        public Entry[] Items;
        public Vector128<float>[] Spheres;   // SphereOf each entry, in the same places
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
            same.Items[c.gridSlot] = new Entry(min, max, c, layer);
            same.Spheres[c.gridSlot] = SphereOf(c);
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
                cells[index].Items = new Entry[32];
                cells[index].Spheres = new Vector128<float>[32];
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
        cell.Items[cell.Count++] = new Entry(min, max, c, layer);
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
            Array.Copy(cell.Items, spare.Items, cell.Count);
            Array.Copy(cell.Spheres, spare.Spheres, cell.Count);
            Array.Clear(cell.Items);
            (cell.Items, spare.Items) = (spare.Items, cell.Items);
            (cell.Spheres, spare.Spheres) = (spare.Spheres, cell.Spheres);
            return;
        }
        Array.Resize(ref cell.Items, cell.Count * 2);
        Array.Resize(ref cell.Spheres, cell.Count * 2);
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
            moved.Collider.gridSlot = c.gridSlot;
            cell.Items[last] = default;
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
        var lo = Lanes(min);
        var hi = Lanes(max);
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
        if (reachedCount > 0) Collect(lo, hi, layers, probe, sweptToo, into);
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
    void Collect(Vector128<float> min, Vector128<float> max, uint layers, Vector128<float> probe, bool sweptToo, Found into)
    {
        float probeRadius = probe.GetElement(3);
        bool useProbe = probeRadius >= 0f;
        var xyz = Vector128.Create(1f, 1f, 1f, 0f);
        int count = 0;
        for (int k = 0; k < reachedCount; k++)
        {
            int cellIndex = reached[k];
            ref var cell = ref cells[cellIndex];
            var items = cell.Items;
            var spheres = cell.Spheres;
            int n = Math.Min(cell.Count, Math.Min(items.Length, spheres.Length));
            if (count + n > kept.Length) Array.Resize(ref kept, Math.Max(kept.Length * 2, count + n));
            var keep = kept;
            ref var e0 = ref MemoryMarshal.GetArrayDataReference(items);
            for (int i = 0; i < n; i++)
            {
                ref var e = ref Unsafe.Add(ref e0, i);
                var eMin = e.Min;
                if ((layers & (1u << eMin.AsInt32().GetElement(3))) == 0) continue;
                var meet = Vector128.LessThanOrEqual(eMin, max) & Vector128.GreaterThanOrEqual(e.Max, min);
                if ((meet.ExtractMostSignificantBits() & 7) != 7) continue;
                if (!useProbe) { keep[count++] = ((long)cellIndex << 32) | (uint)i; continue; }
                var sphere = spheres[i];
                float r = sphere.GetElement(3);
                if (r > 0f && (sweptToo || !e.Swept))
                {
                    var d = (sphere - probe) * xyz;
                    float sum = r + probeRadius;
                    if (Vector128.Dot(d, d) > sum * sum * 1.0001f + 1e-6f) continue;
                }
                keep[count++] = ((long)cellIndex << 32) | (uint)i;
            }
        }
        reachedCount = 0;
        if (into.Count + count > into.Items.Length) Array.Resize(ref into.Items, Math.Max(into.Items.Length * 2, into.Count + count));
        var slots = into.Items;
        int at = into.Count;
        for (int k = 0; k < count; k++)
        {
            long h = kept[k];
            slots[at++].Collider = cells[(int)(h >> 32)].Items[(int)(uint)h].Collider;
        }
        into.Count = at;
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
