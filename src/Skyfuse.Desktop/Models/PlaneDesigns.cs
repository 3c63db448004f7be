/*
 * Assembles plane meshes from boxes, tapers, wings and prisms, with the nose towards +z, up as +y
 * and the centreline at x = 0. Each public method makes its own ModelBuilder, passes it through
 * private helpers that append parts, and ends with Build(name). The builder is the shared state: a
 * Slot call stays in force for the parts after it, so a helper that picks a slot changes it for
 * its caller too. Parts inside Mirrored are written for the +x side, and the reflection supplies
 * the other wing. Player and ally planes take their colours from a palette, while enemies and
 * bosses carry their own.
 */
using System.Numerics;

namespace Skyfuse.Desktop;

/// <summary>Colours of one family of planes.</summary>
public readonly record struct PlanePalette(Rgba Body, Rgba Trim, Rgba Stripe, Rgba Glass, Rgba Metal);

/// <summary>
/// The planes: the player's and the allies' five levels (one family, two liveries), the enemies and the bosses.
/// Slot 0 is the body, slot 1 the trim, slot 2 small parts (glass, guns, propellers), slot 3 glowing lights.
/// </summary>
public static class PlaneDesigns
{
    public static readonly PlanePalette Player = new(Rgba.Hex(0xF07A22), Rgba.Hex(0xD3342A), Rgba.Hex(0xF8E6C0), Rgba.Hex(0x2B4866), Rgba.Hex(0x3A3A40));
    public static readonly PlanePalette Ally = new(Rgba.Hex(0x2F86D8), Rgba.Hex(0x1FB8A8), Rgba.Hex(0xE6F4FF), Rgba.Hex(0x1D2D4A), Rgba.Hex(0x36404A));

    static Vector3 V(float x, float y, float z) => new(x, y, z);
    static Vector2 S(float w, float h) => new(w, h);

    /// <summary>
    /// The hub is where the spinner starts, and radius is half the blade span: 0.5 gives two
    /// crossed bars 1.0 long. Leaves slot 2 selected, so callers pick their slot again before
    /// drawing body parts.
    /// </summary>
    static void Propeller(ModelBuilder b, Vector3 hub, float radius, Rgba spinner, Rgba blade)
    {
        b.Slot(2).Cone(hub, 2, radius * 0.35f, radius * 0.22f, 6, spinner);
        // The blades sit 0.02 ahead of the hub, so they stand clear of the face of the engine or
        // nose behind them.
        b.Box(hub + V(0, 0, 0.02f), V(radius * 2f, radius * 0.14f, 0.03f), blade);
        b.Box(hub + V(0, 0, 0.02f), V(radius * 0.14f, radius * 2f, 0.03f), blade);
    }

    /// <summary>
    /// The point given is the rear end of the barrel, which runs forward along z: at z = 1.1 with
    /// length 0.45 the muzzle is at 1.55.
    /// </summary>
    static void Gun(ModelBuilder b, Vector3 at, float length, Rgba metal)
        => b.Slot(2).Cylinder(at, 2, length, 0.035f, 5, metal);

    /// <summary>
    /// The centre is the middle of the engine, so the prism starts half a length behind it and the
    /// propeller goes half a length ahead. Blade radius follows engine radius: 0.2 gives 0.48, a
    /// disc 0.96 across, which is the figure to check against the fuselage when moving an engine.
    /// </summary>
    static void Nacelle(ModelBuilder b, Vector3 centre, float length, float radius, PlanePalette p, bool prop)
    {
        b.Slot(1).Prism(centre - V(0, 0, length / 2f), 2, length, radius * 0.7f, radius, 8, p.Trim);
        if (prop) Propeller(b, centre + V(0, 0, length / 2f), radius * 2.4f, p.Stripe, p.Metal);
    }

