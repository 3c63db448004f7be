namespace Skyfuse.Engine;

/// <summary>Settings a world starts with.</summary>
public sealed class WorldOptions
{
    public int Seed = 1;
    public float FixedDeltaTime = 0.02f;
    /// <summary>Cap on fixed steps per frame, so a slow frame cannot spiral into ever more steps.</summary>
    public int MaxFixedStepsPerFrame = 5;
    public ProgressStore Store;
    public IAnalyticsSink Analytics;
    public ISceneSource Scenes;
    /// <summary>Where the menus come from (content/ui/); none: no menu opens.</summary>
    public IMenuSource Menus;
    /// <summary>What the program around the game offers its menus; none: a <see cref="RecordingHost"/>.</summary>
    public IHostServices Host;
    public Layers Layers;
    /// <summary>Throw behaviour exceptions on after logging them, instead of going on (for tests).</summary>
    public bool RethrowBehaviourExceptions = RethrowBehaviourExceptionsByDefault;

    /// <summary>What <see cref="RethrowBehaviourExceptions"/> starts as: a test assembly sets this once, before
    /// any world is made, so every world of its tests throws on.</summary>
    public static bool RethrowBehaviourExceptionsByDefault { get; set; }
}
