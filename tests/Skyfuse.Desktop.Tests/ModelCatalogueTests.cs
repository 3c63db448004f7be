/*
 * Checks the geometry of the models that the catalogue builds in code: winding, normals, size,
 * origin and the fallback for unknown names. Models hold slots, and a slot lists positions,
 * normals and colours in step, with three entries in a row making a triangle. Most tests look
 * models up in a catalogue shared by their class, while a few build single shapes with
 * ModelBuilder to test the builder itself. The logging test builds its own catalogue so that its
 * count of log lines starts afresh.
 */
using System.Numerics;
using Skyfuse.Desktop;
using Skyfuse.Engine;
using Xunit;

public class ModelCatalogueTests
{
    /// <summary>
    /// Static because xunit makes a new instance of the class for each test case; this way the
    /// catalogue is built once for the whole class.
    /// </summary>
    static readonly ModelCatalogue Catalogue = ModelCatalogue.Build();

    /// <summary>
    /// Each name becomes a test case of its own, so a failure points at one model. A model missing
    /// from this list is not checked for winding.
    /// </summary>
    public static IEnumerable<object[]> Names() => new[]
    {
        "player_plane_1", "player_plane_2", "player_plane_3", "player_plane_4", "player_plane_5",
        "ally_plane_1", "ally_plane_2", "ally_plane_3", "ally_plane_4", "ally_plane_5",
        "enemy_scout", "enemy_heavy", "enemy_ace", "boss_1", "boss_2", "boss_3",
        "bullet_lv1", "bullet_lv2", "bullet_ally", "bullet_boss", "tracer", "hit_spark",
        "ground_tile", "tree_pine", "tree_round", "palm", "cactus", "rock", "rock_snow", "house", "barn", "field",
        "cloud", "iceberg", "island", "arrow", "coin", "walker", "ragdoll_torso", "ragdoll_head", "ragdoll_limb",
        "walker_a", "walker_b", "walker_c", "hero", "hero_chest", "hero_pelvis", "hero_head", "hero_arm", "hero_leg",
        "walker_a_chest", "walker_b_head", "walker_c_leg", "coin_bronze", "coin_silver", "coin_gold", "point_gem",
        "town_road", "town_paving", "town_puddle", "town_mud", "town_pond", "town_exit", "town_pad_grow", "town_pad_crowd",
        "town_pad_shop", "town_house", "town_shop", "town_block", "town_tree", "town_fence", "town_hedge", "town_bench",
        "town_lamp", "town_car", "town_fountain",
    }.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_named_model_is_built_with_outward_faces(string name)
    {
        Assert.True(Catalogue.Contains(name));
        var m = Catalogue.Get(name);
        Assert.True(m.TriangleCount > 0);
        Assert.True(m.BoundsRadius > 0.05f && float.IsFinite(m.BoundsRadius));
        foreach (var slot in m.Slots)
        {
            // Normals and colours are looked up by the position's index, so lists of unequal
            // length would put them on the wrong corners.
            Assert.Equal(slot.Positions.Count, slot.Normals.Count);
            Assert.Equal(slot.Positions.Count, slot.Colors.Count);
            for (int i = 0; i + 2 < slot.Positions.Count; i += 3)
            {
                // The winding rule the renderer's culling relies on: cross(b - a, c - a) is the face's normal.
                var a = slot.Positions[i]; var b = slot.Positions[i + 1]; var c = slot.Positions[i + 2];
                var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                // Above 0.999 allows about 2.5 degrees between the two. A triangle without area
                // fails too, since its normal comes out as NaN and the comparison is then false.
                Assert.True(Vector3.Dot(n, slot.Normals[i]) > 0.999f, $"{name}: triangle {i / 3} is wound against its normal");
            }
        }
    }

    [Fact]
    public void Closed_pieces_face_away_from_their_middle()
    {
        // A box seen from anywhere outside shows only faces whose normals point at the viewer.
        var m = new ModelBuilder().Box(new Vector3(1, 2, 3), new Vector3(2, 1, 4), new Rgba(1, 2, 3)).Build("box");
        var s = m.Slots[0];
        // Six faces of two triangles each.
        Assert.Equal(12, s.TriangleCount);
        for (int i = 0; i < s.Positions.Count; i += 3)
        {
            var centroid = (s.Positions[i] + s.Positions[i + 1] + s.Positions[i + 2]) / 3f;
            // The arrow from the box's middle to a triangle's centre points outward, so a positive
            // dot product means the normal does too. This holds for any convex shape.
            Assert.True(Vector3.Dot(s.Normals[i], centroid - new Vector3(1, 2, 3)) > 0f);
        }
    }

    [Fact]
    public void Mirrored_pieces_keep_their_faces_outward()
    {
        var b = new ModelBuilder();
        // The box at x = 2 should also appear at x = -2. Mirroring reverses the order in which
        // corners run, so the winding must be turned back for the faces to stay outward.
        b.Mirrored(() => b.Box(new Vector3(2, 0, 0), Vector3.One, new Rgba(9, 9, 9)));
        var s2 = b.Build("pair").Slots[0];
        for (int i = 0; i < s2.Positions.Count; i += 3)
        {
            var centroid = (s2.Positions[i] + s2.Positions[i + 1] + s2.Positions[i + 2]) / 3f;
            // The boxes span 1.5 to 2.5 on either side, so the sign of x tells which box a
            // triangle belongs to and where its middle lies.
            var middle = new Vector3(MathF.Sign(centroid.X) * 2f, 0, 0);
            Assert.True(Vector3.Dot(s2.Normals[i], centroid - middle) > 0f);
            // The normal may point outward while the corners run the wrong way round, so the
            // winding is checked separately.
            var n = Vector3.Normalize(Vector3.Cross(s2.Positions[i + 1] - s2.Positions[i], s2.Positions[i + 2] - s2.Positions[i]));
            Assert.True(Vector3.Dot(n, s2.Normals[i]) > 0.999f);
        }
    }

