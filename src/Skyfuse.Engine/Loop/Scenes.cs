namespace Skyfuse.Engine;

/// <summary>The scenes of the build, in build order, and how to make each one in a world.</summary>
public interface ISceneSource
{
    int Count { get; }
    string NameOf(int buildIndex);
    /// <summary>Build index of a scene by name, or -1.</summary>
    int IndexOf(string name);
    /// <summary>Creates the scene's objects in <paramref name="world"/> (their callbacks run after it returns).</summary>
    void Build(int buildIndex, World world);
}

/// <summary>Scenes made by code, for tests and tools.</summary>
public sealed class CodeScenes : ISceneSource
{
    readonly List<(string name, Action<World> build)> scenes = new();

    public CodeScenes Add(string name, Action<World> build) { scenes.Add((name, build)); return this; }
    public int Count => scenes.Count;
    public string NameOf(int i) => scenes[i].name;
    public int IndexOf(string name) => scenes.FindIndex(s => s.name == name);
    public void Build(int i, World world) => scenes[i].build(world);
}

/// <summary>Scene management as behaviours see it: the active scene, the build, load requests.</summary>
public static class SceneManager
{
    static World W => World.RequireCurrent();

    public static string ActiveSceneName => W.ActiveSceneName;
    public static int ActiveSceneBuildIndex => W.ActiveSceneIndex;
    public static int SceneCountInBuild => W.Scenes?.Count ?? 0;

    /// <summary>Asks for the scene to replace the current one at the end of this frame (the last request wins).</summary>
    public static void LoadScene(int buildIndex) => W.RequestSceneLoad(buildIndex);
    public static void LoadScene(string name)
    {
        var i = W.Scenes?.IndexOf(name) ?? -1;
        if (i < 0) { Log.Error($"no scene named \"{name}\" in the build"); return; }
        W.RequestSceneLoad(i);
    }
}
