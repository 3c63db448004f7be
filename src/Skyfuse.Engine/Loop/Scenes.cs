namespace Skyfuse.Engine;

/// <summary>
/// The scenes a run can load: the build (the campaign, in build order: the position is the build index) and any
/// other scene that loads by name only (a level on foot, a showcase), which has no build index.
/// </summary>
public interface ISceneSource
{
    /// <summary>Scenes in the build.</summary>
    int Count { get; }
    string NameOf(int buildIndex);
    /// <summary>Build index of a scene by name, or -1 (also for a scene that loads by name only).</summary>
    int IndexOf(string name);
    /// <summary>Whether a scene of this name can be loaded, in the build or not.</summary>
    bool Contains(string name);
    /// <summary>Creates the scene's objects in <paramref name="world"/> (their callbacks run after it returns).</summary>
    void Build(string name, World world);
}

/// <summary>Scenes made by code, for tests and tools: the build, and scenes outside it that load by name.</summary>
public sealed class CodeScenes : ISceneSource
{
    readonly List<(string name, Action<World> build)> scenes = new();
    readonly Dictionary<string, Action<World>> byName = new(StringComparer.Ordinal);

    /// <summary>Adds a scene at the end of the build.</summary>
    public CodeScenes Add(string name, Action<World> build) { scenes.Add((name, build)); byName[name] = build; return this; }

    /// <summary>Adds a scene that loads by name only.</summary>
    public CodeScenes AddOutsideBuild(string name, Action<World> build) { byName[name] = build; return this; }

    public int Count => scenes.Count;
    public string NameOf(int i) => scenes[i].name;
    public int IndexOf(string name) => scenes.FindIndex(s => s.name == name);
    public bool Contains(string name) => name != null && byName.ContainsKey(name);
    public void Build(string name, World world) => byName[name](world);
}

/// <summary>Scene management as behaviours see it: the active scene, the build, load requests.</summary>
public static class SceneManager
{
    static World W => World.RequireCurrent();

    public static string ActiveSceneName => W.ActiveSceneName;
    /// <summary>The active scene's place in the build, or -1 for a scene that loads by name only.</summary>
    public static int ActiveSceneBuildIndex => W.ActiveSceneIndex;
    public static int SceneCountInBuild => W.Scenes?.Count ?? 0;

    /// <summary>Whether a scene of this name can be loaded (in the build or not).</summary>
    public static bool HasScene(string name) => W.Scenes?.Contains(name) ?? false;

    /// <summary>Asks for the scene to replace the current one at the end of this frame (the last request wins).</summary>
    public static void LoadScene(int buildIndex) => W.RequestSceneLoad(buildIndex);

    /// <summary>Asks for any scene by name, in the build or not, at the end of this frame.</summary>
    public static void LoadScene(string name) => W.RequestSceneLoad(name);
}
