using System.Numerics;

namespace Skyfuse.Engine;

/// <summary>The interface of a world: canvases, widgets, pointer routing.</summary>
/// <remarks>
/// Interface units: origin bottom left, y up. The screen canvas always holds the whole 540 x 960 reference:
/// a window wider than 9:16 keeps the height at 960 and adds width, a narrower one keeps the width at 540 and adds
/// height. Anchored elements follow the real edges, so corner widgets stay in the corners and nothing designed for
/// the reference is ever cut off.
/// </remarks>
public sealed class UISystem
{
    readonly World world;
    readonly List<Canvas> screen = new();
    readonly List<Canvas> worldCanvases = new();
    readonly PointerEventData eventData = new();
    long canvasCounter;
    internal int version;

    TouchArea pressedArea;
    Button pressedButton;
    Slider pressedSlider;
    Toggle pressedToggle;
    Vector2 pressPosition;
    Vector2 lastPosition;

    public UISystem(World world) { this.world = world; }

    /// <summary>Width of the screen canvas in interface units.</summary>
    public float CanvasWidth { get; private set; } = Canvas.ReferenceWidth;
    /// <summary>Height of the screen canvas in interface units.</summary>
    public float CanvasHeight { get; private set; } = Canvas.ReferenceHeight;
    public Vector2 CanvasSize => new(CanvasWidth, CanvasHeight);
    /// <summary>Width over height of the view (the camera's aspect too).</summary>
    public float Aspect => CanvasWidth / CanvasHeight;

    /// <summary>The window's size the host last gave (pixels); zero until it gives one.</summary>
    public Vector2 WindowPixels { get; private set; }

    /// <summary>Window pixels per interface unit, from the last <see cref="SetCanvasSize"/>.</summary>
    public float PixelsPerUnit { get; private set; } = 1f;

    /// <summary>Active screen canvases in draw order: ascending <see cref="Canvas.SortOrder"/>, ties in the order
    /// they became active (later on top).</summary>
    public IReadOnlyList<Canvas> ScreenCanvases { get { SortScreen(); return screen; } }

    /// <summary>Active world canvases (health bars, pop-ups), in the order they became active.</summary>
    public IReadOnlyList<Canvas> WorldCanvases { get { SyncModes(); return worldCanvases; } }

    /// <summary>The touch area the pointer went down on and still holds, if any.</summary>
    public TouchArea PressedTouchArea => pressedArea;
    /// <summary>The button the pointer went down on and still holds, if any.</summary>
    public Button PressedButton => pressedButton;

    /// <summary>
    /// The host tells the interface the window's size (pixels). The canvas keeps the reference whole (see the
    /// class notes) and every active screen element is laid out again.
    /// </summary>
    public void SetCanvasSize(float width, float height)
    {
        if (!(width > 0f) || !(height > 0f)) return;
        WindowPixels = new Vector2(width, height);
        const float refAspect = Canvas.ReferenceWidth / Canvas.ReferenceHeight;
        float aspect = width / height;
        float w, h;
        if (aspect >= refAspect) { h = Canvas.ReferenceHeight; w = h * width / height; }
        else { w = Canvas.ReferenceWidth; h = w * height / width; }
        PixelsPerUnit = width / w;
        if (w == CanvasWidth && h == CanvasHeight) return;
        CanvasWidth = w;
        CanvasHeight = h;
        for (int i = 0; i < screen.Count; i++) RectTransform.LayoutTree(screen[i].GameObject);
        Touch();
    }

    /// <summary>A window pixel (origin top left, y down) in interface units.</summary>
    public Vector2 WindowToCanvas(Vector2 pixel)
        => new(pixel.X / PixelsPerUnit, CanvasHeight - pixel.Y / PixelsPerUnit);

    /// <summary>An interface point in window pixels (origin top left, y down).</summary>
    public Vector2 CanvasToWindow(Vector2 p)
        => new(p.X * PixelsPerUnit, (CanvasHeight - p.Y) * PixelsPerUnit);

    // ---- pointer routing -----------------------------------------------------------------

