using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>What every on-foot display does alike: write an aspect into the widgets it has, and face a camera.</summary>
static class DisplayWidgets
{
    /// <summary>A value into a slider and a label, each only if it exists.</summary>
    public static void Write(Slider slider, TextLabel text, float value, string shown)
    {
        if (slider.Exists()) slider.Value = value;
        if (text.Exists()) text.Text = shown;
    }

    /// <summary>Turns the panel at once to face the camera, world up as up.</summary>
    public static void Face(bool lookatscreen, GameObject panel, Transform cam)
    {
        if (!lookatscreen || !cam.Exists() || panel == null) return;
        var t = panel.Transform;
        if ((cam.Position - t.Position).LengthSquared() < 1e-10f) return;
        t.LookAt(cam.Position, MathX.Up);
    }
}
