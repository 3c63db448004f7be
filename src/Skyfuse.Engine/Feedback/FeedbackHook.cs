namespace Skyfuse.Engine;

/// <summary>
/// A named list of reactions bound in content (sounds, shakes, flashes, switching objects, calls of public
/// operations), followed by listeners that code adds with <see cref="AddListener"/> and never removes.
/// Firing runs the reactions in their order, then the listeners in the order they were added.
/// </summary>
public sealed class FeedbackHook
{
    public List<Reaction> Reactions = new();
    List<Action> listeners;
    List<Action<object>> argListeners;

    /// <summary>The component whose field this hook is (set by the loader and by instantiate); reactions use it
    /// to find the object they belong to.</summary>
    public Component Owner { get; internal set; }

    /// <summary>How many times it fired (tests and the frame statistics read it).</summary>
    public int FireCount { get; private set; }

    public FeedbackHook() { }
    public FeedbackHook(params Reaction[] reactions) { Reactions.AddRange(reactions); }

    public void AddListener(Action listener) => (listeners ??= new List<Action>()).Add(listener);
    public void AddListener(Action<object> listener) => (argListeners ??= new List<Action<object>>()).Add(listener);
    /// <summary>Removes one registration of <paramref name="listener"/>; a listener whose object goes away must
    /// leave, or the hook keeps it (and all it holds) alive.</summary>
    public bool RemoveListener(Action listener) => listeners != null && listeners.Remove(listener);

    public int ListenerCount => (listeners?.Count ?? 0) + (argListeners?.Count ?? 0);

    /// <summary>Fires with no event data.</summary>
    public void Fire() => Fire(null);

    /// <summary>Fires with event data (a pointer event, for instance) that call reactions may pass on.</summary>
    public void Fire(object eventData)
    {
        FireCount++;
        var world = World.Current;
        for (int i = 0; i < Reactions.Count; i++)
        {
            var r = Reactions[i];
            try
            {
                if (r.Delay > 0f && world != null) world.Effects.Schedule(Owner?.GameObject, r.Delay, r, this, eventData);
                else r.Run(this, eventData);
            }
            catch (Exception e) { World.Fault(world, $"reaction {r.GetType().Name} of {Owner}: {e.Message}", e); }
        }
        if (listeners != null)
            for (int i = 0; i < listeners.Count; i++) listeners[i]();
        if (argListeners != null)
            for (int i = 0; i < argListeners.Count; i++) argListeners[i](eventData);
    }
}

/// <summary>
/// One reaction of a hook. Fields are bound from content like a component's, and a copy of a template carries
/// them the same way (references into the template point into the copy).
/// </summary>
public abstract class Reaction
{
    /// <summary>Seconds of game time before the reaction runs (0: at once).</summary>
    [Range(0, 3600)]
    public float Delay;

    public abstract void Run(FeedbackHook hook, object eventData);
}

/// <summary>Switches an object on or off.</summary>
public sealed class SetActiveReaction : Reaction
{
    public GameObject Target;
    public bool Active;
    public override void Run(FeedbackHook hook, object e)
    {
        var t = Target ?? hook.Owner?.GameObject;
        if (t.Exists()) t.SetActive(Active);
    }
}

/// <summary>Destroys an object (the hook's own object when no target is set).</summary>
public sealed class DestroyReaction : Reaction
{
    public GameObject Target;
    public override void Run(FeedbackHook hook, object e)
    {
        var t = Target ?? hook.Owner?.GameObject;
        if (t.Exists()) GameObject.Destroy(t);
    }
}

/// <summary>Sets the global time scale.</summary>
public sealed class SetTimeScaleReaction : Reaction
{
    [Range(0, 100)]
    public float Scale = 1f;
    public override void Run(FeedbackHook hook, object e) => World.RequireCurrent().TimeScale = Scale;
}
