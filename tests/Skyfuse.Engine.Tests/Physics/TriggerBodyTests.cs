/*
 * Checks how bodies move and report contacts when Jitter does not carry them, and when they pass
 * in and out of it. JitterBodyCount shows which side holds the bodies: it stays at 0 for trigger
 * bodies and for a solid body with no other solid in the world. Contacts are read from
 * ContactProbe, whose journal is shared by the tests, so the constructor empties it first. Changes
 * gives the journal without its TriggerStay entries, while Journal keeps them. Scene.Steps runs
 * steps of 0.02 s, from which the expected positions follow.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;
using Q = Skyfuse.Engine.Physics;

namespace Skyfuse.Engine.Tests.Physics;

/// <summary>Bodies whose colliders are all triggers are moved by the engine itself, not by Jitter.</summary>
public class TriggerBodyTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so each one starts with
    /// an empty journal.
    /// </summary>
    public TriggerBodyTests() => ContactProbe.Reset();

    static Rigidbody Body(World w, string name, Vector3 at, bool trigger, bool gravity)
    {
        var o = Scene.Sphere(w, name, at, 0.5f, trigger);
        return Scene.Body(o, gravity: gravity);
    }

    /// <summary>
    /// "fly" matches no condition in the test: it is the plain case, with a starting velocity and
    /// nothing else.
    /// </summary>
    public static TheoryData<string> Motions => new() { "fly", "fall", "drag", "spin", "locked" };

    /// <summary>
    /// Runs a solid and a trigger body side by side, 100 apart so that they cannot meet, and
    /// compares them after one second. "locked" has gravity on but Y frozen, so both must hold
    /// their height while still drifting along x and z.
    /// </summary>
    [Theory]
    [MemberData(nameof(Motions))]
    public void A_trigger_body_moves_as_a_solid_one_would(string motion)
    {
        var w = new World();
        Scene.Sphere(w, "far rock", new Vector3(0, -1000f, 0));   // another solid, so Jitter moves the solid body
        var solid = Body(w, "solid", new Vector3(0, 50, 0), trigger: false, gravity: motion is "fall" or "locked");
        var ghost = Body(w, "ghost", new Vector3(100, 50, 0), trigger: true, gravity: motion is "fall" or "locked");
        foreach (var rb in new[] { solid, ghost })
        {
            rb.Velocity = new Vector3(3f, 0, -2f);
            if (motion == "drag") rb.Drag = 1f;
            if (motion == "spin") rb.AngularVelocity = new Vector3(0, 2f, 0);
            if (motion == "locked") rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        }
        Scene.Steps(w, 50);
        // Only the solid is counted, which proves the ghost was moved by the other path; without
        // this the comparison could be Jitter against itself.
        Assert.Equal(1, w.Physics.JitterBodyCount);
        var offset = new Vector3(100, 0, 0);
        Assert.True(Vector3.Distance(solid.Transform.Position + offset, ghost.Transform.Position) < 0.05f,
            $"{solid.Transform.Position} against {ghost.Transform.Position}");
        // Jitter's first step leaves gravity out of the velocity it reports; one step of gravity apart is the same fall.
        Assert.True(Vector3.Distance(solid.Velocity, ghost.Velocity) < 0.2f, $"{solid.Velocity} against {ghost.Velocity}");
        // A quaternion and its negative describe the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(solid.Transform.Rotation, ghost.Transform.Rotation)) > 0.999f);
    }

    [Fact]
    public void A_body_whose_collider_turns_solid_joins_jitter_and_leaves_it_when_it_turns_back()
    {
        var w = new World();
        // Without a second solid in the world, the body would stay out of Jitter even after
        // turning solid.
        Scene.Sphere(w, "far rock", new Vector3(0, -1000f, 0));
        var rb = Body(w, "b", Vector3.Zero, trigger: true, gravity: false);
        rb.Velocity = new Vector3(1f, 0, 0);
        Scene.Steps(w, 2);
        Assert.Equal(0, w.Physics.JitterBodyCount);
        rb.GetComponent<SphereCollider>().IsTrigger = false;
        Scene.Steps(w, 2);
        Assert.Equal(1, w.Physics.JitterBodyCount);
        rb.GetComponent<SphereCollider>().IsTrigger = true;
        Scene.Steps(w, 1);
        Assert.Equal(0, w.Physics.JitterBodyCount);
        // 2 + 2 + 1 steps at speed 1 give 0.1, so neither the move into Jitter nor the move out
        // may lose a step or any speed.
        Assert.Equal(5 * 0.02f, rb.Transform.Position.X, 3);   // it kept its speed all along
    }

    [Fact]
    public void A_solid_body_with_no_other_solid_to_meet_stays_out_of_jitter_until_one_comes()
    {
        var w = new World();
        var rb = Body(w, "plane", Vector3.Zero, trigger: false, gravity: false);
        Scene.Probe(rb.GameObject);
        rb.Velocity = new Vector3(5f, 0, 0);
        Scene.Steps(w, 2);
        Assert.Equal(0, w.Physics.JitterBodyCount);
        // The plane is at 0.2 by now, and the two spheres of radius 0.5 meet when it reaches 0.5.
        // Unhindered, ten more steps would take it to 1.2, so ending below 1.1 shows that the wall
        // held it.
        var wall = Scene.Sphere(w, "wall", new Vector3(1.5f, 0, 0), 0.5f);
        Scene.Steps(w, 10);
        Assert.Equal(1, w.Physics.JitterBodyCount);
        Assert.Contains("plane.CollisionEnter(wall)", ContactProbe.Journal);
        Assert.True(rb.Transform.Position.X < 1.1f, $"went through the wall to {rb.Transform.Position}");
        // With the wall gone the plane is the only solid again, so it must leave Jitter.
        GameObject.Destroy(wall);
        Scene.Steps(w, 2);
        Assert.Equal(0, w.Physics.JitterBodyCount);
    }

    [Fact]
    public void A_fast_trigger_crosses_a_thin_trigger_and_both_hear_it()
    {
        var w = new World();
        var wall = w.CreateObject("wall");
        wall.Transform.Position = new Vector3(5f, 0, 0);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.05f, 4f, 4f);
        box.IsTrigger = true;
        Scene.Probe(wall);
        var shot = Scene.Sphere(w, "shot", Vector3.Zero, 0.1f, trigger: true);
        Scene.Probe(shot);
        var rb = Scene.Body(shot);
        // Lets wall and shot exist for a frame while the shot is still at rest, so the steps that
        // follow start from x = 0.
        w.Frame(0.02f);
        rb.Velocity = new Vector3(200f, 0, 0);   // 4 units a step: from 4 to 8 jumps the wall at 5
        // The shot stands at 4, 8 and 12 after these steps. The two touch only within 0.125 of x =
        // 5, so no end position overlaps, and both enter and exit must come from the path between
        // positions.
        Scene.Steps(w, 3);
        Assert.Equal(new[] { "wall.TriggerEnter(shot)", "shot.TriggerEnter(wall)", "wall.TriggerExit(shot)", "shot.TriggerExit(wall)" },
            ContactProbe.Changes());
    }

    [Fact]
    public void Queries_see_trigger_bodies_where_code_and_steps_put_them()
    {
        var w = new World();
        var rb = Body(w, "b", Vector3.Zero, trigger: true, gravity: false);
        rb.Velocity = new Vector3(0, 0, 10f);
        Scene.Steps(w, 10);   // at z = 2
        Assert.Single(Q.OverlapSphere(new Vector3(0, 0, 2f), 0.1f));
        Assert.Empty(Q.OverlapSphere(Vector3.Zero, 0.1f));
        rb.Transform.Position = new Vector3(40f, 0, 0);   // far, into another cube of the grid
        // No step runs after the position is set, so the queries and the raycast must follow the
        // transform directly.
        Assert.Single(Q.OverlapSphere(new Vector3(40f, 0, 0), 0.1f));
        Assert.Empty(Q.OverlapSphere(new Vector3(0, 0, 2f), 0.1f));
        Assert.True(Q.Raycast(new Vector3(40f, 10f, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 3);
    }

    /// <summary>
    /// The centres are 0.5 apart and the radii add up to 1.5, so the spheres overlap throughout.
    /// Only the layer pair 3 and 4 is barred from colliding, and moving the mover to layer 4 and
    /// back is what ends and restarts the contact. Only the zone carries a probe, so each event
    /// appears once.
    /// </summary>
    [Fact]
    public void A_layer_changed_while_touching_ends_the_pair_and_changing_back_starts_it()
    {
        var w = new World();
        w.Layers.SetCollide(3, 4, false);
        var zone = Scene.Sphere(w, "zone", Vector3.Zero, 1f, trigger: true, layer: 3);
        Scene.Probe(zone);
        var mover = Scene.Sphere(w, "mover", new Vector3(0.5f, 0, 0), 0.5f, trigger: true);
        Scene.Body(mover);   // at rest: only the layer changes
        Scene.Steps(w, 2);
        mover.Layer = 4;
        Scene.Steps(w, 2);
        mover.Layer = 0;
        Scene.Steps(w, 2);
        Assert.Equal(new[] { "zone.TriggerEnter(mover)", "zone.TriggerExit(mover)", "zone.TriggerEnter(mover)" }, ContactProbe.Changes());
    }

    [Fact]
    public void A_body_switched_off_mid_contact_ends_it_and_a_resting_pair_stays_without_moving()
    {
        var w = new World();
        var zone = Scene.Sphere(w, "zone", Vector3.Zero, 1f, trigger: true);
        Scene.Probe(zone);
        var mover = Scene.Sphere(w, "mover", new Vector3(0.5f, 0, 0), 0.5f, trigger: true);
        Scene.Body(mover);
        Scene.Steps(w, 3);
        // One entry per step, though nothing moves: an enter, then a stay for each later step.
        Assert.Equal(new[] { "zone.TriggerEnter(mover)", "zone.TriggerStay(mover)", "zone.TriggerStay(mover)" }, ContactProbe.Journal);
        mover.GetComponent<SphereCollider>().Enabled = false;
        // Each switch needs a step of its own; turned off and on within one step, the collider
        // would leave no step in which the contact is missing.
        Scene.Steps(w, 1);
        mover.GetComponent<SphereCollider>().Enabled = true;
        Scene.Steps(w, 1);
        mover.SetActive(false);
        Scene.Steps(w, 1);
        Assert.Equal(new[] { "zone.TriggerEnter(mover)", "zone.TriggerExit(mover)", "zone.TriggerEnter(mover)", "zone.TriggerExit(mover)" },
            ContactProbe.Changes());
    }

    [Theory]
    [InlineData(0.5f)]   // small cubes of the grid
    [InlineData(6f)]     // large cubes
    [InlineData(60f)]    // wider than any cube
    public void Triggers_of_any_size_are_met_and_found(float radius)
    {
        var w = new World();
        var zone = Scene.Sphere(w, "zone", new Vector3(0, 0, 0), radius, trigger: true);
        Scene.Probe(zone);
        var shot = Scene.Sphere(w, "shot", new Vector3(-radius - 10f, 0, 0), 0.2f, trigger: true);
        var rb = Scene.Body(shot);
        rb.Velocity = new Vector3(100f, 0, 0);
        // The shot covers 2 units a step and starts 10 short of the zone's edge. For radius 6 this
        // gives 19 steps, from -16 to 22, well clear of the far side, so the exit is always
        // reached.
        int steps = (int)MathF.Ceiling((2f * radius + 25f) / 2f);
        bool seenInside = false;
        for (int i = 0; i < steps; i++)
        {
            w.Frame(0.02f);
            // Counts the zone and the shot itself, hence 2. For radius 0.5 the bound is negative
            // and the query never runs, which is why seenInside is expected only for the larger
            // zones.
            if (MathF.Abs(shot.Transform.Position.X) < radius - 1f)
                seenInside |= Q.OverlapSphere(shot.Transform.Position, 0.1f).Length == 2;
        }
        Assert.Equal(new[] { "zone.TriggerEnter(shot)", "zone.TriggerExit(shot)" }, ContactProbe.Changes());
        Assert.Equal(radius > 1f, seenInside);
        zone.GetComponent<SphereCollider>().Radius = radius * 3f;   // grows into another kind of cube
        // The probe at 2.5 times the old radius lies outside the old sphere and inside the new
        // one, and no step runs between the change and the query.
        Assert.Single(Q.OverlapSphere(new Vector3(radius * 2.5f, 0, 0), 0.1f));
    }
}
