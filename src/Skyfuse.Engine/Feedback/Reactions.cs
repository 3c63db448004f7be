using System.Numerics;

namespace Skyfuse.Engine;

// The reactions designers bind to hooks. Each one left without a target acts on the hook's own object.
// Looks that last (flashes, punches, shakes, swaps) run as tweens in the EffectRunner, which puts things back
// when they end and keeps repeated ones from piling up.

internal static class ReactionTargets
{
    public static T Own<T>(FeedbackHook hook) where T : class
    {
        var o = hook?.Owner?.GameObject;
        return o == null ? null : o.GetComponent<T>() ?? o.GetComponentInChildren<T>();
    }

    public static EffectRunner Effects => World.RequireCurrent().Effects;
}

/// <summary>Asks the host to play a sound by name ("shot", "coin", "refusal", ...).</summary>
public sealed class PlaySoundReaction : Reaction
{
    public string Name;
    [Range(0, 10)]
    public float Volume = 1f;
    [Range(0.01, 10)]
    public float Pitch = 1f;
    public override void Run(FeedbackHook hook, object e) => ReactionTargets.Effects.PlaySound(Name, Volume, Pitch);
}

/// <summary>Shakes the main camera (world units, fading out over real seconds).</summary>
public sealed class ShakeCameraReaction : Reaction
{
    [Range(0, 10000)]
    public float Amplitude = 0.3f;
    [Range(0, 3600)]
    public float Duration = 0.25f;
    public override void Run(FeedbackHook hook, object e) => ReactionTargets.Effects.ShakeCamera(Amplitude, Duration);
}

/// <summary>A renderer glows, or a graphic turns, in <see cref="Color"/> and fades back.</summary>
public sealed class FlashReaction : Reaction
{
    public MeshRenderer Renderer;
    public Graphic Graphic;
    public Color Color = Color.White;
    [Range(0, 3600)]
    public float Duration = 0.12f;

    public override void Run(FeedbackHook hook, object e)
    {
        var fx = ReactionTargets.Effects;
        var r = Renderer;
        var g = Graphic;
        if (r == null && g == null)
        {
            r = ReactionTargets.Own<MeshRenderer>(hook);
            if (r == null) g = ReactionTargets.Own<Graphic>(hook);
        }
        if (r.Exists()) fx.Flash(r, Color, Duration);
        if (g.Exists()) fx.Flash(g, Color, Duration);
    }
}

/// <summary>Shows a material on a renderer for <see cref="Duration"/> seconds, or for good when it is 0.</summary>
public sealed class SwapMaterialReaction : Reaction
{
    public MeshRenderer Renderer;
    public Material Material;
    [Range(0, 3600)]
    public float Duration;

    public override void Run(FeedbackHook hook, object e)
    {
        var r = Renderer ?? ReactionTargets.Own<MeshRenderer>(hook);
        if (r.Exists()) ReactionTargets.Effects.SwapMaterial(r, Material, Duration);
    }
}

/// <summary>Scales an object up by <see cref="Amount"/> (0.2 = 20 %) and back.</summary>
public sealed class PunchScaleReaction : Reaction
{
    public Transform Target;
    [Range(-100, 100)]
    public float Amount = 0.2f;
    [Range(0, 3600)]
    public float Duration = 0.25f;

    public override void Run(FeedbackHook hook, object e)
    {
        var t = Target ?? hook?.Owner?.Transform;
        if (t.Exists()) ReactionTargets.Effects.PunchScale(t, Amount, Duration);
    }
}

/// <summary>Plays a particle effect.</summary>
public sealed class PlayParticlesReaction : Reaction
{
    public ParticleEffect Target;

    public override void Run(FeedbackHook hook, object e)
    {
        var p = Target ?? ReactionTargets.Own<ParticleEffect>(hook);
        if (p.Exists()) p.Play();
    }
}

/// <summary>Plays an effect player's steps.</summary>
public sealed class PlayEffectReaction : Reaction
{
    public EffectPlayer Target;

    public override void Run(FeedbackHook hook, object e)
    {
        var p = Target ?? ReactionTargets.Own<EffectPlayer>(hook);
        if (p.Exists()) p.Play();
    }
}

/// <summary>Sets a label's text.</summary>
public sealed class SetTextReaction : Reaction
{
    public TextLabel Target;
    public string Text = "";

    public override void Run(FeedbackHook hook, object e)
    {
        var t = Target ?? ReactionTargets.Own<TextLabel>(hook);
        if (t.Exists()) t.Text = Text ?? "";
    }
}

/// <summary>Sets a graphic's colour (a locked or unlocked look); a flash under way ends on it.</summary>
public sealed class SetColorReaction : Reaction
{
    public Graphic Target;
    public Color Color = Color.White;

    public override void Run(FeedbackHook hook, object e)
    {
        var g = Target ?? ReactionTargets.Own<Graphic>(hook);
        if (g.Exists()) ReactionTargets.Effects.SetColor(g, Color);
    }
}

/// <summary>Lets a button take clicks, or not.</summary>
public sealed class SetInteractableReaction : Reaction
{
    public Button Target;
    public bool Interactable = true;

    public override void Run(FeedbackHook hook, object e)
    {
        var b = Target ?? ReactionTargets.Own<Button>(hook);
        if (b.Exists()) b.Interactable = Interactable;
    }
}

/// <summary>Shakes an interface element side to side (a refused purchase), in interface units.</summary>
public sealed class ShakeUIReaction : Reaction
{
    public Transform Target;
    [Range(0, 10000)]
    public float Amplitude = 12f;
    [Range(0, 3600)]
    public float Duration = 0.35f;
    [Range(0, 1000)]
    public float Frequency = 18f;

    public override void Run(FeedbackHook hook, object e)
    {
        var t = Target ?? hook?.Owner?.Transform;
        if (t.Exists()) ReactionTargets.Effects.Shake(t, new Vector3(Amplitude, 0f, 0f), Duration, Frequency);
    }
}

/// <summary>Breathes an object's scale (a button that wants pressing); with no duration, for as long as it is
/// shown. Firing it again while it runs keeps it going.</summary>
public sealed class PulseReaction : Reaction
{
    public Transform Target;
    [Range(-100, 100)]
    public float Amount = 0.12f;
    [Range(0.01, 3600)]
    public float Period = 0.8f;
    [Range(0, 3600)]
    public float Duration;

    public override void Run(FeedbackHook hook, object e)
    {
        var t = Target ?? hook?.Owner?.Transform;
        if (t.Exists()) ReactionTargets.Effects.Pulse(t, Amount, Period, Duration);
    }
}

/// <summary>Moves an object out by <see cref="Offset"/> and back (a pointing hand, a tap hint); with no duration,
/// for as long as it is shown. Firing it again while it runs keeps it going.</summary>
public sealed class BobReaction : Reaction
{
    public Transform Target;
    [Range(-100000, 100000)]
    public Vector3 Offset = new(0f, -24f, 0f);
    [Range(0.01, 3600)]
    public float Period = 0.8f;
    [Range(0, 3600)]
    public float Duration;

    public override void Run(FeedbackHook hook, object e)
    {
        var t = Target ?? hook?.Owner?.Transform;
        if (t.Exists()) ReactionTargets.Effects.Bob(t, Offset, Period, Duration);
    }
}
