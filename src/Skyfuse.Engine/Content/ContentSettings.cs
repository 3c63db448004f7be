/*
 * Builds the engine settings from one JSON file in a content folder and copies them onto a world's
 * options. Load starts from the defaults, so a missing file or an omitted setting leaves them
 * standing. An unreadable file, malformed JSON or a root that is not an object throws at once;
 * other problems gather in one ErrorList, thrown together at the end. Layer names are read in a
 * pass of their own before the remaining settings, since collision pairs are looked up by name.
 */
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>
/// content/settings.json: the names of the physics layers, the pairs of layers that do not collide, and the fixed
/// step. A folder without the file gets the engine's defaults.
/// </summary>
public sealed class ContentSettings
{
    public Layers Layers { get; }
    /// <summary>
    /// 0.02 seconds is 50 steps per second.
    /// </summary>
    public float FixedDeltaTime { get; private set; } = 0.02f;
    public int MaxFixedStepsPerFrame { get; private set; } = 5;

    public ContentSettings() { Layers = new Layers(); }

    /// <summary>Puts these settings into the options a world starts with.</summary>
    public WorldOptions ApplyTo(WorldOptions options)
    {
        // A caller's own options object is changed in place and returned; null gets a fresh one.
        options ??= new WorldOptions();
        options.Layers = Layers;
        options.FixedDeltaTime = FixedDeltaTime;
        options.MaxFixedStepsPerFrame = MaxFixedStepsPerFrame;
        return options;
    }

    /// <summary>Reads the settings of a content folder. Throws <see cref="ContentException"/> on any problem.</summary>
    public static ContentSettings Load(string folder)
    {
        var s = new ContentSettings();
        var full = Path.Combine(folder, ContentLoader.SettingsFile);
        if (!File.Exists(full)) return s;
        const string file = ContentLoader.SettingsFile;
        // The JSON elements read below live only as long as this document, so what is kept from
        // them must be strings and numbers.
        using var doc = JsonText.Parse(full, file);
        var errors = new ErrorList();
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "$", "expected the settings {\"layers\": {...}, ...}, found " + JsonText.Found(root));

