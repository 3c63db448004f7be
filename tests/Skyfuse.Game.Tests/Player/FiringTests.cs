/*
 * Checks when volleys go off, which pool their bullets come from and which bullet gets a target.
 * Gun builds the plan; TestLevel.Started runs it through the first step, where the first volley
 * already falls, while Aiming only loads it so that enemies can be placed before that step.
 * Bullets are read from the pool as its active objects, and volleys are counted by the fire count
 * of the model's shot reaction, which goes up once per muzzle.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class FiringTests
{
    // The plane hovers (speed 0), so muzzles and targets stay where the test put them.
    static LevelPlan Gun(float fireRate = 0.1f, int firePoints = 1, BulletType bullet = BulletType.Lv1, int pool = 10, float foV = 60f)
        => new()
        {
            PoolSize = pool,
            FoV = foV,
            Models = new[] { new ModelPlan { FireRate = fireRate, FirePoints = firePoints, Bullet = bullet, Speed = 0 } },
        };

    /// <summary>The physics steps (1 = the first) at which the active model's shot reaction fired.</summary>
    static List<int> VolleySteps(TestLevel l, int steps, int perVolley = 1)
    {
        var at = new List<int>();
        var shots = l.ActiveModel.shootFeel;
        int seen = shots.FireCount;
        // Counting starts at 2 because Started has already taken step 1 and fired its volley.
        for (int s = 2; s <= steps; s++)
        {
            l.Step();
            // The count must rise by exactly one volley's worth, so two volleys in one step or a
            // missing muzzle fail here.
            if (shots.FireCount > seen) { Assert.Equal(seen + perVolley, shots.FireCount); at.Add(s); }
            seen = shots.FireCount;
        }
        return at;
    }

    /// <summary>
    /// With steps of 0.02 s, a rate of 0.1 gives 0.1 / 0.02 = 5, and one more makes a volley every
    /// 6 steps; a rate of 0 gives one every step.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.02f, 2)]
    [InlineData(0f, 1)]
    public void Volleys_go_off_at_the_first_step_and_then_every_ceil_rate_over_step_plus_one_steps(float rate, int every)
    {
        var l = TestLevel.Started(Gun(rate, pool: 200));
        Assert.Equal(1, l.ActiveModel.shootFeel.FireCount);
        var steps = VolleySteps(l, 40);
        // For every = 6 this yields 7, 13, 19 and so on up to 37; step 1 is left out because it
        // was checked above.
        var expected = Enumerable.Range(0, 100).Select(k => 1 + k * every).Where(s => s >= 2 && s <= 40).ToList();
        Assert.Equal(expected, steps);
    }

    [Fact]
    public void A_volley_puts_one_armed_bullet_on_every_muzzle()
    {
        var l = TestLevel.Started(Gun(firePoints: 3));
        var live = l.Pool.Lv1Bullets.Where(b => b.ActiveSelf).ToList();
        Assert.Equal(3, live.Count);
        var guns = l.ActiveModel.Get<Transform[]>("firePoints");
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(guns[i].Position, live[i].Transform.Position);
            var b = live[i].GetComponent<Bullet>();
            Assert.False(b.CantDamage);
            Assert.False(live[i].GetComponent<Rigidbody>().IsKinematic);
        }
    }

    [Theory]
    [InlineData(BulletType.Lv1, "lv1")]
    [InlineData(BulletType.Lv2, "lv2")]
    [InlineData(BulletType.Ally, "ally")]
    public void The_model_bullet_kind_picks_the_pool(BulletType kind, string pool)
    {
        var l = TestLevel.Started(Gun(firePoints: 2, bullet: kind));
        Assert.Equal(pool == "lv1" ? 2 : 0, l.Pool.Lv1Bullets.Count(b => b.ActiveSelf));
        Assert.Equal(pool == "lv2" ? 2 : 0, l.Pool.Lv2Bullets.Count(b => b.ActiveSelf));
        Assert.Equal(pool == "ally" ? 2 : 0, l.Pool.AllyBullets.Count(b => b.ActiveSelf));
    }

    [Fact]
    public void An_exhausted_pool_skips_the_bullets_but_not_the_shot_reactions_nor_the_timer()
    {
        var l = TestLevel.Started(Gun(fireRate: 0.1f, firePoints: 2, pool: 0));
        Assert.Equal(2, l.ActiveModel.shootFeel.FireCount);
        // Two reactions come per volley with nothing in the pool, in the same rhythm of 6 steps as
        // with bullets.
        Assert.Equal(new[] { 7, 13, 19 }, VolleySteps(l, 20, perVolley: 2));
    }

    // ---- aiming (needs the physics world's sphere query) ----------------------------------

    static TestLevel Aiming(int firePoints, float foV = 60f, float radius = 60f)
    {
        var plan = Gun(fireRate: 10f, firePoints: firePoints, foV: foV);
        plan.AimRadius = radius;
        return new TestLevel(plan).Load();
    }

    static List<Bullet> Volley(TestLevel l) => l.Pool.Lv1Bullets.Where(b => b.ActiveSelf).Select(b => b.GetComponent<Bullet>()).ToList();

    [Theory]
    // enemy position (the plane sits at the origin facing +z, cone 60 degrees, radius 60), expected to be taken
    [InlineData(0f, 0f, 30f, true)]
    [InlineData(10f, 0f, 30f, true)]      // 18 degrees off
    [InlineData(30f, 0f, 30f, false)]     // 45 degrees off
    [InlineData(0f, 0f, -30f, false)]     // behind
    [InlineData(0f, 0f, 80f, false)]      // out of range
    public void The_first_bullet_homes_on_an_enemy_inside_the_cone_and_range(float x, float y, float z, bool taken)
    {
        var l = Aiming(2);
        var enemy = l.Spawn(new Vector3(x, y, z));
        l.Step();
        var volley = Volley(l);
        Assert.Equal(2, volley.Count);
        Assert.Equal(taken ? enemy : null, volley[0].Target);
        Assert.Equal(taken ? BulletState.aiming : BulletState.goingForward, volley[0].State);
        // Only the first bullet of a volley is aimed, so the second stays without a target even
        // when the enemy was taken.
        Assert.Null(volley[1].Target);
    }

    [Fact]
    public void A_single_muzzle_never_gets_a_target()
    {
        var l = Aiming(1);
        // The enemy is dead ahead and in range, so the single muzzle is the only reason for the
        // missing target.
        l.Spawn(new Vector3(0, 0, 20));
        l.Step();
        var b = Assert.Single(Volley(l));
        Assert.Null(b.Target);
        Assert.Equal(BulletState.goingForward, b.State);
    }

    /// <summary>
    /// Half of 180 is 90 degrees: an enemy at x 20, z 0 is exactly 90 off the nose and refused, and
    /// at z 0.5 it is about 88.6 off and taken.
    /// </summary>
    [Theory]
    [InlineData(180f, 20f, 0f, false)]   // exactly at half the field of view
    [InlineData(180f, 20f, 0.5f, true)]  // just inside it
    [InlineData(0f, 0f, 20f, false)]     // a cone of nothing takes nothing, even dead ahead
    public void The_cone_test_is_strict(float foV, float x, float z, bool taken)
    {
        var l = Aiming(2, foV);
        var enemy = l.Spawn(new Vector3(x, 0, z));
        l.Step();
        Assert.Equal(taken ? enemy : null, Volley(l)[0].Target);
    }

    [Fact]
    public void With_several_enemies_in_the_cone_the_first_found_is_taken_not_the_nearest()
    {
        var l = Aiming(2);
        // The far enemy is spawned first, so taking it shows that distance does not decide.
        var far = l.Spawn(new Vector3(0, 0, 50));
        l.Spawn(new Vector3(0, 0, 10));
        l.Step();
        Assert.Same(far, Volley(l)[0].Target);
    }
}
