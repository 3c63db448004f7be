using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Skyfuse.Engine;
using JWorld = Jitter2.World;

namespace Skyfuse.Bench;

/// <summary>
/// A synthetic world: 200 bodies with trigger spheres that steer between random points in a small volume
/// (so they keep meeting) and 100 plain behaviours with per-frame work (ten of them query the physics
/// world every step). Measures the engine's fixed step, in the same run, against two bare Jitter2 worlds
/// holding the same bodies and shapes: one that solves their contacts as plain Jitter2 does, and one that
/// keeps every pair out of its solver, which is Jitter's own step as it runs trigger bodies (what it cost
/// inside our step while those bodies still went through Jitter).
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
        // Warm-up long enough that both sides run their final code. The runtime re-compiles a method with what its
        // first calls showed (tiered, profile-guided) only after a while: with 300 frames Jitter's step was still
        // partly in its first, unoptimized form when timing began (about 80 us against its warm 47-52), while our
        // step's hot code is optimized from its first call, so the ratio flattered us. Watching 1000-frame figures
        // after 300, 1000, 2000, 3000, 4000 and 6000 warm-up frames, Jitter's step settles by 2000 and stays; 3000
        // leaves room on a busy machine. The bench runs with the game's JIT settings (no profile-guided
        // recompilation, see the project file), so both sides are timed in the code they run in play.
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

        // The bare world: the same bodies with the same shapes, as plain Jitter2 runs them (it has no triggers,
        // so its spheres collide and it solves their contacts). Only its World.Step is timed.
        var bare = new JWorld { AllowDeactivation = false };
        bare.Gravity = JVector.Zero;
        var bareBodies = new List<RigidBody>();
        var bareGoals = new List<Vector3>();
        var own = new JWorld { AllowDeactivation = false, BroadPhaseFilter = new NoPairs() };
        own.Gravity = JVector.Zero;
        var ownBodies = new List<RigidBody>();
        var ownGoals = new List<Vector3>();
        foreach (var d in drifters)
        {
            var o = own.CreateRigidBody();
            o.AddShape(new SphereShape(Radius));
            o.Position = ToJ(d.Transform.Position);
            o.AffectedByGravity = false;
            o.AllowedMotion = MotionAxes.Linear;
            o.Velocity = ToJ(d.GetComponent<Rigidbody>().Velocity);
            ownBodies.Add(o);
            ownGoals.Add(d.Goal);
            var b = bare.CreateRigidBody();
            b.AddShape(new SphereShape(Radius));
            b.Position = ToJ(d.Transform.Position);
            b.Orientation = new JQuaternion(0, 0, 0, 1);
            b.AffectedByGravity = false;
            b.AllowedMotion = MotionAxes.Linear;
            b.Damping = (0f, 0f);
            b.Velocity = ToJ(d.GetComponent<Rigidbody>().Velocity);
            bareBodies.Add(b);
            bareGoals.Add(d.Goal);
        }
        var bareRandom = new Random(11);
        var ownRandom = new Random(11);
        for (int i = 0; i < warmup; i++)
        {
            BareSteer(bareBodies, bareGoals, bareRandom);
            bare.Step(Dt, false);
            BareSteer(ownBodies, ownGoals, ownRandom);
            own.Step(Dt, false);
        }

        var physics = world.Physics;
        physics.ResetTimings();
        Aimer.QueryTicks = 0;
        Aimer.RayTicks = 0;
        long frameTicks = 0, fixedTicks = 0, behaviourTicks = 0, bareTicks = 0, ownTicks = 0, alloc = 0;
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

            BareSteer(bareBodies, bareGoals, bareRandom);
            long b0 = Stopwatch.GetTimestamp();
            bare.Step(Dt, false);
            bareTicks += Stopwatch.GetTimestamp() - b0;

            BareSteer(ownBodies, ownGoals, ownRandom);
            long o0 = Stopwatch.GetTimestamp();
            own.Step(Dt, false);
            ownTicks += Stopwatch.GetTimestamp() - o0;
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
        Console.WriteLine($"bare_jitter_step_us: {us(bareTicks):F1}");
        Console.WriteLine($"engine_vs_bare_physics: {fixedTicks / (double)bareTicks:F2}");
        Console.WriteLine($"jitter_step_without_pairs_us: {us(ownTicks):F1}");
        Console.WriteLine($"engine_vs_jitter_step: {fixedTicks / (double)ownTicks:F2}");
        // Jitter no longer steps these bodies inside ours, so the figure above sets the behaviours' own work (the
        // steering) against a step that is not there. Like for like: our physics (its step, and the queries that
        // run within the behaviours) against Jitter's step over the same bodies.
        Console.WriteLine($"queries_us: {us(Aimer.QueryTicks):F1}");
        Console.WriteLine($"raycasts_us: {us(Aimer.RayTicks):F1}");
        // Where our side's time goes: moves taken in (before the first query or in the step), bodies moved and
        // written back (Jitter's step included when it has bodies), trigger pairs found, callbacks.
        Console.WriteLine($"flush_moves_us: {us(physics.FlushTicks):F1}");
        Console.WriteLine($"move_bodies_us: {us(physics.MoveTicks):F1}");
        Console.WriteLine($"find_contacts_us: {us(physics.ContactTicks):F1}");
        Console.WriteLine($"dispatch_us: {us(physics.DispatchTicks):F1}");
        Console.WriteLine($"physics_vs_jitter_step: {(physics.StepTicks + Aimer.QueryTicks) / (double)ownTicks:F2}");
        Console.WriteLine($"touching_pairs_per_step: {pairs / (double)frames:F1}");
        Console.WriteLine($"contact_events_per_step: {physics.EventsDispatched / (double)frames:F1}");
        Console.WriteLine($"alloc_bytes_per_frame: {alloc / (double)frames:F1}");
        Console.WriteLine($"gen0_collections: {gcAfter - gcBefore}");
        return 0;
    }

    /// <summary>Keeps every pair out of Jitter's contacts, as our step does for triggers.</summary>
    sealed class NoPairs : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b) => false;
    }

    /// <summary>The bare bodies steer like the drifters do, so they keep meeting as well.</summary>
    static void BareSteer(List<RigidBody> bodies, List<Vector3> goals, Random random)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var p = FromJ(b.Position);
            if (Vector3.DistanceSquared(p, goals[i]) < 4f)
                goals[i] = new Vector3(random.NextSingle() * 2 * Half - Half, random.NextSingle() * 2 * Height - Height, random.NextSingle() * 2 * Half - Half);
            var dir = Vector3.Normalize(goals[i] - p);
            b.Velocity = ToJ(dir * Speed);
        }
    }

    static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);
}
