using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Skyfuse.Engine;

/// <summary>
/// The few file operations the store, the analytics and the log make in the data folder. Every one may throw
/// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>; the callers decide what a failure
/// means. Tests replace it with one that fails on demand (a full disk, a folder that refuses new files).
/// </summary>
public class DataFiles
{
    public static readonly DataFiles Disk = new();

    /// <summary>
    /// The whole of a small regular file. Anything else (a folder, a pipe, a device, a link to nothing, a file
    /// above <paramref name="maxBytes"/>) is refused with an <see cref="InvalidDataException"/> that says what
    /// it is, and nothing here ever waits on a writer: a pipe is opened without blocking.
    /// </summary>
    public virtual byte[] ReadSmallFile(string path, int maxBytes)
    {
        if (Directory.Exists(path)) throw new InvalidDataException("it is a folder, not a file");
        var info = new FileInfo(path);
        if (info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || (!File.Exists(target.FullName) && !Directory.Exists(target.FullName)))
                throw new InvalidDataException($"it is a link to {info.LinkTarget}, which does not exist");
        }
        using var handle = OpenForReading(path);
        long length;
        try { length = RandomAccess.GetLength(handle); }
        catch (NotSupportedException) { throw new InvalidDataException("it is not a regular file (a pipe or a socket)"); }
        if (length > maxBytes) throw new TooLargeException(length, maxBytes);
        // A device reports no length and yet has bytes to give: read one more than the length to catch it.
        var bytes = new byte[length + 1];
        int total = 0;
        while (total < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(total), total);
            if (n <= 0) break;
            total += n;
        }
        if (total > length) throw new InvalidDataException("it is not a regular file (a device)");
        return total == bytes.Length ? bytes : bytes.AsSpan(0, total).ToArray();
    }

    /// <summary>A regular file above the size asked for: not read, but it is a file, so it may be read piece by piece.</summary>
    public sealed class TooLargeException : IOException
    {
        public long Length { get; }
        public TooLargeException(long length, int maxBytes)
            : base($"it is {length} bytes, far more than the game ever writes there ({maxBytes} at most)") { Length = length; }
    }

    /// <summary>A regular file to read from the start, a piece at a time.</summary>
    public virtual Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/> so that a crash at any moment
    /// leaves the old content or the new, never a mix: a temporary file flushed to disk, then renamed.</summary>
    public virtual void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A half-written copy only takes the space a full disk lacks.
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Moves a file or a folder to a name that does not exist yet; never replaces anything.</summary>
    public virtual void MoveAside(string path, string aside)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
        else File.Move(path, aside, overwrite: false);
    }

    /// <summary>Copies a file to a name that does not exist yet; never replaces anything.</summary>
    public virtual void CopyAside(string path, string aside) => File.Copy(path, aside, overwrite: false);

    public virtual bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Moves <paramref name="path"/> over <paramref name="to"/>, replacing it (rotation of old lines).</summary>
    public virtual void Replace(string path, string to) => File.Move(path, to, overwrite: true);

    /// <summary>A stream that appends to <paramref name="path"/>, created if missing; others may read it.</summary>
    public virtual Stream OpenAppend(string path)
        => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    /// <summary>The last byte of a file, or -1 when it is empty or missing.</summary>
    public virtual int LastByte(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0) return -1;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        fs.Seek(-1, SeekOrigin.End);
        return fs.ReadByte();
    }

    public virtual long Length(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    static SafeFileHandle OpenForReading(string path)
    {
        if (OperatingSystem.IsWindows()) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // O_NONBLOCK: a named pipe with no writer would otherwise hold the start for ever.
        bool mac = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();
        int flags = mac ? 0x0004 | 0x20000 | 0x1000000 : 0x800 | 0x100 | 0x80000;   // O_NONBLOCK | O_NOCTTY | O_CLOEXEC
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException("the file is gone", path);
            if (errno == 13 || errno == 1) throw new UnauthorizedAccessException("it cannot be read (permission denied)");
            throw new IOException($"it cannot be opened (error {errno})", errno);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>A plain reason for a failed write, for the log and the banner.</summary>
    public static string Reason(Exception e)
    {
        int errno = e.HResult & 0xFFFF;
        if (e is IOException && (errno == 28 || errno == 0x70 || errno == 0x27)) return "the disk is full";
        if (e is IOException && errno == 30) return "the disk is read-only";
        if (e is UnauthorizedAccessException) return "the data folder does not allow it (permission denied)";
        return e.Message;
    }
}
