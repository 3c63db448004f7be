using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// How interface units (the 540 x 960 portrait reference, origin bottom left, y up) map to window pixels
/// (origin top left, y down). The interface keeps its proportions: it is scaled to fit the window and, when the
/// window is wider or taller than the reference, the canvas grows in that direction if the interface model can
/// lay out for another size, else the reference canvas is centred.
/// </summary>
public readonly record struct UiViewport(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight, int WindowWidth, int WindowHeight)
{
    public static UiViewport Fit(int windowWidth, int windowHeight, bool canvasCanGrow)
    {
        float s = MathF.Max(1e-3f, MathF.Min(windowWidth / Canvas.ReferenceWidth, windowHeight / Canvas.ReferenceHeight));
        if (canvasCanGrow)
            return new UiViewport(s, 0f, 0f, windowWidth / s, windowHeight / s, windowWidth, windowHeight);
        float ox = (windowWidth - Canvas.ReferenceWidth * s) / 2f;
        float oy = (windowHeight - Canvas.ReferenceHeight * s) / 2f;
        return new UiViewport(s, ox, oy, Canvas.ReferenceWidth, Canvas.ReferenceHeight, windowWidth, windowHeight);
    }

    /// <summary>Window pixel to interface units.</summary>
    public Vector2 ToUi(Vector2 pixel) => new((pixel.X - OffsetX) / Scale, (WindowHeight - pixel.Y - OffsetY) / Scale);

    /// <summary>Interface point to window pixel.</summary>
    public Vector2 ToPixel(Vector2 ui) => new(OffsetX + ui.X * Scale, WindowHeight - OffsetY - ui.Y * Scale);
}
