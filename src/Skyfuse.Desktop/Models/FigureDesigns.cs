using System.Numerics;

namespace Skyfuse.Desktop;

/// <summary>Colours and trimmings of one kind of person on foot.</summary>
public readonly record struct FigureLook(Rgba Top, Rgba Trim, Rgba Bottom, Rgba Skin, Rgba Hair, Rgba Shoe, FigureExtra Extra);

/// <summary>What sets one kind of person apart at a glance from above: headwear and what they carry.</summary>
[Flags]
public enum FigureExtra { None = 0, Cap = 1, Tie = 2, Backpack = 4, Stripes = 8, Bun = 16 }

/// <summary>
/// People on foot, built as separate parts so that the same parts serve a running figure (limbs swing about
/// their joints) and a ragdoll (each part is one body). Every part is centred on its own origin, which is where
/// a ragdoll's body and collider sit; a standing figure places the parts with the offsets of <see cref="Rig"/>.
/// Slot 0 is clothing, slot 1 skin and hair, slot 2 shoes and small trimmings. The figure faces +z.
/// </summary>
public static class FigureDesigns
{
    public static readonly FigureLook Stroller = new(Rgba.Hex(0x1FA59A), Rgba.Hex(0xF4F1E6), Rgba.Hex(0x3B5A8C),
        Rgba.Hex(0xF0C29C), Rgba.Hex(0x5A3A22), Rgba.Hex(0x2E2A28), FigureExtra.Bun);
    public static readonly FigureLook Jogger = new(Rgba.Hex(0x8A4FD6), Rgba.Hex(0xFFFFFF), Rgba.Hex(0x2A2C36),
        Rgba.Hex(0xC98E66), Rgba.Hex(0x1E1A18), Rgba.Hex(0xF2F2F2), FigureExtra.Cap | FigureExtra.Stripes);
    public static readonly FigureLook Clerk = new(Rgba.Hex(0xEDEFF2), Rgba.Hex(0xD8342C), Rgba.Hex(0x5B6068),
        Rgba.Hex(0xE8B48E), Rgba.Hex(0x2B2B2B), Rgba.Hex(0x1B1B1D), FigureExtra.Tie);
    public static readonly FigureLook Hero = new(Rgba.Hex(0xFF8A1C), Rgba.Hex(0xFFE066), Rgba.Hex(0x2F66C8),
        Rgba.Hex(0xF2C39A), Rgba.Hex(0x7A3E1C), Rgba.Hex(0xE03A2E), FigureExtra.Cap | FigureExtra.Backpack | FigureExtra.Stripes);

    /// <summary>Where the parts of a standing figure sit, from its feet (the figure's origin).</summary>
    public static class Rig
    {
        public static readonly Vector3 Pelvis = new(0, 0.92f, 0);
        public static readonly Vector3 Chest = new(0, 1.30f, 0);
        public static readonly Vector3 Head = new(0, 1.78f, 0);
        /// <summary>Joints the limbs swing about; a limb's centre hangs half its length below.</summary>
        public static readonly Vector3 Shoulder = new(0.36f, 1.50f, 0);
        public static readonly Vector3 Hip = new(0.13f, 0.82f, 0);
        public const float ArmLength = 0.62f, LegLength = 0.82f;
    }

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static CpuModel Chest(string name, FigureLook look)
    {
        var b = new ModelBuilder();
        // A torso a little wider at the shoulders than at the waist.
        b.Slot(0).Solid(Frustum(V(0, -0.25f, 0), 0.46f, 0.27f, V(0, 0.25f, 0), 0.58f, 0.31f), look.Top);
        b.Slot(1).Box(V(0, 0.27f, 0), V(0.16f, 0.06f, 0.14f), look.Skin);
        if (look.Extra.HasFlag(FigureExtra.Stripes))
            b.Slot(2).Mirrored(() => b.Box(V(0.27f, 0, 0), V(0.05f, 0.48f, 0.32f), look.Trim));
        if (look.Extra.HasFlag(FigureExtra.Tie))
        {
            b.Slot(2).Box(V(0, 0.05f, 0.158f), V(0.07f, 0.36f, 0.02f), look.Trim);
            b.Box(V(0, 0.22f, 0.16f), V(0.11f, 0.06f, 0.02f), look.Trim);
        }
        else b.Slot(2).Box(V(0, 0.2f, 0.158f), V(0.3f, 0.06f, 0.02f), look.Trim);
        if (look.Extra.HasFlag(FigureExtra.Backpack))
        {
            b.Slot(2).Box(V(0, 0.02f, -0.24f), V(0.4f, 0.42f, 0.18f), look.Trim.Mix(look.Shoe, 0.55f));
            b.Box(V(0, 0.1f, -0.335f), V(0.3f, 0.16f, 0.02f), look.Trim);
        }
        return b.Build(name);
    }