    /// <summary>One level of the player's family: 1 a small single-prop plane, 5 a heavy twin-boom fighter.</summary>
    public static CpuModel Family(string name, int level, PlanePalette p)
    {
        var b = new ModelBuilder();
        // Growth is 14% of the base size per level: 1.0 at level 1, 1.28 at level 3, 1.56 at level
        // 5. The measurements inside Level1 to Level5 are before this scale.
        float s = 1f + 0.14f * (level - 1);
        b.With(Matrix4x4.CreateScale(s), () =>
        {
            switch (level)
            {
                case 1: Level1(b, p); break;
                case 2: Level2(b, p); break;
                case 3: Level3(b, p); break;
                case 4: Level4(b, p); break;
                // Levels outside 1 to 4 get the level 5 shape, though the scale above still
                // follows the number passed.
                default: Level5(b, p); break;
            }
        });
        return b.Build(name);
    }

    /// <summary>
    /// Lays two tapers end to end. The tail part covers the rear 60% of the length and the trim
    /// nose the front 40%, and both have the same cross-section where they meet. With length 2.3
    /// the back is at -1.265, the joint at 0.115 and the nose at 1.035. Keep the two fractions
    /// adding up to 1, or a gap opens or the parts overlap.
    /// </summary>
    static void Fuselage(ModelBuilder b, PlanePalette p, float length, float girth, bool noseProp)
    {
        // Puts 55% of the length behind the origin, so the nose ends at 0.45 of the length. Parts
        // fixed to the nose, such as the cones in Level3 and Level4, depend on that.
        float back = -length * 0.55f;
        b.Slot(0).Taper(V(0, 0.05f, back + length * 0.3f), S(girth * 0.35f, girth * 0.45f), S(girth, girth * 1.1f), length * 0.6f, p.Body);
        b.Slot(1).Taper(V(0, 0, back + length * 0.8f), S(girth, girth * 1.1f), S(girth * 0.85f, girth * 0.9f), length * 0.4f, p.Trim);
        b.Slot(2).Taper(V(0, girth * 0.62f, back + length * 0.6f), S(girth * 0.5f, 0.04f), S(girth * 0.62f, girth * 0.42f), length * 0.3f, p.Glass);
        if (noseProp) Propeller(b, V(0, 0, back + length), girth * 1.15f, p.Stripe, p.Metal);
    }

    static void Tail(ModelBuilder b, PlanePalette p, float z, float span, float height)
    {
        // The stabiliser is a mirrored pair, while the fin below stands on the centreline and is
        // added once.
        b.Slot(1).Mirrored(() => b.Wing(0.04f, span, 0.42f, 0.24f, 0.1f, 0.06f, p.Trim, 0.1f, z));
        b.Fin(V(0, 0.15f, z), height, 0.46f, 0.22f, 0.16f, 0.06f, p.Trim);
    }

    static void Level1(ModelBuilder b, PlanePalette p)
    {
        Fuselage(b, p, 2.3f, 0.5f, true);
        b.Slot(0).Mirrored(() => b.Wing(0.2f, 1.3f, 0.75f, 0.45f, 0.06f, 0.1f, p.Body, -0.1f, 0.1f, 0.08f));
        // A cap over the wing tip. The wing runs from x = 0.2 for 1.3, so it ends at 1.5, where
        // the cap's outer face is. At 0.11 high and 0.46 long it is slightly bigger than the tip
        // (0.1 by 0.45), so its colour shows instead of flickering against the wing.
        b.Slot(1).Mirrored(() => b.Box(V(1.42f, -0.02f, 0.04f), V(0.16f, 0.11f, 0.46f), p.Stripe));
        Tail(b, p, -1.1f, 0.55f, 0.45f);
    }

