/*
 * Plays the first level's economy through its real interface: prices, locks, purchases, the
 * first-run hints and a long run by a bot. The short tests find elements by path, tap them with
 * pointer input and step the world a fixed 0.02 s per frame, then read the shop, the labels and
 * the store. The long test builds its own world so it can collect analytics and log lines, and
 * lets the bot play until two wins or ten simulated minutes.
 */
using System.Numerics;
using Skyfuse.Bots;
using Skyfuse.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Skyfuse.Game.Tests;

public class Level1EconomyTests
{
    readonly ITestOutputHelper output;
    public Level1EconomyTests(ITestOutputHelper output) { this.output = output; }

    const float Dt = 0.02f;

    /// <summary>
    /// The first part of the path is tried as a tag, then as a name; each further part must be a
    /// direct child with that name. A missing child throws in First, so a renamed element fails the
    /// test at the lookup.
    /// </summary>
    static T Find<T>(World world, string path) where T : Component
    {
        var parts = path.Split('/');
        var o = world.FindWithTag(parts[0]) ?? world.FindByName(parts[0]);
        foreach (var name in parts.Skip(1))
            o = o.Transform.Children.Select(c => c.GameObject).First(c => c.Name == name);
        return o.GetComponent<T>();
    }

    /// <summary>
    /// Goes through Transform to reach the object itself, which also works for objects with no
    /// other component of interest.
    /// </summary>
    static GameObject Object(World world, string path) => Find<Transform>(world, path).GameObject;

    /// <summary>A press and a release on the element, a frame each, as a finger would.</summary>
    static void Tap(World world, Component element)
    {
        var at = UISystem.CenterOf(element);
        world.Input.PointerDown(at);
        world.Frame(Dt);
        world.Input.PointerUp(at);
        world.Frame(Dt);
    }

    [Fact]
    public void The_buy_buttons_start_locked_refuse_a_press_then_unlock_and_buy_once_the_money_is_there()
    {
        // The store is filled before the scene is built, so the level finds the tutorial already
        // complete.
        var world = ShippedContent.Play("Level1", store: Seeded(s => s.SetInt("TutorialComplete", 1)));
        world.Frame(Dt);
        world.Frame(Dt);
        var shop = Shop.Instance;
        Assert.Equal(("$30", "$25", "$40"),
            (Find<TextLabel>(world, "UI/Shop/IncomeButton/Price").Text, Find<TextLabel>(world, "UI/Shop/PlaneButton/Price").Text,
             Find<TextLabel>(world, "UI/Shop/MergeButton/Price").Text));
        foreach (var b in new[] { "Plane", "Merge", "Income" })
            Assert.True(Object(world, $"UI/Shop/{b}Button/Lock").ActiveSelf, b);
        var plane = Find<Button>(world, "UI/Shop/PlaneButton");
        // Kept from the locked state, to be compared once the button unlocks.
        var lockedColour = plane.Color;

        Tap(world, plane);
        // With no money the press still reaches the button, but fires the refusal event and adds
        // no ally.
        Assert.Equal(1, shop.dontBuyPlane.FireCount);
        Assert.Empty(PlanePlayer.Instance.myAllys);

        // 80 covers each of the three prices, yet merge stays locked below: money alone does not
        // open it while there is no ally to merge.
        PlanePlayer.Instance.AddMoney(80);
        world.Frame(Dt);
        Assert.False(Object(world, "UI/Shop/PlaneButton/Lock").ActiveSelf);
        Assert.False(Object(world, "UI/Shop/IncomeButton/Lock").ActiveSelf);
        Assert.True(Object(world, "UI/Shop/MergeButton/Lock").ActiveSelf);
        Assert.NotEqual(lockedColour, plane.Color);

        Tap(world, plane);
        world.Frame(Dt);
        Assert.Equal(1, shop.buyPlane.FireCount);
        Assert.Single(PlanePlayer.Instance.myAllys);
        // The price has gone from $25 to $35 after one purchase.
        Assert.Equal("$35", Find<TextLabel>(world, "UI/Shop/PlaneButton/Price").Text);
        // One ally of the plane's level: a merge into the plane is now on offer.
        Assert.True(shop.MergeUnlocked);
        Assert.False(Object(world, "UI/Shop/MergeButton/Lock").ActiveSelf);
    }