        // Layer names first: the collision pairs name them.
        if (root.TryGetProperty("layers", out var layers)) ReadLayers(s.Layers, layers, errors);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            var at = JsonText.Member("$", p.Name);
            // A BindError ends only the setting it came from, so one load can report several bad
            // settings.
            try
            {
                // A repeated setting is reported and its second value not applied here. For
                // "layers" the lookup above has already read the last of the repeats, but the load
                // still fails.
                if (!seen.Add(p.Name)) throw new BindError(at, $"expected each name once in an object, found {JsonText.Quote(p.Name)} again");
                switch (p.Name)
                {
                    // Accepted without action: the layers were read above, and the schema key sets
                    // nothing.
                    case "layers": case ContentLoader.SchemaKey: break;
                    case "ignoreCollisions": ReadIgnored(s.Layers, p.Value, at, errors); break;
                    case "fixedDeltaTime":
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var dt) || !(dt > 0) || dt > 1)
                            throw new BindError(at, "expected a number of seconds above 0 and at most 1, found " + JsonText.Found(p.Value));
                        s.FixedDeltaTime = (float)dt;
                        break;
                    case "maxFixedStepsPerFrame":
                        // TryGetInt32 refuses fractions and numbers too large for an int, so 2.5
                        // lands in the same error as 0 or 101.
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var n) || n < 1 || n > 100)
                            throw new BindError(at, "expected a whole number from 1 to 100, found " + JsonText.Found(p.Value));
                        s.MaxFixedStepsPerFrame = n;
                        break;
                    default:
                        // Serves only the message and its hint, so a new case above needs its name
                        // added here too.
                        var keys = new[] { "layers", "ignoreCollisions", "fixedDeltaTime", "maxFixedStepsPerFrame" };
                        throw new BindError(at, $"expected a setting ({string.Join(", ", keys)}), found {JsonText.Quote(p.Name)}{JsonText.Hint(p.Name, keys)}");
                }
            }
            catch (BindError e) { errors.Add(file, e.Path, e.Message); }
        }
        errors.ThrowIfAny();
        return s;
    }

    static void ReadLayers(Layers layers, JsonElement e, ErrorList errors)
    {
        const string file = ContentLoader.SettingsFile;
        if (e.ValueKind != JsonValueKind.Object)
        {
            errors.Add(file, "$.layers", "expected layer names by number {\"8\": \"Player\", ...}, found " + JsonText.Found(e));
            return;
        }
        // Layer numbers this file has named so far, which tells its own names from engine
        // defaults.
        var fromFile = new HashSet<int>();
        foreach (var p in e.EnumerateObject())
        {
            var at = JsonText.Member("$.layers", p.Name);
            // NumberStyles.None admits digits only, so "-1" or " 8" fails to parse and just the
            // upper bound needs testing.
            if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index) || index > 31)
            {
                errors.Add(file, at, $"expected a layer number from 0 to 31 as the key, found {JsonText.Quote(p.Name)}");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
            {
                errors.Add(file, at, "expected a layer name in quotes, found " + JsonText.Found(p.Value));
                continue;
            }
            var name = p.Value.GetString();
            int other = layers.IndexOf(name);
            // If a default name sits on layer 5 and the file gives it to 8, layer 5 loses its name
            // and 8 takes it. Had the file itself named layer 5 so, the entry for 8 would be an
            // error.
            if (other >= 0 && other != index)
            {
                // An engine default name moves to the layer the file gives it; two layers of the file may not share one.
                if (fromFile.Contains(other))
                {
                    errors.Add(file, at, $"expected a name no other layer has, but {JsonText.Quote(name)} is also layer {other}");
                    continue;
                }
                layers.SetName(other, null);
            }
            layers.SetName(index, name);
            fromFile.Add(index);
        }
    }

    static void ReadIgnored(Layers layers, JsonElement e, string path, ErrorList errors)
    {
        const string file = ContentLoader.SettingsFile;
        if (e.ValueKind != JsonValueKind.Array)
        {
            errors.Add(file, path, "expected a list of layer pairs [[\"Player\", \"Enemy\"], ...], found " + JsonText.Found(e));
            return;
        }
        int i = 0;
        foreach (var pair in e.EnumerateArray())
        {
            // The index advances before any check, so skipped pairs count and paths match the
            // file: the second pair's first name is at $.ignoreCollisions[1][0].
            var at = JsonText.Index(path, i++);
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
            {
                errors.Add(file, at, "expected a pair of layer names [\"A\", \"B\"], found " + JsonText.Found(pair));
                continue;
            }
            // Both names are looked up before either result is tested, so a pair with two unknown
            // names gives two errors.
            int a = Layer(layers, pair[0], JsonText.Index(at, 0), errors);
            int b = Layer(layers, pair[1], JsonText.Index(at, 1), errors);
            if (a >= 0 && b >= 0) layers.SetCollide(a, b, false);
        }
    }

    /// <summary>
    /// Returns the layer's number, or -1 once the error is recorded; 0 is a valid layer, hence the
    /// callers' test for &gt;= 0.
    /// </summary>
    static int Layer(Layers layers, JsonElement e, string path, ErrorList errors)
    {
        var name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        int i = name == null ? -1 : layers.IndexOf(name);
        if (i >= 0) return i;
        // Unnamed layers are left out, and the limit of 32 below lets the message show every name
        // instead of the usual 12.
        var names = Enumerable.Range(0, 32).Select(layers.NameOf).Where(n => !string.IsNullOrEmpty(n)).ToList();
        errors.Add(ContentLoader.SettingsFile, path, $"expected the name of a layer ({JsonText.List(names, 32)}), found {JsonText.Found(e)}{JsonText.Hint(name, names)}");
        return -1;
    }
}
