using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>Settings a world starts with.</summary>
public sealed class WorldOptions
{
    public int Seed = 1;
    public float FixedDeltaTime = 0.02f;
    /// <summary>Cap on fixed steps per frame, so a slow frame cannot spiral into ever more steps.</summary>
    public int MaxFixedStepsPerFrame = 5;
    public ProgressStore Store;
    public IAnalyticsSink Analytics;
    public ISceneSource Scenes;
    public Layers Layers;
}

/// <summary>
/// The running engine: one scene at a time, the frame loop, time, input, physics, interface, rendering data
/// and services. Everything runs on the thread that calls <see cref="Frame"/>. Behaviours reach the world
/// through <see cref="Current"/> (the static facades <see cref="Time"/>, <see cref="Input"/>, ... use it).
/// </summary>
public sealed partial class World
{
    [ThreadStatic] static World current;

    public static World Current => current;
    public static World RequireCurrent() => current ?? throw new InvalidOperationException("No world is running on this thread.");

    // ---- state -----------------------------------------------------------------------------
    readonly List<GameObject> objects = new();
    readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    readonly List<Behaviour> behaviours = new();
    readonly List<Behaviour> fixedList = new();
    readonly List<Behaviour> updateList = new();
    readonly List<Behaviour> lateList = new();
    List<Behaviour> pendingStart = new();
    List<Behaviour> startBuffer = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<(GameObject obj, double at)> delayedDestroy = new();
    readonly List<GameObject> buildBatch = new();
    int buildDepth;
    int pendingSceneLoad = -1;
    bool structureDirty;
    double accumulator;
    double gameTime;