    [Theory]
    [InlineData("player_plane_")]
    [InlineData("ally_plane_")]
    public void Each_plane_level_is_bigger_and_more_elaborate(string family)
    {
        // Starts at 2 because each level is compared with the one below it.
        for (int level = 2; level <= 5; level++)
        {
            var lower = Catalogue.Get(family + (level - 1));
            var higher = Catalogue.Get(family + level);
            Assert.True(higher.Size.X > lower.Size.X, $"{family}{level} is no wider than level {level - 1}");
            Assert.True(higher.TriangleCount > lower.TriangleCount, $"{family}{level} has no more detail than level {level - 1}");
        }
    }

    [Fact]
    public void Models_are_built_round_their_origin_nose_forward_at_about_a_metre_a_unit()
    {
        var p1 = Catalogue.Get("player_plane_1");
        // The bounds' middle may lie off the origin by up to a quarter of the length, which leaves
        // room for a nose and tail of unequal reach.
        Assert.InRange(p1.Size.X, 2.6f, 3.4f);            // about 3 units of wingspan
        // Round the origin, and facing +z: the tail fin, the highest part, stands behind the middle.
        Assert.True(MathF.Abs(p1.BoundsMin.Z + p1.BoundsMax.Z) / 2f < 0.25f * p1.Size.Z);
        var top = p1.Slots.SelectMany(s => s.Positions).MaxBy(v => v.Y);
        Assert.True(top.Z < 0f);
        var arrow = Catalogue.Get("arrow");
        // The arrow reaches further ahead of its origin than behind it, so its tip is on the +z
        // side.
        Assert.True(arrow.BoundsMax.Z > -arrow.BoundsMin.Z);
        var tile = Catalogue.Get("ground_tile");
        // Exactly one unit square and flat, so a scene's scale is directly the tile's size: a
        // scale of 20 covers 20 units.
        Assert.Equal(new Vector3(1, 0, 1), tile.Size);
        Assert.True(Catalogue.Get("boss_1").Size.X > 3f * p1.Size.X);
    }

    [Fact]
    public void Player_and_ally_of_one_level_differ_only_in_colour()
    {
        for (int level = 1; level <= 5; level++)
        {
            var p = Catalogue.Get("player_plane_" + level);
            var a = Catalogue.Get("ally_plane_" + level);
            // Compares the positions in order, so both families have to be built by the same
            // steps, not merely look alike.
            Assert.Equal(p.Slots.SelectMany(s => s.Positions), a.Slots.SelectMany(s => s.Positions));
            Assert.NotEqual(p.Slots[0].Colors[0], a.Slots[0].Colors[0]);
        }
    }

    [Fact]
    public void An_unknown_name_gets_the_magenta_box_and_one_log_line()
    {
        var lines = new List<string>();
        // Kept in a variable so that the same delegate is added and later removed; the log is
        // shared by the process, and a sink left behind would go on collecting.
        Action<string> sink = lines.Add;
        Log.AddSink(sink);
        try
        {
            var c = ModelCatalogue.Build();
            var m1 = c.Get("no_such_model");
            var m2 = c.Get("no_such_model");
            // Unknown names share one model instead of each getting a copy, and a null name gets
            // it as well.
            Assert.Same(c.Missing, m1);
            Assert.Same(m1, m2);
            Assert.Equal(new Rgba(255, 0, 255), m1.Slots[0].Colors[0]);
            // Counts only lines with this name, as other tests may log at the same time. Two
            // lookups must give one line, or a model missing in a scene would flood the log.
            Assert.Single(lines, l => l.Contains("no_such_model"));
            Assert.Same(c.Missing, c.Get(null));
        }
        finally { Log.RemoveSink(sink); }
    }
}

/// <summary>
/// Checks the proportions of people and coins, which the game relies on when it stands figures on
/// the ground and lets their parts tumble.
/// </summary>
public class FigureModelTests
{
    static readonly ModelCatalogue Catalogue = ModelCatalogue.Build();

    [Theory]
    [InlineData("walker_a")]
    [InlineData("walker_b")]
    [InlineData("hero")]
    public void A_standing_figure_is_about_two_units_tall_on_its_feet_and_its_parts_sit_round_their_middles(string prefix)
    {
        var whole = Catalogue.Get(prefix);
        // The lowest point is at y = 0, so a figure placed at ground height stands on its feet.
        Assert.InRange(whole.BoundsMin.Y, -0.01f, 0.01f);
        Assert.InRange(whole.Size.Y, 1.8f, 2.3f);
        // A ragdoll's body sits at each part's origin: the part must be built round it, or the body and the
        // drawing would part ways as it tumbles.
        foreach (var part in new[] { "_chest", "_pelvis", "_head", "_arm", "_leg" })
        {
            var m = Catalogue.Get(prefix + part);
            var middle = (m.BoundsMin + m.BoundsMax) / 2f;
            // The allowance grows with the part: one 0.5 units tall may be off by less than 0.12.
            // Only the height is checked.
            Assert.True(MathF.Abs(middle.Y) < 0.2f * m.Size.Y + 0.02f, $"{prefix}{part} is off its origin by {middle.Y}");
        }
    }

    [Fact]
    public void The_three_coins_grow_with_their_worth()
    {
        // Width along x stands for the size of the coin here.
        float bronze = Catalogue.Get("coin_bronze").Size.X, silver = Catalogue.Get("coin_silver").Size.X, gold = Catalogue.Get("coin_gold").Size.X;
        Assert.True(bronze < silver && silver < gold);
    }
}
