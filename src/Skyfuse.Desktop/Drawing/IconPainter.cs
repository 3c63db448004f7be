/*
 * Draws a named icon as layers of filled raylib shapes. Draw stores the position, size, rotation
 * and tint in fields, then runs one shape method; P and T read those fields to turn icon
 * coordinates into pixels and base colours into tinted ones. Later shapes cover earlier ones, so
 * the order of calls within an icon matters. The fields hold one icon at a time, so an instance
 * must not draw two at once.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyfuse.Desktop;

/// <summary>
/// The interface's icons, drawn from simple shapes so they stay sharp at any size. Each icon fills a square
/// of <c>size</c> pixels round <c>centre</c>, turned by <c>angle</c> degrees (counter-clockwise on screen),
/// in its own colours tinted by the image colour.
/// </summary>
public sealed class IconPainter
{
    Vector2 c;
    float s, cos = 1f, sin;
    RColor tint;

    /// <summary>
    /// Each name here needs a case in Draw: IsIcon accepts whatever is listed, while Draw paints
    /// nothing for a name it has no case for.
    /// </summary>
    public static readonly string[] Names = { "hand", "coin", "plane", "merge", "income", "arrow", "lock", "star", "heart", "skull", "gear", "house" };

    public static bool IsIcon(string shape) => Array.IndexOf(Names, shape) >= 0;

    public void Draw(string icon, Vector2 centre, float size, float angleDeg, RColor tintColor)
    {
        c = centre; s = size; tint = tintColor;
        float a = angleDeg * MathF.PI / 180f;
        cos = MathF.Cos(a); sin = MathF.Sin(a);
        switch (icon)
        {
            case "hand": Hand(); break;
            case "coin": Coin(Vector2.Zero, 0.46f); break;
            case "plane": Plane(); break;
            case "merge": Merge(); break;
            case "income": Income(); break;
            case "arrow": Arrow(); break;
            case "lock": Lock(); break;
            case "star": Star(); break;
            case "heart": Heart(); break;
            case "skull": Skull(); break;
            case "gear": Gear(); break;
            case "house": House(); break;
        }
    }

    // Icon space: a unit square, origin at the centre, y up.
    Vector2 P(float x, float y)
    {
        // Turns the point counter-clockwise with y up; the return then flips y for the screen.
        // With centre (200, 200), size 100 and 90 degrees, (0.5, 0) becomes (0, 0.5) and lands at
        // (200, 150), straight above the centre.
        float rx = x * cos - y * sin, ry = x * sin + y * cos;
        return new Vector2(c.X + rx * s, c.Y - ry * s);
    }

    /// <summary>
    /// Each channel is scaled by the tint's, so white takes the tint's colour unchanged and darker
    /// colours keep their proportion: 200 under a tint of 128 gives 100.
    /// </summary>
    RColor T(uint rgb, byte alpha = 255)
    {
        return new RColor((byte)(((rgb >> 16) & 0xFF) * tint.R / 255), (byte)(((rgb >> 8) & 0xFF) * tint.G / 255),
            (byte)((rgb & 0xFF) * tint.B / 255), (byte)(alpha * tint.A / 255));
    }

    // Polygons must be convex (fans from their first corner). Triangles drawn both ways round: raylib keeps only counter-clockwise ones, and a turned or mirrored
    // icon must not lose faces.
    static void Tri(Vector2 a, Vector2 b, Vector2 d, RColor col)
    {
        // Only one of the two windings survives culling, so a translucent colour is still blended
        // once.
        Raylib.DrawTriangle(a, b, d, col);
        Raylib.DrawTriangle(a, d, b, col);
    }

    /// <summary>
    /// Makes two triangles fewer than there are corners. Under three corners nothing is drawn, and
    /// an empty list throws.
    /// </summary>
    void Poly(RColor col, params (float x, float y)[] pts)
    {
        var p0 = P(pts[0].x, pts[0].y);
        for (int i = 1; i + 1 < pts.Length; i++) Tri(p0, P(pts[i].x, pts[i].y), P(pts[i + 1].x, pts[i + 1].y), col);
    }

    void Circle(float x, float y, float r, RColor col) => Raylib.DrawCircleV(P(x, y), r * s, col);

    /// <summary>
    /// The round caps reach r beyond both end points, so a capsule is longer than the distance
    /// between them by 2r.
    /// </summary>
    void Capsule(float x0, float y0, float x1, float y1, float r, RColor col)
    {
        var a = P(x0, y0); var b = P(x1, y1);
        Raylib.DrawLineEx(a, b, 2f * r * s, col);
        Raylib.DrawCircleV(a, r * s, col);
        Raylib.DrawCircleV(b, r * s, col);
    }

    void Hand()
    {
        var skin = T(0xFFFFFF); var edge = T(0x2A2A2A, 200);
        // A pointing hand: index finger up, the other fingers curled into the palm.
        Capsule(-0.02f, 0.05f, -0.02f, 0.40f, 0.11f, edge);
        // The same line with a smaller radius leaves 0.03 of the dark edge showing all round.
        Capsule(-0.02f, 0.05f, -0.02f, 0.40f, 0.08f, skin);
        Capsule(-0.24f, -0.02f, -0.32f, 0.12f, 0.08f, edge);
        Capsule(-0.24f, -0.02f, -0.32f, 0.12f, 0.055f, skin);
        Poly(edge, (-0.28f, -0.46f), (0.26f, -0.46f), (0.30f, 0.08f), (-0.30f, 0.02f));
        Poly(skin, (-0.25f, -0.43f), (0.23f, -0.43f), (0.27f, 0.05f), (-0.27f, -0.01f));
        // Drawn last and without an edge, so it hides part of the palm's dark rim and rises above
        // it to 0.2 as the curled fingers.
        Capsule(0.13f, 0.02f, 0.13f, 0.10f, 0.1f, skin);
    }

    /// <summary>
    /// Centre and radius are in icon units, which lets Income reuse the coin smaller and off
    /// centre. The discs go from largest to smallest, each leaving a ring of the one below.
    /// </summary>
    void Coin(Vector2 at, float r)
    {
        Circle(at.X, at.Y, r, T(0xC8901A));
        Circle(at.X, at.Y, r * 0.86f, T(0xF6C431));
        Circle(at.X, at.Y, r * 0.6f, T(0xFFDA5A));
        Poly(T(0xC8901A), (at.X - r * 0.12f, at.Y - r * 0.42f), (at.X + r * 0.12f, at.Y - r * 0.42f), (at.X + r * 0.12f, at.Y + r * 0.42f), (at.X - r * 0.12f, at.Y + r * 0.42f));
    }

    /// <summary>
    /// The nose points up at angle 0, so 90 degrees points it left. Fuselage, wings and tail are
    /// separate because the whole outline is not convex.
    /// </summary>
    void Plane()
    {
        var body = T(0xFFFFFF);
        Poly(body, (-0.07f, -0.42f), (0.07f, -0.42f), (0.07f, 0.32f), (0f, 0.46f), (-0.07f, 0.32f));
        Poly(body, (-0.46f, 0.0f), (0.46f, 0.0f), (0.46f, 0.1f), (0.08f, 0.2f), (-0.08f, 0.2f), (-0.46f, 0.1f));
        Poly(body, (-0.2f, -0.42f), (0.2f, -0.42f), (0.2f, -0.34f), (0.05f, -0.26f), (-0.05f, -0.26f), (-0.2f, -0.34f));
    }

    void Merge()
    {
        var col = T(0xFFFFFF);
        // Two paths that meet and go on as one, under an upward chevron.
        Capsule(-0.3f, -0.4f, 0f, -0.05f, 0.07f, col);
        // Both branches and the stem share the point (0, -0.05), where their round caps close the
        // joint.
        Capsule(0.3f, -0.4f, 0f, -0.05f, 0.07f, col);
        Capsule(0f, -0.05f, 0f, 0.22f, 0.07f, col);
        Poly(col, (-0.2f, 0.18f), (0.2f, 0.18f), (0f, 0.45f));
    }

    void Income()
    {
        Coin(new Vector2(-0.12f, -0.2f), 0.26f);
        // The centres are 0.3 apart and the radii add up to 0.52, so this coin partly covers the
        // first.
        Coin(new Vector2(0.12f, -0.02f), 0.26f);
        var up = T(0x4CD964);
        Poly(up, (0.18f, 0.18f), (0.44f, 0.18f), (0.31f, 0.46f));
        // The shaft reaches 0.02 into the arrowhead, leaving no seam between them.
        Poly(up, (0.26f, 0.0f), (0.36f, 0.0f), (0.36f, 0.2f), (0.26f, 0.2f));
    }

    void Arrow()
    {
        var col = T(0xFFFFFF);
        // Head and shaft apart: the outline as a whole is not convex.
        Poly(col, (-0.42f, -0.05f), (0f, 0.46f), (0.42f, -0.05f));
        Poly(col, (0.14f, -0.06f), (0.14f, -0.44f), (-0.14f, -0.44f), (-0.14f, -0.06f));
    }

    void Lock()
    {
        var metal = T(0xD8DCE2); var body = T(0xF2B534); var dark = T(0x5A4A20);
        var centre = P(0f, 0.1f);
        Raylib.DrawRing(centre, 0.17f * s, 0.26f * s, 180f, 360f, 16, metal);
        // The legs take their x edges from the arch's radii, 0.17 and 0.26, and start at the
        // height of its centre. Their lower ends pass the body's top at 0 and are hidden when the
        // body is drawn over them.
        Poly(metal, (-0.26f, 0.1f), (-0.17f, 0.1f), (-0.17f, -0.02f), (-0.26f, -0.02f));
        Poly(metal, (0.17f, 0.1f), (0.26f, 0.1f), (0.26f, -0.02f), (0.17f, -0.02f));
        Poly(body, (-0.34f, -0.44f), (0.34f, -0.44f), (0.34f, 0.0f), (-0.34f, 0.0f));
        Circle(0f, -0.18f, 0.07f, dark);
        Poly(dark, (-0.03f, -0.34f), (0.03f, -0.34f), (0.03f, -0.2f), (-0.03f, -0.2f));
    }

    void Star()
    {
        var col = T(0xFFD23A);
        var pts = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting at the top; even ones are tips and odd ones
            // notches. The drop of 0.03 balances the height: tips run from 0.44 down to about
            // -0.41.
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.47f : 0.2f;
            pts[i] = (MathF.Cos(a) * r, MathF.Sin(a) * r - 0.03f);
        }
        for (int i = 0; i < 10; i++)
        {
            var (x0, y0) = pts[i]; var (x1, y1) = pts[(i + 1) % 10];
            // A star is not convex, so Poly's fan from a corner would fill the notches. A fan from
            // the centre works, and the modulo joins the last corner to the first.
            Tri(P(0, -0.03f), P(x0, y0), P(x1, y1), col);
        }
    }

    void Skull()
    {
        var bone = T(0xF4F0E8); var dark = T(0x1A0E22); var edge = T(0x1A0E22, 220);
        Circle(0f, 0.08f, 0.40f, edge);
        Poly(edge, (-0.26f, -0.46f), (0.26f, -0.46f), (0.30f, -0.12f), (-0.30f, -0.12f));
        // Skull and jaw are repeated smaller in bone over the dark shapes, which leaves the
        // outline; the features must follow.
        Circle(0f, 0.08f, 0.34f, bone);
        Poly(bone, (-0.21f, -0.40f), (0.21f, -0.40f), (0.25f, -0.1f), (-0.25f, -0.1f));
        Circle(-0.14f, 0.04f, 0.10f, dark);
        Circle(0.14f, 0.04f, 0.10f, dark);
        Poly(dark, (-0.05f, -0.16f), (0.05f, -0.16f), (0f, -0.06f));
        // Three dark slits at x -0.1, 0 and 0.1, rising from the jaw's lower edge, separate the
        // teeth.
        for (int i = -1; i <= 1; i++) Poly(dark, (i * 0.1f - 0.018f, -0.40f), (i * 0.1f + 0.018f, -0.40f), (i * 0.1f + 0.018f, -0.28f), (i * 0.1f - 0.018f, -0.28f));
    }

    void Gear()
    {
        var col = T(0xFFFFFF);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f, w = 0.09f;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            float ix = ca * 0.26f, iy = sa * 0.26f, ox = ca * 0.46f, oy = sa * 0.46f;
            // (ca, sa) points outward and (-sa, ca) sideways, so each tooth is a rectangle 0.18
            // wide. The first has corners (0.26, 0.09), (0.46, 0.09), (0.46, -0.09) and (0.26,
            // -0.09).
            Poly(col, (ix - sa * w, iy + ca * w), (ox - sa * w, oy + ca * w), (ox + sa * w, oy - ca * w), (ix + sa * w, iy - ca * w));
        }
        // The ring's outer radius of 0.34 covers the tooth roots at 0.26, and its open middle
        // shows whatever lies behind the icon.
        Raylib.DrawRing(P(0f, 0f), 0.14f * s, 0.34f * s, 0f, 360f, 32, col);
    }

    void House()
    {
        var wall = T(0xFFFFFF); var door = T(0x2E6A3A);
        Poly(wall, (-0.46f, 0.02f), (0.46f, 0.02f), (0f, 0.44f));
        // The walls rise to 0.06, past the roof's base at 0.02, so the two overlap.
        Poly(wall, (-0.32f, -0.44f), (0.32f, -0.44f), (0.32f, 0.06f), (-0.32f, 0.06f));
        Poly(door, (-0.09f, -0.44f), (0.09f, -0.44f), (0.09f, -0.14f), (-0.09f, -0.14f));
    }

    void Heart()
    {
        var col = T(0xFF3B4E);
        Circle(-0.19f, 0.14f, 0.23f, col);
        Circle(0.19f, 0.14f, 0.23f, col);
        // The upper corners sit almost on the circles' rims, about 0.231 from their centres
        // against a radius of 0.23, so the sides run on from the curves without a step.
        Poly(col, (-0.41f, 0.07f), (0.41f, 0.07f), (0f, -0.42f));
    }
}
