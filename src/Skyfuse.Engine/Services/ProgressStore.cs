using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>
/// The player's progress: 32-bit integers under case-sensitive keys, kept in a small file in the data folder.
/// Writes are coalesced (at most one file write per frame) and always atomic: the new content goes to a
/// temporary file that is flushed to disk and then renamed over the old one, so a crash or a kill leaves
/// either the old file or the new one, never a torn one.
/// A write that fails (a full disk, a folder that refuses files) never stops play: the old file stays as it
/// was, the failure is warned once and shown through <see cref="Problem"/>, and the next change tries again.
/// The load trusts nothing: only a small regular file is read, a file that cannot be read or parsed is set
/// aside and play starts empty, and with rules each key is checked on its own, a bad one dropping alone.
/// </summary>
public sealed class ProgressStore
{
    public const string FileName = "progress.json";
    /// <summary>A real save is a few hundred bytes; anything near this is not ours.</summary>
    public const int MaxFileBytes = 1 << 20;
    const int MaxWarnedKeys = 8;
    /// <summary>More keys than every pad, shop and field of any content could give; the rest are not ours.</summary>
    public const int MaxKeys = 4096;
    /// <summary>A file above <see cref="MaxFileBytes"/> but below this is read a piece at a time for what it
    /// holds of ours; above it, reading it would stall the start, and it is set aside unread.</summary>
    public const long MaxSalvageBytes = 256L << 20;
    static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(2);

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly List<string> sortedKeys = new();
    readonly string path;
    readonly IProgressRules rules;
    readonly DataFiles files;
    readonly ArrayBufferWriter<byte> buffer = new(1024);
    Utf8JsonWriter json;
    bool dirty, keysChanged = true, changedSinceAttempt;
    long lastAttempt;

    /// <summary>Number of times the file was written (the bench and tests watch it).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Why progress cannot be saved right now ("the disk is full"), or null while saves work.</summary>
    public string Problem { get; private set; }

    /// <summary>A store that lives in memory only (tests, tools).</summary>
    public ProgressStore() { }

    /// <summary>A store backed by <c>progress.json</c> in <paramref name="dataDir"/>; loads what is there.
    /// With <paramref name="rules"/>, only the keys and values the game can produce are kept.</summary>
    public ProgressStore(string dataDir, IProgressRules rules = null, DataFiles files = null)
    {
        this.rules = rules;
        this.files = files ?? DataFiles.Disk;
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        path = Path.Combine(dataDir, FileName);
        Load();
    }

    public string FilePath => path;

