using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>The camera that draws the world. The one tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;   // vertical, degrees
    public float Near = 0.3f;
    public float Far = 1000f;
    public Color Background = new(0.55f, 0.78f, 0.95f);

    /// <summary>The main camera of the current scene (tagged "MainCamera"), or the first camera found.</summary>
    public static Camera Main
    {
        get
        {
            var w = World.Current;
            if (w == null) return null;
            var o = w.FindWithTag("MainCamera");
            return o?.GetComponent<Camera>() ?? w.Render.FirstCamera;
        }
    }
}

/// <summary>
/// A camera rig: where the view would be if it were live. The brain shows the live rig (active and enabled)
/// of highest priority and blends when that changes.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    public int Priority = 10;
    public Transform Follow;
    public Transform LookAt;
    /// <summary>Offset from the follow target, in world axes.</summary>
    public Vector3 FollowOffset = new(0, 30, -20);
    /// <summary>Seconds to catch up with the target (0: rigid).</summary>
    public float Damping = 0.3f;
    /// <summary>Fixed view rotation (Euler degrees) used when there is no look-at target.</summary>
    public Vector3 FixedAngles = new(55, 0, 0);
    public float FieldOfView = 60f;
}

/// <summary>Sits on the main camera; places it from the live rig, blending over <see cref="BlendTime"/>.</summary>
public sealed class CameraBrain : Behaviour
{
    public float BlendTime = 1f;
    [NonSerialized] public VirtualCamera Live;
}
