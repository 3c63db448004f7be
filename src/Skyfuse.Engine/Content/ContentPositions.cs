using System.Text;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>
/// Where a JSON path of a content file is written, as the line and column (from 1) of its key, or of the item for
/// a list's element, so a problem can be shown as <c>FILE:LINE:COLUMN</c>, the form editors and CI point at. A
/// path the file does not hold (a key that is missing) is placed at the nearest part of it that is there.
/// </summary>
public static class ContentPositions
{
    /// <summary>The errors with their line and column filled in from the files under <paramref name="folder"/>.</summary>
    public static IReadOnlyList<ContentError> Locate(string folder, IEnumerable<ContentError> errors)
    {
        var maps = new Dictionary<string, FileMap>(StringComparer.Ordinal);
        var located = new List<ContentError>();
        foreach (var e in errors)
        {
            if (e.Line > 0) { located.Add(e); continue; }
            if (!maps.TryGetValue(e.File, out var map)) maps[e.File] = map = FileMap.Read(Path.Combine(folder, e.File));
            var (line, column) = map?.Find(e.JsonPath) ?? (1, 1);
            located.Add(e with { Line = line, Column = column });
        }
        return located;
    }

    /// <summary>Every JSON path of one text, with where it starts.</summary>
    public sealed class FileMap
    {
        readonly Dictionary<string, long> starts = new(StringComparer.Ordinal);
        readonly byte[] bytes;
        readonly List<int> lineStarts = new() { 0 };

        FileMap(byte[] bytes)
        {
            this.bytes = bytes;
            for (int i = 0; i < bytes.Length; i++) if (bytes[i] == '\n') lineStarts.Add(i + 1);
        }

        /// <summary>The map of a file, or null when it cannot be read.</summary>
        public static FileMap Read(string fullPath)
        {
            try { return Of(File.ReadAllBytes(fullPath)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }

        public static FileMap Of(byte[] bytes)
        {
            var map = new FileMap(bytes);
            map.Walk();
            return map;
        }

        void Walk()
        {
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            var reader = new Utf8JsonReader(bytes.AsSpan(skip), new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
            // Per open list or object: its path, and for a list the index of its next item.
            var open = new Stack<(string path, int next)>();
            string member = null; // the path of the key just read, waiting for its value
            try
            {
                while (reader.Read())
                {
                    long at = reader.TokenStartIndex + skip;
                    if (reader.TokenType == JsonTokenType.PropertyName)
                    {
                        member = JsonText.Member(open.Peek().path, reader.GetString());
                        starts.TryAdd(member, at);
                        continue;
                    }
                    if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray) { open.Pop(); continue; }
                    string path;
                    if (member != null) { path = member; member = null; }
                    else if (open.Count == 0) path = "$";
                    else
                    {
                        var top = open.Pop();
                        path = JsonText.Index(top.path, top.next);
                        open.Push((top.path, top.next + 1));
                    }
                    starts.TryAdd(path, at);
                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                        open.Push((path, 0));
                }
            }
            catch (JsonException) { /* malformed past here: what was read still places its paths */ }
        }

        /// <summary>Line and column of a path, or of the nearest enclosing part of it the text holds.</summary>
        public (int line, int column) Find(string jsonPath)
        {
            for (var p = jsonPath ?? "$"; ; p = Parent(p))
            {
                if (starts.TryGetValue(p, out var at)) return Position(at);
                if (p.Length <= 1) return (1, 1);
            }
        }

        (int, int) Position(long offset)
        {
            int line = lineStarts.BinarySearch((int)offset);
            if (line < 0) line = ~line - 1;
            int start = lineStarts[line];
            return (line + 1, Encoding.UTF8.GetCharCount(bytes, start, (int)offset - start) + 1);
        }

        static string Parent(string path)
        {
            if (path.EndsWith("']", StringComparison.Ordinal))
            {
                int q = path.LastIndexOf("['", StringComparison.Ordinal);
                if (q > 0) return path[..q];
            }
            int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            return cut > 0 ? path[..cut] : "$";
        }
    }
}
