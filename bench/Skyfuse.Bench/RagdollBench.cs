using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Bench;

/// <summary>
/// The town on foot with a heap of bodies: the shipped Town scene (its walkers patrol, look and draw their
/// cones) and 40 ragdolls of its three looks dropped on the market square, kicked now and then so they keep
/// tumbling into each other and into the walkers. The ragdolls are told to lie for good, so nothing is made or
/// removed while it measures (the coin spots and the walkers' refills rest too): the figures are the steady cost of
/// jointed bodies in play. Prints the fixed steps
/// run per second of wall time, frames per second and the bytes allocated per frame (the target is 0).
/// <c>frames=</c> (1500) and <c>warmup=</c> (300) are 1/60 s frames, <c>ragdolls=</c> (40) the size of the heap; <c>content=DIR</c> picks the content folder.
/// </summary>
internal static class RagdollBench
{
    const float Dt = 1f / 60f;
    const int KickEvery = 20;      // frames between two kicks
    const int KickedAtOnce = 4;
    static readonly string[] Looks = { "town/ragdoll_a", "town/ragdoll_b", "town/ragdoll_c" };

    public static int Run(string[] args)
    {
        var opts = args.Select(a => a.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        int frames = opts.TryGetValue("frames", out var f) ? int.Parse(f, CultureInfo.InvariantCulture) : 1500;
        int warmup = opts.TryGetValue("warmup", out var w) ? int.Parse(w, CultureInfo.InvariantCulture) : 300;
        int ragdolls = opts.TryGetValue("ragdolls", out var r) ? int.Parse(r, CultureInfo.InvariantCulture) : 40;
        var content = opts.TryGetValue("content", out var c) ? c : LevelBench.FindContent();
        if (content == null) { Console.Error.WriteLine("no content folder found (give content=DIR)"); return 2; }

        var loader = new ContentLoader(content, typeof(GameManager).Assembly);
        var world = new World(loader.Settings.ApplyTo(new WorldOptions
        {
            Seed = 3,
            Store = new ProgressStore(),
            Scenes = new CodeScenes().Add("Town", x => loader.BuildScene("Town", x)),
        }));
        world.LoadSceneNow(0);
        world.Frame(Dt);

        // Nothing new comes in while it measures: the coin spots and the generators' refills rest (walkers that
        // escape are not replaced), so every byte counted is the cost of what is there.
        var spots = new List<CollectableSpawner>();
        world.FindComponents(spots);
        foreach (var spot in spots) spot.Enabled = false;
        var refills = new List<GeneratorRefill>();
        world.FindComponents(refills);
        foreach (var refill in refills) refill.Enabled = false;

        // The character stands in a corner, out of the way: a walker running into it would make a new ragdoll.
        var character = world.FindWithTag("Player");
        character.Transform.Position = new Vector3(-30f, 0f, -40f);

        // Told to lie for good: the copies never get up, so the heap stays a heap for the whole run.
        var lying = typeof(EnemyRagdoll).GetField("_startTimer", BindingFlags.Instance | BindingFlags.NonPublic);
        // and they spray no coins: a coin lies about and goes after a while, which is not the bodies' cost.
        var spray = typeof(RagdollLaunch).GetField("sprayCoins", BindingFlags.Instance | BindingFlags.NonPublic);
        foreach (var look in Looks)
        {
            var template = loader.Template(look);
            lying?.SetValue(template.GetComponentInChildren<EnemyRagdoll>(true), float.MaxValue);
            spray?.SetValue(template.GetComponentInChildren<RagdollLaunch>(true), false);
        }
        var rng = new Random(5);
        var pelvises = new List<Rigidbody>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < ragdolls; i++)
        {
            var at = new Vector3(12f + (float)rng.NextDouble() * 14f, 0.3f + (i % 4) * 1.2f, -4f + (float)rng.NextDouble() * 26f);
            var copy = GameObject.Instantiate(loader.Template(Looks[i % Looks.Length]), at, MathX.Euler(0f, (float)rng.NextDouble() * 360f, 0f));
            pelvises.Add(copy.GetComponentInChildren<EnemyRagdoll>().GetComponent<Rigidbody>());
        }
        world.Frame(Dt);
        world.FindComponents(bodies);
        int ragdollBodies = bodies.Count(b => b.GetComponentInParent<EnemyRagdoll>() != null);
        var walkers = new List<Enemy_Basics>();
        world.FindComponents(walkers);

        int kick = 0;
        void Step(int frame)
        {
            if (frame % KickEvery == 0 && pelvises.Count > 0)
                for (int k = 0; k < KickedAtOnce; k++)
                {
                    var b = pelvises[kick++ % pelvises.Count];
                    if (!b.Exists()) continue;
                    var push = new Vector3((float)rng.NextDouble() * 8f - 4f, 4f + (float)rng.NextDouble() * 3f, (float)rng.NextDouble() * 8f - 4f);
                    b.AddForce(push, ForceMode.VelocityChange);
                    b.AddTorque(new Vector3(push.Z, 0f, -push.X), ForceMode.VelocityChange);
                }
            world.Frame(Dt);
        }

        for (int i = 0; i < warmup; i++) Step(i);
        world.Physics.ResetTimings();
        long steps = 0, bytes = 0;
        int gen0 = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            Step(warmup + i);
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            steps += world.FixedStepsThisFrame;
        }
        sw.Stop();
        int collections = GC.CollectionCount(0) - gen0;
        int standing = pelvises.Count(p => p.Exists());

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"ragdoll_ragdolls: {standing}"));
        Console.WriteLine(string.Create(inv, $"ragdoll_bodies: {ragdollBodies}"));
        Console.WriteLine(string.Create(inv, $"ragdoll_walkers: {walkers.Count}"));
        Console.WriteLine(string.Create(inv, $"ragdoll_steps_per_second: {steps / sw.Elapsed.TotalSeconds:0}"));
        Console.WriteLine(string.Create(inv, $"ragdoll_frames_per_second: {frames / sw.Elapsed.TotalSeconds:0}"));
        // Where a step goes: the whole of physics (its step, and moves taken in before the behaviours' queries),
        // Jitter's own step (solver and contacts of the jointed bodies) within it, the rest is behaviours.
        double perStep(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, steps);
        Console.WriteLine(string.Create(inv, $"ragdoll_step_us: {sw.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, steps):0.0}"));
        Console.WriteLine(string.Create(inv, $"ragdoll_physics_step_us: {perStep(world.Physics.StepTicks + world.Physics.QueryFlushTicks):0.0}"));
        Console.WriteLine(string.Create(inv, $"ragdoll_query_flush_us: {perStep(world.Physics.QueryFlushTicks):0.0}"));
        Console.WriteLine(string.Create(inv, $"ragdoll_flush_us: {perStep(world.Physics.FlushTicks):0.0}"));
        Console.WriteLine(string.Create(inv, $"ragdoll_jitter_step_us: {perStep(world.Physics.JitterStepTicks):0.0}"));
        Console.WriteLine(string.Create(inv, $"ragdoll_joints: {world.Physics.JointCount}"));
        Console.WriteLine(string.Create(inv, $"ragdoll_alloc_bytes_per_frame: {(double)bytes / frames:0.0}"));
        Console.WriteLine(string.Create(inv, $"ragdoll_gen0_collections: {collections}"));
        return 0;
    }
}
