using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Desktop;

/// <summary>
/// <c>--check</c>: reads every content file the game would load (every scene of scenes/, Town and Demo included,
/// every base and every template, used or not) as a load does, with every model name checked against the
/// window's catalogue, and lists each problem on one line an editor or CI can point at.
/// </summary>
public static class ContentCheckRun
{
    public static int Run(TextWriter stdout, TextWriter stderr)
    {
        var folder = ContentFolder.Find(out var error);
        if (error != null) { stderr.WriteLine("error: " + error); return GameHost.ExitBadArguments; }
        if (folder == null)
        {
            stdout.WriteLine("content: no content folder beside the executable or above the working directory");
            return GameHost.ExitContentError;
        }
        var report = Check(folder, ModelCatalogue.Build());
        foreach (var line in report.Lines) stdout.WriteLine(line);
        stdout.WriteLine(report.Summary);
        stdout.Flush();
        return report.Problems.Count == 0 ? GameHost.ExitOk : GameHost.ExitContentError;
    }

    /// <summary><c>--write-schema</c>: the content folder's schemas, made from the code, its files and the catalogue.</summary>
    public static int WriteSchema(TextWriter stdout, TextWriter stderr)
    {
        var folder = ContentFolder.Find(out var error);
        if (error != null || folder == null) { stderr.WriteLine("error: " + (error ?? "no content folder beside the executable or above the working directory")); return GameHost.ExitBadArguments; }
        foreach (var path in ContentSchema.Write(folder, ModelNames(ModelCatalogue.Build()), GameAssemblies()))
            stdout.WriteLine("wrote " + Shown(path));
        return GameHost.ExitOk;
    }

    /// <summary>The schemas the shipped code makes for a content folder (file name under schema/ to text).</summary>
    public static IReadOnlyDictionary<string, string> Schemas(string folder, ModelCatalogue catalogue)
        => ContentSchema.Generate(folder, ModelNames(catalogue), GameAssemblies());

    static HashSet<string> ModelNames(ModelCatalogue catalogue) => new(catalogue.Models.Keys, StringComparer.Ordinal);

    static System.Reflection.Assembly[] GameAssemblies() => new[] { SkyfuseGame.Behaviours };

    /// <summary>What a check of a folder found.</summary>
    public sealed record Report(string Folder, IReadOnlyList<string> Files, IReadOnlyList<ContentError> Problems)
    {
        public IEnumerable<string> Lines => Problems.Select(p => Format(Folder, p));
        public string Summary => $"content: {Files.Count} files, {Problems.Count} problems";
    }

    public static Report Check(string folder, ModelCatalogue catalogue)
    {
        var errors = ContentLoader.ValidateAll(folder, ModelNames(catalogue), GameAssemblies());
        var located = ContentPositions.Locate(folder, errors.Where(e => !e.Echo))
            .OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line).ThenBy(e => e.Column).ToList();
        return new Report(folder, ContentLoader.ContentFiles(folder), located);
    }

    /// <summary>One problem as <c>FILE:LINE:COLUMN: $.path: message</c>, the file as it reads from the working folder.</summary>
    public static string Format(string folder, ContentError e)
        => $"{Shown(Path.Combine(folder, e.File))}:{Math.Max(1, e.Line)}:{Math.Max(1, e.Column)}: {e.JsonPath}: {e.Message}";

    static string Shown(string path)
    {
        var full = Path.GetFullPath(path);
        var here = Path.GetFullPath(Directory.GetCurrentDirectory());
        var relative = Path.GetRelativePath(here, full);
        return (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative).Replace('\\', '/');
    }
}
