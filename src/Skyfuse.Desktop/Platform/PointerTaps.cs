using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// Presses and releases of the left mouse button since the last frame, in order, each where it happened.
/// raylib keeps only the button's state at the end of its event poll, so a click whose press and release land
/// in one frame (a quick click, a trackpad tap) vanishes. GLFW's button callback sees every event; raylib links
/// GLFW in without exporting it, so the hook finds GLFW's setter by name in the library's own symbol table
/// (Linux), puts a callback in front of raylib's and hands every event on to it. Where that cannot be done the
/// game falls back to raylib's per-frame state, as before.
/// </summary>
internal sealed unsafe class PointerTaps
{
    const int LeftButton = 0, Press = 1;

    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibCallback;
    // Filled inside the window's event poll, on the main thread; drained once a frame.
    static readonly Queue<PointerEdge> pending = new();
    static bool installed;

    readonly List<PointerEdge> frame = new();

    /// <summary>True when clicks are caught event by event; false when only the per-frame state is read.</summary>
    public static bool Installed => installed;

    /// <summary>This frame's edges, in window pixels, oldest first.</summary>
    public IReadOnlyList<PointerEdge> Edges => frame;

    /// <summary>Puts the hook on the window; call once, after the window opened.</summary>
    public static void Install()
    {
        if (installed) return;
        try
        {
            var setter = NativeSymbols.Find("glfwSetMouseButtonCallback");
            var window = (nint)Raylib.GetWindowHandle();
            if (setter == 0 || window == 0)
            {
                Log.Info("input: quick clicks are read per frame (no event hook on this platform)");
                return;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setter;
            raylibCallback = set(window, &OnButton);
            installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Log.Info($"input: quick clicks are read per frame ({e.Message})");
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(nint window, int button, int action, int mods)
    {
        // raylib's own handler runs first, so the cursor position it reports is this event's.
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
        if (button == LeftButton && pending.Count < 64)
            pending.Enqueue(new PointerEdge(action == Press, Raylib.GetMousePosition()));
    }

    /// <summary>Takes the edges that came since the last frame; call once a frame, before anything reads them.</summary>
    public void Poll()
    {
        frame.Clear();
        while (pending.Count > 0) frame.Add(pending.Dequeue());
    }

    /// <summary>Adds an edge to this frame as if the window had reported it (tests).</summary>
    internal void Add(PointerEdge edge) => frame.Add(edge);

    /// <summary>Where the first press of this frame happened (window pixels).</summary>
    public bool PressedAt(out Vector2 pixel)
    {
        for (int i = 0; i < frame.Count; i++)
            if (frame[i].Down) { pixel = frame[i].Position; return true; }
        pixel = Raylib.GetMousePosition();
        return !installed && Raylib.IsMouseButtonPressed(MouseButton.Left);
    }
}
