using System.Diagnostics;
using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Bench;

/// <summary>
/// A synthetic world: 200 bodies with trigger spheres that steer between random points in a small volume
/// (so they keep meeting) and 100 plain behaviours with per-frame work (ten of them query the physics
/// world every step). Prints the engine's fixed step and where it goes; the budgets are the real levels' frames
/// (the level bench) and the peer workloads, and this only shows which part of a step moved.
/// </summary>
internal static class EngineBench
{
    const int Bodies = 200;
    const int Extras = 100;
    const float Half = 20f;      // the bodies roam a 40 x 10 x 40 box
    const float Height = 5f;
    const float Radius = 1f;
    const float Speed = 6f;
    const float Dt = 0.02f;

    /// <summary>Steers toward a point, sets its velocity, counts the triggers it meets.</summary>
    sealed class Drifter : Behaviour
    {
        public Vector3 Goal;
        Rigidbody rb;
        public int Meetings;

        protected internal override void Start() => rb = GetComponent<Rigidbody>();

        protected internal override void FixedUpdate()
        {
            var p = Transform.Position;
            if (Vector3.DistanceSquared(p, Goal) < 4f) Goal = RandomPoint();
            var want = MathX.LookRotation(Goal - p, MathX.Up);
            Transform.Rotation = MathX.Lerp(Transform.Rotation, want, 4f * Time.DeltaTime);
            rb.Velocity = Transform.Forward * Speed;
        }

        protected internal override void OnTriggerEnter(Collider other) => Meetings++;
        protected internal override void OnTriggerExit(Collider other) => Meetings--;
    }

    /// <summary>Per-frame busywork of the kind a scene's small behaviours do.</summary>
    sealed class Spinner : Behaviour
    {
        public float Rate = 90f;
        float phase;

        protected internal override void FixedUpdate() => phase += Rate * Time.DeltaTime;

        protected internal override void Update()
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(e.X, MathX.Wrap360(e.Y + Rate * Time.DeltaTime), MathF.Sin(phase * 0.01f) * 10f);
        }
    }

    /// <summary>Looks around like a plane choosing a target: a sphere query and a ray each step.</summary>
    sealed class Aimer : Behaviour
    {
        readonly List<Collider> hits = new(256);
        public int Seen;
        /// <summary>Ticks spent inside the queries, by every aimer: physics work that runs within the behaviours.</summary>
        public static long QueryTicks;
        /// <summary>The rays' share of those ticks.</summary>
        public static long RayTicks;

        protected internal override void FixedUpdate()
        {
            hits.Clear();
            var p = Transform.Position;
            long t0 = Stopwatch.GetTimestamp();
            Seen += Skyfuse.Engine.Physics.OverlapSphere(p, 8f, LayerMask.Everything, hits);
            long t1 = Stopwatch.GetTimestamp();
            if (Skyfuse.Engine.Physics.Raycast(p, Transform.Forward, out var hit, 30f, LayerMask.Everything)) Seen++;
            long t2 = Stopwatch.GetTimestamp();
            QueryTicks += t2 - t0;
            RayTicks += t2 - t1;
        }
    }

    /// <summary>First and last in the fixed-update list: they bracket the behaviours' share of the step.</summary>
    sealed class StepMark : Behaviour
    {
        public long Stamp;
        protected internal override void FixedUpdate() => Stamp = Stopwatch.GetTimestamp();
    }

    static Vector3 RandomPoint() => new(Rand.Range(-Half, Half), Rand.Range(-Height, Height), Rand.Range(-Half, Half));

    public static int Run(string[] args)
    {
        // Warm-up long enough that the runtime has re-compiled what it is going to: it does so only after a while,
        // and the bench runs with the game's JIT settings (see the project file), so what is timed is play's code.
        int warmup = 3000, frames = 3000;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
            else if (args[i] == "--warmup") warmup = int.Parse(args[i + 1]);
        }

        var world = new World(new WorldOptions { Seed = 7 });
        var begin = world.CreateObject("step-begin").AddComponent<StepMark>();
        var drifters = new List<Drifter>();
        for (int i = 0; i < Bodies; i++)
        {
            var o = world.CreateObject($"drifter{i}");
            o.Transform.Position = RandomPoint();
            var col = o.AddComponent<SphereCollider>();
            col.Radius = Radius;
            col.IsTrigger = true;
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            var d = o.AddComponent<Drifter>();
            d.Goal = RandomPoint();
            drifters.Add(d);
        }
        for (int i = 0; i < Extras; i++)
        {
            var o = world.CreateObject($"extra{i}");
            if (i % 10 == 0)
            {
                o.Transform.Position = new Vector3(i * 0.3f - Half, 0, 0);
                o.AddComponent<Aimer>();
            }
            else
            {
                o.Transform.Position = new Vector3(i, 20f, 0);
                o.AddComponent<Spinner>().Rate = 30f + i;
            }
        }
        var end = world.CreateObject("step-end").AddComponent<StepMark>();

        for (int i = 0; i < warmup; i++) world.Frame(Dt);

        var physics = world.Physics;
        physics.ResetTimings();
        Aimer.QueryTicks = 0;
        Aimer.RayTicks = 0;
        long frameTicks = 0, fixedTicks = 0, behaviourTicks = 0, alloc = 0;
        long pairs = 0;
        long gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Frame(Dt);
            long t1 = Stopwatch.GetTimestamp();
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            frameTicks += t1 - t0;
            behaviourTicks += end.Stamp - begin.Stamp;
            pairs += physics.ContactPairCount;
        }
        fixedTicks = behaviourTicks + physics.StepTicks;
        long gcAfter = GC.CollectionCount(0);

        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine($"frames: {frames}");
        Console.WriteLine($"bodies: {physics.BodyCount}");
        Console.WriteLine($"behaviours: {Bodies + Extras}");
        Console.WriteLine($"steps_per_second: {frames / (frameTicks / (double)Stopwatch.Frequency):F0}");
        Console.WriteLine($"frame_us: {us(frameTicks):F1}");
        Console.WriteLine($"fixed_step_us: {us(fixedTicks):F1}");
        Console.WriteLine($"fixed_update_us: {us(behaviourTicks):F1}");
        Console.WriteLine($"physics_step_us: {us(physics.StepTicks):F1}");
        Console.WriteLine($"jitter_step_us: {us(physics.JitterStepTicks):F1}");
        Console.WriteLine($"queries_us: {us(Aimer.QueryTicks):F1}");
        Console.WriteLine($"raycasts_us: {us(Aimer.RayTicks):F1}");
        // Where our side's time goes: moves taken in (before the first query or in the step), bodies moved and
        // written back (Jitter's step included when it has bodies), trigger pairs found, callbacks.
        Console.WriteLine($"flush_moves_us: {us(physics.FlushTicks):F1}");
        Console.WriteLine($"move_bodies_us: {us(physics.MoveTicks):F1}");
        Console.WriteLine($"find_contacts_us: {us(physics.ContactTicks):F1}");
        Console.WriteLine($"dispatch_us: {us(physics.DispatchTicks):F1}");
        Console.WriteLine($"touching_pairs_per_step: {pairs / (double)frames:F1}");
        Console.WriteLine($"contact_events_per_step: {physics.EventsDispatched / (double)frames:F1}");
        Console.WriteLine($"alloc_bytes_per_frame: {alloc / (double)frames:F1}");
        Console.WriteLine($"gen0_collections: {gcAfter - gcBefore}");
        return 0;
    }
}
