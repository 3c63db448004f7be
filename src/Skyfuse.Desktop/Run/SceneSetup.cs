using System.Globalization;
using System.Reflection;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>The scenes a run plays and the one it starts with.</summary>
public sealed class SceneSetup
{
    public ISceneSource Scenes;
    public ContentSettings Settings;
    public int StartIndex;

    /// <summary>The host's own showcase, built in code: it needs no content at all.</summary>
    public const string CodeDemoName = "HostDemo";

    /// <summary>Opens the content folder's build (throws <see cref="ContentException"/> on bad content) and finds
    /// the start scene; a scene request that matches nothing is an argument error.</summary>
    public static SceneSetup Open(string contentDir, string requested, ModelCatalogue catalogue, out string argError)
    {
        argError = null;
        if (requested == CodeDemoName)
            return new SceneSetup { Scenes = new CodeScenes().Add(CodeDemoName, w => DemoScene.Build(w, catalogue)), Settings = new ContentSettings() };

        if (contentDir == null) throw new ContentException("content", "$", "expected a content folder beside the executable or above the working directory, but none was found");
        var game = GameAssembly();
        var loader = new ContentLoader(contentDir, game == null ? Array.Empty<Assembly>() : new[] { game });

        // A scene outside the build (a showcase, a test bench) plays alone when asked for by name if the build
        // itself cannot be read; otherwise it plays beside the build, so the way back to the campaign stays open.
        if (requested != null && !int.TryParse(requested, NumberStyles.None, CultureInfo.InvariantCulture, out _)
            && File.Exists(Path.Combine(loader.Folder, ContentLoader.ScenesFolder, requested + ".json")))
        {
            ContentScenes build = null;
            try { build = new ContentScenes(loader); } catch (ContentException) { }
            if (build == null) return new SceneSetup { Scenes = new SingleScene(loader, requested), Settings = loader.Settings };
            var withSides = new SideScenes(build);
            int start = withSides.IndexOf(requested);
            if (start < 0) { argError = NotInBuild(requested, withSides); return null; }
            return new SceneSetup { Scenes = withSides, Settings = loader.Settings, StartIndex = start };
        }

        var scenes = new SideScenes(new ContentScenes(loader));
        var setup = new SceneSetup { Scenes = scenes, Settings = loader.Settings };
        if (requested == null) return setup;
        if (int.TryParse(requested, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
        {
            if (index >= scenes.Count) { argError = $"--scene {index} is not in the build (it has {scenes.Count} scenes: 0 to {scenes.Count - 1})"; return null; }
            setup.StartIndex = index;
            return setup;
        }
        int named = scenes.IndexOf(requested);
        if (named < 0) { argError = NotInBuild(requested, scenes); return null; }
        setup.StartIndex = named;
        return setup;
    }

    static string NotInBuild(string requested, SideScenes scenes)
        => $"--scene \"{requested}\" is not a scene of the content ({string.Join(", ", scenes.Build.Names.Concat(scenes.Sides))})";

    public static Assembly GameAssembly()
    {
        try { return Assembly.Load("Skyfuse.Game"); }
        catch (Exception e) when (e is FileNotFoundException or BadImageFormatException) { return null; }
    }

    sealed class SingleScene : ISceneSource
    {
        readonly ContentLoader loader;
        readonly string name;
        public SingleScene(ContentLoader loader, string name) { this.loader = loader; this.name = name; }
        public int Count => 1;
        public string NameOf(int buildIndex) => name;
        public int IndexOf(string n) => n == name ? 0 : -1;
        public void Build(int buildIndex, World world) => loader.BuildScene(name, world);
    }
}
