/*
 * Builds the name-to-mesh table that the game draws from. Build fills a fresh catalogue by asking
 * the plane, prop, figure and town design classes for finished models, and each one goes through
 * Add, which files it under its own Name. Afterwards Contains and Get are plain lookups. Get
 * answers an unknown name with the shared Missing model and notes that name in a set, so a bad
 * name in content costs one log line rather than one per frame.
 */
using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// Every model content can name in <c>MeshRenderer.Model</c>, built in code as plain geometry at start-up.
/// A name the catalogue does not know gets a small magenta box, and one log line.
/// </summary>
public sealed class ModelCatalogue
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Hero" does not find "hero".
    /// </summary>
    readonly Dictionary<string, CpuModel> models = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already warned about. It grows by one entry per distinct unknown name.
    /// </summary>
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    /// <summary>
    /// Held outside the dictionary, so Contains("missing") is false and the box does not appear in
    /// Models.
    /// </summary>
    public CpuModel Missing { get; } = PropDesigns.Missing("missing");

    /// <summary>
    /// A read-only view of the live dictionary, not a copy.
    /// </summary>
    public IReadOnlyDictionary<string, CpuModel> Models => models;

    /// <summary>
    /// Creates the geometry anew on each call, so call it once and share the result. Order of the
    /// Add calls does not matter, since lookups go by name, but two models with the same name stop
    /// the build.
    /// </summary>
    public static ModelCatalogue Build()
    {
        var c = new ModelCatalogue();
        for (int level = 1; level <= 5; level++)
        {
            // The two liveries share one shape per level, so the loop yields ten models,
            // player_plane_1 to player_plane_5 and the same for ally_plane.
            c.Add(PlaneDesigns.Family($"player_plane_{level}", level, PlaneDesigns.Player));
            c.Add(PlaneDesigns.Family($"ally_plane_{level}", level, PlaneDesigns.Ally));
        }
        c.Add(PlaneDesigns.Scout("enemy_scout"));
        c.Add(PlaneDesigns.Heavy("enemy_heavy"));
        c.Add(PlaneDesigns.Ace("enemy_ace"));
        for (int k = 1; k <= 3; k++) c.Add(PlaneDesigns.Boss($"boss_{k}", k));

        // The size vector is thickness in x and y and length in z, the direction of flight:
        // bullet_lv1 is 0.14 thick and 0.7 long.
        c.Add(PropDesigns.Tracer("bullet_lv1", new Vector3(0.14f, 0.14f, 0.7f), Rgba.Hex(0xFFD83A), Rgba.Hex(0xFFF6B0)));
        c.Add(PropDesigns.Tracer("bullet_lv2", new Vector3(0.22f, 0.22f, 1.0f), Rgba.Hex(0xFF8A1E), Rgba.Hex(0xFFFFFF)));
        c.Add(PropDesigns.Tracer("bullet_ally", new Vector3(0.14f, 0.14f, 0.7f), Rgba.Hex(0x3FE8FF), Rgba.Hex(0xD8FCFF)));
        c.Add(PropDesigns.Orb("bullet_boss", 0.4f, Rgba.Hex(0xFF2A2A), 1));
        c.Add(PropDesigns.Tracer("tracer", new Vector3(0.07f, 0.07f, 1.6f), Rgba.Hex(0xFFF0A0), Rgba.Hex(0xFFFFFF)));
        c.Add(PropDesigns.Orb("hit_spark", 0.25f, Rgba.Hex(0xFFF3C0), 0));

        c.Add(PropDesigns.GroundTile("ground_tile"));
        c.Add(PropDesigns.PineTree("tree_pine"));
        c.Add(PropDesigns.RoundTree("tree_round"));
        c.Add(PropDesigns.Palm("palm"));
        c.Add(PropDesigns.Cactus("cactus"));
        c.Add(PropDesigns.Rock("rock", snow: false));
        c.Add(PropDesigns.Rock("rock_snow", snow: true));
        c.Add(PropDesigns.House("house"));
        c.Add(PropDesigns.Barn("barn"));
        c.Add(PropDesigns.Field("field"));
        c.Add(PropDesigns.Cloud("cloud"));
        c.Add(PropDesigns.Iceberg("iceberg"));
        c.Add(PropDesigns.Island("island"));

        c.Add(PropDesigns.Arrow("arrow"));
        c.Add(PropDesigns.Coin("coin"));

        c.Add(PropDesigns.Walker("walker"));
        c.Add(PropDesigns.RagdollTorso("ragdoll_torso"));
        c.Add(PropDesigns.RagdollHead("ragdoll_head"));
        c.Add(PropDesigns.RagdollLimb("ragdoll_limb"));

        c.AddFigure("walker_a", FigureDesigns.Stroller);
        c.AddFigure("walker_b", FigureDesigns.Jogger);
        c.AddFigure("walker_c", FigureDesigns.Clerk);
        c.AddFigure("hero", FigureDesigns.Hero);
        c.AddTown();
        return c;
    }

    /// <summary>A person on foot: the whole figure under the prefix, and its parts for running limbs and ragdolls.</summary>
    void AddFigure(string prefix, FigureLook look)
    {
        // Six entries per figure: "hero" gives hero, hero_chest, hero_pelvis, hero_head, hero_arm
        // and hero_leg. There is one arm and one leg model, so left and right limbs have to share
        // them.
        Add(FigureDesigns.Whole(prefix, look));
        Add(FigureDesigns.Chest(prefix + "_chest", look));
        Add(FigureDesigns.Pelvis(prefix + "_pelvis", look));
        Add(FigureDesigns.Head(prefix + "_head", look));
        Add(FigureDesigns.Arm(prefix + "_arm", look));
        Add(FigureDesigns.Leg(prefix + "_leg", look));
    }

    /// <summary>
    /// The heights passed for puddle (0.03) and mud (0.025) differ, as do their seeds.
    /// </summary>
    void AddTown()
    {
        Add(TownDesigns.Coin("coin_bronze", 0.32f, Rgba.Hex(0xB8733A), Rgba.Hex(0xD99A5B), 10, star: false));
        Add(TownDesigns.Coin("coin_silver", 0.4f, Rgba.Hex(0xB9C2CC), Rgba.Hex(0xE4EBF2), 12, star: false));
        Add(TownDesigns.Coin("coin_gold", 0.5f, Rgba.Hex(0xE7A91E), Rgba.Hex(0xFFD84A), 14, star: true));
        Add(TownDesigns.Point("point_gem"));
        Add(TownDesigns.Road("town_road"));
        Add(TownDesigns.Paving("town_paving"));
        Add(TownDesigns.Patch("town_puddle", Rgba.Hex(0x5E8FB8), Rgba.Hex(0x7FA6C4), seed: 61, height: 0.03f));
        Add(TownDesigns.Patch("town_mud", Rgba.Hex(0x6B4C2E), Rgba.Hex(0x83613D), seed: 62, height: 0.025f));
        Add(TownDesigns.Pond("town_pond"));
        Add(TownDesigns.Exit("town_exit"));
        Add(TownDesigns.Pad("town_pad_grow", Rgba.Hex(0xFFC233), Rgba.Hex(0xFFF3B0), star: false));
        Add(TownDesigns.Pad("town_pad_crowd", Rgba.Hex(0x35C4E8), Rgba.Hex(0xD8F6FF), star: false));
        Add(TownDesigns.Pad("town_pad_shop", Rgba.Hex(0xE05AD2), Rgba.Hex(0xFFE0FA), star: true));
        Add(TownDesigns.House("town_house"));
        Add(TownDesigns.Shop("town_shop"));
        Add(TownDesigns.Block("town_block"));
        Add(TownDesigns.Tree("town_tree"));
        Add(TownDesigns.Fence("town_fence"));
        Add(TownDesigns.Hedge("town_hedge"));
        Add(TownDesigns.Bench("town_bench"));
        Add(TownDesigns.Lamp("town_lamp"));
        Add(TownDesigns.Car("town_car"));
        Add(TownDesigns.Fountain("town_fountain"));
    }

    /// <summary>
    /// Dictionary.Add throws on a repeated name, so a clash shows up at start-up instead of one
    /// model silently replacing another.
    /// </summary>
    void Add(CpuModel m) => models.Add(m.Name, m);

    public bool Contains(string name) => name != null && models.ContainsKey(name);

    /// <summary>The model of that name, or the magenta box (logged once per name).</summary>
    public CpuModel Get(string name)
    {
        // The null test comes first because TryGetValue throws on a null key.
        if (name != null && models.TryGetValue(name, out var m)) return m;
        // Null and the empty string share one key, so the two together produce a single warning.
        var key = name ?? "";
        // HashSet.Add returns true on first insertion, which is what limits the log to once per
        // name.
        if (reportedMissing.Add(key)) Log.Warn($"no model named \"{name}\" in the catalogue; drawing a magenta box");
        return Missing;
    }
}
