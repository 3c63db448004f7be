using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyfuse.Desktop;

/// <summary>
/// The settings panel: sound volume and steering sensitivity on sliders, fullscreen on a switch, and Done.
/// Drawn and worked in window pixels, over the frozen game, like the pause panel. It edits a
/// <see cref="PlayerSettings"/> and reports each change; saving is the host's.
/// </summary>
public sealed class SettingsPanel
{
    public bool Open;
    public PlayerSettings Value = PlayerSettings.Defaults;
    int dragging = -1;

    enum Row { Volume, Steering, Fullscreen, Done }

    Rectangle RowRect(Row row, in UiViewport vp)
    {
        float y = row switch { Row.Volume => 150f, Row.Steering => 20f, Row.Fullscreen => -110f, _ => -230f };
        var centre = vp.ToPixel(new Vector2(vp.CanvasWidth / 2f, vp.CanvasHeight / 2f + y));
        float w = (row == Row.Done ? 300f : 380f) * vp.Scale, h = (row is Row.Fullscreen or Row.Done ? 84f : 40f) * vp.Scale;
        return new Rectangle(centre.X - w / 2, centre.Y - h / 2, w, h);
    }

    /// <summary>Handles this frame's mouse; returns the new settings when something changed, and whether Done was pressed.</summary>
    internal PlayerSettings Handle(in UiViewport vp, PointerTaps taps, out bool done)
    {
        done = false;
        if (!Open) { dragging = -1; return null; }
        var before = Value;
        // The press wherever in the frame it came, so a quick tap works the panel as a held press does.
        bool pressed = taps.PressedAt(out var m);
        if (pressed)
        {
            if (Hit(m, RowRect(Row.Volume, vp), vp)) dragging = (int)Row.Volume;
            else if (Hit(m, RowRect(Row.Steering, vp), vp)) dragging = (int)Row.Steering;
            else if (Raylib.CheckCollisionPointRec(m, RowRect(Row.Fullscreen, vp))) Value = Value with { Fullscreen = !Value.Fullscreen };
            else if (Raylib.CheckCollisionPointRec(m, RowRect(Row.Done, vp))) done = true;
        }
        if (dragging >= 0)
        {
            if (!pressed) m = Raylib.GetMousePosition();
            var r = RowRect((Row)dragging, vp);
            float f = Math.Clamp((m.X - r.X) / r.Width, 0f, 1f);
            if (dragging == (int)Row.Volume) Value = Value with { Volume = MathF.Round(f * 20f) / 20f };
            else Value = Value with { SteeringSensitivity = SensitivityAt(f) };
            if (!Raylib.IsMouseButtonDown(MouseButton.Left)) dragging = -1;
        }
        return Value != before ? Value : null;
    }

    // A slider's row is easy to catch: its whole height plus a margin.
    static bool Hit(Vector2 m, Rectangle r, in UiViewport vp)
    {
        float pad = 22f * vp.Scale;
        return Raylib.CheckCollisionPointRec(m, new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad));
    }

    /// <summary>The steering slider spans 0.5 to 2 in steps of 0.05; the designer's 1 sits a third of the way along.</summary>
    public static float SensitivityAt(float f)
        => MathF.Round((Skyfuse.Game.GameSession.MinSensitivity + f * (Skyfuse.Game.GameSession.MaxSensitivity - Skyfuse.Game.GameSession.MinSensitivity)) * 20f) / 20f;

    public static float SliderShare(float sensitivity)
        => (sensitivity - Skyfuse.Game.GameSession.MinSensitivity) / (Skyfuse.Game.GameSession.MaxSensitivity - Skyfuse.Game.GameSession.MinSensitivity);

    public void Draw(in UiViewport vp, FontSet font)
    {
        if (!Open) return;
        Raylib.DrawRectangle(0, 0, vp.WindowWidth, vp.WindowHeight, new RColor(10, 16, 30, 160));
        var top = vp.ToPixel(new Vector2(vp.CanvasWidth / 2f, vp.CanvasHeight / 2f + 320f));
        var bottom = vp.ToPixel(new Vector2(vp.CanvasWidth / 2f, vp.CanvasHeight / 2f - 300f));
        float w = 460f * vp.Scale, k = vp.Scale;
        Raylib.DrawRectangleRounded(new Rectangle(top.X - w / 2, top.Y, w, bottom.Y - top.Y), 0.1f, 8, new RColor(24, 34, 58, 240));
        PausePanel.Centered(font, "Settings", new Vector2(top.X, top.Y + 62f * k), 54f * k, RColor.White);

        SliderRow(font, vp, Row.Volume, "Sound", Value.Volume, $"{MathF.Round(Value.Volume * 100f):0} %");
        SliderRow(font, vp, Row.Steering, "Steering", SliderShare(Value.SteeringSensitivity), $"{Value.SteeringSensitivity:0.00}x");

        var mouse = Raylib.GetMousePosition();
        var fr = RowRect(Row.Fullscreen, vp);
        Raylib.DrawRectangleRounded(fr, 0.4f, 8, Hot(new RColor(70, 98, 150, 255), mouse, fr));
        font.Draw("Fullscreen", new Vector2(fr.X + 24f * k, fr.Y + fr.Height / 2 - 17f * k), 34f * k, RColor.White);
        // A switch: a pill with its knob at the right when on.
        var sw = new Rectangle(fr.X + fr.Width - 110f * k, fr.Y + fr.Height / 2 - 22f * k, 88f * k, 44f * k);
        Raylib.DrawRectangleRounded(sw, 1f, 12, Value.Fullscreen ? new RColor(90, 214, 110, 255) : new RColor(30, 40, 60, 255));
        float kx = Value.Fullscreen ? sw.X + sw.Width - 22f * k : sw.X + 22f * k;
        Raylib.DrawCircleV(new Vector2(kx, sw.Y + sw.Height / 2), 18f * k, RColor.White);

        var dr = RowRect(Row.Done, vp);
        Raylib.DrawRectangleRounded(dr, 0.4f, 8, Hot(new RColor(255, 140, 38, 255), mouse, dr));
        PausePanel.Centered(font, "Done", new Vector2(dr.X + dr.Width / 2, dr.Y + dr.Height / 2), 36f * k, RColor.White);
    }

    void SliderRow(FontSet font, in UiViewport vp, Row row, string name, float share, string value)
    {
        float k = vp.Scale;
        var r = RowRect(row, vp);
        font.Draw(name, new Vector2(r.X, r.Y - 46f * k), 32f * k, RColor.White);
        var m = font.Measure(value, 30f * k);
        font.Draw(value, new Vector2(r.X + r.Width - m.X, r.Y - 44f * k), 30f * k, new RColor(255, 228, 90, 255));
        Raylib.DrawRectangleRounded(r, 1f, 12, new RColor(12, 18, 32, 255));
        share = Math.Clamp(share, 0f, 1f);
        if (share > 0f)
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, MathF.Max(r.Height, r.Width * share), r.Height), 1f, 12, new RColor(90, 160, 255, 255));
        Raylib.DrawCircleV(new Vector2(r.X + r.Width * share, r.Y + r.Height / 2), r.Height * 0.75f, RColor.White);
    }

    static RColor Hot(RColor col, Vector2 mouse, Rectangle r)
        => Raylib.CheckCollisionPointRec(mouse, r)
            ? new RColor((byte)Math.Min(255, col.R + 25), (byte)Math.Min(255, col.G + 25), (byte)Math.Min(255, col.B + 25), col.A)
            : col;
}
