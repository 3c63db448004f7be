using System.Numerics;
using Raylib_cs;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>The finger: the left mouse button or the first touch point, in interface units.</summary>
public static class PointerMapper
{
    /// <summary>Replays the frame's presses and releases where they happened, then follows the pointer.</summary>
    internal static void Apply(InputState input, UISystem ui, PointerTaps taps)
    {
        var edges = taps.Edges;
        for (int i = 0; i < edges.Count; i++)
        {
            var at = ui.WindowToCanvas(edges[i].Position);
            if (edges[i].Down) input.PointerDown(at);
            else input.PointerUp(at);
        }
        Apply(input, ui);
    }

    public static void Apply(InputState input, UISystem ui)
    {
        bool touch = Raylib.GetTouchPointCount() > 0;
        bool down = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        var pixel = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var p = ui.WindowToCanvas(pixel);
        if (down)
        {
            if (input.PointerHeld) input.PointerMove(p);
            else input.PointerDown(p);
        }
        else if (input.PointerHeld) input.PointerUp(p);
        else input.PointerMove(p);
    }

    /// <summary>Lets go of everything (a menu stopped the game): the game hears the release rather than a finger stuck down.</summary>
    public static void ReleaseAll(InputState input)
    {
        if (input.PointerHeld) input.PointerUp();
        foreach (var (key, _) in KeyMap.Pairs) input.KeyUp(key);
    }
}
