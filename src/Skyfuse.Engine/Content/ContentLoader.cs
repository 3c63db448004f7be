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
public sealed class ContentLoader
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

    // ---- templates ---------------------------------------------------------------------------------

    enum TemplateState { Loading, Loaded, Failed }

    sealed class TemplateEntry
    {
        public string Name, File;
        public TemplateState State;
        public GameObject Root;
        public IReadOnlyList<ContentError> Errors;
        public readonly List<TemplateEntry> UsedBy = new(); // templates that took this one's root while it loaded
    }

    /// <summary>Names of every template file ("enemy_basic", or "enemies/boss" for a file in a subfolder).</summary>
    public IEnumerable<string> TemplateNames => FilesUnder(TemplatesFolder).ToList();

    /// <summary>Names of every scene file in scenes/.</summary>
    public IEnumerable<string> SceneFileNames => FilesUnder(ScenesFolder).ToList();

    IEnumerable<string> FilesUnder(string sub)
    {
        var dir = Path.Combine(Folder, sub);
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
            yield return rel[..^".json".Length];
        }
    }

    static string TemplateFile(string name) => TemplatesFolder + "/" + name + ".json";
    static string SceneFile(string name) => ScenesFolder + "/" + name + ".json";

    bool Exists(string relative) => File.Exists(Path.Combine(Folder, relative));

    static bool IsSafeName(string name)
        => !string.IsNullOrWhiteSpace(name) && !name.Contains('\\') && !Path.IsPathRooted(name)
           && name.Split('/').All(s => s.Length > 0 && s != "." && s != "..");

    /// <summary>The root of a template (loaded on first use). Throws <see cref="ContentException"/> when it cannot load.</summary>
    public GameObject Template(string name)
    {
        if (!TemplateExists(name)) throw new ContentException(IsSafeName(name) ? TemplateFile(name) : TemplatesFolder + "/", "$", UnknownTemplate(name));
        if (templates.TryGetValue(name, out var known))
        {
            switch (known.State)
            {
                case TemplateState.Loaded: return known.Root;
                case TemplateState.Failed: throw new ContentException(known.Errors);
                default:
                    throw new ContentException(known.File, "$", $"expected a template that does not contain itself, but {JsonText.Quote(name)} is made of a copy of itself ({string.Join(" > ", loading.Select(l => l.Name).Append(name))})");
            }
        }

        var entry = new TemplateEntry { Name = name, File = TemplateFile(name), State = TemplateState.Loading };
        templates[name] = entry;
        loading.Add(entry);
        var job = new LoadJob();
        try
        {
            var doc = Document(entry.File);
            var scope = ContentScope.Template(entry.File);
            entry.Root = BuildNode(doc.RootElement, null, "$", scope, job, "");
            if (entry.Root != null && entry.Root.Name == "GameObject" && !HasName(doc.RootElement)) entry.Root.Name = LastSegment(name);
            RunPending(job);
            if (entry.Root != null) CheckCopiesKeepProperties(new[] { entry.Root }, job);
        }
        catch (ContentException e) { job.Errors.AddRange(e.Errors); }
        finally { loading.Remove(entry); }

        if (job.Errors.Count == 0 && entry.Root != null)
        {
            entry.State = TemplateState.Loaded;
            return entry.Root;
        }
        if (job.Errors.Count == 0) job.Errors.Add(entry.File, "$", "expected an object {...} for the template");
        Fail(entry, job.Errors.Items.ToArray());
        throw new ContentException(entry.Errors);
    }

    void Fail(TemplateEntry entry, IReadOnlyList<ContentError> errors)
    {
        entry.State = TemplateState.Failed;
        entry.Errors = errors;
        // A template that took this one's root while it was loading holds a broken tree too.
        foreach (var user in entry.UsedBy)
            if (user.State == TemplateState.Loaded)
                Fail(user, errors.Append(new ContentError(user.File, "$", $"expected templates that load, but it uses {JsonText.Quote(entry.Name)}, which has errors")).ToArray());
    }

    bool TemplateExists(string name) => IsSafeName(name) && Exists(TemplateFile(name));

    string UnknownTemplate(string name)
        => $"expected the name of a template (a file in templates/), found {JsonText.Quote(name)}{JsonText.Hint(name, TemplateNames)}";

    static bool HasName(JsonElement node) => node.ValueKind == JsonValueKind.Object && node.TryGetProperty("name", out _);
    static string LastSegment(string name) => name[(name.LastIndexOf('/') + 1)..];

    /// <summary>A {"template": "name"} value of a field.</summary>
    GameObject TemplateForField(string name, string jsonPath, BindContext ctx)
    {
        if (!TemplateExists(name)) throw new BindError(jsonPath, UnknownTemplate(name));
        if (templates.TryGetValue(name, out var known) && known.State == TemplateState.Loading)
        {
            // Templates may refer to each other (or to themselves): the root exists before any field is bound.
            var user = loading.Count > 0 ? loading[^1] : null;
            if (user != null && user != known) known.UsedBy.Add(user);
            return known.Root;
        }
        try { return Template(name); }
        catch (ContentException e)
        {
            ctx.Errors.AddRange(e.Errors);
            throw new BindError(jsonPath, $"expected a template that loads, but {JsonText.Quote(name)} has errors (see {TemplateFile(name)})");
        }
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
        }
        catch (ContentException e) { job.Errors.AddRange(e.Errors); }
        return scope.Roots;
    }

    // ---- validation ----------------------------------------------------------------------------------

    /// <summary>Loads every scene and template of a content folder and returns every problem found (none: all loads).</summary>
    public static IReadOnlyList<ContentError> ValidateAll(string folder, params Assembly[] assemblies)
    {
        var errors = new ErrorList();
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            errors.Add(folder ?? "", "$", "expected a content folder, but it does not exist");
            return errors.Items;
        }
        ContentSettings settings;
        try { settings = ContentSettings.Load(folder); }
        catch (ContentException e) { errors.AddRange(e.Errors); settings = new ContentSettings(); }
        var loader = new ContentLoader(folder, assemblies, settings);
        foreach (var e in loader.Validate()) errors.Add(e);
        return errors.Items;
    }

    /// <summary>Loads every scene and template of this loader's folder and returns every problem found.</summary>
    public IReadOnlyList<ContentError> Validate()
    {
        var errors = new ErrorList();
        try { _ = new ContentScenes(this); }
        catch (ContentException e) { errors.AddRange(e.Errors); }
        foreach (var t in TemplateNames)
        {
            try { Template(t); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        foreach (var s in SceneFileNames)
        {
            try { CheckScene(s); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        return errors.Items;
    }

    // ---- files ---------------------------------------------------------------------------------------

    internal JsonDocument Document(string relative)
    {
        if (documents.TryGetValue(relative, out var d)) return d;
        d = JsonText.Parse(Path.Combine(Folder, relative), relative);
        documents[relative] = d;
        return d;
    }

    // ---- building trees --------------------------------------------------------------------------------

    // What a file makes is a tree outside every world (a template, or a scene's checked tree).
    sealed class LoadJob
    {
        public readonly ErrorList Errors = new();
        public readonly List<(Component component, JsonElement node, string path, ContentScope scope)> Pending = new();
        public readonly List<(Component component, ContentMember member, string file, string path)> Properties = new();

        public GameObject Make(string name) => World.CreateTemplate(name);
    }

    static readonly string[] objectKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    static readonly string[] instanceKeys = { "template", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides" };
    static readonly string[] overrideKeys = { "path", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };

    GameObject BuildNode(JsonElement node, GameObject parent, string path, ContentScope scope, LoadJob job, string parentObjectPath)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            job.Errors.Add(scope.File, path, "expected an object {\"name\": ..., \"components\": [...]}, found " + JsonText.Found(node));
            return null;
        }
        if (node.TryGetProperty("template", out _)) return BuildInstance(node, parent, path, scope, job, parentObjectPath);

        CheckKeys(node, path, scope, job, objectKeys, "an object");
        var name = ReadName(node, path, scope, job) ?? "GameObject";
        var o = job.Make(name);
        var objectPath = parentObjectPath + "/" + name;
        o.SourcePath = scope.File + ":" + objectPath;
        Attach(o, parent, scope);
        ApplyProperties(o, node, path, scope, job);
        AddComponents(o, node, path, scope, job, patch: false);
        AddChildren(o, node, path, scope, job, objectPath);
        return o;
    }

    GameObject BuildInstance(JsonElement node, GameObject parent, string path, ContentScope scope, LoadJob job, string parentObjectPath)
    {
        CheckKeys(node, path, scope, job, instanceKeys, "a template instance");
        var tpath = JsonText.Member(path, "template");
        var tvalue = node.GetProperty("template");
        var name = ReadName(node, path, scope, job);
        GameObject source = null;
        string tname = null;
        if (tvalue.ValueKind != JsonValueKind.String)
            job.Errors.Add(scope.File, tpath, "expected the name of a template, in quotes, found " + JsonText.Found(tvalue));
        else if (!TemplateExists(tname = tvalue.GetString()))
            job.Errors.Add(scope.File, tpath, UnknownTemplate(tname));
        else
        {
            try { source = Template(tname); }
            catch (ContentException e)
            {
                job.Errors.AddRange(e.Errors);
                job.Errors.Add(scope.File, tpath, $"expected a template that loads, but {JsonText.Quote(tname)} has errors (see {TemplateFile(tname)})");
            }
        }

        GameObject o;
        if (source == null)
        {
            // Keep a stand-in so the rest of the file can still be checked.
            o = job.Make(name ?? "GameObject");
            Attach(o, parent, scope);
        }
        else
        {
            o = TemplateCopier.Copy(source, null);
            Attach(o, parent, scope);
        }
        if (name != null) o.Name = name;
        var objectPath = parentObjectPath + "/" + o.Name;
        o.SourcePath = scope.File + ":" + objectPath;
        ApplyProperties(o, node, path, scope, job);
        AddComponents(o, node, path, scope, job, patch: true);
        AddChildren(o, node, path, scope, job, objectPath);

        if (node.TryGetProperty("overrides", out var overrides))
        {
            var opath = JsonText.Member(path, "overrides");
            if (overrides.ValueKind != JsonValueKind.Array)
                job.Errors.Add(scope.File, opath, "expected a list of overrides [{\"path\": ..., ...}], found " + JsonText.Found(overrides));
            else
            {
                int i = 0;
                foreach (var ov in overrides.EnumerateArray())
                {
                    ApplyOverride(o, ov, JsonText.Index(opath, i), scope, job, objectPath);
                    i++;
                }
            }
        }
        return o;
    }

    void ApplyOverride(GameObject instance, JsonElement node, string path, ContentScope scope, LoadJob job, string instancePath)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            job.Errors.Add(scope.File, path, "expected an override {\"path\": \"Child/Part\", ...}, found " + JsonText.Found(node));
            return;
        }
        CheckKeys(node, path, scope, job, overrideKeys, "an override");
        var ppath = JsonText.Member(path, "path");
        GameObject target;
        try
        {
            if (!node.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String)
                throw new BindError(ppath, "expected the path of a part of the copy, in quotes, found " + (node.TryGetProperty("path", out var f) ? JsonText.Found(f) : "nothing"));
            var within = ContentScope.Template(scope.File);
            within.Root = instance;
            target = within.Resolve(p.GetString(), ppath);
            instancePath += "/" + p.GetString().Trim('.', '/');
        }
        catch (BindError e)
        {
            job.Errors.Add(scope.File, e.Path, e.Message);
            return;
        }
        ApplyProperties(target, node, path, scope, job);
        AddComponents(target, node, path, scope, job, patch: true);
        AddChildren(target, node, path, scope, job, instancePath);
    }

    static void Attach(GameObject o, GameObject parent, ContentScope scope)
    {
        if (parent != null) { o.Transform.SetParent(parent.Transform, false); return; }
        if (scope.IsTemplate) scope.Root ??= o;
        else scope.Roots.Add(o);
    }

    static void CheckKeys(JsonElement node, string path, ContentScope scope, LoadJob job, string[] allowed, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in node.EnumerateObject())
        {
            var at = JsonText.Member(path, p.Name);
            if (!seen.Add(p.Name))
                job.Errors.Add(scope.File, at, $"expected each name once in an object, found {JsonText.Quote(p.Name)} again");
            else if (Array.IndexOf(allowed, p.Name) < 0)
                job.Errors.Add(scope.File, at, $"expected a key of {what} ({string.Join(", ", allowed)}), found {JsonText.Quote(p.Name)}{JsonText.Hint(p.Name, allowed)}");
        }
    }

    static string ReadName(JsonElement node, string path, ContentScope scope, LoadJob job)
    {
        if (!node.TryGetProperty("name", out var n)) return null;
        if (n.ValueKind == JsonValueKind.String && n.GetString().Length > 0) return n.GetString();
        job.Errors.Add(scope.File, JsonText.Member(path, "name"), "expected a name in quotes, found " + JsonText.Found(n));
        return null;
    }

    void ApplyProperties(GameObject o, JsonElement node, string path, ContentScope scope, LoadJob job)
    {
        var ctx = new BindContext { Scope = scope, Errors = job.Errors };
        foreach (var p in node.EnumerateObject())
        {
            var at = JsonText.Member(path, p.Name);
            try
            {
                switch (p.Name)
                {
                    case "tag":
                        if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString().Length == 0)
                            throw new BindError(at, "expected a tag in quotes, found " + JsonText.Found(p.Value));
                        o.Tag = p.Value.GetString();
                        break;
                    case "layer": o.Layer = binder.ReadLayer(p.Value, at); break;
                    case "active": o.SetActive((bool)binder.Read(p.Value, typeof(bool), at, ctx)); break;
                    case "position": o.Transform.LocalPosition = (System.Numerics.Vector3)binder.Read(p.Value, typeof(System.Numerics.Vector3), at, ctx); break;
                    case "rotation":
                        {
                            if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 3)
                                throw new BindError(at, "expected Euler angles [pitch, yaw, roll] in degrees, found " + JsonText.Found(p.Value));
                            o.Transform.LocalRotation = (System.Numerics.Quaternion)binder.Read(p.Value, typeof(System.Numerics.Quaternion), at, ctx);
                            break;
                        }
                    case "scale":
                        if (p.Value.ValueKind == JsonValueKind.Number)
                            o.Transform.LocalScale = new System.Numerics.Vector3((float)binder.Read(p.Value, typeof(float), at, ctx));
                        else if (p.Value.ValueKind == JsonValueKind.Array)
                            o.Transform.LocalScale = (System.Numerics.Vector3)binder.Read(p.Value, typeof(System.Numerics.Vector3), at, ctx);
                        else throw new BindError(at, "expected a scale [x, y, z] or one number, found " + JsonText.Found(p.Value));
                        break;
                }
            }
            catch (BindError e) { job.Errors.Add(scope.File, e.Path, e.Message); }
        }
    }

    void AddComponents(GameObject o, JsonElement node, string path, ContentScope scope, LoadJob job, bool patch)
    {
        if (!node.TryGetProperty("components", out var list)) return;
        var lpath = JsonText.Member(path, "components");
        if (list.ValueKind != JsonValueKind.Array)
        {
            job.Errors.Add(scope.File, lpath, "expected a list of components [{\"type\": ...}], found " + JsonText.Found(list));
            return;
        }
        var patched = new Dictionary<Type, int>();
        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            var cpath = JsonText.Index(lpath, i++);
            try
            {
                if (c.ValueKind != JsonValueKind.Object)
                    throw new BindError(cpath, "expected a component {\"type\": \"Name\", ...}, found " + JsonText.Found(c));
                if (!c.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String)
                    throw new BindError(JsonText.Member(cpath, "type"), "expected the name of a component type, found " + (c.TryGetProperty("type", out var f) ? JsonText.Found(f) : "nothing"));
                var type = types.Component(tv.GetString(), JsonText.Member(cpath, "type"));

                Component component = null;
                if (patch)
                {
                    // On a copy of a template, a listed type edits the copy's own component of that type (the
                    // first for the first mention, the second for the second, ...); a type it lacks is added.
                    patched.TryGetValue(type, out int nth);
                    patched[type] = nth + 1;
                    int seen = 0;
                    foreach (var existing in o.Components)
                        if (existing.GetType() == type && seen++ == nth) { component = existing; break; }
                }
                if (component == null)
                {
                    try { component = (Component)Activator.CreateInstance(type, nonPublic: true); }
                    catch (Exception e) when (e is MissingMethodException or TargetInvocationException)
                    {
                        var why = e is TargetInvocationException ti ? "its constructor failed: " + ti.InnerException?.Message : "it has no constructor without parameters";
                        throw new BindError(JsonText.Member(cpath, "type"), $"expected a component content can make, but {type.Name} cannot be made ({why})");
                    }
                    o.AddComponent(component);
                }
                job.Pending.Add((component, c, cpath, scope));
            }
            catch (BindError e) { job.Errors.Add(scope.File, e.Path, e.Message); }
        }
    }

    void AddChildren(GameObject o, JsonElement node, string path, ContentScope scope, LoadJob job, string objectPath)
    {
        if (!node.TryGetProperty("children", out var list)) return;
        var lpath = JsonText.Member(path, "children");
        if (list.ValueKind != JsonValueKind.Array)
        {
            job.Errors.Add(scope.File, lpath, "expected a list of objects [...], found " + JsonText.Found(list));
            return;
        }
        int i = 0;
        foreach (var child in list.EnumerateArray())
            BuildNode(child, o, JsonText.Index(lpath, i++), scope, job, objectPath);
    }

    // Fields are bound once every object of the file exists, so references may point forward.
    void RunPending(LoadJob job)
    {
        for (int i = 0; i < job.Pending.Count; i++)
        {
            var (component, node, path, scope) = job.Pending[i];
            var ctx = new BindContext { Scope = scope, Owner = component, Errors = job.Errors };
            binder.BindMembers(component, node, path, ctx, "type");
            NoteProperties(component, node, path, scope, job);
        }
        // Each component sees its fields whole, references and edits of a copy included.
        for (int i = 0; i < job.Pending.Count; i++)
        {
            var (component, _, path, scope) = job.Pending[i];
            if (component is IContentChecked selfCheck) selfCheck.CheckContent(new ContentCheck(scope.File, path, job.Errors));
        }
        job.Pending.Clear();
    }

    // Content that sets a property relies on every copy keeping its value; a property whose setter keeps it in
    // runtime state (a body's velocity) would be lost in each copy, so that is a load error, not a surprise.
    static void NoteProperties(Component component, JsonElement node, string path, ContentScope scope, LoadJob job)
    {
        var members = ContentMembers.Of(component.GetType());
        foreach (var p in node.EnumerateObject())
            if (members.TryFind(p.Name, out var m) && m.IsProperty && (m.Type.IsValueType || m.Type == typeof(string)))
                job.Properties.Add((component, m, scope.File, JsonText.Member(path, p.Name)));
    }

    static void CheckCopiesKeepProperties(IReadOnlyList<GameObject> roots, LoadJob job)
    {
        if (job.Properties.Count == 0 || job.Errors.Count > 0) return;
        var copies = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        try { TemplateCopier.CopyAll(roots, null, copies); }
        catch (InvalidOperationException e)
        {
            job.Errors.Add(job.Properties[0].file, "$", e.Message);
            return;
        }
        foreach (var (component, m, file, at) in job.Properties)
            if (copies.TryGetValue(component, out var copy) && !Equals(m.Get(component), m.Get(copy)))
                job.Errors.Add(file, at, $"expected a value that copies keep, but {component.GetType().Name}.{m.Name} is kept in runtime state: every copy of this object would start without it");
        job.Properties.Clear();
    }
}
