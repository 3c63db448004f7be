using System.Collections;
using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>
/// Base of everything that reacts to the loop. Every frame runs in this order (<c>World.Frame</c> is the same
/// list in code):
/// <list type="number">
/// <item>pending starts: <see cref="Start"/> once for each enabled behaviour that has not started;</item>
/// <item>fixed steps (0.02 s of game time each, a few at most per frame), each one: pending starts,
///   <see cref="FixedUpdate"/> of every behaviour, the physics step, then trigger and collision callbacks
///   (enter, stay, exit);</item>
/// <item>input events: pointer down/drag/up to the widget under the pointer;</item>
/// <item>pending starts, <see cref="Update"/>, then timed sequences resume, then effects (tweens, delayed
///   reactions, camera shake) advance;</item>
/// <item>pending starts, <see cref="LateUpdate"/>, then the camera brain places the view, then particles move;</item>
/// <item>end of frame: destroy requests, and delayed ones whose time has come, take effect
///   (<see cref="OnDisable"/>, <see cref="OnDestroy"/>), then a requested scene load replaces the scene, then the
///   store writes what changed, then this frame's input events are spent, then what the main camera sees is
///   found (the host then draws from it).</item>
/// </list>
/// Nothing updates before it has started: a behaviour made during a frame starts at the next pending-starts
/// point. <see cref="Awake"/> and <see cref="OnEnable"/> run when an object is created active; a scene is created
/// whole before any Awake runs. An object created inactive gets Awake at its first activation. Switching an
/// object off calls OnDisable and ends the timed sequences it owns. <see cref="OnApplicationPause"/> reaches
/// every behaviour that has woken, switched on or off.
/// </summary>
public abstract class Behaviour : Component
{
    [Designer] bool _enabled = true;   // switched off in a template, switched off in its copies
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;   // OnEnable has run and OnDisable has not
    internal bool queuedForStart;
    internal readonly BehaviourKind kind;
    internal List<Coroutine> coroutines;

    protected Behaviour()
    {
        roles |= IsBehaviour;
        kind = BehaviourKind.Of(GetType());
    }

    /// <summary>An enabled behaviour receives updates while its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineEnabledChanged();
            owner?.World?.OnBehaviourEnabledChanged(this);
        }
    }

    // An object whose destroy was asked for reads as gone at once: it neither starts nor updates again.
    public bool IsActiveAndEnabled => _enabled && owner != null && owner.ActiveInHierarchy && !destroyRequested && !owner.destroyRequested;

    /// <summary>Active and enabled, still counting an object whose destroy waits for the end of the frame
    /// (queries in the same frame must still see what is about to go).</summary>
    internal bool ActiveAndEnabledUntilRemoved => _enabled && owner != null && owner.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Runs a timed sequence: it runs at once up to its first wait, then resumes after the updates of later
    /// frames. Yield <c>null</c> to wait one frame, or <see cref="WaitForSeconds"/> for scaled game time.
    /// It belongs to this behaviour's object and ends when that object is switched off or destroyed.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (owner?.World == null) throw new InvalidOperationException("A timed sequence needs an object in a world.");
        if (!owner.ActiveInHierarchy) return null; // an inactive object cannot own a running sequence
        return owner.World.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine c) => owner?.World?.Coroutines.Stop(c);
    public void StopAllCoroutines() => owner?.World?.Coroutines.StopAll(this);

    // Shorthands that read like the rest of the game's code.
    protected static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform parent = null)
        => GameObject.Instantiate(template, position, rotation, parent);
    protected static GameObject Instantiate(GameObject template) => GameObject.Instantiate(template);
    protected static void Destroy(GameObject obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    protected static void Destroy(Component c) => GameObject.Destroy(c);
}

/// <summary>Which callbacks a behaviour type overrides, found once per type so the loop skips the rest.</summary>
internal sealed class BehaviourKind
{
    public bool FixedUpdate, Update, LateUpdate, Triggers, TriggerStay, Collisions, Pause;
    static readonly Dictionary<Type, BehaviourKind> cache = new();

    public static BehaviourKind Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var k)) return k;
            k = new BehaviourKind
            {
                FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                Update = Overrides(t, nameof(Behaviour.Update)),
                LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
                Triggers = Overrides(t, nameof(Behaviour.OnTriggerEnter)) || Overrides(t, nameof(Behaviour.OnTriggerStay)) || Overrides(t, nameof(Behaviour.OnTriggerExit)),
                TriggerStay = Overrides(t, nameof(Behaviour.OnTriggerStay)),
                Collisions = Overrides(t, nameof(Behaviour.OnCollisionEnter)) || Overrides(t, nameof(Behaviour.OnCollisionStay)) || Overrides(t, nameof(Behaviour.OnCollisionExit)),
                Pause = Overrides(t, nameof(Behaviour.OnApplicationPause)),
            };
            cache[t] = k;
            return k;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
