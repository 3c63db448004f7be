using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>Where an element sits in its parent: anchors, pivot, offset and size (like a layout box).</summary>
/// <remarks>
/// Laid out from the parent's rectangle (the nearest ancestor with a rect, or the canvas) when the element becomes
/// active, and again when the screen canvas changes size: the anchors pick points of the parent rect (fractions
/// 0..1), the size is the anchors' span plus <see cref="SizeDelta"/>, and the pivot lands at the anchors' point
/// for the pivot plus <see cref="AnchoredPosition"/>. Code may move the element afterwards through its transform.
/// </remarks>
public sealed class RectTransform : Behaviour
{
    [Range(-100, 100)]
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    [Range(-100, 100)]
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    [Range(-100, 100)]
    public Vector2 Pivot = new(0.5f, 0.5f);
    [Range(-100000, 100000)]
    public Vector2 AnchoredPosition;
    [Range(-100000, 100000)]
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Laid-out size in interface units (stretching anchors add the parent's span).</summary>
    public Vector2 Size { get; internal set; }
    internal bool laidOut;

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
