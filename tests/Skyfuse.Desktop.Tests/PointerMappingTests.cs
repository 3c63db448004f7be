using System.Numerics;
using Skyfuse.Desktop;
using Skyfuse.Engine;
using Skyfuse.Game;
using Xunit;

public class PointerMappingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Clicks_pressed_and_released_within_one_frame_buy_through_the_hosts_pointer_mapping(int clicks)
    {
        var world = ShopWorld(540, 960);
        var button = world.FindByName("PlaneButton").GetComponent<Button>();
        var pixel = world.UI.CanvasToWindow(UISystem.CenterOf(button));

        var taps = new PointerTaps();
        for (int i = 0; i < clicks; i++)
        {
            taps.Add(new PointerEdge(true, pixel));
            taps.Add(new PointerEdge(false, pixel));
        }
        PointerMapper.Apply(world.Input, world.UI, taps, PlayStrip.For(540, 960));
        world.Frame(1f / 60f);

        Assert.Equal(clicks, Shop.Instance.buyPlane.FireCount);
        Assert.False(world.Input.PointerHeld);
    }

    static World ShopWorld(int stripWidth, int stripHeight)
    {
        var scenes = ContentScenes.Open(Fixtures.ShippedContent(), typeof(GameManager).Assembly);
        var store = new ProgressStore();
        store.SetInt(StoreKeys.TutorialComplete, 1);
        store.SetInt(StoreKeys.Money, 500);
        var world = new World(scenes.Loader.Settings.ApplyTo(new WorldOptions { Seed = 1, Store = store, Scenes = scenes }));
        world.UI.SetCanvasSize(stripWidth, stripHeight);
        world.LoadSceneNow(0);
        world.Frame(1f / 60f);
        return world;
    }

    // Window size -> the play strip's left edge and width. Up to 3:4 the canvas grows sideways as before; past it
    // the strip is the reference shape, centred.
    [Theory]
    [InlineData(540, 960, 0, 540)]      // the reference itself
    [InlineData(400, 900, 0, 400)]      // narrower than a phone: the whole window
    [InlineData(720, 960, 0, 720)]      // 3:4, the widest that still grows
    [InlineData(1280, 800, 415, 450)]   // a landscape desktop window
    [InlineData(3840, 600, 1751, 338)]  // very wide
    public void A_window_too_wide_for_the_game_is_boxed_to_a_centred_portrait_strip(int width, int height, int x, int stripWidth)
    {
        var strip = PlayStrip.For(width, height);
        Assert.Equal((x, stripWidth, height), (strip.X, strip.Width, strip.Height));
        Assert.Equal(stripWidth < width, strip.Boxed);
        // The bars are even: the strip sits in the middle, to the pixel.
        Assert.InRange(width - (strip.X + strip.Width) - strip.X, 0, 1);

        // The interface drawn there maps the canvas's corners to the strip's.
        var vp = strip.Viewport();
        Assert.Equal(new Vector2(x, height), vp.ToPixel(Vector2.Zero));
        AssertNear(new Vector2(x + stripWidth, 0), vp.ToPixel(new Vector2(vp.CanvasWidth, vp.CanvasHeight)));
        AssertNear(new Vector2(x + stripWidth / 2f, height / 2f), vp.ToPixel(new Vector2(vp.CanvasWidth, vp.CanvasHeight) / 2f));

        // The 3D view has the strip's shape, and what it looks straight at lands in the strip's middle.
        var view = CameraView.From(null, strip.Width, strip.Height, strip.X);
        Assert.Equal((float)stripWidth / height, view.Aspect, 4);
        Assert.True(view.ToScreen(view.Eye + view.Forward * 10f, out var centre, out _));
        AssertNear(new Vector2(x + stripWidth / 2f, height / 2f), centre);
        // A point just inside the view's right edge is drawn just inside the strip's, not out on the bar.
        float edge = 10f * MathF.Tan(view.FovY * MathF.PI / 360f) * view.Aspect * 0.98f;
        Assert.True(view.ToScreen(view.Eye + view.Forward * 10f + view.Right * edge, out var right, out _));
        Assert.InRange(right.X, x + stripWidth * 0.95f, x + stripWidth);
        Assert.True(view.SphereVisible(view.Eye + view.Forward * 10f + view.Right * edge, 0f));
        Assert.False(view.SphereVisible(view.Eye + view.Forward * 10f + view.Right * edge * 1.1f, 0f));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 960)]
    [InlineData(1280, 800)]
    [InlineData(3840, 600)]
    public void A_click_buys_where_its_button_is_drawn_and_a_press_on_a_bar_reaches_nothing(int width, int height)
    {
        var strip = PlayStrip.For(width, height);
        var world = ShopWorld(strip.Width, strip.Height);
        var button = world.FindByName("PlaneButton").GetComponent<Button>();
        var drawnAt = strip.Viewport().ToPixel(UISystem.CenterOf(button));

        var taps = new PointerTaps();
        taps.Add(new PointerEdge(true, drawnAt));
        taps.Add(new PointerEdge(false, drawnAt));
        PointerMapper.Apply(world.Input, world.UI, taps, strip);
        world.Frame(1f / 60f);
        Assert.Equal(1, Shop.Instance.buyPlane.FireCount);

        if (!strip.Boxed) return;
        // On the bars, level with the button: a press there is nobody's, and the finger held there stays unheard.
        foreach (var bar in new[] { new Vector2(strip.X / 2f, drawnAt.Y), new Vector2(width - strip.X / 2f, drawnAt.Y) })
        {
            PointerMapper.Edge(world.Input, world.UI, strip, true, bar);
            PointerMapper.Follow(world.Input, world.UI, strip, true, bar);
            Assert.False(world.Input.PointerHeld);
            // Slid into the strip still held, it is the same press: it begins nothing there either.
            PointerMapper.Follow(world.Input, world.UI, strip, true, drawnAt);
            Assert.False(world.Input.PointerHeld);
            PointerMapper.Edge(world.Input, world.UI, strip, false, drawnAt);
            PointerMapper.Follow(world.Input, world.UI, strip, false, drawnAt);
            world.Frame(1f / 60f);
        }
        Assert.Equal(1, Shop.Instance.buyPlane.FireCount);

        // A finger that went down in the strip is followed onto a bar and lifts there.
        PointerMapper.Edge(world.Input, world.UI, strip, true, drawnAt);
        PointerMapper.Follow(world.Input, world.UI, strip, true, new Vector2(1f, drawnAt.Y));
        Assert.True(world.Input.PointerHeld);
        Assert.True(world.Input.PointerPosition.X < 0f);
        PointerMapper.Follow(world.Input, world.UI, strip, false, new Vector2(1f, drawnAt.Y));
        Assert.False(world.Input.PointerHeld);
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
        => Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"expected {expected}, got {actual}");
}