    public static CpuModel Pelvis(string name, FigureLook look)
    {
        var b = new ModelBuilder();
        b.Slot(0).Box(V(0, -0.02f, 0), V(0.46f, 0.24f, 0.28f), look.Bottom);
        b.Slot(2).Box(V(0, 0.1f, 0), V(0.48f, 0.05f, 0.3f), look.Shoe.Mix(look.Bottom, 0.4f));
        return b.Build(name);
    }

    public static CpuModel Head(string name, FigureLook look)
    {
        var b = new ModelBuilder();
        b.Slot(1).Ball(V(0, 0, 0), V(0.2f, 0.23f, 0.21f), look.Skin, 1);
        // Hair covers the back and the crown, so from behind and above the figure reads by its hair.
        b.Ball(V(0, 0.07f, -0.04f), V(0.215f, 0.19f, 0.2f), look.Hair, 1);
        b.Slot(2).Mirrored(() => b.Box(V(0.075f, 0.02f, 0.195f), V(0.045f, 0.05f, 0.02f), Rgba.Hex(0x1A1A22)));
        if (look.Extra.HasFlag(FigureExtra.Cap))
        {
            b.Slot(0).Ball(V(0, 0.1f, -0.01f), V(0.23f, 0.14f, 0.23f), look.Top, 1);
            b.Box(V(0, 0.09f, 0.23f), V(0.3f, 0.03f, 0.2f), look.Top.Scale(0.85f));
        }
        if (look.Extra.HasFlag(FigureExtra.Bun)) b.Slot(1).Ball(V(0, 0.2f, -0.14f), new Vector3(0.09f), look.Hair, 0);
        return b.Build(name);
    }

    /// <summary>An arm, sleeve at the top and hand at the bottom, centred on its middle.</summary>
    public static CpuModel Arm(string name, FigureLook look)
    {
        var b = new ModelBuilder();
        float h = Rig.ArmLength;
        b.Slot(0).Box(V(0, h * 0.18f, 0), V(0.15f, h * 0.64f, 0.15f), look.Top);
        b.Slot(1).Box(V(0, -h * 0.27f, 0), V(0.12f, h * 0.26f, 0.12f), look.Skin);
        b.Ball(V(0, -h * 0.45f, 0), new Vector3(0.08f), look.Skin, 0);
        if (look.Extra.HasFlag(FigureExtra.Stripes)) b.Slot(2).Box(V(0, h * 0.18f, 0.077f), V(0.04f, h * 0.6f, 0.01f), look.Trim);
        return b.Build(name);
    }

    /// <summary>A leg, trouser at the top and shoe at the bottom (the toe forward), centred on its middle.</summary>
    public static CpuModel Leg(string name, FigureLook look)
    {
        var b = new ModelBuilder();
        float h = Rig.LegLength;
        b.Slot(0).Box(V(0, 0.05f, 0), V(0.19f, h - 0.1f, 0.21f), look.Bottom);
        b.Slot(2).Box(V(0, -h * 0.5f + 0.06f, 0.05f), V(0.2f, 0.12f, 0.32f), look.Shoe);
        return b.Build(name);
    }

    /// <summary>The whole standing figure in one model: for catalogues, tests and faraway stand-ins.</summary>
    public static CpuModel Whole(string name, FigureLook look)
    {
        var b = new ModelBuilder();
        void Part(CpuModel m, Vector3 at)
        {
            for (int s = 0; s < m.Slots.Count; s++)
            {
                var src = m.Slots[s];
                b.Slot(s);
                for (int i = 0; i + 2 < src.Positions.Count; i += 3)
                    b.Solid(new[] { new[] { src.Positions[i] + at, src.Positions[i + 1] + at, src.Positions[i + 2] + at } }, src.Colors[i]);
            }
        }
        Part(Chest("chest", look), Rig.Chest);
        Part(Pelvis("pelvis", look), Rig.Pelvis);
        Part(Head("head", look), Rig.Head);
        var arm = Arm("arm", look);
        var leg = Leg("leg", look);
        foreach (float side in new[] { -1f, 1f })
        {
            Part(arm, new Vector3(Rig.Shoulder.X * side, Rig.Shoulder.Y - Rig.ArmLength / 2f, 0));
            Part(leg, new Vector3(Rig.Hip.X * side, Rig.Hip.Y - Rig.LegLength / 2f, 0));
        }
        return b.Build(name);
    }

    /// <summary>The faces of a box-like piece whose bottom and top rectangles have their own sizes.</summary>
    static Vector3[][] Frustum(Vector3 bottom, float bottomWidth, float bottomDepth, Vector3 top, float topWidth, float topDepth)
    {
        Vector3[] Ring(Vector3 c, float w, float d) => new[]
        {
            c + V(-w / 2, 0, -d / 2), c + V(w / 2, 0, -d / 2), c + V(w / 2, 0, d / 2), c + V(-w / 2, 0, d / 2),
        };
        var lo = Ring(bottom, bottomWidth, bottomDepth);
        var hi = Ring(top, topWidth, topDepth);
        var faces = new List<Vector3[]> { lo, hi };
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            faces.Add(new[] { lo[i], lo[j], hi[j], hi[i] });
        }
        return faces.ToArray();
    }
}
