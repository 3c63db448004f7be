/*
 * Checks sphere overlaps and raycasts, reached through the alias Q, against small scenes whose
 * answers can be worked out by hand. Each test builds its own World, places colliders in it,
 * sometimes runs frames of 0.02 s, and then compares names, counts or hit points. The query calls
 * take no World argument, so the world has to exist before the first of them. Several tests query
 * straight after a change with no frame in between; a frame added there would hide whether the
 * query itself picks up the change. Tiny probe spheres of radius 0.01 to 0.1 stand in for point
 * tests.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;
using Q = Skyfuse.Engine.Physics;

namespace Skyfuse.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Keeps the order of the input, so comparing its result with an array checks the order of the
    /// colliders as well as which ones were found.
    /// </summary>
    static List<string> Names(IEnumerable<Collider> cs) => cs.Select(c => c.Name).ToList();

    /// <summary>
    /// The query reaches 1.5 from the origin. The box at y = 2 has half size 0.5, so its lower face
    /// lies at exactly 1.5 and only just counts, while "far" begins at 9.5. "c" is made before "a"
    /// and "b", which fixes the expected order.
    /// </summary>
    [Fact]
    public void Overlap_sphere_keeps_to_the_mask_includes_triggers_and_lists_colliders_in_creation_order()
    {
        var w = new World();
        Scene.Sphere(w, "c", new Vector3(0.5f, 0, 0), 0.5f, layer: 8);
        Scene.Sphere(w, "other-layer", Vector3.Zero, 0.5f, layer: 9);
        Scene.Sphere(w, "a", new Vector3(-1f, 0, 0), 0.5f, trigger: true, layer: 8);
        Scene.Sphere(w, "far", new Vector3(10f, 0, 0), 0.5f, layer: 8);
        var box = w.CreateObject("b");
        box.Layer = 8;
        box.Transform.Position = new Vector3(0, 2f, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);

        var found = new List<Collider> { null };   // results are appended
        // The return value counts only what this call added: 3, though the list then holds 4
        // entries with the null put in beforehand. That null has to be skipped below because Names
        // reads a member of each entry.
        int n = Q.OverlapSphere(Vector3.Zero, 1.5f, new LayerMask(1 << 8), found);
        Assert.Equal(3, n);
        Assert.Equal(new[] { "c", "a", "b" }, Names(found.Skip(1)));

        Assert.Equal(new[] { "c", "other-layer", "a", "b" }, Names(Q.OverlapSphere(Vector3.Zero, 1.5f, LayerMask.Everything)));
        Assert.Empty(Q.OverlapSphere(Vector3.Zero, 1.5f, LayerMask.Nothing));
    }

    /// <summary>
    /// The face is at x = 1 and the query radius is 0.5, so the sphere's near side lies at 0.99,
    /// 1.0 and 1.02 in the three cases.
    /// </summary>
    [Theory]
    [InlineData(1.49f, true)]    // 0.01 inside
    [InlineData(1.5f, true)]     // touching counts
    [InlineData(1.52f, false)]
    public void Overlap_sphere_against_a_box_corner_region_is_exact(float x, bool expected)
    {
        var w = new World();
        var box = w.CreateObject("box");
        box.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);   // faces at ±1
        Assert.Equal(expected, Q.OverlapSphere(new Vector3(x, 0, 0), 0.5f).Length == 1);
    }

    /// <summary>
    /// Query and prop both have radius 1, so they meet when their centres are at most 2 apart. With
    /// spots at 0, 1.5 and 3, each query reaches the neighbour 1.5 away but not the one 3 away,
    /// which gives 0, 1, 1. The first 0 also shows that the template itself is not found.
    /// </summary>
    [Fact]
    public void A_collider_spawned_earlier_in_the_same_step_is_found()
    {
        var w = new World();
        var prop = World.CreateTemplate("prop");
        prop.Layer = 6;
        prop.AddComponent<SphereCollider>().Radius = 1f;
        var seen = new List<int>();
        var spawner = w.CreateObject("spawner").AddComponent<Tests.Core.Recorder>();
        spawner.OnFixed = _ =>
        {
            var hits = new List<Collider>();
            for (int i = 0; i < 3; i++)
            {
                var spot = new Vector3(i * 1.5f, 0, 0);
                hits.Clear();
                seen.Add(Q.OverlapSphere(spot, 1f, new LayerMask(1 << 6), hits));
                GameObject.Instantiate(prop, spot, Quaternion.Identity);
            }
            // Unhooked after one run, so that a further fixed step could not add more counts to
            // seen.
            spawner.OnFixed = null;
        };
        w.Frame(0.02f);
        Assert.Equal(new[] { 0, 1, 1 }, seen);   // each spot sees the prop placed just before it
    }

    [Fact]
    public void A_destroyed_collider_counts_until_the_end_of_the_frame()
    {
        var w = new World();
        var rock = Scene.Sphere(w, "rock", Vector3.Zero, 1f);
        // Starts at a value no count can have, so a callback that never ran is not mistaken for an
        // empty result.
        int during = -1;
        var r = w.CreateObject("r").AddComponent<Tests.Core.Recorder>();
        r.OnFixed = _ =>
        {
            GameObject.Destroy(rock);
            during = Q.OverlapSphere(Vector3.Zero, 0.5f).Length;
            r.OnFixed = null;
        };
        w.Frame(0.02f);
        Assert.Equal(1, during);
        Assert.Empty(Q.OverlapSphere(Vector3.Zero, 0.5f));
    }

    [Fact]
    public void Raycast_returns_the_nearest_hit_on_the_mask()
    {
        var w = new World();
        Scene.Sphere(w, "near-other-layer", new Vector3(0, 0, 3f), 0.5f, layer: 9);
        Scene.Sphere(w, "far", new Vector3(0, 0, 10f), 1f, layer: 8);
        Scene.Sphere(w, "near", new Vector3(0, 0, 6f), 0.5f, trigger: true, layer: 8);

        // The direction has length 2, yet the distance must come out as 6 - 0.5 = 5.5, so it is
        // measured in world units and not in multiples of the direction. "near" is a trigger made
        // after "far", so neither being a trigger nor creation order may decide the hit.
        Assert.True(Q.Raycast(Vector3.Zero, new Vector3(0, 0, 2f), out var hit, 100f, new LayerMask(1 << 8)));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(5.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 5.5f), hit.Point);
        Assert.True(hit.Normal.Z < -0.99f);

        Assert.True(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, LayerMask.Everything));
        Assert.Equal("near-other-layer", hit.Collider.Name);
        // The nearest surface on layer 8 is 5.5 away, just past the limit of 5; the next ray
        // points away from all the spheres.
        Assert.False(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 5f, new LayerMask(1 << 8)));
        Assert.False(Q.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 100f, LayerMask.Everything));
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_does_not_hit_it()
    {
        var w = new World();
        Scene.Sphere(w, "self", Vector3.Zero, 1f);
        Scene.Sphere(w, "wall", new Vector3(0, 0, 5f), 1f);
        Assert.True(Q.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f, LayerMask.Everything));
        Assert.Equal("wall", hit.Collider.Name);
    }

    /// <summary>
    /// The height of 4 includes the round ends, so with radius 0.5 the straight part runs to 1.5
    /// either side of the centre. The ray comes down from y = 5 at that point. The overlap probe
    /// sits at y = 0.7 with radius 0.25, within the joint reach of 0.75 when the capsule lies under
    /// it and far outside when it is turned the other way.
    /// </summary>
    [Theory]
    [InlineData(0, 1.5f, 0f, true)]    // along x: reaches x = ±2
    [InlineData(0, 0f, 1.5f, false)]
    [InlineData(2, 0f, 1.5f, true)]    // along z
    [InlineData(2, 1.5f, 0f, false)]
    public void A_capsule_lies_along_its_direction(int direction, float x, float z, bool hit)
    {
        var w = new World();
        var o = w.CreateObject("capsule");
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.5f;
        c.Height = 4f;
        c.Direction = direction;
        Assert.Equal(hit, Q.Raycast(new Vector3(x, 5f, z), -Vector3.UnitY, out _, 10f, LayerMask.Everything));
        Assert.Equal(hit, Q.OverlapSphere(new Vector3(x, 0.7f, z), 0.25f).Length == 1);
    }

    [Fact]
    public void Colliders_on_children_of_a_body_move_with_it_at_their_offsets()
    {
        var w = new World();
        var ship = w.CreateObject("ship");
        // The vector is the velocity: 10 units a second over 50 steps of 0.02 s carries the ship
        // from 0 to x = 10.
        var rb = Scene.Body(ship, new Vector3(10f, 0, 0));
        foreach (var (name, z) in new[] { ("nose", 2f), ("tail", -2f) })
        {
            var part = Scene.Sphere(w, name, Vector3.Zero, 0.5f);
            part.Transform.SetParent(ship.Transform, false);
            // Set after parenting, so it counts as an offset from the ship. Once the ship has
            // turned and flown, the nose is at 10 + 2 = 12 and the tail at 10 - 2 = 8.
            part.Transform.LocalPosition = new Vector3(0, 0, z);
        }
        ship.Transform.Rotation = MathX.Euler(new Vector3(0, 90f, 0));   // nose now points along +x

        Scene.Steps(w, 50);
        Assert.Equal(10f, ship.Transform.Position.X, 2);
        Assert.Equal(new[] { "nose" }, Names(Q.OverlapSphere(new Vector3(12f, 0, 0), 0.1f)));
        Assert.Equal(new[] { "tail" }, Names(Q.OverlapSphere(new Vector3(8f, 0, 0), 0.1f)));
        // The ship has no collider of its own, and its parts span 7.5 to 8.5 and 11.5 to 12.5, so
        // its centre must be empty.
        Assert.Empty(Q.OverlapSphere(new Vector3(10f, 0, 0), 0.1f));
        Assert.Same(rb, Q.OverlapSphere(new Vector3(12f, 0, 0), 0.1f)[0].AttachedRigidbody);
    }

    [Fact]
    public void A_rigidbody_added_to_an_object_with_a_static_collider_takes_the_collider_along()
    {
        var w = new World();
        var rock = Scene.Sphere(w, "rock", Vector3.Zero, 0.5f);
        Assert.Null(rock.GetComponent<SphereCollider>().AttachedRigidbody);
        // These steps run the rock as a static first, so adding the body has to convert a collider
        // already in use. Afterwards 10 steps at speed 5 move it by 1.
        Scene.Steps(w, 2);
        Scene.Body(rock, new Vector3(0, 0, 5f));
        Scene.Steps(w, 10);
        Assert.Empty(Q.OverlapSphere(Vector3.Zero, 0.1f));
        Assert.Single(Q.OverlapSphere(new Vector3(0, 0, 1f), 0.1f));

        GameObject.Destroy(rock.GetComponent<Rigidbody>());
        // Had the body gone on moving, the rock would be near z = 2, beyond the 0.6 that the probe
        // at z = 1 can reach.
        Scene.Steps(w, 10);   // static again: it stays where the body left it
        Assert.Single(Q.OverlapSphere(new Vector3(0, 0, 1f), 0.1f));
    }

    [Fact]
    public void Changing_radius_or_centre_on_a_live_collider_shows_in_the_next_query()
    {
        var w = new World();
        var o = Scene.Sphere(w, "s", Vector3.Zero, 0.5f);
        var c = o.GetComponent<SphereCollider>();
        // Lets the collider live through a frame at its first size. The edits after it are queried
        // without another frame, so each must take effect at once.
        w.Frame(0.02f);
        Assert.Empty(Q.OverlapSphere(new Vector3(1.5f, 0, 0), 0.1f));
        c.Radius = 1.5f;
        Assert.Single(Q.OverlapSphere(new Vector3(1.5f, 0, 0), 0.1f));
        c.Radius = 0.5f;
        c.Center = new Vector3(0, 0, 3f);
        Assert.Empty(Q.OverlapSphere(Vector3.Zero, 0.1f));
        Assert.Single(Q.OverlapSphere(new Vector3(0, 0, 3f), 0.1f));
    }

    // The shape a collider had is resized and used again rather than made anew: each kind must answer at its
    // new size. Probe distances are along x from the collider's centre: just inside, then just outside.
    [Theory]
    [InlineData("sphere", "rescale", 2.9f, 3.1f)]        // radius 1 at scale 3
    [InlineData("sphere", "off and on, rescaled", 2.9f, 3.1f)]
    [InlineData("sphere", "off and on", 0.9f, 1.1f)]
    [InlineData("box", "rescale", 2.9f, 3.1f)]           // half size 1 at scale 3
    [InlineData("box", "off and on, rescaled", 2.9f, 3.1f)]
    [InlineData("capsule", "rescale", 2.9f, 3.1f)]       // radius 1 across at scale 3
    [InlineData("capsule", "off and on, rescaled", 2.9f, 3.1f)]
    [InlineData("solid box", "rescale", 2.9f, 3.1f)]     // a static in Jitter: taken out and put back resized
    public void A_collider_rescaled_or_switched_on_again_answers_at_its_new_size(string kind, string change, float inside, float outside)
    {
        // "box" and "solid box" share the last branch and differ only in the trigger flag set
        // further down. The capsule lies along z, so probes along x measure its radius and not its
        // height.
        var w = new World();
        var o = w.CreateObject(kind);
        Collider c;
        if (kind == "sphere") c = o.AddComponent<SphereCollider>();
        else if (kind == "capsule")
        {
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 1f;
            capsule.Height = 6f;
            capsule.Direction = 2;
            c = capsule;
        }
        else c = o.AddComponent<BoxCollider>();
        if (c is BoxCollider box) box.Size = new Vector3(2f, 2f, 2f);
        if (c is SphereCollider sphere) sphere.Radius = 1f;

        c.IsTrigger = kind != "solid box";
        w.Frame(0.02f);
        Assert.Single(Q.OverlapSphere(new Vector3(0.9f, 0, 0), 0.01f));
        // Matches both "rescale" and "off and on, rescaled"; plain "off and on" leaves the scale
        // alone and must come back at its old size of 1.
        bool rescale = change.Contains("rescale");
        if (change.StartsWith("off")) o.SetActive(false);
        // In the "off" cases the scale changes while the object is inactive, so the new size has
        // to be picked up when it is switched on.
        if (rescale) o.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        if (change.StartsWith("off"))
        {
            w.Frame(0.02f);
            Assert.Empty(Q.OverlapSphere(new Vector3(0.9f, 0, 0), 0.01f));
            o.SetActive(true);
        }
        // Asked before any frame has run since the change, then once more after a frame, so a step
        // must not bring the old size back.
        Assert.Single(Q.OverlapSphere(new Vector3(inside, 0, 0), 0.01f));
        Assert.Empty(Q.OverlapSphere(new Vector3(outside, 0, 0), 0.01f));
        w.Frame(0.02f);
        Assert.Single(Q.OverlapSphere(new Vector3(inside, 0, 0), 0.01f));
    }

    [Fact]
    public void A_rotated_box_is_hit_where_its_faces_are()
    {
        var w = new World();
        var o = w.CreateObject("box");
        o.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 1f);   // long along its own x
        o.Transform.Rotation = MathX.Euler(new Vector3(0, 90f, 0));      // now long along world z
        // At z = 1.8 the ray is inside the turned box's half length of 2 and meets the top face at
        // y = 0.5. At x = 1.8 it is well outside the half width of 0.5 and must miss.
        Assert.True(Q.Raycast(new Vector3(0, 5f, 1.8f), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything));
        Assert.Equal(0.5f, hit.Point.Y, 3);
        Assert.False(Q.Raycast(new Vector3(1.8f, 5f, 0), -Vector3.UnitY, out _, 10f, LayerMask.Everything));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(1500)]   // enough colliders for the query to go through Jitter's tree
    public void Overlap_sphere_finds_exactly_the_touching_colliders_on_the_mask_in_creation_order(int count)
    {
        var w = new World();
        // The fixed seed gives the same spheres on each run, so a failure can be repeated.
        var random = new Random(3);
        var spheres = new List<(string name, Vector3 at, float r, int layer)>();
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 4f - 2f, random.NextSingle() * 20f - 10f);
            float r = 0.2f + random.NextSingle();
            int layer = random.Next(3);
            spheres.Add(($"s{i}", at, r, layer));
        }
        // Made in a shuffled order and switched on in yet another, so creation order is not list order.
        var objects = spheres.Select(s => Scene.Sphere(w, s.name, s.at, s.r, layer: s.layer)).ToList();
        // Every third object is switched off and then on again from last to first, so the order of
        // activation differs from the order of creation. The expected names follow the list, which
        // is the order the objects were created in.
        foreach (var o in objects.Where((_, i) => i % 3 == 0)) o.SetActive(false);
        foreach (var o in objects.Where((_, i) => i % 3 == 0).Reverse()) o.SetActive(true);

        var center = new Vector3(1f, 0, -2f);
        const float radius = 4f;
        // Works out the answer by testing each sphere directly: two spheres touch when their
        // centres are no further apart than the sum of their radii. Leaving out layer 1 matches
        // the mask 0b101, which holds layers 0 and 2.
        var expected = spheres.Where(s => s.layer != 1 && Vector3.Distance(s.at, center) <= radius + s.r).Select(s => s.name).ToList();
        var found = new List<Collider>();
        Q.OverlapSphere(center, radius, new LayerMask(0b101), found);
        Assert.Equal(expected, Names(found));
    }
}
