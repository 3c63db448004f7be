/*
 * Checks which saved values are accepted on loading and that counters stop at the limits of int
 * instead of wrapping round. StoreKeys.Rules judges one key and value at a time, and ProgressStore
 * applies it to a file, dropping just the entries that fail. The remaining tests push the level
 * counter, the income and the money to their limits through normal play, and try Wallet.Add, the
 * saturating sum, directly.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>What a save may hold, and the counters that grow by addition stopping at the top of the range.</summary>
public class SavedCountersTests
{
    /// <summary>
    /// Check returns null for an accepted entry. Names must match exactly, so "money" and "01" are
    /// refused, and number keys run from 0 to 31. Money may be 0, but a plane's price may not.
    /// </summary>
    [Theory]
    [InlineData("Money", 0, true)]
    [InlineData("Money", int.MaxValue, true)]
    [InlineData("Money", -1, false)]
    [InlineData("Income", -5, false)]
    [InlineData("IncomeGain", int.MinValue, false)]
    [InlineData("CurrentScene", 0, true)]
    [InlineData("CurrentScene", -1, false)]
    [InlineData("PlayerLevel", 4, true)]
    [InlineData("PlayerLevel", 99, false)]
    [InlineData("PlayerLevel", -1, false)]
    [InlineData("pricePlane", 25, true)]
    [InlineData("pricePlane", 0, false)]
    [InlineData("TapTutorial", 1, true)]
    [InlineData("TapTutorial", 2, false)]
    [InlineData("0", 3, true)]
    [InlineData("0", StoreKeys.MaxAlliesPerLevel, true)]
    [InlineData("0", 100000, false)]
    [InlineData("4", -1, false)]
    [InlineData("31", 1, true)]
    [InlineData("32", 1, false)]
    [InlineData("01", 1, false)]
    [InlineData("-1", 1, false)]
    [InlineData("money", 1, false)]
    [InlineData("junk0001", 1, false)]
    public void Each_saved_key_is_held_to_what_play_can_produce(string key, int value, bool kept)
        => Assert.Equal(kept, StoreKeys.Rules.Check(key, value) == null);

    [Fact]
    public void A_hostile_save_keeps_its_good_keys_and_loses_only_the_bad_ones()
    {
        var dir = Directory.CreateTempSubdirectory("skyfuse-saved").FullName;
        // The file starts with a byte order mark and writes one integer as 3.0; neither may cost
        // the valid entries.
        File.WriteAllText(Path.Combine(dir, ProgressStore.FileName),
            "\uFEFF{\"version\":1,\"values\":{\"CurrentScene\":3.0,\"Money\":-50,\"0\":100000,\"1\":2,\"PlayerLevel\":2147483647,\"zzz\":1}}");
        var s = new ProgressStore(dir, StoreKeys.Rules);
        Assert.Equal(new Dictionary<string, int> { ["CurrentScene"] = 3, ["1"] = 2 }, s.Snapshot());
    }

    [Fact]
    public void Winning_at_the_largest_level_counter_stays_there_instead_of_going_negative()
    {
        var l = TestLevel.Started(new LevelPlan { Scenes = 3 }, s => s.SetInt("CurrentScene", int.MaxValue));
        l.Step(2);
        // One more than int.MaxValue, so the label has to be worked out in a wider type than int.
        Assert.Equal("2147483648", l.LevelLabel.Text);
        l.Manager.NextSceneButton();
        l.Step(3);
        Assert.Equal(int.MaxValue, l.Store.GetInt("CurrentScene"));
        // 2147483647 % 3 is 1, so the level settles on scene 1.
        Assert.Equal(int.MaxValue % 3, l.World.ActiveSceneIndex);
    }

    [Fact]
    public void Income_and_its_step_stop_at_the_largest_integer_and_gains_stay_rich()
    {
        var e = new EconomyLevel(shop: new ShopPlan { PriceIncome = 1, IncomeMult = 1f }, saved: s =>
        {
            s.SetInt("Money", 1000);
            s.SetInt("IncomeGain", int.MaxValue - 1);
            s.SetInt("Income", int.MaxValue - 10);
        }).Started();
        // The gain is 1 below the limit and the income 10 below it, so this one purchase takes
        // both to the top.
        e.Shop.BuyIncome();
        Assert.Equal(int.MaxValue, e.Store.GetInt("IncomeGain"));
        Assert.Equal(int.MaxValue, e.Store.GetInt("Income"));
        // The income is paid on top of the 10, which would overflow if added as plain integers.
        e.Player.AddMoney(10);
        Assert.Equal(int.MaxValue, e.Player.Money);
        e.Player.AddMoney(10);
        Assert.Equal(int.MaxValue, e.Store.GetInt("Money"));
    }

    /// <summary>
    /// The step is a long so that the sum is formed without overflow and then clamped; the last
    /// case uses a step that lies below the int range itself.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 7)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 2, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(0, -1L + int.MinValue, int.MinValue)]
    public void The_saturating_sum(int value, long step, int expected) => Assert.Equal(expected, Wallet.Add(value, step));
}
