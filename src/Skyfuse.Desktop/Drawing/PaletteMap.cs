/*
 * Reads the palette file into a colour-to-colour table and a set of rimmed colours, then answers
 * lookups against them. Load fills a new map, and nothing here changes it afterwards. Both
 * collections are keyed by Key, which rounds a colour to 8 bits a channel and leaves out alpha, so
 * float colours from drawing meet the hex colours of the file. A failed load still returns a
 * usable map, with the reason in the warning.
 */
using System.Globalization;
using System.Text.Json;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// The colours the player sees in place of the designer's, for the colour-blind-safe palette
/// (content/palettes/colour-blind.json): a colour the file names is drawn in its stand-in, its alpha kept, and a
/// model in an "outlined" colour is drawn with a dark rim as well. Everything else keeps its own colour.
/// </summary>
public sealed class PaletteMap
{
    public const string FileName = "colour-blind.json";

    readonly Dictionary<int, Color> swap = new();
    readonly HashSet<int> outlined = new();

    /// <summary>No colour changes (the standard palette, or no file).</summary>
    public static PaletteMap None { get; } = new();

    /// <summary>The one drawing uses now.</summary>
    public static PaletteMap Current { get; set; } = None;

    public bool IsEmpty => swap.Count == 0 && outlined.Count == 0;

    public static PaletteMap Load(string contentDir, out string warning)
    {
        warning = null;
        var map = new PaletteMap();
        // A null contentDir gives a path relative to the working directory.
        var path = Path.Combine(contentDir ?? "", "palettes", FileName);
        try
        {
            if (!File.Exists(path)) { warning = $"palette: no {path}; the colours stay as they are"; return map; }
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("colours", out var colours) && colours.ValueKind == JsonValueKind.Object)
                foreach (var p in colours.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && TryParse(p.Name, out var from) && TryParse(p.Value.GetString(), out var to))
                        map.swap[Key(from)] = to;
                    else warning ??= $"palette: {path}: \"{p.Name}\" must map a #rrggbb colour to another";
                }
            if (doc.RootElement.TryGetProperty("outlined", out var rims) && rims.ValueKind == JsonValueKind.Array)
                foreach (var e in rims.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.String && TryParse(e.GetString(), out var c)) map.outlined.Add(Key(c));
                    else warning ??= $"palette: {path}: \"outlined\" holds #rrggbb colours";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            warning = $"palette: cannot read {path}: {e.Message}; the colours stay as they are";
        }
        return map;
    }

    /// <summary>
    /// #ff8000 packs to 255 &lt;&lt; 16 | 128 &lt;&lt; 8 | 0 = 16744448. Channels outside 0 to 1
    /// are clamped first, so none spills into its neighbour's bits.
    /// </summary>
    static int Key(Color c) => Byte(c.R) << 16 | Byte(c.G) << 8 | Byte(c.B);
    static int Byte(float v) => (int)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    static bool TryParse(string s, out Color c)
    {
        c = default;
        // Six digits at most reach the parser, so the value fits in 24 bits.
        if (s == null || s.Length != 7 || s[0] != '#' || !int.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)) return false;
        c = new Color((rgb >> 16 & 255) / 255f, (rgb >> 8 & 255) / 255f, (rgb & 255) / 255f);
        return true;
    }

    public Color Map(Color c) => swap.Count != 0 && swap.TryGetValue(Key(c), out var to) ? to with { A = c.A } : c;

    public System.Numerics.Vector4 Map(System.Numerics.Vector4 rgba)
    {
        if (swap.Count == 0) return rgba;
        var c = Map(new Color(rgba.X, rgba.Y, rgba.Z, rgba.W));
        return new System.Numerics.Vector4(c.R, c.G, c.B, c.A);
    }

    public bool Outlined(System.Numerics.Vector4 rgba) => outlined.Count != 0 && outlined.Contains(Key(new Color(rgba.X, rgba.Y, rgba.Z)));
}