    static ProgressStore Seeded(Action<ProgressStore> fill)
    {
        var store = new ProgressStore();
        fill(store);
        return store;
    }

    [Fact]
    public void On_a_first_run_the_tap_hint_shows_then_a_hand_points_at_the_plane_button_until_a_plane_is_bought()
    {
        var world = ShippedContent.Play("Level1");
        world.Frame(Dt);
        Assert.True(Object(world, "UI/Tutorial/TapHint/Visual").ActiveInHierarchy);
        var hand = Object(world, "UI/Tutorial/PlaneHand");
        Assert.False(hand.ActiveSelf);

        // Hold for the whole prompt, then let go.
        world.Input.PointerDown(new Vector2(270, 500));
        // Nine simulated seconds at 0.02 s a frame, about 450 frames with the pointer held down.
        for (int i = 0; i < 9 / Dt; i++) world.Frame(Dt);
        world.Input.PointerUp();
        world.Frame(Dt);
        world.Frame(Dt);
        Assert.Equal(1, world.Store.GetInt("TapTutorial"));
        var taps = new List<TapTutorial>();
        // Inactive objects are included, so an empty list shows that the hint is gone and not
        // merely hidden.
        world.FindComponents(taps, includeInactive: true);
        Assert.Empty(taps);

        // Enough for the first plane at $25, which brings up the hand.
        PlanePlayer.Instance.AddMoney(30);
        world.Frame(Dt);
        Assert.True(hand.ActiveInHierarchy);
        Tap(world, Find<Button>(world, "UI/Shop/PlaneButton"));
        // The purchase both hides the hand and records the hint in the store.
        Assert.False(hand.ActiveSelf);
        Assert.Equal(1, world.Store.GetInt("NewPlaneTutorial"));
    }

    [Fact, Trait("Kind", "Balance")]
    public void A_long_bot_run_buys_planes_merges_allies_and_the_plane_and_wins_more_than_once()
    {
        var analytics = new MemoryAnalytics();
        var lines = new List<string>();
        var loader = ShippedContent.Loader();
        // Built by hand instead of through ShippedContent.Play, to pass in the analytics recorder.
        // Level1 is the only scene registered, so index 0 loads it.
        var world = new World(loader.Settings.ApplyTo(new WorldOptions
        {
            Seed = 1,
            Store = new ProgressStore(),
            Analytics = analytics,
            Scenes = new CodeScenes().Add("Level1", w => loader.BuildScene("Level1", w)),
        }));
        world.AddLogSink(lines.Add);
        world.LoadSceneNow(0);
        var bot = new AutoPilot();
        const float dt = 1f / 60f;
        float t = 0f;
        bool bossCamSeen = false;
        // The time limit is in simulated seconds: 600 s at 60 frames a second is 36,000 frames at
        // most. A bot that stops winning ends the loop here and fails the assertion on wins.
        while (t < 600f && RunFigures.Of(world).LevelsWon < 2)
        {
            bot.Drive(world, world.Input, dt);
            world.Frame(dt);
            t += dt;
            // The boss camera is checked on every frame because by the end of the run another
            // camera may be live. The null checks cover frames with no main camera or no live one.
            var brain = world.FindWithTag("MainCamera")?.GetComponent<CameraBrain>();
            if (brain?.Live != null && brain.Live.GameObject.Name == "BossCam") bossCamSeen = true;
        }
        output.WriteLine($"{RunFigures.Of(world).LevelsWon} won after {t:0} s; presses: plane {bot.PlanePresses}, merge {bot.MergePresses}, income {bot.IncomePresses}");
        Assert.True(RunFigures.Of(world).LevelsWon >= 2);
        Assert.True(bot.PlanePresses > 0 && bot.MergePresses > 0 && bot.IncomePresses > 0);
        Assert.Contains("spawnMerge", lines);
        // Purchases must also reach analytics: a gain of player level, and money recorded as
        // spent.
        Assert.Contains(analytics.Resources, r => r.ItemType == "PlayerLevel" && r.Amount >= 1f);
        Assert.Contains(analytics.Resources, r => r.Flow == ResourceFlow.Sink && r.Currency == "Money");
        Assert.True(bossCamSeen);
    }
}
