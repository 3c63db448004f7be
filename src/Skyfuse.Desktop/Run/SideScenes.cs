using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// The build's scenes, and after them every other scene file of the content folder (the town on foot, the
/// model catalogue), in name order. The campaign sees only the build: <see cref="Count"/> is the build's, so the
/// level counter's redirection and "next level" pick among the plane levels exactly as before. A side scene has
/// an index past the build's end; the host loads it between frames, since the game's own load requests stay
/// within the build.
/// </summary>
public sealed class SideScenes : ISceneSource
{
    readonly List<string> sides = new();

    public ContentScenes Build { get; }
    public IReadOnlyList<string> Sides => sides;

    public SideScenes(ContentScenes build)
    {
        Build = build;
        foreach (var name in build.Loader.SceneFileNames)
            if (build.IndexOf(name) < 0) sides.Add(name);
        sides.Sort(StringComparer.Ordinal);
    }

    public int Count => Build.Count;

    public bool IsSide(int index) => index >= Build.Count && index < Build.Count + sides.Count;

    public string NameOf(int index) => index < Build.Count ? Build.NameOf(index) : sides[index - Build.Count];

    /// <summary>The build index of a plane level, the index past the build of a side scene, or -1.</summary>
    public int IndexOf(string name)
    {
        int i = Build.IndexOf(name);
        if (i >= 0) return i;
        int s = sides.IndexOf(name);
        return s < 0 ? -1 : Build.Count + s;
    }

    void ISceneSource.Build(int index, World world)
    {
        if (index < Build.Count) Build.Build(index, world);
        else Build.Loader.BuildScene(sides[index - Build.Count], world);
    }
}
