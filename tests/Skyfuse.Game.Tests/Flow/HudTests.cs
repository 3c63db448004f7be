/*
 * Plays the shipped level and drives it through the player, shop and game manager singletons,
 * which are read only after Play has built the scene. Labels, sliders and active flags are then
 * checked after a number of frames or seconds, since the interface catches up over time. Rules
 * that need no scene, such as the shop texts and the rolling counter, are called directly. Tests
 * about kills wait for the level to spawn an enemy, shoot it down and follow the pop-up; screen
 * places are compared in viewport units, from -1 to 1.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>The level's interface beyond its basic labels: win figures, boss bar, shop reasons, money and hits.</summary>
public class HudTests
{
    [Fact]
    public void The_win_screen_counts_up_to_the_kills_and_the_money_the_level_paid()
    {
        var store = new ProgressStore();
        // Income is added to every payment, which explains the figures below: (10 + 4) + (26 + 4)
        // = 44, and the later 6 adds 10 more for 54.
        store.SetInt(StoreKeys.Income, 4);
        var l = ShippedLevel.Play(store: store);
        var player = PlanePlayer.Instance;
        var gm = GameManager.Instance;
        // Enemies come into the guns within seconds: a plane that cannot fire leaves only this test's kills.
        player.Set("firePoints", Array.Empty<Transform>());
        player.AddMoney(10);
        player.AddMoney(26);
        // Spending is not a loss of what the level earned.
        player.RemoveMoney(30);
        for (int i = 0; i < 3; i++) gm.BossVerify();

        l.At("UI/Win").SetActive(true);
        l.Frames(1);
        var kills = l.Get<TextLabel>("UI/Win/Figures/Kills");
        var money = l.Get<TextLabel>("UI/Win/Figures/Money");
        int midKills = int.Parse(kills.Text);
        // One frame into the count the number must still be short of 3, which shows that it climbs
        // and does not jump.
        Assert.InRange(midKills, 0, 2);
        Assert.NotEqual("$44", money.Text);
        l.Seconds(2f);
        Assert.Equal("3", kills.Text);
        Assert.Equal("$44", money.Text);
        Assert.Equal((3, 44), VictoryFigures.OfLevel());

        // A kill that lands behind the screen, once it has counted up, shows there too.
        player.AddMoney(6);
        gm.BossVerify();
        l.Frames(1);
        Assert.Equal(("4", "$54"), (kills.Text, money.Text));
    }

    [Fact]
    public void Kills_after_the_boss_call_and_the_boss_itself_count_on_the_win_screen()
    {
        var l = ShippedLevel.Play();
        var gm = GameManager.Instance;
        for (int i = 0; i < gm.EnemiesToBoss + 2; i++) gm.BossVerify();
        // Two separate tallies: the progress count stops at the goal, while the count for the win
        // screen goes on with the two extra kills.
        Assert.Equal(gm.EnemiesToBoss, gm.EnemiesKilled);
        Assert.Equal(gm.EnemiesToBoss + 2, gm.ShotDown);
    }

    [Fact]
    public void The_boss_bar_appears_with_the_boss_follows_its_health_and_goes_after_its_fall()
    {
        var l = ShippedLevel.Play();
        var bar = l.Get<BossBar>("UI/BossBar");
        var slider = l.Get<Slider>("UI/BossBar/Bar/Health");
        l.Seconds(0.5f);
        Assert.False(bar.Shown);

        var gm = GameManager.Instance;
        while (!gm.BossCalled) gm.BossVerify();
        // Gives the called boss time to spawn and the bar time to find it; bar.Boss is read only
        // after that.
        l.Frames(3);
        Assert.True(bar.Shown);
        var boss = bar.Boss;
        Assert.True(boss.IsBoss);
        Assert.Equal(boss.MaxHealth, slider.MaxValue);
        Assert.Equal(boss.MaxHealth, slider.Value);

        boss.TakeDmg(300);
        l.Frames(1);
        Assert.Equal(boss.MaxHealth - 300, slider.Value);

        boss.TakeDmg(100000);
        l.Frames(1);
        // The hit is far larger than the health left, so the bar must stop at 0 and not go below.
        // It stays up for a while, so the player can see it empty.
        Assert.Equal(0f, slider.Value);
        Assert.True(bar.Shown);
        l.Seconds(2f);
        Assert.False(bar.Shown);
    }

    /// <summary>
    /// With a pair the reason is null, not an empty text.
    /// </summary>
    [Theory]
    [InlineData(false, "NO PAIR")]
    [InlineData(true, null)]
    public void The_merge_button_names_its_lock_only_when_no_pair_exists(bool possible, string reason)
        => Assert.Equal(reason, ShopReasons.MergeReason(possible));

    /// <summary>
    /// Each purchase adds 2 to the stored gain. At int.MaxValue the sum stays at the maximum, where
    /// plain addition would wrap to a negative number.
    /// </summary>
    [Theory]
    // stored gain before the purchase, what the next purchase adds to every kill
    [InlineData(0, 2, "+$2 PER KILL")]
    [InlineData(2, 4, "+$4 PER KILL")]
    [InlineData(10, 12, "+$12 PER KILL")]
    [InlineData(int.MaxValue, int.MaxValue, "+$2147483647 PER KILL")]
    public void The_income_button_says_what_the_next_purchase_adds_per_kill(int stored, int gain, string text)
    {
        Assert.Equal(gain, ShopReasons.NextIncomeGain(stored));
        Assert.Equal(text, ShopReasons.IncomeText(gain));
    }

    [Fact]
    public void The_shop_reasons_follow_the_level()
    {
        var l = ShippedLevel.Play();
        var noPair = l.At("UI/Shop/MergeButton/Reason");
        var income = l.Get<TextLabel>("UI/Shop/IncomeButton/Reason/Text");
        l.Frames(2);
        Assert.True(noPair.ActiveSelf);
        Assert.Equal("+$2 PER KILL", income.Text);

        var player = PlanePlayer.Instance;
        // Enough for all three purchases, so none of them can fail for lack of money.
        player.AddMoney(5000);
        Shop.Instance.BuyIncome();
        Shop.Instance.BuyPlane();
        Shop.Instance.BuyPlane();
        l.Frames(3);
        // The purchase raised the stored gain from 0 to 2, so the text now announces the next
        // step, 4. The two planes bought form the pair that unlocks merging.
        Assert.Equal("+$4 PER KILL", income.Text);
        Assert.True(Shop.Instance.MergeUnlocked);
        Assert.False(noPair.ActiveSelf);
    }

    [Theory]
    // shown, target, then whether one step reaches it
    [InlineData(0, 100, false)]
    [InlineData(99, 100, true)]
    [InlineData(100, 40, true)]
    public void The_money_counter_rolls_up_to_gains_and_snaps_to_spending(double shown, int target, bool reachedInOneStep)
    {
        double next = MoneyCounter.Roll(shown, target, 1f / 60f, 0.6f);
        // Exact equality on doubles is intended: the roll has to land on the target itself, or the
        // counter would never settle.
        Assert.Equal(reachedInOneStep, next == target);
        // A step towards a gain moves at least 1, which is why 99 reaches 100 in one call while 0
        // does not.
        if (target > shown) Assert.InRange(next, shown + 1, target);
        double s = shown;
        // 60 steps of 1/60 make one second, longer than the 0.6 passed in, so the roll must have
        // finished.
        for (int i = 0; i < 60; i++) s = MoneyCounter.Roll(s, target, 1f / 60f, 0.6f);
        Assert.Equal(target, s);
    }

    [Fact]
    public void A_shot_down_enemy_pays_into_a_pop_up_that_flies_to_the_counter_while_the_counter_rolls()
    {
        var l = ShippedLevel.Play();
        var enemies = new List<EnemieNormal>();
        // Waits up to 600 frames for the level's first enemy and stops as soon as one is found;
        // the check on the next line fails if none came.
        for (int i = 0; i < 600 && enemies.Count == 0; i++) { l.Frames(1); l.World.FindComponents(enemies); }
        var enemy = Assert.Single(enemies.Take(1));
        var label = l.Get<TextLabel>("UI/TopBar/Money");
        var counter = l.Get<MoneyCounter>("UI/TopBar/Money");
        enemy.TakeDmg(100000);
        var flights = new List<MoneyPopupFlight>();
        l.World.FindComponents(flights);
        // The pop-up exists as soon as TakeDmg returns, before another frame is run.
        var popup = Assert.Single(flights);
        l.Frames(2);
        int paid = PlanePlayer.Instance.Money;
        Assert.True(paid > 0);
        // The wallet already holds the full payment; just the displayed number lags behind it.
        Assert.True(counter.Shown < paid, "the counter jumped instead of rolling");
        Assert.Equal(Wallet.Text(counter.Shown), label.Text);

        var cam = Camera.Main;
        var ui = l.World.UI;
        // The coin icon lives on the canvas and the pop-up in the world, so both are turned into
        // viewport points before their distance is compared.
        var target = ScreenPoint.CanvasToViewport(UISystem.CenterOf(l.Get<RectTransform>("UI/TopBar/CoinIcon")), ui.CanvasSize);
        l.Seconds(0.4f);
        Assert.True(ScreenPoint.ToViewport(cam, ui.Aspect, popup.Transform.Position, out var early, out _));
        l.Seconds(0.35f);
        Assert.True(ScreenPoint.ToViewport(cam, ui.Aspect, popup.Transform.Position, out var late, out _));
        Assert.True(Vector2.Distance(late, target) < Vector2.Distance(early, target));
        // About 1.25 seconds after the kill in all, by which time the flight must be over and the
        // counter level with the wallet.
        l.Seconds(0.5f);
        Assert.True(popup.Landed);
        // Gone from the screen; the level's pool keeps it for the next kill.
        Assert.False(popup.GameObject.ActiveInHierarchy);
        Assert.Equal(Wallet.Text(PlanePlayer.Instance.Money), label.Text);
    }

    /// <summary>
    /// The last row leaves room for just 3 more below int.MaxValue, less than the income of 7. The
    /// expected text is therefore taken from the wallet's change, not worked out from the income.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 7)]
    [InlineData(int.MaxValue - 3, 7)]
    public void A_pop_up_shows_what_the_kill_paid(int saved, int income)
    {
        var store = new ProgressStore();
        store.SetInt(StoreKeys.Money, saved);
        store.SetInt(StoreKeys.Income, income);
        var l = ShippedLevel.Play(store: store);
        var enemies = new List<EnemieNormal>();
        for (int i = 0; i < 600 && enemies.Count == 0; i++) { l.Frames(1); l.World.FindComponents(enemies); }
        // Read right before the shot, so that earlier payments do not enter the difference.
        int before = PlanePlayer.Instance.Money;
        enemies[0].TakeDmg(100000);
        int paid = PlanePlayer.Instance.Money - before;
        Assert.True(paid > 0);
        var flights = new List<MoneyPopupFlight>();
        l.World.FindComponents(flights);
        var popup = Assert.Single(flights);
        Assert.Equal(Wallet.Text(paid), popup.GetComponentInChildren<TextLabel>().Text);
    }

    /// <summary>
    /// Enemy places in viewport units: just past the right edge, by the left edge, near the bottom
    /// right corner, and high in the middle.
    /// </summary>
    [Theory]
    [InlineData(1.02f, 0f)]
    [InlineData(-0.98f, 0.3f)]
    [InlineData(0.9f, -0.97f)]
    [InlineData(0f, 0.9f)]       // under the top bar: it rises below the boss's health bar instead
    public void A_pop_up_by_the_screens_edge_rises_inside_it(float x, float y)
    {
        var l = ShippedLevel.Play();
        var enemies = new List<EnemieNormal>();
        for (int i = 0; i < 600 && enemies.Count == 0; i++) { l.Frames(1); l.World.FindComponents(enemies); }
        var enemy = enemies[0];
        var cam = Camera.Main;
        var ui = l.World.UI;
        // The enemy's present depth is reused below, so it is shifted across the screen without
        // coming nearer or going farther away.
        Assert.True(ScreenPoint.ToViewport(cam, ui.Aspect, enemy.Transform.Position, out _, out float depth));
        enemy.Transform.Position = ScreenPoint.FromViewport(cam, ui.Aspect, new Vector2(x, y), depth);
        enemy.TakeDmg(100000);
        var flights = new List<MoneyPopupFlight>();
        l.World.FindComponents(flights);
        var popup = Assert.Single(flights);
        l.Seconds(0.2f);
        Assert.True(ScreenPoint.ToViewport(cam, ui.Aspect, popup.Transform.Position, out var at, out float d));
        // Four world units of half width at the pop-up's depth, as a share of the half screen.
        float h = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        // With a scale of 1, depth 60, h 0.577 and an aspect of 0.5 this is 4 / 17.3, about 0.23,
        // so the centre must stay between -0.77 and 0.77.
        float mx = 4f * popup.Transform.LocalScale.X / (d * h * ui.Aspect);
        // The camera follows the plane after the pop-up has placed itself: a frame's drift is allowed.
        Assert.InRange(at.X, -1f + mx - 0.01f, 1f - mx + 0.01f);
        // The upper limit keeps 5 units of room below the bars at 0.5; at the bottom the centre
        // merely has to be on screen.
        float my = 5f * popup.Transform.LocalScale.Y / (d * h);
        // The top bar and the boss's bar reach down to half way up the top half.
        Assert.InRange(at.Y, -1f, 0.5f - my + 0.01f);
        Assert.True(MathF.Abs(at.X - x) < 0.5f, "moved in, not sent across the screen");
    }

    [Fact]
    public void A_ram_flashes_the_screen_edge_red_for_a_moment()
    {
        var l = ShippedLevel.Play();
        var edge = l.At("UI/Effects/Edge");
        l.Frames(2);
        Assert.False(edge.ActiveSelf);
        PlanePlayer.Instance.TakeDamage(20);
        l.Frames(1);
        Assert.True(edge.ActiveSelf);
        // Being active is not enough, as a transparent image would show nothing, so the opacity is
        // checked as well.
        Assert.True(edge.GetComponent<Image>().Color.A > 0.3f);
        l.Seconds(1f);
        Assert.False(edge.ActiveSelf);
    }

    [Fact]
    public void The_boss_falls_in_slow_motion_and_the_game_comes_back_to_full_speed()
    {
        var l = ShippedLevel.Play();
        GameManager.Instance.StartCoroutine(GameManager.Instance.WinPhase());
        l.Frames(1);
        // A range, because the slow-down may be easing at this point; after the wait below the
        // scale must be exactly 1, with no remainder left over.
        Assert.InRange(l.World.TimeScale, 0.2f, 0.5f);
        l.Seconds(2f);
        Assert.Equal(1f, l.World.TimeScale);
    }
}
