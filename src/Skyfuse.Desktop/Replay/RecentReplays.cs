using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// The last few window sessions, kept in <c>replays/</c> in the data folder for bug reports: each session gets a
/// file named by when it started, and the oldest go when a new one begins.
/// </summary>
public static class RecentReplays
{
    public const string Folder = "replays";
    public const int Kept = 3;

    /// <summary>A new session's file, with the older ones beyond the last <see cref="Kept"/> - 1 removed; null when
    /// the folder cannot be used (the session then plays unrecorded).</summary>
    public static string NewSession(string dataDir, DateTime nowUtc)
    {
        var dir = Path.Combine(dataDir, Folder);
        try
        {
            Directory.CreateDirectory(dir);
            // Names sort by time, so the oldest come first.
            var old = Directory.GetFiles(dir, "session-*" + ReplayFile.Extension).OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToList();
            for (int i = 0; i < old.Count - (Kept - 1); i++) File.Delete(old[i]);
            var stamp = nowUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(dir, $"session-{stamp}{ReplayFile.Extension}");
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"session-{stamp}-{n}{ReplayFile.Extension}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replay: cannot keep this session in {dir}: {e.Message}");
            return null;
        }
    }
}
