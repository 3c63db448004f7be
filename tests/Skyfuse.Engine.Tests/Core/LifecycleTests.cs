/*
 * Pins down when a World calls its behaviours and how its clock runs. The lifecycle tests attach
 * Recorder behaviours, drive the world by hand with Frame, and read the order of events from the
 * static Recorder.Journal, whose entries look like "a.Awake". Hooks such as OnAwake and OnUpdate
 * let a test act in the middle of a frame, for instance to destroy an object or ask for another
 * scene. The later classes use small behaviours of their own to measure waits and countdowns.
 * Frame lengths are mostly 0.02 s, which at normal speed is one fixed step.
 */
using System.Collections;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Picks one object's events and cuts off the name and the dot, so "child.Start" becomes
    /// "Start". Matching with the dot keeps "a" from also catching a name that merely begins with
    /// a.
    /// </summary>
    static List<string> Of(string name) => Recorder.Journal.Where(s => s.StartsWith(name + ".")).Select(s => s[(name.Length + 1)..]).ToList();

    [Fact]
    public void A_frame_runs_starts_fixed_steps_updates_and_late_updates_in_order()
    {
        var w = new World();
        var o = w.CreateObject("a");
        o.AddComponent<Recorder>();
        // Outside a scene build, Awake and OnEnable run within AddComponent, before any frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Of("a"));

        w.Frame(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, Of("a"));

        Recorder.Journal.Clear();
        w.Frame(0.05f);   // two whole fixed steps, 0.01 s left over
        Assert.Equal(new[] { "FixedUpdate", "FixedUpdate", "Update", "LateUpdate" }, Of("a"));
        w.Frame(0.01f);   // the leftover completes a third step
        // Counted since the Clear above: two steps from the 0.05 s frame and one from 0.01 s left
        // over plus 0.01 s new.
        Assert.Equal(3, Of("a").Count(s => s == "FixedUpdate"));
    }

    [Fact]
    public void A_scene_is_created_whole_before_any_awake_and_all_awakes_run_before_any_start()
    {
        GameObject seenByAwake = null;
        var scenes = new CodeScenes().Add("S", w =>
        {
            var a = w.CreateObject("a");
            // The hook is set after AddComponent returns, and the tag it looks for is given later
            // still. Both work only because Awake is held back until the scene's callback has
            // finished.
            a.AddComponent<Recorder>().OnAwake = _ => seenByAwake = GameObject.FindWithTag("Later");
            var b = w.CreateObject("b");
            b.Tag = "Later";
            b.AddComponent<Recorder>();
        });
        var world = new World(new WorldOptions { Scenes = scenes });
        world.LoadSceneNow(0);
        Assert.NotNull(seenByAwake);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Recorder.Journal);
        world.Frame(0.02f);
        // Skips the four awake and enable entries asserted above.
        Assert.Equal(new[] { "a.Start", "b.Start" }, Recorder.Journal.Skip(4).Take(2));
    }

    [Fact]
    public void Objects_made_during_a_start_start_later_and_never_update_before_starting()
    {
        var w = new World();
        var spawner = w.CreateObject("spawner").AddComponent<Recorder>();
        spawner.OnStart = _ => w.CreateObject("child").AddComponent<Recorder>();
        w.Frame(0.02f);
        var child = Of("child");
        // Entries 0 and 1 are Awake and OnEnable, so Start must be the third event.
        Assert.Equal("Start", child[2]);
        Assert.True(Recorder.Journal.IndexOf("spawner.Start") < Recorder.Journal.IndexOf("child.Start"));
        // IndexOf gives -1 for a missing entry, so this also demands that the child runs a fixed
        // step within the very frame that made it.
        Assert.True(Recorder.Journal.IndexOf("child.Start") < Recorder.Journal.IndexOf("child.FixedUpdate"));
    }

    [Fact]
    public void Inactive_objects_awake_at_first_activation_and_disabling_calls_on_disable()
    {
        var w = new World();
        var o = w.CreateObject("a");
        // Switched off before the component is added; otherwise Awake would run at once inside
        // AddComponent.
        o.SetActive(false);
        o.AddComponent<Recorder>();
        w.Frame(0.02f);
        Assert.Empty(Of("a"));
        o.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, Of("a"));
        o.SetActive(false);
        Assert.Equal("OnDisable", Of("a").Last());
        o.SetActive(true);
        // The second activation enables the object again but must not wake it again.
        Assert.Equal(1, Of("a").Count(s => s == "Awake"));
        // Start was still owed, because no frame had run while the object was active.
        w.Frame(0.02f);
        Assert.Contains("Start", Of("a"));
    }

    [Fact]
    public void Destroy_reads_as_gone_at_once_but_takes_effect_at_the_end_of_the_frame()
    {
        var w = new World();
        var victim = w.CreateObject("victim");
        victim.AddComponent<Recorder>();
        // existedAfterCall begins as true, so finding it false later proves that the hook assigned
        // it.
        bool restRan = false, existedAfterCall = true;
        var killer = w.CreateObject("killer").AddComponent<Recorder>();
        killer.OnUpdate = _ =>
        {
            if (!victim.Exists()) return;
            GameObject.Destroy(victim);
            existedAfterCall = victim.Exists();
            restRan = true;
            // The victim already reads as gone here, yet its OnDestroy must still be waiting.
            Assert.DoesNotContain("victim.OnDestroy", Recorder.Journal);
        };
        w.Frame(0.02f);
        Assert.True(restRan);
        Assert.False(existedAfterCall);
        Assert.Contains("victim.OnDestroy", Recorder.Journal);
        Assert.True(Recorder.Journal.IndexOf("victim.OnDisable") < Recorder.Journal.IndexOf("victim.OnDestroy"));
        Assert.DoesNotContain(victim, w.Objects);
    }

    [Fact]
    public void An_object_destroyed_in_its_own_awake_never_starts_or_updates()
    {
        var w = new World();
        // Build holds back Awake until the callback ends, which leaves time to set OnAwake.
        // Without it, Awake would have run before the hook was in place.
        w.Build(() => w.CreateObject("loser").AddComponent<Recorder>().OnAwake = r => GameObject.Destroy(r.GameObject));
        w.Frame(0.02f);
        // OnEnable still follows the Awake that destroyed the object, so the closing OnDisable has
        // its partner.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, Of("loser"));
    }

    [Fact]
    public void A_delayed_destroy_waits_for_game_time()
    {
        var w = new World();
        var o = w.CreateObject("o");
        GameObject.Destroy(o, 1f);
        // 49 frames of 0.02 s make 0.98 s, just short of the delay; the fiftieth reaches 1 s.
        for (int i = 0; i < 49; i++) w.Frame(0.02f);
        Assert.True(o.Exists());
        w.Frame(0.02f);
        Assert.False(o.Exists());
    }

    [Fact]
    public void A_scene_load_waits_for_the_end_of_the_frame_and_the_rest_of_the_operation_runs()
    {
        bool restRan = false;
        string sceneDuringRest = null;
        var scenes = new CodeScenes()
            .Add("First", w => w.CreateObject("loader").AddComponent<Recorder>().OnUpdate = _ =>
            {
                SceneManager.LoadScene(1);
                SceneManager.LoadScene("Third");   // the last request wins
                restRan = true;
                sceneDuringRest = SceneManager.ActiveSceneName;
            })
            .Add("Second", w => w.CreateObject("second"))
            .Add("Third", w => w.CreateObject("third").AddComponent<Recorder>());
        var world = new World(new WorldOptions { Scenes = scenes });
        world.LoadSceneNow(0);
        // Kept from before the frame, since the load empties the world of it.
        var loader = world.Objects[0];
        world.Frame(0.02f);
        Assert.True(restRan);
        Assert.Equal("First", sceneDuringRest);
        Assert.Equal("Third", world.ActiveSceneName);
        // Indexes follow the order of the Add calls, so Third is 2.
        Assert.Equal(2, world.ActiveSceneIndex);
        Assert.False(loader.Exists());
        Assert.Contains("loader.OnDestroy", Recorder.Journal);
        // A single object shows both that First was cleared and that the overridden request for
        // Second left nothing behind.
        Assert.Equal("third", Assert.Single(world.Objects).Name);
    }

    [Fact]
    public void A_scene_outside_the_build_loads_by_name_only_and_an_unknown_name_loads_nothing()
    {
        // The hook reads this variable at each update, so the test can steer the next frame by
        // assigning it; null asks for no load.
        string request = null;
        var scenes = new CodeScenes()
            .Add("Level", w => w.CreateObject("level").AddComponent<Recorder>().OnUpdate = _ => { if (request != null) SceneManager.LoadScene(request); })
            .AddOutsideBuild("Square", w => w.CreateObject("square"));
        var world = new World(new WorldOptions { Scenes = scenes });
        world.LoadSceneNow(0);

        Assert.Equal(1, SceneManager.SceneCountInBuild);
        Assert.Equal(-1, scenes.IndexOf("Square"));
        request = "Nowhere";
        world.Frame(0.02f);
        // The unknown name must also leave the Level object running, because its hook makes the
        // next request.
        Assert.Equal("Level", world.ActiveSceneName);

        request = "Square";
        world.Frame(0.02f);
        // A scene outside the build has no index, so -1 stands beside its name even while it is
        // active.
        Assert.Equal(("Square", -1), (world.ActiveSceneName, world.ActiveSceneIndex));
        Assert.Equal("square", Assert.Single(world.Objects).Name);
    }

    [Fact]
    public void Pause_and_resume_reach_every_behaviour_and_flush_the_store()
    {
        var dir = Directory.CreateTempSubdirectory("skyfuse-pause").FullName;
        var w = new World(new WorldOptions { Store = new ProgressStore(dir) });
        w.CreateObject("a").AddComponent<Recorder>();
        w.CreateObject("b").AddComponent<Recorder>();
        w.Store.SetInt("Money", 5);
        w.SetApplicationPaused(true);
        Assert.Equal(new[] { "a.Pause", "b.Pause" }, Recorder.Journal.Where(s => s.EndsWith("Pause")));
        // A second store opened on the same folder sees the 5 only if pausing wrote it to disk.
        Assert.Equal(5, new ProgressStore(dir).GetInt("Money"));
        w.SetApplicationPaused(false);
        Assert.Contains("b.Resume", Recorder.Journal);
    }

    [Fact]
    public void Pause_reaches_switched_off_behaviours_but_not_unwoken_or_doomed_ones()
    {
        var w = new World();
        w.CreateObject("off").AddComponent<Recorder>();
        // Switched off after its Awake has run, unlike sleeper below, which is inactive before it
        // gets its component and so never wakes.
        w.FindByName("off").SetActive(false);
        w.CreateObject("disabled").AddComponent<Recorder>().Enabled = false;
        var sleeper = w.CreateObject("sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent<Recorder>();
        var doomed = w.CreateObject("doomed");
        doomed.AddComponent<Recorder>();
        // No frame runs after this, so the object is doomed but not yet removed when the pause
        // arrives.
        GameObject.Destroy(doomed);
        w.SetApplicationPaused(true);
        Assert.Equal(new[] { "off.Pause", "disabled.Pause" }, Recorder.Journal.Where(s => s.EndsWith("Pause")));
    }
}

