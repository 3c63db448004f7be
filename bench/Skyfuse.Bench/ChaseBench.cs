/*
 * Builds a world of homing bullets and chasing enemies and times how fast it steps. Run sets up
 * the objects, then calls world.Frame until the wanted number of fixed steps has passed. One Chase
 * behaviour steers every body from its FixedUpdate, while each bullet's BulletHit passes trigger
 * contacts to Chase.Hit, which scores them and fires the bullet again. Bullet state lives in
 * parallel arrays sharing one index. Enemies must exist before the first Fire, which picks one as
 * its target.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Bench;

/// <summary>
/// The chase-and-shoot workload of the side-by-side measure against another engine (the peer script in
/// the shared folder): E enemies (trigger sphere 1.5, speed 10, smoothed turn toward a circling target,
/// level bank), B bullets (trigger sphere 0.3, speed 100, homing, life 1.5 s, re-fired at once), a bullet
/// entering an enemy costs it one health and re-fires the bullet. Fixed step 0.02 s, S steps as fast as
/// possible. mode=velocity moves the bodies by velocity (the game's way), mode=transform by their transforms.
/// </summary>
internal static class ChaseBench
{
    const float Dt = 0.02f;
    const int EnemyLayer = 9, BulletLayer = 8;

    sealed class Enemy
    {
        public Transform T;
        public Rigidbody Body;
        /// <summary>
        /// Hit only lowers this and nothing here removes an enemy at zero, so the number of bodies
        /// stays constant through the run.
        /// </summary>
        public int Health = 1_000_000;
    }

    /// <summary>A bullet's contact handler: the script's area_entered.</summary>
    sealed class BulletHit : Behaviour
    {
        public Chase Chase;
        public int Index;
        protected internal override void OnTriggerEnter(Collider other) => Chase.Hit(Index, other);
    }

    /// <summary>Runs the whole workload from one fixed update, as the script does from its iteration.</summary>
    sealed class Chase : Behaviour
    {
        public bool ByVelocity;
        public Enemy[] Enemies;
        public Transform[] Bullets;
        public Rigidbody[] BulletBodies;
        public float[] Life;
        public Enemy[] Targets;
        /// <summary>
        /// Lets Hit get from the collider's game object to its enemy without a component lookup;
        /// Run must add each enemy here or hits on it are ignored.
        /// </summary>
        public readonly Dictionary<GameObject, Enemy> EnemyOf = new();
        /// <summary>
        /// Shared by placement, target choice and respawn, so adding, dropping or reordering a draw
        /// changes the whole run that follows.
        /// </summary>
        public Random Rng;
        public Vector3 Target;
        float targetAngle;
        public int Hits;

        /// <summary>
        /// Puts bullet i two units above the target, facing a random enemy. Needs at least one
        /// enemy, since Next(0) gives 0 and would index an empty array. The body's velocity is left
        /// alone until the next FixedUpdate that steers this bullet.
        /// </summary>
        public void Fire(int i)
        {
            var b = Bullets[i];
            var from = Target + new Vector3(0, 2, 0);
            b.Position = from;
            Life[i] = 1.5f;
            var e = Enemies[Rng.Next(Enemies.Length)];
            Targets[i] = e;
            // The small sideways offset keeps the direction from being exactly vertical, parallel
            // to Up, when the enemy sits right below the firing point.
            b.Rotation = MathX.LookRotation(e.T.Position + new Vector3(0.001f, 0, 0.001f) - from, MathX.Up);
        }

        public void Hit(int i, Collider other)
        {
            if (!EnemyOf.TryGetValue(other.GameObject, out var e)) return;
            e.Health--;
            Hits++;
            Fire(i);
        }

        /// <summary>
        /// Blends the two quaternions component by component and normalizes, because the blend is
        /// no longer unit length. The fraction per step is rate * Dt: 0.02 for the enemies' rate of
        /// 1, 0.4 for the bullets' rate of 20.
        /// </summary>
        static Quaternion SmoothedTurn(Transform t, Vector3 point, float rate)
        {
            var cur = t.Rotation;
            var look = MathX.LookRotation(point - t.Position, MathX.Up);
            float f = Math.Clamp(rate * Dt, 0f, 1f);
            return Quaternion.Normalize(new Quaternion(
                cur.X + (look.X - cur.X) * f, cur.Y + (look.Y - cur.Y) * f,
                cur.Z + (look.Z - cur.Z) * f, cur.W + (look.W - cur.W) * f));
        }

        protected internal override void FixedUpdate()
        {
            // 0.4 rad/s on a radius of 50 moves the target at 20 units/s, twice an enemy's speed.
            targetAngle += 0.4f * Dt;
            Target = new Vector3(MathF.Cos(targetAngle) * 50f, 20f, MathF.Sin(targetAngle) * 50f);
            for (int i = 0; i < Enemies.Length; i++)
            {
                var t = Enemies[i].T;
                // An enemy that gets close is moved to a random point 100 units out at the
                // target's height, so the chase never settles.
                if (Vector3.Distance(t.Position, Target) < 5f)
                {
                    float a = Rng.NextSingle() * MathF.Tau;
                    t.Position = Target + new Vector3(MathF.Cos(a) * 100f, 0, MathF.Sin(a) * 100f);
                }
                // Read before the turn, so an enemy moves along the heading of the previous step;
                // bullets below turn first.
                var fwd = t.Forward;
                if (ByVelocity) Enemies[i].Body.Velocity = fwd * 10f;
                else t.Position += fwd * 10f * Dt;
                t.Rotation = SmoothedTurn(t, Target, 1f);
                // Never a zero vector: the enemy is at least 5 units away here, or 4.8 after a 0.2
                // unit transform move.
                var d = Vector3.Normalize(Target - t.Position);
                var right = t.Right;
                // Bank follows how far the target lies to the side: dead ahead gives 0, level and
                // straight along the right axis gives -45 degrees.
                float roll = Math.Clamp(-45f * (right.X * d.X + right.Z * d.Z), -45f, 45f);
                var e = MathX.ToEuler(t.Rotation);
                // Keeps only the yaw of the smoothed turn; dropping the pitch makes enemies fly
                // level.
                t.Rotation = MathX.Euler(0f, e.Y, roll);
            }
            for (int i = 0; i < Bullets.Length; i++)
            {
                Life[i] -= Dt;
                // A life of 1.5 s lasts about 75 steps; the new shot is first steered on the next
                // step.
                if (Life[i] <= 0f)
                {
                    Fire(i);
                    continue;
                }
                var b = Bullets[i];
                b.Rotation = SmoothedTurn(b, Targets[i].T.Position, 20f);
                if (ByVelocity) BulletBodies[i].Velocity = b.Forward * 100f;
                else b.Position += b.Forward * 100f * Dt;
            }
        }
    }

    public static int Run(string[] args)
    {
        int enemies = 200, bullets = 100, steps = 1000;
        bool byVelocity = true;
        foreach (var a in args)
        {
            var kv = a.Split('=', 2);
            if (kv.Length != 2) { Console.Error.WriteLine($"chase: expected NAME=VALUE, found '{a}'"); return 2; }
            switch (kv[0])
            {
                case "E": enemies = int.Parse(kv[1], CultureInfo.InvariantCulture); break;
                case "B": bullets = int.Parse(kv[1], CultureInfo.InvariantCulture); break;
                case "S": steps = int.Parse(kv[1], CultureInfo.InvariantCulture); break;
                // A mode with any other value fails the guard and falls to the error below.
                case "mode" when kv[1] is "velocity" or "transform": byVelocity = kv[1] == "velocity"; break;
                default: Console.Error.WriteLine($"chase: unknown option '{a}' (E=, B=, S=, mode=velocity|transform)"); return 2;
            }
        }

        var layers = new Layers();
        // Clears every layer pair first, so enemies never meet enemies nor bullets bullets, and
        // the one pair enabled below is all that can touch.
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++) layers.SetCollide(a, b, false);
        layers.SetCollide(EnemyLayer, BulletLayer, true);
        var world = new World(new WorldOptions { Seed = 1, Layers = layers, MaxFixedStepsPerFrame = 1 });

        var chase = world.CreateObject("chase").AddComponent<Chase>();
        chase.ByVelocity = byVelocity;
        chase.Rng = new Random(1);
        chase.Enemies = new Enemy[enemies];
        for (int i = 0; i < enemies; i++)
        {
            var o = world.CreateObject("enemy");
            o.Layer = EnemyLayer;
            o.Transform.Position = new Vector3(chase.Rng.NextSingle() * 200f - 100f, 20f, chase.Rng.NextSingle() * 200f - 100f);
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 1.5f;
            c.IsTrigger = true;
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            // Bodies moved by their transforms are kinematic; those moved by velocity are not.
            rb.IsKinematic = !byVelocity;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            chase.Enemies[i] = new Enemy { T = o.Transform, Body = rb };
            chase.EnemyOf.Add(o, chase.Enemies[i]);
        }
        chase.Bullets = new Transform[bullets];
        chase.BulletBodies = new Rigidbody[bullets];
        chase.Life = new float[bullets];
        chase.Targets = new Enemy[bullets];
        // The circle's point at angle 0, needed now because Fire reads Target before the first
        // FixedUpdate sets it.
        chase.Target = new Vector3(50f, 20f, 0f);
        for (int i = 0; i < bullets; i++)
        {
            var o = world.CreateObject("bullet");
            o.Layer = BulletLayer;
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.3f;
            c.IsTrigger = true;
            var rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.IsKinematic = !byVelocity;
            rb.Constraints = RigidbodyConstraints.FreezeRotation;
            var hit = o.AddComponent<BulletHit>();
            hit.Chase = chase;
            hit.Index = i;
            chase.Bullets[i] = o.Transform;
            chase.BulletBodies[i] = rb;
            // Must come after the arrays, the target and the enemies are in place, as Fire uses
            // them all.
            chase.Fire(i);
        }

        long start = Stopwatch.GetTimestamp();
        // The loop counts fixed steps, not frames, so a frame that ran none would not shorten the
        // run.
        long first = world.FixedStepCount;
        while (world.FixedStepCount - first < steps) world.Frame(Dt);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var physics = world.Physics;
        Console.WriteLine($"steps_per_second: {steps / seconds:F1}");
        Console.WriteLine($"hits: {chase.Hits}");
        // Ticks over Frequency gives seconds in physics, then divided by the wall time: 0.25 means
        // a quarter of the run.
        Console.WriteLine($"physics_share: {physics.StepTicks / (double)Stopwatch.Frequency / seconds:F2}");
        Console.WriteLine($"jitter_bodies: {physics.JitterBodyCount}");
        return 0;
    }
}
