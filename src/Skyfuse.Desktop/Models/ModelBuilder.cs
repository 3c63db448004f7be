using System.Numerics;

namespace Skyfuse.Desktop;

/// <summary>
/// Builds low-poly models out of convex pieces. Every triangle is wound so that cross(b - a, c - a) is its
/// outward normal (clockwise seen from outside in the game's left-handed axes, the same rule the engine's
/// editable meshes follow); pieces are convex, so the builder turns each face away from the piece's centre
/// and the catalogue never has to get a winding right by hand.
/// </summary>
public sealed class ModelBuilder
{
    readonly List<CpuSlot> slots = new() { new CpuSlot() };
    CpuSlot slot;
    Matrix4x4 frame = Matrix4x4.Identity;
    readonly Stack<Matrix4x4> frames = new();

    public ModelBuilder() { slot = slots[0]; }

    /// <summary>Pieces added from now on go to material slot <paramref name="index"/>.</summary>
    public ModelBuilder Slot(int index, bool glow = false)
    {
        while (slots.Count <= index) slots.Add(new CpuSlot());
        slot = slots[index];
        slot.Glow |= glow;
        return this;
    }

    /// <summary>Places the pieces added inside <paramref name="body"/> with an extra transform (mirrored wings, engines).</summary>
    public ModelBuilder With(Matrix4x4 local, Action body)
    {
        frames.Push(frame);
        frame = local * frame;
        try { body(); }
        finally { frame = frames.Pop(); }
        return this;
    }

    public ModelBuilder At(Vector3 offset, Action body) => With(Matrix4x4.CreateTranslation(offset), body);

    public ModelBuilder Turned(Vector3 eulerDegrees, Vector3 offset, Action body)
        => With(Matrix4x4.CreateFromQuaternion(Skyfuse.Engine.MathX.Euler(eulerDegrees)) * Matrix4x4.CreateTranslation(offset), body);

    /// <summary>Builds the same pieces at +x and mirrored at -x (the builder re-winds the mirrored copy).</summary>
    public ModelBuilder Mirrored(Action body)
    {
        body();
        With(Matrix4x4.CreateScale(-1, 1, 1), body);
        return this;
    }

    public CpuModel Build(string name)
    {
        var used = slots.Where(s => s.Positions.Count > 0).ToList();
        // Keep slot numbering stable for materials: empty slots in the middle stay as empty slots.
        int last = slots.FindLastIndex(s => s.Positions.Count > 0);
        return new CpuModel(name, last < 0 ? used : slots.Take(last + 1).ToList());
    }

    // ---- pieces ---------------------------------------------------------------------------------

    /// <summary>A convex solid given by its faces (each a convex polygon of corner points, any winding).</summary>
    public ModelBuilder Solid(IReadOnlyList<Vector3[]> faces, Rgba color)
    {
        var pts = new List<Vector3>();
        foreach (var f in faces) foreach (var p in f) pts.Add(Vector3.Transform(p, frame));
        var centre = Vector3.Zero;
        foreach (var p in pts) centre += p;
        centre /= Math.Max(1, pts.Count);
        foreach (var f in faces)
        {
            var w = new Vector3[f.Length];
            for (int i = 0; i < f.Length; i++) w[i] = Vector3.Transform(f[i], frame);
            for (int i = 1; i + 1 < w.Length; i++) Triangle(w[0], w[i], w[i + 1], centre, color);
        }
        return this;
    }

