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
    public int Burst = 20;
    public float Rate;            // per second while playing, after the burst
    public float Duration = 0.5f;
    public float Lifetime = 0.6f;
    public float Speed = 8f;
    public float Size = 0.4f;
    public float Gravity;
    public Color StartColor = new(1f, 0.85f, 0.3f);
    public Color EndColor = new(1f, 0.3f, 0.1f, 0f);
    public bool PlayOnEnable;
    public int MaxParticles = 200;

    [NonSerialized] public readonly List<Particle> Live = new();
    [NonSerialized] internal float playTime = -1f;
    [NonSerialized] internal float emitDebt;
    [NonSerialized] internal int listIndex = -1;
    int IListed.ListIndex { get => listIndex; set => listIndex = value; }

    public bool IsPlaying => playTime >= 0f || Live.Count > 0;

    public void Play() { playTime = 0f; emitDebt = Burst; }
    public void Stop() { playTime = -1f; }

    /// <summary>Ages, moves and emits for one frame of game time.</summary>
    internal void Simulate(float dt, RandomSource rng)
    {
        if (dt < 0f) dt = 0f;
        int n = Live.Count, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var p = Live[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Color = Color.Lerp(StartColor, EndColor, p.Life > 0f ? p.Age / p.Life : 1f);
            Live[kept++] = p;
        }
        if (kept < n) Live.RemoveRange(kept, n - kept);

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
        int room = MaxParticles - Live.Count;
        if (count > room) count = room;
        if (count <= 0) return;
        if (Live.Capacity < Live.Count + count) Live.Capacity = Math.Max(Live.Count + count, Math.Min(MaxParticles, Math.Max(16, Live.Capacity * 2)));
        var origin = Transform.Position;
        bool upward = Style is ParticleStyle.Smoke or ParticleStyle.Debris or ParticleStyle.Coin;
        for (int i = 0; i < count; i++)
        {
            var d = rng.InsideUnitSphere;
            d = d.LengthSquared() < 1e-6f ? MathX.Up : Vector3.Normalize(d);
            if (upward) d.Y = MathF.Abs(d.Y);
            float life = Lifetime * rng.Range(0.75f, 1f);
            Live.Add(new Particle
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
    internal override void EngineDeactivate() { Live.Clear(); playTime = -1f; GameObject.World?.Render.RemoveParticles(this); }
    internal override void EngineRemove() => GameObject.World?.Render.RemoveParticles(this);
}

/// <summary>Named parameters and triggers that drive a model's animation in the host.</summary>
public sealed class Animator : Behaviour
{
    [NonSerialized] readonly Dictionary<string, float> floats = new();
    [NonSerialized] readonly Dictionary<string, int> ints = new();
    [NonSerialized] readonly Dictionary<string, bool> bools = new();
    [NonSerialized] readonly HashSet<string> triggers = new();

    public void SetFloat(string name, float v) => floats[name] = v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInteger(string name, int v) => ints[name] = v;
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool v) => bools[name] = v;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    /// <summary>Takes a trigger (the host consumes it when it starts the animation).</summary>
    public bool ConsumeTrigger(string name) => triggers.Remove(name);
}

/// <summary>An editable mesh: vertices, triangles, normals.</summary>
/// <remarks>Assigning an array (or <see cref="Clear"/>, <see cref="RecalculateNormals"/>) bumps
/// <see cref="Version"/>, which tells the host to upload it again; after editing an array in place, call
/// <see cref="MarkChanged"/>. A copy of a template gets its own mesh, shared by whatever in the copy used the
/// template's one (a walker and the filter that shows its sight cone).</remarks>
[Serializable]
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] triangles = Array.Empty<int>();
    Vector3[] normals = Array.Empty<Vector3>();
    [NonSerialized] public int Version;

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); Version++; } }
    public int[] Triangles { get => triangles; set { triangles = value ?? Array.Empty<int>(); Version++; } }
    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); Version++; } }

    public void MarkChanged() => Version++;

    public void Clear()
    {
        vertices = Array.Empty<Vector3>();
        triangles = Array.Empty<int>();
        normals = Array.Empty<Vector3>();
        Version++;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            // Clockwise winding seen from the front, as the game's left-handed axes expect.
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathX.NormalizedOrZero(n[i]);
        normals = n;
        Version++;
    }

    /// <summary>A mesh of its own with the same shape (a copy of a template edits its mesh without touching the template's).</summary>
    public Mesh Copy() => new Mesh
    {
        vertices = (Vector3[])vertices.Clone(),
        triangles = (int[])triangles.Clone(),
        normals = (Vector3[])normals.Clone(),
    };
}

/// <summary>Holds a mesh that the host draws at this object (the walkers' sight cone).</summary>
public sealed class MeshFilter : Behaviour, IListed
{
    public Mesh Mesh = new();
    public Material Material = new("mesh", new Color(1, 1, 0.4f, 0.35f));

    [NonSerialized] internal int listIndex = -1;
    int IListed.ListIndex { get => listIndex; set => listIndex = value; }

    internal override void EngineActivate() => GameObject.World?.Render.AddMeshFilter(this);
    internal override void EngineDeactivate() => GameObject.World?.Render.RemoveMeshFilter(this);
    internal override void EngineRemove() => GameObject.World?.Render.RemoveMeshFilter(this);
}
