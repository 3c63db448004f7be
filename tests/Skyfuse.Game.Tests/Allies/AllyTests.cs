/*
 * Checks how allies are restored, created, flown and armed in a small level that EconomyLevel
 * builds from an AllyPlan. The saved callback stores a count for each ally level under the keys
 * "0", "1" and so on, and Started spawns from those counts. Tests then act through Gen, Join or
 * the player, advance time with Step, Seconds or Until, and compare the live Allies with the
 * stored Count. A new ally is counted a step after it is created, so where a test steps matters.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class AllyTests
{
    /// <summary>
    /// At zero speed an ally stays where it was spawned, so its position can be checked after the
    /// start. Two levels give templates for 0 and 1, and the field is half as deep as it is wide:
    /// Parked(10f) is 10 by 5.
    /// </summary>
    static AllyPlan Parked(float field = 0f) => new() { Levels = 2, Speed = 0f, FieldX = field, FieldZ = field * 0.5f };

    [Fact]
    public void The_owned_allies_come_back_at_random_points_of_the_field_without_counting_twice()
    {
        var e = new EconomyLevel(allies: Parked(10f), saved: s => { s.SetInt("0", 3); s.SetInt("1", 1); }).Started();
        Assert.Equal(new[] { 0, 0, 0, 1 }, e.Allies.Select(a => a.Level));
        Assert.Equal((3, 1), (e.Count(0), e.Count(1)));
        Assert.All(e.Allies, a => Assert.True(a.isStarting));
        var at = e.Allies.Select(a => a.Transform.Position).ToList();
        Assert.All(at, p =>
        {
            // The field is centred on the spawner at (0, 0, -6), so 10 by 5 allows x from -5 to 5
            // and z from -8.5 to -3.5.
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Z, -6f - 2.5f, -6f + 2.5f);
            Assert.Equal(0f, p.Y);
        });
        Assert.Equal(at.Count, at.Distinct().Count());
        Assert.Equal(4, e.LogLines.Count(l => l == "SpawnNormal"));

        // Every later load finds the same allies and the same counts.
        e.L.Manager.ReloadButton();
        // Restored allies must not add themselves to the store as bought ones do, or 3 and 1 would
        // grow to 6 and 2 after a load.
        e.Step(2);
        Assert.Equal((3, 1), (e.Count(0), e.Count(1)));
        Assert.Equal(4, e.Allies.Count);
    }

    [Fact]
    public void A_count_without_a_template_or_below_one_spawns_nothing()
    {
        // Level 0 has a negative count and level 2 has no template, so only the level-1 ally
        // appears, and the stored counts stay as they were.
        var e = new EconomyLevel(allies: Parked(), saved: s => { s.SetInt("0", -2); s.SetInt("1", 1); s.SetInt("2", 5); }).Started();
        Assert.Equal(new[] { 1 }, e.Allies.Select(a => a.Level));
        Assert.Equal((-2, 1, 5), (e.Count(0), e.Count(1), e.Count(2)));
    }

    [Fact]
    public void Without_a_field_every_ally_stands_on_the_spawner_and_a_merge_product_stands_where_it_is_told()
    {
        var e = new EconomyLevel(allies: Parked(), saved: s => s.SetInt("0", 2)).Started();
        Assert.All(e.Allies, a => Assert.Equal(new Vector3(0, 0, -6), a.Transform.Position));

        var rot = MathX.Euler(0, 135, 0);
        e.Gen.GenerateAllyInLocal(1, new Vector3(7, 0, 3), rot);
        // No step has run since the call, so the merged flag, position and rotation must already
        // be set when it returns.
        var born = e.L.All<PlaneAlly>().Single(a => a.Level == 1);
        Assert.True(born.merged);
        Assert.Equal(new Vector3(7, 0, 3), born.Transform.Position);
        // A quaternion and its negation are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, born.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void A_bought_or_merged_ally_counts_itself_once_and_joins_the_end_of_the_list()
    {
        var e = new EconomyLevel(allies: Parked(), saved: s => s.SetInt("0", 1)).Started();
        var first = e.Allies.Single();
        e.ClearLog();
        e.Gen.GenerateAlly(0);
        e.Gen.GenerateAllyInLocal(1, Vector3.Zero, Quaternion.Identity);
        // Nothing is counted yet: a new ally adds itself during the next step, which takes (1, 0)
        // to (2, 1).
        Assert.Equal((1, 0), (e.Count(0), e.Count(1)));
        e.Step();
        Assert.Equal((2, 1), (e.Count(0), e.Count(1)));
        Assert.Same(first, e.Allies[0]);
        Assert.Equal(new[] { 0, 0, 1 }, e.Allies.Select(a => a.Level));
        Assert.Equal(new[] { "SpawnNormal", "spawnMerge" },
            e.LogLines.Where(l => l is "SpawnNormal" or "spawnMerge"));
    }

    [Fact]
    public void Allies_of_one_template_draw_their_own_speed_and_turn()
    {
        var e = new EconomyLevel(allies: new AllyPlan { Speed = 10f, RotationSpeed = 4f }, saved: s => s.SetInt("0", 6)).Started();
        // Each draw must fall between 0.8 and 1.3 times the plan's value: 10 gives 8 to 13, and 4
        // gives 3.2 to 5.2.
        Assert.All(e.Allies, a => Assert.InRange(a.Speed, 8f, 13f));
        Assert.All(e.Allies, a => Assert.InRange(a.RotationSpeed, 3.2f, 5.2f));
        Assert.Equal(6, e.Allies.Select(a => a.Speed).Distinct().Count());
        Assert.Equal(6, e.Allies.Select(a => a.RotationSpeed).Distinct().Count());
    }

    [Fact]
    public void An_ally_flies_straight_near_the_player_and_turns_back_level_once_it_strays()
    {
        var e = new EconomyLevel(allies: new AllyPlan { Levels = 1, Speed = 12f, RotationSpeed = 3f, DistanceMax = 15f, FireRate = 10f },
            saved: s => s.SetInt("0", 1)).Started();
        var ally = e.Allies.Single();
        // Keep the player where it is: only the ally moves.
        e.L.PlayerBody.Constraints = RigidbodyConstraints.FreezeAll;
        e.Player.Enabled = false;
        e.L.PlayerBody.Velocity = Vector3.Zero;
        e.Player.Transform.Position = Vector3.Zero;
        ally.Transform.Position = new Vector3(0, 0, -6);
        ally.Transform.Rotation = MathX.Euler(0, 90, 0);   // flying along +x, across the player's side
        e.Step();
        Assert.Null(ally.Target);

        // Straight on while within the following distance.
        for (int i = 0; i < 150 && ally.Target == null; i++)
        {
            Assert.True(Vector3.Distance(new Vector3(1, 0, 0), ally.Transform.Forward) < 1e-3f);
            e.Step();
        }
        Assert.Same(e.Player.GameObject, ally.Target);
        Assert.True(Vector3.Distance(ally.Transform.Position, Vector3.Zero) > 15f);

        // Then it comes round toward the player at its own height, and lets go once it is back in range.
        float startDistance = Vector3.Distance(ally.Transform.Position, Vector3.Zero);
        Assert.True(e.Until(() => ally.Target == null, 15f));
        // The drawn speed can reach 12 * 1.3 = 15.6, so 16 * Dt covers what the ally flies in one
        // step around the 15 limit.
        Assert.True(Vector3.Distance(ally.Transform.Position, Vector3.Zero) <= 15f + 16f * TestLevel.Dt);
        Assert.True(Vector3.Distance(ally.Transform.Position, Vector3.Zero) < startDistance);
        Assert.Equal(0f, ally.Transform.Position.Y);
    }

    /// <summary>
    /// FireCount rises once per volley, not once per gun. A rate of 0 fires in each step; a rate of
    /// one Dt fires in every second step, because the step between runs the countdown out.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(TestLevel.Dt, new[] { 1, 1, 2, 2, 3, 3 })]
    public void The_gun_fires_at_the_first_step_then_after_its_countdown(float fireRate, int[] volleys)
    {
        var e = new EconomyLevel(allies: new AllyPlan { Levels = 1, FireRate = fireRate, Guns = 2 }).Started();
        var ally = e.Join(0).Single();
        var shots = ally.Get<FeedbackHook>("shootFeel");
        // The ally's first physics step ran in the frame it started.
        var seen = new List<int> { shots.FireCount };
        for (int i = 1; i < volleys.Length; i++)
        {
            e.Step();
            seen.Add(shots.FireCount);
        }
        Assert.Equal(volleys, seen);
        Assert.True(e.L.Pool.AllyBullets.Count(b => b.ActiveSelf) >= 2);
    }

    [Fact]
    public void An_empty_pool_skips_the_guns_but_the_volley_still_counts()
    {
        var e = new EconomyLevel(allies: new AllyPlan { Levels = 1, FireRate = 0f, Guns = 3 }).Started();
        // With each pooled bullet already active, the guns find none to take. The expected 4
        // volleys are one during Join and three in Step(3).
        foreach (var b in e.L.Pool.AllyBullets) b.SetActive(true);
        var ally = e.Join(0).Single();
        e.Step(3);
        Assert.Equal(4, ally.Get<FeedbackHook>("shootFeel").FireCount);
    }

    [Fact]
    public void A_lost_level_leaves_every_ally_undriven_and_its_count_as_it_was()
    {
        var e = new EconomyLevel(saved: s => s.SetInt("0", 2)).Started();
        e.Player.TakeDamage(10_000);
        Assert.All(e.Allies, a => Assert.Equal(state.Dead, a.State));
        // Steering would change these velocities within the second that follows; an undriven ally
        // keeps the one it had when the level was lost.
        var velocity = e.Allies.Select(a => a.GetComponent<Rigidbody>().Velocity).ToList();
        e.Seconds(1);
        var after = e.Allies.Select(a => a.GetComponent<Rigidbody>().Velocity).ToList();
        for (int i = 0; i < after.Count; i++) Assert.True(Vector3.Distance(velocity[i], after[i]) < 1e-3f);
        Assert.Equal(2, e.Count(0));
    }
}
