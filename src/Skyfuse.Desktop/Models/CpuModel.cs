using System.Numerics;

namespace Skyfuse.Desktop;

/// <summary>A colour as the GPU takes it: 8-bit channels.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public Rgba Scale(float k) => new(Clamp(R * k), Clamp(G * k), Clamp(B * k), A);
    public Rgba Mix(Rgba o, float t) => new(Clamp(R + (o.R - R) * t), Clamp(G + (o.G - G) * t), Clamp(B + (o.B - B) * t), A);

    static byte Clamp(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}

/// <summary>
/// One material slot of a model: flat-shaded triangles (three vertices each, face normals, vertex colours).
/// A renderer's material i replaces the colours of slot i; a slot without an override keeps its own colours.
/// </summary>
public sealed class CpuSlot
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Rgba> Colors = new();
    /// <summary>Glows: drawn at full colour, no light or shade (tracers, orbs, sparks).</summary>
    public bool Glow;

    public int TriangleCount => Positions.Count / 3;
}

/// <summary>A model of the catalogue as plain geometry: what a headless run measures and a window uploads.</summary>
public sealed class CpuModel
{
    public string Name { get; }
    public IReadOnlyList<CpuSlot> Slots { get; }
    /// <summary>Distance from the origin to the farthest vertex.</summary>
    public float BoundsRadius { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public CpuModel(string name, IReadOnlyList<CpuSlot> slots)
    {
        Name = name;
        Slots = slots;
        float r2 = 0f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in slots)
            foreach (var p in s.Positions)
            {
                r2 = MathF.Max(r2, p.LengthSquared());
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        BoundsRadius = MathF.Sqrt(r2);
        BoundsMin = r2 > 0f ? min : Vector3.Zero;
        BoundsMax = r2 > 0f ? max : Vector3.Zero;
    }

    public int TriangleCount
    {
        get { int n = 0; foreach (var s in Slots) n += s.TriangleCount; return n; }
    }

    public Vector3 Size => BoundsMax - BoundsMin;
}
