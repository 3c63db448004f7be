using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>
/// What the interface's texts read in the player's language. Content and code write their texts in English; a
/// table (content/strings/LANG.json) gives each its translation, keyed by the English text itself, so a text
/// without an entry still reads, in English. Numbers inside a text are stood in for by {0}, {1}...: the entry
/// "LEVEL {0}" translates "LEVEL 3". A key may name a device after an at sign ("DRAG TO STEER@keys"), for hints
/// that speak of the one in the player's hands, and "{text}" stands for any text ("Progress cannot be saved: {text}"). Translating happens where the text is drawn: the game, its bots
/// and its logs keep the English.
/// </summary>
public sealed class StringTable
{
    public const string Folder = "strings";
    const int MaxCached = 4096;
    const string AnyText = "{text}";
    const long MaxFileBytes = 1024 * 1024;

    readonly Dictionary<string, string> own;
    readonly Dictionary<string, string> english;
    readonly Dictionary<(string, string), string> cache = new();
    readonly List<(string prefix, string suffix, string to)> wildcards = new();
    readonly StringBuilder template = new();
    readonly List<string> numbers = new();

    /// <summary>The language it speaks ("en", "es").</summary>
    public string Language { get; }

    StringTable(string language, Dictionary<string, string> own, Dictionary<string, string> english)
    {
        Language = language;
        this.own = own;
        this.english = english;
        foreach (var (key, to) in own)
        {
            // {text} stands for any text there (a reason the system gave, in the system's words).
            int at = key.IndexOf(AnyText, StringComparison.Ordinal);
            if (at >= 0 && !key.Contains('@')) wildcards.Add((key[..at], key[(at + AnyText.Length)..], to));
        }
    }

    /// <summary>English with no entries: every text as it stands.</summary>
    public static StringTable None { get; } = new("en", new(), new());

    /// <summary>The table of <paramref name="language"/> from a content folder, with English under it; a missing or
    /// damaged file leaves that language's texts in English and says why in <paramref name="warning"/>.</summary>
    public static StringTable Load(string contentDir, string language, out string warning)
    {
        warning = null;
        var en = Read(contentDir, "en", ref warning);
        var own = language == "en" ? en : Read(contentDir, language, ref warning);
        return new StringTable(language, own, en);
    }

    static Dictionary<string, string> Read(string contentDir, string language, ref string warning)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (contentDir == null) return result;
        var path = Path.Combine(contentDir, Folder, language + ".json");
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { warning ??= $"strings: no {path}; its texts stay in English"; return result; }
            if (info.Length > MaxFileBytes) { warning ??= $"strings: {path} is larger than 1 MB; its texts stay in English"; return result; }
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("strings", out var strings) || strings.ValueKind != JsonValueKind.Object)
            {
                warning ??= $"strings: {path}: expected {{\"strings\": {{\"English text\": \"translation\", ...}}}}; its texts stay in English";
                return result;
            }
            foreach (var p in strings.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) result[p.Name] = p.Value.GetString();
                else warning ??= $"strings: {path}: \"{p.Name}\" is not a text; it stays in English";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            warning ??= $"strings: cannot read {path}: {e.Message}; its texts stay in English";
        }
        return result;
    }

    /// <summary>The language a system set to <paramref name="culture"/> would like, among those there are; English
    /// when it speaks none of them.</summary>
    public static string LanguageFor(CultureInfo culture, IReadOnlyList<string> available)
    {
        for (var c = culture; c != null && !string.IsNullOrEmpty(c.Name); c = c.Parent)
            foreach (var a in available)
                if (string.Equals(c.TwoLetterISOLanguageName, a, StringComparison.OrdinalIgnoreCase)) return a;
        return "en";
    }

    /// <summary>The text in this table's language; <paramref name="device"/> ("keys", "pad" or null) picks a hint's
    /// wording for it where the table has one.</summary>
    public string Translate(string text, string device = null)
    {
        // Counters ("$125", "3") change every few frames and need no words: nothing to look up, nothing to keep.
        if (string.IsNullOrEmpty(text) || !HasLetter(text)) return text;
        if (cache.TryGetValue((text, device), out var done)) return done;
        var result = Find(text, device) ?? text;
        if (cache.Count >= MaxCached) cache.Clear();
        cache[(text, device)] = result;
        return result;
    }

    static bool HasLetter(string text)
    {
        foreach (char c in text) if (char.IsLetter(c)) return true;
        return false;
    }

    /// <summary>The table has an entry for the text (it may read the same in both languages: "NO").</summary>
    public bool Knows(string text) => !string.IsNullOrEmpty(text) && Find(text, null) != null;

    string Find(string text, string device)
    {
        if (ForDevice(text, device, out var v)) return v;
        if (own.TryGetValue(text, out var exact)) return exact;
        // Numbers stood in for: "LEVEL 3" is "LEVEL {0}".
        Template(text);
        if (numbers.Count > 0)
        {
            var key = template.ToString();
            if (ForDevice(key, device, out var dv)) return Fill(dv);
            if (own.TryGetValue(key, out var t)) return Fill(t);
        }
        foreach (var (prefix, suffix, to) in wildcards)
            if (text.Length >= prefix.Length + suffix.Length && text.StartsWith(prefix, StringComparison.Ordinal) && text.EndsWith(suffix, StringComparison.Ordinal))
                return to.Replace(AnyText, text.Substring(prefix.Length, text.Length - prefix.Length - suffix.Length), StringComparison.Ordinal);
        return null;
    }

    // A device's wording: this language's, else the English one, which beats the plain text's translation.
    bool ForDevice(string key, string device, out string v)
    {
        v = null;
        if (device == null) return false;
        var k = key + "@" + device;
        return own.TryGetValue(k, out v) || english.TryGetValue(k, out v);
    }

    void Template(string text)
    {
        template.Clear();
        numbers.Clear();
        for (int i = 0; i < text.Length;)
        {
            if (!char.IsAsciiDigit(text[i])) { template.Append(text[i++]); continue; }
            int start = i;
            while (i < text.Length && (char.IsAsciiDigit(text[i]) || (text[i] is '.' or ',' && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])))) i++;
            template.Append('{').Append(numbers.Count.ToString(CultureInfo.InvariantCulture)).Append('}');
            numbers.Add(text[start..i]);
        }
    }

    string Fill(string translated)
    {
        var sb = new StringBuilder(translated);
        for (int i = 0; i < numbers.Count; i++) sb.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", numbers[i]);
        return sb.ToString();
    }
}