    /// <summary>A single outward-facing polygon (ground tiles, flat patches); faces +normal side only.</summary>
    public ModelBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Rgba color)
    {
        var o = Vector3.TransformNormal(outward, frame);
        var wa = Vector3.Transform(a, frame); var wb = Vector3.Transform(b, frame);
        var wc = Vector3.Transform(c, frame); var wd = Vector3.Transform(d, frame);
        var mid = (wa + wb + wc + wd) / 4f - o;
        Triangle(wa, wb, wc, mid, color);
        Triangle(wa, wc, wd, mid, color);
        return this;
    }

    void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Rgba color)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;   // a corner collapsed (a point of a cone, a fin's edge)
        n /= len;
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) { (b, c) = (c, b); n = -n; }
        slot.Positions.Add(a); slot.Positions.Add(b); slot.Positions.Add(c);
        slot.Normals.Add(n); slot.Normals.Add(n); slot.Normals.Add(n);
        slot.Colors.Add(color); slot.Colors.Add(color); slot.Colors.Add(color);
    }

    /// <summary>Eight corners: four at the back (z0) and four at the front (z1), each listed
    /// bottom-left, bottom-right, top-right, top-left.</summary>
    public ModelBuilder Hexa(Vector3[] back, Vector3[] front, Rgba color)
    {
        var faces = new[]
        {
            back, front,
            new[] { back[0], back[1], front[1], front[0] },
            new[] { back[1], back[2], front[2], front[1] },
            new[] { back[2], back[3], front[3], front[2] },
            new[] { back[3], back[0], front[0], front[3] },
        };
        return Solid(faces, color);
    }

    public ModelBuilder Box(Vector3 centre, Vector3 size, Rgba color)
        => Taper(centre, new Vector2(size.X, size.Y), new Vector2(size.X, size.Y), size.Z, color);

    /// <summary>A box whose back and front ends have their own width and height (fuselages, noses, cowls).</summary>
    public ModelBuilder Taper(Vector3 centre, Vector2 backSize, Vector2 frontSize, float length, Rgba color, Vector2 frontShift = default)
    {
        float z0 = centre.Z - length / 2f, z1 = centre.Z + length / 2f;
        Vector3[] End(Vector2 s, float z, Vector2 shift) => new[]
        {
            new Vector3(centre.X + shift.X - s.X / 2, centre.Y + shift.Y - s.Y / 2, z),
            new Vector3(centre.X + shift.X + s.X / 2, centre.Y + shift.Y - s.Y / 2, z),
            new Vector3(centre.X + shift.X + s.X / 2, centre.Y + shift.Y + s.Y / 2, z),
            new Vector3(centre.X + shift.X - s.X / 2, centre.Y + shift.Y + s.Y / 2, z),
        };
        return Hexa(End(backSize, z0, Vector2.Zero), End(frontSize, z1, frontShift), color);
    }

    /// <summary>A flat wing panel from the root (at x = rootX) out to the tip, with chords along z and sweep
    /// moving the tip back; <paramref name="dihedral"/> lifts the tip.</summary>
    public ModelBuilder Wing(float rootX, float span, float rootChord, float tipChord, float sweep, float thickness,
        Rgba color, float y = 0f, float z = 0f, float dihedral = 0f)
    {
        float tipX = rootX + span, tipY = y + dihedral, t = thickness / 2f, tt = t * 0.6f;
        float rz0 = z - rootChord / 2f, rz1 = z + rootChord / 2f;
        float tz0 = z - sweep - tipChord / 2f, tz1 = z - sweep + tipChord / 2f;
        var faces = new[]
        {
            new[] { new Vector3(rootX, y - t, rz0), new Vector3(rootX, y - t, rz1), new Vector3(rootX, y + t, rz1), new Vector3(rootX, y + t, rz0) },
            new[] { new Vector3(tipX, tipY - tt, tz0), new Vector3(tipX, tipY - tt, tz1), new Vector3(tipX, tipY + tt, tz1), new Vector3(tipX, tipY + tt, tz0) },
            new[] { new Vector3(rootX, y + t, rz0), new Vector3(rootX, y + t, rz1), new Vector3(tipX, tipY + tt, tz1), new Vector3(tipX, tipY + tt, tz0) },
            new[] { new Vector3(rootX, y - t, rz0), new Vector3(rootX, y - t, rz1), new Vector3(tipX, tipY - tt, tz1), new Vector3(tipX, tipY - tt, tz0) },
            new[] { new Vector3(rootX, y - t, rz1), new Vector3(rootX, y + t, rz1), new Vector3(tipX, tipY + tt, tz1), new Vector3(tipX, tipY - tt, tz1) },
            new[] { new Vector3(rootX, y - t, rz0), new Vector3(rootX, y + t, rz0), new Vector3(tipX, tipY + tt, tz0), new Vector3(tipX, tipY - tt, tz0) },
        };
        return Solid(faces, color);
    }

    /// <summary>An upright fin: a thin slab in the y-z plane, root chord at the bottom, tip chord at the top.</summary>
    public ModelBuilder Fin(Vector3 root, float height, float rootChord, float tipChord, float sweep, float thickness, Rgba color)
    {
        float t = thickness / 2f;
        var rb = new Vector3(root.X, root.Y, root.Z - rootChord / 2f);
        var rf = new Vector3(root.X, root.Y, root.Z + rootChord / 2f);
        var tb = new Vector3(root.X, root.Y + height, root.Z - sweep - tipChord / 2f);
        var tf = new Vector3(root.X, root.Y + height, root.Z - sweep + tipChord / 2f);
        var dx = new Vector3(t, 0, 0);
        var faces = new[]
        {
            new[] { rb - dx, rf - dx, tf - dx, tb - dx },
            new[] { rb + dx, rf + dx, tf + dx, tb + dx },
            new[] { rb - dx, rf - dx, rf + dx, rb + dx },
            new[] { tb - dx, tf - dx, tf + dx, tb + dx },
            new[] { rf - dx, tf - dx, tf + dx, rf + dx },
            new[] { rb - dx, tb - dx, tb + dx, rb + dx },
        };
        return Solid(faces, color);
    }

    /// <summary>A prism round an axis (0 = x, 1 = y, 2 = z) from <paramref name="from"/> for <paramref name="length"/>;
    /// the far end may be narrower (cones when <paramref name="endRadius"/> is 0).</summary>
    public ModelBuilder Prism(Vector3 from, int axis, float length, float radius, float endRadius, int sides, Rgba color, float twist = 0f)
    {
        var ring0 = new Vector3[sides];
        var ring1 = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (i + 0.5f) / sides * MathF.Tau + twist;
            float u = MathF.Cos(a), v = MathF.Sin(a);
            ring0[i] = from + Around(axis, u * radius, v * radius, 0f);
            ring1[i] = from + Around(axis, u * endRadius, v * endRadius, length);
        }
        var faces = new List<Vector3[]> { ring0 };
        if (endRadius > 1e-5f) faces.Add(ring1);
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            faces.Add(endRadius > 1e-5f
                ? new[] { ring0[i], ring0[j], ring1[j], ring1[i] }
                : new[] { ring0[i], ring0[j], ring1[i] });
        }
        return Solid(faces, color);
    }

    public ModelBuilder Cylinder(Vector3 from, int axis, float length, float radius, int sides, Rgba color)
        => Prism(from, axis, length, radius, radius, sides, color);

    public ModelBuilder Cone(Vector3 from, int axis, float length, float radius, int sides, Rgba color)
        => Prism(from, axis, length, radius, 0f, sides, color);

    static Vector3 Around(int axis, float u, float v, float along) => axis switch
    {
        0 => new Vector3(along, u, v),
        1 => new Vector3(u, along, v),
        _ => new Vector3(u, v, along),
    };

    /// <summary>A low-poly ball (an octahedron split once, or a lumpy rock with <paramref name="jitter"/>).</summary>
    public ModelBuilder Ball(Vector3 centre, Vector3 radii, Rgba color, int detail = 1, float jitter = 0f, int seed = 1)
    {
        var verts = new List<Vector3>
        {
            Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
        };
        var tris = new List<(int, int, int)>
        {
            (0, 2, 4), (2, 1, 4), (1, 3, 4), (3, 0, 4), (2, 0, 5), (1, 2, 5), (3, 1, 5), (0, 3, 5),
        };
        for (int d = 0; d < detail; d++)
        {
            var cache = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (cache.TryGetValue(key, out var m)) return m;
                verts.Add(Vector3.Normalize(verts[a] + verts[b]));
                return cache[key] = verts.Count - 1;
            }
            var next = new List<(int, int, int)>();
            foreach (var (a, b, c) in tris)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((ab, b, bc)); next.Add((ca, bc, c)); next.Add((ab, bc, ca));
            }
            tris = next;
        }
        var rng = new Random(seed);
        var pts = verts.Select(v => centre + v * radii * (1f + (jitter > 0f ? ((float)rng.NextDouble() * 2f - 1f) * jitter : 0f))).ToList();
        var world = pts.Select(p => Vector3.Transform(p, frame)).ToList();
        var c0 = Vector3.Transform(centre, frame);
        foreach (var (a, b, c) in tris) Triangle(world[a], world[b], world[c], c0, color);
        return this;
    }
}
