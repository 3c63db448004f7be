/*
 * Runs small worlds and reads ContactProbe's journal to check which contacts are reported, to
 * whom, and under whose name. Each test builds its ground and bodies, attaches probes before
 * stepping, then steps and inspects the journal; the tests that expect no contact want it empty.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Physics;

public class CollisionTests
{
    public CollisionTests() => ContactProbe.Reset();

    static GameObject Ground(World w, int layer = 0)
    {
        var g = w.CreateObject("ground");
        g.Layer = layer;
        // The box is 1 high, so centring it at -0.5 puts its top face at y = 0.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        Scene.Probe(g);
        return g;
    }

    [Fact]
    public void A_falling_body_lands_and_each_side_is_told_the_other_body_object()
    {
        var w = new World();
        Ground(w);
        var crate = w.CreateObject("crate");
        crate.Transform.Position = new Vector3(0, 2f, 0);
        Scene.Body(crate, gravity: true);
        Scene.Probe(crate);
        var shell = w.CreateObject("shell");   // the collider lives on a child of the body
        shell.Transform.SetParent(crate.Transform, false);
        shell.AddComponent<BoxCollider>();
        Scene.Probe(shell);

        Scene.Steps(w, 100);
        var enters = ContactProbe.Journal.Where(s => s.Contains("CollisionEnter")).Distinct().ToList();
        // The order of first reports is compared too; Distinct only folds repeats from bounces.
        // The ground is told of the crate, which owns the body, although the shell's collider may
        // be the one touching.
        Assert.Equal(new[] { "ground.CollisionEnter(crate)", "shell.CollisionEnter(ground)", "crate.CollisionEnter(ground)" }, enters);
        Assert.Contains("ground.CollisionStay(crate)", ContactProbe.Journal);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);   // resting on the ground
        // Entries do not record their receiver, so they are picked by the other object: this one
        // was received by the crate or its shell.
        var toCrate = ContactProbe.Collisions.First(c => c.GameObject.Name == "ground");
        Assert.True(toCrate.Normal.Y > 0.9f, $"the crate is pushed up, normal {toCrate.Normal}");
        Assert.Null(toCrate.Rigidbody);
        var toGround = ContactProbe.Collisions.First(c => c.GameObject.Name == "crate");
        Assert.Equal("shell", toGround.Collider.Name);
        Assert.NotNull(toGround.Rigidbody);
    }

    [Fact]
    public void Layers_that_do_not_collide_let_a_body_fall_through()
    {
        var layers = new Layers();
        layers.SetCollide(3, 4, false);
        var w = new World(new WorldOptions { Layers = layers });
        Ground(w, layer: 3);
        var ball = Scene.Sphere(w, "ball", new Vector3(0, 1f, 0), 0.5f, layer: 4);
        Scene.Body(ball, gravity: true);
        Scene.Probe(ball);

        Scene.Steps(w, 50);
        Assert.Empty(ContactProbe.Journal);
        // A ball that landed would rest near 0.5; below -2 it has passed the slab's underside at
        // -1.
        Assert.True(ball.Transform.Position.Y < -2f);
    }

    [Fact]
    public void A_kinematic_body_over_static_ground_is_not_a_collision()
    {
        var w = new World();
        Ground(w);
        // The sphere reaches down to -0.3, so it does overlap the ground and the empty journal is
        // not owed to a gap.
        var plate = Scene.Sphere(w, "plate", new Vector3(0, 0.2f, 0), 0.5f);
        Scene.Body(plate).IsKinematic = true;
        Scene.Probe(plate);
        Scene.Steps(w, 3);
        Assert.Empty(ContactProbe.Journal);
    }
}
