using System.Text.Json;

namespace Skyfuse.Engine;

// Templates load on first use, once per loader; one that fails stays failed, and so do those made of it.
public sealed partial class ContentLoader
{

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
    static string BaseFile(string name) => BasesFolder + "/" + name + ".json";

    /// <summary>Names of every base file in bases/.</summary>
    public IEnumerable<string> BaseNames => FilesUnder(BasesFolder).ToList();

    bool Exists(string relative) => File.Exists(Path.Combine(Folder, relative));

    static bool IsSafeName(string name)
        => !string.IsNullOrWhiteSpace(name) && !name.Contains('\\') && !Path.IsPathRooted(name)
           && name.Split('/').All(s => s.Length > 0 && s != "." && s != "..");

    /// <summary>The root of a template (loaded on first use). Throws <see cref="ContentException"/> when it cannot load.</summary>
    public GameObject Template(string name)
    {
        if (!TemplateExists(name)) throw new ContentException(IsSafeName(name) ? TemplateFile(name) : TemplatesFolder + "/", "$", UnknownTemplate(name));
        return Tree(templates, name, TemplateFile(name));
    }

    /// <summary>A tree file read once, like a template: a template, or a menu of ui/.</summary>
    GameObject Tree(Dictionary<string, TemplateEntry> table, string name, string file)
    {
        if (table.TryGetValue(name, out var known))
        {
            switch (known.State)
            {
                case TemplateState.Loaded: return known.Root;
                case TemplateState.Failed: throw new ContentException(known.Errors);
                default:
                    throw new ContentException(known.File, "$", $"expected a template that does not contain itself, but {JsonText.Quote(name)} is made of a copy of itself ({string.Join(" > ", loading.Select(l => l.Name).Append(name))})");
            }
        }

        var entry = new TemplateEntry { Name = name, File = file, State = TemplateState.Loading };
        table[name] = entry;
        loading.Add(entry);
        var job = new LoadJob();
        try
        {
            var doc = Document(entry.File);
            CheckWrittenObjects(doc.RootElement, entry.File, null);
            var scope = ContentScope.Template(entry.File);
            entry.Root = BuildNode(doc.RootElement, null, "$", scope, job, "");
            if (entry.Root != null && entry.Root.Name == "GameObject" && !HasName(doc.RootElement)) entry.Root.Name = LastSegment(name);
            RunPending(job);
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
                Fail(user, errors.Append(new ContentError(user.File, "$", $"expected templates that load, but it uses {JsonText.Quote(entry.Name)}, which has errors") { Echo = true }).ToArray());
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
            throw new BindError(jsonPath, $"expected a template that loads, but {JsonText.Quote(name)} has errors (see {TemplateFile(name)})") { Echo = true };
        }
    }
}
