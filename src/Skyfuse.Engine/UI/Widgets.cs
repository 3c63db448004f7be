using System.Numerics;

namespace Skyfuse.Engine;

public enum CanvasMode { Screen, World }
public enum TextAlign { Left, Center, Right }

/// <summary>A rectangle in interface units (origin bottom left, y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
}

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
    public float WorldScale = 0.01f;
    /// <summary>A world canvas turns to face the camera every frame.</summary>
    public bool FaceCamera = true;

    [NonSerialized] internal CanvasMode registeredAs;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal long registeredOrder;
    [NonSerialized] internal Quaternion worldRotation = Quaternion.Identity;
    [NonSerialized] readonly List<Behaviour> elements = new();
    [NonSerialized] int builtFrame = -1;
    [NonSerialized] int builtVersion = -1;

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

/// <summary>Where an element sits in its parent: anchors, pivot, offset and size (like a layout box).</summary>
/// <remarks>
/// Laid out from the parent's rectangle (the nearest ancestor with a rect, or the canvas) when the element becomes
/// active, and again when the screen canvas changes size: the anchors pick points of the parent rect (fractions
/// 0..1), the size is the anchors' span plus <see cref="SizeDelta"/>, and the pivot lands at the anchors' point
/// for the pivot plus <see cref="AnchoredPosition"/>. Code may move the element afterwards through its transform.
/// </remarks>
public sealed class RectTransform : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Laid-out size in interface units (stretching anchors add the parent's span).</summary>
    [NonSerialized] public Vector2 Size;
    [NonSerialized] internal bool laidOut;

    /// <summary>The canvas this element belongs to (the nearest one up the tree), or null.</summary>
    public Canvas Canvas => GetComponentInParent<Canvas>();

    /// <summary>The pivot in canvas units.</summary>
    public Vector2 CanvasPosition
    {
        get
        {
            var c = Canvas;
            var p = Transform.Position;
            return c == null ? new Vector2(p.X, p.Y) : c.ToCanvas(p);
        }
        set
        {
            var c = Canvas;
            Transform.Position = c == null ? new Vector3(value.X, value.Y, 0f) : c.FromCanvas(value);
        }
    }

    /// <summary>The element's rectangle in canvas units, from its transform position and pivot.</summary>
    public Rect Rect
    {
        get
        {
            var own = GetComponent<Canvas>();
            if (own != null) return own.Rect;
            var p = CanvasPosition;
            var s = laidOut ? Size : ComputeSize();
            return new Rect(p.X - Pivot.X * s.X, p.Y - Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The rectangle as drawn: <see cref="Rect"/> scaled about the pivot by the element's scale relative to
    /// its canvas (punches and pulses show here, and the pointer hits what is shown).</summary>
    public Rect ScaledRect
    {
        get
        {
            var r = Rect;
            var ls = Transform.LossyScale;
            var c = Canvas;
            if (c != null && c.GameObject != GameObject)
            {
                var cs = c.Transform.LossyScale;
                ls = new Vector3(Div(ls.X, cs.X), Div(ls.Y, cs.Y), 1f);
            }
            if (ls.X == 1f && ls.Y == 1f) return r;
            var p = new Vector2(r.X + Pivot.X * r.Width, r.Y + Pivot.Y * r.Height);
            float w = r.Width * MathF.Abs(ls.X), h = r.Height * MathF.Abs(ls.Y);
            return new Rect(p.X - Pivot.X * w, p.Y - Pivot.Y * h, w, h);
        }
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>The rectangle this element is laid out in: the nearest ancestor's rect, or its canvas.</summary>
    public Rect ParentRect
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var o = t.GameObject;
                var rt = o.GetComponent<RectTransform>();
                if (rt != null) return rt.Rect;
                var c = o.GetComponent<Canvas>();
                if (c != null) return c.Rect;
            }
            var ui = GameObject?.World?.UI;
            return new Rect(0, 0, ui?.CanvasWidth ?? Canvas.ReferenceWidth, ui?.CanvasHeight ?? Canvas.ReferenceHeight);
        }
    }

    Vector2 ComputeSize()
    {
        if (GetComponent<Canvas>() is { } own) return own.Rect.Size;
        var pr = ParentRect;
        return (AnchorMax - AnchorMin) * pr.Size + SizeDelta;
    }

    /// <summary>Lays the element out now from its parent's rect: fills <see cref="Size"/> and moves the pivot.</summary>
    public void Layout()
    {
        laidOut = true;
        if (GetComponent<Canvas>() is { } own)
        {
            // A canvas root spans its canvas; it is not moved.
            Size = own.Rect.Size;
            return;
        }
        var pr = ParentRect;
        var aMin = pr.Min + AnchorMin * pr.Size;
        var aMax = pr.Min + AnchorMax * pr.Size;
        Size = aMax - aMin + SizeDelta;
        CanvasPosition = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
    }

    /// <summary>Lays out this element, then every active element below it, parents first.</summary>
    public void LayoutTree() => LayoutTree(GameObject);

    internal static void LayoutTree(GameObject o)
    {
        if (!o.ActiveInHierarchy) return;
        o.GetComponent<RectTransform>()?.Layout();
        var kids = o.Transform.children;
        for (int i = 0; i < kids.Count; i++) LayoutTree(kids[i].GameObject);
    }

    internal override void EngineActivate()
    {
        Layout();
        GameObject.World?.UI.Touch();
    }

    internal override void EngineDeactivate() => GameObject.World?.UI.Touch();
}

/// <summary>Anything laid out and drawn on a canvas: it knows its rectangle and tells the interface when it
/// comes and goes, so the draw lists are rebuilt only then.</summary>
public abstract class UIElement : Behaviour
{
    /// <summary>The element's rect transform, if it has one (it needs one to be drawn or hit).</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>();

    /// <summary>The rectangle as drawn, in canvas units (a point at the pivot without a rect transform).</summary>
    public Rect Rect
    {
        get
        {
            var rt = RectTransform;
            if (rt != null) return rt.ScaledRect;
            var p = Transform.Position;
            return new Rect(p.X, p.Y, 0, 0);
        }
    }

    internal override void EngineActivate() => GameObject.World?.UI.Touch();
    internal override void EngineDeactivate() => GameObject.World?.UI.Touch();
    internal override void EngineRemove() => GameObject.World?.UI.Touch();
    protected internal override void OnEnable() => GameObject.World?.UI.Touch();
    protected internal override void OnDisable() => GameObject.World?.UI.Touch();
}

/// <summary>Something drawn in the interface.</summary>
public abstract class Graphic : UIElement
{
    public Color Color = Color.White;
    /// <summary>Whether it catches the pointer (and hides what is under it from the pointer).</summary>
    public bool RaycastTarget;
}

/// <summary>A filled shape: "solid", "rounded", "ring", "circle", or an icon drawn by the host ("hand", "coin", "plane", "merge", "income", "arrow", ...).</summary>
public sealed class Image : Graphic
{
    public string Shape = "solid";
    public float CornerRadius = 12f;
    /// <summary>Portion drawn from the left, 0..1 (bars).</summary>
    public float FillAmount = 1f;
}

public sealed class TextLabel : Graphic
{
    public string Text = "";
    public float FontSize = 32f;
    public TextAlign Align = TextAlign.Center;
    public Color OutlineColor = new(0, 0, 0, 0.6f);
}

/// <summary>A bar between <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
public sealed class Slider : UIElement
{
    public float MinValue;
    [Designer] float maxValue = 1f;
    [Designer] float value;
    public Color FillColor = new(0.3f, 0.9f, 0.4f);
    public Color BackColor = new(0, 0, 0, 0.45f);

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; this.value = Math.Clamp(this.value, MinValue, MathF.Max(MinValue, maxValue)); }
    }

    /// <summary>Clamped to [MinValue, MaxValue], as a bar shows it.</summary>
    public float Value
    {
        get => value;
        set => this.value = Math.Clamp(value, MinValue, MathF.Max(MinValue, maxValue));
    }

    public float Normalized => maxValue - MinValue <= 0f ? 0f : (value - MinValue) / (maxValue - MinValue);
}

/// <summary>Pointer data handed to touch-area reactions.</summary>
/// <remarks>The interface reuses one instance for every event: read it when the event fires, don't keep it.</remarks>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
}

/// <summary>A pressable button: a press and a release on it fire <see cref="OnClick"/>.</summary>
public sealed class Button : Graphic
{
    public FeedbackHook OnClick = new();
    public bool Interactable = true;
    [NonSerialized] public bool Pressed;

    public Button() { RaycastTarget = true; }
}

/// <summary>An invisible (or tinted) area that reports pointer down, drag and up.</summary>
public sealed class TouchArea : Graphic
{
    public FeedbackHook OnDown = new();
    public FeedbackHook OnDrag = new();
    public FeedbackHook OnUp = new();

    public TouchArea() { RaycastTarget = true; Color = Color.Clear; }
}