    /// <summary>The store of the running world.</summary>
    public static ProgressStore Current => World.RequireCurrent().Store;

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old))
        {
            if (old == value) return;
        }
        else keysChanged = true;
        values[key] = value;
        dirty = changedSinceAttempt = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = changedSinceAttempt = keysChanged = true;
    }

    public IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(values, StringComparer.Ordinal);
    public int Count => values.Count;
    public bool IsDirty => dirty;

    /// <summary>Writes pending changes now (pause, scene load, quit), even if the last try failed.</summary>
    public void Flush()
    {
        if (!dirty || path == null) { dirty = false; return; }
        TryWrite();
    }

    /// <summary>The loop calls this once per frame: it writes when something changed since the last try, and
    /// while saves fail, now and then even without a change, so a disk that frees up is noticed.</summary>
    public void EndFrame()
    {
        if (!dirty || path == null) { dirty = false; return; }
        if (changedSinceAttempt || System.Diagnostics.Stopwatch.GetElapsedTime(lastAttempt) >= RetryEvery) TryWrite();
    }

    void TryWrite()
    {
        changedSinceAttempt = false;
        lastAttempt = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            files.WriteAtomically(path, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = Directory.Exists(path) ? $"{FileName} is a folder" : DataFiles.Reason(e);
            if (Problem == null) Log.Warn($"progress cannot be saved to {path}: {why}; play goes on and the save is tried again at the next change");
            Problem = why;
            return;
        }
        dirty = false;
        WriteCount++;
        if (Problem != null)
        {
            Problem = null;
            Log.Info($"progress is saved again to {path}");
        }
    }

    ReadOnlySpan<byte> Serialize()
    {
        if (keysChanged)
        {
            sortedKeys.Clear();
            foreach (var k in values.Keys) sortedKeys.Add(k);
            sortedKeys.Sort(StringComparer.Ordinal);
            keysChanged = false;
        }
        buffer.ResetWrittenCount();
        if (json == null) json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
        else json.Reset(buffer);
        json.WriteStartObject();
        json.WriteNumber("version", 1);
        json.WriteStartObject("values");
        foreach (var k in sortedKeys) json.WriteNumber(k, values[k]);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        return buffer.WrittenSpan;
    }

    void Load()
    {
        // A temporary file left by a write that never finished is only a half-made copy: the real file still
        // holds the last complete state.
        try { if (File.Exists(path + ".tmp")) files.Delete(path + ".tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (!files.Exists(path)) return;

        byte[] bytes;
        try { bytes = files.ReadSmallFile(path, MaxFileBytes); }
        catch (FileNotFoundException) { return; }
        catch (DataFiles.TooLargeException e) when (e.Length <= MaxSalvageBytes)
        {
            SalvageLarge(e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            SetAside(e.Message);
            return;
        }

        JsonDocument doc = null;
        JsonElement vals;
        try
        {
            // A byte-order mark is how some editors start a UTF-8 file; it says nothing about the progress.
            var text = bytes.AsMemory();
            if (text.Span.StartsWith(Encoding.UTF8.Preamble)) text = text.Slice(3);
            doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out vals) || vals.ValueKind != JsonValueKind.Object)
                throw new FormatException("expected an object with a \"values\" object");
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            doc?.Dispose();
            SetAside(e.Message);
            return;
        }

        using var parsed = doc;
        var dropped = new Dropped();
        foreach (var p in vals.EnumerateObject())
        {
            string why = TryWhole(p.Value, out var v) ? null : $"{JsonText.Found(p.Value)} is not a 32-bit whole number";
            Keep(p.Name, v, why, dropped);
        }
        if (dropped.Count > 0) Salvaged(dropped, CopyAside());
    }

    // What was dropped: the first few named for the warning, the rest only counted, so a file of a million
    // bad keys costs no more memory than one of ten.
    sealed class Dropped
    {
        public readonly List<string> Shown = new();
        public int Count;

        public void Add(string key, string why)
        {
            if (Count++ < MaxWarnedKeys) Shown.Add($"\"{(key.Length > 64 ? key.Substring(0, 64) + "..." : key)}\" ({why})");
        }
    }

    void Keep(string key, int value, string why, Dropped dropped)
    {
        why ??= rules?.Check(key, value);
        if (why == null && !values.ContainsKey(key) && values.Count >= MaxKeys) why = $"more than {MaxKeys} keys";
        if (why == null) values[key] = value;
        else
        {
            values.Remove(key);
            dropped.Add(key, why);
        }
    }

    // Too large to be a save the game wrote, yet a regular file: read it a piece at a time and keep what passes,
    // key by key, rather than lose everything for the size alone. The file goes aside whole (a copy would double
    // what a full disk lacks) and what was kept is written back at once.
    void SalvageLarge(string tooLarge)
    {
        var dropped = new Dropped();
        bool whole;
        string why;
        try
        {
            using var stream = files.OpenRead(path);
            whole = SaveSalvage.Read(stream, (key, number) =>
            {
                if (number is double d && TryWhole(d, out var count)) Keep(key, count, null, dropped);
                else Keep(key, 0, number == null ? "not a number" : $"{number} is not a 32-bit whole number", dropped);
            }, out why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            whole = false;
            why = e.Message;
        }
        if (!whole)
        {
            SetAside($"{tooLarge}, and {why}");
            return;
        }
        Salvaged(dropped, MoveAside(), $"is too large ({tooLarge}) and was read key by key");
        TryWrite();
    }

    /// <summary>5 and 5.0 are the same count; 5.5 and 1e12 are not counts at all.</summary>
    static bool TryWhole(JsonElement e, out int value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number) return false;
        if (e.TryGetInt32(out value)) return true;
        return e.TryGetDouble(out var d) && TryWhole(d, out value);
    }

    static bool TryWhole(double d, out int value)
    {
        value = 0;
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) return false;
        value = (int)d;
        return true;
    }

    // Some keys were dropped: the file as it was is kept for a human to look at, and what remains is written
    // back at the next save, so this happens once.
    void Salvaged(Dropped dropped, string aside, string how = null)
    {
        var shown = string.Join(", ", dropped.Shown);
        if (dropped.Count > dropped.Shown.Count) shown += $" and {dropped.Count - dropped.Shown.Count} more";
        var kept = aside != null ? $"the file as it was is kept as {aside}" : "the file as it was could not be kept aside";
        var what = dropped.Count > 0 ? $"dropped {dropped.Count} value(s) that play cannot produce: {shown}; the other {values.Count} are kept" : $"all {values.Count} value(s) are kept";
        Log.Warn($"saved progress in {path}{(how != null ? " " + how : "")}: {what}; {kept}");
        dirty = changedSinceAttempt = keysChanged = true;
    }

    void SetAside(string why)
    {
        values.Clear();
        var aside = MoveAside();
        var where = aside != null ? $"it was moved to {aside}" : "it could not be moved aside and stays where it is";
        Log.Warn($"saved progress in {path} is damaged ({why}); {where} and play starts from an empty store");
    }

    // The file as it was goes to a name of its own; null when the folder refuses.
    string MoveAside()
    {
        for (int n = 1; n <= 100; n++)
        {
            var name = AsideName(n);
            try
            {
                if (files.Exists(name)) continue;
                files.MoveAside(path, name);
                return name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!files.Exists(name)) return null;   // the folder refuses it; another name would fare no better
            }
        }
        return null;
    }

    string CopyAside()
    {
        for (int n = 1; n <= 100; n++)
        {
            var name = AsideName(n);
            try
            {
                if (files.Exists(name)) continue;
                files.CopyAside(path, name);
                return name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A copy cut short by a full disk is no copy; another name would fare no better.
                try { if (files.Exists(name)) files.Delete(name); }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
                return null;
            }
        }
        return null;
    }

    // Two files set aside within one second each keep their own name.
    string AsideName(int n)
    {
        var stamp = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
    }
}