public class TimedSequenceTests
{
    sealed class Waiter : Behaviour
    {
        public readonly List<float> marks = new();
        /// <summary>
        /// Leaves three marks: when it begins, when the wait is over, and one frame after that.
        /// </summary>
        public IEnumerator Wait(float seconds)
        {
            marks.Add(Time.GameTime);
            yield return new WaitForSeconds(seconds);
            marks.Add(Time.GameTime);
            yield return null;
            marks.Add(Time.GameTime);
        }
    }

    [Fact]
    public void A_wait_counts_scaled_game_time_so_half_speed_takes_twice_as_long()
    {
        var w = new World();
        var b = w.CreateObject("w").AddComponent<Waiter>();
        w.TimeScale = 0.5f;
        b.StartCoroutine(b.Wait(2f));
        int frames = 0;
        // The limit of 1000 frames turns a wait that never ends into a failed assertion instead of
        // a hanging test.
        while (b.marks.Count < 2 && frames < 1000) { w.Frame(0.02f); frames++; }
        Assert.Equal(200, frames);   // 4 real seconds at half speed
        Assert.Equal(2f, b.marks[1] - b.marks[0], 3);
        w.Frame(0.02f);
        Assert.Equal(3, b.marks.Count);   // one frame later
    }

    [Fact]
    public void Fixed_steps_thin_out_under_a_slower_time_scale()
    {
        var w = new World();
        w.TimeScale = 0.5f;
        for (int i = 0; i < 100; i++) w.Frame(0.02f);
        // 100 frames of 0.02 s at half speed make 1 s of game time, which holds 50 steps of 0.02
        // s.
        Assert.Equal(50, w.FixedStepCount);
    }

