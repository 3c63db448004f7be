using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>The rendering data of a world: renderers, cameras and their brain, particles. The host draws it.</summary>
/// <remarks>
/// The lists hold the components whose objects are active in the scene (check <see cref="Behaviour.Enabled"/>
/// when drawing); they are kept as objects switch on and off, so walking them allocates nothing. Renderers,
/// particles and meshes come in no particular order; cameras and rigs in the order they became active.
/// </remarks>
public sealed class RenderWorld
{
    readonly World world;
    readonly List<MeshRenderer> renderers = new();
    readonly List<Camera> cameras = new();
    readonly List<VirtualCamera> rigs = new();
    readonly List<ParticleEffect> particles = new();
    readonly List<MeshFilter> meshFilters = new();
    readonly List<SceneLighting> lightings = new();
    readonly List<StaticGroup> staticGroups = new();
    // Effects draw from their own source so that how a hit looks never changes what the game draws next.
    readonly RandomSource effectRandom = new(7919);
    long stamp;

    Camera shakenCamera;
    Vector3 appliedShake;
    Vector3 unshaken;
    int shakenVersion;

    readonly Dictionary<string, float> modelRadii = new(StringComparer.Ordinal);
    internal int modelRadiiVersion;

    public RenderWorld(World world) { this.world = world; }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<VirtualCamera> VirtualCameras => rigs;
    public IReadOnlyList<ParticleEffect> Particles => particles;
    public IReadOnlyList<MeshFilter> MeshFilters => meshFilters;
    /// <summary>Groups of renderers that stand still, with at least one member each.</summary>
    public IReadOnlyList<StaticGroup> StaticGroups => staticGroups;
    public IReadOnlyList<Canvas> WorldCanvases => world.UI.WorldCanvases;

