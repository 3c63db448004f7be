/*
 * Plays one or two complete clicks on the plane button inside a single frame and checks that the
 * purchase event fires once per click, so quick taps are neither lost nor merged.
 */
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
        var scenes = ContentScenes.Open(Fixtures.ShippedContent(), typeof(GameManager).Assembly);
        var store = new ProgressStore();
        store.SetInt(StoreKeys.TutorialComplete, 1);
        store.SetInt(StoreKeys.Money, 500);
        var world = new World(scenes.Loader.Settings.ApplyTo(new WorldOptions { Seed = 1, Store = store, Scenes = scenes }));
        world.UI.SetCanvasSize(540, 960);
        world.LoadSceneNow(0);
        world.Frame(1f / 60f);
        var button = world.FindByName("PlaneButton").GetComponent<Button>();
        // The taps are given in window pixels, so the button's centre is converted from canvas
        // units first.
        var pixel = world.UI.CanvasToWindow(UISystem.CenterOf(button));

        var taps = new PointerTaps();
        for (int i = 0; i < clicks; i++)
        {
            taps.Add(new PointerEdge(true, pixel));
            taps.Add(new PointerEdge(false, pixel));
        }
        // Two clicks are four edges, down, up, down, up, all applied before the one frame that
        // follows.
        PointerMapper.Apply(world.Input, world.UI, taps);
        world.Frame(1f / 60f);

        Assert.Equal(clicks, Shop.Instance.buyPlane.FireCount);
        Assert.False(world.Input.PointerHeld);
    }
}
