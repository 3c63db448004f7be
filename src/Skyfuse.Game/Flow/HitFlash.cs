using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// A red glow round the screen's edge each time the player's plane loses health, fading in a moment; it is
/// brighter the harder the hit.
/// </summary>
public sealed class HitFlash : Behaviour
{
    #pragma warning disable CS0649 // designer values: the content files set these by name, where the compiler cannot see
    [Designer] Graphic edge;
    #pragma warning restore CS0649
    [Range(0, 60)]
    [Designer] float fadeSeconds = 0.45f;
    [Range(0, 1)]
    [Designer] float maxAlpha = 0.85f;
    const float GentleStrength = 0.35f;
    float last = float.NaN;
    float strength;

    public float Strength => strength;

    protected override void Update()
    {
        var player = PlanePlayer.Instance;
        if (!player.Exists() || edge == null) return;
        float h = player.Health;
        if (!float.IsNaN(last) && h < last - 0.01f)
        {
            float share = player.MaxHealth > 0f ? (last - h) / player.MaxHealth : 1f;
            // Without flashes the edge still tells of the hit, dim and steady rather than a burst of light.
            float cap = World.Current.Effects.FlashesAllowed ? 1f : GentleStrength;
            strength = MathF.Max(strength, Math.Clamp(0.55f + share * 2f, 0f, cap));
        }
        last = h;
        float fade = World.Current.Effects.FlashesAllowed ? fadeSeconds : fadeSeconds * 3f;
        if (strength > 0f) strength = MathF.Max(0f, strength - Time.UnscaledDeltaTime / MathF.Max(fade, 1e-3f));
        bool on = strength > 0f;
        if (edge.GameObject.ActiveSelf != on) edge.GameObject.SetActive(on);
        if (on) edge.Color = edge.Color with { A = maxAlpha * strength };
    }
}
