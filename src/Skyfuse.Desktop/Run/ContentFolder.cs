namespace Skyfuse.Desktop;

/// <summary>Finds the content folder: beside the executable (the build copies it there), else up from the
/// working directory (running from a checkout). SKYFUSE_CONTENT names another one.</summary>
public static class ContentFolder
{
    public const string Variable = "SKYFUSE_CONTENT";

    /// <summary>The folder, or null with <paramref name="error"/> set when SKYFUSE_CONTENT names none: a
    /// designer who points the game at their work must never be shown the bundled content instead.</summary>
    public static string Find(out string error)
    {
        error = null;
        var env = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrEmpty(env))
        {
            if (Directory.Exists(env)) return Path.GetFullPath(env);
            error = $"{Variable} is set to \"{env}\", which is not a folder";
            return null;
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return null;
    }
}