    /// <summary>
    /// The topmost element under a point that catches the pointer, on the active screen canvases: higher sort
    /// order first, then later in tree order. Null when nothing is hit.
    /// </summary>
    public Graphic HitTest(Vector2 p)
    {
        SortScreen();
        for (int c = screen.Count - 1; c >= 0; c--)
        {
            var canvas = screen[c];
            if (!canvas.IsActiveAndEnabled) continue;
            var els = canvas.Elements;
            for (int i = els.Count - 1; i >= 0; i--)
            {
                if (els[i] is not Graphic g || !CatchesPointer(g) || !g.IsActiveAndEnabled) continue;
                var rt = g.RectTransform;
                if (rt != null && rt.ScaledRect.Contains(p)) return g;
            }
        }
        return null;
    }

    // A display bar lets the pointer through; a slider a player sets catches it.
    static bool CatchesPointer(Graphic g) => g.RaycastTarget || g is Slider { Interactable: true };

    /// <summary>Fires a button's click as a press and release on it would (for tests and the bot). Returns
    /// whether it fired: the button must be active, enabled and interactable.</summary>
    public bool Click(Button b)
    {
        if (!b.Exists() || !b.IsActiveAndEnabled || !b.Interactable) return false;
        var at = b.Rect.Center;
        Fill(at, at, Vector2.Zero);
        b.OnClick.Fire(eventData);
        return true;
    }

    /// <summary>Where to put the pointer to hit an element: the centre of its drawn rect, in interface units.</summary>
    public static Vector2 CenterOf(Component element) => element switch
    {
        Graphic g => g.Rect.Center,
        RectTransform rt => rt.ScaledRect.Center,
        null => default,
        _ => element.GetComponent<RectTransform>() is { } r ? r.ScaledRect.Center : new Vector2(element.Transform.Position.X, element.Transform.Position.Y),
    };

    /// <summary>Routes this frame's pointer down/drag/up to the widget under the pointer.</summary>
    /// <remarks>The input is only read: behaviours still see the same pointer edges afterwards.</remarks>
    internal void ProcessInput(InputState input)
    {
        // Each press and release where and in the order it came, so a tap inside one frame is a whole click.
        for (int i = 0; i < input.PointerEdgeCount; i++)
        {
            var edge = input.GetPointerEdge(i);
            if (edge.Down) Press(edge.Position);
            else Release(edge.Position);
        }
        var navigated = world.Menus.Navigate(input);
        if (input.AnyKeyWentDown) PressShortcuts(input, navigated);
        var p = input.PointerPosition;
        if (input.PointerHeld && pressedSlider != null && p != lastPosition && pressedSlider.Exists() && pressedSlider.IsActiveAndEnabled)
        {
            lastPosition = p;
            pressedSlider.PointAt(p.X);
        }
        if (input.PointerHeld && pressedArea != null && p != lastPosition && pressedArea.Exists() && pressedArea.IsActiveAndEnabled)
        {
            // A hidden area hears no drags, but it still gets its release, so whatever it drives can let go.
            Fill(p, pressPosition, p - lastPosition);
            lastPosition = p;
            pressedArea.OnDrag.Fire(eventData);
        }
    }

    readonly List<Button> shortcutHits = new();

    // A key presses the buttons that carry it and that a tap at their centre would reach: a panel over the shop
    // hides the shop's keys as it hides its buttons. All are found first, so a click that opens or closes a panel
    // cannot change which of them this key reaches.
    // Enter and Space both confirm: the press that worked a menu's focused control works nothing else.
    static bool UsedBy(Key k, Key used) => k == used || (used == Key.Enter && k == Key.Space);

    void PressShortcuts(InputState input, Key usedByMenu)
    {
        shortcutHits.Clear();
        SortScreen();
        for (int c = 0; c < screen.Count; c++)
        {
            var canvas = screen[c];
            if (!canvas.IsActiveAndEnabled) continue;
            var els = canvas.Elements;
            for (int i = 0; i < els.Count; i++)
            {
                if (els[i] is not Button b || b.Keys.Count == 0 || !b.Interactable || !b.IsActiveAndEnabled) continue;
                bool pressed = false;
                for (int k = 0; k < b.Keys.Count && !pressed; k++) pressed = !UsedBy(b.Keys[k], usedByMenu) && input.GetKeyDown(b.Keys[k]);
                if (pressed && ReferenceEquals(HitTest(CenterOf(b)), b)) shortcutHits.Add(b);
            }
        }
        for (int i = 0; i < shortcutHits.Count; i++) Click(shortcutHits[i]);
        shortcutHits.Clear();
    }

