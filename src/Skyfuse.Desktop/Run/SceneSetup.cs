using System.Globalization;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Desktop;

/// <summary>The scenes a run plays and the one it starts with.</summary>
public sealed class SceneSetup
{
    public ISceneSource Scenes;
    public ContentSettings Settings;
    public string StartScene;
    /// <summary>The content folder's reader; none for a scene built in code.</summary>
    public ContentLoader Loader;

    /// <summary>What the saved progress may hold with this content: the names its scenes give pads, shops and
    /// fields, and the most each can reach. Every scene file is read for it, the unreadable ones leaving their
    /// names to trust.</summary>
    public IProgressRules SaveRules()
    {
        if (Loader == null) return SkyfuseGame.SaveRules;
        var loader = Loader;
        var names = loader.SceneFileNames.ToList();
        var scenes = names.Select(n => (Func<IReadOnlyList<GameObject>>)(() => loader.ReadScene(n)));
        var rules = SkyfuseGame.SaveRulesFor(scenes);
        // Only the first scene is built now; the others are read again when play reaches them.
        foreach (var n in names) if (n != StartScene) loader.ForgetChecked(n);
        return rules;
    }

    /// <summary>The host's own showcase, built in code: it needs no content at all.</summary>
    public const string CodeDemoName = "HostDemo";

    /// <summary>Opens the content folder's build (throws <see cref="ContentException"/> on bad content) and finds
    /// the start scene: a build index, or the name of any scene file; a request that matches nothing is an argument
    /// error.</summary>
    public static SceneSetup Open(string contentDir, string requested, ModelCatalogue catalogue, out string argError)
    {
        argError = null;
        if (requested == CodeDemoName)
            return new SceneSetup { Scenes = new CodeScenes().Add(CodeDemoName, w => DemoScene.Build(w, catalogue)), Settings = new ContentSettings(), StartScene = CodeDemoName };

        if (contentDir == null) throw new ContentException("content", "$", "expected a content folder beside the executable or above the working directory, but none was found");
        var loader = new ContentLoader(contentDir, SkyfuseGame.Behaviours)
        {
            // A misspelt model is a content error naming the file, not a magenta box found in play.
            ModelNames = new HashSet<string>(catalogue.Models.Keys, StringComparer.Ordinal),
        };
        // A menu that cannot be read shows now, on the error screen, not when a player first opens it.
        loader.CheckMenus();
        bool byNumber = int.TryParse(requested, NumberStyles.None, CultureInfo.InvariantCulture, out var index);

        // A scene outside the build (a showcase, a test bench) plays alone when asked for by name if the build
        // itself cannot be read; otherwise it plays beside the build, so the way back to the campaign stays open.
        if (requested != null && !byNumber && File.Exists(Path.Combine(loader.Folder, ContentLoader.ScenesFolder, requested + ".json")))
        {
            ContentScenes build = null;
            try { build = new ContentScenes(loader); } catch (ContentException) { }
            ISceneSource scenes = build != null ? build : new SingleScene(loader, requested);
            return new SceneSetup { Scenes = scenes, Settings = loader.Settings, StartScene = requested, Loader = loader };
        }

        var all = new ContentScenes(loader);
        var setup = new SceneSetup { Scenes = all, Settings = loader.Settings, StartScene = all.NameOf(0), Loader = loader };
        if (requested == null) return setup;
        if (byNumber)
        {
            if (index >= all.Count) { argError = $"--scene {index} is not in the build (it has {all.Count} scenes: 0 to {all.Count - 1})"; return null; }
            setup.StartScene = all.NameOf(index);
            return setup;
        }
        argError = $"--scene \"{requested}\" is not a scene of the content ({string.Join(", ", all.Names.Concat(loader.SceneFileNames.Except(all.Names)))})";
        return null;
    }

    sealed class SingleScene : ISceneSource
    {
        readonly ContentLoader loader;
        readonly string name;
        public SingleScene(ContentLoader loader, string name) { this.loader = loader; this.name = name; }
        public int Count => 1;
        public string NameOf(int buildIndex) => name;
        public int IndexOf(string n) => n == name ? 0 : -1;
        public bool Contains(string n) => n == name;
        public void Build(string n, World world) => loader.BuildScene(name, world);
    }
}