    public ProgressStore Store { get; }
    public IAnalyticsSink Analytics { get; set; }
    public ISceneSource Scenes { get; set; }
    public Layers Layers { get; }
    public RandomSource Random { get; }
    public InputState Input { get; } = new();
    public RunStats Stats { get; } = new();
    internal CoroutineRunner Coroutines { get; }
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }
    public RenderWorld Render { get; }
    public EffectRunner Effects { get; }

    public float FixedDeltaTime { get; set; }
    public int MaxFixedStepsPerFrame { get; set; }
    public float TimeScale { get; set; } = 1f;
    public float UnscaledDeltaTime { get; private set; }
    public float ScaledDeltaTime { get; private set; }
    public float GameTime => (float)gameTime;
    internal double GameTimeExact => gameTime;
    public bool InFixedStep { get; private set; }
    public int FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public int FixedStepsThisFrame { get; private set; }
    public bool Paused { get; private set; }

    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>Raised after a scene has been built and its objects have run Awake/OnEnable.</summary>
    public event Action<World> SceneLoaded;

    public int ObjectCount => objects.Count;
    public int PeakObjectCount { get; private set; }
    public IReadOnlyList<GameObject> Objects => objects;

    public World(WorldOptions options = null)
    {
        options ??= new WorldOptions();
        Store = options.Store ?? new ProgressStore();
        Analytics = options.Analytics ?? new MemoryAnalytics();
        Scenes = options.Scenes;
        Layers = options.Layers ?? new Layers();
        Random = new RandomSource(options.Seed);
        FixedDeltaTime = options.FixedDeltaTime;
        MaxFixedStepsPerFrame = options.MaxFixedStepsPerFrame;
        Coroutines = new CoroutineRunner(this);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Render = new RenderWorld(this);
        Effects = new EffectRunner(this);
        current = this;
    }

    /// <summary>Makes this world the one the facades see on this thread.</summary>
    public World MakeCurrent() { current = this; return this; }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one whole frame of <paramref name="unscaledDt"/> real seconds.</summary>
    public void Frame(float unscaledDt)
    {
        current = this;
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        ScaledDeltaTime = unscaledDt * TimeScale;
        gameTime += ScaledDeltaTime;

        RunPendingStarts();

        accumulator += ScaledDeltaTime;
        int steps = 0;
        while (accumulator + 1e-7 >= FixedDeltaTime && FixedDeltaTime > 0f)
        {
            if (steps >= MaxFixedStepsPerFrame) { accumulator = 0; break; }
            accumulator -= FixedDeltaTime;
            if (accumulator < 0) accumulator = 0;
            FixedStep();
            steps++;
        }
        FixedStepsThisFrame = steps;

        UI.ProcessInput(Input);

        RunPendingStarts();
        RunList(updateList, 1);
        Coroutines.Resume(gameTime);
        Effects.Update(ScaledDeltaTime, unscaledDt);

        RunPendingStarts();
        RunList(lateList, 2);
        Render.LateFrame(ScaledDeltaTime, unscaledDt);

        EndOfFrame();
        Input.EndFrame();
    }

    void FixedStep()
    {
        RunPendingStarts();
        InFixedStep = true;
        try
        {
            RunList(fixedList, 0);
            Physics.Step(FixedDeltaTime);
        }
        finally { InFixedStep = false; }
        FixedStepCount++;
    }

    void RunList(List<Behaviour> list, int which)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.started || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (which)
                {
                    case 0: b.FixedUpdate(); break;
                    case 1: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { Report(b, e); }
        }
    }

    internal static void Report(Component c, Exception e) => Log.Error($"{c}: {e}");

    void RunPendingStarts()
    {
        if (pendingStart.Count == 0) return;
        // Objects made during these starts get theirs at the next such point, not in this pass.
        (pendingStart, startBuffer) = (startBuffer, pendingStart);
        var batch = startBuffer;
        for (int i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            b.queuedForStart = false;
            if (b.started || !b.IsActiveAndEnabled) continue;
            b.started = true;
            try { b.Start(); } catch (Exception e) { Report(b, e); }
        }
        batch.Clear();
    }

    void EndOfFrame()
    {
        // Delayed removals whose time has come join this frame's removals.
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroy[i];
            if (gameTime + 1e-6 >= at)
            {
                delayedDestroy.RemoveAt(i);
                if (!obj.removed && obj.world == this) { obj.destroyRequested = true; destroyQueue.Add(obj); }
            }
        }
        for (int i = 0; i < componentDestroyQueue.Count; i++) RemoveComponent(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++) RemoveTree(destroyQueue[i]);
        destroyQueue.Clear();
        if (structureDirty) Compact();

        if (pendingSceneLoad >= 0)
        {
            int target = pendingSceneLoad;
            pendingSceneLoad = -1;
            LoadSceneNow(target);
        }
        Store.EndFrame();
    }

    void Compact()
    {
        objects.RemoveAll(static o => o.removed);
        behaviours.RemoveAll(static b => b.owner == null || b.owner.removed || b.destroyRequested);
        fixedList.RemoveAll(static b => b.owner == null || b.owner.removed || b.destroyRequested);
        updateList.RemoveAll(static b => b.owner == null || b.owner.removed || b.destroyRequested);
        lateList.RemoveAll(static b => b.owner == null || b.owner.removed || b.destroyRequested);
        foreach (var kv in byTag) kv.Value.RemoveAll(static o => o.removed);
        structureDirty = false;
    }

    // ---- objects ---------------------------------------------------------------------------

    /// <summary>Makes a template object: outside every scene, never updated, only copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    /// <summary>Makes an object in this world's scene.</summary>
    public GameObject CreateObject(string name = "GameObject") => new(name, this, false);

    internal void RegisterObject(GameObject o)
    {
        objects.Add(o);
        if (objects.Count > PeakObjectCount) PeakObjectCount = objects.Count;
        IndexTag(o, o.Tag);
        if (buildDepth > 0) { o.pendingBuild = true; buildBatch.Add(o); }
        else o.SetActiveInHierarchyFlag(o.ActiveSelf);
    }

    void IndexTag(GameObject o, string tag)
    {
        if (tag == null || tag == "Untagged") return;
        if (!byTag.TryGetValue(tag, out var l)) byTag[tag] = l = new List<GameObject>();
        l.Add(o);
    }

    internal void OnTagChanged(GameObject o, string old)
    {
        if (old != null && byTag.TryGetValue(old, out var l)) l.Remove(o);
        IndexTag(o, o.Tag);
    }

    /// <summary>The first active, living object that carries the tag, in creation order.</summary>
    public GameObject FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return null;
        for (int i = 0; i < l.Count; i++)
        {
            var o = l[i];
            if (o.IsAlive && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        if (!byTag.TryGetValue(tag, out var l)) return;
        foreach (var o in l) if (o.IsAlive && o.ActiveInHierarchy) results.Add(o);
    }

    public GameObject FindByName(string name)
    {
        foreach (var o in objects) if (o.Name == name && o.IsAlive && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every living component of a type in the scene (active or not), in creation order.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (!o.IsAlive || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(results);
        }
    }

    internal void OnComponentAdded(GameObject o, Component c)
    {
        if (o.IsTemplate || buildDepth > 0) return;
        if (c is Behaviour b) RegisterBehaviour(b);
        if (o.ActiveInHierarchy) ActivateComponent(c);
    }

    void RegisterBehaviour(Behaviour b)
    {
        HookOwners.Assign(b);
        behaviours.Add(b);
        if (b.kind.FixedUpdate) fixedList.Add(b);
        if (b.kind.Update) updateList.Add(b);
        if (b.kind.LateUpdate) lateList.Add(b);
    }

    void ActivateComponent(Component c)
    {
        if (!c.engineActive)
        {
            c.engineActive = true;
            try { c.EngineActivate(); } catch (Exception e) { Report(c, e); }
        }
        if (c is not Behaviour b) return;
        if (!b.awoken)
        {
            b.awoken = true;
            try { b.Awake(); } catch (Exception e) { Report(b, e); }
            if (!b.owner.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.enabledCalled && !b.destroyRequested)
        {
            b.enabledCalled = true;
            try { b.OnEnable(); } catch (Exception e) { Report(b, e); }
        }
        QueueStart(b);
    }

    void QueueStart(Behaviour b)
    {
        if (b.started || b.queuedForStart || !b.Enabled) return;
        b.queuedForStart = true;
        pendingStart.Add(b);
    }

    void DeactivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.coroutines != null && b.coroutines.Count > 0) Coroutines.StopAll(b);
            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                try { b.OnDisable(); } catch (Exception e) { Report(b, e); }
            }
        }
        if (c.engineActive)
        {
            c.engineActive = false;
            try { c.EngineDeactivate(); } catch (Exception e) { Report(c, e); }
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.owner == null || b.owner.IsTemplate || !b.owner.ActiveInHierarchy || b.owner.world != this) return;
        if (b.Enabled)
        {
            if (!b.enabledCalled)
            {
                b.enabledCalled = true;
                try { b.OnEnable(); } catch (Exception e) { Report(b, e); }
            }
            QueueStart(b);
        }
        else if (b.enabledCalled)
        {
            b.enabledCalled = false;
            try { b.OnDisable(); } catch (Exception e) { Report(b, e); }
        }
    }

    internal void ActivateTree(GameObject o)
    {
        o.SetActiveInHierarchyFlag(true);
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.ActiveInHierarchy) return;   // a callback switched it off again
            ActivateComponent(comps[i]);
        }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!o.ActiveInHierarchy) return;
            var k = kids[i].GameObject;
            if (k.ActiveSelf && !k.ActiveInHierarchy && !k.removed) ActivateTree(k);
        }
    }

    internal void DeactivateTree(GameObject o)
    {
        o.SetActiveInHierarchyFlag(false);
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++) DeactivateComponent(comps[i]);
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].GameObject;
            if (k.ActiveInHierarchy) DeactivateTree(k);
        }
    }

    /// <summary>Runs Awake/OnEnable for objects made in a batch (a scene load or one instantiate).</summary>
    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        var batch = buildBatch.ToArray();
        buildBatch.Clear();
        // Register everything first, so every behaviour of the batch is known before any Awake runs.
        foreach (var o in batch)
        {
            o.pendingBuild = false;
            foreach (var c in o.components)
                if (c is Behaviour b) RegisterBehaviour(b);
        }
        // Flags first: a scene's objects read as active (and can be found by tag) in every Awake. A batch lists
        // parents before their children, so a parent's flag is settled when its children are reached.
        foreach (var o in batch)
        {
            var p = o.Transform.Parent;
            bool parentActive = p == null || p.GameObject.ActiveInHierarchy;
            o.SetActiveInHierarchyFlag(!o.removed && o.ActiveSelf && parentActive);
        }
        foreach (var o in batch)
        {
            if (!o.ActiveInHierarchy) continue;
            var comps = o.components;
            for (int i = 0; i < comps.Count && o.ActiveInHierarchy; i++) ActivateComponent(comps[i]);
        }
    }

    // ---- destroy ---------------------------------------------------------------------------

    internal void RequestDestroy(GameObject o, float delay)
    {
        if (o.removed || o.IsTemplate) return;
        if (delay > 0f)
        {
            delayedDestroy.Add((o, gameTime + delay));
            return;
        }
        if (o.destroyRequested) return;
        MarkDestroyRequested(o);
        destroyQueue.Add(o);
    }

    static void MarkDestroyRequested(GameObject o)
    {
        o.destroyRequested = true;
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) MarkDestroyRequested(kids[i].GameObject);
    }

    internal void RequestDestroy(Component c)
    {
        if (c.destroyRequested) return;
        c.destroyRequested = true;
        componentDestroyQueue.Add(c);
    }

    void RemoveComponent(Component c)
    {
        var o = c.owner;
        if (o == null || o.removed) return;
        if (o.ActiveInHierarchy) DeactivateComponent(c);
        if (c is Behaviour b && b.awoken) { try { b.OnDestroy(); } catch (Exception e) { Report(b, e); } }
        try { c.EngineRemove(); } catch (Exception e) { Report(c, e); }
        o.components.Remove(c);
        structureDirty = true;
    }

    void RemoveTree(GameObject o)
    {
        if (o.removed) return;
        if (o.ActiveInHierarchy) DeactivateTree(o);
        RemoveSubtree(o);
        o.Transform.Parent?.children.Remove(o.Transform);
    }

    void RemoveSubtree(GameObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.awoken) { try { b.OnDestroy(); } catch (Exception e) { Report(b, e); } }
        for (int i = 0; i < comps.Count; i++) { try { comps[i].EngineRemove(); } catch (Exception e) { Report(comps[i], e); } }
        o.removed = true;
        o.destroyRequested = true;
        structureDirty = true;
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) RemoveSubtree(kids[i].GameObject);
    }

    // ---- scenes ----------------------------------------------------------------------------

    internal void RequestSceneLoad(int buildIndex)
    {
        if (Scenes == null || buildIndex < 0 || buildIndex >= Scenes.Count)
        {
            Log.Error($"scene build index {buildIndex} is not in the build");
            return;
        }
        pendingSceneLoad = buildIndex;
    }

    public bool SceneLoadPending => pendingSceneLoad >= 0;

    /// <summary>Replaces the scene at once (the loop does this at the end of a frame; hosts and tests at start).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        current = this;
        Store.Flush();
        ClearScene();
        ActiveSceneIndex = buildIndex;
        ActiveSceneName = Scenes.NameOf(buildIndex);
        BeginBuild();
        try { Scenes.Build(buildIndex, this); }
        finally { EndBuild(); }
        SceneLoaded?.Invoke(this);
    }

    /// <summary>Builds objects in one batch: every object exists before any of their Awake runs.</summary>
    public void Build(Action build)
    {
        current = this;
        BeginBuild();
        try { build(); }
        finally { EndBuild(); }
    }

    void ClearScene()
    {
        var roots = objects.Where(o => !o.removed && o.Transform.Parent == null).ToList();
        foreach (var o in roots) if (o.ActiveInHierarchy) DeactivateTree(o);
        foreach (var o in roots) RemoveSubtree(o);
        Coroutines.StopAll();
        destroyQueue.Clear();
        componentDestroyQueue.Clear();
        delayedDestroy.Clear();
        pendingStart.Clear();
        Compact();
        objects.Clear();
        behaviours.Clear(); fixedList.Clear(); updateList.Clear(); lateList.Clear();
        byTag.Clear();
        Physics.Clear();
        UI.Clear();
        Render.Clear();
        Effects.Clear();
        accumulator = 0;
    }

    // ---- application -----------------------------------------------------------------------

    /// <summary>The application was paused or resumed: every behaviour hears it, and the store is flushed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        current = this;
        Paused = paused;
        foreach (var b in behaviours.ToArray())
        {
            if (!b.kind.Pause || !b.IsActiveAndEnabled) continue;
            try { b.OnApplicationPause(paused); } catch (Exception e) { Report(b, e); }
        }
        Store.Flush();
    }

    /// <summary>Quit: flush what must survive.</summary>
    public void Shutdown()
    {
        Store.Flush();
        (Analytics as IDisposable)?.Dispose();
    }

    // ---- instantiate -----------------------------------------------------------------------

    internal GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform parent, bool keepPose)
    {
        if (original == null) throw new ArgumentNullException(nameof(original), "Instantiate was given no template.");
        current = this;
        BeginBuild();
        GameObject copy;
        try
        {
            copy = Cloner.CloneTree(original, this);
            if (parent != null) copy.Transform.SetParent(parent, false);
            if (!keepPose)
            {
                copy.Transform.Position = position;
                copy.Transform.Rotation = rotation;
            }
            else if (parent == null && !original.IsTemplate)
            {
                copy.Transform.Position = original.Transform.Position;
                copy.Transform.Rotation = original.Transform.Rotation;
            }
        }
        finally { EndBuild(); }
        return copy;
    }
}
