/*
 * Checks the developer shortcuts by pressing keys in a running shipped level and reading the
 * shop's event counts, the player's money and the store. One test walks the purchases with the
 * switch on, in each of five levels; the other presses the same keys with the switch left alone
 * and expects nothing to move. Both mark the tutorial complete in the store before the scene is
 * built.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class DevKeysTests
{
    const float Dt = 0.02f;

    /// <summary>
    /// Gives the key a frame held and a frame released, so the next press starts from an up key.
    /// </summary>
    static void Press(World world, Key key)
    {
        world.Input.KeyDown(key);
        world.Frame(Dt);
        world.Input.KeyUp(key);
        world.Frame(Dt);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    [InlineData("Level4")]
    [InlineData("Level5")]
    public void F9_adds_money_and_F6_F7_F8_buy_a_plane_a_merge_and_income(string scene)
    {
        var store = new ProgressStore();
        store.SetInt("TutorialComplete", 1);
        var world = ShippedContent.Play(scene, store: store);
        world.Input.DeveloperKeys = true;
        world.Frame(Dt);
        // The order matters: this money pays for the purchases below, and the merge needs the ally
        // that F6 buys.
        Press(world, Key.F9);
        Assert.Equal(5000, PlanePlayer.Instance.Money);

        Press(world, Key.F6);
        Assert.Single(PlanePlayer.Instance.myAllys);
        Assert.Equal(1, Shop.Instance.buyPlane.FireCount);

        Press(world, Key.F7);   // the new ally is of the plane's level: it merges into the plane
        Assert.Equal(1, Shop.Instance.buyMerge.FireCount);

        Press(world, Key.F8);
        Assert.Equal(1, Shop.Instance.buyIncome.FireCount);
        Assert.Equal(2, store.GetInt("Income"));
    }

    [Fact]
    public void Without_the_developer_switch_no_developer_key_changes_anything()
    {
        var store = new ProgressStore();
        store.SetInt("TutorialComplete", 1);
        var world = ShippedContent.Play("Level1", store: store);
        world.Frame(Dt);
        int loads = 0;
        // Subscribed after the level is up, so only a reload caused by a key is counted.
        world.SceneLoaded += _ => loads++;
        foreach (var key in new[] { Key.F9, Key.F6, Key.F7, Key.F8 }) Press(world, key);
        world.Input.KeyDown(Key.F5);
        for (int i = 0; i < 5; i++) world.Frame(Dt);
        Assert.Equal(0, PlanePlayer.Instance.Money);
        Assert.Empty(PlanePlayer.Instance.myAllys);
        Assert.Equal((0, 0, 0), (Shop.Instance.buyPlane.FireCount, Shop.Instance.buyMerge.FireCount, Shop.Instance.buyIncome.FireCount));
        Assert.Equal(0, loads);
    }
}
