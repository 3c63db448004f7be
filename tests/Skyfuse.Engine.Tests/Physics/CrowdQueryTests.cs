using System.Numerics;
using Skyfuse.Engine;
using Xunit;
using Q = Skyfuse.Engine.Physics;

namespace Skyfuse.Engine.Tests.Physics;

/// <summary>
/// A crowd churned at random (moved across cubes and packed into one, resized, switched off and on, moved to other
/// layers, destroyed and spawned) must be found by queries exactly as a look at every collider finds it: this walks
/// the grid's cubes filling past their first room, emptying and being reused.
/// </summary>
public class CrowdQueryTests
{
    sealed class Thing
    {
        public GameObject Object;
        public SphereCollider Sphere;
        public BoxCollider Box;
        public Collider Collider => (Collider)Sphere ?? Box;
    }

    static Thing Spawn(World w, Random rng, int n)
    {
        var o = w.CreateObject($"t{n}");
        o.Layer = rng.Next(4);
        var t = new Thing { Object = o };
        if (rng.Next(3) == 0)
        {
            t.Box = o.AddComponent<BoxCollider>();
            t.Box.Size = new Vector3(0.2f + rng.NextSingle() * 3f, 0.2f + rng.NextSingle() * 3f, 0.2f + rng.NextSingle() * 3f);
        }
        else
        {
            t.Sphere = o.AddComponent<SphereCollider>();
            t.Sphere.Radius = Size(rng);
        }
        t.Collider.IsTrigger = rng.Next(2) == 0;
        o.Transform.Position = Spot(rng);
        return t;
    }

    // Mostly small (the small cubes), some wide (the large cubes) and a few wider still (the oversize list).
    static float Size(Random rng) => rng.Next(10) switch { 0 => 6f + rng.NextSingle() * 8f, 1 => 30f, _ => 0.1f + rng.NextSingle() * 2f };

    // Half the time into one small cube, so it holds far more than it first has room for.
    static Vector3 Spot(Random rng) => rng.Next(2) == 0
        ? new Vector3(1f + rng.NextSingle() * 6f, 1f + rng.NextSingle() * 6f, 1f + rng.NextSingle() * 6f)
        : new Vector3(rng.NextSingle() * 120f - 60f, rng.NextSingle() * 20f - 10f, rng.NextSingle() * 120f - 60f);

    static bool Found(Thing t) => t.Object.ActiveSelf && t.Collider.Enabled;

    static bool Touches(Thing t, Vector3 centre, float radius)
    {
        var p = t.Object.Transform.Position;
        if (t.Sphere != null)
        {
            float sum = t.Sphere.Radius + radius;
            return Vector3.DistanceSquared(p, centre) <= sum * sum;
        }
        var half = t.Box.Size * 0.5f;
        var closest = Vector3.Clamp(centre, p - half, p + half);
        return Vector3.DistanceSquared(closest, centre) <= radius * radius;
    }

    /// <summary>Where a ray first meets the shape from outside, or null.</summary>
    static float? RayMeets(Thing t, Vector3 origin, Vector3 dir)
    {
        var p = t.Object.Transform.Position;
        if (t.Sphere != null)
        {
            var m = origin - p;
            float b = Vector3.Dot(m, dir), c = m.LengthSquared() - t.Sphere.Radius * t.Sphere.Radius;
            if (c <= 0f || b > 0f || b * b - c < 0f) return null;
            return -b - MathF.Sqrt(b * b - c);
        }
        var half = t.Box.Size * 0.5f;
        var lo = (p - half - origin) / dir;
        var hi = (p + half - origin) / dir;
        var near = Vector3.Min(lo, hi);
        var far = Vector3.Max(lo, hi);
        float enter = MathF.Max(near.X, MathF.Max(near.Y, near.Z)), exit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
        if (enter > exit || enter <= 0f) return null;
        return enter;
    }

