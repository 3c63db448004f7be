namespace Skyfuse.Engine;

/// <summary>
/// A file that only grows by whole lines: the analytics events and the diagnostic log. A failing disk never
/// stops the caller: a line that cannot be written waits in a short queue (or is counted as lost once that is
/// full), the failure is warned once and shown through <see cref="Problem"/>, and writing resumes by itself
/// when the disk takes lines again. A torn last line (a crash or a full disk mid-line) is closed before
/// anything is appended, and past <see cref="RotateAtBytes"/> the file moves to <c>NAME.1</c> (replacing the
/// older one) and starts afresh.
/// </summary>
public sealed class AppendOnlyFile : IDisposable
{
    public const long DefaultRotateAtBytes = 8L << 20;
    const int MaxQueued = 512;

    readonly string path;
    readonly string what;
    readonly DataFiles files;
    readonly Queue<byte[]> queued = new();
    readonly object gate = new();
    Stream stream;
    long length;
    long lastFailure;
    int lost;
    bool failing, disposed, warning;

    public long RotateAtBytes { get; }
    /// <summary>While writes fail, how long to wait before the next try (each try costs a system call or two).</summary>
    public TimeSpan RetryEvery { get; set; } = TimeSpan.FromSeconds(1);
    public string FilePath => path;

    /// <summary>Why lines cannot be written right now, or null while they can.</summary>
    public string Problem { get; private set; }

    /// <param name="what">What the lines are, for the warnings ("analytics events", "log lines").</param>
    public AppendOnlyFile(string path, string what, long rotateAtBytes = DefaultRotateAtBytes, DataFiles files = null)
    {
        this.path = path;
        this.what = what;
        this.files = files ?? DataFiles.Disk;
        RotateAtBytes = Math.Max(1024, rotateAtBytes);
    }

    /// <summary>Opens the file now rather than at the first line, so it is there (and a folder that refuses it
    /// is known) from the start. Never throws.</summary>
    public void OpenNow()
    {
        lock (gate)
        {
            if (disposed || failing || stream != null) return;
            try { Open(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { Failed(e); }
        }
    }

    /// <summary>Appends one line (<paramref name="line"/> without its end). Never throws.</summary>
    public void AppendLine(ReadOnlySpan<byte> line)
    {
        lock (gate)
        {
            if (disposed) return;
            if (failing)
            {
                Queue(line);
                if (System.Diagnostics.Stopwatch.GetElapsedTime(lastFailure) >= RetryEvery) TryCatchUp();
                return;
            }
            if (!TryWrite(line)) Queue(line);
        }
    }

    bool TryCatchUp()
    {
        while (queued.Count > 0)
        {
            if (!TryWrite(queued.Peek())) return false;
            queued.Dequeue();
        }
        Recovered();
        return true;
    }

    bool TryWrite(ReadOnlySpan<byte> line)
    {
        try
        {
            if (stream == null) Open();
            stream.Write(line);
            stream.WriteByte((byte)'\n');
            stream.Flush();
            length += line.Length + 1;
            if (length >= RotateAtBytes) Rotate();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Failed(e);
            return false;
        }
    }

    void Open()
    {
        length = files.Length(path);
        if (length >= RotateAtBytes) { files.Replace(path, path + ".1"); length = 0; }
        int last = files.LastByte(path);
        stream = files.OpenAppend(path);
        // The line a crash or a full disk cut short stays what it is, a broken line; the next one starts on
        // its own line instead of being glued onto it.
        if (last >= 0 && last != '\n')
        {
            stream.WriteByte((byte)'\n');
            stream.Flush();
            length++;
        }
    }

    void Rotate()
    {
        CloseStream();
        files.Replace(path, path + ".1");
        length = 0;
    }

    void Queue(ReadOnlySpan<byte> line)
    {
        if (queued.Count < MaxQueued) queued.Enqueue(line.ToArray());
        else lost++;
    }

    void Failed(Exception e)
    {
        CloseStream();
        lastFailure = System.Diagnostics.Stopwatch.GetTimestamp();
        var why = DataFiles.Reason(e);
        bool first = !failing;
        failing = true;
        Problem = why;
        // The log may be the file that fails: its own warning must not come back here and start over.
        if (first && !warning)
        {
            warning = true;
            try { Log.Warn($"cannot write {what} to {path}: {why}; they are kept for a while and written when the disk takes them again"); }
            finally { warning = false; }
        }
    }

    void Recovered()
    {
        failing = false;
        Problem = null;
        int wasLost = lost;
        lost = 0;
        if (warning) return;
        warning = true;
        try { Log.Info(wasLost > 0 ? $"{what} are written to {path} again; {wasLost} were lost meanwhile" : $"{what} are written to {path} again"); }
        finally { warning = false; }
    }

    void CloseStream()
    {
        var s = stream;
        stream = null;
        // Disposing flushes, and on a full disk that fails once more: the bytes are lost either way.
        try { s?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            if (failing) TryCatchUp();
            disposed = true;
            CloseStream();
        }
    }
}