    /// <summary>
    /// NaN needs its own row because any ordered comparison with it is false, so a plain test for
    /// "below zero" would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_scale_that_would_run_time_backwards_or_poison_it_is_refused_and_the_old_one_kept(float scale)
    {
        var w = new World();
        w.TimeScale = 0.5f;
        Assert.Throws<ArgumentOutOfRangeException>(() => w.TimeScale = scale);
        Assert.Equal(0.5f, w.TimeScale);
        w.TimeScale = 0f;   // standing still is allowed
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sequence_ends_with_its_object(bool destroyInsteadOfSwitchOff)
    {
        var w = new World();
        var b = w.CreateObject("w").AddComponent<Waiter>();
        b.StartCoroutine(b.Wait(0.1f));
        w.Frame(0.02f);
        if (destroyInsteadOfSwitchOff) GameObject.Destroy(b.GameObject); else b.GameObject.SetActive(false);
        // 20 frames make 0.4 s, well past the 0.1 s wait, so a sequence still alive would have
        // left its second mark.
        for (int i = 0; i < 20; i++) w.Frame(0.02f);
        Assert.Single(b.marks);
        if (!destroyInsteadOfSwitchOff)
        {
            b.GameObject.SetActive(true);   // switching on again does not revive it
            for (int i = 0; i < 20; i++) w.Frame(0.02f);
            Assert.Single(b.marks);
        }
    }
}

public class CountdownTests
{
    /// <summary>The game's usual timer: act and reset when at or below zero, otherwise count down by the step.</summary>
    sealed class Countdown : Behaviour
    {
        public float period;
        float timer;
        /// <summary>
        /// Holds the step number at each action. The first entry is expected to be 0, so the count
        /// has not yet gone up while a step is running.
        /// </summary>
        public readonly List<long> actedAt = new();
        protected internal override void FixedUpdate()
        {
            // The timer starts at zero, so the first step acts. A step that acts does not count
            // down as well, which is where the extra step in the interval comes from.
            if (timer <= 0f) { actedAt.Add(World.Current.FixedStepCount); timer = period; }
            else timer -= Time.DeltaTime;
        }
    }

    /// <summary>
    /// With a step of 0.02 s, a period of 0.1 takes five steps to count down and acts on the sixth;
    /// 0.03 needs 1.5 steps, rounded up to 2, plus one makes 3; a period of 0 acts on every step.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 26)]
    [InlineData(0f, 1)]
    [InlineData(0.03f, 3)]
    public void A_countdown_acts_at_the_first_step_then_every_ceil_period_over_step_plus_one(float period, int every)
    {
        var w = new World();
        var c = w.CreateObject("c").AddComponent<Countdown>();
        c.period = period;
        // 100 steps are enough for several intervals even at the longest period, which acts at
        // steps 0, 26, 52 and 78.
        for (int i = 0; i < 100; i++) w.Frame(0.02f);
        Assert.Equal(0, c.actedAt[0]);
        for (int i = 1; i < c.actedAt.Count; i++) Assert.Equal(every, c.actedAt[i] - c.actedAt[i - 1]);
    }
}
