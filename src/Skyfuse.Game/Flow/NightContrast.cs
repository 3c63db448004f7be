using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// In a dark level, every enemy plane gets a bright rim and a faint glow of its own so it reads against the ground:
/// each frame it looks for enemy renderers on the enemies' layer that have no rim yet. Placed in the scenes that
/// need it. The glow is set before the enemy is ever hit, so its damage flash fades back to it.
/// </summary>
public sealed class NightContrast : Behaviour
{
    [Designer] Color outline = new(1f, 0.42f, 0.35f);
    [Designer] Color glow = new(0.06f, 0.03f, 0.025f);
    [Range(0, 31)]
    [Designer, Layer] int layer = 9;

    protected override void LateUpdate()
    {
        var renderers = World.Current?.Render.Renderers;
        if (renderers == null) return;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Outline.A > 0f || r.GameObject.Layer != layer) continue;
            if (r.GetComponent<EnemieNormal>() == null) continue;
            r.Outline = outline;
            r.EmissionBoost = glow;
        }
    }
}
