/*
 * Carries values between System.Numerics and Jitter component by component, in the same order and
 * unscaled, and finds the collider behind a Jitter proxy.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Skyfuse.Engine;

/// <summary>Conversions between the engine's vectors and Jitter's.</summary>
internal static class JitterMath
{
    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix RotationMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToJitter(q));

    /// <summary>
    /// Null when the proxy is null or no IColliderShape; PairFilter lets a pair through if either
    /// side is null.
    /// </summary>
    public static Collider ColliderOf(IDynamicTreeProxy p) => (p as IColliderShape)?.Collider;
}
