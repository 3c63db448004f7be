namespace Skyfuse.Engine;

/// <summary>The rendering data of a world: renderers, cameras and their brain, particles. The host draws it.</summary>
public sealed class RenderWorld
{
    readonly World world;
    public RenderWorld(World world) { this.world = world; }

    /// <summary>The first camera in the scene, when none is tagged "MainCamera".</summary>
    public Camera FirstCamera => null;

    /// <summary>After the late updates: the brain places the view, visibility is computed, particles move.</summary>
    internal void LateFrame(float scaledDt, float unscaledDt) { }

    internal void Clear() { }
}
