using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>The camera that draws the world. The one tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Behaviour
{
    [Range(1, 179)]
    public float FieldOfView = 60f;   // vertical, degrees
    [Range(0.001, 10000)]
    public float Near = 0.3f;
    [Range(0.01, 1000000)]
    public float Far = 1000f;
    public Color Background = new(0.55f, 0.78f, 0.95f);

    internal bool registered;

    /// <summary>The main camera of the current scene (tagged "MainCamera"), or the first camera found.</summary>
    public static Camera Main
    {
        get
        {
            var w = World.Current;
            if (w == null) return null;
            return w.Render.MainCamera;
        }
    }

    /// <summary>Whether a sphere lies at least partly inside this camera's view (aspect: width over height).</summary>
    public bool Sees(Vector3 center, float radius, float aspect)
        => RenderWorld.SphereInView(Transform.Position, Transform.Rotation, FieldOfView, aspect, Near, Far, center, radius);

    internal override void EngineActivate() => GameObject.World?.Render.AddCamera(this);
    internal override void EngineDeactivate() => GameObject.World?.Render.RemoveCamera(this);
    internal override void EngineRemove() => GameObject.World?.Render.RemoveCamera(this);
}
