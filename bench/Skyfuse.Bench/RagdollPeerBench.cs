using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Bench;

/// <summary>
/// The ragdoll workload of the side-by-side measure against another engine (the peer script in the shared folder),
/// built from the town's own ragdoll template and nested as in play (chest under pelvis, head and arms under chest,
/// legs under pelvis): N ragdolls upright in a grid of ceil(sqrt N) columns 1 m apart, feet at 0.5 + (i % 3) * 0.6 m,
/// every body thrown at (3, 3, 0) m/s and the pelvis spun at (0, 0, -6) rad/s onto a static 200 x 1 x 200 m floor
/// whose top is at y = 0. Fixed step 0.02 s; the first W steps are not timed (as the peer's), then S steps are.
/// Only the bodies, colliders and joints of the template act: its game behaviours (getting up, coins, contact
/// relays) are switched off, so what is measured is the jointed bodies alone.
/// Prints `name: value` lines: speed, then the figures that show both sides simulate the same thing.
/// </summary>
internal static class RagdollPeerBench
{
    const float Dt = 0.02f;
    const string Template = "town/ragdoll_a";

    public static int Run(string[] args)
    {
        int n = 40, steps = 1000, warm = 2;
        string content = null;
        foreach (var a in args)
        {
            var kv = a.Split('=', 2);
            if (kv.Length != 2) { Console.Error.WriteLine($"ragdoll-peer: expected NAME=VALUE, found '{a}'"); return 2; }
            switch (kv[0])
            {
                case "N": n = int.Parse(kv[1], CultureInfo.InvariantCulture); break;
                case "S": steps = int.Parse(kv[1], CultureInfo.InvariantCulture); break;
                case "W": warm = int.Parse(kv[1], CultureInfo.InvariantCulture); break;
                case "content": content = kv[1]; break;
                default: Console.Error.WriteLine($"ragdoll-peer: unknown option '{a}' (N=, S=, W=, content=DIR)"); return 2;
            }
        }
        content ??= LevelBench.FindContent();
        if (content == null) { Console.Error.WriteLine("ragdoll-peer: no content folder found (give content=DIR)"); return 2; }

        long buildStart = Stopwatch.GetTimestamp();
        var loader = new ContentLoader(content, typeof(GameManager).Assembly);
        var world = new World(loader.Settings.ApplyTo(new WorldOptions { Seed = 1, FixedDeltaTime = Dt, MaxFixedStepsPerFrame = 1 }));
        var template = loader.Template(Template);
        foreach (var b in template.GetComponentsInChildren<Behaviour>(true))
            if (b.GetType().Assembly == typeof(GameManager).Assembly) b.Enabled = false;

        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        var pelvises = new List<Rigidbody>();
        var startX = new List<float>();
        var bodies = new List<Rigidbody>();
        var joints = new List<BodyJoint>();
        int cols = (int)Math.Ceiling(Math.Sqrt(Math.Max(n, 1)));
        for (int i = 0; i < n; i++)
        {
            int c = i % cols, r = i / cols;
            var at = new Vector3((c - (cols - 1) * 0.5f) * 1f, 0.5f + (i % 3) * 0.6f, (r - (cols - 1) * 0.5f) * 1f);
            var copy = GameObject.Instantiate(template, at, Quaternion.Identity);
            var own = copy.GetComponentsInChildren<Rigidbody>();
            foreach (var b in own) b.Velocity = new Vector3(3f, 3f, 0f);
            var pelvis = own.First(b => b.Transform.Parent?.GetComponentInParent<Rigidbody>() == null);
            pelvis.AngularVelocity = new Vector3(0f, 0f, -6f);
            pelvises.Add(pelvis);
            startX.Add(pelvis.Transform.Position.X);
            bodies.AddRange(own);
            joints.AddRange(copy.GetComponentsInChildren<BodyJoint>());
        }
        double buildMs = Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds;

        long first = world.FixedStepCount;
        while (world.FixedStepCount - first < warm) world.Frame(Dt);
        world.Physics.ResetTimings();
        long start = Stopwatch.GetTimestamp();
        first = world.FixedStepCount;
        while (world.FixedStepCount - first < steps) world.Frame(Dt);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

        double sumY = 0, sumDx = 0, speed = 0, gapSum = 0, gapMax = 0, over = -180;
        int down = 0;
        for (int i = 0; i < pelvises.Count; i++)
        {
            var p = pelvises[i].Transform.Position;
            sumY += p.Y;
            sumDx += p.X - startX[i];
            if (p.Y < 0.5f) down++;
        }
        foreach (var b in bodies) speed += b.Velocity.Length();
        foreach (var j in joints)
        {
            double gap = j.Separation;
            gapSum += gap;
            gapMax = Math.Max(gapMax, gap);
            // Swing past the cone: the angle between the two parts' up axes (parallel at rest) less the limit.
            over = Math.Max(over, MathX.Angle(j.Transform.Up, j.ConnectedBody.Transform.Up) - j.SwingLimit);
        }
        int count = Math.Max(1, pelvises.Count);
        var physics = world.Physics;
        double perStep(long ticks) => ticks * 1e6 / Stopwatch.Frequency / Math.Max(1, steps);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"steps_per_second: {steps / seconds:F1}"));
        Console.WriteLine(string.Create(inv, $"step_us: {seconds * 1e6 / steps:F1}"));
        Console.WriteLine(string.Create(inv, $"ragdolls: {pelvises.Count}"));
        Console.WriteLine(string.Create(inv, $"bodies: {bodies.Count}"));
        Console.WriteLine(string.Create(inv, $"joints: {joints.Count}"));
        Console.WriteLine(string.Create(inv, $"timed_steps: {steps}"));
        Console.WriteLine(string.Create(inv, $"build_ms: {buildMs:F1}"));
        Console.WriteLine(string.Create(inv, $"pelvis_mean_y: {sumY / count:F3}"));
        Console.WriteLine(string.Create(inv, $"pelvis_mean_dx: {sumDx / count:F3}"));
        Console.WriteLine(string.Create(inv, $"pelvis_down: {down}"));
        Console.WriteLine(string.Create(inv, $"mean_speed: {speed / Math.Max(1, bodies.Count):F4}"));
        Console.WriteLine(string.Create(inv, $"joint_gap_mean: {gapSum / Math.Max(1, joints.Count):F4}"));
        Console.WriteLine(string.Create(inv, $"joint_gap_max: {gapMax:F4}"));
        Console.WriteLine(string.Create(inv, $"cone_over_max_deg: {over:F2}"));
        // Where a step goes: the whole physics step (moves taken in included), Jitter's own step, taking in moves.
        Console.WriteLine(string.Create(inv, $"physics_step_us: {perStep(physics.StepTicks + physics.QueryFlushTicks):F1}"));
        Console.WriteLine(string.Create(inv, $"jitter_step_us: {perStep(physics.JitterStepTicks):F1}"));
        Console.WriteLine(string.Create(inv, $"flush_us: {perStep(physics.FlushTicks):F1}"));
        return 0;
    }
}
