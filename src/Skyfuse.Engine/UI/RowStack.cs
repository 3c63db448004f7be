using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>
/// Stacks the active children of its object from the top edge down, each at its own height, <see cref="Spacing"/>
/// apart, so a row switched off leaves no gap and a row added in content takes its place in the order. With
/// <see cref="FitHeight"/> the object's own height follows its rows (a panel that grows with its menu).
/// </summary>
public sealed class RowStack : UIElement
{
    [Range(0, 10000)]
    public float Spacing = 16f;
    /// <summary>Room above the first row and below the last.</summary>
    [Range(0, 10000)]
    public float Padding = 24f;
    public bool FitHeight = true;

    /// <summary>Places the rows now (menus do this whenever they show what is in effect).</summary>
    public void Arrange()
    {
        var own = RectTransform;
        if (own == null) return;
        var kids = Transform.children;
        float y = Padding;
        bool first = true;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].GameObject;
            var rt = o.GetComponent<RectTransform>();
            if (!o.ActiveSelf || rt == null) continue;
            if (!first) y += Spacing;
            first = false;
            rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1f);
            rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1f);
            rt.Pivot = new Vector2(rt.Pivot.X, 1f);
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -y);
            y += rt.SizeDelta.Y;
        }
        y += Padding;
        if (FitHeight) own.SizeDelta = new Vector2(own.SizeDelta.X, y);
        own.LayoutTree();
        GameObject.World?.UI.Touch();
    }
}
