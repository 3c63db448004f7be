using System.Numerics;
using System.Text.Json;
using Skyfuse.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Skyfuse.Game.Tests;

/// <summary>The shipped campaign: every content file, the build's plane levels, their scenery and how they chain.</summary>
public class CampaignTests
{
    readonly ITestOutputHelper output;
    public CampaignTests(ITestOutputHelper output) { this.output = output; }

    const float Dt = 1f / 60f;

    static string[] Build()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ShippedContent.Folder, "build.json")));
        return doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToArray();
    }

    public static IEnumerable<object[]> Levels() => Build().Select(n => new object[] { n });

    /// <summary>A world over the whole shipped build, as the game runs it.</summary>
    static World Campaign(int start = 0, int seed = 1, ProgressStore store = null, bool askedFor = false, bool overlay = false)
    {
        var scenes = ContentScenes.Open(ShippedContent.Folder, typeof(GameManager).Assembly);
        var world = new World(scenes.Loader.Settings.ApplyTo(new WorldOptions
        {
            Seed = seed,
            Store = store ?? new ProgressStore(),
            Scenes = scenes,
        }));
        if (askedFor) GameSession.Of(world).StartedAt = start;
        world.LoadSceneNow(start);
        if (overlay) world.Menus.Open(StartMenu.MenuKey);
        return world;
    }

    [Fact]
    public void Every_scene_and_template_in_the_content_loads_without_a_problem()
    {
        var errors = ContentLoader.ValidateAll(ShippedContent.Folder, typeof(GameManager).Assembly);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var loader = ShippedContent.Loader();
        Assert.Contains("Demo", loader.SceneFileNames);
        Assert.Contains(loader.TemplateNames, t => t.StartsWith("props/"));
        Assert.Contains(loader.TemplateNames, t => t.StartsWith("scenery/"));
    }

    [Fact]
    public void The_build_is_five_or_more_plane_levels_without_the_demo()
    {
        var build = Build();
        Assert.True(build.Length >= 5, string.Join(", ", build));
        Assert.DoesNotContain("Demo", build);
        Assert.Equal(build.Length, build.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_starts_with_its_plane_its_spawners_and_scenery_round_the_plane(string level)
    {
        var world = ShippedContent.Play(level);
        for (int i = 0; i < 60; i++) world.Frame(Dt);
        var player = PlanePlayer.Instance;
        Assert.True(player.Exists());
        Assert.True(GameManager.Instance.Exists());
        Assert.NotNull(world.FindWithTag("BossGen")?.GetComponent<EnemyGen>());
        Assert.True(GameManager.Instance.EnemiesToBoss > 0);

        var fields = new List<RandomPropGenerator>();
        world.FindComponents(fields);
        Assert.True(fields.Count >= 9, $"{fields.Count} travelling fields");
        var at = player.Transform.Position;
        var props = fields.SelectMany(f => f.Props).Where(p => p.Exists()).ToList();
        Assert.Contains(props, p => Flat(p.Transform.Position - at).Length() < 40f);
        // The fixed field near the start scattered and left; its props stay.
        Assert.Null(world.FindByName("StartField"));
        var ground = world.FindByName("Ground");
        Assert.NotNull(ground?.GetComponent<GridFollow>());
        Assert.True(ground.Transform.Position.Y < at.Y);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Flying_far_away_keeps_ground_props_and_enemies_round_the_plane_and_the_object_count_steady(string level)
    {
        var world = ShippedContent.Play(level);
        for (int i = 0; i < 120; i++) world.Frame(Dt);
        var player = PlanePlayer.Instance;
        int startCount = world.ObjectCount;
        var ground = world.FindByName("Ground").Transform;
        var fields = new List<RandomPropGenerator>();
        world.FindComponents(fields);
        // Carry the plane 3 km out in a straight line, a little every frame, as a long flight would.
        var dir = Vector3.Normalize(new Vector3(0.6f, 0, 0.8f));
        var start = player.Transform.Position;
        for (int i = 1; i <= 3000; i++)
        {
            player.Transform.Position = start + dir * i;
            world.Frame(Dt);
            if (i % 500 != 0) continue;
            var at = player.Transform.Position;
            Assert.InRange(Flat(ground.Position - at).Length(), 0f, 75f);
            var near = fields.SelectMany(f => f.Props).Count(p => p.Exists() && Flat(p.Transform.Position - at).Length() < 60f);
            Assert.True(near >= 5, $"{near} props near the plane at {at}");
            Assert.InRange(world.ObjectCount, 0, startCount * 2);
        }
        var gens = new List<EnemyGen>();
        world.FindComponents(gens);
        Assert.All(gens, g => Assert.True(Flat(g.Transform.Position - player.Transform.Position).Length() < 150f, g.Name));
        output.WriteLine($"{level}: {startCount} objects at 2 s, {world.ObjectCount} after 3 km");
    }

    [Fact]
    public void A_saved_counter_beyond_the_build_redirects_to_its_remainder_and_the_label_shows_it()
    {
        var store = new ProgressStore();
        store.SetInt(StoreKeys.CurrentScene, 7);
        var world = Campaign(0, store: store);
        world.Frame(Dt);
        world.Frame(Dt);
        int count = Build().Length;
        Assert.Equal(7 % count, world.ActiveSceneIndex);
        Assert.Equal("8", GameManager.Instance.Get<TextLabel>("uiLevelName").Text);
    }

    /// <summary>A level started by hand (or reached by the campaign) is labelled with the level the player is in:
    /// the saved counter only where it points at this scene. Only a scene asked for at the start stays put; the
    /// campaign's own loads still follow the counter.</summary>
    [Theory]
    [InlineData(4, -1, false, 4, "5")]   // fresh save, started at the last level
    [InlineData(4, 0, true, 4, "5")]     // a save at level 1, the last level asked for
    [InlineData(4, 0, false, 0, "1")]    // the same save without the ask: the counter sends it to level 1
    [InlineData(2, 7, true, 2, "8")]     // the counter past the build names this scene: its own number
    [InlineData(0, 7, false, 2, "8")]
    public void The_level_label_names_the_level_being_played(int start, int counter, bool askedFor, int playing, string label)
    {
        var store = new ProgressStore();
        if (counter >= 0) store.SetInt(StoreKeys.CurrentScene, counter);
        var world = Campaign(start, store: store, askedFor: askedFor, overlay: true);
        for (int i = 0; i < 3; i++) world.Frame(Dt);
        Assert.Equal(playing, world.ActiveSceneIndex);
        Assert.Equal(label, GameManager.Instance.Get<TextLabel>("uiLevelName").Text);
        // The start overlay over it names the same level.
        Assert.Equal(StartMenu.MenuKey, world.Menus.Current);
        var overlay = world.Menus.Top.Transform.Find("Panel").Find("Level").GetComponent<TextLabel>();
        Assert.Equal("LEVEL " + label, overlay.Text);
        // Try again stays in the level being played, with the same label.
        GameManager.Instance.ReloadButton();
        for (int i = 0; i < 3; i++) world.Frame(Dt);
        Assert.Equal(playing, world.ActiveSceneIndex);
        Assert.Equal(label, GameManager.Instance.Get<TextLabel>("uiLevelName").Text);
        // Going on is the campaign's again: the counter (one past the level the player was in) names the next.
        GameManager.Instance.NextSceneButton();
        for (int i = 0; i < 4; i++) world.Frame(Dt);
        int next = world.Store.GetInt(StoreKeys.CurrentScene);
        Assert.Equal(next % Build().Length, world.ActiveSceneIndex);
        Assert.Equal((next + 1).ToString(), GameManager.Instance.Get<TextLabel>("uiLevelName").Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Going_on_walks_the_build_in_order_then_wraps_round_through_a_random_pick(int seed)
    {
        int count = Build().Length;
        var world = Campaign(seed: seed);
        world.Frame(Dt);
        var visited = new List<int> { world.ActiveSceneIndex };
        for (int won = 0; won < count + 3; won++)
        {
            GameManager.Instance.NextSceneButton();
            // The pick after the last scene may land anywhere; that scene redirects at its start.
            for (int i = 0; i < 4; i++) world.Frame(Dt);
            visited.Add(world.ActiveSceneIndex);
            Assert.Equal(won + 1, world.Store.GetInt(StoreKeys.CurrentScene));
        }
        var expected = Enumerable.Range(0, count + 4).Select(i => i % count).ToList();
        Assert.Equal(expected, visited);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
