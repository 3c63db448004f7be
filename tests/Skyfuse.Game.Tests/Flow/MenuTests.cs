/*
 * Works the pause and settings menus by taps and drags on row paths, then checks both what the
 * menu shows and what the recording host received. Each test gets its own level from Level and
 * opens a menu with TogglePause or Open. A moved control reaches host.Settings at once, while
 * host.Saved gains an entry only when the settings menu is left, so the two are checked apart. The
 * pause, restart and travel tests also look past the menu, at the game clock, the plane and the
 * active scene.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>The pause and settings menus of the shipped content, worked by taps the way the window delivers them,
/// with the host's services recorded.</summary>
public class MenuTests
{
    /// <summary>
    /// Null scenes leave the choice to ShippedLevel.Play. The cast needs the level's world to run
    /// on a RecordingHost and throws if it does not.
    /// </summary>
    static (ShippedLevel l, RecordingHost host) Level(ISceneSource scenes = null)
    {
        var l = ShippedLevel.Play(scenes: scenes);
        var host = (RecordingHost)l.World.Host;
        return (l, host);
    }

    [Fact]
    public void The_pause_key_stops_the_game_and_resume_goes_on_where_it_stood()
    {
        var (l, _) = Level();
        l.Seconds(0.5f);
        l.World.Menus.TogglePause();
        Assert.Equal(Menus.PauseMenu, l.World.Menus.Current);
        Assert.True(l.World.Menus.PausesGame);

        var plane = PlanePlayer.Instance.Transform.Position;
        float time = l.World.GameTime;
        // The comparisons after these thirty steps are exact, with no tolerance: a paused step
        // must add nothing to the position or the clock.
        for (int i = 0; i < 30; i++) l.Step();
        Assert.Equal(plane, PlanePlayer.Instance.Transform.Position);
        Assert.Equal(time, l.World.GameTime);

        l.TapMenu("Panel/Resume");
        Assert.Null(l.World.Menus.Current);
        for (int i = 0; i < 30; i++) l.Step();
        // The same thirty steps now move both, which shows that the menu held them still and not a
        // level that could not run.
        Assert.True(l.World.GameTime > time);
        Assert.NotEqual(plane, PlanePlayer.Instance.Transform.Position);
    }

    [Fact]
    public void Settings_change_as_the_controls_move_are_saved_on_the_way_out_and_lead_back_to_the_pause_menu()
    {
        var (l, host) = Level();
        l.World.Menus.TogglePause();
        l.TapMenu("Panel/Settings");
        Assert.Equal(Menus.SettingsMenu, l.World.Menus.Current);
        // What is in effect shows first.
        Assert.Equal("80 %", l.InMenu("Panel/Sound/Value").GetComponent<TextLabel>().Text);
        Assert.Equal("1.00x", l.InMenu("Panel/Steering/Value").GetComponent<TextLabel>().Text);

        // The two numbers are where the drag starts and ends along the slider, and the end
        // decides: 0.25 gives a volume of 0.25, and the far end, 1, gives a steering of 2.
        l.DragMenu("Panel/Sound/Slider", 0.8f, 0.25f);
        l.DragMenu("Panel/Steering/Slider", 0.1f, 1f);
        l.TapMenu("Panel/Fullscreen");
        // Built from the defaults, so the comparison also fails if a drag or tap changed some
        // other setting.
        var expected = PlayerSettings.Defaults with { Volume = 0.25f, SteeringSensitivity = 2f, Fullscreen = true };
        Assert.Equal(expected, host.Settings);
        Assert.Equal("25 %", l.InMenu("Panel/Sound/Value").GetComponent<TextLabel>().Text);
        Assert.Equal("2.00x", l.InMenu("Panel/Steering/Value").GetComponent<TextLabel>().Text);
        Assert.True(l.InMenu("Panel/Fullscreen").GetComponent<Toggle>().IsOn);
        Assert.Empty(host.Saved);

        l.TapMenu("Panel/Done");
        Assert.Equal(expected, Assert.Single(host.Saved));
        Assert.Equal(Menus.PauseMenu, l.World.Menus.Current);

        // The back key leaves settings the same way Done does: saved.
        l.TapMenu("Panel/Settings");
        l.TapMenu("Panel/Fullscreen");
        // From the settings this call goes back one menu instead of closing everything; the second
        // call below closes the pause menu.
        l.World.Menus.TogglePause();
        Assert.Equal(2, host.Saved.Count);
        Assert.False(host.Saved[1].Fullscreen);
        Assert.Equal(Menus.PauseMenu, l.World.Menus.Current);
        l.World.Menus.TogglePause();
        Assert.Null(l.World.Menus.Current);
    }

    [Fact]
    public void Sharing_play_statistics_is_a_switch_and_a_new_anonymous_id_says_it_was_made()
    {
        var (l, host) = Level();
        l.World.Menus.Open(Menus.SettingsMenu);
        var share = l.InMenu("Panel/Share").GetComponent<Toggle>();
        // The switch looks off both for a refusal and for no answer yet. Only the null in the
        // host's settings tells them apart.
        Assert.False(share.IsOn);
        // Moving another control leaves an unanswered question unanswered.
        l.TapMenu("Panel/Fullscreen");
        Assert.Null(host.Settings.ShareAnalytics);

        l.TapMenu("Panel/Share");
        Assert.True(host.Settings.ShareAnalytics);
        l.TapMenu("Panel/Share");
        Assert.False(host.Settings.ShareAnalytics);

        var caption = l.InMenu("Panel/InstallId/Label").GetComponent<TextLabel>();
        Assert.Equal("New anonymous id", caption.Text);
        l.TapMenu("Panel/InstallId");
        Assert.Equal(1, host.InstallIdResets);
        Assert.Equal("New id in use", caption.Text);
        l.TapMenu("Panel/Done");
        // The switch was tapped on and off again, yet there is one save, holding the last state.
        Assert.False(Assert.Single(host.Saved).ShareAnalytics);
    }

    [Fact]
    public void Mute_says_what_it_will_do_and_quit_asks_the_host()
    {
        var (l, host) = Level();
        l.World.Menus.TogglePause();
        var label = l.InMenu("Panel/Mute/Label").GetComponent<TextLabel>();
        Assert.Equal("Mute", label.Text);
        l.TapMenu("Panel/Mute");
        Assert.True(host.Muted);
        Assert.Equal("Unmute", label.Text);
        // A key muted it back while the menu was up: the host says so and the menu shows it.
        host.Muted = false;
        // Setting host.Muted directly does not reach the label; Refresh makes the menu read the
        // host again.
        l.World.Menus.Refresh();
        Assert.Equal("Mute", label.Text);

        Assert.False(host.QuitAsked);
        l.TapMenu("Panel/Quit");
        Assert.True(host.QuitAsked);
    }

    [Fact]
    public void Restart_plays_the_scene_again_with_every_menu_closed()
    {
        var (l, _) = Level();
        l.Seconds(2f);
        var first = GameManager.Instance;
        l.World.Menus.TogglePause();
        l.TapMenu("Panel/Restart");
        Assert.Null(l.World.Menus.Current);
        l.Frames(2);
        Assert.Equal("Level1", l.World.ActiveSceneName);
        Assert.NotSame(first, GameManager.Instance);
        // NotSame would also pass on null, so this makes sure that a new manager is really there.
        Assert.True(GameManager.Instance.Exists());
    }

    [Fact]
    public void The_travel_row_shows_only_where_there_is_a_way_and_leads_to_the_town()
    {
        // The level's default scenes offer no way to the town, so the row stays hidden; the second
        // level gets the shipped scenes, which include it.
        var (alone, _) = Level();
        alone.World.Menus.TogglePause();
        Assert.False(alone.InMenu("Panel/Travel").ActiveSelf);

        var (l, _) = Level(new ContentScenes(ShippedContent.Loader()));
        l.World.Menus.TogglePause();
        Assert.True(l.InMenu("Panel/Travel").ActiveSelf);
        Assert.Equal("Town", l.InMenu("Panel/Travel/Label").GetComponent<TextLabel>().Text);
        // The row switched on takes its place in the stack: the rows below it moved down, none overlap.
        var travel = l.InMenu("Panel/Travel").GetComponent<RectTransform>().ScaledRect;
        var settings = l.InMenu("Panel/Settings").GetComponent<RectTransform>().ScaledRect;
        var mute = l.InMenu("Panel/Mute").GetComponent<RectTransform>().ScaledRect;
        // Y grows upwards here: settings lies wholly above travel, and travel wholly above mute.
        // Touching edges are allowed.
        Assert.True(settings.Y >= travel.Y + travel.Height && travel.Y >= mute.Y + mute.Height);

        l.TapMenu("Panel/Travel");
        l.Frames(1);
        Assert.Equal("Town", l.World.ActiveSceneName);
        Assert.Null(l.World.Menus.Current);
        l.World.Menus.TogglePause();
        Assert.Equal("Back to the sky", l.InMenu("Panel/Travel/Label").GetComponent<TextLabel>().Text);
    }
}
