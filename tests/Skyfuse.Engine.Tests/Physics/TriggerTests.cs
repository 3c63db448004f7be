/*
 * Checks which trigger callbacks a world delivers, to which objects and in what order, as
 * colliders begin, keep and stop overlapping. A test builds a world, places spheres through Scene,
 * puts probes on the objects whose callbacks matter, runs frames of 0.02 and compares
 * ContactProbe.Journal with the lines it expects. A line reads receiver.Callback(other), and an
 * object without a probe leaves none, so a missing probe narrows what a test can see. Changes() is
 * read instead of Journal where the stays between an enter and an exit do not matter.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this runs before every one;
    /// without it the static journal would still hold the lines of an earlier test.
    /// </summary>
    public TriggerTests() => ContactProbe.Reset();

    [Fact]
    public void Both_sides_hear_enter_stay_and_exit_with_the_collider_on_the_other_side()
    {
        var w = new World();
        var zone = Scene.Sphere(w, "zone", Vector3.Zero, 1f, trigger: true);
        Scene.Probe(zone);
        var ball = Scene.Sphere(w, "ball", new Vector3(-3f, 0, 0), 0.5f);
        Scene.Body(ball, new Vector3(10f, 0, 0));   // 0.2 per step: in at step 8, out at step 23
        Scene.Probe(ball);

        // The radii add up to 1.5. After 7 steps the ball is at x = -1.6, still clear; the eighth
        // brings it to -1.4 and raises the enter.
        Scene.Steps(w, 7);
        Assert.Empty(ContactProbe.Journal);
        w.Frame(0.02f);
        Assert.Equal(new[] { "zone.TriggerEnter(ball)", "ball.TriggerEnter(zone)" }, ContactProbe.Journal);

        ContactProbe.Journal.Clear();
        w.Frame(0.02f);
        Assert.Equal(new[] { "zone.TriggerStay(ball)", "ball.TriggerStay(zone)" }, ContactProbe.Journal);

        // Steps 10 to 29 of the run. The ball is still inside up to step 22 (x = 1.4), so stays
        // come before the exit, and Changes() compares without them. It ends near x = 2.8, which
        // also shows that the zone did not hold it back.
        Scene.Steps(w, 20);
        Assert.Equal(new[] { "zone.TriggerExit(ball)", "ball.TriggerExit(zone)" }, ContactProbe.Changes());
        Assert.True(ball.Transform.Position.X > 1.5f);
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_the_child_and_to_the_body_object()
    {
        var w = new World();
        var zone = Scene.Sphere(w, "zone", Vector3.Zero, 1f, trigger: true);
        Scene.Probe(zone);
        var ship = w.CreateObject("ship");
        ship.Transform.Position = new Vector3(0, 0, -5f);
        Scene.Body(ship, new Vector3(0, 0, 5f));
        Scene.Probe(ship);
        var hull = Scene.Sphere(w, "hull", Vector3.Zero, 0.5f);
        // With false the hull keeps its local placement instead of its world one; the next line
        // then sets that placement, so the hull starts at z = -3 in the world.
        hull.Transform.SetParent(ship.Transform, false);
        hull.Transform.LocalPosition = new Vector3(0, 0, 2f);   // the hull leads the ship by 2
        Scene.Probe(hull);

        // At 0.1 per step the hull covers those 1.5 units in 15 steps and is at the zone's centre
        // after 30, so no exit falls within the run.
        Scene.Steps(w, 30);   // the hull reaches the zone after 1.5 units: ship at z = -3.5
        var enters = ContactProbe.Journal.Where(s => s.Contains("Enter")).ToList();
        Assert.Equal(new[] { "zone.TriggerEnter(hull)", "hull.TriggerEnter(zone)", "ship.TriggerEnter(zone)" }, enters);
        // The collider has no body of its own, so it must be carried by the ship's: the distance
        // in the world and the local offset both have to stay 2 while the ship moves.
        Assert.Equal(2f, hull.Transform.Position.Z - ship.Transform.Position.Z, 3);
        Assert.Equal(2f, hull.Transform.LocalPosition.Z, 4);
    }

    [Fact]
    public void Kinematic_bodies_raise_triggers_too_and_follow_their_transform()
    {
        var w = new World();
        var zone = Scene.Sphere(w, "zone", Vector3.Zero, 1f, trigger: true);
        Scene.Probe(zone);
        var bullet = Scene.Sphere(w, "bullet", new Vector3(5f, 0, 0), 0.2f);
        var rb = Scene.Body(bullet);
        rb.IsKinematic = true;
        // If this velocity counted, the bullet would move 2 per step and be at x = 1 after the
        // second, within the 1.2 at which it touches the zone. Both the position and the empty
        // journal below would then fail.
        rb.Velocity = new Vector3(-100f, 0, 0);   // no effect on a kinematic body

        Scene.Steps(w, 3);
        Assert.Equal(new Vector3(5f, 0, 0), bullet.Transform.Position);
        Assert.Empty(ContactProbe.Journal);

        bullet.Transform.Position = new Vector3(0.5f, 0, 0);   // parked inside by code
        w.Frame(0.02f);
        Assert.Equal(new[] { "zone.TriggerEnter(bullet)" }, ContactProbe.Journal);
    }

    [Fact]
    public void Within_one_step_enters_come_before_stays_and_stays_before_exits()
    {
        // Each zone reaches the small spheres up to 0.7 from its centre, so the mover at x = 0 is
        // in a alone and at x = 2 in b alone, while the sitter rests in c throughout. The first
        // frame uses up the enters of a and c, which are cleared so that the second frame holds
        // one callback of each kind.
        var w = new World();
        var zoneA = Scene.Sphere(w, "a", Vector3.Zero, 0.6f, trigger: true);
        var zoneB = Scene.Sphere(w, "b", new Vector3(2f, 0, 0), 0.6f, trigger: true);
        var zoneC = Scene.Sphere(w, "c", new Vector3(1f, 5f, 0), 0.6f, trigger: true);
        foreach (var z in new[] { zoneA, zoneB, zoneC }) Scene.Probe(z);
        var mover = Scene.Sphere(w, "mover", Vector3.Zero, 0.1f);
        var rbMover = Scene.Body(mover);
        var sitter = Scene.Sphere(w, "sitter", new Vector3(1f, 5f, 0), 0.1f);
        Scene.Body(sitter);
        w.Frame(0.02f);
        ContactProbe.Journal.Clear();

        mover.Transform.Position = new Vector3(2f, 0, 0);   // leaves a and enters b in the same step
        w.Frame(0.02f);
        // The zones were made in the order a, b, c, but the lines come as b, c, a: the kind of
        // callback decides the order, not the age of the zone.
        Assert.Equal(new[] { "b.TriggerEnter(mover)", "c.TriggerStay(sitter)", "a.TriggerExit(mover)" }, ContactProbe.Journal);
    }

    [Fact]
    public void Pairs_on_layers_that_do_not_collide_get_no_callbacks()
    {
        var layers = new Layers();
        layers.SetCollide(8, 9, false);
        var w = new World(new WorldOptions { Layers = layers });
        var zone = Scene.Sphere(w, "zone", Vector3.Zero, 1f, trigger: true, layer: 8);
        Scene.Probe(zone);
        // Ghost and ball both overlap the zone, on opposite sides and 1.2 apart, so they do not
        // touch each other. They differ to the zone by layer alone, which makes the ball the
        // control for the ghost's silence.
        var ghost = Scene.Sphere(w, "ghost", new Vector3(0, 0.6f, 0), 0.3f, layer: 9);
        Scene.Body(ghost);
        var ball = Scene.Sphere(w, "ball", new Vector3(0, -0.6f, 0), 0.3f, layer: 10);
        Scene.Body(ball);

        Scene.Steps(w, 2);
        Assert.Equal(new[] { "zone.TriggerEnter(ball)" }, ContactProbe.Changes());

        // The ball stays where it is, so the exit has to come from the layer change itself, and it
        // must arrive with the next step.
        ball.Layer = 9;   // now it no longer meets the zone either
        w.Frame(0.02f);
        Assert.Equal(new[] { "zone.TriggerEnter(ball)", "zone.TriggerExit(ball)" }, ContactProbe.Changes());
    }

    /// <summary>A solid collider that moves looks only on layers that hold a trigger, so which layers do must follow
    /// a trigger that changes its layer or stops being a trigger and starts again.</summary>
    [Fact]
    public void A_solid_mover_keeps_meeting_a_trigger_that_changes_layer_and_meets_it_again_once_it_is_a_trigger_again()
    {
        var w = new World();
        var zone = Scene.Sphere(w, "zone", Vector3.Zero, 2f, trigger: true, layer: 8);
        Scene.Probe(zone);
        var mover = Scene.Sphere(w, "mover", new Vector3(0.5f, 0, 0), 0.3f, layer: 9);
        Scene.Body(mover).IsKinematic = true;
        Scene.Sphere(w, "rock", new Vector3(50f, 0, 0), 0.5f);   // another solid, so the mover is Jitter's
        // Nudges the mover before each frame so that it counts as moving in every step. The 12
        // steps add up to 0.012, far too little to leave a zone of radius 2, so the enters and
        // exits below come from the changes made to the zone.
        void Steps(int n)
        {
            for (int i = 0; i < n; i++) { mover.Transform.Position += new Vector3(0.001f, 0, 0); w.Frame(0.02f); }
        }
        Steps(3);
        zone.Layer = 10;
        Steps(3);
        // One enter after six steps: the pair outlives the zone's change of layer, with no exit
        // and second enter in between.
        Assert.Equal(new[] { "zone.TriggerEnter(mover)" }, ContactProbe.Changes());
        zone.GetComponent<SphereCollider>().IsTrigger = false;
        // Frames have to run while the zone is solid, or the switch off and on would pass between
        // two steps and there would be no exit to see.
        Steps(3);
        zone.GetComponent<SphereCollider>().IsTrigger = true;
        Steps(3);
        Assert.Equal(new[] { "zone.TriggerEnter(mover)", "zone.TriggerExit(mover)", "zone.TriggerEnter(mover)" }, ContactProbe.Changes());
    }

    [Fact]
    public void Static_colliders_never_trigger_each_other()
    {
        var w = new World();
        // Neither sphere gets a body, yet they share a centre and both carry probes, so a callback
        // to either side would show up in the journal.
        Scene.Probe(Scene.Sphere(w, "zone", Vector3.Zero, 1f, trigger: true));
        Scene.Probe(Scene.Sphere(w, "rock", Vector3.Zero, 1f));
        Scene.Steps(w, 3);
        Assert.Empty(ContactProbe.Journal);
    }

    [Fact]
    public void Switching_a_collider_off_ends_its_pairs_and_on_again_starts_them()
    {
        var w = new World();
        var zone = Scene.Sphere(w, "zone", Vector3.Zero, 1f, trigger: true);
        var ball = Scene.Sphere(w, "ball", Vector3.Zero, 0.5f);
        Scene.Body(ball);
        Scene.Probe(ball);
        w.Frame(0.02f);

        zone.GetComponent<SphereCollider>().Enabled = false;
        w.Frame(0.02f);
        // The global:: prefix is needed because plain Physics means the enclosing test namespace
        // here.
        Assert.DoesNotContain(global::Skyfuse.Engine.Physics.OverlapSphere(Vector3.Zero, 0.1f, LayerMask.Everything), c => c.Name == "zone");
        zone.GetComponent<SphereCollider>().Enabled = true;
        // Asked before the next frame: a collider switched on again must be found by queries at
        // once, while its enter waits for the step that follows.
        Assert.Contains(global::Skyfuse.Engine.Physics.OverlapSphere(Vector3.Zero, 0.1f, LayerMask.Everything), c => c.Name == "zone");
        w.Frame(0.02f);

        Assert.Equal(new[] { "ball.TriggerEnter(zone)", "ball.TriggerExit(zone)", "ball.TriggerEnter(zone)" }, ContactProbe.Changes());
    }

    [Theory]
    [InlineData(false)]   // switched off
    [InlineData(true)]    // destroyed
    public void The_side_that_goes_away_is_told_nothing_and_the_side_that_stays_gets_its_exit(bool destroy)
    {
        var w = new World();
        var zone = Scene.Sphere(w, "zone", Vector3.Zero, 1f, trigger: true);
        Scene.Probe(zone);
        var ball = Scene.Sphere(w, "ball", Vector3.Zero, 0.5f);
        Scene.Body(ball);
        Scene.Probe(ball);
        w.Frame(0.02f);

        // Both ways of going away must give the same lines. The ball has a probe too, so an exit
        // sent to it would be noticed, and the second step would show an exit sent twice.
        if (destroy) GameObject.Destroy(ball); else ball.SetActive(false);
        Scene.Steps(w, 2);
        Assert.Equal(new[] { "zone.TriggerEnter(ball)", "ball.TriggerEnter(zone)", "zone.TriggerExit(ball)" }, ContactProbe.Changes());
    }

    [Fact]
    public void A_callback_that_switches_off_another_receiver_stops_its_callbacks_without_breaking_the_rest()
    {
        var w = new World();
        var zone = Scene.Sphere(w, "zone", Vector3.Zero, 1f, trigger: true);
        var first = Scene.Sphere(w, "first", Vector3.Zero, 0.2f);
        Scene.Body(first);
        Scene.Probe(first);
        var second = Scene.Sphere(w, "second", new Vector3(0.5f, 0, 0), 0.2f);
        Scene.Body(second);
        Scene.Probe(second);
        var third = Scene.Sphere(w, "third", new Vector3(-0.5f, 0, 0), 0.2f);
        Scene.Body(third);
        Scene.Probe(third);
        var probe = Scene.Probe(zone);
        // Runs while the callbacks of the first step are still being handed out, with the enters
        // of second and third yet to come. The three balls are at least 0.5 apart and their radii
        // add up to 0.4, so they have no pairs among themselves.
        probe.OnEnter = (_, other) =>
        {
            if (other.Name != "first") return;
            second.SetActive(false);
            GameObject.Destroy(third);
        };

        w.Frame(0.02f);
        Assert.Equal(new[]
        {
            "zone.TriggerEnter(first)", "first.TriggerEnter(zone)",
            "zone.TriggerEnter(second)",   // the zone is still there; the second ball no longer is
            "zone.TriggerEnter(third)",
        }, ContactProbe.Journal);

        ContactProbe.Journal.Clear();
        w.Frame(0.02f);
        // The zone was told that second and third entered, so it is owed an exit for each, though
        // one is switched off and the other destroyed.
        Assert.Equal(new[] { "zone.TriggerStay(first)", "first.TriggerStay(zone)", "zone.TriggerExit(second)", "zone.TriggerExit(third)" }, ContactProbe.Journal);
    }

    [Fact]
    public void A_body_turned_by_code_swings_its_child_collider_into_a_trigger()
    {
        var w = new World();
        var zone = Scene.Sphere(w, "zone", new Vector3(3f, 0, 0), 0.5f, trigger: true);
        Scene.Probe(zone);
        var turret = w.CreateObject("turret");
        Scene.Body(turret).IsKinematic = true;
        var barrel = w.CreateObject("barrel");
        barrel.Transform.SetParent(turret.Transform, false);
        // The barrel starts at (0, 0, 3), about 4.2 from the zone. The quarter turn brings it to
        // (3, 0, 0), the zone's centre, although the body's own position never changes.
        barrel.Transform.LocalPosition = new Vector3(0, 0, 3f);
        barrel.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        Scene.Steps(w, 2);
        Assert.Empty(ContactProbe.Journal);

        turret.Transform.Rotation = MathX.Euler(new Vector3(0, 90f, 0));   // the barrel now points along +x
        w.Frame(0.02f);
        Assert.Equal(new[] { "zone.TriggerEnter(barrel)" }, ContactProbe.Journal);
    }

    [Fact]
    public void Triggers_on_two_bodies_meet_each_other()
    {
        var w = new World();
        var a = Scene.Sphere(w, "a", new Vector3(-2f, 0, 0), 0.5f, trigger: true);
        Scene.Body(a, new Vector3(5f, 0, 0));
        Scene.Probe(a);
        var b = Scene.Sphere(w, "b", new Vector3(2f, 0, 0), 0.5f, trigger: true);
        Scene.Body(b, new Vector3(-5f, 0, 0));
        Scene.Probe(b);
        // Each moves 0.1 per step, so the gap of 4 closes by 0.2. They overlap once it is under 1,
        // at about step 16, and part again at about step 26. After 40 steps a is near x = 2; had
        // they pushed each other it would have been stopped around -0.5.
        Scene.Steps(w, 40);
        Assert.Equal(new[] { "a.TriggerEnter(b)", "b.TriggerEnter(a)", "a.TriggerExit(b)", "b.TriggerExit(a)" }, ContactProbe.Changes());
        Assert.True(a.Transform.Position.X > 1.5f, "triggers do not push each other");
    }
}
