using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>What the player buys in the shipped town: kept across a restart, shown in the shop.</summary>
public class TownPurchaseTests
{
    const float Dt = 1f / 60f;

    static string NewDir() => Path.Combine(Path.GetTempPath(), "skyfuse-town-" + Guid.NewGuid().ToString("N")[..8]);

    static World Start(ProgressStore store)
    {
        var w = ShippedContent.Play("Town", store: store);
        w.Frame(Dt);
        return w;
    }

    static T On<T>(World w, string name) where T : Component => w.FindByName(name).GetComponent<T>();
    static Status_Player Status(World w) => w.FindWithTag("Player").GetComponent<Status_Player>();
    static Transform Model(World w) => w.FindWithTag("Player").Transform.Find("Model");

    static void Stand(World w, Vector3 at, Func<bool> until)
    {
        var player = w.FindWithTag("Player");
        for (int i = 0; i < 60 * 30 && !until(); i++)
        {
            player.Transform.Position = at;
            w.Frame(Dt);
        }
        Assert.True(until(), "the pad never got there");
        // Off the pad, out of the shop.
        player.Transform.Position = new Vector3(0, 0, -20);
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
        int parkWanted = park.EnemiesWanted;
        float size = Model(w).LocalScale.X;

        // One whole GROW (the shop's level up, at the shop's price), then, stepping on again, 32 points into the
        // next, which costs what the shop now asks; two shop offers.
        status.AddPoints(60 + 32 + 30 + 60 + 5);
        Stand(w, w.FindByName("PadGrow").Transform.Position, () => status.currentLevel == 2);
        Assert.Equal(96f, shop.Prices[2]);
        Assert.Equal(96f, grow.CurrentPrice);
        Stand(w, w.FindByName("PadGrow").Transform.Position, () => grow.CurrentPrice <= 64f);
        Assert.Equal(64f, grow.CurrentPrice);
        offers.Buy(0);
        offers.Buy(1);
        float speed = status.currentSpeed, grown = Model(w).LocalScale.X;
        float runFaster = shop.Prices[0], morePeople = shop.Prices[1];
        Assert.Equal(5, status.PointsBalance);
        Assert.True(grown > size);
        Assert.True(runFaster > 30f && morePeople > 60f, "repeatable offers cost more once bought");
        Assert.Equal(parkWanted + 2, park.EnemiesWanted);
        w.Store.Flush();

        var again = Start(new ProgressStore(dir, StoreKeys.Rules));
        var back = Status(again);
        Assert.Equal(64f, On<GroundBuyArea>(again, "PadGrow").CurrentPrice);
        // The crowd pad sells the shop's "more people" at its grown price.
        Assert.Equal(morePeople, On<GroundBuyArea>(again, "PadCrowd").CurrentPrice);
        Assert.Equal(5, back.PointsBalance);
        Assert.Equal(2, back.currentLevel);
        Assert.Equal(speed, back.currentSpeed, 2);
        Assert.Equal(status.BaseSpeed, back.BaseSpeed, 3);
        Assert.Equal(status.BaseLife, back.BaseLife, 3);
        Assert.Equal(grown, Model(again).LocalScale.X, 2);
        Assert.Equal(runFaster, On<PopUpBuyArea>(again, "PadShop").Prices[0]);
        Assert.Equal(morePeople, On<PopUpBuyArea>(again, "PadShop").Prices[1]);
        Assert.Equal(96f, On<PopUpBuyArea>(again, "PadShop").Prices[2]);
        Assert.Equal(parkWanted + 2, On<Generator_Enemie>(again, "ParkGen").EnemiesWanted);
        // The pad's display shows what is left, not the full price.
        Assert.Equal("64", On<GroundBuyArea>(again, "PadGrow").Get<TextLabel>("myPrice").Text);

        // The plane levels' wipe takes the purchases with every other key.
        again.Store.DeleteAll();
        var wiped = Start(again.Store);
        Assert.Equal(60f, On<GroundBuyArea>(wiped, "PadGrow").CurrentPrice);
        Assert.Equal(1, Status(wiped).currentLevel);
        Assert.Equal(30f, On<PopUpBuyArea>(wiped, "PadShop").Prices[0]);
        Assert.Equal(size, Model(wiped).LocalScale.X, 3);
        Assert.Equal(parkWanted, On<Generator_Enemie>(wiped, "ParkGen").EnemiesWanted);
    }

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
        Assert.True(bought.ActiveInHierarchy);
        Assert.Equal("45", Ui(w, "ShopPanel/Offer0/Price").GetComponent<TextLabel>().Text);
        Assert.True(offers.ShowsLocked(0), "10 points left cannot buy it again");
        Assert.NotEqual(blue, runFaster.Color);
        // Refused right after, the panel says so instead of still saying "BOUGHT!".
        var refused = Ui(w, "ShopPanel/Refused");
        offers.Buy(0);
        w.Frame(Dt);
        Assert.False(bought.ActiveInHierarchy);
        Assert.True(refused.ActiveInHierarchy);
        Assert.Equal("NOT ENOUGH POINTS", refused.GetComponent<TextLabel>().Text);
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
}
