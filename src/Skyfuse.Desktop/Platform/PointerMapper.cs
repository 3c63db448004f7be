using System.Numerics;
using Raylib_cs;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>The finger: the left mouse button or the first touch point, in interface units.</summary>
public static class PointerMapper
{
    // A press that began on a bar beside the play area: nothing hears it, not even when it slides into the strip.
    static bool pressOffStrip;

    /// <summary>Replays the frame's presses and releases where they happened, then follows the pointer. Window pixels
    /// are taken through the play strip: a press on a bar is nobody's, while a finger that went down in the strip
    /// is followed wherever it goes until it lifts.</summary>
    internal static void Apply(InputState input, UISystem ui, PointerTaps taps, in PlayStrip strip)
    {
        var edges = taps.Edges;
        for (int i = 0; i < edges.Count; i++) Edge(input, ui, strip, edges[i].Down, edges[i].Position);
        bool touch = Raylib.GetTouchPointCount() > 0;
        bool down = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        Follow(input, ui, strip, down, touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition());
    }

    /// <summary>One press or release the window reported, at a window pixel.</summary>
    internal static void Edge(InputState input, UISystem ui, in PlayStrip strip, bool down, Vector2 pixel)
    {
        var at = ui.WindowToCanvas(strip.ToStrip(pixel));
        if (down)
        {
            if (strip.Contains(pixel)) { input.PointerDown(at); pressOffStrip = false; }
            else if (!input.PointerHeld) pressOffStrip = true;
        }
        else
        {
            if (input.PointerHeld) input.PointerUp(at);
            pressOffStrip = false;
        }
    }

    /// <summary>The pointer as it stands at the end of the frame (for a window that reports no edges, the only news
    /// of a press).</summary>
    internal static void Follow(InputState input, UISystem ui, in PlayStrip strip, bool down, Vector2 pixel)
    {
        var p = ui.WindowToCanvas(strip.ToStrip(pixel));
        if (down)
        {
            if (input.PointerHeld) input.PointerMove(p);
            else if (pressOffStrip || !strip.Contains(pixel)) pressOffStrip = true;
            else input.PointerDown(p);
        }
        else
        {
            pressOffStrip = false;
            if (input.PointerHeld) input.PointerUp(p);
            else if (strip.Contains(pixel)) input.PointerMove(p);
        }
    }

    /// <summary>Lets go of everything (a menu stopped the game): the game hears the release rather than a finger stuck down.</summary>
    public static void ReleaseAll(InputState input)
    {
        if (input.PointerHeld) input.PointerUp();
        foreach (var (key, _) in KeyMap.Pairs) input.KeyUp(key);
    }
}
