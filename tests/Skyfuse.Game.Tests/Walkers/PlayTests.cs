/*
 * Plays whole scenes with the level's drivers running, so walkers patrol, flee and get up without
 * the tests calling those operations. A test steers the character with Push or RunAt, lets frames
 * pass, and then looks at which objects exist. A knock-over replaces the walker object with a
 * ragdoll, and a get-up replaces the ragdoll with a new walker, so references taken earlier go
 * stale and the objects are looked up again. Timers in each plan are chosen short or long to bring
 * a get-up into the scene or keep it out.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>The level on foot as it plays: the drivers running the operations, frame by frame.</summary>
public class PlayTests
{
    /// <summary>Runs the character at a walker until it is knocked over; the ragdoll it made.</summary>
    static EnemyRagdoll KnockOver(FootLevel level, Enemy_Basics walker)
    {
        // The run is aimed again each frame because the walker may move. The limit of 150 frames,
        // 3 s, turns a miss into a failed assertion instead of an endless loop.
        for (int i = 0; i < 150 && walker.Exists(); i++)
        {
            level.RunAt(walker.Transform.Position);
            level.Step();
        }
        Assert.False(walker.Exists(), "the character never reached the walker");
        // Single requires that the level holds no other ragdoll when the walker falls.
        return Assert.Single(level.All<EnemyRagdoll>());
    }

    [Fact]
    public void Running_into_a_walker_throws_it_along_the_run_sprays_coins_that_pay_and_it_gets_up_later()
    {
        // A short sight, so the walker does not flee before it is reached.
        var level = FootLevel.Started(new FootPlan { Walkers = { Vector3.Zero }, CharacterAt = new Vector3(0, 0, -6), SightRadius = 0.1f, StartTimer = 2f, GetUpSeconds = 1f });
        var ragdoll = KnockOver(level, level.Walkers[0]);
        Assert.True(ragdoll.trowed);
        var hitAt = level.Character.Transform.Position;
        level.Push(0, 0);

        // 1.5 s is shorter than the 2 s lying timer, so the ragdoll still exists when its distance
        // is read.
        level.Seconds(1.5f);
        Assert.True(ragdoll.Transform.Position.Z > hitAt.Z + 2f, $"thrown along the run: at {ragdoll.Transform.Position}, hit at {hitAt}");
        // Five coins of the kinds worth 1, 2 and 5, all gathered by the character standing by.
        Assert.Equal(0, level.Count<Coin>());
        // Five coins pay at least 5 x 1 = 5 and at most 5 x 5 = 25.
        Assert.InRange(level.Status.PointsBalance, 5, 25);
        Assert.Equal(level.Status.PointsBalance, level.Store.GetInt(StoreKeys.FootPoints));
        Assert.Equal(StatusText.Of(level.Status.PointsBalance), level.PointsText.Text);

        // Lying still, it gets up: a fresh walker, frozen while the get-up plays, then free and upright.
        level.Seconds(3f);
        Assert.Empty(level.All<EnemyRagdoll>());
        var up = Assert.Single(level.All<Enemy_Basics>());
        var body = up.GetComponent<Rigidbody>();
        // The get-up lasts 1 s and may already be over here, so the freeze is checked only while
        // the walker is still grabbed. The 1.1 s that follow outlast it in either case.
        if (up.Grabbed) Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        level.Seconds(1.1f);
        Assert.False(up.Grabbed);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints);
        Assert.True(MathX.Angle(up.Transform.Up, MathX.Up) < 1f);
    }

    [Fact]
    public void A_thrown_ragdoll_knocks_over_the_walker_in_its_way_which_falls_unthrown()
    {
        // The 30 s timer keeps both fallen bodies down until they are counted, and the third
        // walker stands 8 units to the side of the run.
        var level = FootLevel.Started(new FootPlan
        {
            Walkers = { Vector3.Zero, new Vector3(0, 0, 2.5f), new Vector3(8f, 0, 0) },
            CharacterAt = new Vector3(0, 0, -6), SightRadius = 0.1f, StartTimer = 30f, CharacterSpeed = 14f,
        });
        // Standing in a row along the run, the second in the thrown body's way.
        foreach (var w in level.Walkers) { w.GetComponent<WalkerRoutine>().Enabled = false; w.Agent.ResetPath(); }
        var first = level.Walkers[0];
        // Pushing straight along +z, rather than aiming at the walker, keeps the throw in line
        // with the second one.
        for (int i = 0; i < 150 && first.Exists(); i++) { level.Push(0, 1); level.Step(); }
        level.Push(0, 0);
        level.Seconds(1.5f);
        var ragdolls = level.All<EnemyRagdoll>();
        Assert.Equal(2, ragdolls.Count);
        // Only the character's hit marks a ragdoll as thrown; the one felled by a flying body
        // stays unmarked.
        Assert.Equal(1, ragdolls.Count(r => r.trowed));
        Assert.Same(level.Walkers[2], Assert.Single(level.All<Enemy_Basics>()));   // the one aside stands
    }

    [Fact]
    public void A_walker_that_sees_the_character_runs_for_the_nearest_exit_and_escapes_through_it()
    {
        // A field size of 0 puts the walker exactly on the generator, so the distances to the
        // exits are known: 12 and 25.
        var level = FootLevel.Started(new FootPlan { GeneratorAt = new Vector3(0, 0, 0), GeneratorWants = 1, FieldSize = 0, CharacterAt = new Vector3(0, 0, -5), SightRadius = 12f });
        var near = level.Zone<Exit>(new Vector3(-12, 1, 0), new Vector3(2, 2, 2));
        level.Zone<Exit>(new Vector3(25, 1, 0), new Vector3(2, 2, 2));
        level.Step();
        var walker = Assert.Single(level.All<Enemy_Basics>());
        walker.Transform.Rotation = MathX.Euler(0, 180, 0);   // facing the character
        var routine = walker.GetComponent<WalkerRoutine>();
        level.Step(2);
        Assert.True(routine.Fleeing);
        Assert.Same(near.Transform, routine.FleeingTo);
        Assert.Equal(3f, walker.Agent.Speed);   // its full current speed
        // Fleeing alone does not change the count; leaving through the exit does.
        Assert.Equal(1, level.Generator.numberOfLivingEnemies);
        // The near side of the exit is 11 units away, about 3.7 s at speed 3, so 5 s are enough.
        level.Seconds(5f);
        Assert.False(walker.Exists());
        Assert.Equal(0, level.Generator.numberOfLivingEnemies);
    }

    [Fact]
    public void Mud_takes_speed_from_walkers_for_good_and_holds_them_back_while_they_wade()
    {
        var level = FootLevel.Started(new FootPlan { Walkers = { Vector3.Zero }, SightRadius = 0.1f, CharacterAt = new Vector3(30, 0, 30) });
        var mud = level.Zone<SpeedUp>(new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        mud.GameObject.AddComponent<SlowWhileInside>().Set("paceInside", 0.4f);
        level.Step(3);
        var walker = level.Walkers[0];
        var status = walker.GetComponent<Status_Enemy>();
        Assert.Equal(3f - 0.3f, status.currentSpeed, 4);
        // The lasting loss is taken once although three frames pass inside: 3 - 0.3 = 2.7. Half of
        // that for patrolling, times 0.4 for wading, gives 0.54.
        Assert.Equal(status.currentSpeed * 0.5f * 0.4f, walker.Agent.Speed, 4);   // patrolling, wading
    }

    [Fact]
    public void A_ragdoll_thrown_into_the_pond_is_lost_leaves_its_generators_count_and_is_removed()
    {
        var level = FootLevel.Started(new FootPlan { GeneratorAt = new Vector3(0, 0, 0), GeneratorWants = 1, FieldSize = 0, CharacterAt = new Vector3(0, 0, -6), SightRadius = 0.1f, StartTimer = 30f });
        // The zone reaches from z = 3 to z = 11, in the path of a walker thrown along +z from the
        // origin.
        level.Zone<LostZone>(new Vector3(0, 0.5f, 7f), new Vector3(8, 1, 8)).Set("removeAfter", 2f);
        level.Step();
        var walker = Assert.Single(level.All<Enemy_Basics>());
        var ragdoll = KnockOver(level, walker);
        level.Push(0, 0);
        level.Seconds(1.5f);
        // Lost comes before removed: the ragdoll is dead and off the count while its object still
        // waits out the 2 s.
        Assert.True(ragdoll.IsDead);
        Assert.Equal(0, level.Generator.numberOfLivingEnemies);
        level.Seconds(2f);
        Assert.False(ragdoll.Exists());
        // The 30 s timer has not run out, so a walker here could not be an ordinary get-up.
        Assert.Empty(level.All<Enemy_Basics>());
    }
}
