using System.Runtime.CompilerServices;

namespace Skyfuse.Engine.Tests.Content;

/// <summary>The fixture content folder, and throwaway copies of it that a test can spoil.</summary>
public sealed class ContentFolders : IDisposable
{
    public static string Fixture => Path.GetFullPath(Path.Combine(Here(), "..", "fixtures", "content"));

    static string Here([CallerFilePath] string file = "") => Path.GetDirectoryName(file);

    readonly List<string> made = new();

    /// <summary>A copy of the fixture folder with some files written over or added (names relative to it).</summary>
    public string CopyWith(params (string file, string json)[] files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyfuse-content-" + Guid.NewGuid().ToString("N"));
        made.Add(dir);
        foreach (var f in Directory.EnumerateFiles(Fixture, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(Fixture, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(f, to);
        }
        foreach (var (file, json) in files)
        {
            var to = Path.Combine(dir, file);
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.WriteAllText(to, json);
        }
        return dir;
    }

    /// <summary>JSON written with single quotes, so test tables stay readable.</summary>
    public static string Json(string singleQuoted) => singleQuoted.Replace('\'', '"');

    public void Dispose()
    {
        foreach (var d in made)
            try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
