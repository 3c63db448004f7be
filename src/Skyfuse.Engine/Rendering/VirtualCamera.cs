using System.Numerics;

namespace Skyfuse.Engine;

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
    [Range(-100000, 100000)]
    public Vector3 FollowOffset = new(0, 30, -20);
    /// <summary>Seconds to catch up with the target (0: rigid).</summary>
    [Range(0, 100)]
    public float Damping = 0.3f;
    /// <summary>Fixed view rotation (Euler degrees) used when there is no look-at target.</summary>
    public Vector3 FixedAngles = new(55, 0, 0);
    [Range(1, 179)]
    public float FieldOfView = 60f;

    internal bool registered;
    internal long liveStamp;
    bool placed;
    bool aimed;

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
