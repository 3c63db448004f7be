/*
 * Drives the two kinds of buy area in the small FootLevel fixture by placing the character on and
 * off a pad and counting physics steps of 0.02 s. Ground areas are judged by the balance, the
 * remaining price, the label, the bar and the "comprado" log line. Pop-up areas are judged by
 * their panel and labels, and their offers by calling Buy directly and counting the hooks that
 * fire. A step or two has to follow each move before the area's reaction is read.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>Ground buy areas paying point by point, and pop-up areas with their panel and offers.</summary>
public class BuyAreaTests
{
    /// <summary>
    /// The fixture's areas are 3 x 2 x 3 boxes around their centre, so this one spans x 8.5 to 11.5
    /// and y 0 to 2. A character at the origin is clear of it.
    /// </summary>
    static readonly Vector3 Pad = new(10, 1, 0);

    /// <summary>
    /// Without drivers or gravity the character stays where a test puts it, and its balance changes
    /// only through the areas and AddPoints. The level has already run its first frame, so the
    /// status is started before points are added.
    /// </summary>
    static FootLevel Level(int points)
    {
        var l = FootLevel.Started(new FootPlan { Drivers = false, CharacterAt = new Vector3(0, 0, 0) });
        l.Character.GetComponent<Rigidbody>().UseGravity = false;
        if (points > 0) l.Status.AddPoints(points);
        return l;
    }

    /// <summary>
    /// Takes only x and z from the spot and keeps the feet at y = 0, since Pad itself is a box
    /// centre one unit up.
    /// </summary>
    static void StandOn(FootLevel l, Vector3 at) => l.Character.Transform.Position = new Vector3(at.X, 0, at.Z);

    static string Text(GroundBuyArea a) => a.Get<TextLabel>("myPrice").Text;
    static float Bar(GroundBuyArea a) => a.Get<Slider>("myProgressbar").Value;

    /// <summary>
    /// With driven off the area has no PayWhileStanding, so the standing time can be read without a
    /// sale interfering. 25 steps are 0.5 s and 5 steps 0.1 s; the ranges leave room for the steps
    /// it takes to notice the entry. The second, shorter stand would read above 0.1 if the first
    /// were still counted.
    /// </summary>
    [Fact]
    public void A_pad_shows_its_full_price_and_an_empty_bar_and_times_the_stand_from_nothing_on_each_entry()
    {
        var l = Level(0);
        var area = l.GroundArea(Pad, 5f, driven: false);
        l.Step();
        Assert.Equal("5", Text(area));
        Assert.Equal(0f, Bar(area));
        StandOn(l, Pad);
        l.Step(25);
        Assert.InRange(area.StandTime, 0.4f, 0.5f);
        StandOn(l, Vector3.Zero);
        l.Step(2);
        Assert.Equal(0f, area.StandTime);
        StandOn(l, Pad);
        l.Step(5);
        Assert.InRange(area.StandTime, 0.05f, 0.1f);
    }

    [Fact]
    public void Standing_on_a_pad_pays_a_point_at_a_time_throwing_each_into_it_then_completes_the_purchase_and_rests_until_stepped_off_and_on()
    {
        var l = Level(10);
        // Each purchase raises the character's level by one, so the level counts completed sales
        // alongside the log line.
        var bought = new FeedbackHook(new CallReaction { Target = l.Character, Component = nameof(Status_Player), Method = nameof(Status_Player.UpLevel) });
        var area = l.GroundArea(Pad, 5f, startDelay: 0.5f, throwEvery: 0.1f, onBuy: bought);
        l.Step();
        StandOn(l, Pad);
        l.Step(20);   // 0.4 s: still waiting to start
        Assert.Equal(10, l.Status.PointsBalance);
        bool thrownIn = false;
        for (int i = 0; i < 20; i++)   // paying: a point every 0.12 s, each flying from the character into the pad
        {
            l.Step();
            thrownIn |= l.All<Collectable>().Any(c => c.tofollow == area.GameObject);
        }
        Assert.True(thrownIn);
        // 0.8 s have passed, of which 0.5 were the delay. The remaining 0.3 s at 0.12 s a point
        // give two or three payments, with a step or so of slack.
        Assert.InRange(l.Status.PointsBalance, 7, 9);
        Assert.Equal(StatusText.Of(area.CurrentPrice), Text(area));
        // The bar is the share already paid: with two of five points paid the remaining price is 3
        // and the bar stands at 1 - 3/5 = 0.4.
        Assert.Equal(1f - area.CurrentPrice / 5f, Bar(area), 4);

        l.Seconds(0.6f);
        Assert.Equal(1, l.LogLines.Count(s => s == "comprado"));
        Assert.Equal(5, l.Status.PointsBalance);
        Assert.Equal(2, l.Status.currentLevel);
        Assert.Equal("5", Text(area));
        Assert.Equal(0f, Bar(area));
        // Staying on, the pad rests: the balance is not drained into the next sale.
        l.Seconds(1.6f);
        // 1.6 s would be enough for a whole further sale, as the last stand below shows, so an
        // unchanged balance means that the pad is resting and not merely slow.
        Assert.True(area.Resting);
        Assert.Equal(1, l.LogLines.Count(s => s == "comprado"));
        Assert.Equal(5, l.Status.PointsBalance);

        // Off and on again, it sells again, after the start delay.
        StandOn(l, new Vector3(-20, 0, 0));
        l.Step(3);
        Assert.False(area.Resting);
        StandOn(l, Pad);
        l.Seconds(1.6f);
        Assert.Equal(2, l.LogLines.Count(s => s == "comprado"));
        Assert.Equal(0, l.Status.PointsBalance);
        Assert.Equal(3, l.Status.currentLevel);
    }

    [Fact]
    public void A_pad_charges_nothing_once_the_character_has_no_points_left_and_waits_for_more()
    {
        // Three points against a price of five leave the sale half done with 2 still owed. That
        // remainder is kept while the character waits, so adding exactly 2 completes the purchase.
        var l = Level(3);
        var area = l.GroundArea(Pad, 5f, startDelay: 0f, throwEvery: 0.05f);
        l.Step();
        StandOn(l, Pad);
        l.Seconds(2f);
        Assert.Equal(0, l.Status.PointsBalance);
        Assert.Equal(2f, area.CurrentPrice);
        Assert.DoesNotContain("comprado", l.LogLines);
        l.Status.AddPoints(2);
        l.Seconds(1f);
        Assert.Contains("comprado", l.LogLines);
    }

    [Fact]
    public void A_pop_up_opens_with_fresh_prices_and_once_closed_stays_closed_until_walked_into_again()
    {
        var l = Level(0);
        var area = l.PopUpArea(Pad, new[] { 3f, 12.5f }, 2, out _);
        var panel = area.Panel;
        var labels = area.Get<TextLabel[]>("priceTexts");
        l.Step();
        Assert.False(panel.ActiveSelf);
        StandOn(l, Pad);
        l.Step(2);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(new[] { "3", "12.5" }, labels.Select(t => t.Text));

        area.CloseButton();
        // The character is still inside the box for these 20 steps, so a panel that reopened
        // merely because someone stands there would be caught.
        l.Step(20);
        Assert.False(panel.ActiveSelf);

        StandOn(l, Vector3.Zero);
        l.Step(2);
        // A marker text that only a fresh writing of the prices on the next opening can replace.
        labels[0].Text = "stale";
        StandOn(l, Pad);
        l.Step(2);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("3", labels[0].Text);
        StandOn(l, Vector3.Zero);
        l.Step(2);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Labels_without_a_price_keep_their_text()
    {
        var l = Level(0);
        // One price for three labels: the fixture starts each label as "?", which shows which ones
        // the area has written.
        var area = l.PopUpArea(Pad, new[] { 4f }, 3, out _);
        l.Step();
        StandOn(l, Pad);
        l.Step(2);
        Assert.Equal(new[] { "4", "?", "?" }, area.Get<TextLabel[]>("priceTexts").Select(t => t.Text));
    }

    /// <summary>
    /// A price with a fraction is charged rounded up: 20 - 13 leaves 7, and 10 points do not reach
    /// 13. The whole price of 3 takes 10 to 7. Index 5 lies beyond the two offers and is refused
    /// like one that costs too much.
    /// </summary>
    [Theory]
    [InlineData(20, 1, 7, true)]    // 12.5 costs 13
    [InlineData(10, 1, 10, false)]
    [InlineData(10, 0, 7, true)]
    [InlineData(10, 5, 10, false)]  // no such offer
    public void An_offer_buys_when_the_balance_allows_and_is_refused_visibly_when_not(int points, int offer, int left, bool bought)
    {
        var l = Level(points);
        var area = l.PopUpArea(Pad, new[] { 3f, 12.5f }, 2, out var offers);
        l.Step();
        int fired = 0, refused = 0;
        // The listener goes on the hook of each offer, so a purchase that fired both hooks would
        // count as two and fail.
        foreach (var h in area.Get<FeedbackHook[]>("onBuyFeels")) h.AddListener(() => fired++);
        offers.Get<FeedbackHook>("refuseFeel").AddListener(() => refused++);
        offers.Buy(offer);
        Assert.Equal(left, l.Status.PointsBalance);
        Assert.Equal(bought ? 1 : 0, fired);
        Assert.Equal(bought ? 0 : 1, refused);
        Assert.Equal(bought ? 1 : 0, offers.Purchases);
    }
}
