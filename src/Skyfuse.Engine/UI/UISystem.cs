namespace Skyfuse.Engine;

/// <summary>The interface of a world: canvases, widgets, pointer routing.</summary>
public sealed class UISystem
{
    readonly World world;
    public UISystem(World world) { this.world = world; }

    /// <summary>Routes this frame's pointer down/drag/up to the widget under the pointer.</summary>
    internal void ProcessInput(InputState input) { }

    internal void Clear() { }
}
