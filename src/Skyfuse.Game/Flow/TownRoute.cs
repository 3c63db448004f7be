using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The pause menu's way between the sky and the town on foot: from a plane level it leads to the town; in the
/// town it leads back to the sky, to the plane level the saved level counter names (the same one a restart of
/// the campaign would redirect to). Elsewhere (the catalogue, a content folder without a town) there is none.
/// The town is a scene outside the build, so the campaign's counting never lands on it.
/// </summary>
public static class TownRoute
{
    public const string TownScene = "Town";

    public enum Way { None, ToTown, ToSky }

    /// <summary>Where the travel entry leads from the scene on now.</summary>
    public static Way From(World w)
    {
        var scenes = w?.Scenes;
        if (scenes == null || !scenes.Contains(TownScene) || scenes.IndexOf(TownScene) >= 0) return Way.None;
        if (w.ActiveSceneName == TownScene) return scenes.Count > 0 ? Way.ToSky : Way.None;
        return w.ActiveSceneIndex >= 0 ? Way.ToTown : Way.None;
    }

    /// <summary>The scene the travel entry leads to, or null.</summary>
    public static string Target(World w)
    {
        var way = From(w);
        if (way == Way.None) return null;
        if (way == Way.ToTown) return TownScene;
        int count = w.Scenes.Count;
        int counter = w.Store.GetInt(StoreKeys.CurrentScene);
        // The counter only grows, but a hand-edited save may hold anything: stay inside the build.
        return w.Scenes.NameOf(((counter % count) + count) % count);
    }

    /// <summary>Takes the travel entry: the scene changes at the end of the next frame, as every load does.</summary>
    public static bool Travel(World w)
    {
        var target = Target(w);
        if (target == null) return false;
        w.MakeCurrent();
        SceneManager.LoadScene(target);
        return true;
    }
}
