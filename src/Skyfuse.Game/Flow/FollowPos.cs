using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>A point that keeps above its target at a fixed height (what the boss camera frames).</summary>
public sealed class FollowPos : Behaviour
{
    public Transform target;

    /// <summary>The height the point keeps, whatever the target's.</summary>
    public const float Height = 38f;

    protected override void FixedUpdate()
    {
        if (!target.Exists()) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X, Height, p.Z);
    }
}
