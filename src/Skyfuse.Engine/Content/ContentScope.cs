namespace Skyfuse.Engine;

/// <summary>
/// The file a piece of content was written in, and what its references are relative to: the scene's top-level
/// objects for a scene file, the template's root for a template file (also when that template is copied into
/// another tree).
/// </summary>
internal sealed class ContentScope
{
    public readonly string File;
    public readonly bool IsTemplate;
    public GameObject Root;
    public readonly List<GameObject> Roots;

    ContentScope(string file, bool template, List<GameObject> roots = null) { File = file; IsTemplate = template; Roots = roots ?? new(); }

    public static ContentScope Scene(string file) => new(file, false);
    public static ContentScope Template(string file) => new(file, true);

    /// <summary>The same scene written in another file (its base): paths still run from the scene's top.</summary>
    public ContentScope InFile(string file) => new(file, IsTemplate, Roots) { Root = Root };

    /// <summary>
    /// The object at a path: "Canvas/HealthBar" from the scene's top level, or "Model/Gun" from a template's
    /// root ("." is the root itself).
    /// </summary>
    public GameObject Resolve(string path, string jsonPath)
    {
        if (path == null) throw new BindError(jsonPath, "expected the path of an object, found null");
        var p = path.Trim();
        if (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        p = p.TrimStart('/');
        var parts = p.Length == 0 || p == "." ? Array.Empty<string>() : p.Split('/');
        GameObject at;
        int i = 0;
        if (IsTemplate)
        {
            at = Root;
            if (at == null) throw new BindError(jsonPath, "expected a template root to refer from, but the template has none");
        }
        else
        {
            if (parts.Length == 0) throw new BindError(jsonPath, "expected the path of an object from the top of the scene, found " + JsonText.Quote(path));
            at = Pick(Roots, parts[0], path, jsonPath, "at the top of the scene");
            i = 1;
        }
        for (; i < parts.Length; i++)
        {
            var kids = new List<GameObject>(at.Transform.ChildCount);
            for (int k = 0; k < at.Transform.ChildCount; k++) kids.Add(at.Transform.GetChild(k).GameObject);
            at = Pick(kids, parts[i], path, jsonPath, "under " + JsonText.Quote(at.Name));
        }
        return at;
    }

    static GameObject Pick(List<GameObject> among, string name, string path, string jsonPath, string where)
    {
        GameObject found = null;
        int count = 0;
        foreach (var o in among)
            if (o.Name == name) { found ??= o; count++; }
        if (count == 1) return found;
        if (count > 1)
            throw new BindError(jsonPath, $"expected one object at {JsonText.Quote(path)}, but {count} objects are named {JsonText.Quote(name)} {where} (give them different names)");
        var names = among.Select(o => o.Name).Distinct().ToList();
        throw new BindError(jsonPath, $"expected the path of an object, found {JsonText.Quote(path)}: there is no {JsonText.Quote(name)} {where} (there: {JsonText.List(names)}){JsonText.Hint(name, names)}");
    }
}
