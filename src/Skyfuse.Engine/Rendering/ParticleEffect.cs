using System.Numerics;

namespace Skyfuse.Engine;

public enum ParticleStyle { Spark, Smoke, Debris, Coin, Glow }

/// <summary>One live particle, as data for the host.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public Color Color;
}

/// <summary>A burst or a stream of simple particles; the engine moves them, the host draws them.</summary>
/// <remarks>
/// <see cref="Play"/> emits <see cref="Burst"/> particles at once and then <see cref="Rate"/> a second until
/// <see cref="Duration"/> has run (a duration of 0 or less with a rate streams until <see cref="Stop"/>).
/// Particles start at the effect's position and then live in world space: they fly at their velocity, fall by
/// <see cref="Gravity"/> (world units per second squared, downward), fade from <see cref="StartColor"/> to
/// <see cref="EndColor"/> and die at the end of their life. Game time drives them. At most
/// <see cref="MaxParticles"/> live at once; switching the object off clears them.
/// </remarks>
public sealed class ParticleEffect : Behaviour, IListed
{
    public ParticleStyle Style = ParticleStyle.Spark;
    [Range(0, 10000)]
    public int Burst = 20;
    [Range(0, 10000)]
    public float Rate;            // per second while playing, after the burst
    [Range(0, 3600)]
    public float Duration = 0.5f;
    [Range(0, 600)]
    public float Lifetime = 0.6f;
    [Range(-10000, 10000)]
    public float Speed = 8f;
    [Range(0, 10000)]
    public float Size = 0.4f;
    [Range(-10000, 10000)]
    public float Gravity;
    public Color StartColor = new(1f, 0.85f, 0.3f);
    public Color EndColor = new(1f, 0.3f, 0.1f, 0f);
    public bool PlayOnEnable;
    [Range(0, 10000)]
    public int MaxParticles = 200;

    public List<Particle> Live => live;
    List<Particle> live = TakeBuffer();

    // Effects are copied and removed with every hit and explosion; a removed effect's buffer serves the next copy,
    // so a burst needs no new array. One store per thread, as worlds run side by side in tests.
    [ThreadStatic] static Stack<List<Particle>> spareBuffers;
    const int SpareBuffers = 64, LargestSpare = 256;

    static List<Particle> TakeBuffer() => spareBuffers != null && spareBuffers.TryPop(out var spare) ? spare : new List<Particle>();

    // The effect is gone: its buffer goes back to the store, and the effect keeps an empty one of its own, so
    // anything still holding it never sees the particles of the copy that reuses the buffer.
    void ReturnBuffer()
    {
        var buffer = live;
        live = new List<Particle>();
        buffer.Clear();
        if (buffer.Capacity == 0 || buffer.Capacity > LargestSpare) return;
        spareBuffers ??= new Stack<List<Particle>>();
        if (spareBuffers.Count < SpareBuffers) spareBuffers.Push(buffer);
    }
    internal float playTime = -1f;
    internal float emitDebt;
    internal int listIndex = -1;
    int IListed.ListIndex { get => listIndex; set => listIndex = value; }

    public bool IsPlaying => playTime >= 0f || live.Count > 0;

    public void Play() { playTime = 0f; emitDebt = Burst; }
    public void Stop() { playTime = -1f; }

    /// <summary>Ages, moves and emits for one frame of game time.</summary>
    internal void Simulate(float dt, RandomSource rng)
    {
        if (dt < 0f) dt = 0f;
        int n = live.Count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var p = live[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Color = Color.Lerp(StartColor, EndColor, p.Life > 0f ? p.Age / p.Life : 1f);
            live[kept++] = p;
        }
        if (kept < n) live.RemoveRange(kept, n - kept);

        if (playTime < 0f) return;
        bool streaming = Duration <= 0f ? Rate > 0f : playTime < Duration;
        if (playTime > 0f && streaming) emitDebt += Rate * dt;
        int count = (int)emitDebt;
        emitDebt -= count;
        if (count > 0) Emit(count, rng);
        playTime += dt;
        if (!streaming || (Duration > 0f && playTime >= Duration)) playTime = -1f;
    }

    void Emit(int count, RandomSource rng)
    {
        int room = MaxParticles - live.Count;
        if (count > room) count = room;
        if (count <= 0) return;
        // The first room made is what the effect holds at its fullest (a burst, plus a stream's lifetime's worth),
        // so a one-particle flash does not take sixteen; an effect played again over its live particles doubles.
        int full = Burst + (int)MathF.Ceiling(MathF.Max(0f, Rate) * MathF.Max(0f, Lifetime)) + 1;
        if (live.Capacity < live.Count + count) live.Capacity = Math.Max(live.Count + count, Math.Min(MaxParticles, Math.Max(full, live.Capacity * 2)));
        var origin = Transform.Position;
        bool upward = Style is ParticleStyle.Smoke or ParticleStyle.Debris or ParticleStyle.Coin;
        for (int i = 0; i < count; i++)
        {
            var d = rng.InsideUnitSphere;
            d = d.LengthSquared() < 1e-6f ? MathX.Up : Vector3.Normalize(d);
            if (upward) d.Y = MathF.Abs(d.Y);
            float life = Lifetime * rng.Range(0.75f, 1f);
            live.Add(new Particle
            {
                Position = origin,
                Velocity = d * (Speed * rng.Range(0.5f, 1f)),
                Age = 0f,
                Life = life,
                Size = Size * rng.Range(0.75f, 1.25f),
                Color = StartColor,
            });
        }
    }

    protected internal override void OnEnable() { if (PlayOnEnable) Play(); }

    internal override void EngineActivate() => GameObject.World?.Render.AddParticles(this);
    internal override void EngineDeactivate() { live.Clear(); playTime = -1f; GameObject.World?.Render.RemoveParticles(this); }
    internal override void EngineRemove()
    {
        GameObject.World?.Render.RemoveParticles(this);
        ReturnBuffer();
    }
}
