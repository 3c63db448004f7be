/*
 * Checks the player's balance and health on the small level that TestLevel builds in code. The
 * money tests seed the saved values before the level loads, then compare the balance with what is
 * stored, shown and reported. The health tests hit the plane and count frames until the next
 * change with NextTick, so their expected waits depend on the fixture's frame of 0.02 seconds.
 * Tests that need a level build a fresh one, so no saved values carry over between them.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class WalletAndHealthTests
{
    [Fact]
    public void A_gain_adds_the_saved_income_and_is_saved_shown_and_reported_as_the_new_balance()
    {
        var l = TestLevel.Started(saved: s => s.SetInt("Income", 6));
        // The 10 asked for and the saved income of 6 make 16, and the returned figure includes the
        // income.
        Assert.Equal(16, l.Player.AddMoney(10));
        Assert.Equal(16, l.Player.Money);
        Assert.Equal(16, l.Store.GetInt("Money"));
        // The counter rolls up to the gain.
        l.Step(60);
        Assert.Equal("$16", l.MoneyLabel.Text);
        // Assert.Single also rules out a second event for the income: the whole gain is one
        // report.
        var e = Assert.Single(l.Resources("Money"));
        Assert.Equal((ResourceFlow.Source, 16f, "Coin", "0"), (e.Flow, e.Amount, e.ItemType, e.ItemId));
        Assert.Equal(16, RunFigures.Of(l.World).Money);
    }

    [Fact]
    public void A_spending_takes_no_income_may_go_below_zero_and_is_reported_as_a_sink()
    {
        var l = TestLevel.Started(saved: s => { s.SetInt("Money", 30); s.SetInt("Income", 6); });
        // 30 less 50 is -20; the saved income of 6 is there to show that it plays no part.
        l.Player.RemoveMoney(50);
        Assert.Equal(-20, l.Player.Money);
        // A spending shows in the next frame, with no roll.
        l.Step();
        Assert.Equal("$-20", l.MoneyLabel.Text);
        Assert.Equal(-20, l.Store.GetInt("Money"));
        var e = Assert.Single(l.Resources("Money"));
        // The amount is the new balance of -20, not the 50 that was spent.
        Assert.Equal((ResourceFlow.Sink, -20f), (e.Flow, e.Amount));
    }

    [Fact]
    public void The_saved_balance_comes_back_as_it_was_however_often_the_level_is_loaded()
    {
        var l = TestLevel.Started(saved: s => { s.SetInt("Money", 100); s.SetInt("Income", 6); });
        // Each pass checks the balance and then reloads, so income wrongly added on a restore
        // would show as 106 in the second pass. The fixture's handles point at the newly built
        // scene after each reload.
        for (int load = 0; load < 3; load++)
        {
            Assert.Equal(100, l.Player.Money);
            Assert.Equal("$100", l.MoneyLabel.Text);
            Assert.Equal(100, l.Store.GetInt("Money"));
            l.Manager.ReloadButton();
            l.Step(2);
        }
        // The restore is no gain: nothing was reported for it.
        Assert.Empty(l.Resources("Money"));
        Assert.Equal(100, RunFigures.Of(l.World).Money);
    }

    /// <summary>
    /// The sum is capped, not the parts: 2,000,000,000 twice would be 4,000,000,000, so the balance
    /// stops at 2,147,483,647 and the reported gain is 147,483,647. The last row stays in range:
    /// -10 plus 4 plus 6 is 0.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 5, 10, 0, int.MaxValue)]
    [InlineData(int.MaxValue, 0, 1, int.MaxValue)]
    [InlineData(2_000_000_000, 2_000_000_000, 0, int.MaxValue)]
    [InlineData(-10, 4, 6, 0)]
    public void Gains_stop_at_the_largest_balance_instead_of_wrapping(int start, int gain, int income, int expected)
    {
        var l = TestLevel.Started(saved: s => { s.SetInt("Money", start); s.SetInt("Income", income); });
        // What it says it paid is what the balance grew by, not the sum asked for.
        Assert.Equal(expected - (long)start, l.Player.AddMoney(gain));
        Assert.Equal(expected, l.Player.Money);
        Assert.Equal(expected, l.Store.GetInt("Money"));
    }

    /// <summary>
    /// The middle row spends a negative amount, which raises the balance: 0 minus int.MinValue is
    /// 2,147,483,648, one more than an int can hold, so it stops at the largest balance.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue + 5, 10, int.MinValue)]
    [InlineData(0, int.MinValue, int.MaxValue)]
    [InlineData(-2_000_000_000, 2_000_000_000, int.MinValue)]
    public void Spendings_stop_at_the_smallest_balance_instead_of_wrapping(int start, int spent, int expected)
    {
        var l = TestLevel.Started(saved: s => s.SetInt("Money", start));
        l.Player.RemoveMoney(spent);
        Assert.Equal(expected, l.Player.Money);
    }

    // Label texts are kept once made for the common values; the edges of that range and beyond read the same.
    [Theory]
    [InlineData(0, "$0", "0 m")]
    [InlineData(3999, "$3999", "3999 m")]
    [InlineData(4000, "$4000", "4000 m")]
    [InlineData(9999, "$9999", "9999 m")]
    [InlineData(10000, "$10000", "10000 m")]
    [InlineData(-1, "$-1", "-1 m")]
    [InlineData(int.MinValue, "$-2147483648", "-2147483648 m")]
    [InlineData(int.MaxValue, "$2147483647", "2147483647 m")]
    public void Money_and_distance_labels_read_the_plain_figure_whatever_the_value(int value, string money, string metres)
    {
        for (int pass = 0; pass < 2; pass++)   // made, then kept
        {
            Assert.Equal(money, Wallet.Text(value));
            Assert.Equal(metres, DistanceLabel.Text(value));
        }
    }

    /// <summary>Steps until health changes and returns (steps taken, new health).</summary>
    static (int steps, float health) NextTick(TestLevel l, int limit = 400)
    {
        float h = l.Player.Health;
        for (int i = 1; i <= limit; i++)
        {
            l.Step();
            if (l.Player.Health != h) return (i, l.Player.Health);
        }
        // No change within the limit (400 steps are 8 seconds) gives -1 steps, which fails the
        // callers' checks on the wait.
        return (-1, h);
    }

    [Fact]
    public void After_a_hit_healing_waits_three_seconds_then_each_tick_adds_a_tenth_of_what_is_left()
    {
        // The tenth is taken of the current health, not of the maximum or of the damage: 50 gains
        // 5 to make 55, and 55 gains 5.5 to make 60.5. The pause alone is 150 steps of 0.02
        // seconds.
        var l = TestLevel.Started();
        l.Player.TakeDamage(50);
        var healed = l.ActiveModel.HealFeel;
        var (wait, first) = NextTick(l);
        Assert.Equal(55f, first, 3);
        // Three seconds of pause, then whatever is left of the half-second tick timer.
        Assert.InRange(wait, 151, 178);
        var (gap, second) = NextTick(l);
        Assert.Equal(60.5f, second, 3);
        // Half a second, rounded up to whole steps, plus the step that ticks.
        Assert.Equal(26, gap);
        Assert.Equal(60.5f, l.HealthBar.Value, 3);
        // The feedback fires once for each of the two ticks.
        Assert.Equal(2, healed.FireCount);
    }

    [Fact]
    public void A_level_can_lengthen_the_pause_and_change_the_pace_and_share_of_the_ticks()
    {
        var l = TestLevel.Started();
        // A pause of one second is 50 steps and the tick timer can add about 50 more, hence the
        // range up to 103. A share of 0.2 takes 50 to 60 and then to 72.
        l.Player.Set("healDelay", 1f).Set("healEvery", 1f).Set("healShare", 0.2f);
        l.Player.TakeDamage(50);
        var (wait, first) = NextTick(l);
        Assert.Equal(60f, first, 3);
        Assert.InRange(wait, 51, 103);
        var (gap, second) = NextTick(l);
        Assert.Equal(72f, second, 3);
        Assert.InRange(gap, 51, 52);
        // The run keeps the lowest point, 50 of 100, although health has since risen to 72.
        Assert.Equal(50f, RunFigures.Of(l.World).MinHealthPct);
    }

    [Fact]
    public void A_tick_may_overshoot_the_maximum_and_the_next_one_sets_it_back()
    {
        var l = TestLevel.Started();
        l.Player.TakeDamage(5);
        // 95 plus its tenth is 104.5: the tick itself doesn't cap health, while the bar already
        // reads 100.
        Assert.Equal(104.5f, NextTick(l).health, 3);
        Assert.Equal(100f, l.HealthBar.Value);
        Assert.Equal(100f, NextTick(l).health);
        // Counted only once health is back at 100, so the two seconds that follow, several tick
        // periods long, must add no firing.
        var healed = l.ActiveModel.HealFeel.FireCount;
        l.Seconds(2);
        Assert.Equal(100f, l.Player.Health);
        Assert.Equal(healed, l.ActiveModel.HealFeel.FireCount);
    }

    [Fact]
    public void A_hit_that_does_not_kill_restarts_the_pause()
    {
        var l = TestLevel.Started();
        l.Player.TakeDamage(50);
        // 125 steps, so the second hit lands inside the first three-second pause. Were the pause
        // not restarted, health would change well before the 151 steps expected below, which count
        // from the second hit.
        l.Seconds(2.5f);
        l.Player.TakeDamage(10);
        var (wait, health) = NextTick(l);
        Assert.InRange(wait, 151, 178);
        Assert.Equal(44f, health, 3);
    }

    [Fact]
    public void While_merging_a_hit_changes_nothing_and_healing_stops()
    {
        var l = TestLevel.Started();
        l.Player.TakeDamage(50);
        l.Player.Set("isMerging", true);
        // Taken after the first hit, which did count, so that only the hit made during the merge
        // is judged.
        var hurt = l.ActiveModel.TakeDmgFeel.FireCount;
        l.Player.TakeDamage(30);
        Assert.Equal(50f, l.Player.Health);
        Assert.Equal(hurt, l.ActiveModel.TakeDmgFeel.FireCount);
        // Five seconds are 250 steps, longer than the 178 within which a first tick would
        // otherwise come.
        l.Seconds(5);
        Assert.Equal(50f, l.Player.Health);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(150, true)]
    [InlineData(99, false)]
    public void Health_reaching_zero_destroys_the_plane_and_starts_the_fail_sequence(int damage, bool dies)
    {
        var l = TestLevel.Started();
        // Held from before the hit, so the counts below are read from the model that was struck.
        var model = l.ActiveModel;
        l.Player.TakeDamage(damage);
        Assert.Equal(dies, l.Player.isDead);
        Assert.Equal(1, model.TakeDmgFeel.FireCount);
        Assert.Equal(dies ? 1 : 0, model.dieFeel.FireCount);
        Assert.Equal(dies, l.PlayerBody.UseGravity);
        Assert.Equal(dies ? RigidbodyConstraints.None : RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY, l.PlayerBody.Constraints);
        Assert.Equal(dies ? 1 : 0, l.Analytics.Progressions.Count(e => e.Status == ProgressionStatus.Fail));
        Assert.Equal(dies ? 1 : 0, RunFigures.Of(l.World).Deaths);
        // The fail screen comes up with a delay, so the check waits 105 steps; 99 damage leaves 1
        // health and the screen stays off.
        l.Seconds(2.1f);
        Assert.Equal(dies, l.UiLose.ActiveSelf);
    }

    [Fact]
    public void A_dead_plane_ignores_further_hits_and_its_physics_step_does_nothing()
    {
        var l = TestLevel.Started(new LevelPlan { Models = new[] { new ModelPlan { FireRate = 0f } } });
        var model = l.ActiveModel;
        l.Player.TakeDamage(100);
        l.Player.TakeDamage(40);
        l.Player.TakeDamage(40);
        Assert.Equal(0f, l.Player.Health);
        Assert.Equal(1, model.dieFeel.FireCount);
        Assert.Equal(1, model.TakeDmgFeel.FireCount);
        Assert.Equal(1, RunFigures.Of(l.World).Deaths);
        Assert.Single(l.Analytics.Progressions, e => e.Status == ProgressionStatus.Fail);
        // Taken after the death, so later shots would raise it. Four seconds are 200 steps, also
        // long enough for healing to have shown if a dead plane still healed.
        int shots = model.shootFeel.FireCount;
        l.Seconds(4);
        Assert.Equal(shots, model.shootFeel.FireCount);
        Assert.Equal(0f, l.Player.Health);
    }

    [Fact]
    public void The_developer_keys_fire_the_purchase_hooks_and_add_money()
    {
        // Filled in by Extra while Load builds the scene, so it is null until Load has run.
        VideoInputs keys = null;
        var l = new TestLevel(new LevelPlan { Extra = t => keys = new GameObject("Video").AddComponent<VideoInputs>() },
            s => s.SetInt("Income", 2)).Load();
        keys.player = l.Player;
        l.Step();
        var input = l.World.Input;
        input.DeveloperKeys = true;
        input.KeyDown(Key.F6);
        input.KeyDown(Key.F7);
        input.KeyDown(Key.F9);
        l.Step();
        l.Step();
        input.KeyDown(Key.F8);
        l.Step();
        // Each hook has fired once although more frames ran after the keys went down.
        Assert.Equal((1, 1, 1), (keys.buyPlane.FireCount, keys.buyMerge.FireCount, keys.buyIncome.FireCount));
        // 5000 plus the saved income of 2.
        Assert.Equal(5002, l.Player.Money);
    }
}