    static void Level2(ModelBuilder b, PlanePalette p)
    {
        Fuselage(b, p, 2.5f, 0.56f, true);
        b.Slot(0).Mirrored(() => b.Wing(0.22f, 1.35f, 0.8f, 0.42f, 0.12f, 0.11f, p.Body, -0.12f, 0.1f, 0.1f));
        b.Slot(1).Mirrored(() =>
        {
            // A colour band wrapped round the wing: 0.12 thick against the wing's 0.11, so its
            // surface lies just outside.
            b.Wing(0.55f, 0.25f, 0.74f, 0.7f, 0.02f, 0.12f, p.Stripe, -0.1f, 0.1f, 0.02f);
            b.Box(V(1.5f, 0f, 0.02f), V(0.16f, 0.12f, 0.46f), p.Trim);
        });
        b.Mirrored(() => Gun(b, V(0.75f, -0.16f, 0.35f), 0.55f, p.Metal));
        // Exhaust stubs along the cowl.
        b.Slot(2).Mirrored(() => b.Box(V(0.3f, -0.02f, 0.15f), V(0.08f, 0.08f, 0.3f), p.Metal));
        Tail(b, p, -1.25f, 0.62f, 0.5f);
    }

    static void Level3(ModelBuilder b, PlanePalette p)
    {
        // No nose propeller here, since the engines move to the wings, which leaves the nose free
        // for a cone and guns. The fuselage ends at 2.7 * 0.45 = 1.215, so the cone starting at
        // 1.2 is sunk slightly into it.
        Fuselage(b, p, 2.7f, 0.56f, false);
        b.Slot(1).Cone(V(0, 0, 1.2f), 2, 0.45f, 0.28f, 8, p.Trim);
        b.Slot(0).Mirrored(() => b.Wing(0.22f, 1.5f, 0.85f, 0.45f, 0.12f, 0.11f, p.Body, -0.12f, 0.05f, 0.08f));
        b.Mirrored(() =>
        {
            // The propeller radius is 0.48 at x = 0.85, so the inner blade tip reaches x = 0.37,
            // clear of the fuselage side at 0.28.
            Nacelle(b, V(0.85f, -0.14f, 0.35f), 1.1f, 0.2f, p, true);
            // Slot 1 is chosen again because Nacelle ended with a propeller in slot 2.
            b.Slot(1).Box(V(1.64f, -0.02f, -0.04f), V(0.14f, 0.12f, 0.48f), p.Stripe);
        });
        b.Mirrored(() => Gun(b, V(0.12f, -0.05f, 1.1f), 0.45f, p.Metal));
        Tail(b, p, -1.35f, 0.7f, 0.55f);
        b.Slot(1).Mirrored(() => b.Box(V(0.27f, 0.1f, -0.3f), V(0.05f, 0.2f, 0.5f), p.Stripe));
    }

    static void Level4(ModelBuilder b, PlanePalette p)
    {
        Fuselage(b, p, 2.9f, 0.6f, false);
        b.Slot(1).Cone(V(0, 0, 1.3f), 2, 0.55f, 0.3f, 8, p.Trim);
        b.Slot(0).Mirrored(() => b.Wing(0.24f, 1.7f, 1.05f, 0.45f, 0.45f, 0.12f, p.Body, -0.12f, 0.1f, 0.12f));
        b.Mirrored(() =>
        {
            // Blade radius is 0.22 * 2.4 = 0.528, so the inner tip is at x = 0.372, outside the
            // fuselage side at 0.3. Widening the body or the engine eats into that gap.
            Nacelle(b, V(0.9f, -0.16f, 0.4f), 1.3f, 0.22f, p, true);
            b.Slot(1).Wing(1.45f, 0.5f, 0.6f, 0.45f, 0.15f, 0.13f, p.Stripe, -0.02f, -0.22f, 0.04f);
            Gun(b, V(0.5f, -0.2f, 0.55f), 0.55f, p.Metal);
            Gun(b, V(1.25f, -0.18f, 0.3f), 0.5f, p.Metal);
        });
        // Twin fins at the ends of a wide stabiliser.
        b.Slot(1).Mirrored(() =>
        {
            // The stabiliser ends at x = 0.04 + 0.85 = 0.89, and the fins stand at 0.9. This pair
            // replaces the Tail helper used by the lower levels, so a change there does not reach
            // this plane.
            b.Wing(0.04f, 0.85f, 0.5f, 0.36f, 0.12f, 0.07f, p.Trim, 0.1f, -1.45f);
            b.Fin(V(0.9f, 0.06f, -1.56f), 0.55f, 0.44f, 0.24f, 0.14f, 0.06f, p.Stripe);
        });
        // A light at the wing tip, which lies at x = 0.24 + 1.7 = 1.94. Changing the wing span
        // means moving the light as well.
        b.Slot(3, glow: true).Mirrored(() => b.Box(V(1.95f, 0.02f, -0.33f), V(0.08f, 0.08f, 0.12f), p.Stripe));
    }

