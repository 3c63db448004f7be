using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// In a dark level, every enemy plane gets a bright rim so it reads against the ground: each frame it looks for
/// enemy renderers on the enemies' layer that have no rim yet. Placed in the scenes that need it.
/// </summary>
public sealed class NightContrast : Behaviour
{
    [Designer] Color outline = new(1f, 0.42f, 0.35f);
    [Designer] int layer = 9;

    protected override void LateUpdate()
    {
        var renderers = World.Current?.Render.Renderers;
        if (renderers == null) return;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Outline.A > 0f || r.GameObject.Layer != layer) continue;
            if (r.GetComponent<EnemieNormal>() != null) r.Outline = outline;
        }
    }
}
