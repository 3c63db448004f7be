/*
 * Plays the shipped town and checks it from outside: what the scene holds after one frame, what a
 * minute of the bot achieves, and what the progress store carries from one run to the next. Worlds
 * come from ShippedContent.Play and move on by World.Frame calls, so times in these tests are
 * counts of frames. The save tests imitate a restart by opening a second ProgressStore on the same
 * folder, which works only once the first store has been flushed.
 */
using Skyfuse.Bots;
using Skyfuse.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Skyfuse.Game.Tests;

/// <summary>The town on foot as shipped: what the level is made of, and the bot playing it.</summary>
public class TownTests
{
    readonly ITestOutputHelper output;
    public TownTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Gathers the components of one type through World.FindComponents, which fills a list handed
    /// to it. The list is a picture of the moment and has to be asked for again after further
    /// frames.
    /// </summary>
    static List<T> All<T>(World w) where T : class
    {
        var list = new List<T>();
        w.FindComponents(list);
        return list;
    }

    /// <summary>
    /// Checks the scene file first, then plays it for one frame and looks for the objects other
    /// code reaches by tag. Most counts are lower bounds, so the town can grow without breaking the
    /// test, but the two ground areas and the one pop-up area are exact.
    /// </summary>
    [Fact]
    public void The_town_has_what_a_level_on_foot_needs()
    {
        var loader = ShippedContent.Loader();
        loader.CheckScene("Town");
        var w = ShippedContent.Play("Town");
        w.Frame(1f / 60f);

        var player = w.FindWithTag("Player");
        Assert.NotNull(player.GetComponent<Status_Player>());
        Assert.NotNull(player.GetComponent<CharacterRunner>());
        Assert.NotNull(w.FindWithTag("Joystick").GetComponent<Joystick_Inputs>());
        Assert.NotNull(w.FindWithTag("UI").GetComponent<Ui_General>());
        Assert.NotNull(w.FindWithTag("Generator").GetComponent<Generator_Enemie>());
        Assert.Contains(All<VirtualCamera>(w), c => c.Follow == player.Transform);

        var gens = All<Generator_Enemie>(w);
        Assert.True(gens.Count >= 2);
        // Two looks at least: the walkers in town wear more than one model.
        var looks = All<MeshRenderer>(w).Where(r => r.Model != null && r.Model.StartsWith("walker_") && r.Model.EndsWith("_chest"))
            .Select(r => r.Model).Distinct().ToList();
        Assert.True(looks.Count >= 2, string.Join(", ", looks));
        Assert.True(All<Enemy_Basics>(w).Count >= 10);

        Assert.True(All<Exit>(w).Count >= 2);
        Assert.True(All<SpeedUp>(w).Count >= 2);
        Assert.NotEmpty(All<LostZone>(w));
        Assert.NotEmpty(All<CollectableSpawner>(w));
        Assert.Equal(2, All<GroundBuyArea>(w).Count);
        Assert.Single(All<PopUpBuyArea>(w));
    }

    [Fact]
    public void A_minute_of_the_bot_knocks_people_over_gathers_coins_and_buys()
    {
        // The fixed seed keeps the run repeatable, since the thresholds below are judged on this
        // one run.
        var w = ShippedContent.Play("Town", seed: 1);
        var bot = new TownPilot();
        const float dt = 1f / 60f;
        // 60 * 60 frames of 1/60 s make the minute. The bot writes the input before each frame, so
        // that the frame acts on it.
        for (int i = 0; i < 60 * 60; i++)
        {
            bot.Drive(w, w.Input, dt);
            w.Frame(dt);
        }
        var s = RunFigures.Of(w);
        output.WriteLine($"knocks {s.Knocks} getups {s.GetUps} coins {s.Coins} points {s.Points} purchases {s.Purchases} escapes {s.Escapes}");
        Assert.True(s.OnFoot);
        Assert.True(s.Knocks >= 5);
        Assert.True(s.Coins >= 20);
        Assert.True(s.GetUps >= 1);
        Assert.True(s.Purchases >= 1);
        // The balance the figures show is the one the status keeps and the store saves.
        var status = w.FindWithTag("Player").GetComponent<Status_Player>();
        Assert.Equal(status.PointsBalance, s.Points);
        Assert.Equal(status.PointsBalance, w.Store.GetInt(StoreKeys.FootPoints));
    }
}

public class TownSaveTests
{
    [Fact]
    public void The_points_balance_survives_a_restart_and_goes_with_the_wipe()
    {
        // Eight characters of a fresh GUID give each run its own folder, so a balance left by an
        // earlier run cannot be read back.
        var dir = Path.Combine(Path.GetTempPath(), "skyfuse-town-" + Guid.NewGuid().ToString("N")[..8]);
        var w = ShippedContent.Play("Town", store: new ProgressStore(dir, StoreKeys.Rules));
        w.Frame(1f / 60f);
        w.FindWithTag("Player").GetComponent<Status_Player>().AddPoints(37);
        // The next store reads the folder anew, so the 37 points have to be on disk before it is
        // opened.
        w.Store.Flush();

        // The saved value passes the load's checks: a restart finds the same balance.
        var again = ShippedContent.Play("Town", store: new ProgressStore(dir, StoreKeys.Rules));
        again.Frame(1f / 60f);
        Assert.Equal(37, again.FindWithTag("Player").GetComponent<Status_Player>().PointsBalance);

        again.Store.DeleteAll();
        again.Store.Flush();
        // A third store opened on the folder shows that the wipe reached the disk and not just the
        // memory of the store that did it.
        Assert.False(new ProgressStore(dir, StoreKeys.Rules).HasKey(StoreKeys.FootPoints));
    }

    /// <summary>
    /// Finds the hint as a child of the object tagged "UI", so it is looked up separately in each
    /// world.
    /// </summary>
    static GameObject Hint(World w) => w.FindWithTag("UI").Transform.Find("Hint").GameObject;

    [Fact]
    public void The_hint_shows_for_a_while_on_the_first_visit_only_even_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyfuse-town-" + Guid.NewGuid().ToString("N")[..8]);
        const float dt = 1f / 60f;
        var first = ShippedContent.Play("Town", store: new ProgressStore(dir, StoreKeys.Rules));
        var hint = Hint(first);
        first.Frame(dt);
        Assert.True(hint.ActiveInHierarchy);
        // With the frame already run this makes 481 frames, about 8.02 s; the 120 below bring it
        // to 601, about 10.02 s. The hint has to go between those two moments.
        for (int i = 0; i < 60 * 8; i++) first.Frame(dt);
        Assert.True(hint.ActiveInHierarchy, "gone before its time");
        for (int i = 0; i < 60 * 2; i++) first.Frame(dt);
        Assert.False(hint.ActiveInHierarchy, "still up after its time");
        first.Store.Flush();

        // A later visit, even in a fresh run of the game, starts without it; the wipe brings it back.
        var later = ShippedContent.Play("Town", store: new ProgressStore(dir, StoreKeys.Rules));
        later.Frame(dt);
        Assert.False(Hint(later).ActiveInHierarchy);
        later.Store.DeleteAll();
        // This visit shares the wiped store object itself, so no flush is needed in between.
        var wiped = ShippedContent.Play("Town", store: later.Store);
        wiped.Frame(dt);
        Assert.True(Hint(wiped).ActiveInHierarchy);
    }
}
