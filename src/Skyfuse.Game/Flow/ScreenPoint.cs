using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Between the world and the screen for the interface's effects: viewport coordinates run from -1 to 1 across
/// and up the view, the depth is the distance along the camera's forward axis.
/// </summary>
public static class ScreenPoint
{
    public static bool ToViewport(Camera cam, float aspect, Vector3 world, out Vector2 viewport, out float depth)
    {
        var t = cam.Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        depth = local.Z;
        viewport = default;
        if (depth <= 1e-3f) return false;
        float h = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        viewport = new Vector2(local.X / (depth * h * aspect), local.Y / (depth * h));
        return true;
    }

    public static Vector3 FromViewport(Camera cam, float aspect, Vector2 viewport, float depth)
    {
        var t = cam.Transform;
        float h = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var local = new Vector3(viewport.X * depth * h * aspect, viewport.Y * depth * h, depth);
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    /// <summary>
    /// The world point moved across the view, at its own depth, just far enough that a thing reaching
    /// <paramref name="halfWidth"/> to each side and <paramref name="halfHeight"/> up and down of it (world units,
    /// facing the camera) lies inside the screen. A point behind the camera is left as it is.
    /// </summary>
    public static Vector3 KeepInside(Camera cam, float aspect, Vector3 world, float halfWidth, float halfHeight)
        => KeepInside(cam, aspect, world, halfWidth, halfHeight, 1f);

    /// <summary>As above, with the top of the allowed area at viewport height <paramref name="top"/> (below 1 to keep
    /// clear of a bar along the top of the screen).</summary>
    public static Vector3 KeepInside(Camera cam, float aspect, Vector3 world, float halfWidth, float halfHeight, float top)
    {
        if (!ToViewport(cam, aspect, world, out var v, out float depth)) return world;
        float h = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        // A thing wider than the screen is centred rather than pushed off both ways.
        float mx = MathF.Min(halfWidth / (depth * h * aspect), 1f), my = MathF.Min(halfHeight / (depth * h), 1f);
        float high = Math.Max(Math.Min(top, 1f) - my, -1f + my);
        var inside = new Vector2(Math.Clamp(v.X, -1f + mx, 1f - mx), Math.Clamp(v.Y, -1f + my, high));
        return inside == v ? world : FromViewport(cam, aspect, inside, depth);
    }

    /// <summary>An interface point (origin bottom left, y up) as a viewport point.</summary>
    public static Vector2 CanvasToViewport(Vector2 canvas, Vector2 canvasSize)
        => new(canvas.X / canvasSize.X * 2f - 1f, canvas.Y / canvasSize.Y * 2f - 1f);

    /// <summary>
    /// Where the flat line from <paramref name="from"/> along <paramref name="toward"/> leaves a box of the view,
    /// found on screen and brought back to <paramref name="from"/>'s height: the box runs <paramref name="inset"/>
    /// in from the left and right edges and from <paramref name="bottom"/> to <paramref name="top"/> up the view
    /// (viewport units). A pointer standing there rings the screen on the side of what it points at. False when the
    /// camera cannot place it.
    /// </summary>
    public static bool OnBoxEdge(Camera cam, float aspect, Vector3 from, Vector3 toward, float inset, float bottom, float top, out Vector3 at)
    {
        at = default;
        var flat = new Vector3(toward.X, 0f, toward.Z);
        if (flat.LengthSquared() < 1e-8f) return false;
        flat = Vector3.Normalize(flat);
        if (!ToViewport(cam, aspect, from, out var vp, out _)) return false;
        if (!ToViewport(cam, aspect, from + flat, out var vq, out _)) return false;
        var d = vq - vp;
        if (d.LengthSquared() < 1e-10f) return false;
        d = Vector2.Normalize(d);
        float left = -1f + inset, right = 1f - inset;
        bottom = Math.Max(bottom, -1f);
        top = Math.Min(top, 1f);
        // The point itself may stand outside the box (a moment of another camera, say): clamp it in first.
        var start = new Vector2(Math.Clamp(vp.X, left, right), Math.Clamp(vp.Y, bottom, top));
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = Math.Min(t, (right - start.X) / d.X);
        if (d.X < -1e-6f) t = Math.Min(t, (left - start.X) / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (top - start.Y) / d.Y);
        if (d.Y < -1e-6f) t = Math.Min(t, (bottom - start.Y) / d.Y);
        if (t == float.MaxValue) return false;
        var v = start + d * Math.Max(t, 0f);
        // The camera's ray through that point, down to the height of the start.
        var eye = cam.Transform.Position;
        var ray = FromViewport(cam, aspect, v, 1f) - eye;
        if (MathF.Abs(ray.Y) < 1e-6f) return false;
        float k = (from.Y - eye.Y) / ray.Y;
        if (k <= 0f) return false;
        at = eye + ray * k;
        return true;
    }

    /// <summary>Whether a world point shows on screen, inside the view's edges.</summary>
    public static bool OnScreen(Camera cam, float aspect, Vector3 world)
        => ToViewport(cam, aspect, world, out var v, out _) && MathF.Abs(v.X) <= 1f && MathF.Abs(v.Y) <= 1f;
}

