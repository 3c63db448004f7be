using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a physics layer, an active flag, a transform and components.
/// A template is an object tree that lives outside every scene and only serves as the source of copies.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    bool _activeSelf = true;
    bool _activeInHierarchy;
    string _tag = "Untagged";
    internal bool destroyRequested;
    internal bool removed;
    internal bool pendingBuild;   // made in a batch whose callbacks have not run yet
    internal World world;
    internal long registrySerial;   // creation order within its world, for the component search

    public string Name { get; set; }
    public Transform Transform { get; }
    int layer;
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            Transform?.physics?.NoteMoved(Transform);   // its colliders meet other layers now
        }
    }
    /// <summary>True for objects of a template: never in a scene, never updated.</summary>
    public bool IsTemplate { get; internal set; }
    public World World => world;
    /// <summary>Where this object came from in content (scene path or template name), for messages.</summary>
    public string SourcePath { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            if (world != null && !IsTemplate) world.OnTagChanged(this, old);
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !removed;

    /// <summary>False once destroy was asked for (at once), once removed, or when its world is no longer current.</summary>
    public bool IsAlive => !destroyRequested && !removed && world != null && world == World.Current;

    /// <summary>Makes an object in the current world's scene (or nowhere, if there is no world).</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current, false) { }

    /// <param name="componentCount">How many components it will hold, Transform included, when that is known
    /// (a copy): its list is made that size at once instead of growing.</param>
    internal GameObject(string name, World world, bool template, int componentCount = 0)
    {
        Name = name;
        IsTemplate = template;
        Transform = new Transform { owner = this };
        if (componentCount > 0) components.Capacity = componentCount;
        components.Add(Transform);
        this.world = world;
        if (world != null && !template) world.RegisterObject(this);
    }

    public bool CompareTag(string tag) => _tag == tag;

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type t) => AddComponent((Component)Activator.CreateInstance(t));

    /// <summary>Attaches a component built elsewhere (the content loader fills fields before attaching).</summary>
    public Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        if (c.owner != null) throw new InvalidOperationException("That component already belongs to an object.");
        c.owner = this;
        components.Add(c);
        world?.OnComponentAdded(this, c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyRequested) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyRequested) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T c) where T : class => (c = GetComponent<T>()) != null;

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyRequested) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var l = new List<T>();
        GetComponents(l);
        return l.ToArray();
    }

    /// <summary>This object first, then its children depth first in tree order.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        if (!includeInactive && IsTemplate && !_activeSelf) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        bool visible = IsTemplate ? _activeSelf : ActiveInHierarchy;
        if (!includeInactive && !visible) return;
        GetComponents(results);
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
            kids[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l.ToArray();
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Switches the object on or off. Callbacks (Awake, OnEnable, OnDisable) run before this returns.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (IsTemplate || world == null || removed) return;
        RefreshHierarchyActive();
    }

    internal void OnParentChanged()
    {
        if (IsTemplate || world == null || removed) return;
        RefreshHierarchyActive();
    }

    internal void RefreshHierarchyActive()
    {
        if (pendingBuild) return;
        var p = Transform.Parent;
        bool parentActive = p == null || p.GameObject.ActiveInHierarchy;
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        if (now) world.ActivateTree(this);
        else world.DeactivateTree(this);
    }

    internal void SetActiveInHierarchyFlag(bool v) => _activeInHierarchy = v;
    internal void SetActiveSelfRaw(bool v) => _activeSelf = v;

    public override string ToString() => Name;

    // ---- Statics that behaviours use -------------------------------------------------------------

    /// <summary>Copies a template (or a live object) into the current scene.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform parent = null)
        => World.RequireCurrent().Instantiate(original, position, rotation, parent, keepPose: false);

    public static GameObject Instantiate(GameObject original, Transform parent = null)
        => World.RequireCurrent().Instantiate(original, default, default, parent, keepPose: true);

    /// <summary>Asks for removal at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(GameObject obj, float delay = 0f)
    {
        if (obj == null || obj.world == null) return;
        obj.world.RequestDestroy(obj, delay);
    }

    public static void Destroy(Component c)
    {
        if (c == null || c.owner == null || c.owner.world == null) return;
        if (c is Transform) { Destroy(c.owner); return; }
        c.owner.world.RequestDestroy(c);
    }

    public static GameObject FindWithTag(string tag) => World.Current?.FindWithTag(tag);
    public static GameObject Find(string name) => World.Current?.FindByName(name);
}

public static class ObjectExtensions
{
    /// <summary>Null-safe liveness: null, destroyed, or of a world that is gone all read as "does not exist".</summary>
    public static bool Exists(this GameObject o) => o != null && o.IsAlive;
    public static bool Exists(this Component c) => c != null && c.IsAlive;
}
