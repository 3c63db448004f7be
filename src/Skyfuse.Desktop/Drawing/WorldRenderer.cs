using System.Numerics;
using Raylib_cs;
using Skyfuse.Engine;
using EngineColor = Skyfuse.Engine.Color;
using Mesh = Raylib_cs.Mesh;

namespace Skyfuse.Desktop;

/// <summary>
/// Draws what the engine describes: every active mesh renderer (one draw call per model slot and look, instanced when it has several copies;
/// the prop fields' standing props merged into a few meshes per chunk), blob shadows on the ground, editable meshes, particles. It knows no game rule, only renderers and cameras.
/// </summary>
public sealed class WorldRenderer
{
    sealed class Batch
    {
        public SurfaceLook Look;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public int LastUsed;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = m;
        }
    }

    sealed class SlotBatches
    {
        public Mesh Mesh;
        public readonly List<Batch> Looks = new();
    }

    /// <summary>An editable mesh on the GPU. Its buffers are sized with room to spare and rewritten in place, so a
    /// mesh that changes every frame (a walker's sight cone) costs no allocation and no new upload.</summary>
    sealed class DynamicMesh
    {
        public Mesh Gpu;
        public int Capacity;
        public int Version = -1;
        public int LastFrame;
        /// <summary>Distance from its origin to its farthest vertex, for the view test.</summary>
        public float Radius;
        public float[] Positions = Array.Empty<float>();
        public float[] Normals = Array.Empty<float>();
    }

    struct Shadow { public Vector3 Pos; public float Radius, Alpha; }

    /// <summary>One slot of one renderer drawn on its own: outlines and what is drawn on top.</summary>
    struct Single { public Mesh Mesh; public SurfaceLook Look; public Matrix4x4 M; }

    readonly ModelCatalogue catalogue;
    readonly GpuModels gpu;
    readonly FlatShader shader;
    readonly SlotBatches[] slots;
    readonly Dictionary<CpuModel, GpuModels.GpuModel> gpuByCpu = new();
    readonly Dictionary<string, GpuModels.GpuModel> byName = new(StringComparer.Ordinal);
    readonly Dictionary<Skyfuse.Engine.Mesh, DynamicMesh> dynamicMeshes = new();
    readonly List<(MeshFilter filter, DynamicMesh mesh)> filtersThisFrame = new();
    readonly List<ParticleEffect> particles = new();
    Shadow[] shadows = new Shadow[64];
    int shadowCount;
    Single[] outlines = new Single[16], onTop = new Single[8];
    int outlineCount, onTopCount;
    readonly ParticleSprite sprite = new();
    int frame;

    int drawCalls, instancesDrawn, cornersDrawn;
    public int DrawCalls => drawCalls;
    /// <summary>Corners of the world's meshes sent this frame (each copy's count).</summary>
    public int CornersDrawn => cornersDrawn;
    public int InstancesDrawn => instancesDrawn;
    /// <summary>The prop fields' chunks drawn as merged meshes.</summary>
    public MergedChunks Merged => merged;
    readonly MergedChunks merged;

    // Look of a world without a lighting of its own: one sun from above-front-right, a cool sky ambient, a warm
    // bounce from the ground, fog toward the sky.
    public Vector3 SunTowards = SceneLighting.DefaultSunTowards;
    public Vector3 SunColor = Rgb(SceneLighting.DefaultSunColor);
    public Vector3 SkyAmbient = Rgb(SceneLighting.DefaultSkyAmbient);
    public Vector3 GroundAmbient = Rgb(SceneLighting.DefaultGroundAmbient);
    public float FogStart = SceneLighting.DefaultFogStart, FogEnd = SceneLighting.DefaultFogEnd;

    // The scene's lighting as of the last gather; null lights with the fields above.
    SceneLighting lighting;

    public WorldRenderer(ModelCatalogue catalogue, GpuModels gpu, FlatShader shader)
    {
        this.catalogue = catalogue;
        this.gpu = gpu;
        this.shader = shader;
        slots = new SlotBatches[gpu.SlotCount];
        foreach (var g in gpu.All)
        {
            gpuByCpu[g.Cpu] = g;
            for (int i = 0; i < g.Slots.Length; i++) slots[g.FirstSlotId + i] = new SlotBatches { Mesh = g.Slots[i] };
        }
        merged = new MergedChunks(ModelFor);
    }

    GpuModels.GpuModel ModelFor(string name)
    {
        if (name != null && byName.TryGetValue(name, out var g)) return g;
        g = gpuByCpu[catalogue.Get(name)];
        if (name != null) byName[name] = g;
        return g;
    }

    /// <summary>Fills the batches and the shadows from the engine's lists of renderers, meshes and particles.</summary>
    public void Gather(World world, in CameraView view)
    {
        frame++;
        foreach (var s in slots) foreach (var b in s.Looks) b.Count = 0;
        if (frame % BatchPruneEvery == 0) PruneBatches();
        shadowCount = 0;
        outlineCount = onTopCount = 0;
        filtersThisFrame.Clear();
        particles.Clear();
        var render = world.Render;
        lighting = render.Lighting;
        merged.Prepare(render, frame);
        var renderers = render.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsActiveAndEnabled) AddRenderer(r, view);
        }
        var filters = render.MeshFilters;
        for (int i = 0; i < filters.Count; i++)
        {
            var f = filters[i];
            if (f.IsActiveAndEnabled && f.Mesh != null) AddFilter(f, view);
        }
        var ps = render.Particles;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].Live.Count > 0 && ps[i].GameObject.ActiveInHierarchy) particles.Add(ps[i]);
        ForgetStaleMeshes();
    }

    void AddRenderer(MeshRenderer r, in CameraView view)
    {
        var g = ModelFor(r.Model);
        var t = r.Transform;
        var pos = t.Position;
        var scale = t.LossyScale;
        float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float radius = g.Cpu.BoundsRadius * maxScale;
        // A blob off screen is still twelve triangles to set up and clip away; a town has hundreds of them.
        if (r.CastShadow && !g.Flat && pos.Y > -0.5f && view.SphereVisible(new Vector3(pos.X, 0.04f, pos.Z), MathF.Min(radius * 0.75f, 12f)))
            AddShadow(pos, radius);
        // The engine's visibility, found once at the end of the frame; a merged prop is drawn with its chunk.
        if (!r.IsVisible || merged.Merged(r)) return;
        // raylib's layout is the transpose of System.Numerics' row-vector matrices.
        var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(pos));
        var mats = r.Materials;
        var palette = PaletteMap.Current;
        bool rim = false;
        for (int i = 0; i < g.Slots.Length; i++)
        {
            var look = SurfaceLook.Of(mats != null && i < mats.Length ? mats[i] : null, g.Glow[i], r.EmissionBoost);
            if (!palette.IsEmpty && look.HasTint)
            {
                rim |= palette.Outlined(look.Tint);
                look = look with { Tint = palette.Map(look.Tint) };
            }
            if (r.DrawOnTop) Add(ref onTop, ref onTopCount, g.Slots[i], look, m);
            else BatchFor(slots[g.FirstSlotId + i], look).Add(m);
        }
        if (r.Outline.A > 0.001f || rim)
        {
            // A shell a little larger than the model, seen from inside: only its rim shows round the model.
            var hull = Matrix4x4.Transpose(Matrix4x4.CreateScale(scale * OutlineGrowth) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(pos));
            var edge = r.Outline.A > 0.001f ? new Vector4(r.Outline.R, r.Outline.G, r.Outline.B, 1f) : new Vector4(0.05f, 0.06f, 0.1f, 1f);
            var look = new SurfaceLook(true, edge, Vector3.Zero, true);
            for (int i = 0; i < g.Slots.Length; i++) Add(ref outlines, ref outlineCount, g.Slots[i], look, hull);
        }
    }

    const float OutlineGrowth = 1.2f;

    static void Add(ref Single[] list, ref int count, Mesh mesh, in SurfaceLook look, in Matrix4x4 m)
    {
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = new Single { Mesh = mesh, Look = look, M = m };
    }

    void DrawSingles(Single[] list, int count)
    {
        for (int i = 0; i < count; i++)
        {
            shader.SetLook(list[i].Look);
            shader.DrawOne(list[i].Mesh, list[i].M);
            drawCalls++;
            instancesDrawn++;
            cornersDrawn += list[i].Mesh.VertexCount;
        }
    }

    /// <summary>The view's projection with every depth squeezed into the nearest hundredth: what it draws keeps its
    /// own order but lies in front of the rest.</summary>
    static Matrix4x4 InFront(Matrix4x4 p)
    {
        p.M31 = 0.01f * p.M31 - 0.99f * p.M41;
        p.M32 = 0.01f * p.M32 - 0.99f * p.M42;
        p.M33 = 0.01f * p.M33 - 0.99f * p.M43;
        p.M34 = 0.01f * p.M34 - 0.99f * p.M44;
        return p;
    }

    Batch BatchFor(SlotBatches s, in SurfaceLook look)
    {
        var looks = s.Looks;
        for (int i = 0; i < looks.Count; i++)
            if (looks[i].Look == look) { looks[i].LastUsed = frame; return looks[i]; }
        var b = new Batch { Look = look, LastUsed = frame };
        looks.Add(b);
        return b;
    }

    // A flash or a fade gives a model a new colour every frame, and each colour its own batch: kept for ever,
    // they filled the memory of a long session and lengthened every look-up. A look unused for a second goes.
    const int BatchPruneEvery = 60;

    void PruneBatches()
    {
        foreach (var s in slots)
        {
            var looks = s.Looks;
            int kept = 0;
            for (int i = 0; i < looks.Count; i++)
                if (frame - looks[i].LastUsed <= BatchPruneEvery) looks[kept++] = looks[i];
            if (kept < looks.Count) looks.RemoveRange(kept, looks.Count - kept);
        }
    }

    void AddShadow(Vector3 pos, float radius)
    {
        // A blob under the object that grows fainter the higher it flies.
        float alpha = 0.38f * Math.Clamp(1f - pos.Y / 80f, 0.25f, 1f);
        if (shadowCount == shadows.Length) Array.Resize(ref shadows, shadowCount * 2);
        shadows[shadowCount++] = new Shadow { Pos = new Vector3(pos.X, 0.04f, pos.Z), Radius = MathF.Min(radius * 0.75f, 12f), Alpha = alpha };
    }

    void AddFilter(MeshFilter f, in CameraView view)
    {
        var key = f.Mesh;
        if (!dynamicMeshes.TryGetValue(key, out var d)) dynamicMeshes[key] = d = new DynamicMesh();
        if (d.Version != key.Version)
        {
            Refill(d, key);
            d.Version = key.Version;
        }
        d.LastFrame = frame;
        if (d.Gpu.VertexCount == 0) return;
        var t = f.Transform;
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        // Only the meshes of things on screen are drawn: a cone of a walker out of view costs nothing.
        if (view.SphereVisible(t.Position, d.Radius * scale)) filtersThisFrame.Add((f, d));
    }

    /// <summary>Writes the mesh's triangles, three vertices each with the mesh's normals (or the face's), into the
    /// GPU buffers; they grow only when the mesh outgrows them.</summary>
    static unsafe void Refill(DynamicMesh d, Skyfuse.Engine.Mesh m)
    {
        var v = m.Vertices; var t = m.Triangles; var n = m.Normals;
        int count = 0;
        float r2 = 0f;
        EnsureCpu(d, t.Length);
        var pos = d.Positions; var nor = d.Normals;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var face = MathX.NormalizedOrZero(Vector3.Cross(v[b] - v[a], v[c] - v[a]));
            for (int k = 0; k < 3; k++)
            {
                int idx = k == 0 ? a : k == 1 ? b : c;
                var p = v[idx];
                var q = idx < n.Length && n[idx] != Vector3.Zero ? n[idx] : face;
                pos[count * 3] = p.X; pos[count * 3 + 1] = p.Y; pos[count * 3 + 2] = p.Z;
                nor[count * 3] = q.X; nor[count * 3 + 1] = q.Y; nor[count * 3 + 2] = q.Z;
                r2 = MathF.Max(r2, p.LengthSquared());
                count++;
            }
        }
        d.Radius = MathF.Sqrt(r2);
        if (count > d.Capacity)
        {
            if (d.Capacity > 0) Raylib.UnloadMesh(d.Gpu);
            d.Capacity = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)count));
            d.Gpu = UploadDynamic(d.Capacity);
        }
        if (count > 0)
        {
            fixed (float* p = pos) Raylib.UpdateMeshBuffer(d.Gpu, 0, p, count * 3 * sizeof(float), 0);
            fixed (float* q = nor) Raylib.UpdateMeshBuffer(d.Gpu, 2, q, count * 3 * sizeof(float), 0);
        }
        // The buffers keep their size; the draw takes only the vertices written now.
        d.Gpu.VertexCount = count;
        d.Gpu.TriangleCount = count / 3;
    }

    static void EnsureCpu(DynamicMesh d, int corners)
    {
        if (d.Positions.Length >= corners * 3) return;
        int size = Math.Max(192, (int)BitOperations.RoundUpToPowerOf2((uint)(corners * 3)));
        d.Positions = new float[size];
        d.Normals = new float[size];
    }

    static unsafe Mesh UploadDynamic(int capacity)
    {
        var mesh = new Mesh { VertexCount = capacity, TriangleCount = capacity / 3 };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4));
        for (int i = 0; i < capacity * 4; i++) mesh.Colors[i] = 255;
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    void ForgetStaleMeshes()
    {
        if (frame % 120 != 0 || dynamicMeshes.Count == 0) return;
        List<Skyfuse.Engine.Mesh> stale = null;
        foreach (var kv in dynamicMeshes)
            if (frame - kv.Value.LastFrame > 120) (stale ??= new()).Add(kv.Key);
        if (stale == null) return;
        foreach (var k in stale)
        {
            var d = dynamicMeshes[k];
            if (d.Capacity > 0) Raylib.UnloadMesh(d.Gpu);
            dynamicMeshes.Remove(k);
        }
    }

    /// <summary>Draws the gathered world with the view; call between BeginDrawing and the interface.</summary>
    public unsafe void Draw(in CameraView view, EngineColor sky)
    {
        drawCalls = 0;
        instancesDrawn = 0;
        cornersDrawn = 0;
        var l = lighting != null && lighting.Exists() && lighting.IsActiveAndEnabled ? lighting : null;
        var fog = Rgb(l != null ? l.FogOver(sky) : sky);
        var fogRange = l != null ? l.FogRange : new Vector2(FogStart, FogEnd);
        // Begin a 3D pass for raylib's bookkeeping, then put our own mirrored view and projection in place.
        Raylib.BeginMode3D(new Camera3D(view.Eye, view.Eye + view.Forward, view.Up, view.FovY, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(view.Projection);
        Rlgl.SetMatrixModelView(view.View);
        var fogStartEnd = new Vector2(MathF.Min(fogRange.X, view.Far * 0.5f), MathF.Min(fogRange.Y, view.Far));
        if (l != null)
            shader.SetScene(l.SunDirection, l.SunLight, Rgb(l.SkyAmbient), Rgb(l.GroundAmbient), view.Eye, fog, fogStartEnd,
                float.IsFinite(l.GlowBoost) ? MathF.Max(0f, l.GlowBoost) : 1f);
        else
            shader.SetScene(SunTowards, SunColor, SkyAmbient, GroundAmbient, view.Eye, fog, fogStartEnd);
        // Front faces are clockwise on screen after the mirror: cull the other side.
        Rlgl.SetCullFace(0);

        DrawBatches(transparent: false);
        Rlgl.SetCullFace(1);
        DrawSingles(outlines, outlineCount);
        Rlgl.SetCullFace(0);
        Rlgl.DrawRenderBatchActive();

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawShadows();
        Rlgl.DrawRenderBatchActive();
        DrawFilters();
        // Puffs face the camera and are large: tested against depth, the ground and the prop tiles would cut them
        // into hard-edged pieces. Seen from above, nothing of note stands in front of an explosion.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        DrawParticles(view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        DrawBatches(transparent: true);
        Rlgl.EnableDepthMask();
        if (onTopCount > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(InFront(view.Projection));
            DrawSingles(onTop, onTopCount);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(view.Projection);
        }
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    unsafe void DrawBatches(bool transparent)
    {
        merged.Draw(shader, transparent, ref drawCalls, ref instancesDrawn, ref cornersDrawn);
        foreach (var s in slots)
        {
            var looks = s.Looks;
            for (int i = 0; i < looks.Count; i++)
            {
                var b = looks[i];
                if (b.Count == 0 || b.Look.Transparent != transparent) continue;
                shader.SetLook(b.Look);
                if (b.Count == 1) shader.DrawOne(s.Mesh, b.Transforms[0]);
                else fixed (Matrix4x4* p = b.Transforms) shader.DrawMany(s.Mesh, p, b.Count);
                drawCalls++;
                instancesDrawn += b.Count;
                cornersDrawn += s.Mesh.VertexCount * b.Count;
            }
        }
    }

    // Editable meshes are ground markings (the walkers' sight cones): always see-through, drawn over the ground
    // without writing depth, so overlapping cones and the bodies standing in them all show.
    const float MeshMaxOpacity = 0.6f;

    void DrawFilters()
    {
        if (filtersThisFrame.Count == 0) return;
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var (f, d) in filtersThisFrame)
        {
            var t = f.Transform;
            var m = Matrix4x4.Transpose(Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position));
            var look = f.Material != null ? SurfaceLook.Of(f.Material, false) : new SurfaceLook(true, new Vector4(1f, 1f, 0.4f, 0.35f), Vector3.Zero, true);
            if (look.Tint.W > MeshMaxOpacity) look = look with { Tint = look.Tint with { W = MeshMaxOpacity } };
            shader.SetLook(look);
            shader.DrawOne(d.Gpu, m);
            drawCalls++;
        }
        Raylib.EndBlendMode();
    }

    void DrawShadows()
    {
        if (shadowCount == 0) return;
        const int sides = 12;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < shadowCount; i++)
        {
            var s = shadows[i];
            byte a = (byte)(s.Alpha * 255f);
            for (int k = 0; k < sides; k++)
            {
                float a0 = k * MathF.Tau / sides, a1 = (k + 1) * MathF.Tau / sides;
                Rlgl.Color4ub(20, 28, 24, a);
                Rlgl.Vertex3f(s.Pos.X, s.Pos.Y, s.Pos.Z);
                Rlgl.Color4ub(20, 28, 24, 0);
                Rlgl.Vertex3f(s.Pos.X + MathF.Cos(a0) * s.Radius, s.Pos.Y, s.Pos.Z + MathF.Sin(a0) * s.Radius);
                Rlgl.Vertex3f(s.Pos.X + MathF.Cos(a1) * s.Radius, s.Pos.Y, s.Pos.Z + MathF.Sin(a1) * s.Radius);
            }
        }
        Rlgl.End();
        drawCalls++;
    }

    void DrawParticles(in CameraView view)
    {
        if (particles.Count == 0) return;
        // Additive first (sparks, glows, coins' shine), then alpha (smoke, debris).
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 0;
            bool any = false;
            foreach (var p in particles)
            {
                bool isAdditive = p.Style is ParticleStyle.Spark or ParticleStyle.Glow or ParticleStyle.Coin;
                if (isAdditive != additive) continue;
                if (!any)
                {
                    Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    Rlgl.SetTexture(sprite.Texture.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    any = true;
                }
                var live = p.Live;
                for (int i = 0; i < live.Count; i++)
                {
                    var q = live[i];
                    float h = q.Size * 0.5f;
                    var r = view.Right * h; var u = view.Up * h;
                    if (p.Style == ParticleStyle.Spark)
                    {
                        // Sparks stretch along their flight.
                        var vel = q.Velocity;
                        float sp = vel.Length();
                        if (sp > 0.01f) u = vel / sp * MathF.Max(h, MathF.Min(sp * 0.04f, h * 4f));
                        r = MathX.NormalizedOrZero(Vector3.Cross(u, view.Forward)) * h * 0.5f;
                    }
                    var c = q.Color;
                    Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                    var a = q.Position;
                    if (p.Style == ParticleStyle.Debris) Shard(a, r, u, q.Age * 9f + i * 1.7f);
                    else Quad(a - r - u, a + r - u, a + r + u, a - r + u);
                }
            }
            if (any)
            {
                Rlgl.End();
                Rlgl.SetTexture(0);
                Raylib.EndBlendMode();
                drawCalls++;
            }
        }
    }

    // Round sprites: the corners carry the soft disc's texture.
    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    // A tumbling splinter: a solid triangle (the disc's opaque centre), turned by its age.
    static void Shard(Vector3 at, Vector3 r, Vector3 u, float turn)
    {
        float cs = MathF.Cos(turn), sn = MathF.Sin(turn);
        var x = r * cs + u * sn; var y = u * cs - r * sn;
        var p0 = at + y * 1.2f; var p1 = at - x - y * 0.6f; var p2 = at + x * 0.8f - y * 0.8f;
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(p0.X, p0.Y, p0.Z); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
        Rlgl.Vertex3f(p2.X, p2.Y, p2.Z); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
    }

    static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    static byte ToByte(float v) => (byte)Math.Clamp(v * 255f, 0f, 255f);

    public void Unload()
    {
        foreach (var d in dynamicMeshes.Values) if (d.Capacity > 0) Raylib.UnloadMesh(d.Gpu);
        dynamicMeshes.Clear();
        merged.Unload();
        sprite.Unload();
    }
}
