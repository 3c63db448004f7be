using System.Numerics;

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

    // Bounds are kept beside each entry, so a query rejects most of a cube without touching the colliders.
    struct Entry
    {
        public Vector3 Min, Max;
        public Collider Collider;
        public int Layer;
    }

    struct Cell
    {
        public Entry[] Items;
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
        int x = Coord(centre.X, level), y = Coord(centre.Y, level), z = Coord(centre.Z, level);
        if (c.gridCell >= 0 && x == c.gridX && y == c.gridY && z == c.gridZ && level == c.gridLevel)
        {
            ref var same = ref cells[c.gridCell];
            same.Layers |= bit;
            Relayer(c, layer);
            same.Items[c.gridSlot] = new Entry { Min = min, Max = max, Collider = c, Layer = layer };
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
        cell.Items[cell.Count++] = new Entry { Min = min, Max = max, Collider = c, Layer = layer };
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
            Array.Clear(cell.Items);
            (cell.Items, spare.Items) = (spare.Items, cell.Items);
            return;
        }
        Array.Resize(ref cell.Items, cell.Count * 2);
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
        // Every cube goes back empty with its array, lowest on top, so the next scene (a level played again)
        // takes the room the last one needed, cube for cube in the order a new grid would hand them out.
        for (int i = cellCount - 1; i >= 0; i--)
        {
            ref var cell = ref cells[i];
            Array.Clear(cell.Items, 0, cell.Count);
            cell.Count = 0;
            cell.Layers = 0;
            freeCells.Push(i);
        }
        Array.Clear(cellsAt);
        oversize.Clear();
        oversizeLayers = 0;
        Array.Clear(CountOnLayer);
        OccupiedLayers = 0;
        Array.Clear(reach);
        extentMin = new Vector3(float.MaxValue);
        extentMax = new Vector3(float.MinValue);
    }

    /// <summary>Adds every collider on a layer of the mask whose bounds meet the box (in no set order).</summary>
    public void Query(Vector3 min, Vector3 max, uint layers, Found into)
    {
        if ((oversizeLayers & layers) != 0)
            for (int i = 0; i < oversize.Count; i++)
                if ((layers & (1u << oversize[i].gridLayer)) != 0 && BoundsMeet(oversize[i], min, max)) into.Add(oversize[i]);
        for (int level = 0; level < Levels; level++)
        {
            if (cellsAt[level] == 0) continue;
            float r = reach[level];
            int x0 = Coord(min.X - r, level), x1 = Coord(max.X + r, level);
            int y0 = Coord(min.Y - r, level), y1 = Coord(max.Y + r, level);
            int z0 = Coord(min.Z - r, level), z1 = Coord(max.Z + r, level);
            // A box spanning more cubes than this level holds is cheaper to answer by looking at every cube.
            long span = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            if (span > cellsAt[level] + 8)
            {
                for (int i = 0; i < cellCount; i++)
                    if (cells[i].Count > 0 && (int)((ulong)cells[i].Key >> 63) == level) Collect(ref cells[i], min, max, layers, into);
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        if (cellOf.TryGetValue(Key(x, y, z, level), out int index))
                            Collect(ref cells[index], min, max, layers, into);
        }
    }

    static void Collect(ref Cell cell, Vector3 min, Vector3 max, uint layers, Found into)
    {
        if ((cell.Layers & layers) == 0) return;
        var items = cell.Items;
        for (int i = 0; i < cell.Count; i++)
        {
            ref var e = ref items[i];
            if ((layers & (1u << e.Layer)) != 0
                && e.Min.X <= max.X && e.Max.X >= min.X
                && e.Min.Y <= max.Y && e.Max.Y >= min.Y
                && e.Min.Z <= max.Z && e.Max.Z >= min.Z)
                into.Add(e.Collider);
        }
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
