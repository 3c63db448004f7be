using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Desktop;

/// <summary>
/// The pause menu's way between the sky and the town on foot: from a plane level it offers "Town"; in the town it
/// offers "Back to the sky", which goes to the plane level the saved level counter names (the same one a
/// restart of the campaign would redirect to). Elsewhere (the catalogue, a content folder without a town) it
/// offers nothing.
/// </summary>
public static class TownRoute
{
    public const string TownScene = "Town";
    public const string ToTown = "Town", ToSky = "Back to the sky";

    /// <summary>The label of the travel entry for the scene on now, or null when there is none.</summary>
    public static string Label(World w)
    {
        if (w?.Scenes is not SideScenes scenes) return null;
        if (w.ActiveSceneName == TownScene && scenes.IsSide(w.ActiveSceneIndex)) return scenes.Count > 0 ? ToSky : null;
        bool onPlaneLevel = w.ActiveSceneIndex >= 0 && w.ActiveSceneIndex < scenes.Count;
        return onPlaneLevel && scenes.IsSide(scenes.IndexOf(TownScene)) ? ToTown : null;
    }

    /// <summary>The scene the travel entry leads to, or -1.</summary>
    public static int Target(World w)
    {
        var label = Label(w);
        if (label == null) return -1;
        var scenes = (SideScenes)w.Scenes;
        if (label == ToTown) return scenes.IndexOf(TownScene);
        int counter = w.Store.GetInt(StoreKeys.CurrentScene);
        // The counter only grows, but a hand-edited save may hold anything: stay inside the build.
        return ((counter % scenes.Count) + scenes.Count) % scenes.Count;
    }

    /// <summary>Takes the travel entry; call between frames (the host's pause handling).</summary>
    public static bool Travel(World w)
    {
        int target = Target(w);
        if (target < 0) return false;
        Load(w, target);
        return true;
    }

    /// <summary>Loads any scene of the run, side scenes included. Plane levels go through the game's own request,
    /// so they load at the end of the next frame exactly as the level manager's loads do.</summary>
    public static void Load(World w, int index)
    {
        w.MakeCurrent();
        if (w.Scenes is SideScenes s && s.IsSide(index)) w.LoadSceneNow(index);
        else SceneManager.LoadScene(index);
    }
}
