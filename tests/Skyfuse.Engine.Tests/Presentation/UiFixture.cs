using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Engine.Tests.Presentation;

/// <summary>Small interface trees built in code: a world with a screen canvas, elements placed by rect.</summary>
internal static class UiFixture
{
    public static (World world, GameObject canvas) Screen(int sortOrder = 0, World world = null)
    {
        world ??= new World();
        var o = world.CreateObject("Canvas");
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<RectTransform>();
        return (world, o);
    }

    /// <summary>An element anchored at the canvas's bottom left with its pivot there too: its rect is
    /// (x, y, w, h) in canvas units.</summary>
    public static T At<T>(GameObject parent, string name, float x, float y, float w, float h) where T : Component, new()
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        rt.Layout();
        return o.AddComponent<T>();
    }

    public static GameObject Child(GameObject parent, string name)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>Collects what a hook fired with (pointer positions) in order.</summary>
    public static List<PointerEventData> Record(FeedbackHook hook)
    {
        var got = new List<PointerEventData>();
        hook.AddListener((object e) =>
        {
            var p = (PointerEventData)e;
            got.Add(new PointerEventData { Position = p.Position, PressPosition = p.PressPosition, Delta = p.Delta });
        });
        return got;
    }

    public static void Down(this World w, float x, float y) { w.Input.PointerDown(new Vector2(x, y)); w.Frame(0.02f); }
    public static void Move(this World w, float x, float y) { w.Input.PointerMove(new Vector2(x, y)); w.Frame(0.02f); }
    public static void Up(this World w, float x, float y) { w.Input.PointerUp(new Vector2(x, y)); w.Frame(0.02f); }

    public static void Run(this World w, float seconds, float dt = 0.02f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) w.Frame(dt);
    }
}
