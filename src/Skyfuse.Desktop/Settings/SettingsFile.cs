/*
 * Loads, validates and saves the player's settings as JSON. Load fetches the bytes and strips a
 * byte order mark, then Parse checks each setting on its own, so one bad value does not cost the
 * player the others. The helpers return a usable value in every case and add their complaints to a
 * shared list, which Parse joins into the single warning. Going the other way, Save writes the
 * text from ToJson to a temporary file and renames it over the real one. ToJson and Parse must
 * agree on property names and on how "unset" is spelled.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// settings.json in the data folder. Reading never fails: a missing file is the defaults; a damaged one, or a
/// value of the wrong kind or out of range, gives the default (or the nearest allowed value) for what is wrong
/// and one warning naming the file and the problem. Writing is atomic (a temporary file, then a rename), and a
/// write that fails warns and leaves the old file as it was.
/// </summary>
public static class SettingsFile
{
    public const string FileName = "settings.json";

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>Settings are a handful of short values; a file far past this was not written by the game.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The everyday entry point: the same load, done through DataFiles.Disk.
    /// </summary>
    public static PlayerSettings Load(string dataDir, out string warning) => Load(dataDir, DataFiles.Disk, out warning);

    /// <summary>Reads the file with the same care as the saved progress: only a small regular file, never
    /// waiting on a pipe or reading a device dry.</summary>
    public static PlayerSettings Load(string dataDir, DataFiles files, out string warning)
    {
        warning = null;
        var path = PathIn(dataDir);
        byte[] bytes;
        try
        {
            // A missing file is normal, as on a first start, so it gives no warning. The file can
            // also vanish between this check and the read; the FileNotFoundException catch covers
            // that, and must stand before the wider one because that exception is an IOException
            // too.
            if (!files.Exists(path)) return PlayerSettings.Defaults;
            bytes = files.ReadSmallFile(path, MaxFileBytes);
        }
        catch (FileNotFoundException) { return PlayerSettings.Defaults; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Nothing has been parsed at this point, so every setting falls back, not just one.
            warning = $"settings: cannot read {path}: {e.Message}; using the defaults";
            return PlayerSettings.Defaults;
        }
        var span = bytes.AsSpan();
        // Some editors put the three-byte UTF-8 mark in front. GetString would keep it as a
        // character, and the JSON parser would then reject the whole file.
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span.Slice(3);
        return Parse(Encoding.UTF8.GetString(span), path, out warning);
    }

    /// <summary>Reads the file's text; <paramref name="path"/> only names it in the warning.</summary>
    public static PlayerSettings Parse(string text, string path, out string warning)
    {
        warning = null;
        var d = PlayerSettings.Defaults;
        JsonDocument doc;
        // Comments and trailing commas are accepted because people edit this file by hand. ToJson
        // writes no comments, so the next save drops them.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            warning = $"settings: {path} is damaged ({e.Message}); using the defaults";
            return d;
        }
        // The elements read below point into the document, so everything must be taken out as
        // plain values before it is disposed.
        using (doc)
        {
            // TryGetProperty throws on anything but an object, so a root such as [] or 5 has to be
            // turned away first.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warning = $"settings: {path}: expected an object of settings, found {doc.RootElement.ValueKind}; using the defaults";
                return d;
            }
            var problems = new List<string>();
            var root = doc.RootElement;
            float volume = Number(root, "volume", d.Volume, PlayerSettings.MinVolume, PlayerSettings.MaxVolume, problems);
            float steer = Number(root, "steeringSensitivity", d.SteeringSensitivity, PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity, problems);
            bool full = Flag(root, "fullscreen", d.Fullscreen, problems);
            // Three states: true, false, and null for not yet answered. A missing property, a JSON
            // null or a wrong kind all leave it at the default, and only the wrong kind is
            // reported.
            bool? share = d.ShareAnalytics;
            if (root.TryGetProperty("shareAnalytics", out var sa))
            {
                if (sa.ValueKind is JsonValueKind.True or JsonValueKind.False) share = sa.GetBoolean();
                else if (sa.ValueKind != JsonValueKind.Null) problems.Add($"shareAnalytics: expected true or false, found {Shown(sa)}; asking again");
            }
            string endpoint = d.AnalyticsEndpoint;
            if (root.TryGetProperty("analyticsEndpoint", out var ae))
            {
                // IsHttpAddress runs before the value is taken, so a refused address leaves the
                // default in place. A JSON null is passed over silently.
                if (ae.ValueKind == JsonValueKind.String && IsHttpAddress(ae.GetString())) endpoint = ae.GetString();
                else if (ae.ValueKind != JsonValueKind.Null) problems.Add("analyticsEndpoint: expected an http or https address; sending nowhere");
            }
            float textScale = TextScale(root, d.TextScale, problems);
            var palette = d.Palette;
            if (root.TryGetProperty("palette", out var pa))
            {
                if (pa.ValueKind == JsonValueKind.String && PaletteNames.TryGetValue(pa.GetString(), out var known)) palette = known;
                else problems.Add($"palette: expected \"standard\" or \"colourBlind\", found {Shown(pa)}; using \"standard\"");
            }
            string language = d.Language;
            if (root.TryGetProperty("language", out var la))
            {
                // Stays null for any value that is not a string, which sends numbers and objects
                // to the report at the end of the chain.
                var code = la.ValueKind == JsonValueKind.String ? la.GetString() : null;
                // Both "system" and JSON null are stored as a null Language; ToJson turns that
                // null back into "system".
                if (code == SystemLanguage || la.ValueKind == JsonValueKind.Null) language = null;
                else if (code != null && Array.IndexOf(PlayerSettings.Languages, code) >= 0) language = code;
                else problems.Add($"language: expected \"{SystemLanguage}\" or one of {string.Join(", ", PlayerSettings.Languages)}, found {Shown(la)}; using the system's");
            }
            bool shake = Flag(root, "screenShake", d.ScreenShake, problems);
            bool flashes = Flag(root, "flashes", d.Flashes, problems);
            bool pauseAway = Flag(root, "pauseOnFocusLoss", d.PauseOnFocusLoss, problems);
            var bindings = BindingsFile.Read(root, problems);
            // With no problems the warning stays null. Two problems come out as one line, parted
            // by "; ".
            if (problems.Count > 0) warning = $"settings: {path}: {string.Join("; ", problems)}";
            return new PlayerSettings
            {
                Volume = volume, SteeringSensitivity = steer, Fullscreen = full,
                ShareAnalytics = share, AnalyticsEndpoint = endpoint,
                TextScale = textScale, Palette = palette, Language = language,
                ScreenShake = shake, Flashes = flashes, PauseOnFocusLoss = pauseAway, Bindings = bindings,
            };
        }
    }

    /// <summary>What settings.json says for "the system's language".</summary>
    public const string SystemLanguage = "system";

    /// <summary>
    /// Keys are matched without regard to case, and both spellings of colour give the same palette.
    /// ToJson writes only "colourBlind", so the other spelling changes at the next save.
    /// </summary>
    static readonly Dictionary<string, Palette> PaletteNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["standard"] = Palette.Standard, ["colourBlind"] = Palette.ColourBlind, ["colorBlind"] = Palette.ColourBlind,
    };

    /// <summary>
    /// Only the JSON literals count: "true" in quotes or 1 is reported and the fallback used. A
    /// missing property is silent.
    /// </summary>
    static bool Flag(JsonElement root, string key, bool fallback, List<string> problems)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        problems.Add($"{key}: expected true or false, found {Shown(v)}; using {(fallback ? "true" : "false")}");
        return fallback;
    }

    /// <summary>
    /// Unlike Number, which takes any value in a range, this snaps to the nearest entry of
    /// PlayerSettings.TextScales.
    /// </summary>
    static float TextScale(JsonElement root, float fallback, List<string> problems)
    {
        if (!root.TryGetProperty("textScale", out var v)) return fallback;
        var allowed = string.Join(", ", PlayerSettings.TextScales.Select(F));
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var x) || !double.IsFinite(x))
        {
            problems.Add($"textScale: expected one of {allowed}, found {Shown(v)}; using {F(fallback)}");
            return fallback;
        }
        float kept = PlayerSettings.NearestTextScale((float)x);
        // The small tolerance lets a listed scale pass without complaint despite float rounding; a
        // larger gap still gives the nearest scale, but is reported.
        if (MathF.Abs(kept - (float)x) > 1e-4f) problems.Add($"textScale: {F((float)x)} is none of {allowed}; using {F(kept)}");
        return kept;
    }

    /// <summary>
    /// Out-of-range numbers are pulled to the nearest bound instead of being replaced by the
    /// fallback: a volume of 1.5 is kept as 1, with "volume: 1.5 is outside 0 to 1; using 1"
    /// reported.
    /// </summary>
    static float Number(JsonElement root, string key, float fallback, float min, float max, List<string> problems)
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        // The finite check catches a literal too large for a double, such as 1e999, which would
        // otherwise be clamped as if it were an ordinary number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var x) || !double.IsFinite(x))
        {
            problems.Add($"{key}: expected a number from {F(min)} to {F(max)}, found {Shown(v)}; using {F(fallback)}");
            return fallback;
        }
        if (x < min || x > max)
        {
            float kept = (float)Math.Clamp(x, min, max);
            problems.Add($"{key}: {x.ToString("G6", CultureInfo.InvariantCulture)} is outside {F(min)} to {F(max)}; using {F(kept)}");
            return kept;
        }
        return (float)x;
    }

    /// <summary>
    /// An absolute address alone is not enough, since file: and ftp: addresses are absolute too;
    /// the scheme decides. A null or relative string fails at TryCreate.
    /// </summary>
    static bool IsHttpAddress(string s)
        => Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    // A hand-edited file may hold a page of text where a number belongs: the warning quotes only its start.
    internal static string Shown(JsonElement e)
    {
        // Raw text keeps the quotes round a string, so the warning shows "5" and 5 as different
        // things.
        var raw = e.GetRawText();
        return raw.Length <= 40 ? raw : raw.Substring(0, 40) + "...";
    }

    /// <summary>
    /// The invariant culture matters for more than the warnings: ToJson uses this too, and a
    /// decimal comma would break the JSON. At most two decimals are kept, so 0.8 gives "0.8", 1
    /// gives "1" and 0.333 gives "0.33".
    /// </summary>
    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Built by hand, so a new setting needs a line here as well as its reading in Parse, under the
    /// same name.
    /// </summary>
    public static string ToJson(PlayerSettings s)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"volume\": ").Append(F(s.Volume)).Append(",\n");
        sb.Append("  \"steeringSensitivity\": ").Append(F(s.SteeringSensitivity)).Append(",\n");
        // No comma ends this line, because the next two settings may be left out. From here on
        // each entry brings its own leading comma.
        sb.Append("  \"fullscreen\": ").Append(s.Fullscreen ? "true" : "false");
        if (s.ShareAnalytics.HasValue) sb.Append(",\n  \"shareAnalytics\": ").Append(s.ShareAnalytics.Value ? "true" : "false");
        // The serializer adds the quotes and escapes whatever the address contains.
        if (s.AnalyticsEndpoint != null) sb.Append(",\n  \"analyticsEndpoint\": ").Append(JsonSerializer.Serialize(s.AnalyticsEndpoint));
        sb.Append(",\n  \"textScale\": ").Append(F(s.TextScale));
        sb.Append(",\n  \"palette\": ").Append(s.Palette == Palette.ColourBlind ? "\"colourBlind\"" : "\"standard\"");
        sb.Append(",\n  \"screenShake\": ").Append(s.ScreenShake ? "true" : "false");
        sb.Append(",\n  \"flashes\": ").Append(s.Flashes ? "true" : "false");
        sb.Append(",\n  \"pauseOnFocusLoss\": ").Append(s.PauseOnFocusLoss ? "true" : "false");
        sb.Append(",\n  \"language\": ").Append(JsonSerializer.Serialize(s.Language ?? SystemLanguage));
        sb.Append(",\n  \"bindings\": ");
        BindingsFile.Write(sb, s.Bindings);
        sb.Append('\n');
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>Writes the settings; false (with a warning logged) when the folder will not take them.</summary>
    public static bool Save(string dataDir, PlayerSettings s)
    {
        var path = PathIn(dataDir);
        // The temporary file sits in the same folder, so the rename stays on one volume and need
        // not copy.
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dataDir);
            // FileMode.Create empties any temporary file left by an interrupted save. The block
            // closes the stream before the move, which Windows would otherwise refuse because the
            // file is opened unshared.
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(ToJson(s));
                fs.Write(bytes, 0, bytes.Length);
                // Asks the system to push the bytes to the disk before the rename, so a power cut
                // is less likely to leave the new name on an incomplete file.
                fs.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"settings: cannot write {path}: {e.Message}");
            // Clearing up is best effort: a failure here must not hide the write failure already
            // logged or keep the method from returning false.
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }
}
