/*
 * Checks how a pooled bullet is aimed, flies, hits and expires, in small levels whose player never
 * shoots. Quiet builds the level and Fire draws and launches a bullet; the tests then step the
 * level and read the bullet's state, heading, rigidbody and feedback hooks. A bullet counts as
 * taken while its object is switched on, so tests that reuse one shrink the pool to a single
 * bullet and switch it off between shots.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class BulletTests
{
    /// <summary>Draws a level-1 bullet and fires it the way a shooter does, from a muzzle at the origin facing +z.</summary>
    static Bullet Fire(TestLevel l, Transform target = null, Vector3? from = null)
    {
        // An exhausted pool answers null and the next line would throw, so PoolSize must cover the
        // bullets a test keeps switched on at once.
        var shot = l.Pool.GetLv1Bullet();
        shot.Transform.Position = from ?? Vector3.Zero;
        shot.Transform.Rotation = Quaternion.Identity;
        shot.SetActive(true);
        var b = shot.GetComponent<Bullet>();
        // Launching comes before the target is handed over, so getShooted works with whatever
        // target the bullet still holds from an earlier shot. The reuse test below depends on this
        // order.
        b.getShooted();
        b.SetTarget(target);
        return b;
    }

    // A level whose player never fires on its own, so the pool is the test's alone.
    static TestLevel Quiet(LevelPlan plan = null)
    {
        plan ??= new LevelPlan();
        plan.Models = new[] { new ModelPlan { FirePoints = 0, Speed = 0 } };
        return TestLevel.Started(plan);
    }

    static float Yaw(Bullet b)
    {
        // Folds the angle so that turns to either side of +z compare with a symmetric spread: 352
        // becomes -8, while 8 stays 8.
        float y = b.Transform.EulerAngles.Y;
        return y > 180f ? y - 360f : y;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    public void An_unguided_shot_leaves_within_its_spread_and_ignores_targets(float spread)
    {
        var l = Quiet(new LevelPlan { GuidedBullets = false, BulletSpread = spread, PoolSize = 40 });
        // Seen from the muzzle this enemy stands at a yaw of 45 degrees, outside the widest spread
        // of 8, so an aimed shot would fail the range check.
        var enemy = l.Spawn(new Vector3(30, 0, 30));
        var yaws = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            var b = Fire(l, enemy.Transform);
            Assert.Equal(BulletState.goingForward, b.State);
            Assert.Null(b.Target);
            yaws.Add(Yaw(b));
        }
        Assert.All(yaws, y => Assert.InRange(y, -spread - 1e-3f, spread + 1e-3f));
        if (spread == 0f) Assert.All(yaws, y => Assert.Equal(0f, y, 3));
        else Assert.True(yaws.Max() - yaws.Min() > spread / 2, "the spread should vary from shot to shot");
    }

    [Fact]
    public void A_guided_shot_points_straight_at_its_target_whatever_its_spread()
    {
        var l = Quiet(new LevelPlan { BulletSpread = 20f });
        // The height of 5 makes the bullet pitch as well as turn, so more than the yaw is tested.
        var enemy = l.Spawn(new Vector3(30, 5, 30));
        var b = Fire(l, enemy.Transform);
        Assert.Equal(BulletState.aiming, b.State);
        Assert.Same(enemy, b.Target);
        var want = Vector3.Normalize(enemy.Transform.Position - b.Transform.Position);
        Assert.True(Vector3.Distance(want, b.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void A_guided_bullet_homes_each_frame_and_a_turn_factor_of_one_or_more_snaps_onto_the_target()
    {
        var l = Quiet(new LevelPlan { BulletTurn = 1000f });
        var enemy = l.Spawn(new Vector3(0, 0, 40));
        var b = Fire(l, enemy.Transform);
        enemy.Transform.Position = new Vector3(40, 0, 0);
        l.Step();
        var want = Vector3.Normalize(enemy.Transform.Position - b.Transform.Position);
        Assert.True(Vector3.Distance(want, b.Transform.Forward) < 1e-4f);
        // The velocity follows the heading the frame starts with, so the path bends a frame later.
        var heading = b.Transform.Forward;
        l.Step();
        Assert.True(Vector3.Distance(heading * 60f, b.Get<Rigidbody>("rb").Velocity) < 1e-3f);
        want = Vector3.Normalize(enemy.Transform.Position - b.Transform.Position);
        Assert.True(Vector3.Distance(want, b.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void A_bullet_whose_target_dies_keeps_its_heading_and_speed()
    {
        var l = Quiet(new LevelPlan { BulletTurn = 1000f });
        var enemy = l.Spawn(new Vector3(0, 0, 40));
        var b = Fire(l, enemy.Transform);
        l.Step();
        // With a turn this strong, a bullet still following the enemy would swing towards its new
        // place at once and fail the heading check.
        enemy.isDead = true;
        enemy.Transform.Position = new Vector3(40, 0, 0);
        var heading = b.Transform.Forward;
        l.Step(3);
        Assert.True(Vector3.Distance(heading, b.Transform.Forward) < 1e-5f);
        Assert.Equal(BulletState.aiming, b.State);
        Assert.Equal(60f, b.Get<Rigidbody>("rb").Velocity.Length(), 3);
    }

    [Fact]
    public void A_guided_bullet_fired_again_without_a_target_while_its_old_enemy_lives_gets_no_spread()
    {
        var l = Quiet(new LevelPlan { BulletSpread = 20f, PoolSize = 1 });
        var enemy = l.Spawn(new Vector3(30, 0, 30));
        var b = Fire(l, enemy.Transform);
        b.GameObject.SetActive(false);
        var again = Fire(l);
        Assert.Same(b, again);
        Assert.Same(enemy, again.Target);
        Assert.Equal(BulletState.goingForward, again.State);
        // Fire resets the rotation to identity, so a yaw of 0 shows that neither the spread of 20
        // nor an aim at the old enemy, at 45 degrees, was applied.
        Assert.Equal(0f, Yaw(again), 3);
    }

    [Fact]
    public void A_hit_stops_the_bullet_leaves_a_spark_and_its_reactions_hand_it_back()
    {
        var l = Quiet();
        var b = Fire(l);
        var rb = b.Get<Rigidbody>("rb");
        Assert.False(rb.IsKinematic);
        Assert.False(b.CantDamage);
        int sparks = l.World.Objects.Count(o => o.Name == "spark");
        b.CollideE();
        Assert.True(b.CantDamage);
        Assert.True(rb.IsKinematic);
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(sparks + 1, l.World.Objects.Count(o => o.Name == "spark"));
        // No frame has run since the hit: the reactions switch the bullet off within CollideE, and
        // the pool can serve it at once.
        Assert.Same(b.GameObject, l.Pool.GetLv1Bullet());
    }

    [Fact]
    public void The_life_timer_fires_the_expiry_only_for_a_bullet_that_hit_nothing()
    {
        var l = Quiet(new LevelPlan { BulletLife = 1f, PoolSize = 3 });
        var expired = Fire(l);
        var spent = Fire(l);
        spent.Get<FeedbackHook>("hitSomethingFeel").Reactions.Clear(); // a hit that leaves the bullet on
        // This bullet stays switched on past its life of 1 second, so its silent expiry hook is
        // due to the hit and not to being switched off.
        spent.CollideE();
        var expiry = expired.Get<FeedbackHook>("hitNothingFeel");
        var spentExpiry = spent.Get<FeedbackHook>("hitNothingFeel");
        l.Seconds(0.9f);
        Assert.Equal(0, expiry.FireCount);
        Assert.True(expired.GameObject.ActiveSelf);
        l.Seconds(0.2f);
        Assert.Equal(1, expiry.FireCount);
        Assert.False(expired.GameObject.ActiveSelf);
        Assert.Equal(0, spentExpiry.FireCount);
        Assert.True(spent.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_bullet_switched_off_early_fires_nothing_and_gets_a_full_life_when_fired_again()
    {
        var l = Quiet(new LevelPlan { BulletLife = 1f, PoolSize = 1 });
        var b = Fire(l);
        var expiry = b.Get<FeedbackHook>("hitNothingFeel");
        l.Seconds(0.6f);
        b.GameObject.SetActive(false);
        Assert.True(b.Get<Rigidbody>("rb").IsKinematic);
        // Now 1.2 seconds after the shot, past the life of 1, so a timer that outlived the
        // switching off would have fired.
        l.Seconds(0.6f);
        Assert.Equal(0, expiry.FireCount);
        Fire(l);
        // A timer resumed with the 0.4 seconds left from the first flight would fire in this
        // stretch; a full life ends only in the next.
        l.Seconds(0.9f);
        Assert.Equal(0, expiry.FireCount);
        l.Seconds(0.2f);
        Assert.Equal(1, expiry.FireCount);
    }
}
