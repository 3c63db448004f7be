namespace Skyfuse.Engine;

/// <summary>Plays the effect steps found on its object, each after its own delay.</summary>
/// <remarks>Playing again while the steps run starts each of them over (see <see cref="EffectRunner"/>).</remarks>
public sealed class EffectPlayer : Behaviour
{
    public int PlayCount { get; private set; }
    readonly List<EffectStep> found = new();

    public void Play()
    {
        PlayCount++;
        var w = GameObject.World ?? World.RequireCurrent();
        found.Clear();
        GameObject.GetComponents(found);
        for (int i = 0; i < found.Count; i++)
            if (found[i].Enabled) w.Effects.PlayStep(found[i]);
        found.Clear();
    }
}

/// <summary>One timed step of an effect.</summary>
public abstract class EffectStep : Behaviour
{
    [Range(0, 3600)]
    public float StepDelay;
    [Range(0, 3600)]
    public float Duration = 0.15f;

    /// <summary>Called at the step's start, then every frame with progress 0..1, then with done = true.</summary>
    internal protected abstract void Apply(float progress, bool done);
}

/// <summary>Shows the materials of its list on a renderer for the step's duration, then puts the old ones back.</summary>
/// <remarks>Slot i of the renderer shows list entry i (the last entry fills any further slots). Overlapping swaps
/// on one renderer always end on its own materials, whichever order they finish in.</remarks>
public sealed class MaterialSwapStep : EffectStep
{
    public MeshRenderer Renderer;
    /// <summary>The materials shown; code may edit this list.</summary>
    public List<Material> Materials = new();
    Material[] shown;
    MeshRenderer swapped;

    internal protected override void Apply(float progress, bool done)
    {
        var fx = (GameObject?.World ?? World.Current)?.Effects;
        if (fx == null) return;
        if (done)
        {
            if (swapped != null) fx.EndMaterialSwap(swapped, this);
            swapped = null;
            return;
        }
        // Shown at the start, and again when the step starts over, so list edits made since show up.
        if (progress > 0f) return;
        var r = Renderer;
        if (!r.Exists() || Materials.Count == 0) return;
        if (swapped != null && swapped != r) fx.EndMaterialSwap(swapped, this);
        int n = Math.Max(1, fx.OriginalMaterials(r).Length);
        if (shown == null || shown.Length != n) shown = new Material[n];
        for (int i = 0; i < n; i++) shown[i] = Materials[Math.Min(i, Materials.Count - 1)];
        fx.BeginMaterialSwap(r, shown, this);
        swapped = r;
    }
}
