using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>Knock-overs, the ragdoll's lying and getting up, and the coins walkers and ragdolls turn into.</summary>
public class RagdollTests
{
    /// <summary>
    /// The drivers and the character's position are overwritten even in a plan passed in, so a test
    /// can choose other settings but not these two.
    /// </summary>
    static FootLevel Quiet(FootPlan plan = null)
    {
        plan ??= new FootPlan();
        plan.Drivers = false;
        plan.CharacterAt = new Vector3(40, 0, 40);
        return FootLevel.Started(plan);
    }

    
    /// <summary>A ragdoll lying at the origin (or where asked), made as a knock-over makes it.</summary>
    static EnemyRagdoll Lying(FootLevel l, bool thrown = false, Vector3 at = default)
    {
        var w = l.PlaceWalker(at);
        w.TurnRagdoll(thrown);
        l.Step();
        return l.All<EnemyRagdoll>().Last();
    }

    [Fact]
    public void Two_contacts_of_the_character_in_one_step_make_one_thrown_ragdoll()
    {
        var l = Quiet();
        var w = l.PlaceWalker(Vector3.Zero);
        w.Contact((l.Character));
        // No step has run yet, so the walker still exists for this second contact and has to
        // ignore it itself.
        w.Contact((l.Character));
        l.Step();
        var r = Assert.Single(l.All<EnemyRagdoll>());
        Assert.True(r.trowed);
        Assert.False(w.Exists());
    }

    [Theory]
    [InlineData(true, true)]    // the character's contact reported first: thrown
    [InlineData(false, false)]  // the thrown body's first: knocked over, not thrown
    public void Touched_by_the_character_and_a_thrown_ragdoll_in_one_step_a_walker_makes_one_ragdoll(bool characterFirst, bool thrown)
    {
        var l = Quiet();
        var thrower = Lying(l, thrown: true);
        var limb = thrower.GetComponentInChildren<RagdollContactRelay>().GameObject;   // a limb, not the pelvis
        // Five units away from the lying thrower, the walker is touched only by the contacts
        // reported below.
        var w = l.PlaceWalker(new Vector3(5, 0, 0));
        if (characterFirst) { w.Contact((l.Character)); w.Contact((limb)); }
        else { w.Contact((limb)); w.Contact((l.Character)); }
        l.Step();
        // The thrower is a ragdoll too and has to be left out of the count.
        var made = l.All<EnemyRagdoll>().Where(r => r != thrower).ToList();
        Assert.Single(made);
        Assert.Equal(thrown, made[0].trowed);
    }

    [Fact]
    public void A_ragdoll_that_was_not_thrown_leaves_the_walkers_it_touches_standing()
    {
        var l = Quiet();
        var fallen = Lying(l, thrown: false);
        var w = l.PlaceWalker(new Vector3(5, 0, 0));
        w.Contact((fallen.GameObject));
        l.Step();
        Assert.True(w.Exists());
        Assert.Single(l.All<EnemyRagdoll>());
    }

    [Fact]
    public void A_ragdoll_gets_up_the_frame_after_its_timer_runs_out_unless_something_keeps_touching_it()
    {
        var l = Quiet(new FootPlan { StartTimer = 3f });
        var r = Lying(l);
        int frames = 1;
        while (l.Count<Enemy_Basics>() == 0 && frames < 400) { l.Step(); frames++; }
        // 3 s at 0.02 s a frame counts down in 150 frames; the get-up comes in the frame after.
        Assert.InRange(frames, 151, 152);
        Assert.False(r.Exists());

        // Away from the walker that just got up, which would hold it down by standing in it.
        var held = Lying(l, at: new Vector3(8, 0, 8));
        var limb = held.GetComponentInChildren<RagdollContactRelay>();
        for (int i = 0; i < 300; i++)
        {
            limb.Relay(l.Character);   // the character keeps pushing an arm
            l.Step();
        }
        Assert.True(held.Exists());
        var ground = l.World.FindByName("Ground");
        for (int i = 0; i < 300 && held.Exists(); i++) { held.holdDown(ground); l.Step(); }
        Assert.False(held.Exists());   // the ground does not hold it down
    }

