using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// What a replay file says about the run that made it, before its first frame: which game and content played,
/// how the world was set up, and the save it started from.
/// </summary>
public sealed class ReplayHeader
{
    public int Format { get; set; } = ReplayFile.FormatVersion;
    /// <summary>The game's version as people read it, and the build's identity a replay must match.</summary>
    public string Version { get; set; }
    public string Build { get; set; }
    /// <summary>Hash of the whole content folder, and a short hash of each file in it (to say which differ).</summary>
    public string Content { get; set; }
    public SortedDictionary<string, string> ContentFiles { get; set; }
    public int Seed { get; set; }
    public string Scene { get; set; }
    public string StartScene { get; set; }
    public bool Dev { get; set; }
    /// <summary>A window session (drawn, figures posed) rather than a headless run.</summary>
    public bool Window { get; set; }
    public string Autoplay { get; set; }
    public float? Seconds { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public SortedDictionary<string, int> Progress { get; set; }
    /// <summary>The player's settings the run started with, those that touch play or the screen; never the analytics
    /// address or consent (an address may carry a key, and a replay is made to be passed around).</summary>
    public RecordedSettings Settings { get; set; }
    public string Recorded { get; set; }
}

public sealed record RecordedSettings(float SteeringSensitivity, float Volume, bool Fullscreen)
{
    public static RecordedSettings Of(PlayerSettings s) => new(s.SteeringSensitivity, s.Volume, s.Fullscreen);
}

/// <summary>
/// The replay format: a first line naming it, the header as one line of JSON, then records, each a tag byte and
/// its data. A frame record holds the frame's time step and its input as the engine took it; readings of the clock
/// made during the frame and what the host changed between frames (the window's size, scene loads, the session's
/// switches) come as records of their own, in the order they happened; the summary closes the file.
/// Numbers are small: floats are stored as the bits that changed since the value before them, as a variable-length
/// integer, so a steady time step costs nothing and a finger's slow drag a few bytes.
/// </summary>
public static class ReplayFile
{
    public const string Magic = "SKYFUSE-REPLAY";
    public const int FormatVersion = 1;
    public const string Extension = ".skyreplay";

    internal const byte Frame = 1, Tick = 2, Canvas = 3, LoadNow = 4, LoadRequest = 5, Paused = 6,
        Sensitivity = 7, Menus = 8, StartedAt = 11, Summary = 127;

    // Frame flags.
    internal const byte DtChanged = 1, Moved = 2, Held = 4, WentDown = 8, WentUp = 16, HasEdges = 32, HasKeys = 64;

    internal static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
}

/// <summary>Writes a replay as play goes. Written bytes reach the file at least once a second of real time, so a
/// crash loses at most the last second; a disk that fails stops the recording (with one warning), never play.</summary>
public sealed class ReplayWriter : IDisposable
{
    readonly List<(string path, Stream stream)> outputs = new();
    readonly MemoryStream buffer = new();
    long lastFlush = Stopwatch.GetTimestamp();
    uint dtBits, xBits, yBits;
    long lastTick;
    public long BytesWritten { get; private set; }
    public bool Failed { get; private set; }

