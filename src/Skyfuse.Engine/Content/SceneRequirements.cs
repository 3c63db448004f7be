namespace Skyfuse.Engine;

/// <summary>
/// What a kind of scene must hold to be played (a level's player, its manager's screens, where its boss comes
/// from). The loader asks every requirement of the game's assemblies about each scene once it is read whole,
/// template copies included; a requirement first decides whether the scene is its kind (by what it holds) and
/// says nothing about other scenes. An error rejects the scene like any other content error.
/// </summary>
public interface ISceneRequirement
{
    void Check(SceneContentCheck scene);
}

/// <summary>A scene read whole, for its requirements: what it holds, and where to report what is missing.</summary>
public sealed class SceneContentCheck
{
    readonly IReadOnlyList<GameObject> roots;
    readonly IReadOnlyDictionary<Component, (string file, string path)> paths;
    readonly ErrorList errors;

    internal SceneContentCheck(string name, string file, IReadOnlyList<GameObject> roots, IReadOnlyDictionary<Component, (string file, string path)> paths, ErrorList errors)
    {
        Name = name;
        File = file;
        this.roots = roots;
        this.paths = paths;
        this.errors = errors;
    }

    public string Name { get; }
    public string File { get; }

    /// <summary>The first component of a type in the scene, in file order (depth first), or null.</summary>
    public T Find<T>() where T : Component
    {
        foreach (var r in roots)
        {
            var c = Find<T>(r.Transform);
            if (c != null) return c;
        }
        return null;
    }

    static T Find<T>(Transform t) where T : Component
    {
        var c = t.GameObject.GetComponent<T>();
        if (c != null) return c;
        for (int i = 0; i < t.ChildCount; i++)
        {
            c = Find<T>(t.GetChild(i));
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first object with a tag, in file order, or null.</summary>
    public GameObject FindWithTag(string tag)
    {
        foreach (var r in roots)
        {
            var o = FindWithTag(r.Transform, tag);
            if (o != null) return o;
        }
        return null;
    }

    static GameObject FindWithTag(Transform t, string tag)
    {
        if (t.GameObject.CompareTag(tag)) return t.GameObject;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var o = FindWithTag(t.GetChild(i), tag);
            if (o != null) return o;
        }
        return null;
    }

    /// <summary>
    /// The scene cannot be played: reported at the component's field where the scene (or its base) last writes it,
    /// else at the top of the file, naming the object.
    /// </summary>
    public void Error(Component at, string field, string message)
    {
        if (at != null && paths.TryGetValue(at, out var written))
            errors.Add(written.file, field == null ? written.path : JsonText.Member(written.path, field), message);
        else
            errors.Add(File, "$", at == null ? message : $"{message} (on {JsonText.Quote(at.GameObject.SourcePath ?? at.GameObject.Name)})");
    }
}
