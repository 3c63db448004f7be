/*
 * Steps small worlds through time to check the life of particles and the walking of agents. The
 * particle tests build an effect through one helper, start it, advance frames and read its Live
 * list. The agent tests set a Destination and compare distance, velocity and position with figures
 * worked out from speed and time. Nothing moves or is emitted until a test calls Frame or Run, so
 * the order of setup, play and stepping decides what is seen.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Presentation;

public class ParticleAndAgentTests
{
    /// <summary>
    /// The setup runs before the component is added, so the settings are already in place when the
    /// effect is enabled. PlayOnEnable depends on that order.
    /// </summary>
    static ParticleEffect Effect(World w, Action<ParticleEffect> setup)
    {
        var o = w.CreateObject("explosion");
        o.Transform.Position = new Vector3(0, 10, 0);
        var p = new ParticleEffect();
        setup(p);
        o.AddComponent(p);
        return p;
    }

    [Fact]
    public void A_burst_flies_out_falls_ages_and_dies()
    {
        var w = new World();
        var p = Effect(w, e => { e.Burst = 30; e.Lifetime = 0.5f; e.Speed = 5f; e.Gravity = 20f; e.Duration = 0.1f; });
        p.Play();
        w.Frame(0.02f);

        Assert.Equal(30, p.Live.Count);
        // New particles are not moved in the frame that emits them, so they still sit exactly at
        // the object's position.
        Assert.All(p.Live, q => Assert.Equal(new Vector3(0, 10, 0), q.Position));
        w.Run(0.2f);
        Assert.Equal(30, p.Live.Count);
        Assert.All(p.Live, q => Assert.InRange(q.Age, 0.19f, 0.21f));
        // After 0.2 s a gravity of 20 has added about -4 to the vertical speed. The bound of -2
        // leaves room for start directions that don't quite cancel out.
        Assert.True(p.Live.Average(q => q.Velocity.Y) < -2f, "gravity pulls them down");
        Assert.True(p.Live.Max(q => Vector3.Distance(q.Position, new Vector3(0, 10, 0))) > 0.3f);
        Assert.True(p.Live[0].Color.A < p.StartColor.A, "fading toward the end colour");

        // The total is now about 0.62 s, past both the lifetime of 0.5 and the duration of 0.1, so
        // the particles and the playing state must both be over.
        w.Run(0.4f);
        Assert.Empty(p.Live);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void An_effect_removed_mid_burst_leaves_nothing_to_the_next_copy_and_shows_none_of_its_particles()
    {
        var w = new World();
        // A lifetime of 5 s rules out natural death, so only the removal can empty the list.
        var old = Effect(w, e => { e.Burst = 40; e.Lifetime = 5f; });
        old.Play();
        w.Frame(0.02f);
        Assert.Equal(40, old.Live.Count);
        GameObject.Destroy(old.GameObject);
        w.Frame(0.02f);
        Assert.Empty(old.Live);

        var next = Effect(w, e => { e.Burst = 7; e.Lifetime = 5f; e.StartColor = new Color(0f, 1f, 0f); });
        Assert.Empty(next.Live);
        next.Play();
        w.Frame(0.02f);
        Assert.Equal(7, next.Live.Count);
        // At most one frame of age is allowed, which would show up particles carried over from the
        // old effect.
        Assert.All(next.Live, q => Assert.InRange(q.Age, 0f, 0.021f));
        Assert.Empty(old.Live);
        Assert.NotSame(old.Live, next.Live);
        Assert.DoesNotContain(old, w.Render.Particles);
    }

    [Theory]
    [InlineData(0, 50f, 1f, 50)]        // a stream of 50 a second for a second
    [InlineData(10, 50f, 1f, 60)]       // a burst, then the stream
    [InlineData(500, 0f, 0.5f, 120)]    // capped
    public void Emission_follows_burst_rate_and_cap(int burst, float rate, float duration, int expected)
    {
        var w = new World();
        var p = Effect(w, e => { e.Burst = burst; e.Rate = rate; e.Duration = duration; e.Lifetime = 5f; e.MaxParticles = 120; });
        p.Play();
        // Running 0.2 s past the duration shows that emission stops: at 50 a second, going on
        // would add 10 more. The lifetime of 5 s keeps every emitted particle countable, and one
        // missing at the end is tolerated.
        w.Run(duration + 0.2f);
        Assert.InRange(p.Live.Count, expected - 1, expected);
    }

    [Fact]
    public void An_effect_that_plays_on_enable_starts_each_time_it_is_switched_on_and_clears_when_off()
    {
        var w = new World();
        var p = Effect(w, e => { e.PlayOnEnable = true; e.Burst = 5; e.Lifetime = 5f; });
        w.Frame(0.02f);
        Assert.Equal(5, p.Live.Count);
        Assert.Contains(p, w.Render.Particles);

        p.GameObject.SetActive(false);
        // The list is empty at once, without a frame in between.
        Assert.Empty(p.Live);
        Assert.DoesNotContain(p, w.Render.Particles);
        p.GameObject.SetActive(true);
        w.Frame(0.02f);
        Assert.Equal(5, p.Live.Count);
    }

    [Theory]
    [InlineData(10f, 0f, 3.5f)]
    [InlineData(-6f, 8f, 2f)]
    [InlineData(0.1f, 0f, 3.5f)]     // already inside the stopping distance: stays
    public void An_agent_walks_to_its_destination_on_open_ground_and_stops_there(float x, float z, float speed)
    {
        var w = new World();
        var o = w.CreateObject("walker");
        o.Transform.Position = new Vector3(0, 1, 0);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Destination = new Vector3(x, 5, z);     // the height of the destination doesn't lift it

        float dist = new Vector2(x, z).Length();
        // The agent stops short by its stopping distance, so that is taken off the way to go. For
        // (-6, 8) the distance is 10. The clamp at zero covers a start already inside it.
        float travel = MathF.Max(0f, dist - agent.StoppingDistance);
        w.Run(travel / speed * 0.5f);
        if (travel > 0f)
        {
            // Half the travel time has passed, so half the travel is done. The stopping distance
            // is still part of what remains.
            float expectLeft = dist - travel * 0.5f;
            Assert.InRange(agent.RemainingDistance, expectLeft - 0.1f, expectLeft + 0.1f);
            Assert.InRange(agent.Velocity.Length(), speed - 1e-3f, speed + 1e-3f);
        }
        // The second half of the walk, plus a second to spare for settling.
        w.Run(travel / speed * 0.5f + 1f);

        Assert.True(agent.HasArrived);
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance + 1e-4f);
        Assert.Equal(1f, o.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        if (travel > 0f) Assert.True(MathX.Angle(o.Transform.Forward, new Vector3(x, 0, z)) < 1f, "faces the way it walked");
    }

    [Fact]
    public void An_agent_walks_round_a_wall_in_its_way_without_entering_it()
    {
        var w = new World();
        var ground = w.CreateObject("ground");                  // what it stands on is no obstacle
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var wall = w.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 8);
        // The wall fills x from -3 to 3 and z from 7.5 to 8.5, right across the straight line to
        // the destination.
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 2, 1);
        var exit = w.CreateObject("exit zone");                 // triggers are no obstacle
        exit.Transform.Position = new Vector3(0, 1, 3);
        var zone = exit.AddComponent<BoxCollider>();
        zone.Size = new Vector3(20, 2, 1);
        zone.IsTrigger = true;
        var o = w.CreateObject("walker");
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Destination = new Vector3(0, 0, 20);

        float widest = 0f;
        // The limit of 600 frames is 12 s, so an agent that gets stuck fails the test and doesn't
        // hang it.
        for (int i = 0; i < 600 && !agent.HasArrived; i++)
        {
            w.Frame(0.02f);
            var p = o.Transform.Position;
            widest = MathF.Max(widest, MathF.Abs(p.X));
            // The wall is widened by half the agent's radius, so the centre must keep at least
            // that far off on every frame. Cutting a corner closer than a full radius is accepted.
            Assert.False(MathF.Abs(p.X) < 3f + agent.Radius * 0.5f && MathF.Abs(p.Z - 8f) < 0.5f + agent.Radius * 0.5f, $"walked into the wall at {p}");
        }

        Assert.True(agent.HasArrived, $"stuck at {o.Transform.Position}");
        Assert.True(widest > 3f, "went round the end of the wall");
    }

    [Fact]
    public void A_stopped_agent_holds_still_and_walks_on_when_let_go()
    {
        var w = new World();
        var o = w.CreateObject("walker");
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Destination = new Vector3(0, 0, 10);
        // The destination is set before the stop and not given again, so the agent has to keep it
        // while it waits.
        agent.IsStopped = true;
        w.Run(0.5f);
        Assert.Equal(Vector3.Zero, o.Transform.Position);

        agent.IsStopped = false;
        w.Run(0.5f);
        Assert.True(o.Transform.Position.Z > 1f);
    }
}
