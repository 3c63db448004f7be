/*
 * Places enemies or orbs ahead of the plane on the z axis, steps the world until they meet, and
 * reads health, money, kills and what is left in the scene. Level builds a plane that stays where
 * it is, StepsUntil advances the world until a condition holds, and Orb assembles a moving trigger
 * by hand. The outcome depends on distances, speeds and step counts fitting together, so changing
 * one of them may mean changing the others.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>The same rules as the enemy tests, reached through real trigger contacts of the physics world.</summary>
public class ContactTests
{
    static TestLevel Level(float fireRate = 0.1f, int firePoints = 1) => TestLevel.Started(new LevelPlan
    {
        BulletDamage = 10,
        Models = new[] { new ModelPlan { Speed = 0, FirePoints = firePoints, FireRate = fireRate } },
    });

    /// <summary>
    /// Returns the number of the step after which the condition first held, counted from 1, or -1
    /// when the limit runs out, so callers test for a result above 0.
    /// </summary>
    static int StepsUntil(TestLevel l, Func<bool> done, int limit = 200)
    {
        for (int i = 1; i <= limit; i++)
        {
            l.Step();
            if (done()) return i;
        }
        return -1;
    }

    [Fact]
    public void The_planes_volleys_shoot_down_an_enemy_ahead_and_the_spent_bullets_go_back_to_the_pool()
    {
        var l = Level(firePoints: 2);
        var e = l.Spawn(new Vector3(0, 0, 25), l.MakeEnemy("target", health: 30f, speed: 0f, rotationSpeed: 0f, moneyDrop: 7));
        Assert.True(StepsUntil(l, () => e.isDead) > 0, "the enemy should fall");
        Assert.Equal(7, l.Player.Money);
        Assert.Equal(1, l.Manager.EnemiesKilled);
        // 30 health at 10 a bullet takes three hits, and each leaves a spark.
        Assert.True(l.World.Objects.Count(o => o.Name == "spark") >= 3);
        // Every bullet that hit was switched off by its hit reaction.
        Assert.All(l.Pool.Lv1Bullets.Select(b => b.GetComponent<Bullet>()), b => Assert.False(b.CantDamage && b.GameObject.ActiveSelf));
    }

    [Fact]
    public void An_enemy_that_flies_into_the_plane_rams_it_and_dies_without_pay()
    {
        // Without fire points the plane cannot shoot, so the ram is the one thing that can kill
        // the enemy.
        var l = Level(fireRate: 100f, firePoints: 0);
        // The drawn speed is at least 10, so the 12 units take at most 1.2 seconds, well inside
        // the 200 steps allowed.
        var e = l.Spawn(new Vector3(0, 0, 12), l.MakeEnemy("rammer", speed: 10f, rotationSpeed: 0f, damage: 25));
        Assert.True(StepsUntil(l, () => e.isDead) > 0, "the enemy should reach the plane");
        Assert.Equal(75f, l.Player.Health);
        Assert.Equal(0, l.Player.Money);
        Assert.Equal(0, l.Manager.EnemiesKilled);
    }

    [Fact]
    public void A_boosting_plane_passes_through_an_enemy_unharmed()
    {
        var l = TestLevel.Started(new LevelPlan
        {
            Models = new[] { new ModelPlan { Speed = 0, FirePoints = 0, DurationBoost = 3, BoostForce = 20 } },
        });
        var e = l.Spawn(new Vector3(0, 0, 15), l.MakeEnemy("sitting", speed: 0f, rotationSpeed: 0f));
        l.Player.barrelRoll();
        l.Seconds(1.5f);
        Assert.True(l.PlayerPosition.Z > 20f, "the boost should carry the plane past the enemy");
        Assert.Equal(100f, l.Player.Health);
        Assert.False(e.isDead);
    }

    // An orb flying at the plane from ahead, the way a boss's volley comes.
    static HurtsPlayer Orb(TestLevel l, float z, int damage)
    {
        // CreateTemplate is given no world, so the level's own world has to be the current one
        // before the orb is built.
        l.World.MakeCurrent();
        var t = World.CreateTemplate("orb");
        var rb = t.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.ContinuousDetection = true;
        var shape = t.AddComponent<SphereCollider>();
        shape.Radius = 0.6f;
        shape.IsTrigger = true;
        // Damage is set on the template before it is instantiated, so the copy that flies carries
        // it.
        t.AddComponent<HurtsPlayer>().Set("damage", damage);
        var orb = GameObject.Instantiate(t, new Vector3(0, 0, z), Quaternion.Identity);
        orb.GetComponent<Rigidbody>().Velocity = new Vector3(0, 0, -20f);
        return orb.GetComponent<HurtsPlayer>();
    }

    [Theory]
    [InlineData(false, 80f)]
    [InlineData(true, 100f)]
    public void A_boss_orb_that_reaches_the_plane_hurts_it_once_and_is_spent_but_a_boost_passes_through(bool boosting, float health)
    {
        // A tiny boost force leaves the boosting plane about where it was, so the orb still meets
        // it and the boost itself decides the result.
        var l = TestLevel.Started(new LevelPlan
        {
            Models = new[] { new ModelPlan { Speed = 0, FirePoints = 0, DurationBoost = 3, BoostForce = 0.01f } },
        });
        var orb = Orb(l, 10f, 20);
        if (boosting) l.Player.barrelRoll();
        // At 20 units a second the orb travels 30 in this time, from 10 ahead to well past the
        // plane if nothing stops it.
        l.Seconds(1.5f);
        Assert.Equal(health, l.Player.Health);
        // Spent on the hit, it is gone; a miss flies on.
        Assert.Equal(boosting, orb.GameObject.Exists() && orb.GameObject.ActiveInHierarchy);
        Assert.Equal(boosting ? 100 : 80, (int)RunFigures.Of(l.World).MinHealthPct);
    }
}
