using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyfuse.Desktop;

/// <summary>
/// A thin strip along the top of the window while the data folder refuses writes ("Progress cannot be saved:
/// the disk is full"): play goes on, and the player knows why a restart would lose it. It goes away by itself
/// once writes work again.
/// </summary>
public static class StorageBanner
{
    public static void Draw(FontSet font, string text, int left, int width)
    {
        if (string.IsNullOrEmpty(text)) return;
        float size = MathF.Max(13f, MathF.Min(18f, width / 32f));
        // Long reasons are cut rather than wrapped: the strip must never cover the game.
        var shown = text;
        while (shown.Length > 8 && font.Measure(shown, size).X > width - 16f) shown = shown[..^4] + "...";
        float h = size + 8f;
        Raylib.DrawRectangle(left, 0, width, (int)h, new RColor(120, 30, 20, 200));
        var w = font.Measure(shown, size).X;
        font.Draw(shown, new Vector2(left + MathF.Max(8f, (width - w) / 2f), 4f), size, new RColor(255, 236, 220, 255));
    }
}
