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
}
