using System.Numerics;

namespace Skyfuse.Engine;

public enum CanvasMode { Screen, World }

/// <summary>
/// Root of an interface tree. A screen canvas is laid out for the 540 x 960 portrait reference and scaled to the
/// window; under it, an element's transform position is its pivot in canvas units. A world canvas follows its
/// object in the world (health bars, pop-ups); its units are scaled by <see cref="WorldScale"/>.
/// </summary>
/// <remarks>
/// Screen canvases: the x and y of an element's world position are canvas units (leave the canvas object at the
/// origin, unrotated). World canvases: element positions are read in the canvas object's local frame, so the
/// elements keep their layout wherever the object goes; the host places them with <see cref="CanvasToWorld"/>.
/// A world canvas is drawn in its local x/y plane, read the right way round when looked at along its forward
/// axis; with <see cref="FaceCamera"/> that plane is turned parallel to the view every frame.
/// </remarks>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 540f;
    public const float ReferenceHeight = 960f;

    public CanvasMode Mode = CanvasMode.Screen;
    public int SortOrder;
    /// <summary>World units per interface unit, for world canvases.</summary>
    [Range(0, 1000)]
    public float WorldScale = 0.01f;
    /// <summary>A world canvas turns to face the camera every frame.</summary>
    public bool FaceCamera = true;

    internal CanvasMode registeredAs;
    internal bool registered;
    internal long registeredOrder;
    internal Quaternion worldRotation = Quaternion.Identity;
    readonly List<Behaviour> elements = new();
    int builtFrame = -1;
    int builtVersion = -1;

    /// <summary>
    /// What to draw, in tree order (later on top): the graphics and sliders of this canvas's active objects,
    /// enabled ones only; objects under a nested canvas belong to that canvas. Rebuilt at most once a frame
    /// (and when the interface changes), without allocating once the list has grown.
    /// </summary>
    public IReadOnlyList<Behaviour> Elements
    {
        get
        {
            var w = GameObject?.World;
            if (w != null && (builtFrame != w.FrameCount || builtVersion != w.UI.version))
            {
                builtFrame = w.FrameCount;
                builtVersion = w.UI.version;
                elements.Clear();
                if (IsActiveAndEnabled) Collect(GameObject, true);
            }
            return elements;
        }
    }

    void Collect(GameObject o, bool root)
    {
        if (!o.ActiveInHierarchy || o.destroyRequested) return;
        var comps = o.components;
        if (!root)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas) return;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyRequested) continue;
            if (c is UIElement e && e.Enabled) elements.Add(e);
        }
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i].GameObject, false);
    }

    /// <summary>The canvas's own rectangle in its units: the whole screen for a screen canvas; for a world canvas
    /// the size of its <see cref="RectTransform"/> (if any) round its origin.</summary>
    public Rect Rect
    {
        get
        {
            if (Mode == CanvasMode.Screen)
            {
                var ui = GameObject?.World?.UI;
                return new Rect(0, 0, ui?.CanvasWidth ?? ReferenceWidth, ui?.CanvasHeight ?? ReferenceHeight);
            }
            var rt = GetComponent<RectTransform>();
            if (rt == null) return default;
            var s = rt.SizeDelta;
            return new Rect(-rt.Pivot.X * s.X, -rt.Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>How a world canvas is turned this frame (facing the camera, or its object's rotation).</summary>
    public Quaternion WorldRotation => Mode == CanvasMode.World && FaceCamera ? worldRotation : Transform.Rotation;

    /// <summary>Where a point in this canvas's units lies in the world (world canvases).</summary>
    public Vector3 CanvasToWorld(Vector2 p)
    {
        var s = Transform.LossyScale * WorldScale;
        return Transform.Position + Vector3.Transform(new Vector3(p.X * s.X, p.Y * s.Y, 0f), WorldRotation);
    }

    /// <summary>A world position in this canvas's units (the inverse of the layout's placement).</summary>
    public Vector2 ToCanvas(Vector3 worldPosition)
    {
        if (Mode == CanvasMode.Screen) return new Vector2(worldPosition.X, worldPosition.Y);
        var l = Transform.InverseTransformPoint(worldPosition);
        return new Vector2(l.X, l.Y);
    }

    internal Vector3 FromCanvas(Vector2 p)
    {
        if (Mode == CanvasMode.Screen) return new Vector3(p.X, p.Y, 0f);
        return Transform.TransformPoint(new Vector3(p.X, p.Y, 0f));
    }

    internal override void EngineActivate() => GameObject.World?.UI.AddCanvas(this);
    internal override void EngineDeactivate() => GameObject.World?.UI.RemoveCanvas(this);
    internal override void EngineRemove() => GameObject.World?.UI.RemoveCanvas(this);
}