    /// <summary>The first camera in the scene, when none is tagged "MainCamera".</summary>
    public Camera FirstCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].IsActiveAndEnabled) return cameras[i];
            return null;
        }
    }

    /// <summary>The camera tagged "MainCamera", or the first camera.</summary>
    public Camera MainCamera
    {
        get
        {
            var o = world.FindWithTag("MainCamera");
            return o?.GetComponent<Camera>() ?? FirstCamera;
        }
    }

    /// <summary>The first active and enabled lighting in the scene, or null (the host's own daylight).</summary>
    public SceneLighting Lighting
    {
        get
        {
            for (int i = 0; i < lightings.Count; i++)
                if (lightings[i].IsActiveAndEnabled) return lightings[i];
            return null;
        }
    }

    /// <summary>The shake offset put on the main camera this frame (world units).</summary>
    public Vector3 ShakeOffset => appliedShake;

    /// <summary>The host gives each model's bounding radius (before scale), so this world's visibility uses the
    /// model's real size, headless too. Kept across scene loads.</summary>
    public void SetModelRadius(string model, float radius)
    {
        if (string.IsNullOrEmpty(model) || !(radius >= 0f)) return;
        modelRadii[model] = radius;
        modelRadiiVersion++;
    }

    public bool TryGetModelRadius(string model, out float radius)
    {
        radius = 0f;
        return model != null && modelRadii.TryGetValue(model, out radius);
    }

    /// <summary>The main camera's view as of the end of the last frame, the one <see cref="MeshRenderer.IsVisible"/>
    /// was found against (the host draws from it).</summary>
    public ViewVolume View { get; private set; }

    /// <summary>
    /// Whether anything draws this world. A host without a screen turns it off, and particles then stay still:
    /// only drawing reads them, and they draw on their own random source, so play is the same either way.
    /// </summary>
    public bool Drawn { get; set; } = true;

    /// <summary>After the late updates: the brain places the view, world canvases turn to it, particles move.</summary>
    internal void LateFrame(float scaledDt, float unscaledDt)
    {
        var cam = MainCamera;
        UnShake(cam);

        for (int i = 0; i < rigs.Count; i++)
            if (rigs[i].IsActiveAndEnabled) rigs[i].UpdateRig(scaledDt);
        if (cam != null)
        {
            var brain = cam.GetComponent<CameraBrain>();
            if (brain != null && brain.IsActiveAndEnabled) brain.Place(cam, PickLive(), scaledDt);
            Shake(cam);
        }

        world.UI.FaceCamera(cam);

        if (Drawn)
            for (int i = 0; i < particles.Count; i++) particles[i].Simulate(scaledDt, effectRandom);
    }

    /// <summary>The live rig: active and enabled, highest priority; ties go to the one that went live last.</summary>
    public VirtualCamera PickLive()
    {
        VirtualCamera best = null;
        for (int i = 0; i < rigs.Count; i++)
        {
            var r = rigs[i];
            if (!r.IsActiveAndEnabled) continue;
            if (best == null || r.Priority > best.Priority || (r.Priority == best.Priority && r.liveStamp > best.liveStamp)) best = r;
        }
        return best;
    }

    // The shake sits on top of the placed pose: take last frame's off before anything reads the camera,
    // unless something else has moved the camera since.
    void UnShake(Camera cam)
    {
        var c = shakenCamera;
        shakenCamera = null;
        if (c == null || appliedShake == Vector3.Zero) { appliedShake = Vector3.Zero; return; }
        if (c.Exists() && c.Transform.version == shakenVersion) c.Transform.Position = unshaken;
        appliedShake = Vector3.Zero;
    }

    void Shake(Camera cam)
    {
        var s = world.Effects.CameraShake;
        if (s == Vector2.Zero) return;
        var t = cam.Transform;
        appliedShake = t.Right * s.X + t.Up * s.Y;
        unshaken = t.Position;
        t.Position = unshaken + appliedShake;
        shakenCamera = cam;
        shakenVersion = t.version;
    }

    /// <summary>Last in the frame, once the scene holds what the host will draw and the camera stands where it
    /// draws from: what the main camera sees. A scene loaded at the end of this frame is seen from its camera's
    /// pose as built, so the first frame drawn after a load is not empty.</summary>
    internal void UpdateVisibility()
    {
        var cam = MainCamera;
        var view = cam != null && cam.IsActiveAndEnabled ? ViewVolume.Of(cam, world.UI.Aspect) : default;
        View = view;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.staticChunk != null && !r.StillStatic()) r.LeaveStatic();
            r.visible = view.Exists && r.Enabled && view.Contains(r.Transform.Position, r.WorldBoundsRadius);
        }
        // After the loop above, so a chunk's sphere is that of the members that still stand in it.
        for (int i = 0; i < staticGroups.Count; i++) staticGroups[i].UpdateVisibility(view, modelRadiiVersion);
    }

    /// <summary>Whether a sphere lies at least partly inside a perspective view (vertical field of view in
    /// degrees, aspect = width / height). For one-off questions; a frame's worth of them goes through one
    /// <see cref="ViewVolume"/>.</summary>
    public static bool SphereInView(Vector3 camPos, Quaternion camRot, float fovDeg, float aspect, float near, float far, Vector3 center, float radius)
        => new ViewVolume(camPos, camRot, fovDeg, aspect, near, far).Contains(center, radius);

    internal long NextStamp() => ++stamp;

    // ---- registration ----------------------------------------------------------------------

    internal void AddRenderer(MeshRenderer r) => AddListed(renderers, r);
    internal void RemoveRenderer(MeshRenderer r) => RemoveListed(renderers, r);
    internal void AddParticles(ParticleEffect p) => AddListed(particles, p);
    internal void RemoveParticles(ParticleEffect p) => RemoveListed(particles, p);
    internal void AddMeshFilter(MeshFilter m) => AddListed(meshFilters, m);
    internal void RemoveMeshFilter(MeshFilter m) => RemoveListed(meshFilters, m);

    // Each member remembers its slot, so removal is a swap with the last entry instead of a search.
    static void AddListed<T>(List<T> list, T item) where T : class, IListed
    {
        if (item.ListIndex >= 0) return;
        item.ListIndex = list.Count;
        list.Add(item);
    }

    static void RemoveListed<T>(List<T> list, T item) where T : class, IListed
    {
        int i = item.ListIndex;
        if (i < 0 || i >= list.Count || list[i] != item) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list[i].ListIndex = i;
        list.RemoveAt(last);
        item.ListIndex = -1;
    }

    internal void AddStaticGroup(StaticGroup g) { if (!staticGroups.Contains(g)) staticGroups.Add(g); }
    internal void RemoveStaticGroup(StaticGroup g) => staticGroups.Remove(g);

    internal void AddCamera(Camera c) { if (!c.registered) { c.registered = true; cameras.Add(c); } }
    internal void RemoveCamera(Camera c) { if (c.registered) { c.registered = false; cameras.Remove(c); } }

    internal void AddLighting(SceneLighting l) { if (!l.registered) { l.registered = true; lightings.Add(l); } }
    internal void RemoveLighting(SceneLighting l) { if (l.registered) { l.registered = false; lightings.Remove(l); } }

    internal void AddRig(VirtualCamera v) { if (!v.registered) { v.registered = true; rigs.Add(v); } }
    internal void RemoveRig(VirtualCamera v) { if (v.registered) { v.registered = false; rigs.Remove(v); } }

    internal void Clear()
    {
        foreach (var r in renderers) { r.listIndex = -1; r.visible = false; }
        foreach (var p in particles) p.listIndex = -1;
        foreach (var m in meshFilters) m.listIndex = -1;
        foreach (var c in cameras) c.registered = false;
        foreach (var v in rigs) v.registered = false;
        foreach (var l in lightings) l.registered = false;
        lightings.Clear();
        foreach (var g in staticGroups) g.Forget();
        staticGroups.Clear();
        renderers.Clear();
        particles.Clear();
        meshFilters.Clear();
        cameras.Clear();
        rigs.Clear();
        shakenCamera = null;
        appliedShake = Vector3.Zero;
        View = default;
    }
}

/// <summary>Something kept in one of the render lists, which stores its slot in the list.</summary>
internal interface IListed
{
    int ListIndex { get; set; }
}

