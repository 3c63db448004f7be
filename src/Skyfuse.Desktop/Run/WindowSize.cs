namespace Skyfuse.Desktop;

/// <summary>The size the window opens at on a display that scales its desktop (125 %, 200 %).</summary>
public static class WindowSize
{
    /// <summary>The asked size times the display's scale, shrunk (keeping its shape) to fit nine tenths of the
    /// monitor. The window is drawn in the display's own pixels, so a larger window is what keeps the interface
    /// the size the player expects and its text sharp, rather than an enlarged copy of a small one.</summary>
    public static (int width, int height) ForDisplay(int width, int height, float scale, int monitorWidth, int monitorHeight)
    {
        if (!float.IsFinite(scale) || scale < 1.05f) return (width, height);
        float w = width * scale, h = height * scale;
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            float fit = MathF.Min(1f, MathF.Min(monitorWidth * 0.9f / w, monitorHeight * 0.9f / h));
            w *= fit;
            h *= fit;
        }
        return ((int)MathF.Round(MathF.Max(w, width)), (int)MathF.Round(MathF.Max(h, height)));
    }

    /// <summary>A size the player asked for, shrunk (keeping its shape) to fit the screen with a margin for the
    /// window's frame and the desktop's bars; one that fits, or an unknown screen, leaves it as it is.</summary>
    public static (int width, int height) FitScreen(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        float fit = MathF.Min(1f, MathF.Min(screenWidth * 0.95f / width, screenHeight * 0.9f / height));
        if (fit >= 1f) return (width, height);
        return (Math.Max(1, (int)MathF.Floor(width * fit)), Math.Max(1, (int)MathF.Floor(height * fit)));
    }
}
