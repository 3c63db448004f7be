using System.Numerics;
using Raylib_cs;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// The part of the window the game is played in. The game is laid out for a phone held upright: a window a little
/// wider than that lets the interface grow sideways, but a landscape window would stretch the field and the HUD
/// across a desk-wide view, so there the play area is a portrait strip of the reference shape, centred, with plain
/// bars at its sides that show and catch nothing.
/// </summary>
public readonly record struct PlayStrip(int X, int Width, int Height, int WindowWidth)
{
    /// <summary>Width over height past which the window is boxed; up to it the canvas grows sideways as it always did.</summary>
    public const float WidestGrown = 3f / 4f;

    public static PlayStrip For(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if (windowWidth <= windowHeight * WidestGrown) return new PlayStrip(0, windowWidth, windowHeight, windowWidth);
        int w = Math.Clamp((int)MathF.Round(windowHeight * Canvas.ReferenceWidth / Canvas.ReferenceHeight), 1, windowWidth);
        return new PlayStrip((windowWidth - w) / 2, w, windowHeight, windowWidth);
    }

    /// <summary>True when bars stand at the sides.</summary>
    public bool Boxed => Width < WindowWidth;

    /// <summary>A window pixel in the strip's own pixels (its left edge at zero).</summary>
    public Vector2 ToStrip(Vector2 windowPixel) => new(windowPixel.X - X, windowPixel.Y);

    /// <summary>Whether a window pixel falls in the play area (a bar's pixel does not).</summary>
    public bool Contains(Vector2 windowPixel) => windowPixel.X >= X && windowPixel.X < X + Width && windowPixel.Y >= 0 && windowPixel.Y < Height;

    /// <summary>The screen interface's mapping, placed in the strip.</summary>
    public UiViewport Viewport()
    {
        var vp = UiViewport.Fit(Width, Height, canvasCanGrow: true);
        return vp with { OffsetX = vp.OffsetX + X };
    }
}

/// <summary>
/// The box the window's drawing is held to. A scissor is GL state, so it would also cut what is drawn into an
/// off-screen texture (a label's outline) at the window's coordinates: such drawing pauses the box and resumes it.
/// </summary>
public static class ScreenClip
{
    static (int X, int Y, int W, int H)? box;

    public static void Begin(int x, int y, int width, int height)
    {
        box = (x, y, width, height);
        Raylib.BeginScissorMode(x, y, width, height);
    }

    public static void End()
    {
        if (box == null) return;
        box = null;
        Raylib.EndScissorMode();
    }

    public static void Pause()
    {
        if (box != null) Raylib.EndScissorMode();
    }

    public static void Resume()
    {
        if (box is var (x, y, w, h)) Raylib.BeginScissorMode(x, y, w, h);
    }
}
