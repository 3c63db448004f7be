namespace Skyfuse.Engine;

/// <summary>A piece of an object: its transform, a behaviour, a collider, a renderer.</summary>
public abstract class Component
{
    internal GameObject owner;

    public GameObject GameObject => owner;
    public Transform Transform => owner.Transform;
    public string Name => owner.Name;
    public string Tag => owner.Tag;

    /// <summary>False once destroyed (at once, before removal at the end of the frame) or when its world is gone.</summary>
    public bool IsAlive => owner != null && owner.IsAlive && !destroyRequested;

    internal bool destroyRequested;
    internal bool engineActive;   // registered with its subsystem
    /// <summary>
    /// What this is, for loops over an object's components that run for every moved body and every contact: a
    /// type test against a class others derive from (Behaviour, Collider) is a call, this is a read.
    /// </summary>
    internal byte roles;
    internal const byte IsBehaviour = 1, IsCollider = 2, IsBody = 4;

    public T GetComponent<T>() where T : class => owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => (c = owner.GetComponent<T>()) != null;
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();
    public bool CompareTag(string tag) => owner.CompareTag(tag);

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";

    // Engine components (colliders, bodies, renderers, widgets) register with their subsystem here;
    // these run before the behaviour callbacks so game code always sees a consistent world.
    internal virtual void EngineActivate() { }
    internal virtual void EngineDeactivate() { }
    internal virtual void EngineRemove() { }
    /// <summary>A behaviour's Enabled flag changed (colliders tell physics).</summary>
    internal virtual void EngineEnabledChanged() { }
}
