namespace Skyfuse.Engine;

/// <summary>One scene at a time: a load asked for during a frame replaces the whole scene at its end.</summary>
public sealed partial class World
{
    int pendingSceneLoad = -1;

    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>Raised after a scene has been built and its objects have run Awake/OnEnable.</summary>
    public event Action<World> SceneLoaded;
    /// <summary>Raised when a scene is about to replace the current one, with its build index, before anything of
    /// the old scene goes.</summary>
    public event Action<World, int> SceneLoading;

    public bool SceneLoadPending => pendingSceneLoad >= 0;
    /// <summary>The build index a load has been asked for, to happen at the end of the next frame; -1 for none.</summary>
    public int PendingSceneLoad => pendingSceneLoad;

    internal void RequestSceneLoad(int buildIndex)
    {
        if (Scenes == null || buildIndex < 0 || buildIndex >= Scenes.Count)
        {
            Log.Error($"scene build index {buildIndex} is not in the build");
            return;
        }
        pendingSceneLoad = buildIndex;   // the last request of a frame wins
    }

    void LoadRequestedScene()
    {
        if (pendingSceneLoad < 0) return;
        int target = pendingSceneLoad;
        pendingSceneLoad = -1;
        LoadSceneNow(target);
    }

    /// <summary>Replaces the scene at once (the loop does this at the end of a frame; hosts and tests at start).</summary>
    public void LoadSceneNow(int buildIndex)
    {
        current = this;
        SceneLoading?.Invoke(this, buildIndex);
        Store.Flush();
        ClearScene();
        ActiveSceneIndex = buildIndex;
        ActiveSceneName = Scenes.NameOf(buildIndex);
        BeginBuild();
        try { Scenes.Build(buildIndex, this); }
        finally { EndBuild(); }
        SceneLoaded?.Invoke(this);
    }

    void ClearScene()
    {
        var roots = new List<GameObject>();
        foreach (var o in objects) if (!o.removed && o.Transform.Parent == null) roots.Add(o);
        foreach (var o in roots) if (o.ActiveInHierarchy) DeactivateTree(o);
        foreach (var o in roots) RemoveSubtree(o);
        Coroutines.StopAll();
        ClearDestroyRequests();
        pendingStart.Clear();
        ClearRegistry();
        Physics.Clear();
        UI.Clear();
        Render.Clear();
        Effects.Clear();
        accumulator = 0;
    }
}
