/*
 * Checks three scene behaviours, a spinner, a timed self-destroyer and a camera-facing billboard,
 * by running them in a simulated world. Each test builds its objects inside World.Build, then
 * advances time by hand with World.Frame, so results depend on the frame lengths passed in and not
 * on a real clock. Rotations are compared as angles with a small tolerance, since stepping in
 * floats accumulates rounding.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class SceneBehaviourTests
{
    /// <summary>
    /// The component is created and configured inside one Build call, so its fields are set before
    /// the first frame runs its start.
    /// </summary>
    static T Make<T>(World w, string name = "Thing", Action<T> setup = null) where T : Behaviour, new()
    {
        T c = null;
        w.Build(() =>
        {
            c = new GameObject(name).AddComponent<T>();
            setup?.Invoke(c);
        });
        return c;
    }

    /// <summary>
    /// Gives degrees from 0 to 180. Abs makes q and -q, which are the same rotation, count as
    /// equal; the clamp stops rounding just above 1 from turning Acos into NaN.
    /// </summary>
    static float AngleBetween(Quaternion a, Quaternion b)
        => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathX.Rad2Deg;

    [Theory]
    [InlineData(false, true, false, 0f, 90f, 0f)]
    [InlineData(true, false, false, 90f, 0f, 0f)]
    [InlineData(false, false, false, 0f, 0f, 0f)]
    public void A_spinner_turns_about_its_chosen_axes_at_its_rate_whatever_the_frame_rate(bool x, bool y, bool z, float ex, float ey, float ez)
    {
        foreach (float frame in new[] { 0.02f, 0.005f })
        {
            var w = new World();
            // At 90 degrees a second, 50 frames of 1.8 degrees or 200 of 0.45 both add up to 90.
            var r = Make<RotateObject>(w, setup: c => c.Set("X", x).Set("Y", y).Set("Z", z).Set("speed", 90f));
            // The first frame runs the start and then the first spin.
            for (int i = 0; i < MathF.Round(1f / frame); i++) w.Frame(frame);
            Assert.True(AngleBetween(MathX.Euler(ex, ey, ez), r.Transform.Rotation) < 0.5f, $"at {frame}s frames");
        }
    }

    [Fact]
    public void A_spinner_with_two_axes_spins_about_both_at_once_in_its_own_frame()
    {
        var w = new World();
        var r = Make<RotateObject>(w, setup: c => c.Set("X", true).Set("Z", true).Set("speed", 50f));
        w.Frame(0.02f);
        // One frame: one degree about each, applied about the object's own axes (z, then x, then y).
        Assert.True(AngleBetween(MathX.Euler(1f, 0f, 1f), r.Transform.Rotation) < 1e-3f);
        w.Frame(0.02f);
        // Turns about x and z do not commute, so two steps of (1, 0, 1) differ slightly from a
        // single Euler(2, 0, 2).
        var expected = Quaternion.Concatenate(MathX.Euler(1f, 0f, 1f), MathX.Euler(1f, 0f, 1f));
        Assert.True(AngleBetween(expected, r.Transform.Rotation) < 1e-3f);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 101)]
    public void A_self_destroying_object_is_gone_after_its_delay(int delay, int framesAlive)
    {
        var w = new World();
        var d = Make<DestroyObj>(w, setup: c => c.Set("delay", delay));
        var o = d.GameObject;
        // For a delay of 2 this runs 100 frames, 2 seconds in all, and frame 101 below removes the
        // object; for 0 the loop is skipped and the first frame does.
        for (int i = 1; i < framesAlive; i++)
        {
            w.Frame(0.02f);
            Assert.True(o.Exists(), $"still there after frame {i}");
        }
        w.Frame(0.02f);
        Assert.False(o.Exists());
        Assert.DoesNotContain(o, w.Objects);
    }

    [Fact]
    public void A_billboard_keeps_facing_the_main_camera_while_its_parent_moves_and_turns()
    {
        var w = new World();
        BillBoard b = null;
        GameObject parent = null;
        w.Build(() =>
        {
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 30, -20);
            parent = new GameObject("Carrier");
            var child = new GameObject("Popup");
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector3(0, 2, 0);
            b = child.AddComponent<BillBoard>();
        });
        w.Frame(0.02f);
        for (int i = 0; i < 5; i++)
        {
            parent.Transform.Position += new Vector3(3, 0, 4);
            parent.Transform.Rotate(new Vector3(0, 37, 0));
            w.Frame(0.02f);
            // Repeats the camera position set in the build step, so the two must change together.
            var toCam = new Vector3(0, 30, -20) - b.Transform.Position;
            Assert.True(MathX.Angle(b.Transform.Forward, toCam) < 0.1f);
        }
    }
}
