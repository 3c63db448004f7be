/*
 * Checks how a level progresses and ends: kills that arm spawners and call the boss, the saved
 * counter that picks the scene, the win and fail sequences, reloading, and the analytics sent
 * along the way. Tests usually take a started TestLevel, call the manager directly and read back
 * its scene objects, store, analytics and list of built scenes. A scene change takes effect in a
 * later step, so the tests step before looking at that list. Where the start itself is under test,
 * the level is only loaded, and the first step starts it.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class GameManagerTests
{
    /// <summary>
    /// Turns the spawner state into one comparable string, in fixed order and empty when nothing is
    /// on. The boss is judged by its spawner's living count, the others by being active.
    /// </summary>
    static string Armed(TestLevel l)
    {
        var on = new List<string>();
        if (l.Gen25.ActiveSelf) on.Add("25");
        if (l.Gen50.ActiveSelf) on.Add("50");
        if (l.Gen75.ActiveSelf) on.Add("75");
        if (l.BossGen.numberOfLivingEnemies > 0) on.Add("boss");
        return string.Join(",", on);
    }

    /// <summary>
    /// Thresholds are shares of the goal. With 4, each kill passes one quarter; with 2, the first
    /// kill is already half and arms two spawners at once. With 0, the first kill calls the boss
    /// and leaves the other spawners off.
    /// </summary>
    [Theory]
    // goal, then what is switched on after each kill
    [InlineData(4, "25", "25,50", "25,50,75", "25,50,75,boss")]
    [InlineData(2, "25,50", "25,50,75,boss")]
    [InlineData(0, "boss")]
    public void Kills_arm_the_extra_spawners_and_call_the_boss_at_their_thresholds(int goal, params string[] afterEachKill)
    {
        var l = TestLevel.Started(new LevelPlan { EnemiesToBoss = goal });
        // Nothing may be armed before the first kill, not even with a goal of 0.
        Assert.Equal("", Armed(l));
        for (int k = 0; k < afterEachKill.Length; k++)
        {
            l.Manager.BossVerify();
            Assert.Equal(afterEachKill[k], Armed(l));
        }
        Assert.True(l.Manager.BossCalled);
        Assert.Single(l.All<EnemieNormal>(), e => e.IsBoss);
    }

    [Fact]
    public void Kills_after_the_boss_call_count_for_nothing()
    {
        var l = TestLevel.Started(new LevelPlan { EnemiesToBoss = 2 });
        l.Manager.BossVerify();
        l.Manager.BossVerify();
        Assert.Equal(2f, l.Progress.Value);
        Assert.Equal(2f, l.Progress.MaxValue);
        // The goal is already met, so kills three and four must leave the count, the bar and the
        // number of bosses as they were.
        l.Manager.BossVerify();
        l.Manager.BossVerify();
        Assert.Equal(2, l.Manager.EnemiesKilled);
        Assert.Equal(2f, l.Progress.Value);
        Assert.Equal(1, l.BossGen.numberOfLivingEnemies);
        Assert.Equal(2, RunFigures.Of(l.World).Kills);
    }

    [Fact]
    public void The_progress_bar_is_refreshed_at_start_and_on_every_counted_kill()
    {
        // Loaded but not started, so the hook can be picked up before the first step fires it.
        var l = new TestLevel(new LevelPlan { EnemiesToBoss = 5 }).Load();
        var refreshed = l.Manager.Get<FeedbackHook>("uiProgressBarFeel");
        l.Step();
        Assert.Equal(5f, l.Progress.MaxValue);
        Assert.Equal(0f, l.Progress.Value);
        // One refresh for the start; the counted kill below makes it two.
        Assert.Equal(1, refreshed.FireCount);
        l.Manager.BossVerify();
        Assert.Equal(1f, l.Progress.Value);
        Assert.Equal(2, refreshed.FireCount);
    }

    /// <summary>
    /// The label shows the counter plus one, and the scene is the counter modulo the 5 scenes.
    /// Counter 7 gives label 8 and scene 7 % 5 = 2, so a start in scene 0 is sent on to 2, while a
    /// start in scene 2 stays. Without a saved counter the active scene 0 is kept.
    /// </summary>
    [Theory]
    // saved counter (null: absent), active scene, expected label, expected scene loaded after the first frame (-1: none)
    [InlineData(null, 0, "1", -1)]
    [InlineData(7, 0, "8", 2)]
    [InlineData(7, 2, "8", -1)]
    [InlineData(4, 1, "5", 4)]
    [InlineData(0, 3, "1", 0)]
    public void The_level_counter_names_the_label_and_the_scene(int? counter, int active, string label, int redirect)
    {
        // The key is written only when a counter is given, so the null row really tests a missing
        // key and not a stored 0.
        var l = new TestLevel(new LevelPlan { Scenes = 5 }, s => { if (counter != null) s.SetInt("CurrentScene", counter.Value); });
        l.Load(active);
        // Taken before the step, because a redirect builds another scene with a label of its own.
        var levelLabel = l.LevelLabel;
        l.Step();
        Assert.Equal(label, levelLabel.Text);
        if (redirect < 0) Assert.Equal(new[] { active }, l.Built);
        else Assert.Equal(new[] { active, redirect }, l.Built);
        // The scene that was left still announced its start.
        Assert.Equal($"Level{active + 1} has Started", l.Analytics.Progressions.First().Text);
        Assert.Equal(ProgressionStatus.Start, l.Analytics.Progressions.First().Status);
    }

    [Fact]
    public void Going_on_wipes_everything_but_the_level_counter_and_the_tutorial_flag()
    {
        var l = TestLevel.Started(new LevelPlan { Scenes = 3 }, s =>
        {
            s.SetInt("CurrentScene", 0);
            s.SetInt("Money", 500);
            s.SetInt("Income", 6);
            s.SetInt("IncomeGain", 4);
            s.SetInt("PlayerLevel", 0);
            s.SetInt("pricePlane", 80);
            s.SetInt("0", 3);
            s.SetInt("TapTutorial", 1);
        });
        l.Manager.NextSceneButton();
        // Read before any step, so this is what the button itself leaves. The counter has gone
        // from 0 to 1, and TutorialComplete is there although it was not among the values saved
        // above; the saved TapTutorial is gone.
        var kept = l.Store.Snapshot();
        Assert.Equal(2, kept.Count);
        Assert.Equal(1, kept["CurrentScene"]);
        Assert.Equal(1, kept["TutorialComplete"]);
        l.Step(2);
        Assert.Equal(new[] { 0, 1 }, l.Built);
        Assert.Equal("2", l.LevelLabel.Text);
    }

    [Fact]
    public void Going_on_from_the_last_scene_lands_on_the_scene_the_counter_names()
    {
        var l = TestLevel.Started(new LevelPlan { Scenes = 3 }, s => s.SetInt("CurrentScene", 5));
        // Counter 5 of 3 scenes: this is scene 2, the last one.
        l.Step();
        Assert.Equal(new[] { 0, 2 }, l.Built);
        l.Manager.NextSceneButton();
        // Several steps, since the randomly picked scene may have to be built first and then
        // redirect to the one the counter names.
        l.Step(3);
        Assert.Equal(6, l.Store.GetInt("CurrentScene"));
        // Whatever scene the random pick was, the level settles on 6 % 3 = 0.
        Assert.Equal(0, l.World.ActiveSceneIndex);
        Assert.Equal("7", l.LevelLabel.Text);
    }

    [Fact]
    public void Winning_fires_the_hook_reports_completion_and_shows_the_win_screen_after_two_seconds()
    {
        var l = TestLevel.Started();
        int heard = 0;
        l.Manager.WinPhaseFeel.AddListener(() => heard++);
        l.Manager.StartCoroutine(l.Manager.WinPhase());
        // Heard without a step: the coroutine runs up to its first wait inside StartCoroutine, so
        // the hook, the analytics and the run figures are all done by then.
        Assert.Equal(1, heard);
        Assert.Contains(l.Analytics.Progressions, e => e.Status == ProgressionStatus.Complete && e.Text == "Level1 Complete");
        Assert.Equal("won", RunFigures.Of(l.World).Outcome);
        Assert.Equal(1, RunFigures.Of(l.World).LevelsWon);
        // 1.9 and then 0.2 seconds bracket the delay: still hidden just before 2, shown by 2.1.
        l.Seconds(1.9f);
        Assert.False(l.UiWin.ActiveSelf);
        l.Seconds(0.2f);
        Assert.True(l.UiWin.ActiveSelf);
        Assert.False(l.UiLose.ActiveSelf);
    }

    [Fact]
    public void Failing_fires_the_hook_reports_the_failure_and_shows_the_lose_screen_after_two_seconds()
    {
        var l = TestLevel.Started();
        int heard = 0;
        l.Manager.LosePhaseFeel.AddListener(() => heard++);
        l.Manager.StartCoroutine(l.Manager.FailPhase());
        Assert.Equal(1, heard);
        Assert.Contains(l.Analytics.Progressions, e => e.Status == ProgressionStatus.Fail && e.Text == "Level1 Failed");
        Assert.Equal("failed", RunFigures.Of(l.World).Outcome);
        l.Seconds(1.9f);
        Assert.False(l.UiLose.ActiveSelf);
        l.Seconds(0.2f);
        Assert.True(l.UiLose.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_ends_once_whichever_sequence_comes_first(bool winFirst)
    {
        var l = TestLevel.Started();
        int wins = 0, losses = 0;
        l.Manager.WinPhaseFeel.AddListener(() => wins++);
        l.Manager.LosePhaseFeel.AddListener(() => losses++);
        var m = l.Manager;
        if (winFirst) m.StartCoroutine(m.WinPhase()); else m.StartCoroutine(m.FailPhase());
        l.Seconds(0.5f);
        // Both sequences are started again while the first is still in its two-second wait, which
        // is when a second ending could slip in. The 3 seconds that follow outlast any screen
        // delay they might have begun.
        m.StartCoroutine(m.WinPhase());
        m.StartCoroutine(m.FailPhase());
        l.Seconds(3f);
        Assert.Equal(winFirst ? 1 : 0, wins);
        Assert.Equal(winFirst ? 0 : 1, losses);
        Assert.Equal(winFirst, l.UiWin.ActiveSelf);
        Assert.Equal(!winFirst, l.UiLose.ActiveSelf);
        // Start entries are left out; exactly one ending may remain, whichever came first.
        Assert.Single(l.Analytics.Progressions, e => e.Status != ProgressionStatus.Start);
        Assert.Equal(winFirst ? "won" : "failed", RunFigures.Of(l.World).Outcome);
        Assert.Equal(winFirst ? 1 : 0, RunFigures.Of(l.World).LevelsWon);
    }

    [Fact]
    public void Reload_builds_the_same_scene_again_and_keeps_the_store()
    {
        var l = TestLevel.Started(new LevelPlan { Scenes = 3 }, s => s.SetInt("CurrentScene", 1));
        // Counter 1 does not match scene 0, so this step redirects. That makes the reloaded scene
        // differ from the one first loaded.
        l.Step();
        Assert.Equal(new[] { 0, 1 }, l.Built);
        l.Store.SetInt("Money", 42);
        var fired = l.Manager.Get<FeedbackHook>("reloadButtonFeel");
        l.Manager.ReloadButton();
        // The button's hook fires at once, while the scene is rebuilt in the next step.
        Assert.Equal(1, fired.FireCount);
        l.Step();
        Assert.Equal(new[] { 0, 1, 1 }, l.Built);
        Assert.Equal(42, l.Store.GetInt("Money"));
    }

    [Fact]
    public void Holding_F5_reloads_on_every_frame_it_is_held()
    {
        var l = TestLevel.Started();
        l.World.Input.DeveloperKeys = true;
        l.World.Input.KeyDown(Key.F5);
        l.Step(3);
        l.World.Input.KeyUp(Key.F5);
        l.Step(2);
        // One build from the start plus one for each of the 3 frames held. The two steps after
        // release leave time for a pending reload and must add none of their own.
        Assert.Equal(4, l.Built.Count);
    }

    [Fact]
    public void Pause_and_resume_each_report_the_allies_owned_and_the_income()
    {
        var l = TestLevel.Started(saved: s => s.SetInt("Income", 12));
        // Just the number of allies is reported, so null entries are enough to make it 2.
        l.Player.myAllys.Add(null);
        l.Player.myAllys.Add(null);
        // Drops what the start reported, so that the four entries below come from pausing and
        // resuming alone.
        l.Analytics.Events.Clear();
        l.World.SetApplicationPaused(true);
        l.World.SetApplicationPaused(false);
        var e = l.Analytics.Resources.ToList();
        Assert.Equal(4, e.Count);
        // Entries come in pairs, planes first and income second: index 0 is the pause, index 2 the
        // resume.
        for (int i = 0; i < 4; i += 2)
        {
            Assert.Equal((ResourceFlow.Source, "Plane", 2f, "PlanesAlly", "2"), (e[i].Flow, e[i].Currency, e[i].Amount, e[i].ItemType, e[i].ItemId));
            Assert.Equal((ResourceFlow.Source, "Income", 12f, "MoneyBonus", "3"), (e[i + 1].Flow, e[i + 1].Currency, e[i + 1].Amount, e[i + 1].ItemType, e[i + 1].ItemId));
        }
    }

    [Fact]
    public void Each_scene_load_initialises_analytics_once_and_a_second_manager_removes_itself()
    {
        var l = new TestLevel(new LevelPlan
        {
            Extra = t => new GameObject("Second").AddComponent<GameManager>(),
        }).Load();
        var first = l.Manager;
        l.Step();
        Assert.Same(first, GameManager.Instance);
        // The extra manager has to be gone after a single step, and the instance must still be the
        // first one.
        Assert.Single(l.All<GameManager>());
        // Both were created, so both initialised the client; only the one that stays starts the level.
        Assert.Equal(2, l.Analytics.Events.Count(e => e.Kind == "init"));
        Assert.Single(l.Analytics.Progressions);
    }
}
