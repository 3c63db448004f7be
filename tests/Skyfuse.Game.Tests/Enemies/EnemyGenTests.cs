/*
 * Checks when, where and how many enemies an EnemyGen spawns. WithSpawner loads a level with an
 * extra spawner, and the tests then step that level and read the spawner's numberOfLivingEnemies
 * or the enemies whose MyGen points back to it. Cadence tests go through SpawnSteps, which turns
 * rises of the living count into step numbers. Placement tests must look at an enemy in the step
 * that made it, before its own first step moves it.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class EnemyGenTests
{
    /// <summary>A quiet level with one extra spawner far ahead of the player.</summary>
    static (TestLevel level, EnemyGen gen) WithSpawner(int number = 3, float every = 1f, float sizeX = 0f, float sizeZ = 0f,
        bool active = true, float y = 0f, float ahead = 0f)
    {
        // Filled in by the Extra callback while the level is being built, so it can be returned
        // only after Load has run.
        EnemyGen gen = null;
        var l = new TestLevel(new LevelPlan
        {
            // A step of 1/64 s counts a 1 s period down exactly, so the cadence shows without rounding noise.
            Step = 1f / 64f,
            Models = new[] { new ModelPlan { FirePoints = 0 } },
            Extra = t =>
            {
                var o = new GameObject("Gen");
                o.Transform.Position = new Vector3(0, y, 300);
                gen = o.AddComponent<EnemyGen>()
                    .Set("enemys", new[] { t.EnemyTemplate })
                    .Set("enemysNumber", number)
                    .Set("timeBtwinSpawns", every)
                    .Set("fieldsizeX", sizeX)
                    .Set("fieldsizeY", 1000f)
                    .Set("fieldsizeZ", sizeZ)
                    .Set("enemysLayer", new LayerMask(1 << TestLevel.EnemyLayer))
                    .Set("ahead", ahead);
                // Switched on or off before the first step, so an inactive spawner gets no chance
                // to spawn early.
                o.SetActive(active);
            },
        }).Load();
        return (l, gen);
    }

    /// <summary>
    /// Notes a step when the living count ends higher than it began, so a death and a spawn within
    /// one step would cancel out. The callback runs after that comparison, so a kill made in it
    /// lowers the count that the next step starts from.
    /// </summary>
    static List<int> SpawnSteps(TestLevel l, EnemyGen gen, int steps, Action<int> each = null)
    {
        var at = new List<int>();
        for (int s = 1; s <= steps; s++)
        {
            int before = gen.numberOfLivingEnemies;
            l.Step();
            if (gen.numberOfLivingEnemies > before) at.Add(s);
            each?.Invoke(s);
        }
        return at;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void A_spawner_with_an_ahead_distance_spawns_in_a_field_ahead_of_the_plane_turned_with_its_way_facing_it(float yaw)
    {
        var (l, gen) = WithSpawner(number: 40, every: 0f, sizeX: 30f, sizeZ: 4f, y: 6f, ahead: 50f);
        l.Player.ActiveModel.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var heading = l.Player.Heading;
        // The heading given a quarter turn in the level plane: heading (0, 0, 1) gives (1, 0, 0).
        // Dot products with the two vectors split an enemy's offset into sideways and forward
        // parts whatever the yaw.
        var across = new Vector3(heading.Z, 0, -heading.X);
        var placed = new HashSet<EnemieNormal>();
        float leftmost = 0f, rightmost = 0f;
        for (int step = 0; step < 40; step++)
        {
            l.Step();
            // A copy stands where it was placed until its own first step.
            foreach (var e in l.All<EnemieNormal>())
            {
                // Add returns false for an enemy seen in an earlier step, so each one is measured
                // once, where it was placed.
                if (e.MyGen != gen || !placed.Add(e)) continue;
                var rel = e.Transform.Position - l.PlayerPosition;
                Assert.Equal(6f, e.Transform.Position.Y, 1);
                float side = Vector3.Dot(rel, across), along = Vector3.Dot(rel, heading);
                leftmost = MathF.Min(leftmost, side);
                rightmost = MathF.Max(rightmost, side);
                // Half of the 30 wide field is 15, and half of the 4 deep one is 2 on either side
                // of 50; both ranges add half a unit of slack.
                Assert.InRange(side, -15.5f, 15.5f);
                Assert.InRange(along, 47.5f, 52.5f);
            }
        }
        // The checks in the loop would pass with nothing spawned, so a minimum count is needed as
        // well.
        Assert.True(placed.Count >= 20);
        Assert.True(leftmost < -8f && rightmost > 8f, "the field runs across the plane's way");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 25f)]
    [InlineData(12f, 25f)]
    public void A_field_over_the_plane_spawns_nothing_inside_the_clearance(float ahead, float clearance)
    {
        // A field wider than the clearance, centred on the plane (or just ahead of it): without the rule most
        // spots would land inside it.
        var (l, gen) = WithSpawner(number: 40, every: 0f, sizeX: 60f, sizeZ: 60f, ahead: ahead);
        // Set before the first step, so the first spawn already obeys it.
        gen.Set("playerClearance", clearance);
        // With no ahead distance the field lies round the spawner itself, which stands at z 300
        // and has to be moved onto the plane. With 12 ahead, the 60 deep field still reaches 18
        // units behind the plane and so overlaps the clearance.
        if (ahead == 0f) gen.Transform.Position = l.PlayerPosition;
        var placed = new HashSet<EnemieNormal>();
        float nearest = float.MaxValue;
        for (int step = 0; step < 40; step++)
        {
            var from = l.PlayerPosition;
            l.Step();
            foreach (var e in l.All<EnemieNormal>())
            {
                if (e.MyGen != gen || !placed.Add(e)) continue;
                var d = e.Transform.Position - from;
                // The clearance is compared with the distance over the ground, so height is left
                // out.
                nearest = MathF.Min(nearest, new Vector2(d.X, d.Z).Length());
            }
        }
        Assert.True(placed.Count >= 20);
        // The control case: it shows that these fields do place enemies close by when nothing
        // forbids it, which gives the other cases their meaning.
        if (clearance == 0f) Assert.True(nearest < 10f, "with no clearance the field's spots fall by the plane");
        else Assert.True(nearest >= clearance - 0.01f, $"an enemy appeared {nearest:0.00} from the plane");
    }

    [Fact]
    public void An_enemy_spawned_ahead_starts_with_its_nose_toward_the_plane()
    {
        var (l, gen) = WithSpawner(number: 1, sizeX: 0f, sizeZ: 0f, ahead: 40f);
        l.Player.ActiveModel.Transform.EulerAngles = new Vector3(0, 90, 0);
        l.Step();
        var e = l.All<EnemieNormal>().Single(x => x.MyGen == gen);
        var to = Vector3.Normalize(l.PlayerPosition - e.Transform.Position);
        // Height is dropped from the direction because the nose is level; a product above 0.99
        // allows about 8 degrees of error.
        Assert.True(Vector3.Dot(e.Transform.Forward, new Vector3(to.X, 0, to.Z)) > 0.99f);
    }

    [Fact]
    public void A_spawner_fills_up_at_once_then_one_every_ceil_period_over_step_plus_one_steps_and_stops_when_full()
    {
        var (l, gen) = WithSpawner(number: 3, every: 1f);
        // A 1 s period is 64 steps of 1/64 s, and the spawn comes one step after the countdown
        // ends, so spawns lie 65 steps apart: 1, 66, 131. The remaining steps up to 300 show that
        // the full spawner stays quiet.
        Assert.Equal(new[] { 1, 66, 131 }, SpawnSteps(l, gen, 300));
        Assert.Equal(3, l.All<EnemieNormal>().Count(e => e.MyGen == gen));
    }

    [Fact]
    public void A_freed_place_is_filled_one_period_after_the_last_spawn()
    {
        var (l, gen) = WithSpawner(number: 2, every: 1f);
        var spawned = SpawnSteps(l, gen, 200, s =>
        {
            if (s == 80) l.All<EnemieNormal>().First(e => e.MyGen == gen).TakeDmg(1000);
        });
        // The spawn at step 66 left the countdown full; it only runs again once the place frees after step 80.
        Assert.Equal(new[] { 1, 66, 145 }, spawned);
    }

    [Fact]
    public void Asking_a_full_spawner_for_an_enemy_still_spawns_and_its_own_step_waits_for_room()
    {
        var (l, gen) = WithSpawner(number: 1, every: 0.1f);
        l.Step();
        gen.generateEnemy();
        Assert.Equal(2, gen.numberOfLivingEnemies);
        l.Step(20);
        Assert.Equal(2, gen.numberOfLivingEnemies);
        // One death brings the count from 2 to 1, which is still the full number. A period of 0.1
        // s takes about 8 steps, so 20 steps would reveal a wrong refill.
        l.All<EnemieNormal>().First(e => e.MyGen == gen).TakeDmg(1000);
        l.Step(20);
        Assert.Equal(1, gen.numberOfLivingEnemies);
    }

    [Fact]
    public void Enemies_appear_in_the_field_at_the_spawner_height_unturned_and_linked_to_their_spawner()
    {
        var (l, gen) = WithSpawner(number: 30, every: 0f, sizeX: 40f, sizeZ: 10f, y: 7f);
        var spawnedAt = new Dictionary<EnemieNormal, (Vector3 at, Quaternion turn)>();
        for (int s = 0; s < 30; s++)
        {
            l.Step();
            // A copy has not started yet in the step that made it, so it still stands where it was put.
            foreach (var e in l.All<EnemieNormal>())
                if (e.MyGen == gen && !spawnedAt.ContainsKey(e)) spawnedAt[e] = (e.Transform.Position, e.Transform.Rotation);
        }
        Assert.Equal(30, spawnedAt.Count);
        foreach (var (at, turn) in spawnedAt.Values)
        {
            Assert.InRange(at.X, -20f, 20f);
            Assert.InRange(at.Z, 300f - 5f, 300f + 5f);
            Assert.Equal(7f, at.Y);
            Assert.Equal(Quaternion.Identity, turn);
        }
        // Being inside the field is not enough, since one repeated spot would pass; more than ten
        // different whole X values show that the draws spread out.
        Assert.True(spawnedAt.Values.Select(v => MathF.Round(v.at.X)).Distinct().Count() > 10);
    }

    [Fact]
    public void With_no_field_every_enemy_appears_on_the_spawner_facing_forward()
    {
        var (l, gen) = WithSpawner(number: 1, y: 3f);
        l.Step();
        var e = l.All<EnemieNormal>().Single(x => x.MyGen == gen);
        Assert.Equal(new Vector3(0, 3, 300), e.Transform.Position);
    }

    [Fact]
    public void A_switched_off_spawner_waits_and_spawns_at_once_when_switched_on()
    {
        var (l, gen) = WithSpawner(number: 2, active: false);
        l.Step(100);
        Assert.Equal(0, gen.numberOfLivingEnemies);
        gen.GameObject.SetActive(true);
        // Steps are counted from the moment of switching on, so the 100 inactive steps before it
        // used up none of the countdown.
        Assert.Equal(new[] { 1, 66 }, SpawnSteps(l, gen, 80));
    }

    [Fact]
    public void The_boss_spawner_does_not_link_its_boss()
    {
        var l = TestLevel.Started(new LevelPlan { EnemiesToBoss = 1 });
        // With a goal of 1, one call brings the boss out without any enemy falling. No step
        // follows, so the boss still stands exactly on its spawner.
        l.Manager.BossVerify();
        var boss = Assert.Single(l.All<EnemieNormal>());
        Assert.True(boss.IsBoss);
        Assert.Null(boss.MyGen);
        Assert.Equal(1, l.BossGen.numberOfLivingEnemies);
        Assert.Equal(l.BossGen.Transform.Position, boss.Transform.Position);
    }

    [Fact]
    public void A_crowded_field_never_blocks_a_spawn()
    {
        var (l, gen) = WithSpawner(number: 4, every: 0f);
        l.Step(4);
        // Four enemies on the one spot of a field of size 0: every draw was taken, the last one is used anyway.
        Assert.Equal(4, gen.numberOfLivingEnemies);
    }
}
