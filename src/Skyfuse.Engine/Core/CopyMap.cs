namespace Skyfuse.Engine;

/// <summary>
/// While one tree is copied: each part of the source and its copy. Everything the tree holds that a copy owns
/// (hooks, data objects, materials, meshes) is copied once here, so two fields that shared one keep sharing
/// one copy. Maps are reused, so a copy allocates only what it makes.
/// </summary>
internal sealed class CopyMap
{
    readonly Dictionary<object, object> table = new(ReferenceEqualityComparer.Instance);
    public readonly List<(Component from, Component to)> Pairs = new();

    [ThreadStatic] static CopyMap spare;

    public static CopyMap Rent()
    {
        var m = spare ?? new CopyMap();
        spare = null;
        return m;
    }

    public static void Return(CopyMap m)
    {
        m.table.Clear();
        m.Pairs.Clear();
        spare = m;
    }

    public void Add(object from, object to) => table[from] = to;

    // The calls below are what compiled copy plans call, one per kind of field.

    public GameObject Object(GameObject v) => v != null && table.TryGetValue(v, out var m) ? (GameObject)m : v;

    public Component Component(Component v) => v != null && table.TryGetValue(v, out var m) ? (Component)m : v;

    public Material Material(Material v)
    {
        if (v == null) return null;
        if (table.TryGetValue(v, out var m)) return (Material)m;
        var c = v.Copy();
        table[v] = c;
        return c;
    }

    public Mesh Mesh(Mesh v)
    {
        if (v == null) return null;
        if (table.TryGetValue(v, out var m)) return (Mesh)m;
        var c = v.Copy();
        table[v] = c;
        return c;
    }

    /// <summary>A hook's copy belongs to the component that holds it (directly or inside a data object). An
    /// unused hook the new instance's constructor made is filled rather than replaced.</summary>
    public FeedbackHook Hook(FeedbackHook v, Component owner, FeedbackHook fresh)
    {
        if (v == null) return null;
        if (table.TryGetValue(v, out var m)) return (FeedbackHook)m;
        var h = fresh != null && !ReferenceEquals(fresh, v) && fresh.Owner == null && fresh.ListenerCount == 0
                && fresh.Reactions is { Count: 0 } ? fresh : new FeedbackHook();
        h.Owner = owner;
        table[v] = h;
        var from = v.Reactions;
        if (from == null) { h.Reactions = null; return h; }
        var to = h.Reactions ??= new List<Reaction>(from.Count);
        if (to.Capacity < from.Count) to.Capacity = from.Count;
        for (int i = 0; i < from.Count; i++) to.Add((Reaction)Data(from[i], owner, "a hook's reactions"));
        return h;
    }

    /// <summary>A data object (a reaction, a class of designer values): a new one of the same type.</summary>
    public object Data(object v, Component owner, string where)
    {
        if (v == null) return null;
        if (table.TryGetValue(v, out var m)) return m;
        var plan = DataCopy.Of(v.GetType(), where);
        var c = plan.Make();
        table[v] = c;
        plan.CopyFields(v, c, this, owner);
        return c;
    }

    /// <summary>
    /// A value held as <c>object</c> (the arguments of a call): objects and components of the tree are remapped,
    /// hooks, materials and meshes copied; anything else is a value the loader read and is passed on as it is.
    /// </summary>
    public object Any(object v, Component owner)
    {
        switch (v)
        {
            case null: return null;
            case GameObject o: return Object(o);
            case Component c: return Component(c);
            case Material mat: return Material(mat);
            case Mesh mesh: return Mesh(mesh);
            case FeedbackHook h: return Hook(h, owner, null);
            default: return v;
        }
    }

    public T[] Array<T>(T[] v, Component owner)
    {
        if (v == null) return null;
        if (v.Length == 0) return v;   // an empty array cannot change, so every copy may hold the same one
        var a = new T[v.Length];
        var copy = ValueCopy<T>.Copy;
        if (copy == null) System.Array.Copy(v, a, v.Length);
        else for (int i = 0; i < v.Length; i++) a[i] = copy(v[i], this, owner);
        return a;
    }

    /// <summary>A list of the copy's own; an empty one the new instance's constructor made is filled.</summary>
    public List<T> List<T>(List<T> v, Component owner, List<T> fresh)
    {
        if (v == null) return null;
        var l = fresh != null && !ReferenceEquals(fresh, v) && fresh.Count == 0 ? fresh : new List<T>(v.Count);
        Fill(v, l, owner);
        return l;
    }

    /// <summary>A read-only list the copy's constructor made: filled rather than replaced.</summary>
    public void Fill<T>(List<T> from, List<T> into, Component owner)
    {
        if (into == null || ReferenceEquals(from, into)) return;
        into.Clear();
        if (from == null) return;
        if (into.Capacity < from.Count) into.Capacity = from.Count;
        var copy = ValueCopy<T>.Copy;
        if (copy == null) into.AddRange(from);
        else for (int i = 0; i < from.Count; i++) into.Add(copy(from[i], this, owner));
    }
}