    [Fact]
    public void Held_down_for_ever_a_ragdoll_still_gets_up_and_one_lying_out_of_the_town_is_lost_to_its_field()
    {
        // A pile in a corner: something touches it every step, for good.
        var l = Quiet(new FootPlan { StartTimer = 0.5f });
        var held = Lying(l);
        var limb = held.GetComponentInChildren<RagdollContactRelay>();
        int steps = 0;
        for (; held.Exists() && steps < 3000; steps++) { limb.Relay(l.Character); l.Step(); }
        Assert.False(held.Exists());
        Assert.InRange(steps * 0.02f, 12f, 13f);

        // Thrown over a wall, far past where the character can run, or through the ground: no walker gets up.
        foreach (var lost in new[] { new Vector3(500, 0, 0), new Vector3(0, -40, 0) })
        {
            // With its runner, the character has a play area (the town) to measure against.
            var g = FootLevel.Started(new FootPlan { GeneratorAt = new Vector3(20, 0, 0), GeneratorWants = 2, CharacterAt = new Vector3(40, 0, 40) });
            var r = Lying(g);
            r.Transform.Position = lost;
            r.GetUpMan();
            g.Step();
            Assert.False(r.Exists());
            Assert.True(r.IsDead);
            Assert.Equal(1, g.Generator.numberOfLivingEnemies);
            Assert.Equal(2, g.Count<Enemy_Basics>());   // only the generator's own
        }
    }

