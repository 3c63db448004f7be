/*
 * Makes the meshes for shots, markers, scenery and simple people from primitive shapes. Each
 * public method is independent: it creates a ModelBuilder, adds parts slot by slot and returns
 * Build(name), so models can be made in whatever order. Within a method order does matter, since
 * parts without a Slot call of their own go into the slot chosen before them. Gable and Prism5
 * supply the faces for the two roofs, and the walker and ragdoll parts share three colours so that
 * they match.
 */
using System.Numerics;

namespace Skyfuse.Desktop;

/// <summary>Bullets, markers, world props and walkers. Props stand on their origin (y = 0 is the ground).</summary>
public static class PropDesigns
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);
    static Vector2 S(float w, float h) => new(w, h);

    // ---- shots ----------------------------------------------------------------------------------

    public static CpuModel Tracer(string name, Vector3 size, Rgba body, Rgba tip)
    {
        var b = new ModelBuilder();
        b.Slot(0, glow: true).Box(V(0, 0, -size.Z * 0.1f), V(size.X, size.Y, size.Z * 0.8f), body);
        b.Taper(V(0, 0, size.Z * 0.4f), S(size.X, size.Y), S(size.X * 0.4f, size.Y * 0.4f), size.Z * 0.2f, tip);
        return b.Build(name);
    }

    public static CpuModel Orb(string name, float radius, Rgba color, int detail)
    {
        var b = new ModelBuilder();
        b.Slot(0, glow: true).Ball(Vector3.Zero, new Vector3(radius), color, detail);
        return b.Build(name);
    }

    // ---- markers --------------------------------------------------------------------------------

    public static CpuModel Arrow(string name)
    {
        var b = new ModelBuilder();
        var c = Rgba.Hex(0xFF5A36);
        // The shaft spans z = -0.7 to 0.2 and stops where the head begins. The arrow points along
        // +z.
        b.Slot(0, glow: true).Box(V(0, 0, -0.25f), V(0.35f, 0.12f, 0.9f), c);
        // The head is a flat wedge given as five faces: bottom, top, back and two slanted sides.
        // Bottom and top list their corners in the same order, so the order here does not mark
        // which way a face looks.
        b.Solid(new[]
        {
            new[] { V(-0.6f, -0.06f, 0.2f), V(0.6f, -0.06f, 0.2f), V(0, -0.06f, 0.95f) },
            new[] { V(-0.6f, 0.06f, 0.2f), V(0.6f, 0.06f, 0.2f), V(0, 0.06f, 0.95f) },
            new[] { V(-0.6f, -0.06f, 0.2f), V(0.6f, -0.06f, 0.2f), V(0.6f, 0.06f, 0.2f), V(-0.6f, 0.06f, 0.2f) },
            new[] { V(0.6f, -0.06f, 0.2f), V(0, -0.06f, 0.95f), V(0, 0.06f, 0.95f), V(0.6f, 0.06f, 0.2f) },
            new[] { V(-0.6f, -0.06f, 0.2f), V(0, -0.06f, 0.95f), V(0, 0.06f, 0.95f), V(-0.6f, 0.06f, 0.2f) },
        }, c);
        return b.Build(name);
    }

    public static CpuModel Coin(string name)
    {
        var b = new ModelBuilder();
        var gold = Rgba.Hex(0xF6C431);
        // Axis 2 makes the coin stand upright with its faces along z. The inner disc is 0.16 deep
        // against 0.12, so it stands out 0.02 on both faces.
        b.Slot(0).Cylinder(V(0, 0, -0.06f), 2, 0.12f, 0.5f, 12, gold);
        b.Slot(1).Cylinder(V(0, 0, -0.08f), 2, 0.16f, 0.3f, 8, Rgba.Hex(0xFFE27A));
        return b.Build(name);
    }

    // ---- ground and props -----------------------------------------------------------------------

    public static CpuModel GroundTile(string name)
    {
        var b = new ModelBuilder();
        // One unit square around the origin, so the scale applied to it equals the size in world
        // units. The normal is passed explicitly as straight up.
        b.Quad(V(-0.5f, 0, -0.5f), V(0.5f, 0, -0.5f), V(0.5f, 0, 0.5f), V(-0.5f, 0, 0.5f), Vector3.UnitY, Rgba.Hex(0x6FB44E));
        return b.Build(name);
    }

    public static CpuModel Field(string name)
    {
        var b = new ModelBuilder();
        var soil = Rgba.Hex(0x9A7043); var crop = Rgba.Hex(0xD9B84A);
        // Raised to 0.02 so the soil does not flicker against ground at y = 0. The crop rows rest
        // on it, from 0.02 to 0.22.
        b.Slot(0).Quad(V(-2, 0.02f, -2), V(2, 0.02f, -2), V(2, 0.02f, 2), V(-2, 0.02f, 2), Vector3.UnitY, soil);
        // Six rows spread evenly from x = -1.65 to 1.65. With a width of 0.34 the outer ones end
        // at 1.82, inside the soil's edge at 2.
        for (int i = 0; i < 6; i++)
            b.Slot(1).Box(V(-1.65f + i * 0.66f, 0.12f, 0), V(0.34f, 0.2f, 3.7f), crop);
        return b.Build(name);
    }

    public static CpuModel PineTree(string name)
    {
        var b = new ModelBuilder();
        var trunk = Rgba.Hex(0x6B4A2B); var green = Rgba.Hex(0x2F7A3C);
        b.Slot(1).Cylinder(V(0, 0, 0), 1, 0.8f, 0.18f, 6, trunk);
        // The three cones overlap in height (0.6 to 2.2, 1.4 to 2.8, 2.2 to 3.4), so no trunk
        // shows between them, and each higher one is a little lighter.
        b.Slot(0).Cone(V(0, 0.6f, 0), 1, 1.6f, 1.0f, 7, green);
        b.Cone(V(0, 1.4f, 0), 1, 1.4f, 0.8f, 7, green.Scale(1.08f));
        b.Cone(V(0, 2.2f, 0), 1, 1.2f, 0.55f, 7, green.Scale(1.16f));
        return b.Build(name);
    }

    public static CpuModel RoundTree(string name)
    {
        var b = new ModelBuilder();
        b.Slot(1).Cylinder(V(0, 0, 0), 1, 1.3f, 0.2f, 6, Rgba.Hex(0x73502E));
        b.Slot(0).Ball(V(0, 2.0f, 0), V(1.1f, 1.0f, 1.1f), Rgba.Hex(0x4E9A36), 1, 0.12f, 3);
        b.Ball(V(0.5f, 1.6f, 0.3f), V(0.6f, 0.55f, 0.6f), Rgba.Hex(0x5AA83C), 1, 0.1f, 4);
        return b.Build(name);
    }

    public static CpuModel Palm(string name)
    {
        var b = new ModelBuilder();
        var trunk = Rgba.Hex(0x8C6A3E); var leaf = Rgba.Hex(0x3C9A3A);
        // A trunk that leans as it rises, in segments.
        for (int i = 0; i < 4; i++)
            b.Slot(1).Prism(V(i * i * 0.05f, i * 0.75f, 0), 1, 0.8f, 0.2f - i * 0.025f, 0.18f - i * 0.025f, 6, trunk.Scale(1f + i * 0.05f));
        // Matches the last trunk segment, which stands at x = 0.45 and ends at y = 3.05. Changing
        // the trunk loop means changing this point too.
        var top = V(0.45f, 3.0f, 0);
        for (int i = 0; i < 6; i++)
        {
            float yaw = i * 60f;
            // The leaf is centred at z = 0.8 with length 1.6, so its wide end lies on the turning
            // point and the six leaves fan out from the crown at 60 degree steps.
            b.Slot(0).Turned(new Vector3(28f, yaw, 0), top, () => b.Taper(V(0, 0, 0.8f), S(0.5f, 0.05f), S(0.08f, 0.04f), 1.6f, leaf));
        }
        b.Slot(2).Ball(top + V(0, -0.2f, 0), new Vector3(0.25f), Rgba.Hex(0x6A4A22), 0);
        return b.Build(name);
    }

    public static CpuModel Cactus(string name)
    {
        var b = new ModelBuilder();
        var g = Rgba.Hex(0x4F8F3A);
        b.Slot(0).Cylinder(V(0, 0, 0), 1, 2.2f, 0.3f, 8, g);
        b.Cone(V(0, 2.2f, 0), 1, 0.25f, 0.3f, 8, g);
        // The arm starts at x = 0.25, inside the trunk's radius of 0.3, so no gap shows. Its
        // upright part stands at 0.6, near the end at 0.65.
        b.Cylinder(V(0.25f, 0.9f, 0), 0, 0.4f, 0.15f, 6, g);
        b.Cylinder(V(0.6f, 0.9f, 0), 1, 0.7f, 0.15f, 6, g);
        // The negative length runs the arm towards -x, from -0.25 to -0.6.
        b.Cylinder(V(-0.25f, 1.3f, 0), 0, -0.35f, 0.13f, 6, g);
        b.Cylinder(V(-0.55f, 1.3f, 0), 1, 0.55f, 0.13f, 6, g);
        return b.Build(name);
    }

    public static CpuModel Rock(string name, bool snow)
    {
        var b = new ModelBuilder();
        b.Slot(0).Ball(V(0, 0.45f, 0), V(1.0f, 0.75f, 0.85f), Rgba.Hex(0x8B8F94), 1, 0.22f, 11);
        b.Ball(V(0.7f, 0.25f, 0.35f), V(0.45f, 0.35f, 0.4f), Rgba.Hex(0x7C8085), 0, 0.2f, 12);
        // Slot 1 is filled in the snowy version alone. The cap reaches 0.95 + 0.32 = 1.27, just
        // over the rock's 0.45 + 0.75 = 1.2.
        if (snow) b.Slot(1).Ball(V(-0.05f, 0.95f, 0), V(0.75f, 0.32f, 0.65f), Rgba.Hex(0xF4F8FC), 1, 0.15f, 13);
        return b.Build(name);
    }

    public static CpuModel House(string name)
    {
        var b = new ModelBuilder();
        var wall = Rgba.Hex(0xF1E3C6); var roof = Rgba.Hex(0xB8482F); var dark = Rgba.Hex(0x4A3426); var glass = Rgba.Hex(0x7FB2D6);
        b.Slot(0).Box(V(0, 1.1f, 0), V(3.2f, 2.2f, 3.6f), wall);
        // The roof begins at 2.2, the top of the walls. Gable adds margins of its own, so the
        // width of 3.6 becomes 4.0, an overhang of 0.4 past each wall at 1.6.
        b.Slot(1).Solid(Gable(3.6f, 3.9f, 1.4f, 2.2f), roof);
        // Centred at 1.81 while the wall face is at 1.8, so door and windows stand out slightly
        // instead of sharing the wall's plane.
        b.Slot(2).Box(V(0, 0.7f, 1.81f), V(0.7f, 1.4f, 0.04f), dark);
        b.Mirrored(() =>
        {
            b.Box(V(0.95f, 1.35f, 1.81f), V(0.6f, 0.6f, 0.04f), glass);
            b.Box(V(1.61f, 1.35f, 0.6f), V(0.04f, 0.6f, 0.7f), glass);
        });
        // The chimney starts at 2.85, below the roof surface of 2.97 at x = 0.9, so its base is
        // hidden in the slope.
        b.Slot(1).Box(V(0.9f, 3.3f, -0.6f), V(0.35f, 0.9f, 0.35f), Rgba.Hex(0x8A5A44));
        return b.Build(name);
    }

    public static CpuModel Barn(string name)
    {
        var b = new ModelBuilder();
        var red = Rgba.Hex(0xA8322A); var white = Rgba.Hex(0xF2EFE6); var roof = Rgba.Hex(0x4D4F55);
        b.Slot(0).Box(V(0, 1.5f, 0), V(4.4f, 3.0f, 5.6f), red);
        // A gambrel roof: a steep lower pitch and a flatter upper one.
        b.Slot(1).Solid(Prism5(V(-2.35f, 3.0f, 0), V(-1.5f, 4.2f, 0), V(0, 4.8f, 0), V(1.5f, 4.2f, 0), V(2.35f, 3.0f, 0), 5.9f), roof);
        b.Slot(2).Box(V(0, 1.1f, 2.81f), V(1.8f, 2.2f, 0.05f), white);
        // The bar sits 0.03 further out than the white door so that it shows in front of it.
        b.Box(V(0, 1.1f, 2.84f), V(1.5f, 0.12f, 0.05f), red);
        return b.Build(name);
    }

    /// <summary>A gable roof along z: eaves at <paramref name="eaveY"/>, ridge <paramref name="height"/> higher.</summary>
    static Vector3[][] Gable(float width, float length, float height, float eaveY)
    {
        float w = width / 2f + 0.2f, l = length / 2f + 0.1f;
        var a = V(-w, eaveY, -l); var bb = V(w, eaveY, -l); var r0 = V(0, eaveY + height, -l);
        var c = V(-w, eaveY, l); var d = V(w, eaveY, l); var r1 = V(0, eaveY + height, l);
        return new[]
        {
            new[] { a, bb, r0 }, new[] { c, d, r1 },
            new[] { a, c, r1, r0 }, new[] { bb, d, r1, r0 }, new[] { a, bb, d, c },
        };
    }

    /// <summary>
    /// Extrudes a five-point outline along z, half the length each way. The points must run round
    /// the outline in order, because each side face joins a point to the next.
    /// </summary>
    static Vector3[][] Prism5(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, float length)
    {
        var back = new[] { p0, p1, p2, p3, p4 }.Select(p => p - V(0, 0, length / 2f)).ToArray();
        var front = new[] { p0, p1, p2, p3, p4 }.Select(p => p + V(0, 0, length / 2f)).ToArray();
        var faces = new List<Vector3[]> { back, front };
        for (int i = 0; i < 5; i++)
        {
            // Wraps the last point back to the first. For the barn that face is the flat underside
            // between the eaves.
            int j = (i + 1) % 5;
            faces.Add(new[] { back[i], back[j], front[j], front[i] });
        }
        return faces.ToArray();
    }

    public static CpuModel Cloud(string name)
    {
        var b = new ModelBuilder();
        var white = new Rgba(250, 252, 255);
        // The cloud is built round the origin, reaching from about -1.1 to 1.5 in height, so its
        // position is its middle and not its base.
        b.Slot(0).Ball(V(0, 0, 0), V(2.2f, 1.1f, 1.6f), white, 1, 0.08f, 21);
        b.Ball(V(1.8f, -0.25f, 0.3f), V(1.4f, 0.8f, 1.1f), white, 1, 0.08f, 22);
        b.Ball(V(-1.7f, -0.3f, -0.2f), V(1.3f, 0.7f, 1.0f), white, 1, 0.08f, 23);
        b.Ball(V(0.4f, 0.7f, -0.2f), V(1.2f, 0.8f, 1.0f), white, 1, 0.08f, 24);
        return b.Build(name);
    }

    public static CpuModel Iceberg(string name)
    {
        var b = new ModelBuilder();
        b.Slot(0).Ball(V(0, 0.6f, 0), V(3.0f, 2.0f, 2.6f), Rgba.Hex(0xEAF6FF), 1, 0.25f, 31);
        b.Ball(V(1.2f, 1.6f, -0.4f), V(1.2f, 1.6f, 1.1f), Rgba.Hex(0xF8FCFF), 0, 0.2f, 32);
        // At radius 3.3 the slab is wider than the ice's 3.0 and its top is at 0.1, so it shows as
        // a rim around the foot.
        b.Slot(1).Cylinder(V(0, -0.4f, 0), 1, 0.5f, 3.3f, 9, Rgba.Hex(0x9BD3EA));
        return b.Build(name);
    }

    public static CpuModel Island(string name)
    {
        var b = new ModelBuilder();
        b.Slot(1).Prism(V(0, -0.6f, 0), 1, 0.9f, 6.5f, 6.0f, 11, Rgba.Hex(0xE8D08A));
        // Grass starts at 0.3, exactly the top of the sand. Its radius of 4.6 against the sand's
        // 6.0 leaves a beach about 1.4 wide.
        b.Slot(0).Prism(V(0, 0.3f, 0), 1, 0.35f, 4.6f, 4.2f, 10, Rgba.Hex(0x5DA844), 0.2f);
        b.Slot(2).Ball(V(1.5f, 0.8f, -1.0f), V(1.2f, 0.8f, 1.0f), Rgba.Hex(0x3F8C38), 1, 0.15f, 41);
        b.Ball(V(-1.8f, 0.7f, 1.2f), V(0.9f, 0.6f, 0.9f), Rgba.Hex(0x489A3C), 1, 0.15f, 42);
        return b.Build(name);
    }

    // ---- walkers --------------------------------------------------------------------------------

    static readonly Rgba Shirt = Rgba.Hex(0x3C7DD9), Skin = Rgba.Hex(0xF2C39A), Pants = Rgba.Hex(0x34384A);

    public static CpuModel Walker(string name)
    {
        var b = new ModelBuilder();
        // Heights stack from the ground: legs 0 to 0.84, torso 0.825 to 1.475, head 1.46 to 1.9.
        // The small overlaps close the joints, so move neighbouring parts together.
        b.Slot(0).Box(V(0, 1.15f, 0), V(0.55f, 0.65f, 0.3f), Shirt);
        b.Mirrored(() => b.Box(V(0.36f, 1.12f, 0), V(0.15f, 0.6f, 0.15f), Shirt));
        b.Slot(1).Ball(V(0, 1.68f, 0), new Vector3(0.2f, 0.22f, 0.2f), Skin, 1);
        b.Mirrored(() => b.Box(V(0.36f, 0.76f, 0), V(0.13f, 0.14f, 0.13f), Skin));
        b.Slot(2).Mirrored(() => b.Box(V(0.14f, 0.42f, 0), V(0.2f, 0.84f, 0.22f), Pants));
        return b.Build(name);
    }

    public static CpuModel RagdollTorso(string name)
    {
        var b = new ModelBuilder();
        // Same box as the walker's torso, but centred on the origin so that the piece turns about
        // its own middle. The strip below adds the top of the trousers.
        b.Slot(0).Box(Vector3.Zero, V(0.55f, 0.65f, 0.3f), Shirt);
        b.Slot(2).Box(V(0, -0.38f, 0), V(0.5f, 0.12f, 0.28f), Pants);
        return b.Build(name);
    }

    public static CpuModel RagdollHead(string name)
    {
        var b = new ModelBuilder();
        // The walker's head size, yet in slot 0 here and slot 1 there: slot numbers have meaning
        // within one model, not across the set.
        b.Slot(0).Ball(Vector3.Zero, new Vector3(0.2f, 0.22f, 0.2f), Skin, 1);
        return b.Build(name);
    }

    public static CpuModel RagdollLimb(string name)
    {
        var b = new ModelBuilder();
        b.Slot(0).Box(Vector3.Zero, V(0.16f, 0.6f, 0.16f), Pants);
        return b.Build(name);
    }

    public static CpuModel Missing(string name)
    {
        var b = new ModelBuilder();
        // Centred on the origin, so the lower half sits below the ground when placed at y = 0. It
        // glows, and the colour is full red and blue with no green.
        b.Slot(0, glow: true).Box(Vector3.Zero, new Vector3(0.6f), new Rgba(255, 0, 255));
        return b.Build(name);
    }
}