    static void Level5(ModelBuilder b, PlanePalette p)
    {
        // Central pod with the cockpit and the nose guns.
        b.Slot(0).Taper(V(0, 0.02f, 0.2f), S(0.5f, 0.5f), S(0.7f, 0.7f), 1.4f, p.Body);
        // Pod and nose meet at z = 0.9: the pod runs from -0.5 to 0.9, the nose from 0.9 to 1.4,
        // both 0.7 square at the joint.
        b.Slot(1).Taper(V(0, 0, 1.15f), S(0.7f, 0.7f), S(0.3f, 0.3f), 0.5f, p.Trim);
        b.Slot(2).Taper(V(0, 0.42f, 0.45f), S(0.36f, 0.04f), S(0.44f, 0.3f), 0.6f, p.Glass);
        b.Mirrored(() =>
        {
            Gun(b, V(0.12f, -0.1f, 1.2f), 0.55f, p.Metal);
            Gun(b, V(0.24f, 0.05f, 1.05f), 0.6f, p.Metal);
        });
        b.Slot(0).Mirrored(() =>
        {
            b.Wing(0.3f, 2.2f, 1.0f, 0.55f, 0.2f, 0.13f, p.Body, -0.05f, 0.2f, 0.12f);
            // A boom with its engine and propeller at the front, a fin at the back.
            b.Slot(0).Taper(V(1.0f, -0.02f, -0.75f), S(0.2f, 0.24f), S(0.34f, 0.38f), 2.2f, p.Body);
            // The engine's rear is at 0.75 - 0.45 = 0.3 and the boom's front at 0.35, so they
            // overlap by 0.05 and leave no visible gap.
            Nacelle(b, V(1.0f, -0.02f, 0.75f), 0.9f, 0.26f, p, true);
            b.Slot(1).Fin(V(1.0f, 0.1f, -1.7f), 0.7f, 0.6f, 0.32f, 0.18f, 0.07f, p.Trim);
            b.Slot(1).Box(V(2.35f, 0.1f, 0.08f), V(0.18f, 0.14f, 0.6f), p.Stripe);
            Gun(b, V(1.7f, -0.15f, 0.4f), 0.55f, p.Metal);
        });
        // The stabiliser joins the booms.
        b.Slot(1).Box(V(0, 0.35f, -1.75f), V(2.0f, 0.07f, 0.45f), p.Trim);
        b.Slot(3, glow: true).Mirrored(() => b.Box(V(2.5f, 0.12f, -0.15f), V(0.1f, 0.1f, 0.14f), p.Stripe));
    }

    // ---- enemies ------------------------------------------------------------------------------------

    public static CpuModel Scout(string name)
    {
        var body = Rgba.Hex(0x8C1E25); var grey = Rgba.Hex(0x565C64); var dark = Rgba.Hex(0x2A2C31);
        var b = new ModelBuilder();
        b.Slot(0).Taper(V(0, 0, -0.2f), S(0.2f, 0.25f), S(0.45f, 0.45f), 1.5f, body);
        b.Slot(1).Taper(V(0, 0, 0.8f), S(0.45f, 0.45f), S(0.1f, 0.1f), 0.5f, grey);
        b.Slot(2).Taper(V(0, 0.28f, 0.2f), S(0.25f, 0.04f), S(0.3f, 0.18f), 0.4f, dark);
        b.Slot(0).Mirrored(() => b.Wing(0.15f, 1.05f, 0.8f, 0.3f, 0.45f, 0.08f, body, -0.05f, 0f, 0.05f));
        b.Slot(1).Mirrored(() => b.Wing(0.05f, 0.4f, 0.35f, 0.2f, 0.12f, 0.05f, grey, 0.05f, -0.85f));
        b.Slot(1).Fin(V(0, 0.1f, -0.85f), 0.38f, 0.4f, 0.18f, 0.18f, 0.05f, grey);
        // The exhaust glow straddles the rear end of the body, which is at -0.2 - 0.75 = -0.95, so
        // half its depth shows behind the plane.
        b.Slot(3, glow: true).Box(V(0, -0.02f, -0.97f), V(0.12f, 0.12f, 0.06f), Rgba.Hex(0xFF7A3A));
        return b.Build(name);
    }

