namespace Skyfuse.Engine;

/// <summary>
/// Runs what feedback needs over time: delayed reactions, tweens (punches, flashes, shakes) and the
/// queue of sounds and camera shakes that the host plays. Delayed work belongs to an object and is
/// dropped when that object is gone.
/// </summary>
public sealed partial class EffectRunner
{
    readonly World world;
    readonly List<Delayed> delayed = new();

    struct Delayed
    {
        public GameObject Owner;
        public double At;
        public Reaction Reaction;
        public FeedbackHook Hook;
        public object Data;
        public bool HasOwner;
    }

    public EffectRunner(World world) { this.world = world; }

    internal void Schedule(GameObject owner, float delay, Reaction r, FeedbackHook hook, object data)
        => delayed.Add(new Delayed { Owner = owner, HasOwner = owner != null, At = world.GameTimeExact + delay, Reaction = r, Hook = hook, Data = data });

    internal void Update(float scaledDt, float unscaledDt)
    {
        if (delayed.Count > 0)
        {
            double now = world.GameTimeExact;
            for (int i = 0; i < delayed.Count; i++)
            {
                var d = delayed[i];
                if (d.HasOwner && !d.Owner.IsAlive) { delayed.RemoveAt(i--); continue; }
                if (now + 1e-6 < d.At) continue;
                delayed.RemoveAt(i--);
                try { d.Reaction.Run(d.Hook, d.Data); }
                catch (Exception e) { Log.Error($"reaction {d.Reaction.GetType().Name}: {e.Message}"); }
            }
        }
        UpdateTweens(scaledDt, unscaledDt);
    }

    internal void Clear()
    {
        delayed.Clear();
        ClearTweens();
    }

    partial void UpdateTweensImpl(float scaledDt, float unscaledDt);
    partial void ClearTweensImpl();
    void UpdateTweens(float s, float u) => UpdateTweensImpl(s, u);
    void ClearTweens() => ClearTweensImpl();
}

public sealed partial class EffectRunner
{
    readonly List<(EffectStep step, double start)> steps = new();

    internal void PlayStep(EffectStep s) => steps.Add((s, world.GameTimeExact + s.StepDelay));

    partial void UpdateStepsImpl();
}
