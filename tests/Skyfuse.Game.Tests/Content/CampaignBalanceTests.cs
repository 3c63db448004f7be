using Skyfuse.Bots;
using Skyfuse.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Skyfuse.Game.Tests;

/// <summary>
/// The bot plays each level of the build from a fresh start, as a new player would after the wipe of a win: the
/// first plane, no money, no allies. It must call the boss and win within the time a level is meant to take.
/// These are the long runs: the three classes here run side by side, and the seeds of a level run side by side
/// too, each in its own world.
/// </summary>
[Trait("Kind", "Balance")]
public class CampaignBalanceTests
{
    readonly ITestOutputHelper output;
    public CampaignBalanceTests(ITestOutputHelper output) { this.output = output; }

    const float Dt = 1f / 60f;

    public sealed record Run(string Level, int Seed, int Goal, float ToBoss, float ToWin, int Deaths, int Kills, float LowestHealth);

    /// <summary>Plays one level with the bot until it is won or the time runs out; a loss reloads it.</summary>
    public static Run Play(string level, int seed, float limit, bool novice = false, string style = null)
    {
        var store = new ProgressStore();
        // What the wipe after a win leaves: the counter pointing at this level, the tutorial done.
        var world = ShippedContent.Play(level, seed, store);
        store.SetInt(StoreKeys.TutorialComplete, 1);
        var bot = new AutoPilot { Novice = novice };
        if (style != null) Assert.True(bot.UseStyle(style));
        float t = 0f, toBoss = -1f, lowest = 1f;
        int goal = 0;
        while (t < limit && RunFigures.Of(world).Outcome != "won")
        {
            bot.Drive(world, world.Input, Dt);
            world.Frame(Dt);
            t += Dt;
            var gm = GameManager.Instance;
            if (gm.Exists())
            {
                goal = gm.EnemiesToBoss;
                if (toBoss < 0f && gm.BossCalled) toBoss = t;
            }
            var plane = PlanePlayer.Instance;
            if (plane.Exists() && plane.MaxHealth > 0f) lowest = MathF.Min(lowest, plane.Health / plane.MaxHealth);
        }
        return new Run(level, seed, goal, toBoss, RunFigures.Of(world).Outcome == "won" ? t : -1f, RunFigures.Of(world).Deaths, RunFigures.Of(world).Kills, lowest);
    }

    /// <summary>One run per seed, each on its own thread with its own world; results in the order of the seeds.</summary>
    public static Run[] PlaySideBySide(string level, int[] seeds, float limit, bool novice = false, string style = null)
    {
        var runs = new Run[seeds.Length];
        Parallel.For(0, seeds.Length, i => runs[i] = Play(level, seeds[i], limit, novice, style));
        return runs;
    }

    [Theory]
    [MemberData(nameof(CampaignTests.Levels), MemberType = typeof(CampaignTests))]
    public void The_bot_wins_every_level_from_a_fresh_start_in_a_few_minutes(string level)
    {
        foreach (var r in PlaySideBySide(level, new[] { 1, 2 }, 8 * 60f))
        {
            int seed = r.Seed;
            output.WriteLine($"{r.Level} seed {r.Seed}: goal {r.Goal}, boss at {r.ToBoss:0} s, won at {r.ToWin:0} s, deaths {r.Deaths}, kills {r.Kills}, lowest health {r.LowestHealth:P0}");
            Assert.True(r.ToWin > 0f, $"{level} seed {seed} not won in 8 minutes ({r.Kills} kills, {r.Deaths} deaths)");
            Assert.True(r.ToBoss > 0f && r.ToBoss < r.ToWin);
        }
    }
}

[Trait("Kind", "Balance")]
public class NoviceBalanceTests
{
    readonly ITestOutputHelper output;
    public NoviceBalanceTests(ITestOutputHelper output) { this.output = output; }

    [Theory]
    [MemberData(nameof(CampaignTests.Levels), MemberType = typeof(CampaignTests))]
    public void A_novice_wins_every_level_too_given_time(string level)
    {
        foreach (var r in CampaignBalanceTests.PlaySideBySide(level, new[] { 1, 2, 3 }, 12 * 60f, novice: true))
        {
            int seed = r.Seed;
            output.WriteLine($"{r.Level} novice seed {r.Seed}: goal {r.Goal}, boss at {r.ToBoss:0} s, won at {r.ToWin:0} s, deaths {r.Deaths}, kills {r.Kills}, lowest health {r.LowestHealth:P0}");
            Assert.True(r.ToWin > 0f, $"{level} seed {seed} not won by a novice in 12 minutes ({r.Kills} kills, {r.Deaths} deaths)");
        }
    }
}

/// <summary>Players who never hunt: the level's pacing alone must bring them kills enough to call the boss.</summary>
[Trait("Kind", "Balance")]
public class StyleBalanceTests
{
    readonly ITestOutputHelper output;
    public StyleBalanceTests(ITestOutputHelper output) { this.output = output; }

    [Theory]
    [InlineData("straight")]
    [InlineData("circle")]
    [InlineData("idle")]
    public void Players_who_do_not_hunt_still_call_the_boss_of_the_first_level_within_four_minutes(string style)
    {
        foreach (var r in CampaignBalanceTests.PlaySideBySide("Level1", new[] { 1, 2 }, 240f, style: style))
        {
            output.WriteLine($"{r.Level} {style} seed {r.Seed}: boss at {r.ToBoss:0} s, kills {r.Kills}, deaths {r.Deaths}, lowest health {r.LowestHealth:P0}");
            Assert.True(r.ToBoss > 0f, $"{style} seed {r.Seed}: no boss in 4 minutes ({r.Kills} kills, {r.Deaths} deaths)");
        }
    }
}

[Trait("Kind", "Balance")]
public class CampaignRunBalanceTests
{
    const float Dt = 1f / 60f;
    readonly ITestOutputHelper output;
    public CampaignRunBalanceTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void Ten_minutes_of_the_campaign_win_level_after_level_with_a_steady_number_of_objects()
    {
        var scenes = ContentScenes.Open(ShippedContent.Folder, typeof(GameManager).Assembly);
        var world = new World(scenes.Loader.Settings.ApplyTo(new WorldOptions { Seed = 1, Store = new ProgressStore(), Scenes = scenes }));
        world.LoadSceneNow(0);
        var bot = new AutoPilot();
        int atFirstMinute = 0, most = 0;
        var levels = new HashSet<string>();
        for (int frame = 1; frame <= 10 * 60 * 60; frame++)
        {
            bot.Drive(world, world.Input, Dt);
            world.Frame(Dt);
            levels.Add(world.ActiveSceneName);
            if (frame == 60 * 60) atFirstMinute = world.ObjectCount;
            if (frame > 60 * 60) most = Math.Max(most, world.ObjectCount);
        }
        output.WriteLine($"{RunFigures.Of(world).LevelsWon} won, levels seen {string.Join(" ", levels.OrderBy(l => l))}; objects {atFirstMinute} at one minute, at most {most} after, {world.ObjectCount} at the end");
        Assert.True(RunFigures.Of(world).LevelsWon >= 3);
        Assert.True(levels.Count >= 4);
        Assert.InRange(most, 1, 2 * atFirstMinute);
    }
}
