using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>How every plane of the game turns and banks.</summary>
public static class Steering
{
    public const float MaxBank = 45f;

    /// <summary>
    /// One step of a smoothed turn toward a point: blend (component-wise, normalised) from the current rotation
    /// toward the look rotation at the point, world up as up, by <paramref name="factor"/> clamped to [0, 1].
    /// </summary>
    public static Quaternion TurnToward(Quaternion current, Vector3 from, Vector3 point, float factor)
        => MathX.Lerp(current, MathX.LookRotation(point - from, MathX.Up), factor);

    /// <summary>Roll in degrees for flying along <paramref name="d"/>: leans into the side d lies on, up to 45.</summary>
    public static float Bank(Vector3 right, Vector3 d)
        => Math.Clamp(-MaxBank * (right.X * d.X + right.Z * d.Z), -MaxBank, MaxBank);
}
