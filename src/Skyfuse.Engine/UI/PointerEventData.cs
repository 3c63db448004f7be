using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>Pointer data handed to touch-area reactions.</summary>
/// <remarks>The interface reuses one instance for every event: read it when the event fires, don't keep it.</remarks>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
}