    [Fact]
    public void A_body_lying_on_its_back_turned_a_quarter_gets_up_upright_facing_the_same_way_frozen_until_released()
    {
        var l = Quiet();
        var r = Lying(l);
        // The pitch of -90 lays the body on its back and the yaw of 90 points it along +x. Getting
        // up has to drop the pitch and keep the yaw, so the new walker's forward is MathX.Right.
        r.Transform.Rotation = MathX.Euler(-90f, 90f, 0f);
        r.GetUpMan();
        // The ragdoll still exists until the step, so a second call could otherwise make a second
        // walker; Single below rules that out.
        r.GetUpMan();   // once only
        l.Step();
        var w = Assert.Single(l.All<Enemy_Basics>());
        Assert.True(MathX.Angle(w.Transform.Up, MathX.Up) < 0.01f);
        Assert.True(MathX.Angle(w.Transform.Forward, MathX.Right) < 0.01f);
        Assert.True(w.Grabbed);
        Assert.Equal(RigidbodyConstraints.FreezeAll, w.GetComponent<Rigidbody>().Constraints);
        Assert.True(w.Anim.IsTriggerSet("GetUp"));
        Assert.Null(w.GetComponent<Status_Enemy>().mygen);
        // Releasing clears both the grab and the hit mark, so the walker can be knocked over
        // again, and it relaxes the freeze to rotation only.
        w.TurnGetUpCooldown();
        Assert.False(w.Grabbed);
        Assert.False(w.AlreadyHitted);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, w.GetComponent<Rigidbody>().Constraints);
    }

    [Fact]
    public void A_dead_ragdoll_never_gets_up_and_leaves_the_tagged_generators_count_or_none()
    {
        var l = Quiet(new FootPlan { GeneratorAt = new Vector3(20, 0, 0), GeneratorWants = 2, StartTimer = 0.5f });
        var r = Lying(l);
        // This walker was placed by hand, not spawned by the generator, yet its death still takes
        // the count from 2 to 1.
        r.Die();
        // 3 s are six times the 0.5 s timer, long enough for a living ragdoll to have got up.
        l.Seconds(3f);
        Assert.True(r.Exists());
        Assert.Equal(1, l.Generator.numberOfLivingEnemies);
        Assert.Equal(2, l.Count<Enemy_Basics>());   // only the generator's own

        var alone = Quiet();
        var lonely = Lying(alone);
        // The check is that this does not throw when there is no generator to find.
        lonely.Die();   // no generator in this level
        Assert.True(lonely.IsDead);
    }

    [Fact]
    public void Draws_from_the_tick_count_five_coins_with_the_first_kind_three_times_and_one_running_style_per_millisecond()
    {
        // The tick source is static and shared, so it is restored in the finally block even when
        // an assertion fails; otherwise later draws would stay fixed on this tick.
        var old = GeneralRandom.TickSource;
        try
        {
            // Find a tick whose draws are 2, 0, 1: the coins must then be C, A, B, C, C.
            int tick = 0;
            for (; ; tick++)
            {
                var g = new GeneralRandom(tick);
                // A fresh generator for each tick makes these its first three draws. One tick in
                // 27 fits on average, so the search ends soon.
                if (g.Range(0, 3) == 2 && g.Range(0, 3) == 0 && g.Range(0, 3) == 1) break;
            }
            GeneralRandom.TickSource = () => tick;
            var l = Quiet(new FootPlan { CoinValues = new[] { 1, 2, 5 } });
            var w = l.PlaceWalker(Vector3.Zero);
            // Collectables already in the level are skipped by count, which relies on new ones
            // being listed after them.
            var before = l.All<Collectable>().Count;
            w.TurnCoin();
            // Draws 2, 0, 1 pick the values 5, 1, 2 from the plan, and the first draw is then
            // repeated twice.
            Assert.Equal(new[] { 5, 1, 2, 5, 5 }, l.All<Collectable>().Skip(before).Select(c => c.Value));
            Assert.True(w.Exists());   // the walker itself stays

            var r = Lying(l);
            before = l.All<Collectable>().Count;
            r.TurnCoin();
            Assert.Equal(new[] { 5, 1, 2, 5, 5 }, l.All<Collectable>().Skip(before).Select(c => c.Value));

            // Walkers made within the same millisecond draw the same running style, and tell their animator.
            var a = l.PlaceWalker(new Vector3(5, 0, 0));
            var b = l.PlaceWalker(new Vector3(-5, 0, 0));
            // The style is the first draw of a generator seeded with the tick, which the search
            // above fixed at 2.
            Assert.Equal(new GeneralRandom(tick).Range(0, 3), a.RunningStyle);
            Assert.Equal(a.RunningStyle, b.RunningStyle);
            Assert.Equal(a.RunningStyle, b.Anim.GetInteger("RandomRun"));
        }
        finally { GeneralRandom.TickSource = old; }
    }

    [Fact]
    public void A_ragdoll_thrown_at_the_characters_top_speed_stays_whole()
    {
        // Level 4 of a base speed of 10 runs at 30: the fastest throw the town sees.
        var l = FootLevel.Started(new FootPlan { CharacterAt = new Vector3(0, 0, -2), CharacterSpeed = 30f, CharacterLevel = 4, StartTimer = 60f, SightRadius = 0.1f, Walkers = { Vector3.Zero } });
        var walker = l.Walkers[0];
        walker.GetComponent<WalkerRoutine>().Enabled = false;
        // At speed 30 the character covers 0.6 units a frame, so the 2 units to the walker take
        // only a few of these 30 frames.
        for (int i = 0; i < 30 && walker.Exists(); i++) { l.Push(0, 1); l.Step(); }
        l.Push(0, 0);
        var r = Assert.Single(l.All<EnemyRagdoll>());
        var joints = r.Root.GetComponentsInChildren<BodyJoint>();
        // Without this check an empty joint list would leave the worst separation at 0 and pass
        // unnoticed.
        Assert.Equal(6, joints.Length);
        float worst = 0f, fastest = 0f;
        for (int i = 0; i < 300; i++)
        {
            l.Step();
            // The worst values are gathered over all 300 frames, since a joint could part at the
            // impact and close again before the body rests.
            foreach (var j in joints) worst = MathF.Max(worst, j.Separation);
            foreach (var b in r.Root.GetComponentsInChildren<Rigidbody>()) fastest = MathF.Max(fastest, b.Velocity.Length());
        }
        Assert.True(worst < 0.15f, $"a joint came apart by {worst:0.000}");
        Assert.True(fastest < 80f, $"a body reached {fastest:0.0}");
        Assert.True(r.Transform.Position.Z > 8f, $"thrown hard: at {r.Transform.Position}");
        Assert.True(r.Root.GetComponentsInChildren<Rigidbody>().All(b => b.Velocity.Length() < 1f), "it came to rest");
    }
}
