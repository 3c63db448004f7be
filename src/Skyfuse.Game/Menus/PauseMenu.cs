using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The pause menu: resume, restart the scene, settings, the way to the town or back to the sky where there is one,
/// mute, quit. Its rows and words are the menu file's; what a row does is here.
/// </summary>
public sealed class PauseMenu : Menu
{
    #pragma warning disable CS0649 // designer values: the menu file sets these by name, where the compiler cannot see
    [Designer] TextLabel muteLabel;
    [Designer] string muteText = "Mute";
    [Designer] string unmuteText = "Unmute";
    [Designer] GameObject travelRow;
    [Designer] TextLabel travelLabel;
    [Designer] string toTownText = "Town";
    [Designer] string toSkyText = "Back to the sky";
    [Designer] TextLabel versionLabel;
    /// <summary>How the version reads: {0} is the host's version.</summary>
    [Designer] string versionFormat = "Version {0}";
    #pragma warning restore CS0649

    protected override void Refresh()
    {
        if (muteLabel != null) muteLabel.Text = Host.Muted ? unmuteText : muteText;
        var way = TownRoute.From(GameObject.World);
        if (travelRow != null) travelRow.SetActive(way != TownRoute.Way.None);
        if (travelLabel != null) travelLabel.Text = way == TownRoute.Way.ToSky ? toSkyText : toTownText;
        if (versionLabel != null) versionLabel.Text = versionFormat.Replace("{0}", Host.Version);
    }

    [SceneOperation]
    public void Resume() => Menus.Back();

    /// <summary>Plays the scene on now from its start, as the level's own reload does.</summary>
    [SceneOperation]
    public void Restart()
    {
        Menus.CloseAll();
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    [SceneOperation]
    public void OpenSettings() => Menus.Open(Engine.Menus.SettingsMenu);

    [SceneOperation]
    public void Travel()
    {
        if (TownRoute.From(GameObject.World) == TownRoute.Way.None) return;
        Menus.CloseAll();
        TownRoute.Travel(GameObject.World);
    }

    [SceneOperation]
    public void ToggleMute()
    {
        Host.Muted = !Host.Muted;
        Refresh();
    }

    [SceneOperation]
    public void Quit() => Host.Quit();
}
