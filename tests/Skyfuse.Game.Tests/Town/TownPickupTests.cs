using System.Numerics;
using Skyfuse.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Skyfuse.Game.Tests;

/// <summary>Coins of the shipped town picked up by the character running past them.</summary>
public class TownPickupTests
{
    readonly ITestOutputHelper output;
    public TownPickupTests(ITestOutputHelper output) { this.output = output; }

    // Coins lying left and right of the line the character runs along, as a knock-over scatters them.
    [Theory]
    [InlineData(0, 0.9f)]
    [InlineData(1, 0.9f)]
    [InlineData(2, 0.9f)]
    [InlineData(0, 1.6f)]
    [InlineData(0, 2.4f)]
    [InlineData(1, 2.4f)]
    public void Running_through_a_row_of_coins_gathers_them_all(int kind, float aside)
    {
        var w = ShippedContent.Play("Town", seed: 3);
        const float dt = 1f / 60f;
        w.Frame(dt);
        var player = w.FindWithTag("Player");
        // Nobody else in the way: the test is about the coins.
        var people = new List<Enemy_Basics>();
        w.FindComponents(people);
        foreach (var p in people) { p.GameObject.SetActive(false); }
        foreach (var g in new List<GeneratorRefill>(Find<GeneratorRefill>(w))) g.Enabled = false;
        // The kinds a knock-over sprays, cheapest first.
        var coin = people[0].Get<GameObject[]>("_coinPrefabs")[kind];
        var coins = new List<GameObject>();
        for (int i = 0; i < 10; i++)
        {
            var at = new Vector3(i % 2 == 0 ? aside : -aside, 0.3f, -26f + 1.2f * i);
            var c = GameObject.Instantiate(coin, at, Quaternion.Identity);
            // Laid in a row by hand rather than scattered.
            GameObject.Destroy(c.GetComponent<CoinBurst>());
            coins.Add(c);
        }
        for (int i = 0; i < 90; i++) w.Frame(dt);
        float before = player.GetComponent<Status_Player>().PointsBalance;
        var stick = w.FindWithTag("Joystick").GetComponent<Joystick_Inputs>();
        stick.JoystickVec = new Vector2(0, 1);
        for (int i = 0; i < 60 * 3; i++) w.Frame(dt);
        stick.JoystickVec = Vector2.Zero;
        for (int i = 0; i < 60; i++) w.Frame(dt);
        int left = coins.Count(c => c.Exists());
        foreach (var c in coins) if (c.Exists()) output.WriteLine($"left at {c.Transform.Position}");
        output.WriteLine($"left {left}, balance {player.GetComponent<Status_Player>().PointsBalance - before}, at {player.Transform.Position}");
        Assert.Equal(0, left);
    }

    static List<T> Find<T>(World w) where T : class { var l = new List<T>(); w.FindComponents(l); return l; }
}