    void Press(Vector2 p)
    {
        // A release we never saw (the pointer went down again): let go of what was held first.
        if (pressedArea != null || pressedButton != null || pressedSlider != null || pressedToggle != null) Release(lastPosition);
        pressPosition = p;
        lastPosition = p;
        switch (HitTest(p))
        {
            case TouchArea area:
                pressedArea = area;
                Fill(p, p, Vector2.Zero);
                area.OnDown.Fire(eventData);
                break;
            case Button b when b.Interactable:
                pressedButton = b;
                b.Pressed = true;
                break;
            case Slider sl when sl.Interactable:
                pressedSlider = sl;
                sl.PointAt(p.X);
                break;
            case Toggle t when t.Interactable:
                pressedToggle = t;
                break;
        }
    }

    void Release(Vector2 p)
    {
        var area = pressedArea;
        var b = pressedButton;
        var toggle = pressedToggle;
        pressedArea = null;
        pressedButton = null;
        pressedSlider = null;
        pressedToggle = null;
        if (area != null && area.Exists())
        {
            Fill(p, pressPosition, p - lastPosition);
            area.OnUp.Fire(eventData);
        }
        if (b != null)
        {
            b.Pressed = false;
            if (b.Exists() && b.IsActiveAndEnabled && b.Interactable && b.Rect.Contains(p))
            {
                Fill(p, pressPosition, p - lastPosition);
                b.OnClick.Fire(eventData);
            }
        }
        if (toggle != null && toggle.Exists() && toggle.IsActiveAndEnabled && toggle.Interactable && toggle.Rect.Contains(p))
        {
            Fill(p, pressPosition, p - lastPosition);
            toggle.Set(!toggle.IsOn, eventData);
        }
        lastPosition = p;
    }

    void Fill(Vector2 position, Vector2 press, Vector2 delta)
    {
        eventData.Position = position;
        eventData.PressPosition = press;
        eventData.Delta = delta;
    }

    // ---- canvases ------------------------------------------------------------------------

    internal void Touch() => version++;

    internal void AddCanvas(Canvas c)
    {
        if (c.registered) RemoveCanvas(c);
        c.registered = true;
        c.registeredAs = c.Mode;
        c.registeredOrder = ++canvasCounter;
        (c.Mode == CanvasMode.Screen ? screen : worldCanvases).Add(c);
        Touch();
    }

    internal void RemoveCanvas(Canvas c)
    {
        if (!c.registered) return;
        c.registered = false;
        (c.registeredAs == CanvasMode.Screen ? screen : worldCanvases).Remove(c);
        Touch();
    }

    // A canvas made in code often gets its mode just after it was added: file it where it now belongs.
    void SyncModes()
    {
        for (int i = screen.Count - 1; i >= 0; i--)
            if (screen[i].Mode != CanvasMode.Screen) { var c = screen[i]; screen.RemoveAt(i); c.registeredAs = c.Mode; worldCanvases.Add(c); Touch(); }
        for (int i = worldCanvases.Count - 1; i >= 0; i--)
            if (worldCanvases[i].Mode != CanvasMode.World) { var c = worldCanvases[i]; worldCanvases.RemoveAt(i); c.registeredAs = c.Mode; screen.Add(c); Touch(); }
    }

    // Insertion sort: stable, allocation-free, and the list is nearly always sorted already.
    void SortScreen()
    {
        SyncModes();
        for (int i = 1; i < screen.Count; i++)
        {
            var c = screen[i];
            int j = i - 1;
            while (j >= 0 && Before(c, screen[j])) { screen[j + 1] = screen[j]; j--; }
            screen[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b)
        => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.registeredOrder < b.registeredOrder;

    /// <summary>World canvases turn to face the view once the camera has been placed.</summary>
    internal void FaceCamera(Camera cam)
    {
        SyncModes();
        var rot = cam != null ? cam.Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < worldCanvases.Count; i++)
        {
            var c = worldCanvases[i];
            c.worldRotation = c.FaceCamera && cam != null ? rot : c.Transform.Rotation;
        }
    }

    internal void Clear()
    {
        foreach (var c in screen) c.registered = false;
        foreach (var c in worldCanvases) c.registered = false;
        screen.Clear();
        worldCanvases.Clear();
        pressedArea = null;
        pressedButton = null;
        pressedSlider = null;
        pressedToggle = null;
        Touch();
    }
}
