using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// What a replay must match to play back exactly: the code that ran (the game's assemblies and the physics
/// library, each known by the identity the compiler gives it, which changes with any change to its source) and
/// the content folder, file by file.
/// </summary>
public static class BuildIdentity
{
    /// <summary>The version as people read it.</summary>
    public static string Version => GameVersion.Text;

    static string build;

    /// <summary>Twelve hex digits over the modules that decide play.</summary>
    public static string Build => build ??= Compute();

    static string Compute()
    {
        var sb = new StringBuilder();
        var modules = new List<Assembly> { typeof(World).Assembly, Skyfuse.Game.SkyfuseGame.Behaviours, typeof(GameHost).Assembly };
        // The engine's own physics library, whichever version it was built against.
        foreach (var r in typeof(World).Assembly.GetReferencedAssemblies())
            if (r.Name == "Jitter2") modules.Add(Assembly.Load(r));
        foreach (var a in modules)
            sb.Append(a.GetName().Name).Append(':').Append(a.ManifestModule.ModuleVersionId.ToString("N")).Append('\n');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..12].ToLowerInvariant();
    }

    /// <summary>A hash of every file of the content folder (path and bytes, in path order), and a short hash per file.</summary>
    public static (string folder, SortedDictionary<string, string> files) Content(string dir)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (dir == null || !Directory.Exists(dir)) return ("", files);
        using var all = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var paths = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(p => (full: p, rel: Path.GetRelativePath(dir, p).Replace('\\', '/')))
            .OrderBy(p => p.rel, StringComparer.Ordinal);
        foreach (var (full, rel) in paths)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bytes = Encoding.UTF8.GetBytes("unreadable: " + e.Message); }
            var one = SHA256.HashData(bytes);
            files[rel] = Convert.ToHexString(one)[..8].ToLowerInvariant();
            all.AppendData(Encoding.UTF8.GetBytes(rel + "\n"));
            all.AppendData(one);
        }
        return (Convert.ToHexString(all.GetHashAndReset())[..16].ToLowerInvariant(), files);
    }

    /// <summary>What differs between the recording's build and content and this game's, or null when nothing does.</summary>
    public static string Mismatch(ReplayHeader h, string contentHash, SortedDictionary<string, string> files)
    {
        if (h.Build != Build)
            return $"it was recorded by another version of the game (recorded: {h.Version} build {h.Build}; this game: {Version} build {Build})";
        if (h.Content == contentHash) return null;
        var recorded = h.ContentFiles ?? new SortedDictionary<string, string>();
        var changed = new List<string>();
        foreach (var (path, hash) in recorded)
        {
            if (!files.TryGetValue(path, out var now)) changed.Add(path + " is missing here");
            else if (now != hash) changed.Add(path + " changed");
        }
        foreach (var path in files.Keys)
            if (!recorded.ContainsKey(path)) changed.Add(path + " is new here");
        const int Shown = 8;
        var list = string.Join(", ", changed.Take(Shown)) + (changed.Count > Shown ? $" and {changed.Count - Shown} more" : "");
        return changed.Count == 0 ? "it was recorded with other content" : "it was recorded with other content: " + list;
    }
}
