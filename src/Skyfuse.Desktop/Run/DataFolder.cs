namespace Skyfuse.Desktop;

/// <summary>Where the player's progress, the analytics lines and the log live: --data-dir, else a "data" folder
/// beside the executable when a portable.txt sits there (a game carried on a stick keeps its saves with it), else
/// the platform's own folder for them.</summary>
public static class DataFolder
{
    public const string PortableMarker = "portable.txt";

    public static string Resolve(string overrideDir) => Resolve(overrideDir, AppContext.BaseDirectory);

    public static string Resolve(string overrideDir, string executableDir)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        if (!string.IsNullOrEmpty(executableDir) && File.Exists(Path.Combine(executableDir, PortableMarker)))
            return Path.Combine(executableDir, "data");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Skyfuse");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Skyfuse");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "skyfuse");
        return Path.Combine(home, ".local", "share", "skyfuse");
    }
}

/// <summary>
/// One game per data folder: two games on one folder would overwrite each other's progress. The first holds an
/// exclusive lock on <c>skyfuse.lock</c> for as long as it runs; the operating system lets it go when the
/// process ends, however it ends, so a crash never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "skyfuse.lock";
    FileStream stream;

    DataFolderLock(FileStream s) { stream = s; }

    public enum Outcome { Held, InUse, Unavailable }

    /// <summary>Takes the lock. <see cref="Outcome.InUse"/>: another game holds it. <see cref="Outcome.Unavailable"/>:
    /// the folder allows no lock file at all (read-only); nothing can be written there by anyone, so play goes on
    /// without one.</summary>
    public static Outcome TryTake(string dataDir, out DataFolderLock held, out string why)
    {
        held = null;
        why = null;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            held = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Outcome.Held;
        }
        catch (UnauthorizedAccessException e) { why = e.Message; }
        catch (IOException e) when (IsSharingViolation(e)) { return Outcome.InUse; }
        catch (IOException e) { why = e.Message; }
        // A read-only folder may still hold the lock file of an earlier run: a shared read still locks.
        try
        {
            held = new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
            return Outcome.Held;
        }
        catch (IOException e) when (IsSharingViolation(e)) { return Outcome.InUse; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Outcome.Unavailable;
    }

    // The lock's refusal: EWOULDBLOCK from the lock call on Unix, a sharing violation on Windows.
    static bool IsSharingViolation(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        return code == 11 || code == 35 || code == 32 || code == 33 || e.HResult == unchecked((int)0x80070020);
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
