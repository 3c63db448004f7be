using System.Runtime.CompilerServices;
using Skyfuse.Engine;

namespace Skyfuse.Game.Tests;

/// <summary>The content folder of this checkout and worlds built from its scenes.</summary>
static class ShippedContent
{
    public static string Folder => Path.GetFullPath(Path.Combine(Here(), "..", "..", "..", "content"));

    static string Here([CallerFilePath] string file = "") => Path.GetDirectoryName(file);

    public static ContentLoader Loader() => new(Folder, typeof(GameManager).Assembly);

    /// <summary>A world whose build is the one scene, loaded and ready for its first frame.</summary>
    public static World Play(string scene, int seed = 1, ProgressStore store = null)
    {
        var loader = Loader();
        var options = loader.Settings.ApplyTo(new WorldOptions
        {
            Seed = seed,
            Store = store ?? new ProgressStore(),
            Scenes = new CodeScenes().Add(scene, w => loader.BuildScene(scene, w)),
            Menus = loader,
        });
        var world = new World(options);
        world.LoadSceneNow(0);
        return world;
    }
}
