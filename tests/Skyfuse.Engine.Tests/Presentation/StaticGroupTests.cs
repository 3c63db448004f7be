/*
 * Checks how still renderers are merged into chunks, so that a host drawing them can keep what it
 * built until a chunk's Version changes. StillField supplies the world, a camera, a group with
 * cells of 10 units and the props. Tests add props to a group, step a frame, then look at chunk
 * membership, versions and visibility. A member that moves or changes its look drops out of its
 * chunk and stays out until it is added again. A group is listed in Render.StaticGroups only while
 * it has members.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests;

/// <summary>A world with a camera at the origin looking along +z and a field of props in front of it, grouped as
/// standing still in chunks of 10 units laid out from (0, 0, 20).</summary>
sealed class StillField
{
    public readonly World World = new();
    public readonly StaticGroup Group = new(10f) { Origin = new Vector3(0f, 0f, 20f) };
    /// <summary>
    /// Props in the order they were made, including those never added to the group, since tests
    /// pick them by index.
    /// </summary>
    public readonly List<MeshRenderer> Props = new();

    public StillField()
    {
        var cam = World.CreateObject("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        World.UI.SetCanvasSize(1000, 1000);
    }

    /// <summary>
    /// Makes a prop at height 0 without adding it to the group. Tests call Group.Add themselves, as
    /// some need it refused, delayed or put in another group.
    /// </summary>
    public MeshRenderer Prop(float x, float z, float radius = 1f)
    {
        var o = World.CreateObject("prop");
        o.Transform.Position = new Vector3(x, 0f, z);
        var r = o.AddComponent<MeshRenderer>();
        r.BoundsRadius = radius;
        Props.Add(r);
        return r;
    }

    public StillField Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Frame(0.02f);
        return this;
    }

    /// <summary>
    /// Takes a copy of the versions in chunk order, so two snapshots can be compared index by
    /// index.
    /// </summary>
    public int[] Versions() => Group.Chunks.Select(c => c.Version).ToArray();
}

public class StaticGroupTests
{
    [Fact]
    public void Members_are_split_into_chunks_by_cell_from_the_origin_and_each_chunk_holds_its_members_spheres()
    {
        var f = new StillField();
        var a = f.Prop(1f, 21f); var b = f.Prop(9f, 29f, 2f);   // cell (0, 0)
        var c = f.Prop(11f, 21f);                             // cell (1, 0)
        // The cell is the offset from the origin divided by 10 and rounded down: x = -3 gives -1
        // and z = 35 gives (35 - 20) / 10 = 1. Rounding toward zero would put x into cell 0.
        var d = f.Prop(-3f, 35f, 3f);                         // cell (-1, 1)
        foreach (var r in f.Props) Assert.True(f.Group.Add(r));
        f.Frame();

        Assert.Equal(4, f.Group.Count);
        Assert.Equal(3, f.Group.Chunks.Count);
        Assert.Same(a.StaticChunk, b.StaticChunk);
        Assert.NotSame(a.StaticChunk, c.StaticChunk);
        Assert.NotSame(c.StaticChunk, d.StaticChunk);
        foreach (var r in f.Props)
        {
            var chunk = r.StaticChunk;
            Assert.Contains(r, chunk.Members);
            // The distance to the member's centre plus its own radius must fit in the chunk's
            // sphere. Otherwise culling the chunk could drop a member that is partly in view.
            float reach = Vector3.Distance(r.Transform.Position, chunk.Center) + r.WorldBoundsRadius;
            Assert.True(reach <= chunk.Radius + 1e-4f, $"a member reaches {reach}, its chunk {chunk.Radius}");
        }
        Assert.Contains(f.Group, f.World.Render.StaticGroups);
    }

    [Fact]
    public void A_chunk_changes_only_when_its_members_do_so_the_host_rebuilds_nothing_while_the_field_stands()
    {
        var f = new StillField();
        // The props stand at x = 0, 4, 8, 12, 16 and 20, which fills three cells with 3, 2 and 1
        // members.
        for (int i = 0; i < 6; i++) f.Group.Add(f.Prop(i * 4f, 22f));
        f.Frame();
        var before = f.Versions();
        // Reading poses, the camera moving, frames passing: nothing a member does.
        f.World.Render.MainCamera.Transform.Position = new Vector3(3f, 1f, -2f);
        f.Frame(30);
        Assert.Equal(before, f.Versions());

        // Prop 5 is alone in its cell, so moving it empties that chunk.
        f.Props[5].Transform.Position += new Vector3(0f, 0f, 1f);
        f.Frame();
        var after = f.Versions();
        // Exactly one version may differ. The emptied chunk must therefore still be in the list,
        // as it is the one whose version changed.
        Assert.Single(Enumerable.Range(0, after.Length), i => after[i] != before[i]);
    }

    /// <summary>
    /// Each row pairs a label, shown when an assertion fails, with one change that must make a
    /// member leave. The row that moves the parent needs a renderer that has one.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>> Changes => new()
    {
        { "moved", r => r.Transform.Position += new Vector3(0.5f, 0f, 0f) },
        { "turned", r => r.Transform.Rotate(new Vector3(0f, 30f, 0f)) },
        { "resized", r => r.Transform.LocalScale = new Vector3(2f) },
        { "carried by its parent", r => r.Transform.Parent.Position += new Vector3(0f, 1f, 0f) },
        { "given other materials", r => r.Materials = new[] { new Material("hit", Color.Red) } },
        { "flashing", r => r.EmissionBoost = new Color(1f, 1f, 1f) },
        { "rimmed", r => r.Outline = Color.White },
        { "drawn on top", r => r.DrawOnTop = true },
        { "another model", r => r.Model = "other" },
        { "disabled", r => r.Enabled = false },
        { "switched off", r => r.GameObject.SetActive(false) },
        { "destroyed", r => GameObject.Destroy(r.GameObject) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_member_that_stops_standing_still_or_looking_the_same_leaves_and_its_chunk_changes(string what, Action<MeshRenderer> change)
    {
        var f = new StillField();
        var parent = f.World.CreateObject("holder");
        parent.Transform.Position = new Vector3(2f, 0f, 22f);
        var child = f.World.CreateObject("prop");
        // The child sits at the holder's position, (2, 0, 22), in the same cell as the other prop.
        // The move by 0.5 keeps it in that cell, so it leaves because it moved and not because it
        // crossed a border.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var member = child.AddComponent<MeshRenderer>();
        member.Model = "tree";
        var other = f.Prop(4f, 23f);
        f.Group.Add(member);
        f.Group.Add(other);
        f.Frame();
        // Taken from the prop that stays, because the changed member will have no chunk to ask
        // afterwards.
        var chunk = other.StaticChunk;
        int version = chunk.Version;

        change(member);
        f.Frame();

        Assert.True(member.StaticChunk == null, what);
        Assert.DoesNotContain(member, chunk.Members);
        Assert.Same(chunk, other.StaticChunk);
        // The chunk has lost a member, so its version must change even though the prop that stays
        // did nothing.
        Assert.NotEqual(version, chunk.Version);
        Assert.Equal(1, f.Group.Count);
        // Drawn on its own from now on: it has a visibility of its own like any renderer.
        if (member.IsActiveAndEnabled && !member.DrawOnTop) Assert.True(member.IsVisible, what);
    }

    [Fact]
    public void What_cannot_stand_still_is_never_merged()
    {
        var f = new StillField();
        var onBody = f.Prop(1f, 22f);
        onBody.GameObject.AddComponent<Rigidbody>();
        var riding = f.World.CreateObject("crate");
        // The crate has no body of its own but hangs under one, so it would be carried along
        // whenever that body moves.
        riding.Transform.SetParent(onBody.Transform, worldPositionStays: false);
        var ridingRenderer = riding.AddComponent<MeshRenderer>();
        var animated = f.Prop(2f, 22f);
        animated.GameObject.AddComponent<Animator>();
        var onTop = f.Prop(3f, 22f);
        onTop.DrawOnTop = true;
        var off = f.Prop(4f, 22f);
        off.GameObject.SetActive(false);
        var plain = f.Prop(5f, 22f);

        Assert.False(f.Group.Add(onBody));
        Assert.False(f.Group.Add(ridingRenderer));
        Assert.False(f.Group.Add(animated));
        Assert.False(f.Group.Add(onTop));
        Assert.False(f.Group.Add(off));
        // An ordinary prop in the same cell is accepted, so the refusals above come from the props
        // themselves and not from the place or the group.
        Assert.True(f.Group.Add(plain));
        Assert.Equal(1, f.Group.Count);
    }

    [Fact]
    public void A_chunk_out_of_view_is_not_seen_and_one_in_view_is()
    {
        var f = new StillField();
        var ahead = f.Prop(2f, 22f);
        var behind = f.Prop(2f, -40f);
        var far = f.Prop(0f, 5000f);
        f.Group.Add(ahead); f.Group.Add(behind); f.Group.Add(far);
        f.Frame();

        Assert.True(ahead.StaticChunk.IsVisible);
        Assert.False(behind.StaticChunk.IsVisible);
        Assert.False(far.StaticChunk.IsVisible);

        // A long, low chunk beside the view: its sphere reaches in, its box does not, and neither does any member.
        var aside = new StaticGroup(100f);
        // Spheres of radius 1 at z = 15 and 25 need a common sphere of about radius 6 around z =
        // 20, reaching in to about x = 11.3. A box around them stops at x = 16.3.
        var near = f.Prop(17.3f, 15f); var farther = f.Prop(17.3f, 25f);
        aside.Add(near); aside.Add(farther);
        f.Frame();
        var chunk = near.StaticChunk;
        Assert.Same(chunk, farther.StaticChunk);
        Assert.True(f.World.Render.View.Contains(chunk.Center, chunk.Radius));
        Assert.False(chunk.IsVisible);
        Assert.False(near.IsVisible || farther.IsVisible);
        // Moved a little toward the middle of the view, it is seen.
        near.Transform.Position = new Vector3(8f, 0f, 15f);
        // A moved member loses its place in the chunk, so near has to be added again at its new
        // position.
        aside.Add(near);
        f.Frame();
        Assert.True(near.IsVisible);
        Assert.True(near.StaticChunk.IsVisible);

        // Turned round, the camera sees the other one.
        f.World.Render.MainCamera.Transform.Rotation = MathX.Euler(new Vector3(0f, 180f, 0f));
        // The frame is needed for visibility to be worked out anew from the turned camera.
        f.Frame();
        Assert.False(ahead.StaticChunk.IsVisible);
        Assert.True(behind.StaticChunk.IsVisible);
    }

    [Theory]
    [InlineData(true, 4)]    // the grid laid from the field's corner each time: the same four cells
    [InlineData(false, 6)]   // a grid left where it was: the field's cells differ, but emptied chunks take them
    public void Renewing_a_field_far_and_often_reuses_its_chunks_and_an_empty_group_leaves_the_world(bool moveOrigin, int mostChunks)
    {
        var f = new StillField();
        for (int i = 0; i < 8; i++) f.Prop(0f, 0f);
        int most = 0;
        for (int renewal = 0; renewal < 40; renewal++)
        {
            // A field 20 wide, two chunks a side, renewed ever farther off.
            var centre = new Vector3(renewal * 137f, 0f, renewal * -59f);
            // The group is emptied before the grid and the props move, so no member is left in a
            // cell counted from the old origin. It leaves the world at once, without a frame.
            f.Group.Clear();
            Assert.Empty(f.World.Render.StaticGroups);
            if (moveOrigin) f.Group.Origin = centre - new Vector3(10f, 0f, 10f);
            for (int i = 0; i < f.Props.Count; i++)
            {
                // Seen from the moved origin, x is 1, 7, 13 or 19 and z is 5 or 15, which gives
                // two columns by two rows. With the origin left alone, the x values can straddle
                // three columns while z still takes two rows, hence at most six chunks.
                f.Props[i].Transform.Position = centre + new Vector3(-9f + (i % 4) * 6f, 0f, i < 4 ? -5f : 5f);
                Assert.True(f.Group.Add(f.Props[i]));
            }
            f.Frame();
            Assert.Equal(8, f.Group.Count);
            Assert.Equal(8, f.Group.Chunks.Sum(c => c.Members.Count));
            // Keeps the highest chunk count over all 40 renewals. Without reuse, a fixed grid
            // would pile up emptied chunks as the field travels on.
            most = Math.Max(most, f.Group.Chunks.Count);
        }
        if (moveOrigin) Assert.Equal(mostChunks, most);
        else Assert.InRange(most, 4, mostChunks);
        Assert.Contains(f.Group, f.World.Render.StaticGroups);

        // Members can also go one by one, and the group must leave the world when the last has
        // gone, just as after Clear.
        foreach (var r in f.Props) r.LeaveStatic();
        Assert.Equal(0, f.Group.Count);
        Assert.Empty(f.World.Render.StaticGroups);
    }

    [Fact]
    public void A_renderer_joins_one_group_at_a_time_and_a_scene_load_lets_every_member_go()
    {
        // Filled in by the "field" scene's builder, so it is null until LoadSceneNow(0) has run.
        MeshRenderer r = null;
        var first = new StaticGroup(10f);
        var second = new StaticGroup(10f);
        var scenes = new CodeScenes()
            .Add("field", w =>
            {
                var o = w.CreateObject("prop");
                r = o.AddComponent<MeshRenderer>();
            })
            .Add("empty", _ => { });
        var world = new World(new WorldOptions { Scenes = scenes });
        world.LoadSceneNow(0);
        Assert.True(first.Add(r));
        // Joining the second group takes the renderer out of the first with no explicit leave.
        // Drawing it from two groups would show it twice.
        Assert.True(second.Add(r));
        Assert.Equal(0, first.Count);
        Assert.Same(second, r.StaticChunk.Group);
        Assert.Equal(new[] { second }, world.Render.StaticGroups);

        SceneManager.LoadScene(1);
        // The scene change is checked after a frame. The test still holds the old renderer, which
        // must no longer point to a chunk.
        world.Frame(0.02f);
        Assert.Empty(world.Render.StaticGroups);
        Assert.Null(r.StaticChunk);
        Assert.Equal(0, second.Count);
    }
}
