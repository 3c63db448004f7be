using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Physics;

/// <summary>A figure of seven jointed bodies standing on a floor, the way a ragdoll is made in content.</summary>
sealed class Figure
{
    public readonly GameObject Root;
    public readonly Rigidbody Pelvis, Chest, Head, ArmL, ArmR, LegL, LegR;
    public readonly List<Rigidbody> Bodies = new();
    public readonly List<BodyJoint> Joints = new();

    public Figure(World w, Vector3 feet)
    {
        Root = w.CreateObject("Ragdoll");
        Root.Transform.Position = feet;
        // Positions are local to the parent, so heights add up: the head's centre is at 0.92 +
        // 0.38 + 0.48 = 1.78 above the feet. A leg's centre is at 0.92 - 0.51 = 0.41, half its
        // height of 0.82, which puts its lower end at the floor.
        Pelvis = Part(w, "Pelvis", Root, new Vector3(0, 0.92f, 0), 3f, o => o.AddComponent<BoxCollider>().Size = new Vector3(0.34f, 0.22f, 0.2f));
        Chest = Part(w, "Chest", Pelvis.GameObject, new Vector3(0, 0.38f, 0), 3f, o => o.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.22f));
        Head = Part(w, "Head", Chest.GameObject, new Vector3(0, 0.48f, 0), 1f, o => o.AddComponent<SphereCollider>().Radius = 0.14f);
        ArmL = Part(w, "ArmL", Chest.GameObject, new Vector3(-0.36f, -0.11f, 0), 1f, Limb(0.07f, 0.62f));
        ArmR = Part(w, "ArmR", Chest.GameObject, new Vector3(0.36f, -0.11f, 0), 1f, Limb(0.07f, 0.62f));
        LegL = Part(w, "LegL", Pelvis.GameObject, new Vector3(-0.13f, -0.51f, 0), 2f, Limb(0.08f, 0.82f));
        LegR = Part(w, "LegR", Pelvis.GameObject, new Vector3(0.13f, -0.51f, 0), 2f, Limb(0.08f, 0.82f));
        // Anchors are offsets from the limb's centre to the joint: a leg's 0.41 is its upper end.
        // The order of these calls fixes the indices in Joints, and a test below takes the head's
        // joint as Joints[1].
        Join(Chest, Pelvis, new Vector3(0, -0.19f, 0), 30f, 20f);
        Join(Head, Chest, new Vector3(0, -0.2f, 0), 40f, 40f);
        Join(ArmL, Chest, new Vector3(0, 0.31f, 0), 80f, 30f);
        Join(ArmR, Chest, new Vector3(0, 0.31f, 0), 80f, 30f);
        Join(LegL, Pelvis, new Vector3(0, 0.41f, 0), 60f, 15f);
        Join(LegR, Pelvis, new Vector3(0, 0.41f, 0), 60f, 15f);
    }

    /// <summary>The town's walker as it falls: boxes and a sphere, its masses, no air drag beyond the default.</summary>
    public static Figure Boxed(World w, Vector3 feet) => new(w, feet, boxed: true);

    Figure(World w, Vector3 feet, bool boxed)
    {
        Root = w.CreateObject("Ragdoll");
        Root.Transform.Position = feet;
        Pelvis = BoxPart(w, "Pelvis", Root, new Vector3(0, 0.92f, 0), 3f, Box(0.46f, 0.24f, 0.28f));
        Chest = BoxPart(w, "Chest", Pelvis.GameObject, new Vector3(0, 0.38f, 0), 3f, Box(0.5f, 0.5f, 0.3f));
        Head = BoxPart(w, "Head", Chest.GameObject, new Vector3(0, 0.48f, 0), 1f, o => o.AddComponent<SphereCollider>().Radius = 0.22f);
        // As the town's templates give it: a sphere rolls with nothing to stop it but its drag.
        Head.AngularDrag = 3f;
        ArmL = BoxPart(w, "ArmL", Chest.GameObject, new Vector3(-0.36f, -0.11f, 0), 1f, Box(0.15f, 0.6f, 0.15f));
        ArmR = BoxPart(w, "ArmR", Chest.GameObject, new Vector3(0.36f, -0.11f, 0), 1f, Box(0.15f, 0.6f, 0.15f));
        LegL = BoxPart(w, "LegL", Pelvis.GameObject, new Vector3(-0.13f, -0.51f, 0), 1.5f, Box(0.19f, 0.8f, 0.21f));
        LegR = BoxPart(w, "LegR", Pelvis.GameObject, new Vector3(0.13f, -0.51f, 0), 1.5f, Box(0.19f, 0.8f, 0.21f));
        Join(Chest, Pelvis, new Vector3(0, -0.2f, 0), 25f, 20f);
        Join(Head, Chest, new Vector3(0, -0.24f, 0), 35f, 40f);
        Join(ArmL, Chest, new Vector3(0, 0.28f, 0), 80f, 30f);
        Join(ArmR, Chest, new Vector3(0, 0.28f, 0), 80f, 30f);
        Join(LegL, Pelvis, new Vector3(0, 0.39f, 0), 50f, 15f);
        Join(LegR, Pelvis, new Vector3(0, 0.39f, 0), 50f, 15f);
    }

    static Action<GameObject> Box(float x, float y, float z) => o => o.AddComponent<BoxCollider>().Size = new Vector3(x, y, z);

    Rigidbody BoxPart(World w, string name, GameObject parent, Vector3 local, float mass, Action<GameObject> shape)
        => Part(w, name, parent, local, mass, shape, airDrag: false);

    /// <summary>How far past its cone the worst joint swings, in degrees (negative while all are inside).</summary>
    public float WorstSwingPastLimit()
    {
        float worst = -180f;
        foreach (var j in Joints) worst = MathF.Max(worst, MathX.Angle(j.Transform.Up, j.ConnectedBody.Transform.Up) - j.SwingLimit);
        return worst;
    }

    /// <summary>
    /// Returns the shaping step rather than doing it, because the object it applies to is made
    /// later, inside Part.
    /// </summary>
    static Action<GameObject> Limb(float r, float h) => o =>
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = r;
        c.Height = h;
    };

    Rigidbody Part(World w, string name, GameObject parent, Vector3 local, float mass, Action<GameObject> shape, bool airDrag = true)
    {
        var o = w.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        shape(o);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        if (airDrag)
        {
            // Jitter's contacts grip little; air drag is what stops a thrown figure within a street's length.
            rb.Drag = 1.2f;
            rb.AngularDrag = 1f;
        }
        Bodies.Add(rb);
        return rb;
    }

    void Join(Rigidbody limb, Rigidbody to, Vector3 anchor, float swing, float twist)
    {
        var j = limb.GameObject.AddComponent<BodyJoint>();
        j.ConnectedBody = to;
        j.Anchor = anchor;
        j.SwingLimit = swing;
        // Twist is symmetric: an argument of 20 allows -20 to 20 degrees.
        j.TwistMin = -twist;
        j.TwistMax = twist;
        Joints.Add(j);
    }

    public static void Floor(World w)
    {
        var ground = w.CreateObject("Ground");
        // The top face lies at y = 0, so a figure's feet position can be given as a point on the
        // floor.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
    }

    public float WorstSeparation()
    {
        float worst = 0f;
        foreach (var j in Joints) worst = MathF.Max(worst, j.Separation);
        return worst;
    }

    public float FastestSpeed()
    {
        float fastest = 0f;
        foreach (var b in Bodies)
        {
            float s = b.Velocity.Length();
            // A NaN would carry through the maximum and fail the caller's bound without saying
            // where it arose; checking here names the body.
            Assert.False(float.IsNaN(s) || float.IsInfinity(s), $"{b.Name} has a broken velocity");
            fastest = MathF.Max(fastest, s);
        }
        return fastest;
    }

    /// <summary>The angle, in degrees, between a limb's long axis and its parent's: how far the joint is bent.</summary>
    public static float Bend(Rigidbody limb, Rigidbody parent) => MathX.Angle(limb.Transform.Up, parent.Transform.Up);
}

