namespace Skyfuse.Engine;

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
