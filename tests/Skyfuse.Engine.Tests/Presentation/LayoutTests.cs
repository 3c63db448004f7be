/*
 * Tests interface layout: RectTransform turns anchors, pivot, offset and size into a rectangle
 * inside its parent, and Canvas and the UI system supply the outer area, element order and window
 * mapping. UiFixture.Screen gives a world with a screen canvas of 540 x 960 units, with y pointing
 * up. Most tests read a rectangle straight after a change without running a frame, so layout has
 * to be current whenever it is asked for. The last test covers a canvas placed in the world, which
 * needs a frame and a camera.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Presentation;

public class LayoutTests
{
    /// <summary>
    /// Activity is set before the object gets its parent and its RectTransform, so an element made
    /// inactive has not been live under the canvas at any time. The layout values are likewise
    /// filled in before the component is attached.
    /// </summary>
    static RectTransform Make(GameObject parent, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, bool active = true)
    {
        var o = new GameObject("e");
        o.SetActive(active);
        o.Transform.SetParent(parent.Transform, false);
        var rt = new RectTransform
        {
            AnchorMin = new(minX, minY), AnchorMax = new(maxX, maxY), Pivot = new(pivotX, pivotY),
            AnchoredPosition = new(posX, posY), SizeDelta = new(sizeX, sizeY),
        };
        o.AddComponent(rt);
        return rt;
    }

    [Theory]
    // anchors min, max | pivot | anchored position | size delta  => rect
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 220f, 455f, 100f, 50f)]     // centred
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 200f, 80f, 10f, 860f, 200f, 80f)]              // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 120f, 60f, 410f, 10f, 120f, 60f)]              // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 20f, 20f, 500f, 920f)]            // stretched with a margin
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 30f, -20f, 40f, 10f, 30f, 520f, 40f)]               // bar along the bottom
    public void An_element_is_laid_out_from_anchors_pivot_offset_and_size(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // Size is the span between the anchors plus the size delta; the pivot point sits at the
        // anchors plus the anchored position. For the stretched row the width is 540 - 40 = 500,
        // and centring it gives x = 270 - 250 = 20. For the top-left row the pivot is at y = 960 -
        // 20 = 940, and a height of 80 below it gives 860.
        var (_, canvas) = UiFixture.Screen();
        var rt = Make(canvas, minX, minY, maxX, maxY, pivotX, pivotY, posX, posY, sizeX, sizeY);

        Assert.Equal(new Rect(x, y, w, h), rt.Rect);
        Assert.Equal(new Vector2(w, h), rt.Size);
        // The transform carries the pivot in canvas units.
        Assert.Equal(new Vector2(x + pivotX * w, y + pivotY * h), new Vector2(rt.Transform.Position.X, rt.Transform.Position.Y));
    }

    [Fact]
    public void A_nested_element_is_laid_out_in_its_parent_and_moves_with_the_transform()
    {
        var (_, canvas) = UiFixture.Screen();
        var panel = Make(canvas, 0, 0, 0, 0, 0, 0, 100, 200, 300, 400);          // (100, 200, 300, 400)
        // Its width is half of the panel's 300 and its height 400 - 20 = 380. The offset of 10
        // counts from the panel's corner, so x = 100 + 10.
        var fill = Make(panel.GameObject, 0, 0, 0.5f, 1, 0, 0, 10, 0, 0, -20);  // left half, inset

        Assert.Equal(new Rect(110, 200, 150, 380), fill.Rect);

        // The pivot is at the bottom left, so the new transform position becomes the rectangle's
        // corner. The size must survive the move.
        fill.Transform.Position = new Vector3(20, 30, 0);   // code moves elements through their transform
        Assert.Equal(new Rect(20, 30, 150, 380), fill.Rect);
    }

    [Fact]
    public void An_element_that_was_never_active_still_knows_its_size()
    {
        // The joystick reads its ring's height at start, while the ring is switched off.
        var (_, canvas) = UiFixture.Screen();
        var ring = Make(canvas, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 240, 240, active: false);
        // Stretched over the canvas width, so its size depends on the parent: 540 - 40 = 500. An
        // inactive element therefore needs its parent's rectangle as well as its own values.
        var bar = Make(canvas, 0, 0, 1, 0, 0.5f, 0, 0, 0, -40, 30, active: false);

        Assert.Equal(240f, ring.Rect.Height);
        Assert.Equal(new Vector2(500, 30), bar.Rect.Size);
    }

    [Theory]
    [InlineData(1080f, 960f, 1080f, 960f, 1f)]     // wider: height stays at the reference, width grows
    [InlineData(540f, 1200f, 540f, 1200f, 1f)]     // narrower: width stays, height grows
    [InlineData(1080f, 1920f, 540f, 960f, 2f)]     // same shape, bigger window: just scaled
    public void The_screen_canvas_keeps_the_reference_whole_and_lays_out_again(float winW, float winH, float canvasW, float canvasH, float pixelsPerUnit)
    {
        var (w, canvas) = UiFixture.Screen();
        var topRight = Make(canvas, 1, 1, 1, 1, 1, 1, -10, -10, 100, 50);
        var full = Make(canvas, 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0);

        // The scale is the smaller of width / 540 and height / 960. For 1080 x 960 that is min(2,
        // 1) = 1, giving a canvas of 1080 x 960; for 1080 x 1920 it is 2, giving 540 x 960.
        w.UI.SetCanvasSize(winW, winH);

        Assert.Equal(new Vector2(canvasW, canvasH), w.UI.CanvasSize);
        Assert.Equal(pixelsPerUnit, w.UI.PixelsPerUnit, 4);
        // The margin of 10 and the size are taken off the canvas corner: 10 + 100 across and 10 +
        // 50 down. Both elements existed before the resize, so they must be laid out anew.
        Assert.Equal(new Rect(canvasW - 110, canvasH - 60, 100, 50), topRight.Rect);
        Assert.Equal(new Vector2(canvasW, canvasH), full.Size);
        // The window's top-left pixel is the canvas's top-left corner; its bottom-right pixel the bottom-right.
        Assert.Equal(new Vector2(0, canvasH), w.UI.WindowToCanvas(Vector2.Zero));
        // Window y runs downwards and canvas y upwards, so the mapping flips the axis as well as
        // scaling it.
        var br = w.UI.WindowToCanvas(new Vector2(winW, winH));
        Assert.Equal(canvasW, br.X, 3);
        Assert.Equal(0f, br.Y, 3);
    }

    [Fact]
    public void Elements_come_in_tree_order_without_inactive_ones_or_other_canvases_parts()
    {
        var (_, canvas) = UiFixture.Screen();
        var back = UiFixture.At<Image>(canvas, "back", 0, 0, 10, 10);
        var panel = UiFixture.At<Image>(canvas, "panel", 0, 0, 10, 10);
        var label = UiFixture.At<TextLabel>(panel.GameObject, "label", 0, 0, 10, 10);
        var bar = UiFixture.At<Slider>(panel.GameObject, "bar", 0, 0, 10, 10);
        var hidden = UiFixture.At<Image>(canvas, "hidden", 0, 0, 10, 10);
        hidden.GameObject.SetActive(false);
        // A canvas nested in another one takes over the elements below it: they belong to its own
        // list and must be missing from the outer canvas's.
        var overlay = UiFixture.Child(canvas, "overlay");
        overlay.AddComponent<Canvas>().SortOrder = 3;
        var onOverlay = UiFixture.At<Button>(overlay, "ok", 0, 0, 10, 10);
        var front = UiFixture.At<Image>(canvas, "front", 0, 0, 10, 10);

        var main = canvas.GetComponent<Canvas>();
        // Parents come before their children and siblings follow in the order they were added, so
        // label and bar stand between panel and front.
        Assert.Equal(new Behaviour[] { back, panel, label, bar, front }, main.Elements);
        Assert.Equal(new Behaviour[] { onOverlay }, overlay.GetComponent<Canvas>().Elements);
        Assert.Equal(new[] { main, overlay.GetComponent<Canvas>() }, main.GameObject.World.UI.ScreenCanvases);

        // Hiding the panel also removes label and bar, whose own objects are still switched on.
        panel.GameObject.SetActive(false);
        Assert.Equal(new Behaviour[] { back, front }, main.Elements);
    }

    [Fact]
    public void A_world_canvas_keeps_its_elements_local_and_turns_to_the_camera()
    {
        var w = new World();
        var camO = w.CreateObject("cam");
        camO.Tag = "MainCamera";
        camO.AddComponent<Camera>();
        camO.Transform.Rotation = MathX.Euler(30, 45, 0);
        var enemy = w.CreateObject("enemy");
        enemy.Transform.Position = new Vector3(10, 5, 20);
        var barCanvas = UiFixture.Child(enemy, "bar");
        var c = barCanvas.AddComponent<Canvas>();
        c.Mode = CanvasMode.World;
        c.WorldScale = 0.01f;
        // At a scale of 0.01 this box of 200 x 40 units measures 2 x 0.4 in the world.
        barCanvas.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 40);
        var fill = UiFixture.At<Image>(barCanvas, "fill", 0, 0, 100, 40);   // bottom left of a 200 x 40 box

        // Moved after the bar was built, so a canvas that remembered its first place would fail
        // the corner check below.
        enemy.Transform.Position = new Vector3(-3, 2, 8);   // the bar follows the enemy
        w.Frame(0.02f);

        // Rectangles on a world canvas are relative to the canvas's own centre and do not change
        // with the enemy's place: the bottom left of the box is (-100, -20).
        Assert.Equal(new Rect(-100, -20, 100, 40), fill.Rect);
        Assert.Contains(c, w.Render.WorldCanvases);
        Assert.Equal(0f, MathX.Angle(Vector3.Transform(MathX.Forward, c.WorldRotation), camO.Transform.Forward), 2);
        var corner = c.CanvasToWorld(new Vector2(-100, -20));
        // The corner lies at -100 x 0.01 = -1 and -20 x 0.01 = -0.2 from the enemy, measured along
        // the camera's right and up axes because the canvas takes on the camera's rotation.
        var expected = new Vector3(-3, 2, 8) + Vector3.Transform(new Vector3(-1f, -0.2f, 0), camO.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, corner) < 1e-4f, $"{corner} vs {expected}");
    }
}
