/*
 * Checks how enemies start, steer, take hits, die, ram, get lost and stop at the end of a level,
 * for ordinary planes and the boss. Most of the tests build a Quiet level, whose plane neither
 * fires nor moves, and place enemies with Spawned, which also runs the first step. They then call
 * TakeDmg or Contact directly, or move the player or enemy and step the world. The ways to die are
 * told apart by which hook fires and by whether money, kills and the spawner's count change.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class EnemyTests
{
    // A level whose plane never fires, so only the test hurts the enemies.
    static TestLevel Quiet(Action<ProgressStore> saved = null, int goal = 4) => TestLevel.Started(new LevelPlan
    {
        EnemiesToBoss = goal,
        // A plane that neither fires nor moves, so distances stay as the test sets them.
        Models = new[] { new ModelPlan { FirePoints = 0, Health = 100, Speed = 0 } },
    }, saved);

    /// <summary>
    /// The step runs the enemy's start, so its drawn speed, leash and bars exist when the test
    /// reads them. Tests that must watch the first step, or set fields before it, call l.Spawn
    /// themselves.
    /// </summary>
    static EnemieNormal Spawned(TestLevel l, Vector3 at, GameObject template = null)
    {
        var e = l.Spawn(at, template);
        l.Step();
        return e;
    }

    /// <summary>
    /// Collects hook names in the order they fire, from this call onward. Naming hooks that must
    /// stay silent is useful too, because an exact comparison then proves they did.
    /// </summary>
    static List<string> Record(EnemieNormal e, params string[] hooks)
    {
        var log = new List<string>();
        foreach (var h in hooks) e.Get<FeedbackHook>(h).AddListener(() => log.Add(h));
        return log;
    }

    [Fact]
    public void At_start_an_enemy_draws_its_speed_halves_its_turn_rate_fixes_its_leash_and_fills_its_bars()
    {
        var l = Quiet();
        var template = l.MakeEnemy("marked", speed: 8f, rotationSpeed: 4f, health: 40f, indicator: true);
        var speeds = new List<float>();
        // A different starting distance for each enemy shows that the leash follows the distance
        // and is not a fixed length.
        for (int i = 0; i < 12; i++)
        {
            var e = Spawned(l, new Vector3(0, 0, 20 + i), template);
            speeds.Add(e.Get<float>("speed"));
            // The template's turn rate of 4 is halved once at the start; other code that reads the
            // field sees the halved value.
            Assert.Equal(2f, e.Get<float>("rotationSpeed"));
            // The leash is 1.5 times the distance to the player at the start: 30 units for the
            // first enemy, 46.5 for the one at 31.
            Assert.Equal(1.5f * (20 + i), e.LeashDistance, 3);
            var bar = e.Get<Slider>("healthBar");
            Assert.Equal((40f, 40f), (bar.MaxValue, bar.Value));
            var arrowBar = e.GetComponent<Indicator>().HealthBar;
            Assert.Equal((40f, 40f), (arrowBar.MaxValue, arrowBar.Value));
        }
        // Speeds are drawn between 1 and 1.5 times the template's 8.
        Assert.All(speeds, s => Assert.InRange(s, 8f, 12f));
        // Asking for more than 6 different values in 12 shows that each enemy draws its own speed,
        // while still allowing a few repeats.
        Assert.True(speeds.Distinct().Count() > 6);
    }

    [Fact]
    public void An_enemy_flies_level_toward_the_player_and_banks_into_the_turn()
    {
        var l = Quiet();
        // It spawns 10 units up, so an enemy that aimed at the player's real height would show
        // pitch or vertical speed at once.
        var e = Spawned(l, new Vector3(30, 10, 0));
        var body = e.GetComponent<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            l.Step();
            var euler = e.Transform.EulerAngles;
            Assert.Equal(0f, euler.X, 3);
            // Euler angles may come back as 0 to 360, so a bank of -10 can read as 350; this
            // brings it into -180 to 180 before the 45 degree limit is checked.
            float roll = euler.Z > 180f ? euler.Z - 360f : euler.Z;
            Assert.InRange(roll, -45.001f, 45.001f);
            Assert.Equal(0f, body.Velocity.Y, 3);
        }
        // It started facing +z with the player to its left: it has turned that way.
        Assert.True(e.Transform.Forward.X < -0.3f);
        Assert.Equal(e.Get<float>("speed"), body.Velocity.Length(), 3);
    }

    [Fact]
    public void A_turn_rate_of_zero_faces_the_player_once_and_never_turns_again()
    {
        var l = Quiet();
        var e = Spawned(l, new Vector3(20, 0, 20), l.MakeEnemy("stiff", rotationSpeed: 0f));
        // From (20, 20) the player at the origin lies along (-1, -1), and that is the heading the
        // first step must give even with no turn rate.
        var heading = Vector3.Normalize(new Vector3(-1, 0, -1));
        Assert.True(Vector3.Distance(heading, e.Transform.Forward) < 1e-3f);
        l.Player.Transform.Position = new Vector3(-30, 0, 0);
        l.Step(10);
        Assert.True(Vector3.Distance(heading, e.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void A_kill_by_damage_pays_drop_plus_income_shows_it_counts_and_frees_the_spawner_place()
    {
        var l = Quiet(s => s.SetInt("Income", 6));
        var gen = l.Gen25.GetComponent<EnemyGen>();
        var e = Spawned(l, new Vector3(0, 0, 30));
        // The link to a spawner is made by hand and its count set to 1, so giving the place back
        // shows as 0.
        e.MyGen = gen;
        gen.numberOfLivingEnemies = 1;
        var log = Record(e, "fallDeath", "explodeFeel");
        e.TakeDmg(30);
        Assert.True(e.isDead);
        // The drop of 10 plus the saved income of 6; the pop-up must show that same total and not
        // the bare drop.
        Assert.Equal(16, l.Player.Money);
        var popup = l.World.Objects.Single(o => o.Name == "popup");
        Assert.Equal("$16", popup.GetComponentInChildren<TextLabel>().Text);
        Assert.Equal(e.Transform.Position, popup.Transform.Position);
        Assert.Equal(1, l.Manager.EnemiesKilled);
        Assert.Equal(0, gen.numberOfLivingEnemies);
        // A kill by damage fires fallDeath alone. explodeFeel belongs to deaths by ramming or by
        // the leash.
        Assert.Equal(new[] { "fallDeath" }, log);
        Assert.Single(l.World.Objects, o => o.Name == "explosion");
        var body = e.GetComponent<Rigidbody>();
        // The wreck falls under physics: gravity comes on and the constraints that kept the plane
        // level are lifted, without which it could not tumble.
        Assert.True(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        Assert.Equal(1, RunFigures.Of(l.World).Kills);
    }

    /// <summary>
    /// Fails on every write, the way a full disk would, so a test can show that game code carries
    /// on past a failed report.
    /// </summary>
    sealed class BrokenAnalytics : IAnalyticsSink
    {
        public void Write(in AnalyticsEvent e) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_kill_runs_to_its_end_when_the_analytics_cannot_be_written()
    {
        var l = Quiet();
        // Swapped in after the level has started, so the kill is what runs into the failure.
        l.World.Analytics = new BrokenAnalytics();
        var e = Spawned(l, new Vector3(0, 0, 30));
        e.TakeDmg(30);
        // The payment reports an event first; everything after it still happened.
        Assert.Equal(10, l.Player.Money);
        Assert.Equal(10, l.Store.GetInt("Money"));
        Assert.Equal(1, l.Manager.EnemiesKilled);
        Assert.Equal(1, RunFigures.Of(l.World).Kills);
    }

    /// <summary>
    /// A line fires when health reaches it or drops below it, and not again: 24 leaves 76 and is
    /// silent, the next 1 makes 75 and fires. One big hit fires the lines it passes in falling
    /// order, then the death. In the row 60, 10, 10 health goes to 40 (75 and 50 fire), 30
    /// (nothing) and 20 (25 fires).
    /// </summary>
    [Theory]
    // starting health 100; hits, then the warning hooks heard in order
    [InlineData(new[] { 100 }, "75,50,25,dead")]
    [InlineData(new[] { 150 }, "75,50,25,dead")]
    [InlineData(new[] { 25, 1 }, "75")]
    [InlineData(new[] { 24, 1 }, "75")]
    [InlineData(new[] { 60, 10, 10 }, "75,50,25")]
    [InlineData(new[] { 10, 10, 10, 10, 10 }, "75,50")]
    public void Warning_hooks_fire_once_each_when_a_hit_takes_health_past_their_line(int[] hits, string heard)
    {
        var l = Quiet();
        var e = Spawned(l, new Vector3(0, 0, 30), l.MakeEnemy("sturdy", health: 100f));
        var log = new List<string>();
        e.Get<FeedbackHook>("getCritical75Feel").AddListener(() => log.Add("75"));
        e.Get<FeedbackHook>("getCritical50Feel").AddListener(() => log.Add("50"));
        e.Get<FeedbackHook>("getCritical25Feel").AddListener(() => log.Add("25"));
        e.Get<FeedbackHook>("fallDeath").AddListener(() => log.Add("dead"));
        foreach (var h in hits) e.TakeDmg(h);
        Assert.Equal(heard, string.Join(",", log));
    }

    [Fact]
    public void Each_hit_flashes_through_the_damage_effect_when_there_is_one_and_switches_to_the_hurt_material()
    {
        var l = Quiet();
        var template = l.MakeEnemy("flashing", health: 100f);
        // The effect lives inside the template, so each copy flashes its own.
        var fxObj = World.CreateTemplate("Flash");
        // As a child of the template the effect is copied along with the enemy, and the reference
        // on the copy points to its own child.
        fxObj.Transform.SetParent(template.Transform, false);
        var player = fxObj.AddComponent<EffectPlayer>();
        // Two swap steps are added because the enemy changes the second one, read below as
        // steps[1]; the order of the components on the object therefore matters.
        fxObj.AddComponent<MaterialSwapStep>();
        fxObj.AddComponent<MaterialSwapStep>();
        var calm = new Material("calm", Color.White);
        var hurt = new Material("hurt", Color.Red);
        // In dmgMaterials the calm material comes first and the hurt one second. Both fields are
        // set on the template before the spawn so that the copy starts with them.
        template.GetComponent<EnemieNormal>().Set("TakeDamageEmissive", player).Set("dmgMaterials", new[] { calm, hurt });

        var e = Spawned(l, new Vector3(0, 0, 30), template);
        var flash = e.Get<EffectPlayer>("TakeDamageEmissive");
        var steps = flash.GameObject.GetComponents<MaterialSwapStep>();
        // The start has already put the calm material into the second step, before any hit.
        Assert.Equal(new[] { "calm" }, steps[1].Materials.Select(m => m.Name));
        var plain = e.Get<FeedbackHook>("takeDmgFeel");
        e.TakeDmg(10);
        Assert.Equal(1, flash.PlayCount);
        // The effect takes the place of the plain hook: with one assigned, takeDmgFeel must not
        // fire as well.
        Assert.Equal(0, plain.FireCount);
        // The first hit leaves 90 of 100 health and the calm material; the second leaves 70, past
        // the 75 line, and brings the hurt one.
        Assert.Equal(new[] { "calm" }, steps[1].Materials.Select(m => m.Name));
        e.TakeDmg(20);
        Assert.Equal(new[] { "hurt" }, steps[1].Materials.Select(m => m.Name));
        // The copy shows materials of its own, never the template's.
        Assert.NotSame(hurt, steps[1].Materials[0]);
    }

    [Fact]
    public void Without_a_damage_effect_each_hit_fires_the_plain_hit_hook()
    {
        var l = Quiet();
        var e = Spawned(l, new Vector3(0, 0, 30), l.MakeEnemy("sturdy", health: 100f));
        e.TakeDmg(5);
        e.TakeDmg(5);
        Assert.Equal(2, e.Get<FeedbackHook>("takeDmgFeel").FireCount);
        Assert.Equal(90f, e.Get<Slider>("healthBar").Value);
    }

    [Fact]
    public void A_dead_enemy_ignores_hits_and_contacts()
    {
        var l = Quiet();
        var e = Spawned(l, new Vector3(0, 0, 30));
        e.TakeDmg(100);
        // Read after the kill has paid, so a second payment for the same enemy would show.
        int money = l.Player.Money;
        e.TakeDmg(100);
        // A falling wreck can still touch the plane, and a contact after death must not cost the
        // player health.
        e.Contact(l.Player.GameObject);
        Assert.Equal(money, l.Player.Money);
        Assert.Equal(1, l.Manager.EnemiesKilled);
        Assert.Equal(100f, l.Player.Health);
        Assert.Single(l.World.Objects, o => o.Name == "explosion");
    }

    [Fact]
    public void Ramming_the_player_outside_a_boost_hurts_it_and_kills_the_enemy_without_pay()
    {
        var l = Quiet();
        var gen = l.Gen25.GetComponent<EnemyGen>();
        var e = Spawned(l, new Vector3(0, 0, 30));
        e.MyGen = gen;
        gen.numberOfLivingEnemies = 1;
        var log = Record(e, "fallDeath", "explodeFeel");
        // Calls the contact reaction directly, without waiting for physics to bring the two
        // together.
        e.Contact(l.Player.GameObject);
        Assert.Equal(80f, l.Player.Health);
        Assert.True(e.isDead);
        // A ram ends in explodeFeel and not fallDeath. It also pays nothing, counts no kill and
        // shows no pop-up, but the spawner's place is freed as after any other death, or that
        // spawner would stay one short.
        Assert.Equal(new[] { "explodeFeel" }, log);
        Assert.Equal(0, l.Player.Money);
        Assert.Equal(0, l.Manager.EnemiesKilled);
        Assert.Equal(0, gen.numberOfLivingEnemies);
        Assert.DoesNotContain(l.World.Objects, o => o.Name == "popup");
    }

    [Fact]
    public void Ramming_a_boosting_player_does_nothing_to_either()
    {
        var l = Quiet();
        var e = Spawned(l, new Vector3(0, 0, 30));
        l.Player.barrelRoll();
        // No step runs between the roll and the contact, so the boost has to protect the player
        // from the moment barrelRoll returns.
        e.Contact(l.Player.GameObject);
        Assert.Equal(100f, l.Player.Health);
        Assert.False(e.isDead);
    }

    [Fact]
    public void The_boss_survives_its_rams_and_hurts_on_every_new_contact()
    {
        var l = Quiet();
        var boss = Spawned(l, new Vector3(0, 0, 30), l.BossTemplate);
        boss.Contact(l.Player.GameObject);
        boss.Contact(l.Player.GameObject);
        // Two contacts at 20 each take 100 down to 60. An ordinary enemy would have died on the
        // first.
        Assert.Equal(60f, l.Player.Health);
        Assert.False(boss.isDead);
    }

    [Fact]
    public void The_boss_falling_pays_without_a_pop_up_counts_no_kill_and_wins_the_level()
    {
        // With a goal of one, a single BossVerify call is enough to bring in the boss, which is
        // then looked up after a step.
        var l = Quiet(s => s.SetInt("Income", 6), goal: 1);
        l.Manager.BossVerify();
        l.Step();
        var boss = l.All<EnemieNormal>().Single(e => e.IsBoss);
        // The boss has no spawner, so the code for its death has to cope with a null MyGen.
        Assert.Null(boss.MyGen);
        int won = 0;
        l.Manager.WinPhaseFeel.AddListener(() => won++);
        boss.TakeDmg(1000);
        // The boss's drop of 100 plus the income of 6.
        Assert.Equal(106, l.Player.Money);
        Assert.DoesNotContain(l.World.Objects, o => o.Name == "popup");
        Assert.Equal(1, l.Manager.EnemiesKilled);
        Assert.Equal(1, won);
        Assert.Equal("won", RunFigures.Of(l.World).Outcome);
        // The win screen comes up after a delay, so the test waits just over 2 seconds before
        // looking for it.
        l.Seconds(2.1f);
        Assert.True(l.UiWin.ActiveSelf);
    }

    [Fact]
    public void Falling_too_far_behind_kills_without_pay_or_kill_report_and_frees_the_place()
    {
        var l = Quiet();
        var gen = l.Gen25.GetComponent<EnemyGen>();
        var e = Spawned(l, new Vector3(0, 0, 20));
        e.MyGen = gen;
        gen.numberOfLivingEnemies = 1;
        var log = Record(e, "fallDeath", "explodeFeel");
        // The leash is 1.5 x the 20 units it started at.
        l.Player.Transform.Position = new Vector3(0, 0, -5f);
        l.Step();
        // At 25 units the enemy is within its leash of 30; moving the player to -20 makes it 40
        // and the enemy is lost on the next step.
        Assert.False(e.isDead);
        l.Player.Transform.Position = new Vector3(0, 0, -20f);
        l.Step();
        Assert.True(e.isDead);
        Assert.Equal(new[] { "explodeFeel" }, log);
        Assert.Equal(0, l.Player.Money);
        Assert.Equal(0, l.Manager.EnemiesKilled);
        Assert.Equal(0, gen.numberOfLivingEnemies);
    }

    [Fact]
    public void The_boss_is_never_lost_by_the_leash()
    {
        var l = Quiet();
        var boss = Spawned(l, new Vector3(0, 0, 20), l.BossTemplate);
        // An ordinary enemy that started at 20 would be lost beyond 30; the boss must outlast 500.
        l.Player.Transform.Position = new Vector3(0, 0, -500);
        l.Step(3);
        Assert.False(boss.isDead);
    }

    // A template with designer values set on its enemy behaviour.
    static GameObject With(GameObject template, params (string Name, float Value)[] values)
    {
        var e = template.GetComponent<EnemieNormal>();
        // The values go into the template itself and the same object is returned, so later spawns
        // from it carry them too. That includes the level's own BossTemplate when it is passed in.
        foreach (var (name, value) in values) e.Set(name, value);
        return template;
    }

    // A camera straight above the player looking down, seeing some 40 units round it.
    static void Watch(TestLevel l)
    {
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = l.PlayerPosition + new Vector3(0, 60, 0);
        // The camera looks straight down, so the usual upward axis would be parallel to its view
        // and give no usable rotation; +z serves as its up direction instead.
        cam.Transform.Rotation = MathX.LookRotation(new Vector3(0, -1, 0), new Vector3(0, 0, 1));
    }

    [Fact]
    public void A_plane_out_of_view_longer_than_its_time_to_get_lost_leaves_quietly_without_pay_and_frees_its_place()
    {
        var l = Quiet();
        Watch(l);
        var gen = l.Gen25.GetComponent<EnemyGen>();
        var template = With(l.MakeEnemy("wanderer", speed: 0f, rotationSpeed: 0f), ("lostAfter", 1f));
        // The four enemies share one limit of a second: this one is out of view behind, the next
        // out of view ahead, the third in view, and the boss out of view ahead as well. The speeds
        // of the first three are 0, so their places do not change.
        var far = Spawned(l, new Vector3(0, 0, -200), template);
        var ahead = Spawned(l, new Vector3(0, 0, 200), template);
        var near = Spawned(l, new Vector3(0, 0, 10), template);
        var boss = Spawned(l, new Vector3(0, 0, 300), With(l.BossTemplate, ("lostAfter", 1f)));
        far.MyGen = gen;
        gen.numberOfLivingEnemies = 1;
        var log = Record(far, "fallDeath", "explodeFeel", "lostFeel");
        // Counted beforehand because leaving quietly must add no explosion, unlike the other
        // deaths.
        int explosions = l.World.Objects.Count(o => o.Name == "explosion");
        // The spawns above have already used four steps of 0.02 seconds, so this brings the first
        // plane to at most 0.98 of its 1 second; the further 0.2 takes it over.
        l.Seconds(0.9f);
        Assert.False(far.isDead);
        l.Seconds(0.2f);
        Assert.True(far.isDead);
        Assert.Equal(new[] { "lostFeel" }, log);
        Assert.Equal(explosions, l.World.Objects.Count(o => o.Name == "explosion"));
        Assert.Equal((0, 0, 0), (l.Player.Money, l.Manager.EnemiesKilled, gen.numberOfLivingEnemies));
        // Runs well past the limit again, so the survivors are spared by their own rules and not
        // for lack of time.
        l.Seconds(2f);
        Assert.False(near.isDead);
        Assert.True(near.Seen);
        Assert.False(ahead.isDead, "a plane ahead of the player's way is still coming, seen or not");
        Assert.False(boss.isDead);
    }

    /// <summary>
    /// At 50, beyond the chase distance of 30, the plane flies at exactly the chase speed of 20. At
    /// 10 it keeps its drawn speed, 1 to 1.5 times 5.
    /// </summary>
    [Theory]
    // distance from the player, expected speed range
    [InlineData(50f, 20f, 20f)]
    [InlineData(10f, 5f, 7.5f)]
    public void A_plane_with_a_chase_speed_flies_at_it_only_while_farther_than_its_chase_distance(float distance, float least, float most)
    {
        var l = Quiet();
        var template = With(l.MakeEnemy("chaser", speed: 5f), ("chaseSpeed", 20f), ("chaseDistance", 30f));
        var e = Spawned(l, new Vector3(0, 0, distance), template);
        l.Step();
        Assert.InRange(e.GetComponent<Rigidbody>().Velocity.Length(), least - 1e-3f, most + 1e-3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void A_boss_left_farther_behind_than_its_return_distance_comes_back_ahead_of_the_player_facing_it(float yaw)
    {
        var l = Quiet();
        // Turning the active model turns the player's heading, which is read afterwards. The three
        // angles show that behind and ahead follow that heading and not a fixed axis.
        l.Player.ActiveModel.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var heading = l.Player.Heading;
        var template = With(l.MakeEnemy("big", boss: true, speed: 4f), ("returnDistance", 90f), ("returnAhead", 55f));
        // 80 units behind is inside the return distance of 90, so the first step must leave the
        // boss there; 100 units is outside and triggers the return.
        var boss = Spawned(l, l.PlayerPosition - heading * 80f + new Vector3(0, 5, 0), template);
        l.Step();
        Assert.True(Vector3.Distance(boss.Transform.Position, l.PlayerPosition) < 85f, "within its return distance it stays");
        boss.Transform.Position = l.PlayerPosition - heading * 100f + new Vector3(0, 5, 0);
        l.Step();
        var expected = l.PlayerPosition + heading * 55f;
        // Height is left out here and checked separately, because the boss keeps its own 5 units.
        // The half unit of slack covers what it flies in the same step.
        Assert.True(Vector2.Distance(new(boss.Transform.Position.X, boss.Transform.Position.Z), new(expected.X, expected.Z)) < 0.5f,
            $"boss at {boss.Transform.Position}, expected near {expected}");
        Assert.Equal(5f, boss.Transform.Position.Y, 2);
        // A dot product above 0.99 means within about 8 degrees of facing straight back at the
        // player.
        Assert.True(Vector3.Dot(boss.Transform.Forward, -heading) > 0.99f);
    }

    [Fact]
    public void A_boss_counts_once_as_seen_when_it_first_comes_into_the_cameras_view()
    {
        var l = Quiet();
        Watch(l);
        var boss = Spawned(l, new Vector3(0, 0, 300), l.MakeEnemy("big", boss: true, speed: 0f, rotationSpeed: 0f));
        l.Step(3);
        Assert.Equal((false, 0), (boss.Seen, RunFigures.Of(l.World).BossSightings));
        // Into view, out again and back in: the second entry must not raise the count of
        // sightings.
        boss.Transform.Position = new Vector3(0, 0, 10);
        l.Step(3);
        boss.Transform.Position = new Vector3(0, 0, 300);
        l.Step(3);
        boss.Transform.Position = new Vector3(0, 0, 10);
        l.Step(3);
        Assert.Equal((true, 1), (boss.Seen, RunFigures.Of(l.World).BossSightings));
    }

    [Fact]
    public void Only_the_boss_fires_first_at_once_then_every_ceil_rate_over_step_plus_one_steps()
    {
        var l = Quiet();
        l.Spawn(new Vector3(0, 0, 30));
        // Spawned without the extra step, so the boss's first step is step 1 of the loop and the
        // shot it fires at once is caught. The ordinary enemy beside it would add shots out of
        // rhythm if it could fire.
        var boss = l.Spawn(new Vector3(0, 0, 40), l.BossTemplate);
        var at = new List<int>();
        for (int s = 1; s <= 60; s++)
        {
            // A shot is noticed by the count rising across a single step, which gives the exact
            // step it was fired in.
            int before = l.World.Objects.Count(o => o.Name == "boss_shot");
            l.Step();
            if (l.World.Objects.Count(o => o.Name == "boss_shot") > before) at.Add(s);
        }
        // fireRate 0.5 at 0.02 a step: 25 + 1 steps apart.
        Assert.Equal(new[] { 1, 27, 53 }, at);
        var shot = l.World.Objects.First(o => o.Name == "boss_shot");
        Assert.NotNull(shot);
        Assert.False(boss.isDead);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_level_ends_enemies_stop_but_can_still_be_shot_down(bool won)
    {
        var l = Quiet();
        var e = Spawned(l, new Vector3(20, 0, 20));
        var boss = Spawned(l, new Vector3(-20, 0, 20), l.BossTemplate);
        var gm = l.Manager;
        gm.StartCoroutine(won ? gm.WinPhase() : gm.FailPhase());
        // Rotation and shot count are read once the end phase has begun, so turns and shots from
        // before it do not matter.
        var rotation = e.Transform.Rotation;
        int shots = l.World.Objects.Count(o => o.Name == "boss_shot");
        // The boss fires every 26 steps, so 60 steps would hold at least two more shots if it had
        // not stopped.
        l.Step(60);
        Assert.True(e.Stopped && boss.Stopped);
        Assert.Equal(rotation, e.Transform.Rotation);
        Assert.Equal(shots, l.World.Objects.Count(o => o.Name == "boss_shot"));
        e.TakeDmg(100);
        Assert.True(e.isDead);
    }

    [Fact]
    public void Enemies_that_are_gone_no_longer_listen_for_the_end_of_the_level()
    {
        var l = Quiet();
        var gm = l.Manager;
        // Other objects may listen to these hooks too, so the test works with differences from
        // this starting count.
        int wins = gm.WinPhaseFeel.ListenerCount, losses = gm.LosePhaseFeel.ListenerCount;
        var gone = new List<EnemieNormal>();
        for (int i = 0; i < 5; i++) gone.Add(Spawned(l, new Vector3(10 * i, 0, 30)));
        var stays = Spawned(l, new Vector3(-20, 0, 30));
        // Five enemies that will go and one that stays, each adding one listener.
        Assert.Equal(wins + 6, gm.WinPhaseFeel.ListenerCount);
        foreach (var e in gone) GameObject.Destroy(e.GameObject);
        // The step lets the destruction go through before the listeners are counted. Listeners
        // left behind would keep piling up and call into enemies that are gone.
        l.Step();
        Assert.Equal(wins + 1, gm.WinPhaseFeel.ListenerCount);
        Assert.Equal(losses + 1, gm.LosePhaseFeel.ListenerCount);
        // The one still flying is still stopped by the end of the level.
        gm.StartCoroutine(gm.WinPhase());
        l.Step(5);
        Assert.True(stays.Stopped);
    }

    /// <summary>Allies and bullets in flight go on shooting stopped planes behind the closing screen: those kills
    /// pay their drop plus income, pop up and count like any other.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_plane_shot_down_after_the_end_still_pays_pops_and_counts(bool won)
    {
        var l = Quiet();
        var early = Spawned(l, new Vector3(20, 0, 20));
        var late = Spawned(l, new Vector3(-20, 0, 20));
        var gm = l.Manager;
        var player = PlanePlayer.Instance;
        early.TakeDmg(1000);
        l.Step();
        // The pay for one kill becomes the unit for the later checks, so the test does not depend
        // on the drop or income in the fixture.
        int paid = player.Money;
        Assert.True(paid > 0 && gm.ShotDown == 1, "the fixture's kill before the end pays and counts");
        int earned = player.EarnedThisLevel, popups = Popups(l);
        gm.StartCoroutine(won ? gm.WinPhase() : gm.FailPhase());
        l.Step(30);
        Assert.True(gm.LevelEnded);
        late.TakeDmg(1000);
        l.Step(30);
        Assert.True(late.isDead);
        // Money doubles and this level's earnings grow by one more payment, so the late kill is
        // paid in full, and it counts as the second plane shot down.
        Assert.Equal((2 * paid, earned + paid, 2), (player.Money, player.EarnedThisLevel, gm.ShotDown));
        Assert.Equal(popups + 1, Popups(l));
    }

    /// <summary>
    /// Matches by the start of the name, so copies whose names extend the template's are counted as
    /// well. Callers compare two counts, which cancels whatever was there before.
    /// </summary>
    static int Popups(TestLevel l) => l.World.Objects.Count(o => o.Name.StartsWith(l.Popup.Name, StringComparison.Ordinal));

    [Fact]
    public void Bullets_and_allies_that_touch_an_enemy_hurt_it_unless_spent_or_merging()
    {
        var l = Quiet();
        var e = Spawned(l, new Vector3(0, 0, 30), l.MakeEnemy("sturdy", health: 100f));
        var shot = l.Pool.GetLv1Bullet();
        shot.SetActive(true);
        var bullet = shot.GetComponent<Bullet>();
        // Readies the pooled bullet as a real shot would, so its first contact can hurt.
        bullet.getShooted();
        e.Contact(shot);
        Assert.Equal(90f, e.Health);
        Assert.True(bullet.CantDamage);
        // Switching the bullet on again does not make it live: CantDamage is still set from the
        // first hit, so the second contact leaves health at 90.
        shot.SetActive(true);
        e.Contact(shot);
        Assert.Equal(90f, e.Health);

        var allyObj = new GameObject("Ally");
        var ally = allyObj.AddComponent<PlaneAlly>().Set("collisionDamage", 25);
        e.Contact(allyObj);
        // The ally's collision damage of 25 comes off the 90 left by the bullet. Once it is
        // merging, the same contact costs the enemy nothing.
        Assert.Equal(65f, e.Health);
        Assert.Equal(1, ally.Get<FeedbackHook>("collideEnemy").FireCount);
        ally.IsMerging = true;
        e.Contact(allyObj);
        Assert.Equal(65f, e.Health);
    }

    /// <summary>
    /// With keepApart at 0 the two stay as close across the way as they began; with 6 they must
    /// move more than 3 units apart.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(6f, true)]
    public void Planes_chasing_the_player_from_one_spot_pile_up_unless_they_keep_apart(float apart, bool parted)
    {
        var l = TestLevel.Started(new LevelPlan { Models = new[] { new ModelPlan { FirePoints = 0, Speed = 0 } } });
        var template = l.MakeEnemy("packed", speed: 4f, rotationSpeed: 0f, damage: 0);
        // The pair starts 0.4 apart across the way, and keepApart is set before the first step so
        // it acts from the beginning.
        var a = l.Spawn(new Vector3(0.2f, 0, 40), template).Set("keepApart", apart);
        var b = l.Spawn(new Vector3(-0.2f, 0, 40), template).Set("keepApart", apart);
        // At drawn speeds of 4 to 6 they cover 8 to 12 of the 40 units, so they are measured on
        // the way in, before reaching the player.
        l.Seconds(2f);
        // Their speeds differ, so one draws ahead on the way in either way; side by side is what the pack is about.
        float d = MathF.Abs(a.Transform.Position.X - b.Transform.Position.X);
        Assert.True(parted ? d > 3f : d < 0.5f, $"{d:0.00} apart across the way");
    }
}
