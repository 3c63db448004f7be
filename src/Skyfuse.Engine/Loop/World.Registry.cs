namespace Skyfuse.Engine;

/// <summary>What the world knows is in its scene: objects, behaviours by the callbacks they take, tags.</summary>
public sealed partial class World
{
    readonly List<GameObject> objects = new();
    readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    readonly List<Behaviour> behaviours = new();
    // Behaviours listed per callback they override, so the loop never visits one that does nothing there.
    readonly List<Behaviour> fixedList = new();
    readonly List<Behaviour> updateList = new();
    readonly List<Behaviour> lateList = new();
    bool structureDirty;

    public int ObjectCount => objects.Count;
    public int PeakObjectCount { get; private set; }
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Makes a template object: outside every scene, never updated, only copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    /// <summary>Makes an object in this world's scene.</summary>
    public GameObject CreateObject(string name = "GameObject") => new(name, this, false);

    internal void RegisterObject(GameObject o)
    {
        StampObject(o);
        objects.Add(o);
        if (objects.Count > PeakObjectCount) PeakObjectCount = objects.Count;
        IndexTag(o, o.Tag);
        if (buildDepth > 0) { o.pendingBuild = true; buildBatch.Add(o); }
        else o.SetActiveInHierarchyFlag(o.ActiveSelf);
    }

    void RegisterBehaviour(Behaviour b)
    {
        HookOwners.Assign(b);
        behaviours.Add(b);
        if (b.kind.FixedUpdate) fixedList.Add(b);
        if (b.kind.Update) updateList.Add(b);
        if (b.kind.LateUpdate) lateList.Add(b);
    }

    void IndexTag(GameObject o, string tag)
    {
        if (tag == null || tag == "Untagged") return;
        if (!byTag.TryGetValue(tag, out var l)) byTag[tag] = l = new List<GameObject>();
        l.Add(o);
    }

    internal void OnTagChanged(GameObject o, string old)
    {
        if (old != null && byTag.TryGetValue(old, out var l)) l.Remove(o);
        IndexTag(o, o.Tag);
    }

    /// <summary>The first active, living object that carries the tag, in creation order.</summary>
    public GameObject FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var l)) return null;
        for (int i = 0; i < l.Count; i++)
        {
            var o = l[i];
            if (o.IsAlive && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        if (!byTag.TryGetValue(tag, out var l)) return;
        foreach (var o in l) if (o.IsAlive && o.ActiveInHierarchy) results.Add(o);
    }

    public GameObject FindByName(string name)
    {
        foreach (var o in objects) if (o.Name == name && o.IsAlive && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Drops what was removed this frame from every list at once, instead of one search per removal.</summary>
    void Compact()
    {
        objects.RemoveAll(static o => o.removed);
        behaviours.RemoveAll(static b => b.owner == null || b.owner.removed || b.destroyRequested);
        fixedList.RemoveAll(static b => b.owner == null || b.owner.removed || b.destroyRequested);
        updateList.RemoveAll(static b => b.owner == null || b.owner.removed || b.destroyRequested);
        lateList.RemoveAll(static b => b.owner == null || b.owner.removed || b.destroyRequested);
        foreach (var kv in byTag) kv.Value.RemoveAll(static o => o.removed);
        CompactHolders();
        structureDirty = false;
    }

    void ClearRegistry()
    {
        objects.Clear();
        behaviours.Clear(); fixedList.Clear(); updateList.Clear(); lateList.Clear();
        byTag.Clear();
        ClearHolders();
        structureDirty = false;
    }
}
