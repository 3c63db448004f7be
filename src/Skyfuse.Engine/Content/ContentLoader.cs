using System.Reflection;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>
/// Reads a content folder: settings, scenes and templates. Scenes are built into a world; templates are loaded
/// once, on first use, as object trees outside every scene. Component types are found in the engine and in the
/// assemblies given (the game's). A scene is read once, whole, into a tree outside every world: that is its
/// check, and a world gets a copy of that tree made by the template copier, so a bad file never reaches a
/// running scene, its behaviours or the save, and no constructor or setter of a scene runs twice for one load.
/// </summary>
public sealed partial class ContentLoader
{
    public const string SettingsFile = "settings.json";
    public const string BuildFile = "build.json";
    public const string ScenesFolder = "scenes";
    public const string TemplatesFolder = "templates";

    readonly ContentTypes types;
    readonly ContentBinder binder;
    readonly Dictionary<string, JsonDocument> documents = new(StringComparer.Ordinal);
    readonly Dictionary<string, TemplateEntry> templates = new(StringComparer.Ordinal);
    readonly List<TemplateEntry> loading = new();
    readonly Dictionary<string, IReadOnlyList<GameObject>> checkedScenes = new(StringComparer.Ordinal);

    /// <summary>The content folder (absolute).</summary>
    public string Folder { get; }
    public ContentSettings Settings { get; }

    public ContentLoader(string folder, params Assembly[] assemblies) : this(folder, (IEnumerable<Assembly>)assemblies) { }

    public ContentLoader(string folder, IEnumerable<Assembly> assemblies) : this(folder, assemblies, null) { }

    ContentLoader(string folder, IEnumerable<Assembly> assemblies, ContentSettings settings)
    {
        if (string.IsNullOrEmpty(folder)) throw new ArgumentException("A content folder is needed.", nameof(folder));
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder)) throw new ContentException(Folder, "$", "expected a content folder, but it does not exist");
        Settings = settings ?? ContentSettings.Load(Folder);
        types = new ContentTypes(assemblies);
        binder = new ContentBinder(types, Settings.Layers, TemplateForField);
    }

    // ---- scenes ------------------------------------------------------------------------------------

    /// <summary>
    /// Checks a scene file whole (its templates too) without making anything in a world. Throws
    /// <see cref="ContentException"/> with every problem found.
    /// </summary>
    public void CheckScene(string name) => Checked(name);

    IReadOnlyList<GameObject> Checked(string name)
    {
        if (checkedScenes.TryGetValue(name, out var roots)) return roots;
        var job = new LoadJob();
        roots = BuildScene(name, job);
        job.Errors.ThrowIfAny();
        checkedScenes[name] = roots;
        return roots;
    }

    /// <summary>
    /// Makes a scene's objects in <paramref name="world"/> and returns its top-level objects. Their Awake and
    /// OnEnable run once the whole scene exists (at once when called outside a scene load). The file is checked
    /// first (once per loader): on any problem this throws <see cref="ContentException"/> and the world is left
    /// untouched.
    /// </summary>
    public IReadOnlyList<GameObject> BuildScene(string name, World world)
    {
        if (world == null) throw new ArgumentNullException(nameof(world));
        var checkedRoots = Checked(name);
        IReadOnlyList<GameObject> roots = null;
        world.Build(() => roots = TemplateCopier.CopyAll(checkedRoots, world));
        return roots;
    }

    IReadOnlyList<GameObject> BuildScene(string name, LoadJob job)
    {
        var file = SceneFile(name);
        var scope = ContentScope.Scene(file);
        try
        {
            if (!IsSafeName(name) || !Exists(file))
                throw new ContentException(file, "$", $"expected a scene file, but {file} does not exist{JsonText.Hint(name, SceneFileNames)}");
            var root = Document(file).RootElement;
            CheckWrittenObjects(root, file, "objects");
            if (root.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, "$", "expected a scene {\"objects\": [...]}, found " + JsonText.Found(root));
            foreach (var p in root.EnumerateObject())
                if (p.Name != "objects")
                    job.Errors.Add(file, JsonText.Member("$", p.Name), $"expected \"objects\", found {JsonText.Quote(p.Name)}");
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, "$.objects", "expected a list of objects [...], found " + (root.TryGetProperty("objects", out var o) ? JsonText.Found(o) : "nothing"));
            int i = 0;
            foreach (var node in objects.EnumerateArray())
            {
                BuildNode(node, null, JsonText.Index("$.objects", i), scope, job, "");
                i++;
            }
            RunPending(job);
            CheckCopiesKeepProperties(scope.Roots, job);
            CheckRequirements(name, file, scope.Roots, job);
        }
        catch (ContentException e) { job.Errors.AddRange(e.Errors); }
        return scope.Roots;
    }

    void CheckRequirements(string name, string file, IReadOnlyList<GameObject> roots, LoadJob job)
    {
        if (job.Errors.Count > 0) return; // a scene that did not read whole would only add echoes of its errors
        var check = new SceneContentCheck(name, file, roots, job.Paths, job.Errors);
        foreach (var requirement in types.SceneRequirements) requirement.Check(check);
    }

    // ---- files ---------------------------------------------------------------------------------------

    internal JsonDocument Document(string relative)
    {
        if (documents.TryGetValue(relative, out var d)) return d;
        d = JsonText.Parse(Path.Combine(Folder, relative), relative);
        documents[relative] = d;
        return d;
    }
}