    /// <summary>Opens every path (a file that cannot be made is left out with a warning); null when none opened.</summary>
    public static ReplayWriter Open(ReplayHeader header, IEnumerable<string> paths)
    {
        var w = new ReplayWriter();
        foreach (var p in paths)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(p));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                w.outputs.Add((p, new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.Read)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"replay: cannot write {p}: {e.Message}; this run is not recorded there");
            }
        }
        if (w.outputs.Count == 0) return null;
        var head = Encoding.UTF8.GetBytes(ReplayFile.Magic + " " + ReplayFile.FormatVersion + "\n"
            + JsonSerializer.Serialize(header, ReplayFile.Json) + "\n");
        w.buffer.Write(head);
        w.Flush();
        return w;
    }

    public IReadOnlyList<string> Paths => outputs.Select(o => o.path).ToList();

    public void WriteFrame(float dt, InputState input, Key[] keys, bool[] heldBefore)
    {
        byte flags = 0;
        uint bits = BitConverter.SingleToUInt32Bits(dt);
        if (bits != dtBits) flags |= ReplayFile.DtChanged;
        var p = input.PointerPosition;
        if (input.PointerHeld) flags |= ReplayFile.Held;
        if (input.PointerWentDown) flags |= ReplayFile.WentDown;
        if (input.PointerWentUp) flags |= ReplayFile.WentUp;
        if (input.PointerEdgeCount > 0) flags |= ReplayFile.HasEdges;
        int keyChanges = 0;
        for (int i = 0; i < keys.Length; i++)
            if (KeyChanged(input, keys[i], heldBefore[i])) keyChanges++;
        if (keyChanges > 0) flags |= ReplayFile.HasKeys;
        // The edges come first on reading, and the position follows them; "moved" compares against the last
        // position written, edges included.
        uint ex = xBits, ey = yBits;
        for (int i = 0; i < input.PointerEdgeCount; i++)
        {
            var e = input.GetPointerEdge(i).Position;
            ex = BitConverter.SingleToUInt32Bits(e.X); ey = BitConverter.SingleToUInt32Bits(e.Y);
        }
        if (BitConverter.SingleToUInt32Bits(p.X) != ex || BitConverter.SingleToUInt32Bits(p.Y) != ey) flags |= ReplayFile.Moved;

        buffer.WriteByte(ReplayFile.Frame);
        buffer.WriteByte(flags);
        if ((flags & ReplayFile.DtChanged) != 0) { WriteVar(bits ^ dtBits); dtBits = bits; }
        if ((flags & ReplayFile.HasEdges) != 0)
        {
            buffer.WriteByte((byte)input.PointerEdgeCount);
            for (int i = 0; i < input.PointerEdgeCount; i++)
            {
                var e = input.GetPointerEdge(i);
                buffer.WriteByte(e.Down ? (byte)1 : (byte)0);
                WritePosition(e.Position);
            }
        }
        if ((flags & ReplayFile.Moved) != 0) WritePosition(p);
        if ((flags & ReplayFile.HasKeys) != 0)
        {
            buffer.WriteByte((byte)keyChanges);
            for (int i = 0; i < keys.Length; i++)
            {
                var k = keys[i];
                if (!KeyChanged(input, k, heldBefore[i])) continue;
                buffer.WriteByte((byte)k);
                buffer.WriteByte((byte)((input.GetKey(k) ? 1 : 0) | (input.GetKeyDown(k) ? 2 : 0) | (input.GetKeyUp(k) ? 4 : 0)));
            }
        }
        MaybeFlush();
    }

    /// <summary>A key needs writing when it is not simply still where the last frame left it.</summary>
    internal static bool KeyChanged(InputState input, Key k, bool heldBefore)
        => input.GetKey(k) != heldBefore || input.GetKeyDown(k) || input.GetKeyUp(k);

    void WritePosition(Vector2 p)
    {
        uint x = BitConverter.SingleToUInt32Bits(p.X), y = BitConverter.SingleToUInt32Bits(p.Y);
        WriteVar(x ^ xBits);
        WriteVar(y ^ yBits);
        xBits = x; yBits = y;
    }

    public void WriteTick(long tick)
    {
        buffer.WriteByte(ReplayFile.Tick);
        WriteSigned(tick - lastTick);
        lastTick = tick;
    }

    public void WriteCanvas(Vector2 pixels)
    {
        buffer.WriteByte(ReplayFile.Canvas);
        WriteVar(BitConverter.SingleToUInt32Bits(pixels.X));
        WriteVar(BitConverter.SingleToUInt32Bits(pixels.Y));
    }

    public void WriteIndex(byte tag, int index)
    {
        buffer.WriteByte(tag);
        WriteSigned(index);
    }

    public void WriteFlag(byte tag, bool on) { buffer.WriteByte(tag); buffer.WriteByte(on ? (byte)1 : (byte)0); }

    public void WriteFloat(byte tag, float v) { buffer.WriteByte(tag); WriteVar(BitConverter.SingleToUInt32Bits(v)); }

    public void WriteText(byte tag, string text)
    {
        buffer.WriteByte(tag);
        if (text == null) { buffer.WriteByte(0); return; }
        buffer.WriteByte(1);
        var b = Encoding.UTF8.GetBytes(text);
        WriteVar((ulong)b.Length);
        buffer.Write(b);
    }

    /// <summary>The closing line: what the run printed (or would have) when it ended.</summary>
    public void WriteSummary(string summary) { WriteText(ReplayFile.Summary, summary); Flush(); }

    void WriteVar(ulong v)
    {
        while (v >= 0x80) { buffer.WriteByte((byte)(v | 0x80)); v >>= 7; }
        buffer.WriteByte((byte)v);
    }

    // Zigzag, so a small step back costs as few bytes as a small step forward.
    void WriteSigned(long v) => WriteVar((ulong)((v << 1) ^ (v >> 63)));

    void MaybeFlush()
    {
        if (Stopwatch.GetElapsedTime(lastFlush).TotalSeconds >= 1 || buffer.Length > 1 << 20) Flush();
    }

    public void Flush()
    {
        lastFlush = Stopwatch.GetTimestamp();
        if (buffer.Length == 0) return;
        var span = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        for (int i = outputs.Count - 1; i >= 0; i--)
        {
            try { outputs[i].stream.Write(span); outputs[i].stream.Flush(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"replay: writing {outputs[i].path} failed ({e.Message}); the recording there stops here");
                try { outputs[i].stream.Dispose(); } catch (IOException) { }
                outputs.RemoveAt(i);
                if (outputs.Count == 0) Failed = true;
            }
        }
        BytesWritten += span.Length;
        buffer.SetLength(0);
    }

    public void Dispose()
    {
        Flush();
        foreach (var o in outputs) { try { o.stream.Dispose(); } catch (IOException) { } }
        outputs.Clear();
    }
}

