using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>A sound that feedback asked for; the host plays it by name.</summary>
public readonly record struct SoundRequest(string Name, float Volume, float Pitch);

/// <summary>
/// Runs what feedback needs over time: delayed reactions, tweens (punches, flashes, shakes) and the
/// queue of sounds and camera shakes that the host plays. Delayed work belongs to an object and is
/// dropped when that object is gone.
/// </summary>
public sealed partial class EffectRunner
{
    /// <summary>Sounds wait here for the host; a run without one drops the oldest past this many.</summary>
    public const int MaxQueuedSounds = 32;

    readonly World world;
    readonly List<Delayed> delayed = new();
    readonly List<Shaking> shakes = new();
    // Shakes wobble from their own source so that feedback never changes what the game draws next.
    readonly RandomSource shakeRandom = new(104729);

    struct Delayed
    {
        public GameObject Owner;
        public double At;
        public Reaction Reaction;
        public FeedbackHook Hook;
        public object Data;
        public bool HasOwner;
    }

    struct Shaking
    {
        public float Amplitude, Duration, Elapsed;
    }

    public EffectRunner(World world) { this.world = world; }

    /// <summary>Sounds asked for since the host last drained the queue, oldest first.</summary>
    public Queue<SoundRequest> Sounds { get; } = new();

    /// <summary>This frame's camera shake: an offset along the camera's right and up axes, in world units.</summary>
    public Vector2 CameraShake { get; private set; }

    public void PlaySound(string name, float volume = 1f, float pitch = 1f)
    {
        if (string.IsNullOrEmpty(name)) return;
        while (Sounds.Count >= MaxQueuedSounds) Sounds.Dequeue();
        Sounds.Enqueue(new SoundRequest(name, volume, pitch));
    }

    /// <summary>Shakes the main camera by up to <paramref name="amplitude"/> world units, fading out over
    /// <paramref name="duration"/> real seconds (a shake still reads in slow motion). Overlapping shakes
    /// don't add up: the strongest one shows.</summary>
    public void ShakeCamera(float amplitude, float duration)
    {
        if (!(amplitude > 0f) || !(duration > 0f) || !ShakeAllowed) return;
        shakes.Add(new Shaking { Amplitude = amplitude, Duration = duration });
    }

    /// <summary>The player may turn the camera's shaking off.</summary>
    public bool ShakeAllowed => world.Host?.Settings.ScreenShake ?? true;

    internal void Schedule(GameObject owner, float delay, Reaction r, FeedbackHook hook, object data)
        => delayed.Add(new Delayed { Owner = owner, HasOwner = owner != null, At = world.GameTimeExact + delay, Reaction = r, Hook = hook, Data = data });

    /// <summary>Reactions waiting for their delay.</summary>
    public int PendingReactions => delayed.Count;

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
                catch (Exception e) { World.Fault(world, $"reaction {d.Reaction.GetType().Name}: {e.Message}", e); }
            }
        }
        UpdateSteps();
        UpdateTweens(scaledDt, unscaledDt);
        UpdateShake(unscaledDt);
    }

    void UpdateShake(float dt)
    {
        float amp = 0f;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            var s = shakes[i];
            s.Elapsed += dt;
            if (s.Elapsed >= s.Duration) { shakes.RemoveAt(i); continue; }
            shakes[i] = s;
            amp = MathF.Max(amp, s.Amplitude * (1f - s.Elapsed / s.Duration));
        }
        CameraShake = amp > 0f ? new Vector2(shakeRandom.Range(-1f, 1f), shakeRandom.Range(-1f, 1f)) * amp : Vector2.Zero;
    }

    internal void Clear()
    {
        delayed.Clear();
        steps.Clear();
        shakes.Clear();
        CameraShake = Vector2.Zero;
        ClearTweens();
    }

    partial void UpdateTweensImpl(float scaledDt, float unscaledDt);
    partial void ClearTweensImpl();
    void UpdateTweens(float s, float u) => UpdateTweensImpl(s, u);
    void ClearTweens() => ClearTweensImpl();
}

public sealed partial class EffectRunner
{
    struct RunningStep
    {
        public EffectStep Step;
        public double Start;
        public bool Started;
    }

    readonly List<RunningStep> steps = new();

    /// <summary>Steps started or waiting for their delay.</summary>
    public int RunningSteps => steps.Count;

    /// <summary>
    /// Starts a step after its <see cref="EffectStep.StepDelay"/> (game time). A step that is already under way
    /// starts over: it is not run twice at once, so a quick series of hits keeps one flash going.
    /// </summary>
    internal void PlayStep(EffectStep s)
    {
        double at = world.GameTimeExact + s.StepDelay;
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].Step != s) continue;
            var r = steps[i];
            // It keeps what it put on show and is told of its new start when that comes.
            r.Start = at;
            r.Started = false;
            steps[i] = r;
            return;
        }
        steps.Add(new RunningStep { Step = s, Start = at });
    }

    void UpdateSteps()
    {
        if (steps.Count == 0) return;
        double now = world.GameTimeExact;
        for (int i = 0; i < steps.Count; i++)
        {
            var r = steps[i];
            var s = r.Step;
            if (!s.IsAlive)
            {
                steps.RemoveAt(i--);
                if (r.Started) Finish(s);
                continue;
            }
            if (now + 1e-6 < r.Start) continue;
            float progress = s.Duration > 0f ? (float)((now - r.Start) / s.Duration) : 1f;
            if (!r.Started)
            {
                r.Started = true;
                steps[i] = r;
                Apply(s, 0f, false);
            }
            if (progress >= 1f)
            {
                steps.RemoveAt(i--);
                Finish(s);
            }
            else if (progress > 0f) Apply(s, progress, false);
        }
    }

    static void Apply(EffectStep s, float progress, bool done)
    {
        try { s.Apply(progress, done); }
        catch (Exception e) { World.Fault(null, $"effect step {s}: {e.Message}", e); }
    }

    static void Finish(EffectStep s) => Apply(s, 1f, true);
}
