/*
 * Checks what belongs to a single world: how it treats exceptions from behaviours, its log sinks,
 * its services and its model radii. Small behaviours either throw or log a line on each update,
 * and the tests run frames and look at what came out. The last test runs two worlds in parallel,
 * with different values under the same keys, so that anything shared between them would show.
 */
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class WorldServicesTests
{
    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom in Update");
    }

    sealed class Counter : Behaviour
    {
        public int updates;
        /// <summary>
        /// One line per update, starting with the object's name, lets a test count frames and tell
        /// whose world logged them.
        /// </summary>
        protected internal override void Update() { updates++; Log.Info($"{GameObject.Name} {updates}"); }
    }

    sealed class Tally { public int Value; }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_behaviour_exception_is_logged_and_thrown_on_only_when_the_world_says_so(bool rethrow)
    {
        var w = new World(new WorldOptions { RethrowBehaviourExceptions = rethrow });
        var lines = new List<string>();
        w.AddLogSink(lines.Add);
        // The thrower is created before the counter, so the counter's update shows whether the
        // loop went on after the exception.
        w.CreateObject("thrower").AddComponent<Thrower>();
        var after = w.CreateObject("after").AddComponent<Counter>();

        if (rethrow)
        {
            var e = Assert.Throws<InvalidOperationException>(() => w.Frame(0.02f));
            Assert.Equal("boom in Update", e.Message);
        }
        else
        {
            w.Frame(0.02f);
            Assert.Equal(1, after.updates);   // the loop went on past the thrower
        }
        // The error is logged in both modes, so rethrowing comes on top of the log line and does
        // not replace it.
        Assert.Contains(lines, l => l.StartsWith("error: thrower") && l.Contains("boom in Update"));
    }

    [Fact]
    public void A_timed_sequence_that_throws_fails_the_frame_of_a_rethrowing_world()
    {
        var w = new World(new WorldOptions { RethrowBehaviourExceptions = true });
        var c = w.CreateObject("c").AddComponent<Counter>();
        w.Frame(0.02f);
        c.StartCoroutine(FailNextFrame());
        Assert.Throws<InvalidOperationException>(() => w.Frame(0.02f));

        static System.Collections.IEnumerator FailNextFrame()
        {
            // The yield holds the throw back until the routine is resumed, so the exception comes
            // out of Frame and not out of StartCoroutine.
            yield return null;
            throw new InvalidOperationException("late");
        }
    }

    [Fact]
    public void Two_worlds_on_two_threads_keep_their_services_logs_and_model_radii_apart()
    {
        // Both worlds use the same model name and service type with different values. The tally
        // takes the length of the name, 1 for "a" and 2 for "bb".
        World Make(string name, float radius)
        {
            var w = new World();
            w.CreateObject(name).AddComponent<Counter>();
            w.Render.SetModelRadius("shared_model", radius);
            w.ServiceOrNew<Tally>().Value = name.Length;
            return w;
        }
        var a = Make("a", 1f);
        var b = Make("bb", 2f);
        var lines = new[] { new List<string>(), new List<string>() };
        a.AddLogSink(lines[0].Add);
        b.AddLogSink(lines[1].Add);

        // Both run at once; the facades on each thread see that thread's world.
        var seen = new World[2];
        var logged = new string[2][];
        Parallel.For(0, 2, i =>
        {
            var w = i == 0 ? a : b;
            for (int f = 0; f < 200; f++) w.Frame(0.02f);
            // Read on the thread that ran the frames, because the current world is kept per
            // thread.
            seen[i] = World.Current;
            // A pool thread keeps the last world it ran as current; other tests that log on it later would
            // write into this world's sink, so read the lines now and leave the thread with a world of its own.
            logged[i] = lines[i].ToArray();
            new World();
        });

        Assert.Same(a, seen[0]);
        Assert.Same(b, seen[1]);
        // One counter over 200 frames gives 200 lines; more would mean that lines from the other
        // world leaked in.
        Assert.Equal(200, logged[0].Length);
        Assert.All(logged[0], l => Assert.StartsWith("a ", l));
        Assert.All(logged[1], l => Assert.StartsWith("bb ", l));
        Assert.Equal(1, a.Service<Tally>().Value);
        Assert.Equal(2, b.Service<Tally>().Value);
        Assert.True(a.Render.TryGetModelRadius("shared_model", out var ra) && ra == 1f);
        Assert.True(b.Render.TryGetModelRadius("shared_model", out var rb) && rb == 2f);
        // Service only looks a service up and gives null when there is none, while ServiceOrNew
        // creates it.
        Assert.Null(new World().Service<Tally>());
    }
}
