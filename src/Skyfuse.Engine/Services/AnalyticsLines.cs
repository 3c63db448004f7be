using System.Text;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>Reading analytics.jsonl (and the older <c>.1</c> beside it) back: the newest id, and the lines
/// written after a given id, oldest first. Lines without an id (files from before ids, torn lines) are skipped.</summary>
public static class AnalyticsLines
{
    /// <summary>The newest id in the file, or in its older copy when the file holds none yet.</summary>
    public static string NewestId(string path)
        => NewestIdIn(path) ?? NewestIdIn(path + ".1");

    static string NewestIdIn(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // A line is a few hundred bytes: the tail holds the newest whole one.
            long from = Math.Max(0, fs.Length - 8192);
            fs.Seek(from, SeekOrigin.Begin);
            var tail = new byte[fs.Length - from];
            fs.ReadExactly(tail);
            var lines = Encoding.UTF8.GetString(tail).Split('\n');
            for (int i = lines.Length - 1; i >= 0; i--)
            {
                var id = IdOf(lines[i]);
                if (id != null) return id;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Every line with an id after <paramref name="after"/> (from the first when null) and not after
    /// <paramref name="through"/>, oldest first: the older copy, then the file.</summary>
    public static List<(string Id, string Line)> After(string path, string after, string through)
    {
        ArgumentNullException.ThrowIfNull(through);
        var found = new List<(string, string)>();
        foreach (var p in new[] { path + ".1", path })
        {
            try
            {
                using var fs = new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(fs, Encoding.UTF8);
                string line;
                while ((line = reader.ReadLine()) != null)
                {
                    var id = IdOf(line);
                    if (id == null) continue;
                    if (after != null && EventIds.Compare(id, after) <= 0) continue;
                    if (EventIds.Compare(id, through) > 0) continue;
                    found.Add((id, line));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    /// <summary>The id of one line, or null when it is not a whole event line.</summary>
    public static string IdOf(string line)
    {
        if (string.IsNullOrWhiteSpace(line) || line[0] != '{') return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                && EventIds.IsId(id.GetString()))
                return id.GetString();
        }
        catch (JsonException) { }
        return null;
    }
}
