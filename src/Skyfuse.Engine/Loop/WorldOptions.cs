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
    public Layers Layers;
}
