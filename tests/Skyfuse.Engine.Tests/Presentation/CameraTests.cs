/*
 * Checks the path from virtual cameras to what counts as visible: CameraBrain picks a live
 * VirtualCamera and drives the real camera's transform, and renderers are then tested against that
 * camera's view. NewRig and Vcam build the scene for the brain tests, while the visibility tests
 * set up a bare camera and renderers by hand. Changes to rigs, targets or renderers take effect in
 * the following World.Frame or World.Run, so each test alternates between changing something and
 * advancing time. The last test covers a camera shake, which offsets the transform and has to
 * restore it.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Presentation;

public class CameraTests
{
    /// <summary>
    /// Bundles what one brain test needs. Plane is an empty object's transform that serves as a
    /// follow target for the tests that want one.
    /// </summary>
    sealed class Rig
    {
        public World World;
        public Camera Camera;
        public CameraBrain Brain;
        public Transform Plane;
    }

    /// <summary>
    /// A blend time of 0 makes the brain cut, so a test can check the camera's position after a
    /// single frame. Tests about blending pass a time of their own.
    /// </summary>
    static Rig NewRig(float blend = 0f)
    {
        var w = new World();
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        var brain = cam.AddComponent<CameraBrain>();
        brain.BlendTime = blend;
        var plane = w.CreateObject("plane").Transform;
        return new Rig { World = w, Camera = c, Brain = brain, Plane = plane };
    }

    /// <summary>
    /// Without a follow target the rig stands at fixedPosition looking straight down, which makes
    /// its position the mark by which a test recognises it. Damping of 0 lets a following rig keep
    /// up without lag.
    /// </summary>
    static VirtualCamera Vcam(Rig r, string name, int priority, Vector3 fixedPosition, float damping = 0f, Transform follow = null)
    {
        var o = r.World.CreateObject(name);
        o.Transform.Position = fixedPosition;
        var v = o.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.Damping = damping;
        v.Follow = follow;
        v.FixedAngles = new Vector3(90, 0, 0);
        return v;
    }

    /// <summary>
    /// Compares by distance, because positions that went through blending or damping carry rounding
    /// errors.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void The_brain_shows_the_live_rig_of_highest_priority_as_rigs_switch_and_priorities_change()
    {
        var r = NewRig();
        var low = Vcam(r, "low", 10, new Vector3(1, 50, 0));
        var high = Vcam(r, "high", 20, new Vector3(2, 50, 0));

        r.World.Frame(0.02f);
        Assert.Same(high, r.Brain.Live);
        Near(new Vector3(2, 50, 0), r.Camera.Transform.Position);

        high.GameObject.SetActive(false);
        r.World.Frame(0.02f);
        Assert.Same(low, r.Brain.Live);
        Near(new Vector3(1, 50, 0), r.Camera.Transform.Position);

        // The higher rig is back, but the other one now has 40 against its 20. Coming back on is
        // thus not enough to take over; priority decides before recency does.
        high.GameObject.SetActive(true);
        low.Priority = 40;                         // the boss camera takes over by priority
        r.World.Frame(0.02f);
        Assert.Same(low, r.Brain.Live);

        // Disabling the component must take the rig out of the running just as switching off its
        // whole object did above.
        low.Enabled = false;
        r.World.Frame(0.02f);
        Assert.Same(high, r.Brain.Live);
    }

    [Fact]
    public void Equal_priorities_go_to_the_rig_that_went_live_last()
    {
        var r = NewRig();
        var a = Vcam(r, "a", 10, new Vector3(1, 0, 0));
        var b = Vcam(r, "b", 10, new Vector3(2, 0, 0));
        r.World.Frame(0.02f);
        Assert.Same(b, r.Brain.Live);

        // Off and on again without a frame in between: the switch itself has to renew the rig's
        // place in the order, since the brain had no chance to see it gone.
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        r.World.Frame(0.02f);
        Assert.Same(a, r.Brain.Live);
    }

    [Fact]
    public void A_blend_eases_from_the_old_view_and_ends_exactly_on_the_new_rig()
    {
        var r = NewRig(blend: 1f);
        var follow = Vcam(r, "follow", 10, new Vector3(0, 50, 0));
        var boss = Vcam(r, "boss", 5, new Vector3(100, 50, 0));
        r.World.Frame(0.02f);
        Near(new Vector3(0, 50, 0), r.Camera.Transform.Position);   // the first rig is a cut, not a blend

        // Raising the priority starts a blend of 1 s. Halfway through, an eased curve should be
        // near x = 50, and the wide range leaves the exact easing open.
        boss.Priority = 40;
        r.World.Run(0.5f);
        var mid = r.Camera.Transform.Position;
        Assert.True(r.Brain.IsBlending);
        Assert.InRange(mid.X, 30f, 70f);

        // 1.1 s have now passed, more than the blend takes, so the camera must sit on the new rig,
        // checked with a tighter tolerance than usual.
        r.World.Run(0.6f);
        Assert.False(r.Brain.IsBlending);
        Near(new Vector3(100, 50, 0), r.Camera.Transform.Position, 1e-4f);
    }

    [Fact]
    public void A_rig_follows_with_damping_and_stays_where_it_was_once_its_target_is_cleared()
    {
        var r = NewRig();
        var v = Vcam(r, "follow", 10, Vector3.Zero, damping: 0.5f, follow: r.Plane);
        // The camera should end up at the target plus this offset, turned towards the target, even
        // though Vcam also gave the rig fixed angles pointing straight down.
        v.FollowOffset = new Vector3(0, 30, -20);

        r.World.Frame(0.02f);
        Near(new Vector3(0, 30, -20), r.Camera.Transform.Position);   // snaps on first use
        Assert.Equal(0f, MathX.Angle(r.Camera.Transform.Forward, -v.FollowOffset), 2);   // looks at the plane

        r.Plane.Position = new Vector3(10, 0, 0);
        // The target jumped 10 units and the run lasts as long as the damping time, so about 10 x
        // 0.99 = 9.9 should be covered.
        r.World.Run(0.5f);
        // After Damping seconds only a hundredth of the way is left.
        Assert.InRange(r.Camera.Transform.Position.X, 9.8f, 9.95f);

        v.Follow = null;                       // the follow camera at a loss
        var held = r.Camera.Transform.Position;
        var heldRot = r.Camera.Transform.Rotation;
        // Moving the old target far away shows that the rig has really let go: any remaining link
        // would drag the camera towards x = 200.
        r.Plane.Position = new Vector3(200, -50, 0);
        r.World.Run(1f);
        Near(held, r.Camera.Transform.Position);
        Assert.True(Quaternion.Dot(heldRot, r.Camera.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void A_follow_target_that_is_destroyed_leaves_the_rig_in_place()
    {
        var r = NewRig();
        var v = Vcam(r, "follow", 10, Vector3.Zero, follow: r.Plane);
        r.Plane.Position = new Vector3(5, 0, 5);
        r.World.Frame(0.02f);
        var held = r.Camera.Transform.Position;

        // Follow is not cleared by the test here, so the rig has to cope with a target that was
        // destroyed while still assigned.
        GameObject.Destroy(r.Plane.GameObject);
        r.World.Run(0.2f);
        Near(held, r.Camera.Transform.Position);
    }

    // Camera at the origin looking along +z, 60 degrees vertical, the 540 x 960 portrait aspect:
    // at 10 units away the view reaches 5.77 up and 3.25 to each side.
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]       // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]     // behind
    [InlineData(100f, 0f, 10f, 1f, false)]    // far off to the side
    [InlineData(4f, 0f, 10f, 1f, true)]       // centre outside, sphere reaching in
    [InlineData(5f, 0f, 10f, 1f, false)]      // just out
    [InlineData(5f, 0f, 10f, 2f, true)]       // the same spot at twice the scale
    [InlineData(0f, 5f, 10f, 1f, true)]       // as far up is well inside: the portrait view is taller than wide
    [InlineData(0f, 0f, 2000f, 1f, false)]    // beyond the far plane
    public void A_renderer_is_seen_when_its_bounding_sphere_meets_the_main_cameras_view(float x, float y, float z, float scale, bool seen)
    {
        // The side planes lean, so distances to them are shorter than the sideways gap. At x = 4
        // the centre is 0.75 beyond the edge but about 0.72 from the plane; at x = 5 it is about
        // 1.67. A sphere of the default radius reaches the first but not the second, and at twice
        // the scale it reaches both.
        var w = new World();
        var cam = w.CreateObject("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        var o = w.CreateObject("enemy");
        o.Transform.Position = new Vector3(x, y, z);
        o.Transform.LocalScale = new Vector3(scale);
        var rd = o.AddComponent<MeshRenderer>();

        w.Frame(0.02f);

        Assert.Equal(seen, rd.IsVisible);
    }

    [Fact]
    public void What_the_host_draws_after_a_frame_is_seen_from_where_the_camera_ends_it()
    {
        // A scene swapped in at the end of a frame is seen in that frame: the host draws right after it.
        MeshRenderer rd = null;
        // The builders run when their scene is loaded, so rd stays null until the second scene has
        // been built.
        var scenes = new CodeScenes()
            .Add("first", w => w.CreateObject("cam").AddComponent<Camera>())
            .Add("second", w =>
            {
                w.CreateObject("cam").AddComponent<Camera>();
                var o = w.CreateObject("enemy");
                o.Transform.Position = new Vector3(0, 0, 10);
                rd = o.AddComponent<MeshRenderer>();
            });
        var world = new World(new WorldOptions { Scenes = scenes });
        world.LoadSceneNow(0);
        world.Frame(0.02f);
        // This requests the switch and the next frame carries it out. Visibility therefore has to
        // be worked out for the new scene's camera and objects within that same frame, or rd would
        // still count as unseen.
        SceneManager.LoadScene(1);
        world.Frame(0.02f);
        Assert.Equal("second", world.ActiveSceneName);
        Assert.True(rd.IsVisible);
        Assert.True(world.Render.View.Contains(new Vector3(0, 0, 10), 1f));
    }

    [Fact]
    public void Nothing_is_seen_without_a_camera_or_while_switched_off_and_a_wider_window_sees_more()
    {
        var w = new World();
        var o = w.CreateObject("enemy");
        o.Transform.Position = new Vector3(5, 0, 10);
        var rd = o.AddComponent<MeshRenderer>();
        w.Frame(0.02f);
        Assert.False(rd.IsVisible);

        w.CreateObject("cam").AddComponent<Camera>();   // untagged: the first camera serves
        // The canvas size sets the aspect of the view. A square canvas widens the reach at 10
        // units from 3.25 to 5.77 on each side, which takes in the enemy at x = 5.
        w.UI.SetCanvasSize(960, 960);
        w.Frame(0.02f);
        Assert.True(rd.IsVisible);

        rd.Enabled = false;
        w.Frame(0.02f);
        Assert.False(rd.IsVisible);
    }

    [Fact]
    public void A_radius_the_model_catalogue_registered_replaces_the_renderers_own()
    {
        var w = new World();
        w.CreateObject("cam").AddComponent<Camera>();
        var o = w.CreateObject("boss");
        // At x = 6 the centre lies about 2.6 outside the side plane: too far for the default
        // radius, well within the 4 that is registered below.
        o.Transform.Position = new Vector3(6, 0, 10);
        var rd = o.AddComponent<MeshRenderer>();
        rd.Model = "visibility_test_wide_model";
        w.Frame(0.02f);
        Assert.False(rd.IsVisible);

        w.Render.SetModelRadius("visibility_test_wide_model", 4f);
        w.Frame(0.02f);
        Assert.True(rd.IsVisible);
        Assert.Equal(4f, rd.WorldBoundsRadius);
    }

    [Fact]
    public void A_camera_shake_moves_the_view_and_leaves_it_exactly_where_it_was()
    {
        var w = new World();
        var cam = w.CreateObject("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(3, 40, -7);
        // The hook belongs to no object here; the reaction has to find the main camera by itself.
        var hook = new FeedbackHook(new ShakeCameraReaction { Amplitude = 0.5f, Duration = 0.2f });

        hook.Fire();
        w.Frame(0.02f);
        Assert.NotEqual(new Vector3(3, 40, -7), cam.Transform.Position);
        // The bound is the length of two perpendicular offsets of 0.5 each, about 0.71.
        Assert.True(Vector3.Distance(new Vector3(3, 40, -7), cam.Transform.Position) <= 0.5f * MathF.Sqrt(2) + 1e-4f);

        w.Run(0.3f);
        // Compared without tolerance on purpose: a shake that added and subtracted offsets could
        // leave a small rounding drift, and this would catch it.
        Assert.Equal(new Vector3(3, 40, -7), cam.Transform.Position);
    }
}
