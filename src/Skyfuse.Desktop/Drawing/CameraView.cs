using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// The view of one frame. The game's axes are left-handed (x right, y up, z forward) and OpenGL's are
/// right-handed, so the view matrix maps the camera's forward to -z and keeps its right as +x: that one mirror
/// makes x point right on screen and turns front faces clockwise on screen (the renderer culls accordingly).
/// Matrices here are in raylib's layout (column vectors, M14/M24/M34 the translation).
/// </summary>
public struct CameraView
{
    public Vector3 Eye, Right, Up, Forward;
    public float FovY, Near, Far, Aspect;
    public int Width, Height;
    /// <summary>Window pixels left of the view (the bar beside a boxed play area); the view's own pixels start there.</summary>
    public int Left;
    public Matrix4x4 View, Projection;
    /// <summary>Frustum planes (normal pointing inside, distance): left, right, bottom, top, near, far.</summary>
    public Plane P0, P1, P2, P3, P4, P5;

    public static CameraView From(Camera cam, int width, int height, int left = 0)
    {
        Vector3 eye; Quaternion rot; float fov = 60f, near = 0.3f, far = 1000f;
        if (cam != null && cam.GameObject != null)
        {
            eye = cam.Transform.Position;
            rot = cam.Transform.Rotation;
            fov = cam.FieldOfView; near = cam.Near; far = cam.Far;
        }
        else
        {
            eye = new Vector3(0, 30, -20);
            rot = MathX.LookRotation(-eye);
        }
        var v = Make(eye, rot, fov, near, far, width, height);
        v.Left = left;
        return v;
    }

    public static CameraView Make(Vector3 eye, Quaternion rot, float fovDeg, float near, float far, int width, int height)
    {
        var v = new CameraView
        {
            Eye = eye,
            Right = Vector3.Transform(MathX.Right, rot),
            Up = Vector3.Transform(MathX.Up, rot),
            Forward = Vector3.Transform(MathX.Forward, rot),
            FovY = Math.Clamp(fovDeg, 1f, 170f),
            Near = MathF.Max(near, 0.01f),
            Far = MathF.Max(far, near + 1f),
            Width = Math.Max(1, width),
            Height = Math.Max(1, height),
        };
        v.Aspect = (float)v.Width / v.Height;
        var r = v.Right; var u = v.Up; var f = v.Forward;
        v.View = new Matrix4x4(
            r.X, r.Y, r.Z, -Vector3.Dot(r, eye),
            u.X, u.Y, u.Z, -Vector3.Dot(u, eye),
            -f.X, -f.Y, -f.Z, Vector3.Dot(f, eye),
            0, 0, 0, 1);
        float t = 1f / MathF.Tan(v.FovY * MathX.Deg2Rad / 2f);
        float n = v.Near, fa = v.Far;
        v.Projection = new Matrix4x4(
            t / v.Aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (fa + n) / (n - fa), 2f * fa * n / (n - fa),
            0, 0, -1, 0);
        v.BuildFrustum();
        return v;
    }

    void BuildFrustum()
    {
        float ty = MathF.Tan(FovY * MathX.Deg2Rad / 2f), tx = ty * Aspect;
        // Side planes pass through the eye; their normals lean inward.
        P0 = PlaneThrough(Vector3.Normalize(Right + Forward * tx));     // left: inside is toward +right
        P1 = PlaneThrough(Vector3.Normalize(-Right + Forward * tx));
        P2 = PlaneThrough(Vector3.Normalize(Up + Forward * ty));
        P3 = PlaneThrough(Vector3.Normalize(-Up + Forward * ty));
        P4 = new Plane(Forward, -Vector3.Dot(Forward, Eye + Forward * Near));
        P5 = new Plane(-Forward, Vector3.Dot(Forward, Eye + Forward * Far));
    }

    Plane PlaneThrough(Vector3 normal) => new(normal, -Vector3.Dot(normal, Eye));

    public readonly bool SphereVisible(Vector3 c, float r)
        => Vector3.Dot(P0.Normal, c) + P0.D >= -r && Vector3.Dot(P1.Normal, c) + P1.D >= -r
        && Vector3.Dot(P2.Normal, c) + P2.D >= -r && Vector3.Dot(P3.Normal, c) + P3.D >= -r
        && Vector3.Dot(P4.Normal, c) + P4.D >= -r && Vector3.Dot(P5.Normal, c) + P5.D >= -r;

    /// <summary>Window pixel (origin top left) and depth along the view of a world point; false behind the eye.</summary>
    public readonly bool ToScreen(Vector3 p, out Vector2 pixel, out float depth)
    {
        var d = p - Eye;
        depth = Vector3.Dot(d, Forward);
        pixel = default;
        if (depth <= Near * 0.5f) return false;
        float ty = MathF.Tan(FovY * MathX.Deg2Rad / 2f);
        float x = Vector3.Dot(d, Right) / (depth * ty * Aspect);
        float y = Vector3.Dot(d, Up) / (depth * ty);
        pixel = new Vector2(Left + (x * 0.5f + 0.5f) * Width, (0.5f - y * 0.5f) * Height);
        return true;
    }

    /// <summary>Pixels per world unit at a depth.</summary>
    public readonly float PixelsPerUnit(float depth)
        => Height / (2f * MathF.Tan(FovY * MathX.Deg2Rad / 2f) * MathF.Max(depth, 1e-3f));
}
