using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>The one way every on-foot display turns its panel to a camera: at once, world up as up.</summary>
static class DisplayFacing
{
    public static void Face(bool lookatscreen, GameObject panel, Transform cam)
    {
        if (!lookatscreen || !cam.Exists() || panel == null) return;
        var t = panel.Transform;
        if ((cam.Position - t.Position).LengthSquared() < 1e-10f) return;
        t.LookAt(cam.Position, MathX.Up);
    }
}
