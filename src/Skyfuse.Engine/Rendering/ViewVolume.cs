using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>
/// The inside of a perspective view, worked out once per camera per frame: the eye's axes and the tilt of the
/// four side planes, so a sphere costs three dot products and six compares instead of a rotation, a tangent and
/// two square roots.
/// </summary>
public readonly struct ViewVolume
{
    readonly Vector3 eye, right, up, forward;
    readonly float near, far;
    // Each side plane passes through the eye; its outward normal in view space is (±cos, -sin) of the half angle.
    readonly float cosV, sinV, cosH, sinH;

    /// <summary>False for the volume of no camera, which contains nothing.</summary>
    public bool Exists { get; }

    /// <param name="fovDeg">Vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height.</param>
    public ViewVolume(Vector3 eye, Quaternion rotation, float fovDeg, float aspect, float near, float far)
    {
        this.eye = eye;
        right = Vector3.Transform(MathX.Right, rotation);
        up = Vector3.Transform(MathX.Up, rotation);
        forward = Vector3.Transform(MathX.Forward, rotation);
        this.near = near;
        this.far = far;
        float tanV = MathF.Tan(Math.Clamp(fovDeg, 1e-3f, 179.9f) * 0.5f * MathX.Deg2Rad);
        float tanH = tanV * MathF.Max(aspect, 1e-6f);
        cosV = 1f / MathF.Sqrt(1f + tanV * tanV); sinV = tanV * cosV;
        cosH = 1f / MathF.Sqrt(1f + tanH * tanH); sinH = tanH * cosH;
        Exists = true;
    }

    /// <summary>The view of a camera as it stands now.</summary>
    public static ViewVolume Of(Camera cam, float aspect)
    {
        if (cam == null) return default;
        var t = cam.Transform;
        return new ViewVolume(t.Position, t.Rotation, cam.FieldOfView, aspect, cam.Near, cam.Far);
    }

    /// <summary>Whether an axis-aligned box (centre and half sizes) may lie partly inside: false only when it lies
    /// wholly beyond one of the six planes. Tighter than the box's sphere for a flat spread of things (a chunk of
    /// ground with its props).</summary>
    public bool ContainsBox(Vector3 center, Vector3 halfSize)
    {
        if (!Exists) return false;
        var d = center - eye;
        var e = Vector3.Abs(halfSize);
        // The box's reach along a direction: its half sizes projected on it.
        float Reach(Vector3 n) => e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
        float z = Vector3.Dot(d, forward), rz = Reach(forward);
        if (z + rz < near || z - rz > far) return false;
        // Outward normals of the side planes, as in Contains: (±cos, -sin) of the half angles in view space.
        var top = up * cosV - forward * sinV;
        var bottom = -up * cosV - forward * sinV;
        var rightSide = right * cosH - forward * sinH;
        var leftSide = -right * cosH - forward * sinH;
        return Vector3.Dot(d, top) <= Reach(top) && Vector3.Dot(d, bottom) <= Reach(bottom)
            && Vector3.Dot(d, rightSide) <= Reach(rightSide) && Vector3.Dot(d, leftSide) <= Reach(leftSide);
    }

    /// <summary>Whether a sphere lies at least partly inside.</summary>
    public bool Contains(Vector3 center, float radius)
    {
        if (!Exists) return false;
        var d = center - eye;
        float z = Vector3.Dot(d, forward);
        if (z + radius < near || z - radius > far) return false;
        float y = Vector3.Dot(d, up);
        if (y * cosV - z * sinV > radius || -y * cosV - z * sinV > radius) return false;
        float x = Vector3.Dot(d, right);
        return x * cosH - z * sinH <= radius && -x * cosH - z * sinH <= radius;
    }
}
