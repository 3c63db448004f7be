using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyfuse.Desktop;

/// <summary>
/// A short note in a dark pill low in the window ("Screenshot saved"), shown for a moment of real time and then
/// faded out: the answer to a key that otherwise does its work out of sight.
/// </summary>
public sealed class ScreenToast
{
    const double ShowSeconds = 1.6, FadeSeconds = 0.4;
    readonly Stopwatch clock = new();
    string text;

    public string Text => clock.IsRunning && clock.Elapsed.TotalSeconds < ShowSeconds + FadeSeconds ? text : null;

    public void Show(string note)
    {
        text = note;
        clock.Restart();
    }

    public void Draw(FontSet font, Skyfuse.Engine.StringTable strings, int left, int width, int height)
    {
        var shown = Text;
        if (shown == null) return;
        shown = strings?.Translate(shown) ?? shown;
        double t = clock.Elapsed.TotalSeconds;
        float alpha = t <= ShowSeconds ? 1f : (float)Math.Clamp(1 - (t - ShowSeconds) / FadeSeconds, 0, 1);
        float size = MathF.Max(14f, MathF.Min(26f, width / 22f));
        var m = font.Measure(shown, size);
        float padX = size * 0.9f, padY = size * 0.45f;
        // High, under the top bar: the hints and the shop live in the lower half.
        var box = new Rectangle(left + (width - m.X) / 2f - padX, height * 0.2f - padY, m.X + padX * 2f, m.Y + padY * 2f);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new RColor((byte)20, (byte)24, (byte)34, (byte)(220 * alpha)));
        font.Draw(shown, new Vector2(box.X + padX, box.Y + padY), size, new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
    }
}
