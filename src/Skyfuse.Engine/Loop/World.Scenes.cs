namespace Skyfuse.Engine;

/// <summary>One scene at a time: a load asked for during a frame replaces the whole scene at its end.</summary>
public sealed partial class World
{
    string pendingSceneLoad;

    public string ActiveSceneName { get; private set; } = "";
    /// <summary>The active scene's build index, or -1 for a scene outside the build (or none yet).</summary>
    public int ActiveSceneIndex { get; private set; } = -1;
    /// <summary>Raised after a scene has been built and its objects have run Awake/OnEnable.</summary>
    public event Action<World> SceneLoaded;
    /// <summary>Raised when a scene is about to replace the current one, with its name, before anything of the old
    /// scene goes.</summary>
    public event Action<World, string> SceneLoading;

    /// <summary>The scene a person asked this run to start on (the host's --scene), or null when the run starts where
    /// the build begins. The engine only keeps it: what it means against a saved place is the game's to say.</summary>
    public string RequestedStartScene { get; set; }

    public bool SceneLoadPending => pendingSceneLoad != null;
    /// <summary>The scene a load has been asked for, to happen at the end of the next frame; null for none.</summary>
    public string PendingSceneLoad => pendingSceneLoad;

    internal void RequestSceneLoad(int buildIndex)
    {
        if (Scenes == null || buildIndex < 0 || buildIndex >= Scenes.Count)
        {
            Log.Error($"scene build index {buildIndex} is not in the build");
            return;
        }
        pendingSceneLoad = Scenes.NameOf(buildIndex);   // the last request of a frame wins
    }

    internal void RequestSceneLoad(string name)
    {
        if (Scenes == null || !Scenes.Contains(name))
        {
            Log.Error($"no scene named \"{name}\"");
            return;
        }
        pendingSceneLoad = name;
    }

    void LoadRequestedScene()
    {
        if (pendingSceneLoad == null) return;
        var target = pendingSceneLoad;
        pendingSceneLoad = null;
        LoadSceneNow(target);
    }

    /// <summary>Replaces the scene at once with the build's scene at <paramref name="buildIndex"/>.</summary>
    public void LoadSceneNow(int buildIndex) => LoadSceneNow(Scenes.NameOf(buildIndex));

    /// <summary>Replaces the scene at once (the loop does this at the end of a frame; hosts and tests at start).</summary>
    public void LoadSceneNow(string name)
    {
        if (Scenes == null || !Scenes.Contains(name)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        current = this;
        SceneLoading?.Invoke(this, name);
        Store.Flush();
        Menus.SceneEnding();
        ClearScene();
        ActiveSceneIndex = Scenes.IndexOf(name);
        ActiveSceneName = name;
        BeginBuild();
        try { Scenes.Build(name, this); }
        finally { EndBuild(); }
        Menus.SceneStarted();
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
