/*
 * Checks TownRoute over real worlds: From says which way is open in the active scene, and Travel
 * takes it or returns false if there is none. Open loads a scene and Frames runs it on, since a
 * journey needs frames to finish. Going back to the sky is decided by CurrentScene in the store,
 * so the tests keep the store and change it between journeys.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>The pause menu's way to the town on foot and back, over the shipped content.</summary>
public class TownRouteTests
{
    /// <summary>
    /// The fixed seed keeps runs repeatable. The caller passes the store so that it can set the
    /// level counter before or after loading.
    /// </summary>
    static World Open(string scene, ProgressStore store)
    {
        var scenes = new ContentScenes(ShippedContent.Loader());
        var w = new World(ShippedContent.Loader().Settings.ApplyTo(new WorldOptions { Seed = 5, Scenes = scenes, Store = store }));
        w.LoadSceneNow(scene);
        Frames(w, 3);
        return w;
    }

    static void Frames(World w, int n)
    {
        // Makes this world the current one before its frames run, as a test may have built others.
        w.MakeCurrent();
        for (int i = 0; i < n; i++) w.Frame(1f / 60f);
    }

    [Fact]
    public void The_town_sits_outside_the_build_so_the_campaign_counts_only_the_plane_levels()
    {
        var w = Open("Town", new ProgressStore());
        Assert.Equal("Town", w.ActiveSceneName);
        // A scene outside the build has no index, hence -1, though it still loads by name.
        Assert.Equal(-1, w.ActiveSceneIndex);
        Assert.Equal(5, SceneManager.SceneCountInBuild);
        for (int i = 0; i < 5; i++) Assert.Equal("Level" + (i + 1), w.Scenes.NameOf(i));
    }

    [Fact]
    public void From_a_plane_level_the_menu_goes_to_the_town_and_back_to_the_level_the_counter_names()
    {
        var store = new ProgressStore();
        var w = Open("Level1", store);
        Assert.Equal(TownRoute.Way.ToTown, TownRoute.From(w));

        Assert.True(TownRoute.Travel(w));
        Frames(w, 1);
        Assert.Equal("Town", w.ActiveSceneName);
        Assert.Equal(TownRoute.Way.ToSky, TownRoute.From(w));

        // Seven levels won: the campaign's redirection would play the third level, and so does the way back.
        store.SetInt(StoreKeys.CurrentScene, 7);
        // With five levels, 7 wraps round to 7 - 5 = 2, and index 2 is Level3.
        Assert.True(TownRoute.Travel(w));
        Frames(w, 3);
        Assert.Equal("Level3", w.ActiveSceneName);
        Assert.Equal(TownRoute.Way.ToTown, TownRoute.From(w));
    }

    [Fact]
    public void The_town_s_sky_gate_goes_back_to_the_sky_only_for_a_runner_who_stands_in_it()
    {
        var store = new ProgressStore();
        store.SetInt(StoreKeys.CurrentScene, 1);
        var w = Open("Town", store);
        var runner = w.FindWithTag("Player");
        var gate = w.FindByName("SkyGate");
        // Crossing it in a chase does not end the visit.
        for (int i = 0; i < 20; i++) { runner.Transform.Position = gate.Transform.Position; Frames(w, 1); }
        runner.Transform.Position = gate.Transform.Position + new System.Numerics.Vector3(0, 0, 12);
        Frames(w, 5);
        Assert.Equal("Town", w.ActiveSceneName);
        // Twenty frames in the gate are a third of a second, too short to travel. Stepping out
        // must clear that time, so brief crossings do not add up.
        Assert.Equal(0f, gate.GetComponent<SkyGate>().Stood);
        // Standing in it takes the runner to the level the counter names.
        for (int i = 0; i < 120 && w.ActiveSceneName == "Town"; i++) { runner.Transform.Position = gate.Transform.Position; Frames(w, 1); }
        // The loop allows at most 120 frames, two seconds, and stops once the scene changes.
        // Counter 1 names Level2.
        Assert.Equal("Level2", w.ActiveSceneName);
    }

    [Fact]
    public void The_catalogue_offers_no_way_anywhere()
    {
        var w = Open("Demo", new ProgressStore());
        Assert.Equal(TownRoute.Way.None, TownRoute.From(w));
        Assert.False(TownRoute.Travel(w));
    }
}
