using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>
/// The player's progress: 32-bit integers under case-sensitive keys, kept in a small file in the data folder.
/// Writes are coalesced (at most one file write per frame) and always atomic: the new content goes to a
/// temporary file that is flushed to disk and then renamed over the old one, so a crash or a kill leaves
/// either the old file or the new one, never a torn one. A damaged file is set aside and play starts empty.
/// </summary>
public sealed class ProgressStore
{
    public const string FileName = "progress.json";

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly string path;
    bool dirty;

    /// <summary>Number of times the file was written (the bench and tests watch it).</summary>
    public int WriteCount { get; private set; }

    /// <summary>A store that lives in memory only (tests, tools).</summary>
    public ProgressStore() { }

    /// <summary>A store backed by <c>progress.json</c> in <paramref name="dataDir"/>; loads what is there.</summary>
    public ProgressStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        path = Path.Combine(dataDir, FileName);
        Load();
    }

    public string FilePath => path;

    /// <summary>The store of the running world.</summary>
    public static ProgressStore Current => World.RequireCurrent().Store;

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);
    public int Count => values.Count;
    public bool IsDirty => dirty;

    /// <summary>Writes pending changes now (pause, scene load, quit).</summary>
    public void Flush()
    {
        if (!dirty || path == null) { dirty = false; return; }
        WriteFile();
        dirty = false;
    }

    /// <summary>The loop calls this once per frame; it writes only when something changed.</summary>
    public void EndFrame() => Flush();

    void WriteFile()
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("version", 1);
                w.WriteStartObject("values");
                foreach (var kv in values.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
        WriteCount++;
    }

    void Load()
    {
        // A temporary file left by a write that never finished is only a half-made copy: the real file still
        // holds the last complete state.
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); } catch (IOException) { }
        if (!File.Exists(path)) return;
        try
        {
            var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
                throw new FormatException("expected an object with a \"values\" object");
            var loaded = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in vals.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new FormatException($"value of \"{p.Name}\" is not a 32-bit integer");
                loaded[p.Name] = v;
            }
            foreach (var kv in loaded) values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            SetAside(e.Message);
        }
    }

    void SetAside(string why)
    {
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
        values.Clear();
        Log.Warn($"saved progress in {path} is damaged ({why}); it was moved to {aside} and play starts from an empty store");
    }
}
