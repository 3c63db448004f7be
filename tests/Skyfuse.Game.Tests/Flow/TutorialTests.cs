/*
 * Drives the tutorial through EconomyLevel, whose store is seeded with money and step flags before
 * the level starts, and reads the outcome from the fire counts of feedback hooks. The tap prompt
 * completes on a timed release, while the plane, merge and income prompts are judged at each step
 * from money and flags, and buying from the shop sets those flags. A purchase prompt fires again
 * at each step while it is due, so tests compare counts before and after a number of steps. The
 * last test measures the shipped levels' layout instead.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class TutorialTests
{
    // Plane 20, merge 30, income 10.
    static EconomyLevel Level(int money, params string[] flags)
        => new EconomyLevel(tutorial: true, saved: s =>
        {
            s.SetInt("Money", money);
            foreach (var f in flags) s.SetInt(f, 1);
        }).Started();

    static FeedbackHook Hook(Component c, string name) => c.Get<FeedbackHook>(name);

    /// <summary>
    /// The order plane, merge, income is fixed here and the expected arrays below rely on it: { 0,
    /// 5, 0 } means five merge prompts.
    /// </summary>
    static int[] PromptCounts(EconomyLevel e)
        => new[] { "newPlaneTutorial", "mergeTutorial", "incomeTutorial" }.Select(h => Hook(e.Tutorial, h).FireCount).ToArray();

    [Fact]
    public void A_first_run_shows_the_tap_prompt_once_and_no_purchase_prompt_whatever_the_money()
    {
        var e = Level(1000);
        e.Step(10);
        Assert.Equal(1, Hook(e.Tutorial, "tapTutorial").FireCount);
        // 1000 would cover all three prices, so it is the missing flags and not the money that
        // hold the prompts back.
        Assert.Equal(new[] { 0, 0, 0 }, PromptCounts(e));
    }

    /// <summary>
    /// The money sits at each price and one below it, which shows that having exactly the price is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("TapTutorial", 20, "plane")]
    [InlineData("TapTutorial", 19, "")]
    [InlineData("TapTutorial,NewPlaneTutorial", 30, "merge")]
    [InlineData("TapTutorial,NewPlaneTutorial", 29, "")]
    // The merge prompt does not look at the tap flag, nor at whether anything can be merged.
    [InlineData("NewPlaneTutorial", 30, "merge")]
    [InlineData("TapTutorial,NewPlaneTutorial,MergeTutorial", 10, "income")]
    [InlineData("TapTutorial,NewPlaneTutorial,MergeTutorial", 9, "")]
    // Three separate tests: a merge bought before a plane leaves the plane and income prompts both due.
    [InlineData("TapTutorial,MergeTutorial", 30, "plane,income")]
    public void Each_step_fires_every_prompt_that_is_due(string flags, int money, string due)
    {
        var e = Level(money, flags.Split(','));
        Assert.Equal(flags.Contains("TapTutorial") ? 0 : 1, Hook(e.Tutorial, "tapTutorial").FireCount);
        var before = PromptCounts(e);
        e.Step(5);
        var fired = PromptCounts(e).Zip(before, (a, b) => a - b).ToArray();
        // A due prompt fires once a step, hence 5 over the five steps.
        var expected = new[] { "plane", "merge", "income" }.Select(p => due.Split(',').Contains(p) ? 5 : 0).ToArray();
        Assert.Equal(expected, fired);
    }

    [Fact]
    public void Buying_a_plane_before_the_tap_prompt_is_done_moves_straight_on_to_the_merge_prompt()
    {
        var e = Level(100);
        e.Shop.BuyPlane();
        Assert.Equal(1, e.Store.GetInt("NewPlaneTutorial"));
        Assert.False(e.Store.HasKey("TapTutorial"));
        // The tap flag is written by hand to stand for a finished tap prompt; the plane prompt
        // must then stay silent because the purchase has already set its flag.
        e.Store.SetInt("TapTutorial", 1);
        var before = PromptCounts(e);
        e.Step(5);
        Assert.Equal(new[] { 0, 5, 0 }, PromptCounts(e).Zip(before, (a, b) => a - b));

        e.Shop.BuyMerge();
        Assert.Equal(1, e.Store.GetInt("MergeTutorial"));
    }

    [Fact]
    public void Buying_income_ends_the_tutorial_from_the_next_load_while_this_scene_goes_on_as_its_flags_allow()
    {
        var e = Level(1000, "TapTutorial");
        e.Shop.BuyIncome();
        Assert.Equal(1, e.Store.GetInt("TutorialComplete"));
        // With the merge flag set, money and flags would make the income prompt due, so its zero
        // below comes from the purchase just made.
        e.Store.SetInt("MergeTutorial", 1);
        var before = PromptCounts(e);
        e.Step(3);
        // The plane prompt is still due here; the income prompt is over.
        Assert.Equal(new[] { 3, 0, 0 }, PromptCounts(e).Zip(before, (a, b) => a - b));

        // The completed flag takes effect on a load, so it is the reload that removes the whole
        // tutorial.
        e.L.Manager.ReloadButton();
        e.Step(3);
        Assert.False(e.Tutorial.Exists());
        Assert.Empty(e.L.All<Tutorial>());
        Assert.Empty(e.L.All<TapTutorial>());
        Assert.Equal(0, Hook(e.Tutorial, "tapTutorial").FireCount);
        // Its listeners never joined the new shop.
        Assert.Equal(0, e.Shop.buyIncome.ListenerCount);
    }

    [Fact]
    public void Going_on_after_a_win_leaves_no_tutorial()
    {
        var e = Level(0);
        e.L.Manager.NextSceneButton();
        e.Step(3);
        Assert.Empty(e.L.All<Tutorial>());
    }

    // ---- the tap prompt ---------------------------------------------------------------------

    static void Press(EconomyLevel e) { e.World.Input.PointerDown(new System.Numerics.Vector2(270, 500)); e.Step(); }
    /// <summary>
    /// Each of the two helpers steps once, so that the press or release is handled before the test
    /// goes on; that step counts toward the timer.
    /// </summary>
    static void Release(EconomyLevel e) { e.World.Input.PointerUp(); e.Step(); }

    [Fact]
    public void The_tap_prompt_completes_at_the_first_release_once_8_5_seconds_have_passed_since_the_first_press()
    {
        var e = Level(0);
        var done = Hook(e.Tap, "onRelease");
        // Before any press nothing counts, however long it takes.
        e.Seconds(10);
        Release(e);
        Assert.Equal(8.5f, e.Tap.TimeLeft);

        Press(e);
        Assert.Equal(1, Hook(e.Tap, "boostTut").FireCount);
        // The press already took one step, so 8 s have passed here and the release comes about
        // half a second short of 8.5.
        e.Seconds(8f - TestLevel.Dt);
        Release(e);
        Assert.Equal(0, done.FireCount);
        Assert.False(e.Store.HasKey("TapTutorial"));

        // The timer kept running while the finger was up; another press shows the hint again.
        Press(e);
        Assert.Equal(2, Hook(e.Tap, "boostTut").FireCount);
        e.Seconds(0.5f);
        // Half speed is set so that the completing release can be seen to put the time scale back
        // to 1.
        e.World.TimeScale = 0.5f;
        Release(e);
        Assert.Equal(1, done.FireCount);
        Assert.Equal(1, e.Store.GetInt("TapTutorial"));
        Assert.Equal(1f, e.World.TimeScale);
    }

    [Fact]
    public void The_tap_timer_runs_on_game_time()
    {
        var e = Level(0);
        e.World.TimeScale = 0.5f;
        Press(e);
        // Ten seconds at half speed count as 5, leaving 8.5 - 5 = 3.5; the later 8 seconds count
        // as 4 and use that up.
        e.Seconds(10f);
        Release(e);
        Assert.Equal(0, Hook(e.Tap, "onRelease").FireCount);
        Assert.InRange(e.Tap.TimeLeft, 3f, 4f);
        Press(e);
        e.Seconds(8f);
        Release(e);
        Assert.Equal(1, Hook(e.Tap, "onRelease").FireCount);
    }

    [Fact]
    public void The_tap_prompt_says_when_a_release_would_complete_it_and_when_the_finger_was_lifted_too_soon()
    {
        var e = Level(0);
        var heard = new List<string>();
        foreach (var h in new[] { "boostTut", "readyToRelease", "letGoEarly", "onRelease" })
        {
            var name = h;
            Hook(e.Tap, h).AddListener(() => heard.Add(name));
        }
        Press(e);
        e.Seconds(3f);
        Release(e);                 // too soon
        e.Seconds(1f);
        Press(e);
        // 3 + 1 + 6 seconds pass the 8.5 mark, and the further second held down shows that
        // readyToRelease is not repeated.
        e.Seconds(6f);              // the timer runs out under the finger
        e.Seconds(1f);
        Release(e);
        Assert.Equal(new[] { "boostTut", "letGoEarly", "boostTut", "readyToRelease", "onRelease" }, heard);

        // Run out while the finger is up: the next press says so at once.
        var late = Level(0);
        var told = Hook(late.Tap, "readyToRelease");
        Press(late);
        Release(late);
        late.Seconds(9f);
        Assert.Equal(0, told.FireCount);
        Press(late);
        Assert.Equal(1, told.FireCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_level_ends_the_prompts_stop_and_the_tutorial_says_so_once(bool won)
    {
        var e = Level(1000, "TapTutorial");
        var plane = Hook(e.Tutorial, "newPlaneTutorial");
        e.Step(2);
        // The count is taken before the level ends. Money and flags still make the plane prompt
        // due afterwards, so an unchanged count proves that the ending stopped it.
        int due = plane.FireCount;
        Assert.True(due >= 2);
        if (won) e.L.Manager.StartCoroutine(e.L.Manager.WinPhase());
        else e.L.Manager.StartCoroutine(e.L.Manager.FailPhase());
        e.Step(5);
        Assert.Equal(1, Hook(e.Tutorial, "levelOver").FireCount);
        Assert.Equal(due, plane.FireCount);
    }

    /// <summary>A buy prompt's hand, at the lowest point of its bob (22 down), leaves the button's reason pill
    /// readable in every level: the pill says what the hand points at.</summary>
    [Theory]
    [MemberData(nameof(CampaignTests.Levels), MemberType = typeof(CampaignTests))]
    public void The_buy_prompts_hands_never_cover_the_shop_pills(string level)
    {
        var l = ShippedLevel.Play(level);
        var pills = new[] { "UI/Shop/MergeButton/Reason", "UI/Shop/IncomeButton/Reason" };
        foreach (var p in pills) l.At(p).SetActive(true);
        foreach (var hand in new[] { "UI/Tutorial/PlaneHand", "UI/Tutorial/MergeHand", "UI/Tutorial/IncomeHand" })
        {
            l.At(hand).SetActive(true);
            l.Frames(1);
            var h = l.Get<RectTransform>(hand).ScaledRect;
            // Y is the lower edge, so the bob extends the rectangle downward: a hand at Y 100 and
            // 50 high reaches from 78 to 150.
            var reach = new Rect(h.X, h.Y - 22f, h.Width, h.Height + 22f);
            foreach (var p in pills)
            {
                var r = l.Get<RectTransform>(p).ScaledRect;
                // The comparisons are strict, so rectangles that merely share an edge do not count
                // as covering.
                bool overlap = reach.X < r.X + r.Width && r.X < reach.X + reach.Width && reach.Y < r.Y + r.Height && r.Y < reach.Y + reach.Height;
                Assert.False(overlap, $"{level}: {hand} {reach} covers {p} {r}");
            }
            l.At(hand).SetActive(false);
        }
    }
}
