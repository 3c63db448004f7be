using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>
/// A bare world with the player's plane at the origin, a prop template with a clearance sphere on its own layer,
/// and generators placed as a test needs them; with <c>pool</c>, the level's pool too, which keeps old props for
/// later fields. Every frame is one physics step.
/// </summary>
sealed class PropWorld
{
    public const float Dt = 0.02f;
    public const int PropLayer = 12;

    public readonly World World;
    public readonly GameObject Prop, BigProp;
    public PlanePlayer Player;

    public PropWorld(int seed = 3, bool pool = false)
    {
        World = new World(new WorldOptions { Seed = seed, FixedDeltaTime = Dt });
        Prop = Template("tree", 2f);
        BigProp = Template("barn", 5f);
        World.Build(() =>
        {
            var plane = new GameObject("Player") { Tag = "Player" };
            Player = plane.AddComponent<PlanePlayer>();
            if (pool) new GameObject("Pool").AddComponent<Pool>();
        });
    }

    static GameObject Template(string name, float clearance)
    {
        var t = World.CreateTemplate(name);
        t.Layer = PropLayer;
        var sphere = t.AddComponent<SphereCollider>();
        sphere.Radius = clearance;
        sphere.IsTrigger = true;
        t.AddComponent<MeshRenderer>().Model = name;
        return t;
    }

    public RandomPropGenerator Generator(Vector3 at, bool isCenter = false, float sizeX = 60f, float sizeZ = 40f,
        int count = 8, GameObject[] props = null, float sizeY = 0f, LayerMask? mask = null)
    {
        RandomPropGenerator g = null;
        World.Build(() =>
        {
            var o = new GameObject("Props");
            o.Transform.Position = at;
            g = o.AddComponent<RandomPropGenerator>()
                .Set("isCenter", isCenter)
                .Set("fieldsizeX", sizeX)
                .Set("fieldsizeY", sizeY)
                .Set("fieldsizeZ", sizeZ)
                .Set("propsLayer", mask ?? new LayerMask(1 << PropLayer))
                .Set("PropsList", props ?? new[] { Prop, BigProp })
                .Set("propNumberMax", count);
        });
        return g;
    }

    public PropWorld Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(Dt);
        return this;
    }

    /// <summary>Live copies of the prop templates standing in the scene (not those the pool keeps switched off).</summary>
    public List<GameObject> LiveProps()
        => World.Objects.Where(o => o.Exists() && o.ActiveInHierarchy && o.Layer == PropLayer && o.GetComponent<MeshRenderer>() != null).ToList();
}

