using System.Numerics;

namespace Skyfuse.Desktop;

/// <summary>
/// The town on foot: coins and points, buildings, trees, fences, street things, and the ground's zones (puddles,
/// mud, the pond, exits, buy pads). Props stand on their origin (y = 0 is the ground) and face +z. Slot 0 of a
/// building is its walls, so one model takes many paints through its renderer's materials. Flat zones are drawn
/// a hair above the ground so they never flicker against it.
/// </summary>
public static class TownDesigns
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    // ---- what the character gathers -----------------------------------------------------------

    /// <summary>A coin standing on its edge (its face toward ±z), <paramref name="radius"/> round.</summary>
    public static CpuModel Coin(string name, float radius, Rgba rim, Rgba face, int sides, bool star)
    {
        var b = new ModelBuilder();
        b.Slot(0).Cylinder(V(0, 0, -0.07f), 2, 0.14f, radius, sides, rim);
        b.Slot(1, glow: true).Cylinder(V(0, 0, -0.085f), 2, 0.17f, radius * 0.72f, sides, face);
        if (star)
        {
            // A raised star on both faces: the gold coin reads as the big one even when small on screen.
            for (int k = 0; k < 5; k++)
            {
                float a = k * MathF.Tau / 5f;
                var tip = V(MathF.Sin(a) * radius * 0.62f, MathF.Cos(a) * radius * 0.62f, 0);
                var l = V(MathF.Sin(a - 0.6f) * radius * 0.22f, MathF.Cos(a - 0.6f) * radius * 0.22f, 0);
                var r = V(MathF.Sin(a + 0.6f) * radius * 0.22f, MathF.Cos(a + 0.6f) * radius * 0.22f, 0);
                var dz = V(0, 0, 0.1f);
                b.Slot(2).Solid(new[]
                {
                    new[] { l - dz, r - dz, tip - dz }, new[] { l + dz, r + dz, tip + dz },
                    new[] { l - dz, r - dz, r + dz, l + dz }, new[] { r - dz, tip - dz, tip + dz, r + dz },
                    new[] { tip - dz, l - dz, l + dz, tip + dz },
                }, rim.Mix(new Rgba(255, 255, 255), 0.35f));
            }
        }
        return b.Build(name);
    }

    /// <summary>A spent point flying into a buy area: a small glowing gem.</summary>
    public static CpuModel Point(string name)
    {
        var b = new ModelBuilder();
        b.Slot(0, glow: true).Ball(V(0, 0, 0), V(0.22f, 0.3f, 0.22f), Rgba.Hex(0x6CF08A), 0);
        return b.Build(name);
    }

    // ---- ground -------------------------------------------------------------------------------

    /// <summary>Ten units of road along z: asphalt, kerbs on both sides and two dashes down the middle.</summary>
    public static CpuModel Road(string name)
    {
        var b = new ModelBuilder();
        b.Slot(0).Quad(V(-5, 0.01f, -5), V(5, 0.01f, -5), V(5, 0.01f, 5), V(-5, 0.01f, 5), Vector3.UnitY, Rgba.Hex(0x4A4E57));
        b.Slot(1).Mirrored(() => b.Box(V(4.8f, 0.06f, 0), V(0.4f, 0.12f, 10f), Rgba.Hex(0xB9B6AE)));
        for (int i = 0; i < 2; i++)
            b.Slot(2, glow: false).Quad(V(-0.12f, 0.02f, -3.8f + i * 5), V(0.12f, 0.02f, -3.8f + i * 5),
                V(0.12f, 0.02f, -1.2f + i * 5), V(-0.12f, 0.02f, -1.2f + i * 5), Vector3.UnitY, Rgba.Hex(0xF1E9C8));
        return b.Build(name);
    }

    /// <summary>A square of paving, ten units a side, in a quiet checker of two stones.</summary>
    public static CpuModel Paving(string name)
    {
        var b = new ModelBuilder();
        var light = Rgba.Hex(0xCFC6B2); var dark = Rgba.Hex(0xC2B8A2);
        const int n = 8;
        const float stone = 10f / n;
        for (int x = 0; x < n; x++)
            for (int z = 0; z < n; z++)
            {
                float x0 = -5 + x * stone, z0 = -5 + z * stone;
                b.Slot(((x + z) & 1) == 0 ? 0 : 1).Quad(V(x0, 0.012f, z0), V(x0 + stone, 0.012f, z0), V(x0 + stone, 0.012f, z0 + stone), V(x0, 0.012f, z0 + stone),
                    Vector3.UnitY, ((x + z) & 1) == 0 ? light : dark);
            }
        return b.Build(name);
    }

    /// <summary>An irregular flat patch of radius about 1 (puddles, mud): scale it to size.</summary>
    public static CpuModel Patch(string name, Rgba color, Rgba rim, int seed, float height)
    {
        var b = new ModelBuilder();
        var rng = new Random(seed);
        const int n = 14;
        var outer = new Vector3[n];
        var inner = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            float r = 0.85f + (float)rng.NextDouble() * 0.25f;
            outer[i] = V(MathF.Sin(a) * r, height, MathF.Cos(a) * r);
            inner[i] = V(MathF.Sin(a) * r * 0.8f, height + 0.004f, MathF.Cos(a) * r * 0.8f);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            b.Slot(1).Quad(outer[i], outer[j], inner[j], inner[i], Vector3.UnitY, rim);
            b.Slot(0).Quad(V(0, height + 0.004f, 0), inner[i], inner[j], V(0, height + 0.004f, 0), Vector3.UnitY, color);
        }
        return b.Build(name);
    }

    /// <summary>The pond where thrown walkers are lost: a stone rim round dark water, radius 1 (scale it).</summary>
    public static CpuModel Pond(string name)
    {
        var b = new ModelBuilder();
        const int n = 18;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            b.Slot(0).Quad(V(0, 0.03f, 0), V(MathF.Sin(a0), 0.03f, MathF.Cos(a0)), V(MathF.Sin(a1), 0.03f, MathF.Cos(a1)), V(0, 0.03f, 0),
                Vector3.UnitY, Rgba.Hex(0x2F7FB8));
            b.Slot(1).Quad(V(MathF.Sin(a0) * 0.7f, 0.035f, MathF.Cos(a0) * 0.7f), V(MathF.Sin(a0) * 0.55f, 0.035f, MathF.Cos(a0) * 0.55f),
                V(MathF.Sin(a1) * 0.55f, 0.035f, MathF.Cos(a1) * 0.55f), V(MathF.Sin(a1) * 0.7f, 0.035f, MathF.Cos(a1) * 0.7f),
                Vector3.UnitY, Rgba.Hex(0x4E9CD0));
            float am = (a0 + a1) / 2f;
            b.Slot(2).Box(V(MathF.Sin(am) * 1.04f, 0.06f, MathF.Cos(am) * 1.04f), V(0.36f, 0.12f, 0.2f), Rgba.Hex(0x9DA3A8).Scale(0.92f + (i % 3) * 0.05f));
        }
        b.Slot(3).Ball(V(0.35f, 0.05f, -0.3f), V(0.16f, 0.04f, 0.16f), Rgba.Hex(0x4FA34A), 0);
        b.Ball(V(-0.4f, 0.05f, 0.2f), V(0.12f, 0.04f, 0.12f), Rgba.Hex(0x4FA34A), 0);
        return b.Build(name);
    }

    /// <summary>A way out of town: a gate of two posts and a green bar, with arrows on the ground pointing out (+z).</summary>
    public static CpuModel Exit(string name)
    {
        var b = new ModelBuilder();
        var post = Rgba.Hex(0x3A3F47); var green = Rgba.Hex(0x39C15A);
        b.Slot(0).Mirrored(() => b.Box(V(2.4f, 1.4f, 0), V(0.3f, 2.8f, 0.3f), post));
        b.Slot(1, glow: true).Box(V(0, 2.7f, 0), V(4.5f, 0.45f, 0.18f), green);
        for (int k = 0; k < 3; k++)
        {
            float z = -2.6f + k * 1.3f;
            // A chevron as two flat arms.
            b.Slot(2).Quad(V(-0.9f, 0.02f, z - 0.35f), V(0, 0.02f, z + 0.45f), V(0, 0.02f, z + 0.8f), V(-0.9f, 0.02f, z), Vector3.UnitY, Rgba.Hex(0xEAF8EE));
            b.Quad(V(0, 0.02f, z + 0.45f), V(0.9f, 0.02f, z - 0.35f), V(0.9f, 0.02f, z), V(0, 0.02f, z + 0.8f), Vector3.UnitY, Rgba.Hex(0xEAF8EE));
        }
        return b.Build(name);
    }

    /// <summary>A buy pad: a ring with a coin in the middle (<paramref name="ring"/> paints it), radius 1.</summary>
    public static CpuModel Pad(string name, Rgba ring, Rgba middle, bool star)
    {
        var b = new ModelBuilder();
        const int n = 20;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            b.Slot(0).Quad(V(MathF.Sin(a0), 0.025f, MathF.Cos(a0)), V(MathF.Sin(a0) * 0.8f, 0.025f, MathF.Cos(a0) * 0.8f),
                V(MathF.Sin(a1) * 0.8f, 0.025f, MathF.Cos(a1) * 0.8f), V(MathF.Sin(a1), 0.025f, MathF.Cos(a1)), Vector3.UnitY, ring);
            b.Slot(1).Quad(V(0, 0.02f, 0), V(MathF.Sin(a0) * 0.8f, 0.02f, MathF.Cos(a0) * 0.8f),
                V(MathF.Sin(a1) * 0.8f, 0.02f, MathF.Cos(a1) * 0.8f), V(0, 0.02f, 0), Vector3.UnitY, ring.Scale(0.55f).Mix(new Rgba(40, 40, 40), 0.3f));
        }
        if (star)
            for (int k = 0; k < 5; k++)
            {
                float a = k * MathF.Tau / 5f;
                b.Slot(2, glow: true).Quad(V(MathF.Sin(a) * 0.5f, 0.03f, MathF.Cos(a) * 0.5f), V(MathF.Sin(a + 0.63f) * 0.2f, 0.03f, MathF.Cos(a + 0.63f) * 0.2f),
                    V(0, 0.03f, 0), V(MathF.Sin(a - 0.63f) * 0.2f, 0.03f, MathF.Cos(a - 0.63f) * 0.2f), Vector3.UnitY, middle);
            }
        else b.Slot(2, glow: true).Cylinder(V(0, 0.02f, 0), 1, 0.02f, 0.38f, 14, middle);
        return b.Build(name);
    }

    // ---- buildings ----------------------------------------------------------------------------

    static readonly Rgba Glass = Rgba.Hex(0x8EC3E6), Door = Rgba.Hex(0x6B4630), Frame = Rgba.Hex(0xF4F4F0);

    static void Windows(ModelBuilder b, float width, float depth, int floors, float floorHeight, float firstY, int perSide)
    {
        for (int f = 0; f < floors; f++)
        {
            float y = firstY + f * floorHeight;
            for (int k = 0; k < perSide; k++)
            {
                float x = -width / 2 + width * (k + 0.5f) / perSide;
                b.Slot(2).Box(V(x, y, depth / 2 + 0.02f), V(0.8f, 0.9f, 0.05f), Glass);
                b.Box(V(x, y, -depth / 2 - 0.02f), V(0.8f, 0.9f, 0.05f), Glass);
                b.Slot(3).Box(V(x, y - 0.5f, depth / 2 + 0.06f), V(1.0f, 0.1f, 0.1f), Frame);
            }
        }
    }

    /// <summary>A two-storey house, 6 wide and 6 deep, with a gable roof and a chimney.</summary>
    public static CpuModel House(string name)
    {
        var b = new ModelBuilder();
        b.Slot(0).Box(V(0, 2.5f, 0), V(6f, 5f, 6f), Rgba.Hex(0xF2D8A8));
        var r = 3.25f; var l = 3.25f;
        b.Slot(1).Solid(new[]
        {
            new[] { V(-r, 5f, -l), V(r, 5f, -l), V(0, 7.2f, -l) }, new[] { V(-r, 5f, l), V(r, 5f, l), V(0, 7.2f, l) },
            new[] { V(-r, 5f, -l), V(-r, 5f, l), V(0, 7.2f, l), V(0, 7.2f, -l) }, new[] { V(r, 5f, -l), V(r, 5f, l), V(0, 7.2f, l), V(0, 7.2f, -l) },
            new[] { V(-r, 5f, -l), V(r, 5f, -l), V(r, 5f, l), V(-r, 5f, l) },
        }, Rgba.Hex(0xC1503A));
        b.Box(V(1.6f, 6.9f, -1f), V(0.6f, 1.6f, 0.6f), Rgba.Hex(0x8E4B3A));
        Windows(b, 6f, 6f, 2, 2.2f, 1.5f, 2);
        b.Slot(2).Box(V(0, 0.95f, 3.03f), V(1.1f, 1.9f, 0.06f), Door);
        return b.Build(name);
    }

    /// <summary>A corner shop, 8 wide and 6 deep, flat-roofed, with a striped awning over its window.</summary>
    public static CpuModel Shop(string name)
    {
        var b = new ModelBuilder();
        b.Slot(0).Box(V(0, 2.2f, 0), V(8f, 4.4f, 6f), Rgba.Hex(0xB9D9C9));
        b.Slot(1).Box(V(0, 4.55f, 0), V(8.3f, 0.3f, 6.3f), Rgba.Hex(0x5A5F66));
        b.Slot(2).Box(V(-1.2f, 1.4f, 3.03f), V(4.2f, 1.8f, 0.06f), Glass);
        b.Box(V(2.6f, 1.05f, 3.03f), V(1.2f, 2.1f, 0.06f), Door);
        for (int i = 0; i < 8; i++)
            b.Slot(3).Turned(new Vector3(-25f, 0, 0), V(-3.5f + i, 2.9f, 3.35f), () =>
                b.Box(V(0, 0, 0), V(1f, 0.08f, 1.2f), (i & 1) == 0 ? Rgba.Hex(0xE8473A) : Rgba.Hex(0xFFFFFF)));
        return b.Build(name);
    }

    /// <summary>A block of flats, 8 by 8 and three storeys, with a railing round its roof.</summary>
    public static CpuModel Block(string name)
    {
        var b = new ModelBuilder();
        b.Slot(0).Box(V(0, 4.8f, 0), V(8f, 9.6f, 8f), Rgba.Hex(0xD9A38C));
        b.Slot(1).Box(V(0, 9.75f, 0), V(8.3f, 0.3f, 8.3f), Rgba.Hex(0x6E6A66));
        b.Box(V(0, 10.3f, 0), V(2.2f, 1.0f, 2.2f), Rgba.Hex(0x8A8480));
        Windows(b, 8f, 8f, 3, 3f, 1.8f, 3);
        b.Slot(2).Box(V(0, 1.05f, 4.03f), V(1.6f, 2.1f, 0.06f), Door);
        return b.Build(name);
    }

    // ---- greenery and street things -----------------------------------------------------------

    public static CpuModel Tree(string name)
    {
        var b = new ModelBuilder();
        b.Slot(1).Prism(V(0, 0, 0), 1, 2.2f, 0.32f, 0.24f, 7, Rgba.Hex(0x6E4A2C));
        // A slim, tall crown: the camera looks down from behind the runner, and a wide one hid the runner for
        // a few steps each time it passed north of a tree.
        b.Slot(0).Ball(V(0, 3.4f, 0), V(1.35f, 1.55f, 1.35f), Rgba.Hex(0x4C9A3A), 1, 0.14f, 51);
        b.Ball(V(0.7f, 2.8f, 0.35f), V(0.75f, 0.8f, 0.75f), Rgba.Hex(0x58A842), 1, 0.12f, 52);
        b.Ball(V(-0.6f, 3.0f, -0.3f), V(0.8f, 0.85f, 0.75f), Rgba.Hex(0x468E35), 1, 0.12f, 53);
        return b.Build(name);
    }

    /// <summary>Four units of white picket fence along x.</summary>
    public static CpuModel Fence(string name)
    {
        var b = new ModelBuilder();
        var white = Rgba.Hex(0xF3F1EA);
        for (int i = 0; i < 8; i++)
        {
            float x = -1.75f + i * 0.5f;
            b.Slot(0).Box(V(x, 0.5f, 0), V(0.16f, 1.0f, 0.08f), white);
            b.Cone(V(x, 1.0f, 0), 1, 0.14f, 0.1f, 4, white);
        }
        b.Slot(1).Box(V(0, 0.72f, 0), V(4f, 0.1f, 0.06f), white.Scale(0.9f));
        b.Box(V(0, 0.32f, 0), V(4f, 0.1f, 0.06f), white.Scale(0.9f));
        return b.Build(name);
    }

    /// <summary>Four units of clipped hedge along x.</summary>
    public static CpuModel Hedge(string name)
    {
        var b = new ModelBuilder();
        b.Slot(0).Box(V(0, 0.6f, 0), V(4f, 1.2f, 1.0f), Rgba.Hex(0x3E8A3A));
        for (int i = 0; i < 4; i++) b.Ball(V(-1.5f + i, 1.2f, 0), V(0.55f, 0.22f, 0.5f), Rgba.Hex(0x48983F), 0);
        return b.Build(name);
    }

    public static CpuModel Bench(string name)
    {
        var b = new ModelBuilder();
        var wood = Rgba.Hex(0xA0683A); var iron = Rgba.Hex(0x33363C);
        for (int i = 0; i < 3; i++) b.Slot(0).Box(V(0, 0.48f, -0.25f + i * 0.22f), V(2f, 0.06f, 0.18f), wood);
        b.Turned(new Vector3(-12f, 0, 0), V(0, 0.85f, -0.4f), () => b.Box(V(0, 0, 0), V(2f, 0.4f, 0.06f), wood));
        b.Slot(1).Mirrored(() => b.Box(V(0.85f, 0.24f, 0), V(0.08f, 0.48f, 0.6f), iron));
        return b.Build(name);
    }

    public static CpuModel Lamp(string name)
    {
        var b = new ModelBuilder();
        b.Slot(0).Cylinder(V(0, 0, 0), 1, 3.6f, 0.09f, 6, Rgba.Hex(0x2F3A44));
        b.Box(V(0.35f, 3.6f, 0), V(0.8f, 0.1f, 0.12f), Rgba.Hex(0x2F3A44));
        b.Slot(1, glow: true).Box(V(0.7f, 3.45f, 0), V(0.3f, 0.2f, 0.3f), Rgba.Hex(0xFFE9A8));
        return b.Build(name);
    }

    /// <summary>A parked car, 2 wide and 4 long, nose to +z.</summary>
    public static CpuModel Car(string name)
    {
        var b = new ModelBuilder();
        b.Slot(0).Box(V(0, 0.62f, 0), V(1.9f, 0.7f, 4f), Rgba.Hex(0xD4463B));
        b.Taper(V(0, 1.25f, -0.2f), new Vector2(1.7f, 0.6f), new Vector2(1.5f, 0.5f), 2.1f, Rgba.Hex(0xD4463B));
        b.Slot(1).Box(V(0, 1.25f, 0.87f), V(1.45f, 0.42f, 0.05f), Glass);
        b.Box(V(0, 1.25f, -1.27f), V(1.55f, 0.45f, 0.05f), Glass);
        b.Slot(2).Mirrored(() =>
        {
            b.Cylinder(V(0.85f, 0.34f, 1.25f), 0, 0.22f, 0.34f, 8, Rgba.Hex(0x1E1E22));
            b.Cylinder(V(0.85f, 0.34f, -1.25f), 0, 0.22f, 0.34f, 8, Rgba.Hex(0x1E1E22));
        });
        b.Slot(3, glow: true).Mirrored(() => b.Box(V(0.65f, 0.72f, 2.01f), V(0.35f, 0.16f, 0.04f), Rgba.Hex(0xFFF6C8)));
        return b.Build(name);
    }

    /// <summary>The plaza's fountain: a round basin and a jet column, radius about 2.2.</summary>
    public static CpuModel Fountain(string name)
    {
        var b = new ModelBuilder();
        b.Slot(0).Prism(V(0, 0, 0), 1, 0.6f, 2.2f, 2.1f, 16, Rgba.Hex(0xBDB7AA));
        b.Slot(1).Cylinder(V(0, 0.6f, 0), 1, 0.02f, 1.9f, 16, Rgba.Hex(0x4E9CD0));
        b.Slot(0).Cylinder(V(0, 0.6f, 0), 1, 1.2f, 0.3f, 8, Rgba.Hex(0xBDB7AA));
        b.Prism(V(0, 1.8f, 0), 1, 0.25f, 0.9f, 0.8f, 12, Rgba.Hex(0xC9C3B6));
        b.Slot(2, glow: true).Cone(V(0, 2.05f, 0), 1, 0.9f, 0.25f, 8, Rgba.Hex(0xCFEFFF));
        return b.Build(name);
    }
}
