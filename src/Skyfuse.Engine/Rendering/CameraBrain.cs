using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>Sits on the main camera; places it from the live rig, blending over <see cref="BlendTime"/>.</summary>
/// <remarks>A blend starts from whatever the camera showed when the live rig changed (a blend interrupted
/// by another change blends on from where it had got to) and eases in and out over game time.</remarks>
public sealed class CameraBrain : Behaviour
{
    [Range(0, 3600)]
    public float BlendTime = 1f;
    public VirtualCamera Live { get; internal set; }

    bool blending;
    float blendElapsed;
    Vector3 fromPosition;
    Quaternion fromRotation;
    float fromFov;

    /// <summary>Whether a blend between two rigs is under way.</summary>
    public bool IsBlending => blending;

    bool fromGiven;

    /// <summary>
    /// The next rig this brain takes blends in from this view rather than cutting to it, as if the camera had been
    /// there: a scene rebuilt under a designer's eyes glides on from where it was looked at.
    /// </summary>
    public void BlendFrom(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        fromPosition = position;
        fromRotation = rotation;
        fromFov = fieldOfView;
        fromGiven = true;
    }

    internal void Place(Camera cam, VirtualCamera live, float dt)
    {
        var t = cam.Transform;
        if (live != Live)
        {
            blending = (Live != null || fromGiven) && live != null && BlendTime > 0f;
            if (blending && fromGiven) { blendElapsed = 0f; fromGiven = false; }
            else if (blending)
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
