/*
 * Drives the shop through started economy levels and checks buying, price growth, saving and the
 * open or closed state of its three buttons. A test builds its level with Level or Fresh, presses
 * through Buy or a direct call on the shop, then reads prices, money, the store, labels, hooks and
 * the logged button lines. Hooks and state fields are found by strings glued together from item
 * names, so those names are part of the contract. Starting a level already shows the buttons,
 * which is why tests clear the log or note counts before the press they want to measure.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class ShopTests
{
    /// <summary>
    /// The member names are spliced into lookups such as "buyIncome", "lockPlaneButton" and
    /// "canBuyMergebyMoney", and in lower case into the button lines. Renaming one still compiles
    /// but breaks those lookups when the tests run.
    /// </summary>
    public enum Item { Income, Plane, Merge }

    /// <summary>
    /// Money is written to the store before the level starts, so the player begins with it. The
    /// saved callback runs after that write and can add further keys or replace the money.
    /// </summary>
    static EconomyLevel Level(int money, ShopPlan shop = null, Action<ProgressStore> saved = null, int models = 3)
        => new EconomyLevel(models: models, shop: shop, saved: s => { s.SetInt("Money", money); saved?.Invoke(s); }).Started();

    /// <summary>
    /// The last arm takes whatever is not Income or Plane as Merge, and Buy does the same, so a new
    /// item needs an arm in both or it will be tested as a merge.
    /// </summary>
    static int Price(Shop s, Item item) => item switch
    {
        Item.Income => s.priceIncome,
        Item.Plane => s.pricePlane,
        _ => s.priceMerge,
    };

    static void Buy(Shop s, Item item)
    {
        switch (item)
        {
            case Item.Income: s.BuyIncome(); break;
            case Item.Plane: s.BuyPlane(); break;
            default: s.BuyMerge(); break;
        }
    }

    /// <summary>
    /// FireCount on the hook runs from the start of the level, so tests where the start may already
    /// have fired it compare against a count taken beforehand.
    /// </summary>
    static FeedbackHook Hook(Shop s, string name) => s.Get<FeedbackHook>(name);

    static string Name(Item item) => item.ToString().ToLowerInvariant();

    /// <summary>
    /// The price is multiplied by the factor, rounded, then capped. 2,000,000,000 x 1.5 is
    /// 3,000,000,000, past the int limit of 2,147,483,647, so the cap is returned. The last row
    /// matters even with factor 1: as a float int.MaxValue becomes 2,147,483,648, one more than an
    /// int can hold.
    /// </summary>
    [Theory]
    [InlineData(3, 1.5f, 4)]      // 4.5 goes to the even neighbour
    [InlineData(5, 1.5f, 8)]      // 7.5 likewise
    [InlineData(11, 1.5f, 16)]    // 16.5
    [InlineData(25, 1.4f, 35)]
    [InlineData(10, 1f, 10)]
    [InlineData(1, 0.4f, 0)]      // rounds down to nothing
    [InlineData(1, 0.5f, 0)]      // 0.5 goes to the even 0
    [InlineData(2_000_000_000, 1.5f, int.MaxValue)]
    [InlineData(int.MaxValue, 2f, int.MaxValue)]
    [InlineData(int.MaxValue, 1f, int.MaxValue)]
    public void A_grown_price_rounds_halves_to_even_and_stops_at_the_largest_price(int price, float factor, int expected)
        => Assert.Equal(expected, Shop.GrownPrice(price, factor));

    /// <summary>
    /// A saved price counts when it is above zero: 50 beats the designer's 20, while 0 and -5 both
    /// fall back to 20.
    /// </summary>
    [Theory]
    [InlineData(50, 20, 50)]
    [InlineData(0, 20, 20)]
    [InlineData(-5, 20, 20)]
    public void A_saved_price_above_zero_replaces_the_designers_and_every_label_shows_its_price(int saved, int designer, int expected)
    {
        var e = Level(0, new ShopPlan { PriceIncome = designer, PricePlane = designer, PriceMerge = designer },
            s => { s.SetInt("priceIncome", saved); s.SetInt("pricePlane", saved); s.SetInt("priceMerge", saved); });
        Assert.Equal((expected, expected, expected), (e.Shop.priceIncome, e.Shop.pricePlane, e.Shop.priceMerge));
        var text = "$" + expected;
        Assert.Equal((text, text, text), (e.IncomePriceLabel.Text, e.PlanePriceLabel.Text, e.MergePriceLabel.Text));
    }

    [Theory]
    [InlineData(Item.Income)]
    [InlineData(Item.Plane)]
    [InlineData(Item.Merge)]
    public void Money_equal_to_the_price_buys_pays_grows_the_price_and_saves_all_three(Item item)
    {
        // One ally of the player's level makes a merge possible.
        var e = Level(0, saved: s => s.SetInt("0", 1));
        // The price is read from the running shop, so the test holds whatever default the plan
        // gives the item.
        int price = Price(e.Shop, item);
        // AddMoney also pays the saved income on top of the sum. This level has none saved, and
        // the check that follows confirms the purse holds exactly the price.
        e.Player.AddMoney(price);
        Assert.Equal(price, e.Player.Money);
        int bought = 0;
        // This listener counts from here on, so bought measures the coming press alone.
        Hook(e.Shop, "buy" + item).AddListener(() => bought++);

        Buy(e.Shop, item);

        Assert.Equal(1, bought);
        Assert.Equal(0, Hook(e.Shop, "dontBuy" + item).FireCount);
        Assert.Equal(0, e.Player.Money);
        Assert.Equal(0, e.Store.GetInt("Money"));
        Assert.Equal(Shop.GrownPrice(price, 1.5f), Price(e.Shop, item));
        // One price grew, yet the store must hold the three current prices, the two untouched ones
        // included.
        Assert.Equal((e.Shop.priceIncome, e.Shop.pricePlane, e.Shop.priceMerge),
            (e.Store.GetInt("priceIncome"), e.Store.GetInt("pricePlane"), e.Store.GetInt("priceMerge")));
        var label = item switch { Item.Income => e.IncomePriceLabel, Item.Plane => e.PlanePriceLabel, _ => e.MergePriceLabel };
        Assert.Equal("$" + Price(e.Shop, item), label.Text);
        // The expected amount of the sink event is 0, which is the balance left by the purchase
        // and not the price paid.
        var sink = e.L.Resources("Money").Last();
        Assert.Equal((ResourceFlow.Sink, 0f), (sink.Flow, sink.Amount));
    }

    [Theory]
    [InlineData(Item.Income)]
    [InlineData(Item.Plane)]
    [InlineData(Item.Merge)]
    public void Money_one_short_of_the_price_is_refused_and_changes_nothing(Item item)
    {
        // The saved ally makes a merge possible, so in the Merge row the refusal can come from the
        // missing money and not from a lack of partners.
        var e = Level(0, saved: s => s.SetInt("0", 1));
        e.Player.AddMoney(Price(e.Shop, item) - 1);
        // The snapshot has to follow AddMoney, which changes the money; taken earlier it would
        // differ from the final store without the shop being at fault.
        var before = e.Store.Snapshot();
        int price = Price(e.Shop, item);
        int allies = e.L.All<PlaneAlly>().Count;

        Buy(e.Shop, item);
        // An ally counts itself only when it starts, so a step runs first to let the effects of a
        // purchase that should not have happened come to light.
        e.Step();

        Assert.Equal(1, Hook(e.Shop, "dontBuy" + item).FireCount);
        Assert.Equal(0, Hook(e.Shop, "buy" + item).FireCount);
        Assert.Equal(price - 1, e.Player.Money);
        Assert.Equal(price, Price(e.Shop, item));
        Assert.Equal(before, e.Store.Snapshot());
        Assert.Equal(allies, e.L.All<PlaneAlly>().Count);
        Assert.False(e.Player.IsMerging);
    }

    [Fact]
    public void Each_income_purchase_adds_a_step_two_larger_than_the_last()
    {
        // A factor of 1 keeps the price at 1, so four purchases in a row cannot run out of money
        // and the income figures are the one thing that moves.
        var e = Level(1_000_000, new ShopPlan { PriceIncome = 1, IncomeMult = 1f });
        var seen = new List<(int gain, int income)>();
        for (int i = 0; i < 4; i++)
        {
            e.Shop.BuyIncome();
            seen.Add((e.Store.GetInt("IncomeGain"), e.Store.GetInt("Income")));
        }
        // The gain rises by two per purchase and is added to the income: 2, then 2 + 4 = 6, then 6
        // + 6 = 12, then 12 + 8 = 20.
        Assert.Equal(new[] { (2, 2), (4, 6), (6, 12), (8, 20) }, seen);
        // The income is paid on every later gain.
        int before = e.Player.Money;
        e.Player.AddMoney(10);
        // The gain of 10 is paid together with the income of 20 reached above, hence 30.
        Assert.Equal(before + 30, e.Player.Money);
    }

    [Fact]
    public void A_plane_purchase_spawns_a_level_0_ally_that_counts_itself_when_it_starts()
    {
        var e = Level(100);
        e.Shop.BuyPlane();
        // The purchase itself leaves the count alone. The ally adds itself when its start runs in
        // the next step, so code reading the count right after BuyPlane sees the old number.
        Assert.Equal(0, e.Count(0));
        e.Step();
        var ally = Assert.Single(e.Allies);
        Assert.Equal(0, ally.Level);
        Assert.Equal(1, e.Count(0));
        // With the player at level 0 that one ally can already fly into the player's plane.
        Assert.True(e.Shop.MergeUnlocked);
    }

    [Fact]
    public void A_price_that_rounds_to_nothing_is_saved_as_0_and_the_next_load_takes_the_designers_price()
    {
        // 1 x 0.4 is 0.4, which rounds to 0, the one way this plan can reach a price that the next
        // load will not accept.
        var e = Level(100, new ShopPlan { PricePlane = 1, PlaneMult = 0.4f });
        e.Shop.BuyPlane();
        Assert.Equal(0, e.Shop.pricePlane);
        Assert.Equal(0, e.Store.GetInt("pricePlane"));
        Assert.Equal("$0", e.PlanePriceLabel.Text);
        // Reloading builds the level again from the store, where the plane price is now 0. Zero
        // does not count as a saved price, so the designer's 1 comes back.
        e.L.Manager.ReloadButton();
        e.Step(2);
        Assert.Equal(1, e.Shop.pricePlane);
        Assert.Equal("$1", e.PlanePriceLabel.Text);
    }

    [Fact]
    public void A_price_grown_past_the_largest_value_stays_there_instead_of_turning_negative()
    {
        // 2,000,000,000 x 1.5 would overflow an int, and a wrapped negative price would be covered
        // by whatever money is left.
        var e = Level(int.MaxValue, new ShopPlan { PricePlane = 2_000_000_000 });
        e.Shop.BuyPlane();
        Assert.Equal(int.MaxValue, e.Shop.pricePlane);
        Assert.Equal(int.MaxValue, e.Store.GetInt("pricePlane"));
        Assert.Equal("$2147483647", e.PlanePriceLabel.Text);
        // The player cannot get the plane for free afterwards.
        e.Shop.BuyPlane();
        // After the first purchase 147,483,647 is left, short of the capped price, so the second
        // press must be refused.
        Assert.Equal(1, Hook(e.Shop, "dontBuyPlane").FireCount);
    }

    [Theory]
    [InlineData(Item.Income)]
    [InlineData(Item.Plane)]
    public void After_a_purchase_the_button_is_judged_against_the_new_price(Item item)
    {
        // 45 buys at 20 and leaves 25: still enough for the old price, short of the new one (30).
        var e = Level(45, new ShopPlan { PriceIncome = 20, PricePlane = 20, PriceMerge = 1000 });
        // Button lines start with the lower-case item name and a space. Searching for the last
        // such line gives the state now on show, whatever was logged before it.
        string name = Name(item);
        Assert.Equal(name + " OPEN", e.ShopLines.Last(l => l.StartsWith(name + " ")));
        var locked = Hook(e.Shop, "lock" + item + "Button");
        // Noted before the press so that exactly one further lock can be proved, whatever the
        // start of the level fired.
        int lockedBefore = locked.FireCount;

        Buy(e.Shop, item);

        Assert.Equal(30, Price(e.Shop, item));
        Assert.Equal(25, e.Player.Money);
        Assert.Equal(name + " CLOSED", e.ShopLines.Last(l => l.StartsWith(name + " ")));
        Assert.Equal(lockedBefore + 1, locked.FireCount);
        // The shop's own state field reads 2 once the button has closed; it must agree with the
        // line shown, because later refreshes use it to tell whether anything changed.
        Assert.Equal(2, e.Shop.Get<int>("canBuy" + item + "byMoney"));
    }

    [Fact]
    public void A_merge_purchase_that_finds_nothing_to_merge_is_refused_and_costs_nothing()
    {
        var e = Level(100);
        // The shop believes a merge is possible (as it does before its first check), but there are no allies.
        e.Shop.Set("mergeUnlocked", true);
        // Money covers the merge price of 30 here, so a refusal can only come from the failed
        // merge, and the snapshot shows that neither the payment nor the price growth was saved.
        var before = e.Store.Snapshot();
        e.ClearLog();

        e.Shop.BuyMerge();

        Assert.Equal(1, Hook(e.Shop, "dontBuyMerge").FireCount);
        Assert.Equal(0, Hook(e.Shop, "buyMerge").FireCount);
        Assert.Equal(100, e.Player.Money);
        Assert.Equal(30, e.Shop.priceMerge);
        Assert.Equal(before, e.Store.Snapshot());
        Assert.DoesNotContain(e.L.Resources("Money"), r => r.Flow == ResourceFlow.Sink);
        // The press showed there is nothing to merge: the button says so too.
        Assert.False(e.Shop.MergeUnlocked);
        Assert.Equal("merge CLOSED", e.ShopLines.Last(l => l.StartsWith("merge ")));
    }

    [Fact]
    public void A_merge_purchase_starts_the_merge_then_judges_all_three_buttons_again()
    {
        // The level starts with no money and one saved ally, so the merge is possible from the
        // start but not yet affordable.
        var e = Level(0, new ShopPlan { PriceIncome = 50, PricePlane = 50, PriceMerge = 30 }, s => s.SetInt("0", 1));
        // 60 covers the three prices of 50, 50 and 30, so the buttons stand open before the
        // purchase and each closing line afterwards is a real change.
        e.Player.AddMoney(60);
        Assert.True(e.Shop.MergeUnlocked);
        Assert.Equal("merge OPEN", e.ShopLines.Last(l => l.StartsWith("merge ")));
        e.ClearLog();

        e.Shop.BuyMerge();

        Assert.True(e.Player.IsMerging);
        Assert.Equal(30, e.Player.Money);
        // 30 x 1.5 is 45. The 30 left after paying no longer covers it, so the merge button would
        // be closed on money alone as well.
        Assert.Equal(45, e.Shop.priceMerge);
        Assert.Equal(1, Hook(e.Shop, "buyMerge").FireCount);
        // The only ally is on its way: nothing more to merge, and 30 no longer covers the other two.
        Assert.False(e.Shop.MergeUnlocked);
        // One refresh, with the new price and the merge begun: each button says so once.
        Assert.Equal(new[] { "income CLOSED", "merge CLOSED", "plane CLOSED" }, e.ShopLines);
    }

    // ---- the buttons ----------------------------------------------------------------------

    static EconomyLevel Fresh(int money, int income, int plane, int merge, bool mergePossible)
    {
        // Puts a started shop back to the point where it has shown nothing. The state fields go to
        // 0 so the next refresh treats the buttons as new, the merge flag is forced to the wanted
        // value, and the log is cleared last. Hook counts are not reset, so callers compare
        // against counts of their own.
        var e = Level(money, new ShopPlan { PriceIncome = income, PricePlane = plane, PriceMerge = merge });
        foreach (var state in new[] { "canBuyIncomebyMoney", "canBuyMergebyMoney", "canBuyPlanebyMoney" }) e.Shop.Set(state, 0);
        e.Shop.Set("mergeUnlocked", mergePossible);
        e.ClearLog();
        return e;
    }

    /// <summary>
    /// Income and plane open when money is at least the price; the merge also needs a possible
    /// partner. In the first row 10 covers the merge price of 5, yet it stays closed because no
    /// merge is possible. With 0 money and prices of 0 the buttons open, while -5 is below 0 and
    /// closes them.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 20, 5, false, "income OPEN,merge CLOSED,plane CLOSED")]
    [InlineData(20, 10, 20, 30, true, "income OPEN,merge CLOSED,plane OPEN")]
    [InlineData(30, 40, 30, 30, true, "income CLOSED,merge OPEN,plane OPEN")]
    [InlineData(0, 1, 1, 1, true, "income CLOSED,merge CLOSED,plane CLOSED")]
    [InlineData(0, 0, 0, 0, true, "income OPEN,merge OPEN,plane OPEN")]
    [InlineData(-5, 0, 0, 0, false, "income CLOSED,merge CLOSED,plane CLOSED")]
    public void The_first_refresh_shows_every_button_once_in_the_order_income_merge_plane(
        int money, int income, int plane, int merge, bool mergePossible, string lines)
    {
        var e = Fresh(money, income, plane, merge, mergePossible);
        // Writing the field directly puts even -5 in place without going through AddMoney, which
        // refreshes the buttons itself and would use up the first refresh under test.
        e.Player.Set("money", money);
        var items = new[] { "Income", "Merge", "Plane" };
        // The start of the level may have fired these hooks already, so the later checks look for
        // one more than these counts.
        var unlocks = items.Select(i => Hook(e.Shop, "unlock" + i + "Button").FireCount).ToArray();
        var locks = items.Select(i => Hook(e.Shop, "lock" + i + "Button").FireCount).ToArray();

        e.Shop.MoneyCount();

        var expected = lines.Split(',');
        Assert.Equal(expected, e.ShopLines);
        for (int i = 0; i < items.Length; i++)
        {
            bool open = expected[i].EndsWith("OPEN");
            Assert.Equal(unlocks[i] + (open ? 1 : 0), Hook(e.Shop, "unlock" + items[i] + "Button").FireCount);
            Assert.Equal(locks[i] + (open ? 0 : 1), Hook(e.Shop, "lock" + items[i] + "Button").FireCount);
        }
    }

    [Fact]
    public void A_button_changes_only_when_what_it_shows_changes_but_an_impossible_merge_says_so_every_time()
    {
        // With 0 money the first refresh shows three closed buttons; the second finds nothing
        // changed and must stay silent.
        var e = Fresh(0, 10, 20, 30, mergePossible: true);
        e.Shop.MoneyCount();
        Assert.Equal(3, e.ShopLines.Count());
        e.ClearLog();

        e.Shop.MoneyCount();
        Assert.Empty(e.ShopLines);

        // 10 reaches the income price alone. Another 25 makes 35, which covers 20 and 30 as well,
        // and removing 30 leaves 5, too little for the three of them.
        e.Player.AddMoney(10);
        Assert.Equal(new[] { "income OPEN" }, e.ShopLines);
        e.ClearLog();
        e.Player.AddMoney(25);
        Assert.Equal(new[] { "merge OPEN", "plane OPEN" }, e.ShopLines);
        e.ClearLog();
        e.Player.RemoveMoney(30);
        Assert.Equal(new[] { "income CLOSED", "merge CLOSED", "plane CLOSED" }, e.ShopLines);

        e.Shop.Set("mergeUnlocked", false);
        int locks = Hook(e.Shop, "lockMergeButton").FireCount;
        e.ClearLog();
        e.Shop.MoneyCount();
        e.Shop.MoneyCount();
        e.Player.AddMoney(1000);
        // Two direct refreshes and the one inside AddMoney give three merge lines, although the
        // merge was closed throughout. The plane opens once, in the last refresh, when money
        // reaches 1005. Income lines are filtered out because that button opens in the same
        // refresh.
        Assert.Equal(new[] { "merge CLOSED", "merge CLOSED", "merge CLOSED", "plane OPEN" }, e.ShopLines.Where(l => !l.StartsWith("income")));
        Assert.Equal(locks + 3, Hook(e.Shop, "lockMergeButton").FireCount);
    }

    [Fact]
    public void At_the_start_each_button_is_shown_once_with_the_saved_prices()
    {
        // The money covers the designer's prices but not the saved ones: no button may open and then close.
        var e = Level(30, new ShopPlan { PriceIncome = 10, PricePlane = 20, PriceMerge = 20 },
            s => { s.SetInt(StoreKeys.PriceIncome, 35); s.SetInt(StoreKeys.PricePlane, 40); });
        // 30 is short of the saved 35 and 40. It does cover the merge price of 20, but without an
        // ally there is nothing to merge.
        Assert.Equal(new[] { "income CLOSED", "merge CLOSED", "plane CLOSED" }, e.ShopLines);
        // This count includes the start itself, so an open followed at once by a close would be
        // caught here.
        Assert.Equal(0, Hook(e.Shop, "unlockPlaneButton").FireCount);
    }

    [Fact]
    public void At_the_start_each_button_shows_its_state_and_an_impossible_merge_stays_locked()
    {
        // 25 covers the three prices, so the merge button can only be held back by the missing
        // ally.
        var e = Level(25, new ShopPlan { PriceIncome = 10, PricePlane = 20, PriceMerge = 20 });
        Assert.Equal(1, e.ShopLines.Count(l => l == "income OPEN"));
        Assert.Equal(1, e.ShopLines.Count(l => l == "plane OPEN"));
        // Whatever the order of the starts, the merge button ends up locked once the shop has looked.
        Assert.Equal("merge CLOSED", e.ShopLines.Last(l => l.StartsWith("merge ")));
        Assert.Equal(2, e.Shop.Get<int>("canBuyMergebyMoney"));
        Assert.False(e.Shop.MergeUnlocked);

        e.Shop.BuyMerge();
        Assert.Equal(1, Hook(e.Shop, "dontBuyMerge").FireCount);
        Assert.Equal(25, e.Player.Money);
    }
}
