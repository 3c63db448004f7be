using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyfuse.Desktop;

/// <summary>The host's pause panel: Resume, Restart level, Settings, the way to the town or back to the sky when
/// there is one, Mute. Drawn and clicked in window pixels.</summary>
public sealed class PausePanel
{
    public enum Choice { None, Resume, Restart, Settings, Mute, Travel }

    public bool Open;
    /// <summary>The travel entry's label for the scene on now ("Town", "Back to the sky"), or null for none.</summary>
    public string TravelLabel;
    readonly string[] labels = { "Resume", "Restart level", "Settings", "Mute" };

    int Count => TravelLabel == null ? labels.Length : labels.Length + 1;

    // The travel entry sits above Mute, so Mute keeps the bottom place in every scene.
    Choice ChoiceAt(int i)
    {
        if (TravelLabel == null || i < 3) return (Choice)(i + 1);
        return i == 3 ? Choice.Travel : Choice.Mute;
    }

    string LabelAt(int i, bool muted) => ChoiceAt(i) switch
    {
        Choice.Travel => TravelLabel,
        Choice.Mute => muted ? "Unmute" : "Mute",
        var c => labels[(int)c - 1],
    };

    Rectangle ButtonRect(int i, in UiViewport vp)
    {
        float gap = Count > 4 ? 96f : 104f;
        var centre = vp.ToPixel(new Vector2(vp.CanvasWidth / 2f, vp.CanvasHeight / 2f + 150f - i * gap));
        float w = 320f * vp.Scale, h = 84f * vp.Scale;
        return new Rectangle(centre.X - w / 2, centre.Y - h / 2, w, h);
    }

    /// <summary>Which button a click in this frame chose.</summary>
    internal Choice Clicked(in UiViewport vp, PointerTaps taps)
    {
        // The press, wherever in the frame it came: a quick click counts.
        if (!Open || !taps.PressedAt(out var m)) return Choice.None;
        for (int i = 0; i < Count; i++)
            if (Raylib.CheckCollisionPointRec(m, ButtonRect(i, vp))) return ChoiceAt(i);
        return Choice.None;
    }

    public void Draw(in UiViewport vp, FontSet font, bool muted)
    {
        if (!Open) return;
        Raylib.DrawRectangle(0, 0, vp.WindowWidth, vp.WindowHeight, new RColor(10, 16, 30, 150));
        var top = vp.ToPixel(new Vector2(vp.CanvasWidth / 2f, vp.CanvasHeight / 2f + 320f));
        var bottom = vp.ToPixel(new Vector2(vp.CanvasWidth / 2f, vp.CanvasHeight / 2f - (Count > 4 ? 300f : 250f)));
        float w = 400f * vp.Scale;
        var panel = new Rectangle(top.X - w / 2, top.Y, w, bottom.Y - top.Y);
        Raylib.DrawRectangleRounded(panel, 0.12f, 8, new RColor(24, 34, 58, 235));
        Centered(font, "Paused", new Vector2(top.X, top.Y + 64f * vp.Scale), 56f * vp.Scale, RColor.White);
        var mouse = Raylib.GetMousePosition();
        for (int i = 0; i < Count; i++)
        {
            var r = ButtonRect(i, vp);
            bool hot = Raylib.CheckCollisionPointRec(mouse, r);
            var col = i == 0 ? new RColor(255, 140, 38, 255)
                : ChoiceAt(i) == Choice.Travel ? new RColor(52, 150, 96, 255) : new RColor(70, 98, 150, 255);
            if (hot) col = new RColor((byte)Math.Min(255, col.R + 25), (byte)Math.Min(255, col.G + 25), (byte)Math.Min(255, col.B + 25), col.A);
            Raylib.DrawRectangleRounded(r, 0.4f, 8, col);
            var text = LabelAt(i, muted);
            Centered(font, text, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), 36f * vp.Scale, RColor.White);
        }
    }

    public static void Centered(FontSet font, string text, Vector2 centre, float size, RColor col)
    {
        var m = font.Measure(text, size);
        font.Draw(text, new Vector2(MathF.Round(centre.X - m.X / 2), MathF.Round(centre.Y - m.Y / 2)), size, col);
    }
}
