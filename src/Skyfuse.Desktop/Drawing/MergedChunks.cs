using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skyfuse.Engine;
using Mesh = Raylib_cs.Mesh;

namespace Skyfuse.Desktop;

/// <summary>
/// Draws the chunks of the engine's static groups (a prop field's props) as one mesh per look each: the members'
/// model slots put into world space once, when the chunk changes, instead of a draw per model every frame.
/// </summary>
/// <remarks>
/// A chunk is drawn merged only while its mesh was built from its members as they are now; until then (a field
/// just renewed, a member just left) its members are drawn on their own as any renderer is, so nothing is ever
/// missing or out of place. On a software rasteriser, so is a chunk of which less than three quarters (in corners)
/// is in view. Rebuilds are spread: a frame rebuilds chunks up to a budget of corners, those in view
/// first. The merged corners carry what the shader would have made of them: world positions, normals turned the
/// way the shader turns them, and a material's colour in place of the model's when it is an exact 8-bit colour
/// (as every colour of the content is), so chunks of differently painted props still share one draw per look.
/// </remarks>
public sealed class MergedChunks
{
    /// <summary>One look's merged mesh in a chunk. Its buffers are sized with room to spare and rewritten in place.</summary>
    sealed class Part
    {
        public SurfaceLook Look;
        public Mesh Gpu;
        public int Capacity;
        public int Count;
    }

    sealed class Built
    {
        public int Version = -1;
        public readonly List<Part> Parts = new();
        // Each member's slot looks as built, to notice a material edited in place; indexed like the chunk's
        // members, which are the ones it was built from while the versions agree.
        public readonly List<SurfaceLook> Looks = new();
        // Each member's model, found once per build: a member whose model is replaced leaves the chunk.
        public readonly List<GpuModels.GpuModel> Models = new();
        public readonly List<int> FirstLook = new();
        public readonly List<int> Corners = new();
        public int TotalCorners;
        public int SeenFrame;
        public int DrawnFrame = -1;
        public bool Listed;
    }

    readonly Func<string, GpuModels.GpuModel> modelFor;
    readonly List<Built> all = new();
    readonly List<Built> drawn = new();
    readonly List<(SurfaceLook look, int count)> counts = new();
    readonly List<StaticChunk> stale = new();
    int currentFrame;

    /// <summary>The share of a chunk's corners that must be in view for the chunk to be drawn merged; below it, its
    /// members in view are drawn on their own (see <see cref="RenderQuality.MergedSeenShare"/>).</summary>
    public float SeenShareToMerge;

    /// <summary>Corners rebuilt per frame at most, beyond the first chunk: a renewed field is merged over a few
    /// frames rather than in one long one.</summary>
    public int CornerBudget = 4000;

    public int ChunksDrawn { get; private set; }
    /// <summary>Rebuilds after a scene's first frame (renewed fields), with their corners and times.</summary>
    public int Rebuilds { get; private set; }
    public long CornersRebuilt { get; private set; }
    public double RebuildMsTotal { get; private set; }
    public double RebuildMsMax { get; private set; }
    /// <summary>The most time the rebuilds of one frame took, after a scene's first frame.</summary>
    public double FrameRebuildMsMax { get; private set; }
    /// <summary>The longest first frame of a scene's rebuilds: every field at once, the code's first run among them.</summary>
    public double FirstFrameMsMax { get; private set; }

    public MergedChunks(Func<string, GpuModels.GpuModel> modelFor) { this.modelFor = modelFor; }

    /// <summary>Whether this renderer is drawn as part of its chunk this frame (and so not on its own).</summary>
    public bool Merged(MeshRenderer r)
    {
        var c = r.StaticChunk;
        return c != null && c.HostState is Built b && b.Version == c.Version && b.DrawnFrame == currentFrame;
    }

    /// <summary>Chunks in view drawn by their members in view instead, this frame (mostly out of view).</summary>
    public int ChunksLoose { get; private set; }

