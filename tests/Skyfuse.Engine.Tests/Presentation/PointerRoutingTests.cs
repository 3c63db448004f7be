/*
 * Checks which interface element hears a press, drag, release or key, and in what order.
 * UiFixture.Screen gives a world with a canvas, and At places an element by left, bottom, width
 * and height. The helpers w.Down, w.Move and w.Up act at once, whereas edges queued through
 * w.Input wait for the next w.Frame, which is how several of them are put into one frame. The
 * element that takes a press keeps the pointer until the release, wherever that happens, and most
 * of the tests lean on this.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Presentation;

public class PointerRoutingTests
{
    sealed class ClickWatcher : Behaviour
    {
        /// <summary>
        /// One entry per Update, so the entry at index 0 belongs to the first frame, the one that
        /// brings the press.
        /// </summary>
        public readonly List<bool> DownSeen = new();
        protected internal override void Update() => DownSeen.Add(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void Down_drag_and_up_reach_the_touch_area_under_the_pointer_with_their_positions()
    {
        var (w, canvas) = UiFixture.Screen();
        var area = UiFixture.At<TouchArea>(canvas, "area", 0, 0, 540, 480);
        var other = UiFixture.At<TouchArea>(canvas, "other", 0, 480, 540, 480);
        var downs = UiFixture.Record(area.OnDown);
        var drags = UiFixture.Record(area.OnDrag);
        var ups = UiFixture.Record(area.OnUp);
        var watcher = w.CreateObject("watcher").AddComponent<ClickWatcher>();

        w.Down(100, 200);
        w.Move(150, 260);
        w.Frame(0.02f);            // held still: no drag
        w.Move(170, 700);          // dragged over the other area: still ours
        w.Up(175, 710);

        Assert.Equal(new Vector2(100, 200), Assert.Single(downs).Position);
        Assert.Equal(new[] { new Vector2(150, 260), new Vector2(170, 700) }, drags.Select(d => d.Position));
        // Delta runs from the previous drag, not from the press: (170, 700) less (150, 260). The
        // still frame in between raises no drag and leaves that starting point alone.
        Assert.Equal(new Vector2(20, 440), drags[1].Delta);
        var up = Assert.Single(ups);
        Assert.Equal(new Vector2(175, 710), up.Position);
        Assert.Equal(new Vector2(100, 200), up.PressPosition);
        Assert.Equal(0, other.OnDown.FireCount + other.OnDrag.FireCount + other.OnUp.FireCount);
        // Routing leaves the pointer edges to the behaviours too.
        Assert.True(watcher.DownSeen[0]);
        // The release must let go of the area, or later moves would still be sent to it.
        Assert.Null(w.UI.PressedTouchArea);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_arrives_as_down_then_up()
    {
        var (w, canvas) = UiFixture.Screen();
        var area = UiFixture.At<TouchArea>(canvas, "area", 0, 0, 540, 960);
        var order = new List<string>();
        area.OnDown.AddListener(() => order.Add("down"));
        area.OnDrag.AddListener(() => order.Add("drag"));
        area.OnUp.AddListener(() => order.Add("up"));

        // Queued straight on the input, since w.Down followed by w.Up would spread the two edges
        // over separate frames.
        w.Input.PointerDown(new Vector2(50, 50));
        w.Input.PointerUp(new Vector2(50, 50));
        w.Frame(0.02f);

        Assert.Equal(new[] { "down", "up" }, order);
    }

    [Theory]
    // edges queued before one frame ("d x y" press, "u x y" release), whether the pointer was held before,
    // what the button over 100..200 and the touch area over 300..500 heard
    [InlineData("d 150 150 u 150 150", false, "click")]
    [InlineData("d 150 150 u 160 140 d 150 150 u 150 150", false, "click click")]
    [InlineData("d 150 150 u 350 150", false, "")]                       // slid off the button before letting go
    [InlineData("d 350 150 u 350 150", false, "area-down area-up")]
    [InlineData("u 350 150 d 400 160", true, "area-up area-down")]         // let go and pressed again
    [InlineData("d 150 150 u 150 150 d 350 150", false, "click area-down")]
    public void Every_press_and_release_of_a_frame_reaches_the_interface_in_order_where_it_happened(string edges, bool heldBefore, string heard)
    {
        var (w, canvas) = UiFixture.Screen();
        var b = UiFixture.At<Button>(canvas, "buy", 100, 100, 100, 100);
        var area = UiFixture.At<TouchArea>(canvas, "area", 300, 100, 200, 200);
        var log = new List<string>();
        b.OnClick.AddListener(() => log.Add("click"));
        area.OnDown.AddListener(() => log.Add("area-down"));
        area.OnUp.AddListener(() => log.Add("area-up"));
        // Presses the touch area, and the area-down this logs is cleared below, so that the log
        // holds just what the queued edges cause.
        if (heldBefore) w.Down(350, 150);
        log.Clear();

        var parts = edges.Split(' ');
        // Each edge is three words, kind, x and y, so the loop moves on by three: "d 150 150 u 350
        // 150" becomes a press on the button and a release over the area. The area hears nothing
        // of that release, as the press was not its own.
        for (int i = 0; i < parts.Length; i += 3)
        {
            var at = new Vector2(float.Parse(parts[i + 1]), float.Parse(parts[i + 2]));
            if (parts[i] == "d") w.Input.PointerDown(at);
            else w.Input.PointerUp(at);
        }
        w.Frame(0.02f);

        Assert.Equal(heard, string.Join(" ", log));
        Assert.Equal(0, w.Input.PointerEdgeCount);   // the queue lasts one frame
    }

    /// <summary>
    /// Names what lies above the bottom area, or why it does not count. The two overlap at (150,
    /// 150), where the test presses.
    /// </summary>
    public enum Layering { LaterSibling, HigherSortOrder, InactiveTopLetsThrough, NonTargetTopLetsThrough, TargetImageBlocks, DisabledTopLetsThrough }

    [Theory]
    [InlineData(Layering.LaterSibling, "top")]
    [InlineData(Layering.HigherSortOrder, "top")]
    [InlineData(Layering.InactiveTopLetsThrough, "bottom")]
    [InlineData(Layering.NonTargetTopLetsThrough, "bottom")]
    [InlineData(Layering.DisabledTopLetsThrough, "bottom")]
    [InlineData(Layering.TargetImageBlocks, null)]
    public void The_topmost_element_under_the_pointer_takes_the_press(Layering layering, string expected)
    {
        World w;
        GameObject bottomCanvas, topCanvas;
        if (layering == Layering.HigherSortOrder)
        {
            // The canvas made first sorts above: sort order beats tree and creation order.
            (w, topCanvas) = UiFixture.Screen(sortOrder: 5);
            (_, bottomCanvas) = UiFixture.Screen(sortOrder: 0, world: w);
        }
        else
        {
            (w, bottomCanvas) = UiFixture.Screen();
            // One canvas for both, so the order of siblings decides and sort order plays no part.
            topCanvas = bottomCanvas;
        }
        var pressed = new List<string>();
        if (layering == Layering.HigherSortOrder)
        {
            UiFixture.At<TouchArea>(topCanvas, "top", 0, 0, 300, 300).OnDown.AddListener(() => pressed.Add("top"));
            UiFixture.At<TouchArea>(bottomCanvas, "bottom", 0, 0, 300, 300).OnDown.AddListener(() => pressed.Add("bottom"));
        }
        else
        {
            UiFixture.At<TouchArea>(bottomCanvas, "bottom", 0, 0, 300, 300).OnDown.AddListener(() => pressed.Add("bottom"));
            switch (layering)
            {
                case Layering.LaterSibling:
                    UiFixture.At<TouchArea>(topCanvas, "top", 100, 100, 300, 300).OnDown.AddListener(() => pressed.Add("top"));
                    break;
                case Layering.InactiveTopLetsThrough:
                    var t = UiFixture.At<TouchArea>(topCanvas, "top", 100, 100, 300, 300);
                    t.OnDown.AddListener(() => pressed.Add("top"));
                    t.GameObject.SetActive(false);
                    break;
                case Layering.DisabledTopLetsThrough:
                    var d = UiFixture.At<TouchArea>(topCanvas, "top", 100, 100, 300, 300);
                    d.OnDown.AddListener(() => pressed.Add("top"));
                    // Switches off the component while its object stays active, unlike the
                    // inactive case, where the whole object is off.
                    d.Enabled = false;
                    break;
                case Layering.NonTargetTopLetsThrough:
                    UiFixture.At<Image>(topCanvas, "top", 100, 100, 300, 300).RaycastTarget = false;
                    break;
                case Layering.TargetImageBlocks:
                    // An image has no press to report, so blocking shows as silence: bottom hears
                    // nothing either, and the expected value is null.
                    UiFixture.At<Image>(topCanvas, "top", 100, 100, 300, 300).RaycastTarget = true;
                    break;
            }
        }

        w.Down(150, 150);

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, pressed);
    }

    [Theory]
    [InlineData(150f, 150f, true, 1)]    // released where it was pressed
    [InlineData(190f, 110f, true, 1)]    // moved but still inside
    [InlineData(400f, 150f, true, 0)]    // slid off before letting go
    [InlineData(150f, 150f, false, 0)]   // not interactable
    public void A_button_clicks_only_when_released_inside_and_interactable(float upX, float upY, bool interactable, int clicks)
    {
        var (w, canvas) = UiFixture.Screen();
        var b = UiFixture.At<Button>(canvas, "buy", 100, 100, 100, 100);
        b.Interactable = interactable;

        w.Down(150, 150);
        // A button that is not interactable does not even take the press, so it cannot click
        // later, wherever the release lands.
        Assert.Equal(interactable, b.Pressed);
        // The pointer moves before it is released, so the button has already seen it leave and
        // must still settle on no click.
        w.Move(upX, upY);
        w.Up(upX, upY);

        Assert.Equal(clicks, b.OnClick.FireCount);
        Assert.False(b.Pressed);
    }

    [Fact]
    public void A_button_hit_by_its_punched_size_and_clicked_by_the_helper()
    {
        var (w, canvas) = UiFixture.Screen();
        var b = UiFixture.At<Button>(canvas, "buy", 100, 100, 100, 100);
        b.Transform.LocalScale = new Vector3(2, 2, 1);   // pivot bottom left: now covers 100..300

        // The point (250, 250) is outside the unscaled 100..200, so this hit depends on the scale
        // being counted.
        Assert.Same(b, w.UI.HitTest(new Vector2(250, 250)));
        Assert.True(w.UI.Click(b));
        Assert.Equal(1, b.OnClick.FireCount);

        b.Interactable = false;
        // The helper keeps to the rules of a real tap: it returns false and raises no click for a
        // button that is greyed out or hidden, which is why the count below is still 1.
        Assert.False(w.UI.Click(b));
        b.GameObject.SetActive(false);
        Assert.False(w.UI.Click(b));
        Assert.Equal(1, b.OnClick.FireCount);
    }

    [Fact]
    public void A_touch_area_hidden_while_held_hears_no_drags_but_still_gets_its_release()
    {
        var (w, canvas) = UiFixture.Screen();
        var area = UiFixture.At<TouchArea>(canvas, "area", 0, 0, 540, 960);
        w.Down(10, 10);
        area.GameObject.SetActive(false);
        w.Move(40, 40);
        // The release goes to the area that took the press although it is now hidden, so whatever
        // began on its down can still end.
        w.Up(40, 40);

        Assert.Equal(0, area.OnDrag.FireCount);
        Assert.Equal(1, area.OnUp.FireCount);
    }

    [Fact]
    public void A_button_s_key_presses_it_only_while_a_tap_at_its_centre_would_reach_it()
    {
        var (w, canvas) = UiFixture.Screen();
        var buy = UiFixture.At<Button>(canvas, "buy", 0, 0, 100, 100);
        buy.Keys.Add(Key.Alpha1);
        var off = UiFixture.At<Button>(canvas, "off", 200, 0, 100, 100);
        // Shares its key with buy, so the tap that works buy later is offered to this one too.
        off.Keys.Add(Key.Alpha1);
        off.Interactable = false;
        var (_, over) = UiFixture.Screen(sortOrder: 5, world: w);
        var panel = UiFixture.At<Button>(over, "panel", 0, 0, 540, 960);
        panel.Keys.Add(Key.Enter);
        // The panel's own click closes it, as a start screen's does: the same key press must not reach under it.
        panel.OnClick.AddListener(() => over.SetActive(false));
        // With the same key as the panel, buy would click as well if it were looked at again after
        // the panel has closed itself within that frame.
        buy.Keys.Add(Key.Enter);

        // Two frames per tap: the first carries the press, the second the release, so the next tap
        // starts from a key that is up.
        void Tap(Key k) { w.Input.KeyDown(k); w.Frame(0.02f); w.Input.KeyUp(k); w.Frame(0.02f); }
        Tap(Key.Alpha1);
        Assert.Equal(0, buy.OnClick.FireCount);      // covered by the panel
        Tap(Key.Enter);
        Assert.Equal((1, 0), (panel.OnClick.FireCount, buy.OnClick.FireCount));
        // The panel is gone now, so the same key that did nothing before reaches buy. Alpha2
        // belongs to no button and must add nothing.
        Tap(Key.Alpha1);
        Tap(Key.Alpha2);
        Assert.Equal(1, buy.OnClick.FireCount);
        Assert.Equal(0, off.OnClick.FireCount);      // greyed out: no key works it either

        // A recorded frame put back as it was presses it too.
        w.Input.RestoreKey(Key.Alpha1, true, true, false);
        w.Frame(0.02f);
        Assert.Equal(2, buy.OnClick.FireCount);
    }
}