public class JointTests
{
    [Fact]
    public void A_figure_thrown_hard_keeps_its_joints_tumbles_and_comes_to_rest_folded_within_its_limits()
    {
        var w = new World();
        Figure.Floor(w);
        var f = new Figure(w, Vector3.Zero);
        Scene.Steps(w, 1);
        Assert.All(f.Joints, j => Assert.True(j.IsHolding));

        // As hard as the fastest character throws: along +x with a lift and a tumble.
        var throwAt = new Vector3(36f, 4f, 0f);
        // All bodies get the same velocity, so the throw itself does not pull the joints apart;
        // the chest's spin starts the tumble.
        foreach (var b in f.Bodies) b.Velocity = throwAt;
        f.Chest.AngularVelocity = new Vector3(0, 0, -8f);

        float worst = 0f, fastest = 0f;
        for (int i = 0; i < 400; i++)   // eight seconds
        {
            // Measured after each step, so a joint that opens briefly on impact counts even if it
            // has closed by the end.
            Scene.Steps(w, 1);
            worst = MathF.Max(worst, f.WorstSeparation());
            fastest = MathF.Max(fastest, f.FastestSpeed());
        }
        Assert.True(worst < 0.15f, $"a joint came apart by {worst:0.000}");
        // The throw's speed is about 36.2, so the bound is about 43.5; the margin leaves room for
        // the tumble and the fall.
        Assert.True(fastest <= throwAt.Length() * 1.2f, $"a body sped up to {fastest:0.0}: the figure exploded");
        Assert.True(f.Pelvis.Transform.Position.X > 5f, "the throw carried it along");
        Assert.True(f.FastestSpeed() < 0.6f, $"still moving at {f.FastestSpeed():0.00} after eight seconds");
        foreach (var b in f.Bodies)
        {
            var p = b.Transform.Position;
            Assert.InRange(p.Y, -0.05f, 1.2f);   // lying on the floor, not sunk through it
            Assert.True(Vector3.Distance(p, f.Pelvis.Transform.Position) < 1.3f, $"{b.Name} strayed from the body");
        }
        // The 30 and 60 are the swing limits given to Join, with 8 degrees of slack for a soft
        // limit. Bend compares long axes, so twist does not count.
        Assert.True(Figure.Bend(f.Chest, f.Pelvis) < 30f + 8f, $"the spine bent {Figure.Bend(f.Chest, f.Pelvis):0} degrees");
        Assert.True(Figure.Bend(f.LegL, f.Pelvis) < 60f + 8f, $"a hip bent {Figure.Bend(f.LegL, f.Pelvis):0} degrees");
    }

