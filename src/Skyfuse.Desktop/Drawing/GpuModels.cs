using Raylib_cs;

namespace Skyfuse.Desktop;

/// <summary>The catalogue on the GPU: one uploaded mesh per model slot, made once at start-up.</summary>
public sealed class GpuModels
{
    public sealed class GpuModel
    {
        public CpuModel Cpu;
        public Mesh[] Slots;
        public bool[] Glow;
        /// <summary>Index of the first slot in the shared batch table.</summary>
        public int FirstSlotId;
        /// <summary>Flat models (tiles, patches) cast no blob shadow.</summary>
        public bool Flat;
    }

    readonly Dictionary<CpuModel, GpuModel> byCpu = new();
    public int SlotCount { get; private set; }
    public List<GpuModel> All { get; } = new();

    public GpuModels(ModelCatalogue catalogue)
    {
        foreach (var m in catalogue.Models.Values) Add(m);
        Add(catalogue.Missing);
    }

    void Add(CpuModel m)
    {
        // FirstSlotId is the running total before this model is counted: models of 2 and 3 slots
        // start at 0 and 2, leaving SlotCount at 5.
        var g = new GpuModel { Cpu = m, Slots = new Mesh[m.Slots.Count], Glow = new bool[m.Slots.Count], FirstSlotId = SlotCount };
        for (int i = 0; i < m.Slots.Count; i++)
        {
            g.Slots[i] = Upload(m.Slots[i]);
            g.Glow[i] = m.Slots[i].Glow;
        }
        var size = m.Size;
        // Flat means lower than a tenth of the longer side: 10 by 4 and 0.5 high is flat, since
        // 0.5 < 1.
        g.Flat = size.Y < 0.1f * MathF.Max(size.X, size.Z);
        SlotCount += m.Slots.Count;
        byCpu[m] = g;
        All.Add(g);
    }

    /// <summary>
    /// Throws for a model that was not in the catalogue at construction.
    /// </summary>
    public GpuModel Of(CpuModel m) => byCpu[m];

    /// <summary>
    /// Positions are read as plain triangles, three corners each without indices; Normals and
    /// Colors must be at least as long.
    /// </summary>
    public static unsafe Mesh Upload(CpuSlot s)
    {
        var mesh = new Mesh();
        int n = s.Positions.Count;
        mesh.VertexCount = n;
        mesh.TriangleCount = n / 3;
        if (n == 0) return mesh;
        // UnloadMesh later frees these arrays itself, so they must come from raylib's allocator.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            var p = s.Positions[i]; var q = s.Normals[i]; var c = s.Colors[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Unload()
    {
        // Empty slots were never uploaded, so they are passed over.
        foreach (var g in All)
            foreach (var m in g.Slots)
                if (m.VertexCount > 0) Raylib.UnloadMesh(m);
        All.Clear();
        byCpu.Clear();
    }
}
