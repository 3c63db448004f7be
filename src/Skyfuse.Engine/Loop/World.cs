namespace Skyfuse.Engine;

/// <summary>
/// The running engine: one scene at a time, the frame loop, time, input, physics, interface, rendering data
/// and services. Everything runs on the thread that calls <see cref="Frame"/>. Behaviours reach the world
/// through <see cref="Current"/> (the static facades <see cref="Time"/>, <see cref="Input"/>, ... use it).
/// </summary>
/// <remarks>
/// The class is split by job: this file holds what a world owns; <c>World.Frame.cs</c> the loop in its order;
/// <c>World.Registry.cs</c> the objects, behaviours and tags; <c>World.Lifecycle.cs</c> activation and the
/// callbacks it runs; <c>World.Destruction.cs</c> the removal queue; <c>World.Scenes.cs</c> the scene swap;
/// <c>World.Instantiate.cs</c> copies of templates; <c>World.Services.cs</c> what each world keeps for itself
/// (service slots, log listeners, what a behaviour's exception does).
/// </remarks>
public sealed partial class World
{
    [ThreadStatic] static World current;

    public static World Current => current;
    public static World RequireCurrent() => current ?? throw new InvalidOperationException("No world is running on this thread.");

    public ProgressStore Store { get; }
    public IAnalyticsSink Analytics { get; set; }
    public ISceneSource Scenes { get; set; }
    public Layers Layers { get; }
    public RandomSource Random { get; }
    public InputState Input { get; } = new();
    internal CoroutineRunner Coroutines { get; }
    public PhysicsWorld Physics { get; }
    public UISystem UI { get; }
    public Menus Menus { get; }
    /// <summary>The program around the game: settings, sound, window, quitting.</summary>
    public IHostServices Host { get; set; }
    public RenderWorld Render { get; }
    public EffectRunner Effects { get; }

    public float FixedDeltaTime { get; set; }
    public int MaxFixedStepsPerFrame { get; set; }
    /// <summary>How fast game time runs against the clock: 0 stands it still. A negative or non-finite scale
    /// would run timers and physics backwards or poison every position, so it is refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a time scale is 0 or more and finite");
            timeScale = value;
        }
    }
    float timeScale = 1f;
    public float UnscaledDeltaTime { get; private set; }
    public float ScaledDeltaTime { get; private set; }
    public float GameTime => (float)gameTime;
    internal double GameTimeExact => gameTime;
    public bool InFixedStep { get; private set; }
    public int FrameCount { get; private set; }
    public long FixedStepCount { get; private set; }
    public int FixedStepsThisFrame { get; private set; }
    public bool Paused { get; private set; }
    /// <summary>Inside <see cref="Frame"/>: what happens to the world outside it is the host's doing.</summary>
    public bool InFrame { get; private set; }
    /// <summary>Where this world's generators that seed from the clock read it; null reads
    /// <see cref="GeneralRandom.TickSource"/>. Recording and replaying runs put their own here.</summary>
    public Func<long> ClockTicks { get; set; }

    double accumulator;
    double gameTime;

    public World(WorldOptions options = null)
    {
        options ??= new WorldOptions();
        Store = options.Store ?? new ProgressStore();
        Analytics = options.Analytics ?? new MemoryAnalytics();
        Scenes = options.Scenes;
        Layers = options.Layers ?? new Layers();
        Random = new RandomSource(options.Seed);
        FixedDeltaTime = options.FixedDeltaTime;
        MaxFixedStepsPerFrame = options.MaxFixedStepsPerFrame;
        RethrowBehaviourExceptions = options.RethrowBehaviourExceptions;
        Coroutines = new CoroutineRunner(this);
        Physics = new PhysicsWorld(this);
        UI = new UISystem(this);
        Menus = new Menus(this) { Source = options.Menus ?? options.Scenes as IMenuSource };
        Host = options.Host ?? new RecordingHost();
        Render = new RenderWorld(this);
        Effects = new EffectRunner(this);
        current = this;
    }

    /// <summary>Makes this world the one the facades see on this thread.</summary>
    public World MakeCurrent() { current = this; return this; }

    /// <summary>Quit: flush what must survive.</summary>
    public void Shutdown()
    {
        Store.Flush();
        (Analytics as IDisposable)?.Dispose();
    }
}
