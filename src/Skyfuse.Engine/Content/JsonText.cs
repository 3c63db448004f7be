using System.Text;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>Small helpers for reading content JSON: paths for messages, quoting what was found, parsing files.</summary>
internal static class JsonText
{
    // Designers write these files by hand: comments and trailing commas are forgiven, nothing else is.
    static readonly JsonDocumentOptions options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>Parses a file; malformed text is an error with its line and column.</summary>
    public static JsonDocument Parse(string fullPath, string relativeName)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(relativeName, "$", $"expected a readable file, but it could not be read ({e.Message})");
        }
        try
        {
            return JsonDocument.Parse(bytes, options);
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            int column = (int)(e.BytePositionInLine ?? 0) + 1;
            throw new ContentException(new ContentError(relativeName, "$", "malformed JSON: " + StripPosition(e.Message), line, column));
        }
    }

    // The reader appends "LineNumber: 3 | BytePositionInLine: 14." which our own line and column replace.
    static string StripPosition(string message)
    {
        int i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).Trim();
    }

    public static string Member(string path, string name)
    {
        bool plain = name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_');
        for (int i = 1; plain && i < name.Length; i++) plain = char.IsLetterOrDigit(name[i]) || name[i] == '_';
        return plain ? path + "." + name : path + "['" + name.Replace("'", "\\'") + "']";
    }

    public static string Index(string path, int i) => path + "[" + i + "]";

    /// <summary>What a designer wrote, short enough for one line of a message.</summary>
    public static string Found(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Undefined: return "nothing";
            case JsonValueKind.Object: return Shorten(e.GetRawText(), "{...}");
            case JsonValueKind.Array: return Shorten(e.GetRawText(), "[...]");
            default: return Shorten(e.GetRawText(), null);
        }
    }

    static string Shorten(string raw, string fallback)
    {
        var one = new StringBuilder(raw.Length);
        bool space = false;
        foreach (var ch in raw)
        {
            if (char.IsWhiteSpace(ch)) { if (!space) one.Append(' '); space = true; }
            else { one.Append(ch); space = false; }
        }
        var s = one.ToString();
        if (s.Length <= 60) return s;
        return fallback ?? s[..57] + "...";
    }

    public static string Quote(string s) => "\"" + s + "\"";

    public static string List(IEnumerable<string> names, int max = 12)
    {
        var l = names.ToList();
        if (l.Count == 0) return "(none)";
        var shown = string.Join(", ", l.Take(max));
        return l.Count > max ? shown + $", ... ({l.Count - max} more)" : shown;
    }

    /// <summary>The closest name within a couple of typing slips, for "did you mean" hints.</summary>
    public static string Suggest(string wrong, IEnumerable<string> names)
    {
        if (string.IsNullOrEmpty(wrong)) return null;
        string best = null, started = null;
        int bestDistance = int.MaxValue;
        int allowed = Math.Max(1, Math.Min(3, wrong.Length / 3));
        foreach (var n in names)
        {
            if (n == null) continue;
            if (string.Equals(n, wrong, StringComparison.OrdinalIgnoreCase)) return n;
            if (OtherNumber(wrong, n)) continue;
            int d = Distance(wrong, n);
            if (d <= allowed && d < bestDistance) { best = n; bestDistance = d; }
            // A name cut short ("maxFixedStep") still points at the whole one.
            if (started == null && wrong.Length >= 4 && n.StartsWith(wrong, StringComparison.OrdinalIgnoreCase)) started = n;
        }
        return best ?? started;
    }

    // "Level6" and "Level5" are two things of one series, not a slip of the keys: a missing sixth level must
    // not be pointed at the fifth.
    static bool OtherNumber(string a, string b)
    {
        int i = 0, j = 0;
        bool digitsDiffer = false;
        while (i < a.Length || j < b.Length)
        {
            int si = i, sj = j;
            while (i < a.Length && char.IsDigit(a[i])) i++;
            while (j < b.Length && char.IsDigit(b[j])) j++;
            if (i > si && j > sj && !a.AsSpan(si, i - si).SequenceEqual(b.AsSpan(sj, j - sj))) digitsDiffer = true;
            if (i < a.Length != j < b.Length) return false;
            if (i == a.Length) break;
            if (char.ToLowerInvariant(a[i]) != char.ToLowerInvariant(b[j])) return false;
            i++; j++;
        }
        return digitsDiffer;
    }

    public static string Hint(string wrong, IEnumerable<string> names)
    {
        var s = Suggest(wrong, names);
        return s == null ? "" : $" (did you mean {Quote(s)}?)";
    }

    // Edits between two names, a swap of two neighbouring letters counting as one ("nmae" is one slip from "name").
    static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 3) return int.MaxValue;
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}

/// <summary>A problem found while reading one value: the reader stops that value and moves on to the next.</summary>
internal sealed class BindError : Exception
{
    public readonly string Path;
    /// <summary>Says again what another file's own errors say (a template that does not load).</summary>
    public bool Echo { get; init; }
    public BindError(string path, string message) : base(message) { Path = path; }
}

/// <summary>The problems of one load, in the order found, without repeats.</summary>
internal sealed class ErrorList
{
    readonly List<ContentError> list = new();
    readonly HashSet<string> seen = new();

    public int Count => list.Count;
    public IReadOnlyList<ContentError> Items => list;

    public void Add(ContentError e)
    {
        if (seen.Add(e.ToString())) list.Add(e);
    }

    public void Add(string file, string path, string message, bool echo = false) => Add(new ContentError(file, path, message) { Echo = echo });
    public void AddRange(IEnumerable<ContentError> errors) { foreach (var e in errors) Add(e); }

    public void ThrowIfAny()
    {
        if (list.Count > 0) throw new ContentException(list.ToArray());
    }
}
