/*
 * Follows collectables from the moment they are placed until they pay, vanish or are counted. The
 * level runs without drivers and with the character at the origin, so distance from the origin
 * decides whether a coin is picked up. A collectable flies to the object in tofollow when a test
 * sets one, and only the character's touch raises the points balance.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>Pick-ups flying to the character or into a buy area, and their spawner.</summary>
public class PickupTests
{
    static FootLevel Quiet() => FootLevel.Started(new FootPlan { Drivers = false, CharacterAt = Vector3.Zero });

    static Collectable Coin(FootLevel l, int kind, Vector3 at)
    {
        var c = GameObject.Instantiate(l.CoinTemplates[kind], at, Quaternion.Identity).GetComponent<Collectable>();
        // With CoinBurst gone, the Collectable alone decides how the coin moves.
        GameObject.Destroy(c.GetComponent<CoinBurst>());
        return c;
    }

    [Fact]
    public void A_coin_touched_by_the_character_pays_its_value_once_however_long_it_lingers()
    {
        var l = Quiet();
        var heard = 0;
        l.Status.Set("addPointsFeel", new FeedbackHook());
        l.Status.Get<FeedbackHook>("addPointsFeel").AddListener(() => heard++);
        // Template 2 is worth 5, and the coin starts within reach of the character. A balance of 5
        // after a full second of frames therefore means one payment, not one for each frame of
        // contact.
        var coin = Coin(l, 2, new Vector3(0.8f, 0.5f, 0.3f));
        l.Seconds(1f);
        Assert.Equal(5, l.Status.PointsBalance);
        Assert.Equal(1, heard);
        Assert.False(coin.GameObject.Exists());
    }

    [Fact]
    public void A_point_thrown_into_an_area_pays_nothing_on_arrival_and_goes()
    {
        var l = Quiet();
        var area = l.World.CreateObject("Area");
        area.Transform.Position = new Vector3(6, 0, 0);
        var point = GameObject.Instantiate(l.PointTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<Collectable>();
        // Naming the area as target replaces the character, though the point starts right where
        // the character stands.
        point.tofollow = area;
        l.Seconds(2f);
        Assert.False(point.GameObject.Exists());
        Assert.Equal(0, l.Status.PointsBalance);
    }

    [Fact]
    public void An_upward_offset_lifts_the_flight_above_the_straight_way_and_shrinks_a_step_every_fifth_of_a_second()
    {
        var l = Quiet();
        var far = l.World.CreateObject("Far");
        far.Transform.Position = new Vector3(30, 0.5f, 0);
        var coin = Coin(l, 0, new Vector3(0, 0.5f, 20));
        coin.Set("offSet", new Vector3(-2f, 5f, 0f)).Set("speed", 20f);
        l.Step();
        coin.tofollow = far;
        var body = coin.GetComponent<Rigidbody>();
        var offsets = new List<float>();
        float highest = 0f;
        for (int i = 0; i < 60; i++)
        {
            l.Step();
            offsets.Add(coin.Offset.Y);
            highest = MathF.Max(highest, coin.Transform.Position.Y);
            Assert.Equal(-2f, coin.Offset.X);   // a negative part stays as set
        }
        Assert.False(body.UseGravity);
        // Start and target are both at height 0.5, so any climb past 0.6 comes from the offset.
        Assert.True(highest > 0.6f, "it rose above the straight way");
        // 0.4 (speed 20 x the 0.02 step) comes off in the frame the clock passes 0.2 s: frames 11, 22, 33, ...
        Assert.Equal(5f, offsets[9]);
        // The list counts from 0, so index 10 is frame 11: 5 - 0.4 = 4.6. That holds through index
        // 20, and frame 22 brings 4.2.
        Assert.Equal(4.6f, offsets[10], 4);
        Assert.Equal(4.6f, offsets[20], 4);
        Assert.Equal(4.2f, offsets[21], 4);
    }

    [Theory]
    [InlineData(0f, 10, 10)]
    [InlineData(1f, 110, 2)]
    public void A_spawner_puts_a_copy_a_unit_above_its_spot_every_interval(float interval, int frames, int copies)
    {
        var l = Quiet();
        var spot = l.World.CreateObject("Spot");
        spot.Transform.Position = new Vector3(20, 0, 20);
        spot.AddComponent<CollectableSpawner>().Set("toSpawn", l.PointTemplate).Set("timeToRespawn", interval);
        l.Step(frames);
        var made = l.All<Collectable>();
        // 110 frames are 2.2 s, which holds two whole intervals of 1 s; an interval of 0 gives a
        // copy each frame. One extra copy is allowed for a spawn at the very start.
        Assert.InRange(made.Count, copies, copies + 1);
        Assert.All(made, c => Assert.Equal(1f, c.Transform.Position.Y, 1));
    }
}
