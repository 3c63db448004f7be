/*
 * Feeds presses, drags and releases to the on-screen stick and checks its vector, its ring and its
 * knob. The first two tests go through the world's input in a full level, with a step after each
 * event so that it is handled before the asserts. The last calls the stick's handlers directly in
 * a bare world that has no plane to boost.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class JoystickTests
{
    static readonly Vector2 Press = new(200, 300);

    /// <summary>
    /// The stick is the drag divided by the radius, cut to length 1, and the knob offset is the
    /// stick times its own length times the radius: (30, -40) gives (0.3, -0.4) with length 0.5, so
    /// the knob moves (15, -20).
    /// </summary>
    [Theory]
    // finger offset (the radius is the ring's 200 high / 2 = 100), expected stick, expected knob offset
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(50f, 0f, 0.5f, 0f, 25f, 0f)]
    [InlineData(0f, 100f, 0f, 1f, 0f, 100f)]
    [InlineData(-300f, 400f, -0.6f, 0.8f, -60f, 80f)]
    [InlineData(30f, -40f, 0.3f, -0.4f, 15f, -20f)]
    public void A_drag_gives_a_direction_up_to_length_one_and_the_knob_trails_the_finger_to_the_rim(
        float dx, float dy, float sx, float sy, float kx, float ky)
    {
        var l = TestLevel.Started();
        Assert.Equal(100f, l.Joystick.Radius);
        var input = l.World.Input;
        input.PointerDown(Press);
        l.Step();
        Assert.True(l.Knob.ActiveSelf && l.Ring.ActiveSelf);
        Assert.Equal(Press, new Vector2(l.Ring.Transform.Position.X, l.Ring.Transform.Position.Y));
        input.PointerMove(Press + new Vector2(dx, dy));
        l.Step();
        var v = l.Joystick.JoystickVec;
        Assert.Equal(sx, v.X, 4);
        Assert.Equal(sy, v.Y, 4);
        var knob = l.Knob.Transform.Position;
        Assert.Equal(Press.X + kx, knob.X, 3);
        Assert.Equal(Press.Y + ky, knob.Y, 3);
        Assert.Equal(0f, knob.Z);
    }

    [Fact]
    public void A_release_asks_for_a_boost_clears_the_stick_and_hides_it_even_after_a_mere_tap()
    {
        var l = TestLevel.Started();
        var input = l.World.Input;
        input.PointerDown(Press);
        l.Step();
        input.PointerUp(Press);
        l.Step();
        // The boost shows as one barrel roll, though the finger never moved.
        Assert.Equal(1, l.ActiveModel.doABarrelRollFeel.FireCount);
        Assert.Equal(Vector2.Zero, l.Joystick.JoystickVec);
        Assert.False(l.Knob.ActiveSelf);
        Assert.False(l.Ring.ActiveSelf);
    }

    [Fact]
    public void Without_a_player_plane_a_release_still_clears_and_hides_the_stick()
    {
        var world = new World();
        GameObject knob = null, ring = null;
        Joystick_Inputs stick = null;
        world.Build(() =>
        {
            knob = new GameObject("Knob");
            ring = new GameObject("Ring");
            ring.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 100);
            var o = new GameObject("Joystick") { Tag = "Joystick" };
            stick = o.AddComponent<Joystick_Inputs>().Set("radiusJoystick", 1f);
            stick.Joystick = knob;
            stick.JoystickBG = ring;
        });
        world.Frame(TestLevel.Dt);
        stick.PointerDown();
        stick.Drag(new PointerEventData { Position = new Vector2(40, 0) });
        // The ring is 100 high and the radius setting 1, which makes the radius 100, so a drag of
        // 40 reads as 0.4.
        Assert.Equal(0.4f, stick.JoystickVec.X, 4);
        stick.PointerUp();
        Assert.Equal(Vector2.Zero, stick.JoystickVec);
        Assert.False(knob.ActiveSelf);
        Assert.False(ring.ActiveSelf);
    }
}
