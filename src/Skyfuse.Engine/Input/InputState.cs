using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>One press or release of the primary pointer, where it happened.</summary>
public readonly record struct PointerEdge(bool Down, Vector2 Position);

/// <summary>
/// Pointer and key state of the current frame. The host (or a test, or the bot) fills it before the frame;
/// the "went down / went up / pressed" flags hold for exactly one frame.
/// Pointer positions are in interface units: the 540 x 960 reference canvas, origin bottom left, y up.
/// </summary>
/// <remarks>
/// Every press and release of the frame is also kept in the order it came, with its position, so the interface
/// can replay them: a tap whose press and release land in one frame is a whole click.
/// </remarks>
public sealed class InputState
{
    /// <summary>Edges one frame keeps; more in one frame than this are ignored (the held state still follows).</summary>
    public const int MaxEdgesPerFrame = 16;

    readonly PointerEdge[] edges = new PointerEdge[MaxEdgesPerFrame];
    int edgeCount;

    readonly bool[] held = new bool[Enum.GetValues<Key>().Length + 1];
    readonly bool[] pressed = new bool[Enum.GetValues<Key>().Length + 1];
    readonly bool[] released = new bool[Enum.GetValues<Key>().Length + 1];

    /// <summary>Whether the developer shortcuts answer (the host's --dev); players never meet them by accident.</summary>
    public bool DeveloperKeys { get; set; }

    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }

    /// <summary>Press the primary pointer at a position (takes effect for this frame).</summary>
    public void PointerDown(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld)
        {
            PointerWentDown = true;
            AddEdge(true, position);
        }
        PointerHeld = true;
    }

    public void PointerMove(Vector2 position) => PointerPosition = position;

    public void PointerUp(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld)
        {
            PointerWentUp = true;
            AddEdge(false, position);
        }
        PointerHeld = false;
    }

    void AddEdge(bool down, Vector2 position)
    {
        if (edgeCount < edges.Length) edges[edgeCount++] = new PointerEdge(down, position);
    }

    /// <summary>Presses and releases of this frame, oldest first.</summary>
    public int PointerEdgeCount => edgeCount;
    public PointerEdge GetPointerEdge(int i) => edges[i];

    public void PointerUp() => PointerUp(PointerPosition);

    /// <summary>Some key went down in this frame.</summary>
    public bool AnyKeyWentDown { get; private set; }

    public void KeyDown(Key k)
    {
        if (!held[(int)k]) { pressed[(int)k] = true; AnyKeyWentDown = true; }
        held[(int)k] = true;
    }

    public void KeyUp(Key k)
    {
        if (held[(int)k]) released[(int)k] = true;
        held[(int)k] = false;
    }

    /// <summary>Sets a key's held state, deriving the pressed/released edges.</summary>
    public void SetKey(Key k, bool isHeld) { if (isHeld) KeyDown(k); else KeyUp(k); }

    public bool GetKey(Key k) => held[(int)k];
    public bool GetKeyDown(Key k) => pressed[(int)k];
    public bool GetKeyUp(Key k) => released[(int)k];

    /// <summary>Clears the one-frame edges; the loop calls it at the end of every frame.</summary>
    public void EndFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        edgeCount = 0;
        AnyKeyWentDown = false;
        Array.Clear(pressed);
        Array.Clear(released);
    }

    /// <summary>Puts back a frame's pointer exactly as it was recorded: its presses and releases in their order,
    /// where it ended and the one-frame flags, without working them out again.</summary>
    public void RestorePointer(Vector2 position, bool held, bool wentDown, bool wentUp, ReadOnlySpan<PointerEdge> frameEdges)
    {
        PointerPosition = position;
        PointerHeld = held;
        PointerWentDown = wentDown;
        PointerWentUp = wentUp;
        edgeCount = Math.Min(frameEdges.Length, edges.Length);
        frameEdges[..edgeCount].CopyTo(edges);
    }

    /// <summary>Puts back one key's state of a recorded frame.</summary>
    public void RestoreKey(Key k, bool isHeld, bool wentDown, bool wentUp)
    {
        held[(int)k] = isHeld;
        pressed[(int)k] = wentDown;
        released[(int)k] = wentUp;
        if (wentDown) AnyKeyWentDown = true;
    }

    public void ReleaseAll()
    {
        PointerHeld = false;
        Array.Clear(held);
        EndFrame();
    }
}

/// <summary>What behaviours read: the current world's input for this frame.</summary>
public static class Input
{
    static InputState S => World.RequireCurrent().Input;

    /// <summary>Button 0 is the primary pointer (left mouse button or a touch).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerWentDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerWentUp;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static Vector3 MousePosition => new(S.PointerPosition, 0f);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    /// <summary>True when the run allows the developer shortcuts.</summary>
    public static bool DeveloperKeys => S.DeveloperKeys;
}
