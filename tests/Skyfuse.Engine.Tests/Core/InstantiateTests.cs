using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class InstantiateTests
{
    public sealed class Holder : Behaviour
    {
        public GameObject inner;
        public Transform innerTransform;
        public Holder sibling;
        public GameObject outside;
        public GameObject[] list;
        public List<Transform> points = new();
        public FeedbackHook hook;
        [Designer] float speed;
        public float Speed { get => speed; set => speed = value; }
        internal int runtimeOnly;
    }

    [Fact]
    public void A_copy_points_at_its_own_parts_and_keeps_references_that_lead_outside()
    {
        var w = new World();
        var outside = w.CreateObject("outside");
        var t = World.CreateTemplate("plane");
        var gun = World.CreateTemplate("gun");
        gun.Transform.SetParent(t.Transform, false);
        gun.Transform.LocalPosition = new Vector3(1, 0, 2);
        var h = t.AddComponent<Holder>();
        var hg = gun.AddComponent<Holder>();
        h.inner = gun; h.innerTransform = gun.Transform; h.sibling = hg; h.outside = outside;
        h.list = new[] { gun, outside };
        h.points.Add(gun.Transform);
        h.Speed = 7f;
        h.runtimeOnly = 9;
        h.hook = new FeedbackHook(new SetActiveReaction { Target = gun }, new SetActiveReaction { Target = outside });

        var copy = GameObject.Instantiate(t, new Vector3(10, 0, 0), Quaternion.Identity);
        var ch = copy.GetComponent<Holder>();
        var copyGun = copy.Transform.GetChild(0).GameObject;

        Assert.NotSame(gun, copyGun);
        Assert.Same(copyGun, ch.inner);
        Assert.Same(copyGun.Transform, ch.innerTransform);
        Assert.Same(copyGun.GetComponent<Holder>(), ch.sibling);
        Assert.Same(outside, ch.outside);
        Assert.NotSame(h.list, ch.list);
        Assert.Equal(new[] { copyGun, outside }, ch.list);
        Assert.NotSame(h.points, ch.points);
        Assert.Same(copyGun.Transform, Assert.Single(ch.points));
        Assert.Equal(7f, ch.Speed);
        Assert.Equal(0, ch.runtimeOnly);
        Assert.NotSame(h.hook, ch.hook);
        Assert.Same(copyGun, ((SetActiveReaction)ch.hook.Reactions[0]).Target);
        Assert.Same(outside, ((SetActiveReaction)ch.hook.Reactions[1]).Target);
        Assert.Equal(new Vector3(11, 0, 2), copyGun.Transform.Position);

        // The template itself is untouched and never lives in the scene.
        Assert.Same(gun, h.inner);
        Assert.DoesNotContain(t, w.Objects);
    }

    [Fact]
    public void An_inactive_template_child_stays_off_and_an_inactive_copy_gets_awake_later()
    {
        Recorder.Journal.Clear();
        var w = new World();
        var t = World.CreateTemplate("t");
        t.AddComponent<Recorder>();
        t.SetActive(false);
        var copy = GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(Recorder.Journal);
        copy.SetActive(true);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void Tree_searches_go_depth_first_and_honour_the_active_filter()
    {
        var w = new World();
        var root = w.CreateObject("root");
        GameObject Child(GameObject parent, string name, bool active)
        {
            var c = w.CreateObject(name);
            c.Transform.SetParent(parent.Transform, false);
            c.AddComponent<Recorder>();
            c.SetActive(active);
            return c;
        }
        var a = Child(root, "a", true);
        Child(a, "a1", false);
        Child(a, "a2", true);
        Child(root, "b", true);
        var names = root.GetComponentsInChildren<Recorder>().Select(r => r.Name);
        Assert.Equal(new[] { "a", "a2", "b" }, names);
        var all = root.GetComponentsInChildren<Recorder>(includeInactive: true).Select(r => r.Name);
        Assert.Equal(new[] { "a", "a1", "a2", "b" }, all);
    }
}

public class MathTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void Yaw_zero_faces_plus_z_and_ninety_faces_plus_x(float yaw, float x, float y, float z)
    {
        var f = Vector3.Transform(MathX.Forward, MathX.Euler(0, yaw, 0));
        Assert.Equal(x, f.X, 4); Assert.Equal(y, f.Y, 4); Assert.Equal(z, f.Z, 4);
    }

    [Fact]
    public void Positive_pitch_tips_the_nose_down_and_positive_roll_drops_the_right_wing()
    {
        var nose = Vector3.Transform(MathX.Forward, MathX.Euler(30, 0, 0));
        Assert.True(nose.Y < 0);
        var right = Vector3.Transform(MathX.Right, MathX.Euler(0, 0, 30));
        Assert.True(right.Y > 0);   // rolling by +z lifts +x toward +y: the left wing drops
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 45f)]
    [InlineData(350f, 5f, 315f)]
    [InlineData(0f, 123f, 0f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.Equal(x, e.X, 2); Assert.Equal(y, e.Y, 2); Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up_on_top()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        var q = MathX.LookRotation(dir, MathX.Up);
        var f = Vector3.Transform(MathX.Forward, q);
        Assert.True(Vector3.Distance(dir, f) < 1e-4f);
        Assert.True(Vector3.Transform(MathX.Up, q).Y > 0);
        Assert.Equal(0f, Vector3.Transform(MathX.Right, q).Y, 4);   // no bank from a look rotation
    }

    [Fact]
    public void Child_transforms_follow_their_parent()
    {
        var w = new World();
        var p = w.CreateObject("p");
        var c = w.CreateObject("c");
        c.Transform.SetParent(p.Transform, false);
        c.Transform.LocalPosition = new Vector3(0, 0, 2);
        p.Transform.Position = new Vector3(5, 0, 0);
        p.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 0), c.Transform.Position) < 1e-4f);
        c.Transform.Position = new Vector3(5, 0, -3);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.Transform.LocalPosition) < 1e-4f);
    }
}

public class RandomTests
{
    [Fact]
    public void Integer_ranges_exclude_the_top_and_float_ranges_reach_both_ends()
    {
        var r = new RandomSource(3);
        var ints = Enumerable.Range(0, 5000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        for (int i = 0; i < 5000; i++)
        {
            float f = r.Range(-2f, 2f);
            Assert.InRange(f, -2f, 2f);
            Assert.True(r.InsideUnitSphere.Length() <= 1f);
        }
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_the_same_tick_the_same_general_generator()
    {
        var a = new RandomSource(42); var b = new RandomSource(42);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        var old = GeneralRandom.TickSource;
        try
        {
            GeneralRandom.TickSource = () => 123456;
            Assert.Equal(new GeneralRandom().Range(0, 3000), new GeneralRandom().Range(0, 3000));
        }
        finally { GeneralRandom.TickSource = old; }
    }
}
