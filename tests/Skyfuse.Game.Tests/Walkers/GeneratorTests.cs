/*
 * Checks the walker generator against a small level built by the Level helper. Building the level
 * also starts it, so the first fill has already happened when a test begins. Apart from the
 * crowding case the drivers are off, and a test moves time itself by pairing KeepEnemyNumber with
 * a level step. The count numberOfLivingEnemies is compared with what should be standing after
 * deaths, escapes and refills.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>The walker generator: its field, its count and its refill.</summary>
public class GeneratorTests
{
    static FootLevel Level(Vector3 at, int wants = 5, int field = 6, float delay = 2f, Vector3? character = null, bool driven = false)
        => FootLevel.Started(new FootPlan { GeneratorAt = at, GeneratorWants = wants, FieldSize = field, RespawnDelay = delay, Drivers = driven, CharacterAt = character ?? new Vector3(0, 0, -40) });

    [Theory]
    [InlineData(10, -5, 4)]
    [InlineData(5, -2, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, 0)]
    public void The_field_draws_whole_offsets_from_minus_half_up_to_but_not_including_half(int size, int lowest, int highest)
    {
        // Nobody is wanted, so the start spawns nothing and the test's own draws are the subject.
        var l = Level(new Vector3(100, 0, 50), wants: 0, field: size);
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            var p = l.Generator.randomPos();
            int dx = (int)(p.X - 100f), dz = (int)(p.Z - 50f);
            // The cast drops any fraction, so equality with the uncast difference proves the
            // offset is whole.
            Assert.Equal(p.X - 100f, dx);
            Assert.InRange(dx, lowest, highest);
            Assert.InRange(dz, lowest, highest);
            seen.Add(dx);
        }
        // Seeing as many different offsets as the range holds shows that both ends are reached:
        // size 5 gives -2, -1, 0 and 1, which is 4 values.
        Assert.Equal(highest - lowest + 1, seen.Count);
    }

    [Fact]
    public void The_start_fills_the_field_in_its_first_frame_at_twice_the_generators_height()
    {
        var l = Level(new Vector3(0, 1.5f, 0), wants: 5);
        var walkers = l.All<Status_Enemy>();
        Assert.Equal(5, walkers.Count);
        Assert.Equal(5, l.Generator.numberOfLivingEnemies);
        Assert.All(walkers, w => Assert.Same(l.Generator, w.mygen));
        // Spawned at 3 (gravity has had one step since).
        Assert.All(walkers, w => Assert.InRange(w.Transform.Position.Y, 2.9f, 3f));
    }

    [Theory]
    [InlineData(40f, true)]
    [InlineData(20f, false)]
    public void The_refill_tops_the_field_up_after_its_delay_only_while_the_character_is_far(float distance, bool refills)
    {
        var l = Level(Vector3.Zero, wants: 5, delay: 2f, character: new Vector3(0, 0, distance));
        // A kinematic body keeps the character at its set distance for the whole wait.
        l.Character.GetComponent<Rigidbody>().IsKinematic = true;
        var walkers = l.All<Status_Enemy>();
        walkers[0].Die();
        walkers[1].Die();
        Assert.Equal(3, l.Generator.numberOfLivingEnemies);
        // 99 frames of 0.02 s make 1.98 s, just short of the 2 s delay; the two frames after them
        // pass it.
        for (int i = 0; i < 99; i++) { l.Generator.KeepEnemyNumber(); l.Step(); }
        Assert.Equal(3, l.Generator.numberOfLivingEnemies);
        for (int i = 0; i < 2; i++) { l.Generator.KeepEnemyNumber(); l.Step(); }
        Assert.Equal(refills ? 5 : 3, l.Generator.numberOfLivingEnemies);
        Assert.Equal(0f, l.Generator.RefillClock, 3);   // reset by the refill, or never started near the character
    }

    [Fact]
    public void A_full_field_holds_its_clock_and_respawnall_tops_up_at_once_or_not_at_all()
    {
        var l = Level(Vector3.Zero, wants: 3);
        l.Generator.respawnall();
        Assert.Equal(3, l.Generator.numberOfLivingEnemies);
        // The escape lowers the count to 2 at once, so the next respawnall has exactly one place
        // to fill.
        l.All<Status_Enemy>()[0].Escaped();
        l.Generator.respawnall();
        Assert.Equal(3, l.Generator.numberOfLivingEnemies);
        l.Step();
        Assert.Equal(3, l.Count<Status_Enemy>());
        l.Generator.KeepEnemyNumber();
        Assert.Equal(0f, l.Generator.RefillClock);
    }

    [Fact]
    public void Crowding_the_field_wants_more_walkers_and_brings_them_at_once()
    {
        var l = Level(Vector3.Zero, wants: 2, driven: true);
        l.Generator.GetComponent<GeneratorRefill>().Crowd(3);
        // Read before any step, so the three extra walkers cannot have come from the delayed
        // refill.
        Assert.Equal(5, l.Generator.numberOfLivingEnemies);
        Assert.Equal(5, l.Generator.EnemiesWanted);
    }

    [Fact]
    public void A_generator_without_templates_spawns_nothing_and_counts_nothing()
    {
        // Extra empties the template list before the start's fill, so three failed spawns must
        // leave the count at 0.
        var l = FootLevel.Started(new FootPlan
        {
            GeneratorAt = Vector3.Zero, GeneratorWants = 3, Drivers = false,
            Extra = f => f.Generator.Set("enemiesToGen", Array.Empty<GameObject>()),
        });
        Assert.Equal(0, l.Generator.numberOfLivingEnemies);
        Assert.Empty(l.All<Status_Enemy>());
    }
}