    [Fact]
    public void A_churned_crowd_is_found_by_sphere_queries_and_rays_as_a_look_at_every_collider_finds_it()
    {
        var rng = new Random(3);
        var w = new World();
        var things = new List<Thing>();
        int made = 0;
        for (int i = 0; i < 160; i++) things.Add(Spawn(w, rng, made++));
        var results = new List<Collider>();
        int hitsSeen = 0, raysHit = 0;
        for (int round = 0; round < 120; round++)
        {
            for (int k = 0; k < 25; k++)
            {
                var t = things[rng.Next(things.Count)];
                switch (rng.Next(7))
                {
                    case 0: case 1: t.Object.Transform.Position = Spot(rng); break;
                    case 2: t.Object.Transform.Position += new Vector3(rng.NextSingle() - 0.5f, 0, rng.NextSingle() - 0.5f); break;
                    case 3:
                        if (t.Sphere != null) t.Sphere.Radius = Size(rng);
                        else t.Box.Size = new Vector3(0.2f + rng.NextSingle() * 12f, 0.5f, 0.2f + rng.NextSingle() * 3f);
                        break;
                    case 4: t.Collider.Enabled = !t.Collider.Enabled; break;
                    case 5: t.Object.Layer = rng.Next(4); break;
                    default:
                        if (rng.Next(3) == 0) t.Object.SetActive(!t.Object.ActiveSelf);
                        else
                        {
                            GameObject.Destroy(t.Object);
                            things.Remove(t);
                            things.Add(Spawn(w, rng, made++));
                        }
                        break;
                }
            }
            w.Frame(0.02f);

            for (int q = 0; q < 4; q++)
            {
                var centre = Spot(rng);
                float radius = rng.Next(4) == 0 ? 20f : 0.5f + rng.NextSingle() * 4f;
                uint mask = (uint)rng.Next(1, 16);
                // Every other query adds to what the list already holds, which must stay as it was, in front.
                var kept = q % 2 == 1 ? results.Take(3).ToList() : new List<Collider>();
                results.Clear();
                results.AddRange(kept);
                int added = Q.OverlapSphere(centre, radius, new LayerMask((int)mask), results);
                var expected = things.Where(t => Found(t) && (mask & (1u << t.Object.Layer)) != 0 && Touches(t, centre, radius))
                    .Select(t => t.Collider).OrderBy(c => c.CreationId).ToList();
                Assert.Equal(expected.Count, added);
                Assert.Equal(kept.Concat(expected), results);
                hitsSeen += expected.Count;

                var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
                var origin = Spot(rng) - dir * 20f;
                var best = things.Where(t => Found(t) && (mask & (1u << t.Object.Layer)) != 0)
                    .Select(t => (t, d: RayMeets(t, origin, dir))).Where(x => x.d is <= 60f)
                    .OrderBy(x => x.d).ThenBy(x => x.t.Collider.CreationId).FirstOrDefault();
                bool hit = Q.Raycast(origin, dir, out var got, 60f, new LayerMask((int)mask));
                Assert.Equal(best.t != null, hit);
                if (hit)
                {
                    raysHit++;
                    Assert.Equal(best.d.Value, got.Distance, 0.002f);
                    // Two shapes met at the same distance may go either way only if they truly tie.
                    if (got.Collider != best.t.Collider) Assert.Equal(best.d.Value, RayMeets(things.First(t => t.Collider == got.Collider), origin, dir).Value, 0.002f);
                }
            }
        }
        // The churn kept the queries busy: a test that finds nothing would pass vacuously.
        Assert.True(hitsSeen > 1000, $"only {hitsSeen} hits");
        Assert.True(raysHit > 100, $"only {raysHit} rays hit");
    }

