/*
 * Holds one 32-bit row per layer, so a pair test or a whole collision mask needs one array read.
 * Both rows of a pair are written together, which keeps the table symmetric. Masks built from
 * names look them up in the current world's table, so the names must be set there first.
 */
namespace Skyfuse.Engine;

/// <summary>The 32 named physics layers and which pairs of them collide (from content/settings.json).</summary>
public sealed class Layers
{
    readonly string[] names = new string[32];
    readonly uint[] collides = new uint[32];

    public Layers()
    {
        names[0] = "Default";
        names[2] = "Ignore Raycast";
        names[5] = "UI";
        // All pairs collide until SetCollide clears them.
        for (int i = 0; i < 32; i++) collides[i] = 0xFFFFFFFFu;
    }

    public string NameOf(int layer) => layer is >= 0 and < 32 ? names[layer] : null;

    public int IndexOf(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public void SetName(int layer, string name) => names[layer] = name;

    public bool Collide(int a, int b) => (collides[a] & (1u << b)) != 0;

    public void SetCollide(int a, int b, bool value)
    {
        // For layers 0 and 5, row 0 changes bit 5 and row 5 changes bit 0.
        if (value) { collides[a] |= 1u << b; collides[b] |= 1u << a; }
        else { collides[a] &= ~(1u << b); collides[b] &= ~(1u << a); }
    }

    public uint CollisionMaskOf(int layer) => collides[layer];
}

/// <summary>A set of layers, as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>
    /// -1 sets all 32 bits, layer 31's sign bit included.
    /// </summary>
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);

    public static int NameToLayer(string name) => World.RequireCurrent().Layers.IndexOf(name);

    public static LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            // An unknown name gives -1 and is skipped; slots 0 and 5 give 1 | 32 = 33.
            if (i >= 0) v |= 1 << i;
        }
        return new LayerMask(v);
    }
}