    /// <summary>
    /// Parts nest as content nests them, so writing a pelvis's pose carries its chest and legs along in the scene.
    /// Those carried poses are physics' own: fed back into the solver as moves, off by rounding, they kept a heap
    /// from ever lying still and let limbs swing past their cones.
    /// </summary>
    [Fact]
    public void A_thrown_town_figure_comes_to_rest_within_its_limits_and_physics_never_places_its_parts_again()
    {
        var w = new World();
        Figure.Floor(w);
        var f = Figure.Boxed(w, new Vector3(0f, 0.5f, 0f));
        foreach (var b in f.Bodies) b.Velocity = new Vector3(3f, 3f, 0f);
        f.Pelvis.AngularVelocity = new Vector3(0, 0, -6f);
        Scene.Steps(w, 1);
        long placed = w.Physics.BodiesPlacedByCode;
        float tumbling = 0f;
        for (int i = 0; i < 250; i++)   // five seconds
        {
            Scene.Steps(w, 1);
            tumbling = MathF.Max(tumbling, f.WorstSeparation());
        }
        Assert.Equal(placed, w.Physics.BodiesPlacedByCode);
        Assert.True(tumbling < 0.1f, $"a joint came apart by {tumbling:0.000} as it landed");
        Assert.True(f.FastestSpeed() < 0.01f, $"still moving at {f.FastestSpeed():0.000} after five seconds");
        Assert.True(f.WorstSeparation() <= 0.02f, $"a joint lies apart by {f.WorstSeparation():0.000}");
        Assert.True(f.WorstSwingPastLimit() <= 0.5f, $"a joint lies {f.WorstSwingPastLimit():0.00} degrees past its cone");
        Assert.InRange(f.Pelvis.Transform.Position.Y, 0f, 0.5f);

        // A part really moved by code is placed, and stays where it was put.
        var leg = f.LegL;
        var to = leg.Transform.Position + new Vector3(0f, 0.3f, 0f);
        leg.Transform.Position = to;
        Scene.Steps(w, 1);
        Assert.True(w.Physics.BodiesPlacedByCode > placed);
        Assert.True(Vector3.Distance(to, leg.Transform.Position) < 0.1f, "the moved leg went back where it was");
    }

    [Fact]
    public void A_figure_dropped_from_standing_falls_and_settles_with_every_joint_holding()
    {
        var w = new World();
        Figure.Floor(w);
        var f = new Figure(w, Vector3.Zero);
        f.Chest.AngularVelocity = new Vector3(2f, 0, 0);   // a nudge, so it does not balance on its feet
        Scene.Steps(w, 250);
        // The head starts at 1.78, so this height rules out a figure still standing after five
        // seconds.
        Assert.True(f.Head.Transform.Position.Y < 0.6f, "it fell over");
        Assert.True(f.WorstSeparation() < 0.05f);
        Assert.True(f.FastestSpeed() < 0.3f);
    }

    [Fact]
    public void A_heap_of_figures_lands_and_comes_to_rest()
    {
        var w = new World();
        Figure.Floor(w);
        var figures = new List<Figure>();
        for (int i = 0; i < 4; i++) figures.Add(new Figure(w, new Vector3(0.3f * i, 0.6f * i, 0.2f * i)));
        Scene.Steps(w, 1);
        figures[0].Chest.AngularVelocity = new Vector3(2f, 0, 0);
        Scene.Steps(w, 300);
        foreach (var f in figures)
        {
            Assert.True(f.WorstSeparation() < 0.05f);
            Assert.True(f.FastestSpeed() < 0.5f, $"still moving at {f.FastestSpeed():0.00}");
        }
    }

