using System.Diagnostics;

/// <summary>Small content folders and paths the run tests share.</summary>
static class Fixtures
{
    public static string TempDir(string name)
    {
        // Eight hex digits of a new Guid keep calls with one name apart, so tests running side by
        // side do not write into each other's folder.
        var d = Path.Combine(Path.GetTempPath(), "skyfuse-desktop-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>A content folder with one scene: a camera looking at a plane over a tile.</summary>
    public static string Content(string sceneJson = null)
    {
        var root = TempDir("content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        // The order matters to the run tests: without a scene argument they expect Tiny, and index
        // 1 is Other.
        File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [\"Tiny\", \"Other\"] }");
        // A caller's text is written as it stands, unparsed, so a test can pass broken JSON; null
        // gives the small valid scene.
        File.WriteAllText(Path.Combine(root, "scenes", "Tiny.json"), sceneJson ?? """
            { "objects": [
              { "name": "Main Camera", "tag": "MainCamera", "position": [0, 20, -20], "rotation": [45, 0, 0],
                "components": [{ "type": "Camera" }] },
              { "name": "Tile", "scale": [20, 1, 20], "components": [{ "type": "MeshRenderer", "Model": "ground_tile" }] },
              { "name": "Plane", "position": [0, 3, 0], "components": [{ "type": "MeshRenderer", "Model": "player_plane_1" }] }
            ] }
            """);
        File.WriteAllText(Path.Combine(root, "scenes", "Other.json"), "{ \"objects\": [] }");
        return root;
    }

    /// <summary>One run of the game as its command line starts it, on the given content folder.</summary>
    public static (int code, string stdout, string stderr) RunGame(string content, params string[] args)
    {
        var old = Environment.GetEnvironmentVariable(Skyfuse.Desktop.ContentFolder.Variable);
        Environment.SetEnvironmentVariable(Skyfuse.Desktop.ContentFolder.Variable, content);
        try
        {
            var o = new StringWriter();
            var e = new StringWriter();
            int code = Skyfuse.Desktop.GameHost.Run(args, o, e);
            return (code, o.ToString(), e.ToString());
        }
        finally { Environment.SetEnvironmentVariable(Skyfuse.Desktop.ContentFolder.Variable, old); }
    }

    /// <summary>The repository's content folder, found up from the test's folder.</summary>
    public static string ShippedContent()
    {
        // Parent is null above the root, which ends the climb and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            // Looks for the demo scene, not just the folder, so a content folder without it is
            // passed over and the climb goes on.
            if (File.Exists(Path.Combine(c, "scenes", "Demo.json"))) return c;
        }
        throw new InvalidOperationException("no content folder with scenes/Demo.json above " + AppContext.BaseDirectory);
    }

    /// <summary>A throwaway copy of the shipped content folder, for a test to change.</summary>
    public static string CopyOfShippedContent()
    {
        var dir = TempDir("content-copy");
        var from = ShippedContent();
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to));
            File.Copy(f, to);
        }
        return dir;
    }

    /// <summary>The game's executable as built beside the tests (the test project references it).</summary>
    public static ProcessStartInfo Game(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Skyfuse.dll");
        // .NET redirects streams only when the shell is not used to start the process.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add("--runtimeconfig");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skyfuse.runtimeconfig.json"));
        psi.ArgumentList.Add("--depsfile");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Skyfuse.deps.json"));
        // The dll has to follow the host's own options, since what comes after it is handed to the
        // game as its arguments.
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