public class PropFieldTests
{
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, 500f)]
    [InlineData(4, -30f)]
    public void A_fixed_field_scatters_once_within_its_rectangle_at_its_height_and_the_generator_leaves(int seed, float sizeY)
    {
        var w = new PropWorld(seed);
        var at = new Vector3(100f, -14f, 40f);
        var g = w.Generator(at, isCenter: true, sizeX: 60f, sizeZ: 40f, count: 8, sizeY: sizeY);
        var generator = g.GameObject;
        w.Step();

        Assert.False(generator.Exists());
        Assert.DoesNotContain(generator, w.World.Objects);
        var props = w.LiveProps();
        Assert.InRange(props.Count, 8, 13);
        foreach (var p in props)
        {
            var pos = p.Transform.Position;
            // fieldsizeY plays no part: every prop stands at the generator's own height.
            Assert.Equal(at.Y, pos.Y);
            Assert.InRange(pos.X, at.X - 30f, at.X + 30f);
            Assert.InRange(pos.Z, at.Z - 20f, at.Z + 20f);
            Assert.Null(p.Transform.Parent);
        }

        // The props stay for good, and nothing scatters again.
        w.Step(200);
        Assert.Equal(props, w.LiveProps());
    }

    [Fact]
    public void Props_keep_their_clearance_when_the_field_has_room_and_are_all_placed_when_it_has_none()
    {
        var roomy = new PropWorld(5);
        roomy.Generator(new Vector3(0, -14, 0), isCenter: true, sizeX: 150f, sizeZ: 150f, count: 30);
        roomy.Step();
        var props = roomy.LiveProps();
        for (int i = 0; i < props.Count; i++)
            for (int j = i + 1; j < props.Count; j++)
            {
                float need = props[i].GetComponent<SphereCollider>().Radius + props[j].GetComponent<SphereCollider>().Radius;
                Assert.True(Vector3.Distance(props[i].Transform.Position, props[j].Transform.Position) >= need,
                    $"{props[i].Name} and {props[j].Name} overlap");
            }

        // A field far too small for its props never stalls: every drawn prop is placed.
        var crowded = new PropWorld(6);
        var g = crowded.Generator(new Vector3(0, -14, 0), sizeX: 2f, sizeZ: 2f, count: 20);
        crowded.Step();
        Assert.InRange(g.Props.Count, 20, 25);
        Assert.Equal(g.Props.Count, crowded.LiveProps().Count);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(PropWorld.PropLayer, true)]
    public void Only_colliders_on_the_props_layers_take_up_room(int blockerLayer, bool changesPlacement)
    {
        // The same seed scatters the same field, unless something on the mask's layers is in the way: a slab
        // over the whole field on another layer changes nothing, one on the props' layer refuses every spot.
        List<Vector3> Scatter(int? layer)
        {
            var w = new PropWorld(8);
            if (layer != null)
                w.World.Build(() =>
                {
                    var slab = new GameObject("Slab") { Layer = layer.Value };
                    slab.Transform.Position = new Vector3(0, -14, 0);
                    slab.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
                });
            w.Generator(new Vector3(0, -14, 0), isCenter: true, sizeX: 60f, sizeZ: 60f, count: 10);
            w.Step();
            return w.LiveProps().Select(p => p.Transform.Position).ToList();
        }
        var free = Scatter(null);
        var blocked = Scatter(blockerLayer);
        Assert.Equal(free.Count, blocked.Count);
        Assert.Equal(changesPlacement, !free.SequenceEqual(blocked));
    }

    [Fact]
    public void A_travelling_field_renews_once_carried_more_than_twice_its_start_distance_and_only_the_new_props_remain()
    {
        var w = new PropWorld();
        // 30 units from the plane: it renews past 60.
        var g = w.Generator(new Vector3(0, 0, 30));
        w.Step();
        Assert.Equal(60f, g.RenewDistance, 3);
        var first = g.Props.ToList();
        Assert.Equal(first, w.LiveProps());

        g.Transform.Position = new Vector3(0, 0, 30 + 59.9f);
        w.Step(5);
        Assert.Equal(1, g.FieldsScattered);
        Assert.Equal(first, g.Props);
        Assert.Equal(new Vector3(0, 0, 30), g.FieldCentre);

        g.Transform.Position = new Vector3(0, 0, 30 + 60.5f);
        w.Step();
        Assert.Equal(2, g.FieldsScattered);
        Assert.Equal(new Vector3(0, 0, 90.5f), g.FieldCentre);
        // Each old prop is gone, or re-placed as one of the new field's.
        Assert.All(first, p => Assert.True(g.Props.Contains(p) || (!p.Exists() && !w.World.Objects.Contains(p)), p.Name));
        var live = w.LiveProps();
        Assert.Equal(g.Props.OrderBy(p => p.GetHashCode()), live.OrderBy(p => p.GetHashCode()));
        Assert.All(live, p => Assert.InRange(p.Transform.Position.Z, 90.5f - 20f, 90.5f + 20f));
        // The start distance is measured once: the plane's later moves do not change it.
        w.Player.Transform.Position = new Vector3(500, 0, 0);
        w.Step();
        Assert.Equal(60f, g.RenewDistance, 3);
    }

    [Theory]
    [InlineData(3, false, 200f)]
    [InlineData(11, false, 200f)]
    [InlineData(3, true, 200f)]
    [InlineData(11, true, 200f)]
    [InlineData(3, true, 61f)]    // side by side across the field's width: old props still refuse spots of the new one
    [InlineData(11, true, 61f)]
    public void A_renewal_that_re_places_old_props_lays_the_field_fresh_copies_would(int seed, bool pool, float hopLength)
    {
        // Worlds from one seed; in the last the old props are destroyed by hand before the renewal, so it has none
        // to re-place and copies every prop anew. With the level's pool, props left over from one field are kept
        // and served to a later one. All must end with the same props, posed the same.
        (List<GameObject> first, List<GameObject> renewed, int made) Renew(bool dropOld)
        {
            var w = new PropWorld(seed, pool && !dropOld);
            foreach (var t in new[] { w.Prop, w.BigProp })
                t.AddComponent<PropVariety>().Set("minScale", 0.6f).Set("maxScale", 1.7f);
            var g = w.Generator(new Vector3(0, 0, 30), count: 10);
            w.Step();
            var first = g.Props.ToList();
            var made = new HashSet<GameObject>(first);
            if (dropOld) foreach (var p in first) GameObject.Destroy(p);
            for (int hop = 1; hop <= 3; hop++)
            {
                g.Transform.Position = hopLength > 100f ? new Vector3(0, 0, 30 + hop * hopLength) : new Vector3(hop * hopLength, 0, 30);
                w.Step();
                made.UnionWith(g.Props);
            }
            Assert.Equal(4, g.FieldsScattered);
            Assert.Equal(g.Props.OrderBy(p => p.GetHashCode()), w.LiveProps().OrderBy(p => p.GetHashCode()));
            return (first, g.Props.ToList(), made.Count);
        }
        var (reusedFirst, reused, madeReusing) = Renew(dropOld: false);
        var (_, copied, madeCopying) = Renew(dropOld: true);
        Assert.Contains(reused, reusedFirst.Contains);
        // Kept by the pool, props left over by one field serve the next: fewer are made than copying each anew.
        if (pool) Assert.True(madeReusing < madeCopying, $"{madeReusing} props made with the pool, {madeCopying} copying each anew");
        Assert.Equal(copied.Count, reused.Count);
        for (int i = 0; i < copied.Count; i++)
        {
            Assert.Equal(copied[i].Name, reused[i].Name);
            Assert.Equal(copied[i].Transform.Position, reused[i].Transform.Position);
            Assert.Equal(copied[i].Transform.Rotation, reused[i].Transform.Rotation);
            Assert.Equal(copied[i].Transform.LocalScale, reused[i].Transform.LocalScale);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_prop_switched_off_and_on_again_by_anything_but_the_pool_keeps_its_look(bool pool)
    {
        var w = new PropWorld(pool: pool);
        w.Prop.AddComponent<PropVariety>().Set("minScale", 0.6f).Set("maxScale", 1.7f);
        var g = w.Generator(new Vector3(0, 0, 30), props: new[] { w.Prop });
        w.Step();
        foreach (var p in g.Props)
        {
            var (rotation, scale) = (p.Transform.Rotation, p.Transform.LocalScale);
            p.SetActive(false);
            p.SetActive(true);
            Assert.Equal((rotation, scale), (p.Transform.Rotation, p.Transform.LocalScale));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Repeated_renewals_never_let_the_props_pile_up(bool pool)
    {
        var w = new PropWorld(pool: pool);
        var g = w.Generator(new Vector3(10, 0, 0), count: 6);
        w.Step();
        int objects = w.World.ObjectCount;
        for (int hop = 1; hop <= (pool ? 100 : 40); hop++)
        {
            g.Transform.Position = new Vector3(10 + hop * 25f, 0, 0);
            w.Step();
            Assert.Equal(hop + 1, g.FieldsScattered);
            Assert.InRange(g.Props.Count, 6, 11);
            Assert.All(g.Props, p => Assert.True(p.Exists()));
            Assert.Equal(g.Props.Count, w.LiveProps().Count);
            // The pool keeps the props a field left over until one needs them, never more of a template than two
            // fields hold (the old still stands while the new is laid): 2 templates x 2 fields x 11 at most.
            Assert.InRange(w.World.ObjectCount, objects - 5, objects + (pool ? 44 : 5));
        }
    }

    [Fact]
    public void A_generator_that_starts_on_the_plane_renews_whenever_it_moves_at_all_and_never_while_still()
    {
        var w = new PropWorld();
        var g = w.Generator(Vector3.Zero, count: 4);
        w.Step();
        Assert.Equal(0f, g.RenewDistance);
        w.Step(10);
        Assert.Equal(1, g.FieldsScattered);
        for (int i = 1; i <= 5; i++)
        {
            g.Transform.Position = new Vector3(0.01f * i, 0, 0);
            w.Step();
            Assert.Equal(1 + i, g.FieldsScattered);
        }
        w.Step(10);
        Assert.Equal(6, g.FieldsScattered);
    }

    [Fact]
    public void A_field_without_templates_scatters_nothing_and_does_not_hang()
    {
        var w = new PropWorld();
        var g = w.Generator(new Vector3(0, 0, 20), props: Array.Empty<GameObject>());
        w.Step();
        Assert.Empty(g.Props);
        Assert.Empty(w.LiveProps());
    }
}

public class PropFieldMergeTests
{
    static List<MeshRenderer> Renderers(IEnumerable<GameObject> props)
        => props.SelectMany(p => p.GetComponentsInChildren<MeshRenderer>()).ToList();

    static void AssertGroupHolds(RandomPropGenerator g)
    {
        var members = g.Statics.Chunks.SelectMany(c => c.Members).ToList();
        Assert.Equal(Renderers(g.Props).OrderBy(r => r.GetHashCode()), members.OrderBy(r => r.GetHashCode()));
        Assert.All(members, r => Assert.Same(g.Statics, r.StaticChunk.Group));
    }

    [Fact]
    public void A_travelling_fields_props_stand_merged_until_it_renews_and_then_the_new_fields_props_do()
    {
        var w = new PropWorld();
        // A prop whose model sits on a child, as the fields' and ponds' do.
        var pond = World.CreateTemplate("pond");
        pond.Layer = PropWorld.PropLayer;
        pond.AddComponent<SphereCollider>().Radius = 3f;
        var water = new GameObject("Model");
        water.Transform.SetParent(pond.Transform, worldPositionStays: false);
        water.AddComponent<MeshRenderer>().Model = "pond";
        var g = w.Generator(new Vector3(0, 0, 30), count: 10, props: new[] { w.Prop, w.BigProp, pond });
        w.Step();
        Assert.Contains(Renderers(g.Props), r => r.Transform.Parent != null);
        AssertGroupHolds(g);
        Assert.Contains(g.Statics, w.World.Render.StaticGroups);
        var versions = g.Statics.Chunks.Select(c => c.Version).ToList();

        // Frames without a renewal change no chunk: nothing for the host to rebuild.
        w.Step(20);
        Assert.Equal(versions, g.Statics.Chunks.Select(c => c.Version).ToList());

        var old = g.Props.ToList();
        for (int hop = 1; hop <= 3; hop++)
        {
            g.Transform.Position = new Vector3(0, 0, 30 + hop * 200f);
            w.Step();
            Assert.Equal(hop + 1, g.FieldsScattered);
            AssertGroupHolds(g);
        }
        // Props of the old fields that were not re-placed are gone, and out of every chunk.
        var gone = Renderers(old.Where(p => !g.Props.Contains(p)));
        Assert.All(gone, r => Assert.Null(r.StaticChunk));
    }

    [Theory]
    [InlineData(60f, 40f, 4)]      // a field as wide as the levels' ones: a few chunks, none wider than the view's leaving out needs
    [InlineData(240f, 240f, 49)]   // a wide field cut into as many squares
    [InlineData(30f, 30f, 1)]      // a small field is one
    public void A_field_is_cut_into_chunks_no_wider_than_the_view_can_leave_out(float sizeX, float sizeZ, int mostChunks)
    {
        var w = new PropWorld();
        var g = w.Generator(new Vector3(0, 0, 30), sizeX: sizeX, sizeZ: sizeZ, count: 40);
        w.Step();
        AssertGroupHolds(g);
        var used = g.Statics.Chunks.Where(c => c.Members.Count > 0).ToList();
        Assert.InRange(used.Count, 1, mostChunks);
        if (mostChunks > 1) Assert.True(used.Count > 1);
        Assert.InRange(g.Statics.ChunkSize, 1f, 40f);
        Assert.All(g.Statics.Chunks, c => Assert.All(c.Members, r =>
            Assert.True(Vector3.Distance(r.Transform.Position, c.Center) + r.WorldBoundsRadius <= c.Radius + 1e-3f)));
    }

    [Fact]
    public void A_fixed_fields_props_stay_merged_after_its_generator_is_gone_and_a_sparse_field_is_not_merged()
    {
        var w = new PropWorld();
        var fixedField = w.Generator(new Vector3(100, 0, 40), isCenter: true, count: 6);
        var sparse = w.Generator(new Vector3(-100, 0, 40), isCenter: true, count: 0);
        w.Step();
        Assert.False(fixedField.GameObject.Exists());
        var group = fixedField.Statics;
        Assert.Equal(fixedField.Props.Count, group.Count);
        Assert.Contains(group, w.World.Render.StaticGroups);
        w.Step(10);
        Assert.Equal(fixedField.Props.Count, group.Count);

        Assert.Null(sparse.Statics);
        Assert.All(Renderers(sparse.Props), r => Assert.Null(r.StaticChunk));
    }
}
