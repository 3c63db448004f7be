namespace Skyfuse.Engine;

/// <summary>Plays the effect steps found on its object, each after its own delay.</summary>
public sealed class EffectPlayer : Behaviour
{
    [NonSerialized] public int PlayCount;

    public void Play()
    {
        PlayCount++;
        var steps = new List<EffectStep>();
        GameObject.GetComponents(steps);
        foreach (var s in steps)
            if (s.Enabled) World.RequireCurrent().Effects.PlayStep(s);
    }
}

/// <summary>One timed step of an effect.</summary>
public abstract class EffectStep : Behaviour
{
    public float StepDelay;
    public float Duration = 0.15f;

    /// <summary>Called at the step's start, then every frame with progress 0..1, then with done = true.</summary>
    internal protected abstract void Apply(float progress, bool done);
}

/// <summary>Shows the materials of its list on a renderer for the step's duration, then puts the old ones back.</summary>
public sealed class MaterialSwapStep : EffectStep
{
    public MeshRenderer Renderer;
    /// <summary>The materials shown; code may edit this list.</summary>
    public List<Material> Materials = new();
    [NonSerialized] Material[] saved;

    internal protected override void Apply(float progress, bool done)
    {
        var r = Renderer;
        if (!r.Exists()) return;
        if (!done && saved == null && Materials.Count > 0)
        {
            saved = r.Materials;
            var m = new Material[Math.Max(1, saved.Length)];
            for (int i = 0; i < m.Length; i++) m[i] = Materials[Math.Min(i, Materials.Count - 1)];
            r.Materials = m;
        }
        else if (done && saved != null)
        {
            r.Materials = saved;
            saved = null;
        }
    }
}