/// <summary>Reads a replay file back: the header at once, then records one at a time as play asks for them.</summary>
public sealed class ReplayReader
{
    readonly byte[] data;
    int pos;
    uint dtBits, xBits, yBits;
    long lastTick;
    public ReplayHeader Header { get; }
    public string Path { get; }
    /// <summary>The summary the recorded run ended with; null when the file stops short of it (a crash).</summary>
    public string RecordedSummary { get; private set; }
    /// <summary>True once the file is read to its end (or to where it was cut short).</summary>
    public bool AtEnd { get; private set; }
    public bool CutShort { get; private set; }

    ReplayReader(string path, byte[] data, ReplayHeader header, int start)
    {
        Path = path; this.data = data; Header = header; pos = start;
    }

    /// <summary>Reads the file's header; null with <paramref name="error"/> when it is not a replay this game reads.</summary>
    public static ReplayReader Open(string path, out string error)
    {
        error = null;
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"the replay {path} does not exist"; return null; }
            if (info.Length > 256L << 20) { error = $"the replay {path} is {info.Length >> 20} MB, more than a replay can be"; return null; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the replay {path}: {e.Message}"; return null;
        }
        int first = Array.IndexOf(data, (byte)'\n');
        int second = first < 0 ? -1 : Array.IndexOf(data, (byte)'\n', first + 1);
        var magic = first < 0 ? "" : Encoding.UTF8.GetString(data, 0, first);
        if (!magic.StartsWith(ReplayFile.Magic + " ", StringComparison.Ordinal) || second < 0)
        { error = $"{path} is not a Skyfuse replay"; return null; }
        if (magic != ReplayFile.Magic + " " + ReplayFile.FormatVersion)
        { error = $"{path} is a replay of format {magic[(ReplayFile.Magic.Length + 1)..]}, and this game reads format {ReplayFile.FormatVersion}"; return null; }
        ReplayHeader header;
        try { header = JsonSerializer.Deserialize<ReplayHeader>(data.AsSpan(first + 1, second - first - 1), ReplayFile.Json); }
        catch (JsonException e) { error = $"the replay {path} has a damaged header: {e.Message}"; return null; }
        if (header == null || header.Build == null) { error = $"the replay {path} has a damaged header"; return null; }
        return new ReplayReader(path, data, header, second + 1);
    }

    /// <summary>What the next record is, or 0 at the end; a record cut short by a crash counts as the end.</summary>
    public byte Peek()
    {
        if (AtEnd) return 0;
        if (pos >= data.Length) { AtEnd = true; CutShort = RecordedSummary == null; return 0; }
        return data[pos];
    }

    /// <summary>Reads the record <see cref="Peek"/> named, applying it to <paramref name="input"/> (a frame) or
    /// handing its value back; false when the file ends inside it.</summary>
    public bool ReadFrame(InputState input, Key[] keys, List<PointerEdge> edges, out float dt)
    {
        dt = 0;
        int start = pos;
        try
        {
            pos++;
            byte flags = data[pos++];
            if ((flags & ReplayFile.DtChanged) != 0) dtBits ^= (uint)ReadVar();
            dt = BitConverter.UInt32BitsToSingle(dtBits);
            edges.Clear();
            if ((flags & ReplayFile.HasEdges) != 0)
            {
                int n = data[pos++];
                for (int i = 0; i < n; i++)
                {
                    bool down = data[pos++] != 0;
                    edges.Add(new PointerEdge(down, ReadPosition()));
                }
            }
            var p = new Vector2(BitConverter.UInt32BitsToSingle(xBits), BitConverter.UInt32BitsToSingle(yBits));
            if ((flags & ReplayFile.Moved) != 0) p = ReadPosition();
            input.RestorePointer(p, (flags & ReplayFile.Held) != 0, (flags & ReplayFile.WentDown) != 0,
                (flags & ReplayFile.WentUp) != 0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(edges));
            if ((flags & ReplayFile.HasKeys) != 0)
            {
                int n = data[pos++];
                for (int i = 0; i < n; i++)
                {
                    var k = (Key)data[pos++];
                    byte s = data[pos++];
                    if (Array.IndexOf(keys, k) < 0) continue;
                    input.RestoreKey(k, (s & 1) != 0, (s & 2) != 0, (s & 4) != 0);
                }
            }
            return true;
        }
        catch (IndexOutOfRangeException) { return CutAt(start); }
    }

    Vector2 ReadPosition()
    {
        xBits ^= (uint)ReadVar();
        yBits ^= (uint)ReadVar();
        return new Vector2(BitConverter.UInt32BitsToSingle(xBits), BitConverter.UInt32BitsToSingle(yBits));
    }

    public bool ReadTick(out long tick)
    {
        int start = pos;
        tick = 0;
        try
        {
            pos++;
            tick = lastTick += ReadSigned();
            return true;
        }
        catch (IndexOutOfRangeException) { return CutAt(start); }
    }

    public bool ReadCanvas(out Vector2 pixels)
    {
        int start = pos;
        pixels = default;
        try
        {
            pos++;
            float x = BitConverter.UInt32BitsToSingle((uint)ReadVar());
            float y = BitConverter.UInt32BitsToSingle((uint)ReadVar());
            pixels = new Vector2(x, y);
            return true;
        }
        catch (IndexOutOfRangeException) { return CutAt(start); }
    }

    public bool ReadIndex(out int index)
    {
        int start = pos;
        index = 0;
        try
        {
            pos++;
            index = (int)ReadSigned();
            return true;
        }
        catch (IndexOutOfRangeException) { return CutAt(start); }
    }

    public bool ReadFlag(out bool on)
    {
        int start = pos;
        on = false;
        try { pos++; on = data[pos++] != 0; return true; }
        catch (IndexOutOfRangeException) { return CutAt(start); }
    }

    public bool ReadFloat(out float v)
    {
        int start = pos;
        v = 0;
        try { pos++; v = BitConverter.UInt32BitsToSingle((uint)ReadVar()); return true; }
        catch (IndexOutOfRangeException) { return CutAt(start); }
    }

    public bool ReadText(out string text)
    {
        int start = pos;
        text = null;
        try
        {
            pos++;
            if (data[pos++] == 0) return true;
            int n = checked((int)ReadVar());
            if (pos + n > data.Length) return CutAt(start);
            text = Encoding.UTF8.GetString(data, pos, n);
            pos += n;
            return true;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or OverflowException) { return CutAt(start); }
    }

    /// <summary>Reads the closing summary record.</summary>
    public void ReadSummary()
    {
        if (ReadText(out var s)) RecordedSummary = s;
        AtEnd = true;
    }

    bool CutAt(int start)
    {
        pos = data.Length;
        AtEnd = true;
        CutShort = true;
        return false;
    }

    long ReadSigned()
    {
        ulong z = ReadVar();
        return (long)(z >> 1) ^ -(long)(z & 1);
    }

    ulong ReadVar()
    {
        ulong v = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = data[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
            if (shift > 63) throw new IndexOutOfRangeException();
        }
    }
}
