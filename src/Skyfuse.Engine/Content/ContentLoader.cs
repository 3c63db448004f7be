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
    /// <summary>Scenes that several scenes are made on (the plane levels' common parts); never loaded alone.</summary>
    public const string BasesFolder = "bases";
    /// <summary>The key an editor reads to find a file's schema; the loader passes it by.</summary>
    public const string SchemaKey = "$schema";

    readonly ContentTypes types;
    readonly ContentBinder binder;
    readonly Dictionary<string, JsonDocument> documents = new(StringComparer.Ordinal);
    readonly Dictionary<string, TemplateEntry> templates = new(StringComparer.Ordinal);
    readonly List<TemplateEntry> loading = new();
    readonly Dictionary<string, IReadOnlyList<GameObject>> checkedScenes = new(StringComparer.Ordinal);
    readonly HashSet<string> usedBases = new(StringComparer.Ordinal);

    /// <summary>The content folder (absolute).</summary>
    public string Folder { get; }
    public ContentSettings Settings { get; }
    internal ContentBinder Binder => binder;

    /// <summary>
    /// The models the host can draw. Given, a model name content writes that is not among them is a content error;
    /// left null, any name reads (and the host draws what it does not know as a magenta box).
    /// </summary>
    public IReadOnlySet<string> ModelNames { get => binder.ModelNames; set => binder.ModelNames = value; }

    public ContentLoader(string folder, params Assembly[] assemblies) : this(folder, (IEnumerable<Assembly>)assemblies) { }

    public ContentLoader(string folder, IEnumerable<Assembly> assemblies) : this(folder, assemblies, null) { }

    internal ContentLoader(string folder, IEnumerable<Assembly> assemblies, ContentSettings settings)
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

    /// <summary>
    /// A scene's objects as its files make them, outside every world: nothing of them runs. For tools that read what
    /// content says (the designer's tables); never change them, since every load of the scene copies them.
    /// </summary>
    public IReadOnlyList<GameObject> ReadScene(string name) => Checked(name);

    /// <summary>Lets go of a scene read but not about to be played; it is read again if it is built later.</summary>
    public void ForgetChecked(string name) => checkedScenes.Remove(name);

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
            ReadSceneFile(file, scope, job, new List<string>());
            RunPending(job);
            CheckRequirements(name, file, scope.Roots, job);
        }
        catch (ContentException e) { job.Errors.AddRange(e.Errors); }
        return scope.Roots;
    }

    static readonly string[] sceneKeys = { SchemaKey, "base", "objects", "overrides" };

    // A scene file, or a base a scene is made on: the base's objects first, then the file's own, then its edits
    // of either, so a later file always has the last word.
    void ReadSceneFile(string file, ContentScope scope, LoadJob job, List<string> chain)
    {
        var root = Document(file).RootElement;
        CheckWrittenObjects(root, file, "objects");
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "$", "expected a scene {\"objects\": [...]}, found " + JsonText.Found(root));
        CheckKeys(root, "$", scope, job, sceneKeys, "a scene");
        chain.Add(file);
        if (root.TryGetProperty("base", out var b))
        {
            var at = "$.base";
            if (b.ValueKind != JsonValueKind.String || !IsSafeName(b.GetString()) || !Exists(BaseFile(b.GetString())))
                throw new ContentException(file, at, $"expected the name of a base (a file in {BasesFolder}/), found {JsonText.Found(b)}{(b.ValueKind == JsonValueKind.String ? JsonText.Hint(b.GetString(), BaseNames) : "")}");
            var baseFile = BaseFile(b.GetString());
            usedBases.Add(b.GetString());
            if (chain.Contains(baseFile))
                throw new ContentException(file, at, $"expected a base that is not made on itself, but {JsonText.Quote(b.GetString())} is ({string.Join(" > ", chain.Append(baseFile))})");
            ReadSceneFile(baseFile, scope.InFile(baseFile), job, chain);
        }
        else if (!root.TryGetProperty("objects", out _))
            throw new ContentException(file, "$.objects", "expected a list of objects [...] (or a \"base\" to start from), found nothing");

        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
                throw new ContentException(file, "$.objects", "expected a list of objects [...], found " + JsonText.Found(objects));
            int i = 0;
            foreach (var node in objects.EnumerateArray())
            {
                BuildNode(node, null, JsonText.Index("$.objects", i), scope, job, "");
                i++;
            }
        }
        if (root.TryGetProperty("overrides", out var overrides))
            ApplyOverrides(overrides, "$.overrides", scope, job, (p, at) => scope.Resolve(p, at), "");
    }

    /// <summary>
    /// Checks a base by itself, as far as a base can be: its objects, fields and references, but not what a
    /// playable scene must hold. Throws <see cref="ContentException"/> with every problem found.
    /// </summary>
    public void CheckBase(string name)
    {
        var file = BaseFile(name);
        var job = new LoadJob();
        try
        {
            if (!IsSafeName(name) || !Exists(file))
                throw new ContentException(file, "$", $"expected a base file, but {file} does not exist{JsonText.Hint(name, BaseNames)}");
            var scope = ContentScope.Scene(file);
            ReadSceneFile(file, scope, job, new List<string>());
            RunPending(job);
        }
        catch (ContentException e) { job.Errors.AddRange(e.Errors); }
        job.Errors.ThrowIfAny();
    }

    /// <summary>Whether a scene checked by this loader stands on the base.</summary>
    internal bool IsBaseUsed(string name) => usedBases.Contains(name);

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
