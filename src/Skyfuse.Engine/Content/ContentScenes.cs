using System.Reflection;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>
/// The scenes of content/build.json, in build order (the position in the list is the build index), each made
/// from content/scenes/&lt;Name&gt;.json. Every other file of scenes/ (the town on foot, a showcase) loads by
/// name and has no build index.
/// </summary>
public sealed class ContentScenes : ISceneSource, IMenuSource
{
    readonly List<string> names = new();
    readonly HashSet<string> files;

    public ContentLoader Loader { get; }
    public IReadOnlyList<string> Names => names;

    /// <summary>Reads build.json. Throws <see cref="ContentException"/> when it is missing, malformed or names a scene with no file.</summary>
    public ContentScenes(ContentLoader loader)
    {
        Loader = loader ?? throw new ArgumentNullException(nameof(loader));
        const string file = ContentLoader.BuildFile;
        var full = Path.Combine(loader.Folder, file);
        if (!File.Exists(full)) throw new ContentException(file, "$", "expected the build file {\"scenes\": [...]}, but it does not exist");
        using var doc = JsonText.Parse(full, file);
        var root = doc.RootElement;
        var errors = new ErrorList();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "$", "expected the build {\"scenes\": [\"Level1\", ...]}, found " + JsonText.Found(root));
        foreach (var p in root.EnumerateObject())
            if (p.Name != "scenes" && p.Name != ContentLoader.SchemaKey) errors.Add(file, JsonText.Member("$", p.Name), $"expected \"scenes\", found {JsonText.Quote(p.Name)}");
        var fileList = loader.SceneFileNames.ToList();
        files = new HashSet<string>(fileList, StringComparer.Ordinal);
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            var at = JsonText.Index("$.scenes", i++);
            var name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (string.IsNullOrEmpty(name)) errors.Add(file, at, "expected a scene name in quotes, found " + JsonText.Found(item));
            else if (names.Contains(name)) errors.Add(file, at, $"expected each scene once, but {JsonText.Quote(name)} is listed again");
            else if (!files.Contains(name)) errors.Add(file, at, $"expected a scene with a file in scenes/, found {JsonText.Quote(name)}{JsonText.Hint(name, fileList)}");
            else names.Add(name);
        }
        if (names.Count == 0 && errors.Count == 0) errors.Add(file, "$.scenes", "expected at least one scene, found an empty list");
        errors.ThrowIfAny();
    }

    /// <summary>The scenes of a content folder, with the component types of the given assemblies (the game's).</summary>
    public static ContentScenes Open(string folder, params Assembly[] assemblies) => new(new ContentLoader(folder, assemblies));

    public int Count => names.Count;
    public string NameOf(int buildIndex) => names[buildIndex];
    public int IndexOf(string name) => names.IndexOf(name);
    public bool Contains(string name) => name != null && files.Contains(name);

    /// <summary>
    /// Checks every scene of the build (and the templates they use) and every menu without a world, so a bad file shows at
    /// start-up rather than when play reaches it. Throws <see cref="ContentException"/> with every problem found.
    /// </summary>
    public void CheckAll()
    {
        var errors = new ErrorList();
        foreach (var n in names)
        {
            try { Loader.CheckScene(n); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        try { Loader.CheckMenus(); }
        catch (ContentException e) { errors.AddRange(e.Errors); }
        errors.ThrowIfAny();
    }

    /// <summary>Makes the scene's objects in the world; throws <see cref="ContentException"/> (and makes nothing) when its files are bad.</summary>
    public void Build(string name, World world) => Loader.BuildScene(name, world);

    public bool HasMenu(string name) => Loader.HasMenu(name);
    public GameObject MenuTree(string name) => Loader.MenuTree(name);
}
