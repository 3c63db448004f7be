using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// Every model content can name in <c>MeshRenderer.Model</c>, built in code as plain geometry at start-up.
/// A name the catalogue does not know gets a small magenta box, and one log line.
/// </summary>
public sealed class ModelCatalogue
{
    readonly Dictionary<string, CpuModel> models = new(StringComparer.Ordinal);
    readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);

    public CpuModel Missing { get; } = PropDesigns.Missing("missing");

    public IReadOnlyDictionary<string, CpuModel> Models => models;

    public static ModelCatalogue Build()
    {
        var c = new ModelCatalogue();
        for (int level = 1; level <= 5; level++)
        {
            c.Add(PlaneDesigns.Family($"player_plane_{level}", level, PlaneDesigns.Player));
            c.Add(PlaneDesigns.Family($"ally_plane_{level}", level, PlaneDesigns.Ally));
        }
        c.Add(PlaneDesigns.Scout("enemy_scout"));
        c.Add(PlaneDesigns.Heavy("enemy_heavy"));
        c.Add(PlaneDesigns.Ace("enemy_ace"));
        for (int k = 1; k <= 3; k++) c.Add(PlaneDesigns.Boss($"boss_{k}", k));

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
        return c;
    }

    void Add(CpuModel m) => models.Add(m.Name, m);

    public bool Contains(string name) => name != null && models.ContainsKey(name);

    /// <summary>The model of that name, or the magenta box (logged once per name).</summary>
    public CpuModel Get(string name)
    {
        if (name != null && models.TryGetValue(name, out var m)) return m;
        var key = name ?? "";
        if (reportedMissing.Add(key)) Log.Warn($"no model named \"{name}\" in the catalogue; drawing a magenta box");
        return Missing;
    }
}