    [Fact]
    public void A_joint_lets_go_with_its_body_and_takes_hold_again_when_the_body_comes_back()
    {
        var w = new World();
        // High up, with no floor and no gravity, so the joints alone hold the figure together.
        var f = new Figure(w, new Vector3(0, 50f, 0));
        foreach (var b in f.Bodies) b.UseGravity = false;
        Scene.Steps(w, 1);
        var head = f.Joints[1];
        Assert.True(head.IsHolding);

        f.Head.GameObject.SetActive(false);
        Scene.Steps(w, 1);
        Assert.False(head.IsHolding);

        f.Head.GameObject.SetActive(true);
        Scene.Steps(w, 1);
        Assert.True(head.IsHolding);

        // The head pulled away and let go: the joint takes it back to the neck.
        f.Head.Velocity = new Vector3(0, 5f, 0);
        // One second at 5 units a second would carry a free head far from the neck.
        Scene.Steps(w, 50);
        Assert.True(head.Separation < 0.05f, $"head {head.Separation:0.000} off the neck");

        GameObject.Destroy(f.Chest.GameObject);   // the chest takes the head and arms with it
        Scene.Steps(w, 2);
        // Four of the six joints have a limb on the destroyed branch: chest, head and both arms.
        Assert.Equal(2, w.Physics.JointCount);   // the legs on the pelvis remain
    }

    [Theory]
    // spin about the world axis -> what the hinge allows
    [InlineData(1f, 0f, true)]    // about its own axis (x): it bends, up to its limit
    [InlineData(0f, 1f, false)]   // across it (z): it holds
    public void A_hinge_bends_about_its_axis_only_and_no_further_than_its_limits(float aboutX, float aboutZ, bool bends)
    {
        var w = new World();
        var thigh = Scene.Body(Scene.Sphere(w, "thigh", new Vector3(0, 5f, 0), 0.2f));
        // The kinematic thigh stays upright, so the shin's angle from world up is the bend of the
        // knee.
        thigh.IsKinematic = true;
        var shin = Scene.Body(Scene.Sphere(w, "shin", new Vector3(0, 4.5f, 0), 0.2f));
        var knee = shin.GameObject.AddComponent<BodyJoint>();
        knee.ConnectedBody = thigh;
        knee.Kind = JointKind.Hinge;
        knee.Anchor = new Vector3(0, 0.5f, 0);
        knee.Axis = Vector3.UnitX;
        knee.TwistMin = 0f;
        knee.TwistMax = 90f;
        Scene.Steps(w, 1);
        float most = 0f;
        for (int i = 0; i < 100; i++)
        {
            // The spin is set anew before each step, so it keeps pressing against the limit.
            // Unhindered, 6 radians a second for two seconds would turn the shin 12 radians, well
            // past 90 degrees.
            shin.AngularVelocity = new Vector3(aboutX, 0, aboutZ) * 6f;
            Scene.Steps(w, 1);
            most = MathF.Max(most, MathX.Angle(shin.Transform.Up, Vector3.UnitY));
        }
        // The lower bound shows that the hinge really swings to its limit, the upper that it stops
        // there. Across the axis, even one free step would turn 0.12 radians, about 6.9 degrees,
        // and break the bound of 6.
        if (bends) Assert.InRange(most, 80f, 90f + 6f);
        else Assert.True(most < 6f, $"bent {most:0} degrees across its axis");
        Assert.True(knee.Separation < 0.05f);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_asked_to()
    {
        foreach (bool collide in new[] { false, true })
        {
            // A new world for each pass also gives a new journal, so contacts from one pass do not
            // show in the other.
            var w = new World();
            var a = Scene.Body(Scene.Sphere(w, "a", Vector3.Zero, 0.5f));
            // Centres 0.6 apart with radii adding up to 1 overlap from the start, so whether a
            // contact is reported depends on CollideConnected alone. The anchor, 0.3 back from b,
            // lies midway between them.
            var b = Scene.Body(Scene.Sphere(w, "b", new Vector3(0.6f, 0, 0), 0.5f));
            Scene.Probe(b.GameObject);
            var j = b.GameObject.AddComponent<BodyJoint>();
            j.ConnectedBody = a;
            j.Anchor = new Vector3(-0.3f, 0, 0);
            j.CollideConnected = collide;
            Scene.Steps(w, 10);
            Assert.Equal(collide, ContactProbe.Journal.Contains("b.CollisionEnter(a)"));
        }
    }
}