    public static CpuModel Heavy(string name)
    {
        var body = Rgba.Hex(0x5F6366); var red = Rgba.Hex(0x8E2327); var dark = Rgba.Hex(0x2E3035);
        var b = new ModelBuilder();
        b.Slot(0).Taper(V(0, 0.05f, -0.6f), S(0.4f, 0.5f), S(1.0f, 1.05f), 2.4f, body);
        b.Slot(0).Taper(V(0, 0, 1.05f), S(1.0f, 1.05f), S(0.6f, 0.6f), 0.9f, body);
        b.Slot(2).Taper(V(0, 0.1f, 1.55f), S(0.6f, 0.6f), S(0.35f, 0.3f), 0.2f, dark);
        b.Slot(2).Taper(V(0, 0.58f, 0.8f), S(0.55f, 0.05f), S(0.6f, 0.3f), 0.6f, dark);
        b.Slot(1).Mirrored(() =>
        {
            // The lambda alternates between slots, and Propeller switches to slot 2 midway, so
            // each part names its own slot rather than relying on the one chosen outside.
            b.Slot(1).Wing(0.45f, 1.9f, 1.3f, 0.7f, 0.1f, 0.16f, red, 0.0f, 0.2f, 0.05f);
            b.Slot(0).Prism(V(1.1f, -0.1f, -0.3f), 2, 1.5f, 0.22f, 0.28f, 8, body);
            // Placed at the front of the engine prism, which starts at z = -0.3 and is 1.5 long.
            // Move both together.
            Propeller(b, V(1.1f, -0.1f, 1.2f), 0.6f, red, dark);
            b.Slot(1).Wing(0.05f, 0.85f, 0.55f, 0.35f, 0.1f, 0.08f, red, 0.2f, -1.7f);
            b.Slot(0).Fin(V(0.85f, 0.2f, -1.75f), 0.6f, 0.5f, 0.3f, 0.1f, 0.07f, body);
        });
        return b.Build(name);
    }

    public static CpuModel Ace(string name)
    {
        var body = Rgba.Hex(0x6E38B8); var accent = Rgba.Hex(0xE05AD6); var dark = Rgba.Hex(0x1E1830);
        var b = new ModelBuilder();
        b.Slot(0).Taper(V(0, 0, -0.1f), S(0.3f, 0.3f), S(0.42f, 0.4f), 1.8f, body);
        b.Slot(1).Taper(V(0, 0, 1.15f), S(0.42f, 0.4f), S(0.04f, 0.04f), 0.7f, accent);
        b.Slot(2).Taper(V(0, 0.24f, 0.4f), S(0.22f, 0.04f), S(0.28f, 0.18f), 0.55f, dark);
        // A delta wing swept far back, with bright leading edges.
        b.Slot(0).Mirrored(() => b.Wing(0.15f, 1.2f, 1.5f, 0.25f, 0.7f, 0.07f, body, -0.05f, -0.3f));
        // At 0.08 thick against the wing's 0.07, the accent strip lies just outside the wing
        // surface and so stays visible.
        b.Slot(1).Mirrored(() => b.Wing(0.2f, 1.12f, 0.2f, 0.1f, 0.62f, 0.08f, accent, -0.04f, 0.38f));
        b.Slot(1).Mirrored(() => b.Fin(V(0.3f, 0.05f, -0.85f), 0.45f, 0.55f, 0.2f, 0.25f, 0.05f, accent));
        b.Slot(3, glow: true).Mirrored(() => b.Box(V(0.09f, -0.02f, -1.02f), V(0.1f, 0.1f, 0.06f), Rgba.Hex(0xFF66FF)));
        return b.Build(name);
    }