    /// <summary>Checks the chunks in view, rebuilds what the budget allows, and lists the chunks to draw.</summary>
    public void Prepare(RenderWorld render, int frame)
    {
        currentFrame = frame;
        if (frame % 120 == 0) ForgetUnseen(frame);
        drawn.Clear();
        stale.Clear();
        ChunksDrawn = 0;
        ChunksLoose = 0;
        var groups = render.StaticGroups;
        for (int g = 0; g < groups.Count; g++)
        {
            var chunks = groups[g].Chunks;
            for (int i = 0; i < chunks.Count; i++)
            {
                var c = chunks[i];
                if (c.Members.Count == 0) continue;
                var b = c.HostState as Built;
                if (b != null) b.SeenFrame = frame;
                if (b != null && b.Version == c.Version && c.IsVisible) LooksHold(b, c);
                if (b == null || b.Version != c.Version) stale.Add(c);
            }
        }
        // Those in view first: they are the ones drawn one by one meanwhile.
        if (stale.Count > 0)
        {
            double frameMs = 0;
            int corners = 0;
            // A scene's first fields all arrive at once, before anything was built: that frame is counted apart.
            bool first = all.Count == 0;
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < stale.Count; i++)
                {
                    var c = stale[i];
                    if (c.IsVisible != (pass == 0) || c.HostState is Built b0 && b0.Version == c.Version) continue;
                    if (corners > 0 && corners >= CornerBudget) break;
                    long start = Stopwatch.GetTimestamp();
                    corners += Rebuild(c);
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    frameMs += ms;
                    if (first) continue;
                    Rebuilds++;
                    RebuildMsTotal += ms;
                    RebuildMsMax = Math.Max(RebuildMsMax, ms);
                }
            if (first) FirstFrameMsMax = Math.Max(FirstFrameMsMax, frameMs);
            else
            {
                CornersRebuilt += corners;
                FrameRebuildMsMax = Math.Max(FrameRebuildMsMax, frameMs);
            }
        }
        for (int g = 0; g < groups.Count; g++)
        {
            var chunks = groups[g].Chunks;
            for (int i = 0; i < chunks.Count; i++)
            {
                var c = chunks[i];
                if (!c.IsVisible || c.HostState is not Built b || b.Version != c.Version) continue;
                // A chunk mostly out of view can be cheaper as its members in view, which share their models' draws.
                if (SeenShareToMerge > 0f)
                {
                    int seen = 0;
                    var members = c.Members;
                    for (int m = 0; m < members.Count; m++)
                        if (members[m].IsVisible) seen += b.Corners[m];
                    if (seen < SeenShareToMerge * b.TotalCorners) { ChunksLoose++; continue; }
                }
                b.DrawnFrame = frame;
                drawn.Add(b);
                ChunksDrawn++;
            }
        }
    }

    // A member whose material was edited in place no longer looks as it was merged: it leaves, and the chunk is
    // built again without it.
    void LooksHold(Built b, StaticChunk c)
    {
        var members = c.Members;
        for (int m = 0; m < members.Count; m++)
        {
            var r = members[m];
            var mats = r.Materials;
            var g = b.Models[m];
            int first = b.FirstLook[m];
            for (int i = 0; i < g.Slots.Length; i++)
            {
                if (SurfaceLook.Of(mats != null && i < mats.Length ? mats[i] : null, g.Glow[i]) == b.Looks[first + i]) continue;
                // Leaving changes the chunk's version (and its members' order): the rest waits for the rebuild.
                r.LeaveStatic();
                return;
            }
        }
    }

    /// <summary>Draws the merged meshes of the chunks in view whose looks are (or are not) see-through.</summary>
    public void Draw(FlatShader shader, bool transparent, ref int drawCalls, ref int instances, ref int corners)
    {
        for (int i = 0; i < drawn.Count; i++)
        {
            var b = drawn[i];
            for (int p = 0; p < b.Parts.Count; p++)
            {
                var part = b.Parts[p];
                if (part.Count == 0 || part.Look.Transparent != transparent) continue;
                shader.SetLook(part.Look);
                shader.DrawWorld(part.Gpu);
                drawCalls++;
                instances++;
                corners += part.Count;
            }
        }
    }

    /// <summary>Puts the chunk's members into its meshes; returns the corners written.</summary>
    int Rebuild(StaticChunk c)
    {
        if (c.HostState is not Built b) c.HostState = b = new Built();
        if (!b.Listed) { b.Listed = true; all.Add(b); }
        b.SeenFrame = currentFrame;
        b.Looks.Clear();
        b.Models.Clear();
        b.FirstLook.Clear();
        b.Corners.Clear();
        counts.Clear();
        var members = c.Members;
        for (int m = 0; m < members.Count; m++)
        {
            var r = members[m];
            var g = modelFor(r.Model);
            var mats = r.Materials;
            b.Models.Add(g);
            b.FirstLook.Add(b.Looks.Count);
            int own = 0;
            for (int i = 0; i < g.Slots.Length; i++) own += g.Cpu.Slots[i].Positions.Count;
            b.Corners.Add(own);
            for (int i = 0; i < g.Slots.Length; i++)
            {
                var look = SurfaceLook.Of(mats != null && i < mats.Length ? mats[i] : null, g.Glow[i]);
                b.Looks.Add(look);
                int n = g.Cpu.Slots[i].Positions.Count;
                if (n == 0) continue;
                var key = Baked(look, out _);
                int k = IndexOf(counts, key);
                if (k < 0) counts.Add((key, n));
                else counts[k] = (key, counts[k].count + n);
            }
        }
        // One part per look, reusing the chunk's parts (and their buffers) from its last build.
        foreach (var part in b.Parts) part.Count = 0;
        int total = 0;
        for (int k = 0; k < counts.Count; k++)
        {
            var part = ClaimPart(b, counts[k].look);
            Reserve(part, counts[k].count);
            total += counts[k].count;
        }
        for (int m = 0; m < members.Count; m++)
        {
            var r = members[m];
            var g = b.Models[m];
            var t = r.Transform;
            var world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            for (int i = 0; i < g.Slots.Length; i++)
            {
                var slot = g.Cpu.Slots[i];
                if (slot.Positions.Count == 0) continue;
                var key = Baked(b.Looks[b.FirstLook[m] + i], out var paint);
                Write(PartFor(b, key), slot, world, paint);
            }
        }
        foreach (var part in b.Parts) Upload(part);
        b.TotalCorners = total;
        b.Version = c.Version;
        return total;
    }

    static int IndexOf(List<(SurfaceLook look, int count)> list, in SurfaceLook look)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].look == look) return i;
        return -1;
    }

    static Part PartFor(Built b, in SurfaceLook look)
    {
        foreach (var p in b.Parts) if (p.Look == look) return p;
        return null;
    }

    // The part for a look of this build: the one that had it last time, else one whose look this build lacks.
    Part ClaimPart(Built b, in SurfaceLook look)
    {
        var p = PartFor(b, look);
        if (p != null) return p;
        foreach (var spare in b.Parts)
            if (IndexOf(counts, spare.Look) < 0) { spare.Look = look; return spare; }
        p = new Part { Look = look };
        b.Parts.Add(p);
        return p;
    }

    /// <summary>The look a merged corner is drawn with, and the colour it carries instead of the model's, if any:
    /// an opaque material colour that 8 bits hold exactly becomes the corners' colour, which the shader reads
    /// back as the same value.</summary>
    static SurfaceLook Baked(in SurfaceLook look, out Rgba? paint)
    {
        paint = null;
        if (!look.HasTint || look.Transparent) return look;
        var t = look.Tint;
        if (!Exact(t.X, out byte r) || !Exact(t.Y, out byte g) || !Exact(t.Z, out byte b) || t.W < 1f) return look;
        paint = new Rgba(r, g, b, 255);
        return look with { HasTint = false, Tint = Vector4.One };
    }

    static bool Exact(float v, out byte b)
    {
        float k = MathF.Round(v * 255f);
        b = (byte)Math.Clamp(k, 0f, 255f);
        return k >= 0f && k <= 255f && b / 255f == v;
    }

    static unsafe void Reserve(Part part, int corners)
    {
        if (corners <= part.Capacity) return;
        if (part.Capacity > 0) Raylib.UnloadMesh(part.Gpu);
        int capacity = Math.Max(192, (int)BitOperations.RoundUpToPowerOf2((uint)corners));
        var mesh = new Mesh { VertexCount = capacity, TriangleCount = capacity / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4));
        Raylib.UploadMesh(ref mesh, true);
        part.Gpu = mesh;
        part.Capacity = capacity;
    }

    // The shader turns a normal by the cofactors of the model's 3x3 (signed by its determinant) and normalises it:
    // the same sums here give the same light on a merged face.
    static unsafe void Write(Part part, CpuSlot slot, in Matrix4x4 world, Rgba? paint)
    {
        var m0 = new Vector3(world.M11, world.M12, world.M13);
        var m1 = new Vector3(world.M21, world.M22, world.M23);
        var m2 = new Vector3(world.M31, world.M32, world.M33);
        var c0 = Vector3.Cross(m1, m2);
        var c1 = Vector3.Cross(m2, m0);
        var c2 = Vector3.Cross(m0, m1);
        float s = Vector3.Dot(m0, c0) < 0f ? -1f : 1f;
        var pos = part.Gpu.Vertices; var nor = part.Gpu.Normals; var col = part.Gpu.Colors;
        int at = part.Count;
        var ps = slot.Positions; var ns = slot.Normals; var cs = slot.Colors;
        for (int i = 0; i < ps.Count; i++, at++)
        {
            var p = Vector3.Transform(ps[i], world);
            var q = ns[i];
            var n = Vector3.Normalize(s * (c0 * q.X + c1 * q.Y + c2 * q.Z));
            pos[at * 3] = p.X; pos[at * 3 + 1] = p.Y; pos[at * 3 + 2] = p.Z;
            nor[at * 3] = n.X; nor[at * 3 + 1] = n.Y; nor[at * 3 + 2] = n.Z;
            var c = paint ?? cs[i];
            col[at * 4] = c.R; col[at * 4 + 1] = c.G; col[at * 4 + 2] = c.B; col[at * 4 + 3] = c.A;
        }
        part.Count = at;
    }

    static unsafe void Upload(Part part)
    {
        if (part.Capacity == 0) return;
        int n = part.Count;
        if (n > 0)
        {
            Raylib.UpdateMeshBuffer(part.Gpu, 0, part.Gpu.Vertices, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(part.Gpu, 2, part.Gpu.Normals, n * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(part.Gpu, 3, part.Gpu.Colors, n * 4, 0);
        }
        // The buffers keep their size; the draw takes only the corners written now.
        part.Gpu.VertexCount = n;
        part.Gpu.TriangleCount = n / 3;
    }

    // Chunks emptied for a while, or left behind with their scene, give their buffers back.
    void ForgetUnseen(int frame)
    {
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var b = all[i];
            if (frame - b.SeenFrame <= 120) continue;
            Release(b);
            all[i] = all[all.Count - 1];
            all.RemoveAt(all.Count - 1);
        }
    }

    static void Release(Built b)
    {
        foreach (var p in b.Parts)
            if (p.Capacity > 0) Raylib.UnloadMesh(p.Gpu);
        b.Parts.Clear();
        b.Models.Clear();
        b.Version = -1;
        b.Listed = false;
    }

    public void Unload()
    {
        foreach (var b in all) Release(b);
        all.Clear();
        drawn.Clear();
    }
}
