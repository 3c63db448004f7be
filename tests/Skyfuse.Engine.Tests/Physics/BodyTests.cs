/*
 * Checks how a Rigidbody moves: under velocity, gravity, drag and forces, with locked axes, as a
 * kinematic or nested body, and after its object is copied, switched off or removed with its
 * scene. A test makes a World, places objects in it with the Scene helpers, advances time by
 * Scene.Steps or World.Frame, and then compares pose and velocity. Steps are 0.02 s long, so fifty
 * of them make a second and the expected values can be worked out by hand.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Gravity is off unless asked for, so a test sees only the motion it causes itself.
    /// </summary>
    static Rigidbody Ball(World w, Vector3 at, bool gravity = false)
    {
        var o = Scene.Sphere(w, "ball", at, 0.5f);
        return Scene.Body(o, gravity: gravity);
    }

    [Fact]
    public void A_body_flies_at_the_velocity_it_is_given_and_reports_it_back()
    {
        var w = new World();
        var rb = Ball(w, Vector3.Zero);
        // Any drag would slow the body and break the exact comparison of velocities at the end.
        // The positions are compared to two decimals only, since they are summed up over fifty
        // steps.
        rb.Drag = 0f;
        rb.Velocity = new Vector3(3f, 0, -4f);
        Scene.Steps(w, 50);   // one second
        Assert.Equal(3f, rb.Transform.Position.X, 2);
        Assert.Equal(-4f, rb.Transform.Position.Z, 2);
        Assert.Equal(new Vector3(3f, 0, -4f), rb.Velocity);
    }

    /// <summary>A body under one that physics moves is not carried along, whether it moves itself or not, and
    /// whether Jitter holds it (a solid near another solid) or not; a kinematic one follows its parent.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_body_nested_under_a_falling_body_keeps_its_own_place_unless_kinematic(bool kinematic, bool solid)
    {
        var w = new World();
        var parent = Scene.Sphere(w, "parent", Vector3.Zero, 0.5f, trigger: !solid);
        Scene.Body(parent, gravity: true);
        var child = Scene.Sphere(w, "child", Vector3.Zero, 0.5f, trigger: !solid);
        child.Transform.SetParent(parent.Transform, false);
        // Three units to the side keeps the two spheres apart, so a push between them cannot
        // account for the child's place.
        child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var rb = Scene.Body(child, gravity: false);
        rb.IsKinematic = kinematic;
        Scene.Steps(w, 25);
        // The parent started at height 0, so its height is also how far a child that follows it
        // must have come down. Half a second of falling gives about -1.2, well past the limit
        // below.
        float fell = parent.Transform.Position.Y;
        Assert.True(fell < -0.5f, "the parent falls");
        var expected = kinematic ? new Vector3(3f, fell, 0f) : new Vector3(3f, 0f, 0f);
        Assert.True(Vector3.Distance(expected, child.Transform.Position) < 1e-3f, $"the child is at {child.Transform.Position}");
    }

    [Fact]
    public void Bodies_nested_three_deep_each_land_where_they_flew_whatever_order_they_joined_in()
    {
        // The grandchild's body is made first and the root's last, so writing poses back in the order the
        // bodies joined would move a child and then drag it along with its parent.
        var w = new World();
        var root = Scene.Sphere(w, "root", Vector3.Zero);
        var child = Scene.Sphere(w, "child", new Vector3(0, 2f, 0));
        var grandchild = Scene.Sphere(w, "grandchild", new Vector3(0, 4f, 0));
        child.Transform.SetParent(root.Transform, true);
        grandchild.Transform.SetParent(child.Transform, true);
        var flights = new (GameObject Object, Vector3 Velocity)[]
        {
            (grandchild, new Vector3(0, 0, 2f)), (child, new Vector3(1f, 0, 0)), (root, new Vector3(0, 0, -3f)),
        };
        var starts = new Vector3[flights.Length];
        for (int i = 0; i < flights.Length; i++)
        {
            // Read before the steps run, because the expected place is the start plus one second
            // of the body's own velocity. The root, from the origin at (0, 0, -3), must end at (0,
            // 0, -3); a child dragged along would be off by those 3 units, far more than the 0.01
            // allowed.
            starts[i] = flights[i].Object.Transform.Position;
            Scene.Body(flights[i].Object, flights[i].Velocity).Drag = 0f;
        }
        Scene.Steps(w, 50);   // one second
        for (int i = 0; i < flights.Length; i++)
        {
            var at = flights[i].Object.Transform.Position;
            var want = starts[i] + flights[i].Velocity;
            Assert.True(Vector3.Distance(at, want) < 0.01f, $"{flights[i].Object.Name} at {at}, not {want}");
        }
    }

    [Fact]
    public void Gravity_pulls_only_bodies_that_use_it()
    {
        var w = new World();
        var falling = Ball(w, new Vector3(0, 100f, 0), gravity: true);
        var floating = Ball(w, new Vector3(10f, 100f, 0), gravity: false);
        Scene.Steps(w, 50);
        // One second of falling gives about -9.8 in speed and a drop of about 5. The ranges leave
        // room for adding up in steps and for a little drag, while the body without gravity must
        // not move at all.
        Assert.InRange(falling.Velocity.Y, -10.0f, -9.6f);
        Assert.InRange(falling.Transform.Position.Y, 100f - 5.2f, 100f - 4.6f);
        Assert.Equal(100f, floating.Transform.Position.Y);
    }

    [Fact]
    public void Locked_axes_hold_until_released_and_then_the_body_falls()
    {
        var w = new World();
        var rb = Ball(w, Vector3.Zero, gravity: true);
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(5f, 0, 0);
        rb.AngularVelocity = new Vector3(0, 3f, 0);
        // Half a second at speed 5 covers about 2.5 on the free X axis. Height and rotation are
        // compared exactly, as a locked axis may not drift even slightly, despite gravity and the
        // spin given above.
        Scene.Steps(w, 25);
        Assert.Equal(0f, rb.Transform.Position.Y);
        Assert.True(rb.Transform.Position.X > 2f);
        Assert.Equal(Quaternion.Identity, rb.Transform.Rotation);

        // Another half second, now free to fall, takes the body about 1.2 down, which is past the
        // -1 asked for.
        rb.Constraints = RigidbodyConstraints.None;   // death: locks released
        Scene.Steps(w, 25);
        Assert.True(rb.Transform.Position.Y < -1f);
    }

    [Fact]
    public void A_kinematic_body_ignores_velocity_and_forces_and_stops_when_made_kinematic()
    {
        var w = new World();
        var rb = Ball(w, Vector3.Zero, gravity: true);
        rb.Velocity = new Vector3(10f, 0, 0);
        // Lets the body get moving first, so that making it kinematic has a real motion to stop.
        w.Frame(0.02f);
        rb.IsKinematic = true;
        var parked = rb.Transform.Position;
        // Both this and the impulse must be discarded, not stored up: the body would otherwise
        // leave its place once it is dynamic again below.
        rb.Velocity = new Vector3(10f, 0, 0);
        rb.AddForce(new Vector3(0, 1000f, 0), ForceMode.Impulse);
        Scene.Steps(w, 10);
        Assert.Equal(parked, rb.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;   // made dynamic again it starts at rest
        // Gravity was on from the start and would pull the body away from its parked place, hiding
        // whether it starts at rest.
        rb.UseGravity = false;
        Scene.Steps(w, 10);
        Assert.Equal(parked, rb.Transform.Position);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² over one step
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s on 2 kg, at once
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_the_right_amount(ForceMode mode, float expected)
    {
        var w = new World();
        var rb = Ball(w, Vector3.Zero);
        rb.Mass = 2f;
        w.Frame(0.02f);
        rb.AddForce(new Vector3(10f, 0, 0), mode);
        // The velocity is read after a step because the first two modes act over time: 10 / 2 *
        // 0.02 = 0.1 for a force, and 10 * 0.02 = 0.2 for an acceleration.
        w.Frame(0.02f);
        Assert.Equal(expected, rb.Velocity.X, 3);
        w.Frame(0.02f);
        Assert.Equal(expected, rb.Velocity.X, 3);   // a force acts for one step only
    }

    [Fact]
    public void An_impulse_shows_in_the_velocity_at_once()
    {
        var w = new World();
        var rb = Ball(w, Vector3.Zero);
        rb.AddForce(new Vector3(0, 0, 4f), ForceMode.Impulse);
        // No frame has run since the impulse. The mass is left at its default, and 4 in gives 4
        // out only if that is 1.
        Assert.Equal(4f, rb.Velocity.Z);
    }

    [Fact]
    public void Drag_slows_a_coasting_body()
    {
        var w = new World();
        var rb = Ball(w, Vector3.Zero);
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10f, 0, 0);
        Scene.Steps(w, 50);
        // Losing 2% in each of fifty steps leaves 10 * 0.98^50, about 3.64, and smooth decay
        // leaves about 3.68; the range admits both ways of working it out.
        Assert.InRange(rb.Velocity.X, 3.3f, 4.0f);   // about e^-1 of the start after a second
    }

    [Fact]
    public void A_transform_moved_by_code_moves_the_body_and_the_body_carries_on_from_there()
    {
        var w = new World();
        var rb = Ball(w, Vector3.Zero);
        rb.Velocity = new Vector3(1f, 0, 0);
        Scene.Steps(w, 5);
        rb.Transform.Position = new Vector3(50f, 0, 0);
        rb.Transform.Rotation = MathX.Euler(new Vector3(0, 90f, 0));
        w.Frame(0.02f);
        // The 50 set by code plus one step at speed 1, so the move must neither be undone by the
        // body's old pose nor cost it its velocity.
        Assert.Equal(50.02f, rb.Transform.Position.X, 3);
        Assert.Equal(90f, rb.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Settings_made_on_a_template_or_an_inactive_object_take_effect_when_it_runs()
    {
        var w = new World();
        var template = World.CreateTemplate("shot");
        var rb = template.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = 3f;
        rb.Velocity = new Vector3(1f, 0, 0);
        // Velocity and impulse are given to a template here, where they must be accepted without
        // an error even though no body is running yet.
        rb.AddForce(Vector3.One, ForceMode.Impulse);
        rb.Constraints = RigidbodyConstraints.FreezePositionZ;
        template.AddComponent<SphereCollider>().Radius = 0.2f;

        var copy = GameObject.Instantiate(template, new Vector3(0, 5f, 0), Quaternion.Identity);
        var crb = copy.GetComponent<Rigidbody>();
        Assert.Equal(3f, crb.Mass);
        copy.SetActive(false);
        crb.Velocity = new Vector3(2f, 0, 3f);   // set while off
        crb.UseGravity = true;
        copy.SetActive(true);
        // Set again because a body that is switched on starts at rest, as the next test shows. Ten
        // steps at speed 2 cover about 0.4 in X, while Z stays 0 despite its speed of 3, since the
        // lock was copied from the template.
        crb.Velocity = new Vector3(2f, 0, 3f);
        Scene.Steps(w, 10);
        Assert.True(copy.Transform.Position.X > 0.3f);
        Assert.Equal(0f, copy.Transform.Position.Z);
        // Gravity was turned on while the object was inactive, and the fall shows that the setting
        // was kept.
        Assert.True(copy.Transform.Position.Y < 5f);
    }

    [Fact]
    public void A_body_switched_off_and_on_again_starts_at_rest()
    {
        var w = new World();
        var rb = Ball(w, Vector3.Zero);
        rb.Velocity = new Vector3(5f, 0, 0);
        Scene.Steps(w, 2);
        rb.GameObject.SetActive(false);
        // No step runs between off and on, so the loss of speed comes from the switch itself.
        rb.GameObject.SetActive(true);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Scale_grows_the_shape()
    {
        var w = new World();
        var o = Scene.Sphere(w, "big", Vector3.Zero, 0.5f);
        o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // The radius of 0.5 doubled reaches 1, so a probe at 0.95 hits; at scale one the surface
        // is at 0.5 and it misses. No frame runs in between, so the query must see a new scale at
        // once. The full name is needed because Physics alone would mean this test's own
        // namespace.
        Assert.Single(global::Skyfuse.Engine.Physics.OverlapSphere(new Vector3(0.95f, 0, 0), 0.01f));
        o.Transform.LocalScale = Vector3.One;
        Assert.Empty(global::Skyfuse.Engine.Physics.OverlapSphere(new Vector3(0.95f, 0, 0), 0.01f));
    }

    [Fact]
    public void Loading_another_scene_drops_every_body_and_collider()
    {
        var scenes = new CodeScenes()
            .Add("one", w => { Scene.Body(Scene.Sphere(w, "a", Vector3.Zero)); })
            .Add("two", w => { });
        var world = new World(new WorldOptions { Scenes = scenes });
        world.LoadSceneNow(0);
        world.Frame(0.02f);
        Assert.Equal(1, world.Physics.BodyCount);
        world.LoadSceneNow(1);
        // Checked before another frame runs: the load itself has to remove the bodies and
        // colliders.
        Assert.Equal(0, world.Physics.BodyCount);
        Assert.Equal(0, world.Physics.ColliderCount);
        Assert.Empty(global::Skyfuse.Engine.Physics.OverlapSphere(Vector3.Zero, 5f));
        // One more frame on the emptied world must run without an exception, which a leftover
        // reference to a removed body could cause.
        world.Frame(0.02f);
    }
}