    /// <summary>The bosses: big, dark and many-engined; each level of boss a different build.</summary>
    public static CpuModel Boss(string name, int kind)
    {
        var b = new ModelBuilder();
        switch (kind)
        {
            case 1: Boss1(b); break;
            case 2: Boss2(b); break;
            default: Boss3(b); break;
        }
        return b.Build(name);
    }

    /// <summary>
    /// The engine runs from 1.3 behind the given point to 0.9 ahead of it, with the propeller on
    /// the front end and the glow plate just behind the rear. The glow colour also paints the
    /// spinner. It ends in slot 3 with glow on, so the caller must select a slot before its next
    /// part.
    /// </summary>
    static void BossEngine(ModelBuilder b, Vector3 at, float radius, Rgba body, Rgba blade, Rgba glow)
    {
        b.Slot(0).Prism(at - V(0, 0, 1.3f), 2, 2.2f, radius * 0.8f, radius, 8, body);
        Propeller(b, at + V(0, 0, 0.9f), radius * 2.4f, glow, blade);
        b.Slot(3, glow: true).Box(at - V(0, 0, 1.35f), V(radius, radius, 0.1f), glow);
    }

    static void Boss1(ModelBuilder b)
    {
        var body = Rgba.Hex(0x3B3F47); var red = Rgba.Hex(0xB3212B); var dark = Rgba.Hex(0x1C1D22); var glow = Rgba.Hex(0xFF3B2F);
        b.Slot(0).Taper(V(0, 0.2f, -1.5f), S(1.0f, 1.2f), S(2.2f, 2.4f), 6f, body);
        b.Slot(1).Taper(V(0, 0, 2.6f), S(2.2f, 2.4f), S(0.8f, 0.8f), 2.2f, red);
        b.Slot(2).Taper(V(0, 1.35f, 1.2f), S(1.1f, 0.1f), S(1.3f, 0.7f), 1.4f, dark);
        b.Slot(0).Mirrored(() =>
        {
            b.Slot(0).Wing(0.9f, 5.6f, 3.2f, 1.4f, 0.9f, 0.35f, body, 0f, 0.3f, 0.3f);
            b.Slot(1).Wing(1.2f, 5.2f, 0.5f, 0.3f, 0.85f, 0.38f, red, 0.02f, 1.75f, 0.28f);
            BossEngine(b, V(2.2f, -0.35f, 0.6f), 0.45f, body, dark, glow);
            // Neighbouring propeller discs overlap sideways: they are 1.6 apart while their radii
            // are 1.08 and 1.008. Setting each engine 0.5 further back than the one inboard of it
            // keeps the blades from cutting through each other.
            BossEngine(b, V(3.8f, -0.25f, 0.1f), 0.42f, body, dark, glow);
            BossEngine(b, V(5.3f, -0.1f, -0.4f), 0.38f, body, dark, glow);
            b.Slot(1).Wing(0.3f, 2.2f, 1.4f, 0.8f, 0.4f, 0.2f, red, 0.3f, -4.2f);
            b.Slot(0).Fin(V(1.6f, 0.3f, -4.3f), 1.8f, 1.4f, 0.7f, 0.5f, 0.16f, body);
            // From z = 2.6 with length 1.2 the muzzle is at 3.8, just past the nose at 3.7.
            Gun(b, V(0.6f, -0.5f, 2.6f), 1.2f, dark);
        });
    }

