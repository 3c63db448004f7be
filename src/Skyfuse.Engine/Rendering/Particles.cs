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
public sealed class ParticleEffect : Behaviour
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

    public bool IsPlaying => playTime >= 0f || Live.Count > 0;

    public void Play() { playTime = 0f; emitDebt = Burst; }
    public void Stop() { playTime = -1f; }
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
[Serializable]
public sealed class Mesh
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public int[] Triangles = Array.Empty<int>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    [NonSerialized] public int Version;

    public void Clear()
    {
        Vertices = Array.Empty<Vector3>();
        Triangles = Array.Empty<int>();
        Normals = Array.Empty<Vector3>();
        Version++;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            // Clockwise winding seen from the front, as the game's left-handed axes expect.
            var f = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathX.NormalizedOrZero(n[i]);
        Normals = n;
        Version++;
    }
}

/// <summary>Holds a mesh that the host draws at this object (the walkers' sight cone).</summary>
public sealed class MeshFilter : Behaviour
{
    public Mesh Mesh = new();
    public Material Material = new("mesh", new Color(1, 1, 0.4f, 0.35f));
}
