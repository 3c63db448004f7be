/*
 * Checks that objects carried by GridFollow jump in whole cells to stay around the plane. Ring
 * builds nine prop fields that share one cell size and differ in slot, and the first test flies
 * the plane a long way, checking after each frame where the tiles stand, that their fields were
 * renewed there, and that the number of objects stays steady. The second test uses lone tiles and
 * random leaps to check height, grid alignment and the starting offset.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class GridFollowTests
{
    const float Cell = 70f;
    const float FieldHeight = -14f;

    // A ring of 3 x 3 travelling fields, each carried by a grid follower in its own slot, as the levels use them.
    static List<RandomPropGenerator> Ring(PropWorld w, int count = 6)
    {
        var ring = new List<RandomPropGenerator>();
        w.World.Build(() =>
        {
            for (int x = -1; x <= 1; x++)
                for (int z = -1; z <= 1; z++)
                {
                    var o = new GameObject($"Tile{x}{z}");
                    // All nine start at the same point; the slot numbers alone spread them into a
                    // ring.
                    o.Transform.Position = new Vector3(0, FieldHeight, 0);
                    o.AddComponent<GridFollow>().Set("cellSize", Cell).Set("tiles", 3).Set("slotX", x).Set("slotZ", z);
                    ring.Add(o.AddComponent<RandomPropGenerator>()
                        .Set("fieldsizeX", Cell).Set("fieldsizeZ", Cell)
                        .Set("propsLayer", new LayerMask(1 << PropWorld.PropLayer))
                        .Set("PropsList", new[] { w.Prop, w.BigProp })
                        .Set("propNumberMax", count));
                }
        });
        return ring;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(37f, -12f)]
    public void A_ring_of_fields_keeps_the_plane_surrounded_however_far_it_flies_and_holds_a_steady_number_of_props(float startX, float startZ)
    {
        var w = new PropWorld();
        // A start at x = 37 lies past half a cell (35): a ring left centred on 0 would have its
        // far row at -70, 107 units away and beyond the 105 allowed.
        w.Player.Transform.Position = new Vector3(startX, 0, startZ);
        var ring = Ring(w);
        w.Step();
        Assert.All(ring, g => Assert.Equal(1, g.FieldsScattered));
        int objects = w.World.ObjectCount;

        // Out along a diagonal, a long way back along x, then a loop: every crossing of a cell line jumps a row.
        var path = new List<Vector3>();
        for (int i = 0; i < 800; i++) path.Add(new Vector3(startX + i * 3f, 0, startZ + i * 2f));
        var turn = path[^1];
        for (int i = 0; i < 1500; i++) path.Add(turn + new Vector3(-i * 4f, 0, 0));
        var loop = path[^1];
        // Sine and one minus cosine are both 0 at i = 0, so the loop begins exactly where the
        // straight leg ended.
        for (int i = 0; i < 600; i++) path.Add(loop + new Vector3(200f * MathF.Sin(i * 0.01f), 0, 200f * (1f - MathF.Cos(i * 0.01f))));

        int renewals = 0;
        foreach (var at in path)
        {
            w.Player.Transform.Position = at;
            w.Step();
            foreach (var g in ring)
            {
                // The limit is one cell for the slot plus half a cell for the plane's place within
                // its own: 70 + 35 = 105.
                var p = g.Transform.Position;
                // Each slot stays within one and a half cells of the plane, so a renewed field is never under it...
                Assert.InRange(p.X - at.X, -1.5f * Cell - 0.01f, 1.5f * Cell + 0.01f);
                Assert.InRange(p.Z - at.Z, -1.5f * Cell - 0.01f, 1.5f * Cell + 0.01f);
                Assert.Equal(FieldHeight, p.Y);
                // ...and every jump of a slot renews its field where it landed.
                Assert.Equal(p, g.FieldCentre);
            }
            // A field holds 6 to 11 props, so nine fields can differ from their first count by at
            // most 9 x 5 = 45.
            Assert.InRange(w.World.ObjectCount, objects - 45, objects + 45);
        }
        // The first scatter is not a renewal, hence the minus one.
        foreach (var g in ring) renewals += g.FieldsScattered - 1;
        Assert.True(renewals > 100, $"only {renewals} renewals");

        // The nine cells round the plane hold props wherever it ended up.
        var end = path[^1];
        var props = w.LiveProps();
        for (int x = -1; x <= 1; x++)
            for (int z = -1; z <= 1; z++)
            {
                var c = new Vector3(end.X + x * Cell, FieldHeight, end.Z + z * Cell);
                Assert.Contains(props, p => Vector3.Distance(p.Transform.Position, c) < Cell);
            }
        // Despite its name, propNumberMax is not the upper limit here: a value of 6 allows 6 to 11
        // props a field, 54 to 99 in all.
        Assert.InRange(props.Count, 9 * 6, 9 * 11);
    }

    [Fact]
    public void One_tile_stays_over_the_planes_cell_keeping_its_height_and_the_offset_it_was_placed_at()
    {
        var w = new PropWorld();
        w.Player.Transform.Position = new Vector3(0, 0, 0);
        Transform ground = null, spawners = null;
        w.World.Build(() =>
        {
            var o = new GameObject("Ground");
            o.Transform.Position = new Vector3(0, -14.05f, 0);
            o.AddComponent<GridFollow>().Set("cellSize", 100f);
            ground = o.Transform;
            var s = new GameObject("Spawners");
            s.Transform.Position = new Vector3(30, 0, -20);
            s.AddComponent<GridFollow>().Set("cellSize", 100f);
            spawners = s.Transform;
        });
        w.Step();
        var rand = new System.Random(2);
        for (int i = 0; i < 200; i++)
        {
            // Places up to 10000 units out on each axis lie many cells apart, so a tile must reach
            // the right cell in one Step, not one cell at a time.
            var at = new Vector3((float)(rand.NextDouble() - 0.5) * 20000f, 0, (float)(rand.NextDouble() - 0.5) * 20000f);
            w.Player.Transform.Position = at;
            w.Step();
            var p = ground.Position;
            Assert.InRange(p.X - at.X, -50.01f, 50.01f);
            Assert.InRange(p.Z - at.Z, -50.01f, 50.01f);
            Assert.Equal(-14.05f, p.Y);
            Assert.Equal(0f, p.X % 100f, 2);
            // The spawners keep their offset of (30, -20) from the ground tile after each leap, so
            // both change cells together; 14.05 is the difference between their fixed heights.
            Assert.Equal(new Vector3(30, 14.05f, -20), spawners.Position - p);
        }
    }
}
