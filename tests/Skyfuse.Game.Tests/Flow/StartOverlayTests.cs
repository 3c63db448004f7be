/*
 * Checks the start screen that ShippedLevel.Play brings up when overlay is true. Menus.Current and
 * TimeScale tell the state together: StartMenu.MenuKey with a scale of 0 is a level waiting, null
 * with a scale of 1 is a level in play. The tests leave the screen by a tap, by the settings and
 * back, by the town button and through the statistics question, and check that the pair stays in
 * step. The saved CurrentScene counts from zero, so a stored 1 stands for Level2.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class StartOverlayTests
{
    [Fact]
    public void A_run_nobody_asked_a_start_screen_for_plays_at_once()
    {
        var l = ShippedLevel.Play();
        // Play was called without overlay, so no menu may open and time must run from the start.
        Assert.Null(l.World.Menus.Current);
        Assert.Equal(1f, l.World.TimeScale);
        var before = PlanePlayer.Instance.Transform.Position;
        l.Seconds(1f);
        Assert.NotEqual(before, PlanePlayer.Instance.Transform.Position);
    }

    [Fact]
    public void The_start_screen_freezes_the_level_until_a_tap_and_shows_once_a_run()
    {
        var store = new ProgressStore();
        // Counted from zero, so 2 must appear on the screen as "LEVEL 3".
        store.SetInt(StoreKeys.CurrentScene, 2);
        var l = ShippedLevel.Play(overlay: true, store: store);
        Assert.Equal(StartMenu.MenuKey, l.World.Menus.Current);
        // The start screen does not count as a pausing menu, although the clock stands still under
        // it; the freeze is in the time scale.
        Assert.False(l.World.Menus.PausesGame);
        Assert.Equal("LEVEL 3", l.InMenu("Panel/Level").GetComponent<TextLabel>().Text);
        Assert.False(l.At("UI/Tutorial").ActiveSelf);
        // No scene named Town in this build: no way there.
        Assert.False(l.InMenu("Panel/Town").ActiveSelf);

        var plane = PlanePlayer.Instance.Transform.Position;
        float gameTime = l.World.GameTime;
        l.Seconds(3f);
        Assert.Equal(plane, PlanePlayer.Instance.Transform.Position);
        Assert.Equal(gameTime, l.World.GameTime);
        // Three seconds bring no enemy while frozen. The same three seconds after the tap must
        // bring some, so the empty list is not just a wait that was too short.
        Assert.Empty(Enemies(l));

        // A press held anywhere but the corner buttons, and let go: play starts.
        l.TapAt(new Vector2(270, 480));
        Assert.Null(l.World.Menus.Current);
        Assert.True(l.At("UI/Tutorial").ActiveSelf);
        Assert.Equal(1f, l.World.TimeScale);
        l.Seconds(3f);
        Assert.NotEqual(plane, PlanePlayer.Instance.Transform.Position);
        Assert.NotEmpty(Enemies(l));

        // Reloading within the same run must go straight into play and not bring the start screen
        // back.
        GameManager.Instance.ReloadButton();
        l.Frames(2);
        Assert.Null(l.World.Menus.Current);
        Assert.Equal(1f, l.World.TimeScale);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_over_it_and_done_comes_back_to_it()
    {
        var l = ShippedLevel.Play(overlay: true);
        l.TapMenu("Panel/Settings");
        Assert.Equal(Menus.SettingsMenu, l.World.Menus.Current);
        Assert.True(l.World.Menus.PausesGame);

        l.TapMenu("Panel/Done");
        Assert.Equal(StartMenu.MenuKey, l.World.Menus.Current);
        Assert.True(l.InMenu("Panel").ActiveInHierarchy);
        // The settings do pause the game, so closing them could set time running again. The scale
        // must still be 0 when the start screen returns.
        Assert.Equal(0f, l.World.TimeScale);
    }

    [Fact]
    public void The_start_screen_waits_through_the_redirect_to_the_level_the_save_names()
    {
        var store = new ProgressStore();
        // The run begins in Level1 while the save names the second level, which forces a redirect
        // with the start screen up.
        store.SetInt(StoreKeys.CurrentScene, 1);
        var loader = ShippedContent.Loader();
        var scenes = new CodeScenes()
            .Add("Level1", w => loader.BuildScene("Level1", w))
            .Add("Level2", w => loader.BuildScene("Level2", w));
        var l = ShippedLevel.Play(overlay: true, store: store, scenes: scenes);
        l.Frames(2);
        Assert.Equal("Level2", l.World.ActiveSceneName);
        Assert.Equal(StartMenu.MenuKey, l.World.Menus.Current);
        Assert.Equal("LEVEL 2", l.InMenu("Panel/Level").GetComponent<TextLabel>().Text);
        Assert.Equal(0f, l.World.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_town_its_button_shows_and_goes_there_in_the_build_or_beside_it(bool inBuild)
    {
        var loader = ShippedContent.Loader();
        var scenes = new CodeScenes().Add("Level1", w => loader.BuildScene("Level1", w));
        // Both ways make the scene loadable by name, but only Add puts it in the build. The town
        // here is one bare object, enough to arrive in.
        if (inBuild) scenes.Add("Town", w => w.CreateObject("Square"));
        else scenes.AddOutsideBuild("Town", w => w.CreateObject("Square"));
        var l = ShippedLevel.Play(overlay: true, scenes: scenes);
        Assert.True(l.InMenu("Panel/Town").ActiveSelf);
        l.TapMenu("Panel/Town");
        Assert.Equal("Town", l.World.ActiveSceneName);
        Assert.Null(l.World.Menus.Current);
        // Leaving by the button must also lift the freeze, or the town would stand still.
        Assert.Equal(1f, l.World.TimeScale);
    }

    [Theory]
    // how the player leaves the start screen, what the settings keep after it (null: still unanswered)
    [InlineData("Panel/Consent/Yes", true)]
    [InlineData("Panel/Consent/No", false)]
    [InlineData("play", false)]
    public void The_first_start_asks_once_whether_play_statistics_may_go_and_playing_on_is_a_no(string way, bool? kept)
    {
        var l = ShippedLevel.Play(overlay: true);
        var host = (RecordingHost)l.World.Host;
        var question = l.InMenu("Panel/Consent");
        Assert.True(question.ActiveSelf);
        // "play" is no path but stands for a tap on the open screen; the other rows name the
        // button to tap.
        if (way == "play") l.TapAt(new Vector2(270, 620));
        else
        {
            l.TapMenu(way);
            // An answer is not a tap to play: the level still waits, without the question.
            Assert.Equal(StartMenu.MenuKey, l.World.Menus.Current);
            Assert.False(question.ActiveSelf);
            Assert.Equal(0f, l.World.TimeScale);
        }
        // Tapping to play without answering stores false, not null, so the question counts as
        // answered from then on.
        Assert.Equal(kept, host.Settings.ShareAnalytics);
        Assert.Equal(kept, Assert.Single(host.Saved).ShareAnalytics);

        // Answered once, never asked again.
        var again = ShippedLevel.Play(overlay: true);
        // The second run has a host of its own, so the first run's settings are handed over. Its
        // screen is already up by then and needs Refresh to drop the question.
        again.World.Host.Apply(host.Settings);
        again.World.Menus.Refresh();
        Assert.False(again.InMenu("Panel/Consent").ActiveSelf);
    }

    [Fact]
    public void The_town_and_other_scenes_without_a_start_open_straight_into_play()
    {
        var loader = ShippedContent.Loader();
        var w = new World(loader.Settings.ApplyTo(new WorldOptions { Scenes = new ContentScenes(loader) }));
        w.LoadSceneNow("Town");
        // Open returns false where the scene has no such menu, and must leave the current menu and
        // the time scale alone.
        Assert.False(w.Menus.Open(StartMenu.MenuKey));
        Assert.Null(w.Menus.Current);
        Assert.Equal(1f, w.TimeScale);
    }

    static List<EnemieNormal> Enemies(ShippedLevel l)
    {
        var list = new List<EnemieNormal>();
        l.World.FindComponents(list);
        return list;
    }
}