    static void Boss2(ModelBuilder b)
    {
        var body = Rgba.Hex(0x3F4E5A); var trim = Rgba.Hex(0xE0772A); var dark = Rgba.Hex(0x1B2127); var glow = Rgba.Hex(0xFFA040);
        // A flying wing: a wide swept centre body with engines along its trailing edge.
        b.Slot(0).Taper(V(0, 0.3f, 0f), S(1.8f, 1.0f), S(2.6f, 1.6f), 6f, body);
        b.Slot(1).Taper(V(0, 0.2f, 3.6f), S(2.6f, 1.6f), S(0.5f, 0.5f), 1.6f, trim);
        b.Slot(2).Taper(V(0, 1.2f, 1.8f), S(1.2f, 0.1f), S(1.4f, 0.6f), 1.4f, dark);
        b.Slot(0).Mirrored(() =>
        {
            b.Slot(0).Wing(1.2f, 6.4f, 5.0f, 1.2f, 3.0f, 0.45f, body, 0.1f, 0f, 0.2f);
            b.Slot(1).Wing(1.3f, 6.2f, 0.5f, 0.25f, 2.85f, 0.48f, trim, 0.12f, 2.3f, 0.2f);
            // Engines step outwards and backwards with the swept wing: x goes 1.9, 3.25, 4.6, 5.95
            // and z goes 0.8, 0.1, -0.6, -1.3. The discs are 1.728 across, wider than the 1.35
            // spacing, so the step in z is what separates them.
            for (int i = 0; i < 4; i++)
                BossEngine(b, V(1.9f + i * 1.35f, -0.3f, 0.8f - i * 0.7f), 0.36f, body, dark, glow);
            b.Slot(1).Fin(V(6.9f, 0.3f, -3.3f), 1.2f, 1.2f, 0.5f, 0.6f, 0.14f, trim);
        });
    }

    static void Boss3(ModelBuilder b)
    {
        var body = Rgba.Hex(0x2A2533); var purple = Rgba.Hex(0x7A2FB0); var dark = Rgba.Hex(0x111015); var glow = Rgba.Hex(0xD04CFF);
        b.Slot(0).Mirrored(() =>
        {
            // Two fuselages side by side, a centre wing between them, outer wings with engines.
            b.Slot(0).Taper(V(2.2f, 0.2f, -1.0f), S(0.9f, 1.0f), S(1.7f, 1.9f), 7f, body);
            b.Slot(1).Taper(V(2.2f, 0.1f, 3.4f), S(1.7f, 1.9f), S(0.5f, 0.5f), 1.8f, purple);
            b.Slot(2).Taper(V(2.2f, 1.15f, 1.6f), S(0.9f, 0.08f), S(1.0f, 0.55f), 1.2f, dark);
            // Starts at x = 0 with equal chords, so the two mirrored halves meet on the centreline
            // and form one straight wing 4.4 wide between the fuselages.
            b.Slot(0).Wing(0f, 2.2f, 3.0f, 3.0f, 0f, 0.4f, body, 0f, 0.4f);
            // The root at 3.0 is just inside the fuselage side at 2.2 + 0.85 = 3.05, which hides
            // the join.
            b.Slot(0).Wing(3.0f, 5.0f, 3.0f, 1.2f, 1.2f, 0.34f, body, 0f, 0.4f, 0.35f);
            b.Slot(1).Wing(3.1f, 4.8f, 0.45f, 0.25f, 1.15f, 0.36f, purple, 0.02f, 1.85f, 0.34f);
            for (int i = 0; i < 4; i++)
                BossEngine(b, V(3.7f + i * 1.15f, -0.3f, 1.0f - i * 0.3f), 0.36f, body, dark, glow);
            b.Slot(1).Fin(V(2.2f, 0.8f, -4.2f), 2.0f, 1.6f, 0.8f, 0.6f, 0.16f, purple);
            Gun(b, V(0.4f, 0.55f, 0.8f), 1.8f, dark);
        });
        // The tail bar is 4.4 wide, joining the fins at x = -2.2 and 2.2. Like the ball below it
        // sits on the centreline, so it is added once, outside Mirrored.
        b.Slot(1).Box(V(0, 1.2f, -4.4f), V(4.4f, 0.15f, 0.9f), purple);
        b.Slot(3, glow: true).Ball(V(0, 0.9f, 0.6f), V(0.5f, 0.5f, 0.5f), glow, 1);
    }
}