    /// <summary>Keeps the colliders it is in touch with, from the enter and exit it was told of.</summary>
    sealed class Touching : Behaviour
    {
        public readonly HashSet<Collider> Others = new();
        public string Fault;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (!Others.Add(other)) Fault ??= $"{Name} entered {other.Name} twice";
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            if (!Others.Remove(other)) Fault ??= $"{Name} left {other.Name} without entering";
        }
    }

    [Fact]
    public void A_churned_crowd_that_mostly_moves_every_step_is_in_touch_as_a_test_of_every_pair_says()
    {
        // Most spheres ride bodies, so nearly all of a layer moves in each step and every pair of them is a pair
        // where both sides changed; a few are moved by code, a few stand still, some are solid. Layers 1 and 2 do
        // not meet. Partway through the run of change marks is brought to where it starts again.
        var rng = new Random(5);
        var w = new World();
        w.Layers.SetCollide(1, 2, false);
        const float Half = 12f;
        var all = new List<(GameObject Object, SphereCollider Sphere, Rigidbody Body, Touching Seen)>();
        for (int i = 0; i < 150; i++)
        {
            var o = w.CreateObject($"s{i}");
            o.Layer = rng.Next(3);
            o.Transform.Position = new Vector3(rng.NextSingle() * 2 * Half - Half, rng.NextSingle() * 6f - 3f, rng.NextSingle() * 2 * Half - Half);
            var sphere = o.AddComponent<SphereCollider>();
            sphere.Radius = 0.3f + rng.NextSingle() * 1.5f;
            int kind = rng.Next(8);
            sphere.IsTrigger = kind != 0;   // solids stand still: two of them never meet through a body
            Rigidbody rb = null;
            if (kind >= 3)
            {
                rb = o.AddComponent<Rigidbody>();
                rb.UseGravity = false;
                rb.Velocity = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 8f;
            }
            all.Add((o, sphere, rb, o.AddComponent<Touching>()));
        }
        int pairsSeen = 0, marksRestarted = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            if (frame == 150)
            {
                w.Physics.NextChangeMark = PhysicsWorld.MaxChangeMark - 40;
                marksRestarted = 1;
            }
            foreach (var t in all)
            {
                var p = t.Object.Transform.Position;
                if (t.Body != null)
                {
                    // Turned back at the walls, and now and then a new heading.
                    var v = t.Body.Velocity;
                    if (MathF.Abs(p.X) > Half) v.X = -MathF.CopySign(MathF.Abs(v.X), p.X);
                    if (MathF.Abs(p.Y) > 3f) v.Y = -MathF.CopySign(MathF.Abs(v.Y), p.Y);
                    if (MathF.Abs(p.Z) > Half) v.Z = -MathF.CopySign(MathF.Abs(v.Z), p.Z);
                    if (rng.Next(20) == 0) v = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 8f;
                    t.Body.Velocity = v;
                }
                else if (t.Sphere.IsTrigger && rng.Next(4) == 0)
                    t.Object.Transform.Position = p + new Vector3(rng.NextSingle() - 0.5f, 0f, rng.NextSingle() - 0.5f) * 0.4f;
            }
            w.Frame(0.02f);
            if (frame == 0) continue;   // the first frame starts the behaviours; their first step comes with the next

            foreach (var a in all)
            {
                Assert.Null(a.Seen.Fault);
                var pa = a.Object.Transform.Position;
                foreach (var b in all)
                {
                    if (a.Object == b.Object) continue;
                    if (!a.Sphere.IsTrigger && !b.Sphere.IsTrigger) continue;
                    if (a.Body == null && b.Body == null) continue;   // two that stand still never meet
                    float sum = a.Sphere.Radius + b.Sphere.Radius;
                    float d = Vector3.Distance(pa, b.Object.Transform.Position);
                    if (MathF.Abs(d - sum) < 1e-3f) continue;   // a hair from touching: rounding may go either way
                    bool expected = d < sum && w.Layers.Collide(a.Object.Layer, b.Object.Layer);
                    if (expected != a.Seen.Others.Contains(b.Sphere))
                        Assert.Fail($"frame {frame}: {a.Object.Name} and {b.Object.Name} (layers {a.Object.Layer}, {b.Object.Layer}, {d} apart, {sum} to touch) {(expected ? "touch but were not told" : "were told of a touch that is not there")}");
                    if (expected) pairsSeen++;
                }
            }
        }
        Assert.Equal(1, marksRestarted);
        Assert.True(w.Physics.NextChangeMark < 1_000_000, "the run of marks started again");
        Assert.True(pairsSeen > 5000, $"only {pairsSeen} touches");
    }

    /// <summary>
    /// A few hits among many colliders come back in creation order however the grid hands them out: newer ones lie
    /// in lower cubes, and some old ones were switched off and on (so they went back into the middle of the world's
    /// list). Small worlds and worlds far larger than the hits sort by different means; both must agree.
    /// </summary>
    [Theory]
    [InlineData(40)]
    [InlineData(6000)]
    public void Few_hits_in_a_small_or_large_world_come_back_in_creation_order(int crowd)
    {
        var w = new World();
        var spheres = new List<SphereCollider>();
        for (int i = 0; i < crowd; i++)
        {
            // Created from far to near along x, so a query along x meets the newest first.
            var o = w.CreateObject($"s{i}");
            o.Transform.Position = new Vector3(-3f * i, 0f, (i % 3) * 0.5f);
            var s = o.AddComponent<SphereCollider>();
            s.Radius = 0.6f;
            spheres.Add(s);
        }
        for (int i = 0; i < crowd; i += 7) spheres[i].Enabled = false;
        w.Frame(0.02f);
        for (int i = 0; i < crowd; i += 14) spheres[i].Enabled = true;
        var results = new List<Collider>();
        int checkedQueries = 0;
        for (int at = 0; at + 3 < crowd; at += crowd / 20 + 1)
        {
            // Reaches from one sphere across the next two or three, over a cube's edge now and then.
            var centre = new Vector3(-3f * at - 4.5f, 0f, 0.5f);
            results.Clear();
            int added = Q.OverlapSphere(centre, 4.2f, LayerMask.Everything, results);
            var expected = spheres.Where(s => s.Enabled && Vector3.DistanceSquared(s.Transform.Position, centre) <= (4.2f + 0.6f) * (4.2f + 0.6f))
                .Cast<Collider>().OrderBy(c => c.CreationId).ToList();
            Assert.Equal(expected, results);
            Assert.Equal(expected.Count, added);
            if (added > 1) checkedQueries++;
        }
        Assert.True(checkedQueries >= 10, $"only {checkedQueries} queries with more than one hit");
    }
}
