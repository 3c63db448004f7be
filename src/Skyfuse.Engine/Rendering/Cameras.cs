using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>The camera that draws the world. The one tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView = 60f;   // vertical, degrees
    public float Near = 0.3f;
    public float Far = 1000f;
    public Color Background = new(0.55f, 0.78f, 0.95f);

    [NonSerialized] internal bool registered;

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

/// <summary>
/// A camera rig: where the view would be if it were live. The brain shows the live rig (active and enabled)
/// of highest priority and blends when that changes.
/// </summary>
/// <remarks>
/// Every active rig is kept up to date each frame, live or not, so a hand-over blends toward a rig that is
/// already where it should be. The rig's own transform carries its pose: it moves toward the follow target
/// plus <see cref="FollowOffset"/> (snapping there the first time), looks at <see cref="LookAt"/>, else at the
/// follow target, else along <see cref="FixedAngles"/>. When its targets are gone it stays where it last was,
/// looking the way it last looked.
/// </remarks>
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

    [NonSerialized] internal bool registered;
    [NonSerialized] internal long liveStamp;
    [NonSerialized] bool placed;
    [NonSerialized] bool aimed;

    // The residual left after Damping seconds is 1 %: ln(100).
    const float DampLog = 4.60517f;

    internal void UpdateRig(float dt)
    {
        var t = Transform;
        var follow = Follow.Exists() ? Follow : null;
        var look = LookAt.Exists() ? LookAt : null;
        var pos = t.Position;
        if (follow != null)
        {
            var target = follow.Position + FollowOffset;
            if (!placed || Damping <= 0f) pos = target;
            else if (dt > 0f) pos = Vector3.Lerp(pos, target, 1f - MathF.Exp(-DampLog * dt / Damping));
            t.Position = pos;
        }
        placed = true;

        var aimAt = look ?? follow;
        if (aimAt != null)
        {
            var d = aimAt.Position - pos;
            if (d.LengthSquared() > 1e-10f) t.Rotation = MathX.LookRotation(d, MathX.Up);
            aimed = true;
        }
        else if (!aimed) t.Rotation = MathX.Euler(FixedAngles);
    }

    internal override void EngineActivate() => GameObject.World?.Render.AddRig(this);
    internal override void EngineDeactivate() => GameObject.World?.Render.RemoveRig(this);
    internal override void EngineRemove() => GameObject.World?.Render.RemoveRig(this);

    // Enabling counts as becoming live for ties of priority: the rig switched on last wins.
    protected internal override void OnEnable() => liveStamp = GameObject.World?.Render.NextStamp() ?? 0;
}

/// <summary>Sits on the main camera; places it from the live rig, blending over <see cref="BlendTime"/>.</summary>
/// <remarks>A blend starts from whatever the camera showed when the live rig changed (a blend interrupted
/// by another change blends on from where it had got to) and eases in and out over game time.</remarks>
public sealed class CameraBrain : Behaviour
{
    public float BlendTime = 1f;
    [NonSerialized] public VirtualCamera Live;

    [NonSerialized] bool blending;
    [NonSerialized] float blendElapsed;
    [NonSerialized] Vector3 fromPosition;
    [NonSerialized] Quaternion fromRotation;
    [NonSerialized] float fromFov;

    /// <summary>Whether a blend between two rigs is under way.</summary>
    public bool IsBlending => blending;

    internal void Place(Camera cam, VirtualCamera live, float dt)
    {
        var t = cam.Transform;
        if (live != Live)
        {
            blending = Live != null && live != null && BlendTime > 0f;
            if (blending)
            {
                fromPosition = t.Position;
                fromRotation = t.Rotation;
                fromFov = cam.FieldOfView;
                blendElapsed = 0f;
            }
            Live = live;
        }
        if (live == null) return;

        var rt = live.Transform;
        var pos = rt.Position;
        var rot = rt.Rotation;
        float fov = live.FieldOfView;
        if (blending)
        {
            blendElapsed += dt;
            float k = Math.Clamp(blendElapsed / BlendTime, 0f, 1f);
            if (k >= 1f) blending = false;
            else
            {
                float e = k * k * (3f - 2f * k);
                pos = Vector3.Lerp(fromPosition, pos, e);
                rot = Quaternion.Slerp(fromRotation, rot, e);
                fov = fromFov + (fov - fromFov) * e;
            }
        }
        t.Position = pos;
        t.Rotation = rot;
        cam.FieldOfView = fov;
    }

    internal void Reset()
    {
        Live = null;
        blending = false;
    }
}
