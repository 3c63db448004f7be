/*
 * These tests drive whole worlds of the shipped Town scene and check what buying does to the
 * character, the crowds, the pads and the shop, and how much of it a save keeps. Start builds a
 * world on a ProgressStore, and a restart is played by flushing that store and opening a second
 * one on the same directory. Most purchases go straight through PopUpOffers.Buy; Stand is for
 * payments made by standing on a pad. The later tests leave the world aside and put keys and
 * values to the load rules, first without the shipped content, then with rules built from what
 * Shipped gathers out of the scenes.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>What the player buys in the shipped town: kept across a restart, shown in the shop.</summary>
public class TownPurchaseTests
{
    /// <summary>
    /// A sixtieth of a second a frame, so a loop of 60 * 5 frames is five seconds of play.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Makes up a path only and creates nothing there. The random part keeps tests and repeated
    /// runs from loading each other's saves.
    /// </summary>
    static string NewDir() => Path.Combine(Path.GetTempPath(), "skyfuse-town-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// The world comes back with one frame already run, so callers read figures after the first
    /// update. Handing in a store that already holds purchases is what makes this a restart.
    /// </summary>
    static World Start(ProgressStore store)
    {
        var w = ShippedContent.Play("Town", store: store);
        w.Frame(Dt);
        return w;
    }

    static T On<T>(World w, string name) where T : Component => w.FindByName(name).GetComponent<T>();
    static Status_Player Status(World w) => w.FindWithTag("Player").GetComponent<Status_Player>();
    /// <summary>
    /// Size is read from this child's scale, not from the player's own transform.
    /// </summary>
    static Transform Model(World w) => w.FindWithTag("Player").Transform.Find("Model");

    /// <summary>
    /// Holds the character at a point until the condition is true, for at most 1800 frames, or 30
    /// seconds. The condition is tested before each frame, so one that already holds costs no frame
    /// and payment stops at the first frame that meets it.
    /// </summary>
    static void Stand(World w, Vector3 at, Func<bool> until)
    {
        var player = w.FindWithTag("Player");
        for (int i = 0; i < 60 * 30 && !until(); i++)
        {
            // Set again before every frame, so that nothing which moves the character during a
            // frame can carry it off the pad.
            player.Transform.Position = at;
            w.Frame(Dt);
        }
        Assert.True(until(), "the pad never got there");
        // Off the pad, out of the shop.
        player.Transform.Position = new Vector3(0, 0, -20);
        // Ten frames away from the pad let the world see the character leave, so the next call is
        // a fresh step onto it.
        for (int i = 0; i < 10; i++) w.Frame(Dt);
    }

    [Fact]
    public void A_pad_paid_part_way_and_what_was_bought_are_there_again_after_a_restart_and_go_with_the_wipe()
    {
        var dir = NewDir();
        var w = Start(new ProgressStore(dir, StoreKeys.Rules));
        var status = Status(w);
        var grow = On<GroundBuyArea>(w, "PadGrow");
        var shop = On<PopUpBuyArea>(w, "PadShop");
        var offers = On<PopUpOffers>(w, "PadShop");
        var park = On<Generator_Enemie>(w, "ParkGen");
        // The starting crowd and model size are noted before anything is bought. The checks after
        // the purchases, after the restart and after the wipe all compare against them.
        int parkWanted = park.EnemiesWanted;
        float size = Model(w).LocalScale.X;

        // One whole GROW (the shop's level up, at the shop's price), then, stepping on again, 32 points into the
        // next, which costs what the shop now asks; two shop offers.
        status.AddPoints(60 + 32 + 30 + 60 + 5);
        Stand(w, w.FindByName("PadGrow").Transform.Position, () => status.currentLevel == 2);
        Assert.Equal(96f, shop.Prices[2]);
        Assert.Equal(96f, grow.CurrentPrice);
        // 96 less 32 leaves 64. The wait accepts anything at or below that, but the next line
        // wants exactly 64, so a payment step that overshot fails there at once instead of waiting
        // out the time limit.
        Stand(w, w.FindByName("PadGrow").Transform.Position, () => grow.CurrentPrice <= 64f);
        Assert.Equal(64f, grow.CurrentPrice);
        // Of the 187 points added, the pad has taken 60 and 32; these offers take 30 and 60, which
        // leaves the 5 checked below.
        offers.Buy(0);
        offers.Buy(1);
        float speed = status.currentSpeed, grown = Model(w).LocalScale.X;
        float runFaster = shop.Prices[0], morePeople = shop.Prices[1];
        Assert.Equal(5, status.PointsBalance);
        Assert.True(grown > size);
        Assert.True(runFaster > 30f && morePeople > 60f, "repeatable offers cost more once bought");
        Assert.Equal(parkWanted + 2, park.EnemiesWanted);
        // The second store reads the directory when it is opened, so everything has to be written
        // before that.
        w.Store.Flush();

        var again = Start(new ProgressStore(dir, StoreKeys.Rules));
        var back = Status(again);
        Assert.Equal(64f, On<GroundBuyArea>(again, "PadGrow").CurrentPrice);
        // The crowd pad sells the shop's "more people" at its grown price.
        Assert.Equal(morePeople, On<GroundBuyArea>(again, "PadCrowd").CurrentPrice);
        Assert.Equal(5, back.PointsBalance);
        Assert.Equal(2, back.currentLevel);
        // Speed, life and scale are compared to two or three decimals, not bit for bit. The first
        // world's objects are still readable here, so its live figures serve as the expected
        // values.
        Assert.Equal(speed, back.currentSpeed, 2);
        Assert.Equal(status.BaseSpeed, back.BaseSpeed, 3);
        Assert.Equal(status.BaseLife, back.BaseLife, 3);
        Assert.Equal(grown, Model(again).LocalScale.X, 2);
        Assert.Equal(runFaster, On<PopUpBuyArea>(again, "PadShop").Prices[0]);
        Assert.Equal(morePeople, On<PopUpBuyArea>(again, "PadShop").Prices[1]);
        // The shop still asks the whole 96 while the pad stands at 64: the price and what is left
        // to pay on a pad are separate figures, and both must come back.
        Assert.Equal(96f, On<PopUpBuyArea>(again, "PadShop").Prices[2]);
        Assert.Equal(parkWanted + 2, On<Generator_Enemie>(again, "ParkGen").EnemiesWanted);
        // The pad's display shows what is left, not the full price.
        Assert.Equal("64", On<GroundBuyArea>(again, "PadGrow").Get<TextLabel>("myPrice").Text);

        // The plane levels' wipe takes the purchases with every other key.
        again.Store.DeleteAll();
        // The emptied store itself is passed on, with no new one opened on the directory, so this
        // shows a world started on no saved keys: first prices, level 1, first size and first
        // crowd.
        var wiped = Start(again.Store);
        Assert.Equal(60f, On<GroundBuyArea>(wiped, "PadGrow").CurrentPrice);
        Assert.Equal(1, Status(wiped).currentLevel);
        Assert.Equal(30f, On<PopUpBuyArea>(wiped, "PadShop").Prices[0]);
        Assert.Equal(size, Model(wiped).LocalScale.X, 3);
        Assert.Equal(parkWanted, On<Generator_Enemie>(wiped, "ParkGen").EnemiesWanted);
    }

    [Fact]
    public void At_the_most_people_a_field_holds_the_pad_and_the_shop_stop_selling_crowds()
    {
        var store = new ProgressStore();
        var w = Start(store);
        var status = Status(w);
        var park = On<Generator_Enemie>(w, "ParkGen");
        var market = On<Generator_Enemie>(w, "MarketGen");
        var pad = On<GroundBuyArea>(w, "PadCrowd");
        var offers = On<PopUpOffers>(w, "PadShop");
        var shop = On<PopUpBuyArea>(w, "PadShop");

        // Two short of the most: the shop's offer of two more each still sells, once.
        park.GetComponent<GeneratorRefill>().Crowd(park.Room - 2);
        market.GetComponent<GeneratorRefill>().Crowd(market.Room - 2);
        w.Frame(Dt);
        Assert.False(pad.SoldOut);
        // Far more than any price here, so a sale that does not happen later cannot be put down to
        // an empty purse.
        status.AddPoints(100000);
        offers.Buy(1);
        w.Frame(Dt);
        Assert.Equal((park.MostPeople, market.MostPeople), (park.EnemiesWanted, market.EnemiesWanted));
        // The saved figure is not the field's total: the field now wants its most, yet the key
        // holds 9 less than that.
        Assert.Equal(park.MostPeople - 9, store.GetInt(StoreKeys.Crowd("ParkGen")));
        Assert.True(pad.SoldOut);
        Assert.True(shop.SoldOut(1));
        Assert.Equal(GroundBuyArea.SoldOutText, pad.Get<TextLabel>("myPrice").Text);

        // Neither takes a point for it now, however long the character stands on the pad.
        int points = status.PointsBalance;
        offers.Buy(1);
        var player = w.FindWithTag("Player");
        // Five seconds on the pad, with the position renewed each frame so that the character
        // cannot drift off and make the unchanged balance meaningless.
        for (int i = 0; i < 60 * 5; i++) { player.Transform.Position = pad.Transform.Position; w.Frame(Dt); }
        Assert.Equal(points, status.PointsBalance);
        Assert.Equal(park.MostPeople, park.EnemiesWanted);
        // What else the shop sells still sells.
        offers.Buy(0);
        Assert.True(status.PointsBalance < points);
    }

    [Theory]
    // Values a save without content checks may hold: the character still starts with finite figures it can use.
    [InlineData("FootLevel", 41)]
    [InlineData("FootLevel", 1000)]
    [InlineData("FootSpeed", 0)]
    [InlineData("FootSpeed", 1000000000)]
    [InlineData("FootDamage", 1000000000)]
    [InlineData("FootSize", 10000)]
    public void A_stored_figure_enters_play_finite_and_within_what_the_runner_can_use(string key, int value)
    {
        // No rules are given to this store, and the value is set directly, so even an absurd
        // figure reaches the character. The limits tested below must therefore be kept when the
        // character takes the figure up.
        var store = new ProgressStore();
        store.SetInt(key, value);
        var w = Start(store);
        var s = Status(w);
        for (int i = 0; i < 10; i++) w.Frame(Dt);
        foreach (var f in new[] { s.BaseLife, s.BaseSpeed, s.BaseDamage, s.CurrentLife, s.currentSpeed, s.currentDamage })
            Assert.True(float.IsFinite(f), $"{key}={value}: a figure is {f}");
        Assert.InRange(s.currentSpeed, StoreKeys.MinFootSpeed, s.MaxSpeed);
        Assert.InRange(s.currentLevel, 1, s.MaxLevel);
        Assert.InRange(Model(w).LocalScale.X, 0.01f, 10f);
        // Levels up to the most still rise finitely, and then no more.
        for (int i = 0; i < s.MaxLevel + 3; i++) s.UpLevel();
        Assert.Equal(s.MaxLevel, s.currentLevel);
        Assert.True(float.IsFinite(s.BaseLife) && float.IsFinite(s.BaseSpeed));
    }

    /// <summary>
    /// Follows a path one name at a time from the object tagged UI, so "ShopPanel/Offer0/Price"
    /// takes three lookups, each below the last one found.
    /// </summary>
    static GameObject Ui(World w, string path)
    {
        var t = w.FindWithTag("UI").Transform;
        foreach (var part in path.Split('/')) t = t.Find(part);
        return t.GameObject;
    }

    [Fact]
    public void The_shop_greys_what_the_balance_cannot_buy_confirms_a_purchase_and_keeps_the_hint_out_of_the_way()
    {
        var w = Start(new ProgressStore());
        var status = Status(w);
        var offers = On<PopUpOffers>(w, "PadShop");
        var hint = Ui(w, "Hint");
        var bought = Ui(w, "ShopPanel/Bought");
        var runFaster = Ui(w, "ShopPanel/Offer0").GetComponent<Button>();
        var levelUp = Ui(w, "ShopPanel/Offer2").GetComponent<Button>();
        // The colour before the shop is opened stands for an offer that can be bought. Greying and
        // its undoing are both judged against it.
        var blue = runFaster.Color;
        Assert.True(hint.ActiveSelf);
        status.AddPoints(40);

        // Standing in the shop: 40 points buy "Run faster" (30) but not "Level up" (60).
        var player = w.FindWithTag("Player");
        var pad = w.FindByName("PadShop").Transform.Position;
        player.Transform.Position = pad;
        for (int i = 0; i < 5; i++) w.Frame(Dt);
        Assert.True(On<PopUpBuyArea>(w, "PadShop").IsOpen);
        Assert.False(hint.ActiveSelf, "the hint shows through the open panel");
        Assert.False(offers.ShowsLocked(0));
        Assert.True(offers.ShowsLocked(2));
        Assert.NotEqual(blue, levelUp.Color);

        // A purchase: confirmed for a moment, the price goes up, and what the rest no longer covers greys out.
        offers.Buy(0);
        w.Frame(Dt);
        // Tested through the hierarchy, so the message counts only while the panel around it is
        // open too. The hint is tested by its own flag alone.
        Assert.True(bought.ActiveInHierarchy);
        Assert.Equal("45", Ui(w, "ShopPanel/Offer0/Price").GetComponent<TextLabel>().Text);
        Assert.True(offers.ShowsLocked(0), "10 points left cannot buy it again");
        Assert.NotEqual(blue, runFaster.Color);
        // Refused right after, the panel says so instead of still saying "BOUGHT!".
        var refused = Ui(w, "ShopPanel/Refused");
        // The first purchase left 40 - 30 = 10 points and raised the price to 45, so this one must
        // be refused.
        offers.Buy(0);
        w.Frame(Dt);
        Assert.False(bought.ActiveInHierarchy);
        Assert.True(refused.ActiveInHierarchy);
        Assert.Equal("NOT ENOUGH POINTS", refused.GetComponent<TextLabel>().Text);
        // A second and a half on the pad, to show that the confirmation does not come back once
        // the refusal has replaced it.
        for (int i = 0; i < 90; i++) { player.Transform.Position = pad; w.Frame(Dt); }
        Assert.False(bought.ActiveInHierarchy);

        // Points coming in while the panel is open unlock the offer again.
        status.AddPoints(100);
        w.Frame(Dt);
        Assert.False(offers.ShowsLocked(0));
        Assert.False(offers.ShowsLocked(2));
        Assert.Equal(blue, runFaster.Color);

        // Closing the panel brings the hint back (its time had not run out).
        On<PopUpBuyArea>(w, "PadShop").CloseButton();
        w.Frame(Dt);
        Assert.True(hint.ActiveSelf);
    }

    /// <summary>
    /// Check returns null for a value that may be kept. Without the content, the rules can judge
    /// only the form of a key and a general range: an empty name or one with a space is refused,
    /// and so is a crowd of 5000.
    /// </summary>
    [Theory]
    [InlineData("FootLevel", 0, false)]
    [InlineData("FootLevel", 3, true)]
    [InlineData("FootSpeed", -1, false)]
    [InlineData("FootSize", 0, false)]
    [InlineData("FootPadLeft.PadGrow", 8, true)]
    [InlineData("FootPadLeft.PadGrow", -8, false)]
    [InlineData("FootPadLeft.", 8, false)]
    [InlineData("FootPadLeft.Pad Grow", 8, false)]
    [InlineData("FootOfferPrice.TownShop_0", 45, true)]
    [InlineData("FootCrowd.ParkGen", 4, true)]
    [InlineData("FootCrowd.ParkGen", 5000, false)]
    public void The_saved_purchases_pass_the_load_checks_only_in_range(string key, int value, bool kept)
        => Assert.Equal(kept, StoreKeys.Rules.Check(key, value) == null);

    /// <summary>
    /// Each scene is handed over as a function, so building the list reads none of them; a scene is
    /// read when its function is called. The cast gives the lambda the type Gather expects.
    /// </summary>
    static SavedContent Shipped()
    {
        var loader = ShippedContent.Loader();
        return SavedContent.Gather(loader.SceneFileNames.Select(n => (Func<IReadOnlyList<GameObject>>)(() => loader.ReadScene(n))));
    }

    /// <summary>
    /// Limits are tested from both sides, such as 30 and 31 for the level. TownShop has three
    /// offers, numbered from 0, so _2 passes and _3 does not. _02 is refused although it reads as
    /// 2, so an offer cannot be saved under two spellings. A key that names nothing in the content,
    /// such as Money, still passes.
    /// </summary>
    [Theory]
    // With the shipped content, a named key must name a pad, shop or field it has, within what play can reach.
    [InlineData("FootLevel", 30, true)]
    [InlineData("FootLevel", 31, false)]
    [InlineData("FootLevel", 41, false)]
    [InlineData("FootSpeed", 0, false)]
    [InlineData("FootSpeed", 99, false)]
    [InlineData("FootSpeed", 2000, true)]
    [InlineData("FootSpeed", 2001, false)]
    [InlineData("FootSpeed", 1000000000, false)]
    [InlineData("FootSize", 100, true)]
    [InlineData("FootSize", 220, true)]
    [InlineData("FootSize", 99, false)]
    [InlineData("FootSize", 500, false)]
    // The pads sell the shop's offers, whose prices grow with every sale.
    [InlineData("FootPadLeft.PadGrow", 1000000000, true)]
    [InlineData("FootPadLeft.PadGrow", -1, false)]
    [InlineData("FootPadLeft.NoSuchPad", 1, false)]
    [InlineData("FootOfferPrice.TownShop_2", 90, true)]
    [InlineData("FootOfferPrice.TownShop_3", 90, false)]
    [InlineData("FootOfferPrice.TownShop_02", 90, false)]
    [InlineData("FootOfferPrice.OtherShop_0", 90, false)]
    [InlineData("FootCrowd.ParkGen", 31, true)]
    [InlineData("FootCrowd.ParkGen", 32, false)]
    [InlineData("FootCrowd.ParkGen", 1000, false)]
    [InlineData("FootCrowd.Field7", 1, false)]
    [InlineData("Money", 5, true)]
    public void With_the_content_a_saved_name_must_be_one_it_has_within_its_most(string key, int value, bool kept)
        => Assert.Equal(kept, StoreKeys.RulesFor(Shipped()).Check(key, value) == null);

    /// <summary>
    /// Every value is set at the top of what the rules allow, so one limit set too tight on loading
    /// would drop a key and make the two snapshots differ. A new kind of saved key belongs in this
    /// list, or the size check no longer covers it.
    /// </summary>
    [Fact]
    public void A_save_at_the_largest_state_play_can_reach_loads_back_whole_far_under_the_size_cap()
    {
        var content = Shipped();
        var rules = StoreKeys.RulesFor(content);
        var dir = NewDir();
        var store = new ProgressStore(dir, rules);
        foreach (var k in new[] { StoreKeys.Money, StoreKeys.Income, StoreKeys.IncomeGain, StoreKeys.CurrentScene, StoreKeys.FootPoints,
                     StoreKeys.PriceIncome, StoreKeys.PricePlane, StoreKeys.PriceMerge, StoreKeys.FootDamage })
            store.SetInt(k, k == StoreKeys.FootDamage ? StoreKeys.MaxFigure : int.MaxValue);
        foreach (var k in new[] { StoreKeys.TapTutorial, StoreKeys.NewPlaneTutorial, StoreKeys.MergeTutorial, StoreKeys.TutorialComplete, StoreKeys.TownHint })
            store.SetInt(k, 1);
        // Levels count from 0, as in the loop over ally counts below, so the highest is one less
        // than their number.
        store.SetInt(StoreKeys.PlayerLevel, StoreKeys.MaxLevels - 1);
        store.SetInt(StoreKeys.FootLevel, content.MaxFootLevel);
        store.SetInt(StoreKeys.FootSpeed, content.MaxFootSpeed);
        store.SetInt(StoreKeys.FootSize, content.MaxFootSize);
        for (int level = 0; level < StoreKeys.MaxLevels; level++) store.SetInt(StoreKeys.AllyCount(level), StoreKeys.MaxAlliesPerLevel);
        foreach (var (pad, price) in content.PadPrices) store.SetInt(StoreKeys.PadLeft(pad), price);
        foreach (var (shop, offers) in content.ShopOffers)
            for (int i = 0; i < offers; i++) store.SetInt(StoreKeys.OfferPrice(shop, i), StoreKeys.MaxFigure);
        foreach (var (field, most) in content.Crowds) store.SetInt(StoreKeys.Crowd(field), most);
        store.Flush();
        Assert.Null(store.Problem);

        var again = new ProgressStore(dir, rules);
        Assert.Equal(store.Snapshot(), again.Snapshot());
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
        // Room to spare: a content ten times the size of this one still writes a file the game reads whole.
        Assert.True(new FileInfo(store.FilePath).Length * 10 < ProgressStore.MaxFileBytes);
    }

    [Fact]
    public void Keys_of_pads_shops_and_fields_no_scene_has_are_dropped_at_the_next_write()
    {
        var dir = NewDir();
        // NewDir gives only a name, so the directory must exist before the file is written by
        // hand, and the file before the store that loads it.
        Directory.CreateDirectory(dir);
        var names = Enumerable.Range(0, 20000).Select(i => $"\"{StoreKeys.Crowd("Field" + i)}\": 3");
        File.WriteAllText(Path.Combine(dir, ProgressStore.FileName),
            "{\"version\":1,\"values\":{\"FootCrowd.ParkGen\": 5, \"FootPoints\": 12, " + string.Join(", ", names) + "}}");
        var store = new ProgressStore(dir, StoreKeys.RulesFor(Shipped()));
        // Of 20002 keys only the two the content knows are left, with their values untouched.
        Assert.Equal((5, 12, 2), (store.GetInt(StoreKeys.Crowd("ParkGen")), store.GetInt(StoreKeys.FootPoints), store.Count));
        // The test sets no value after loading, so the dropped keys alone must be reason enough to
        // write. Under 200 bytes, none of the 20000 can have been carried along in bulk.
        store.EndFrame();
        Assert.True(new FileInfo(store.FilePath).Length < 200);
    }

    /// <summary>
    /// The pad and field names are compared as whole sorted sets, so adding or renaming one in a
    /// scene means changing this test too. Sorting keeps the order of the keys from mattering. The
    /// character's limits are only bounded from below, which leaves room to tune them.
    /// </summary>
    [Fact]
    public void The_shipped_content_declares_its_pads_shop_fields_and_the_character_limits()
    {
        var c = Shipped();
        Assert.True(c.Complete);
        Assert.Equal(new[] { "PadCrowd", "PadGrow" }, c.PadPrices.Keys.Order());
        Assert.Equal(3, c.ShopOffers["TownShop"]);
        Assert.Equal(new[] { "MarketGen", "ParkGen" }, c.Crowds.Keys.Order());
        Assert.True(c.MaxFootLevel > 1 && c.MaxFootSpeed > 700 && c.MaxFootSize > c.MinFootSize);
    }
}
