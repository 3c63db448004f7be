using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class StartOverlayTests
{
    [Fact]
    public void A_run_nobody_asked_an_overlay_for_plays_at_once()
    {
        var l = ShippedLevel.Play();
        Assert.False(l.At("UI/Start/Panel").ActiveSelf);
        Assert.Equal(1f, l.World.TimeScale);
        var before = PlanePlayer.Instance.Transform.Position;
        l.Seconds(1f);
        Assert.NotEqual(before, PlanePlayer.Instance.Transform.Position);
    }

    [Fact]
    public void The_overlay_freezes_the_level_until_a_tap_and_shows_once_a_run()
    {
        var store = new ProgressStore();
        store.SetInt(StoreKeys.CurrentScene, 2);
        var l = ShippedLevel.Play(overlay: true, store: store);
        Assert.True(l.At("UI/Start/Panel").ActiveInHierarchy);
        Assert.Equal("LEVEL 3", l.Get<TextLabel>("UI/Start/Panel/Level").Text);
        Assert.False(l.At("UI/Tutorial").ActiveSelf);
        // No scene named Town in this build: no way there.
        Assert.False(l.At("UI/Start/Panel/Town").ActiveSelf);

        var plane = PlanePlayer.Instance.Transform.Position;
        float gameTime = l.World.GameTime;
        l.Seconds(3f);
        Assert.Equal(plane, PlanePlayer.Instance.Transform.Position);
        Assert.Equal(gameTime, l.World.GameTime);
        Assert.Empty(Enemies(l));

        // A press held anywhere but the corner buttons, and let go: play starts.
        l.TapAt(new Vector2(270, 480));
        Assert.False(l.At("UI/Start/Panel").ActiveSelf);
        Assert.True(l.At("UI/Tutorial").ActiveSelf);
        Assert.Equal(1f, l.World.TimeScale);
        Assert.False(GameSession.Of(l.World).StartOverlayPending);
        l.Seconds(3f);
        Assert.NotEqual(plane, PlanePlayer.Instance.Transform.Position);
        Assert.NotEmpty(Enemies(l));

        GameManager.Instance.ReloadButton();
        l.Frames(2);
        Assert.False(l.At("UI/Start/Panel").ActiveSelf);
        Assert.Equal(1f, l.World.TimeScale);
    }

    [Fact]
    public void The_settings_button_asks_the_host_for_its_panel_and_keeps_the_overlay_up()
    {
        var l = ShippedLevel.Play(overlay: true);
        l.Tap("UI/Start/Panel/Settings");
        Assert.True(GameSession.Of(l.World).SettingsRequested);
        Assert.True(l.At("UI/Start/Panel").ActiveSelf);
        Assert.Equal(0f, l.World.TimeScale);
    }

    [Fact]
    public void With_a_town_in_the_build_its_button_shows_and_goes_there()
    {
        var loader = ShippedContent.Loader();
        var scenes = new CodeScenes()
            .Add("Level1", w => loader.BuildScene("Level1", w))
            .Add("Town", w => w.CreateObject("Square"));
        var l = ShippedLevel.Play(overlay: true, scenes: scenes);
        Assert.True(l.At("UI/Start/Panel/Town").ActiveSelf);
        l.Tap("UI/Start/Panel/Town");
        Assert.Equal("Town", l.World.ActiveSceneName);
        Assert.False(GameSession.Of(l.World).StartOverlayPending);
        Assert.Equal(1f, l.World.TimeScale);
    }

    [Fact]
    public void A_town_outside_the_build_loads_by_name()
    {
        var loader = ShippedContent.Loader();
        var scenes = new CodeScenes()
            .Add("Level1", w => loader.BuildScene("Level1", w))
            .AddOutsideBuild("Town", w => w.CreateObject("Square"));
        var l = ShippedLevel.Play(overlay: true, scenes: scenes);
        Assert.True(l.At("UI/Start/Panel/Town").ActiveSelf);
        l.Tap("UI/Start/Panel/Town");
        Assert.Equal("Town", l.World.ActiveSceneName);
        Assert.Equal(-1, l.World.ActiveSceneIndex);
        Assert.Equal(1, SceneManager.SceneCountInBuild);
    }

    static List<EnemieNormal> Enemies(ShippedLevel l)
    {
        var list = new List<EnemieNormal>();
        l.World.FindComponents(list);
        return list;
    }
}
