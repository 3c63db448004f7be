/*
 * Checks the copying of object trees and the searches within them. The first test makes a
 * two-level template whose Holder fields point inwards and outwards and compares the copy field by
 * field. The others follow a template that is switched off until its copy is activated, and the
 * order in which GetComponentsInChildren walks a tree.
 */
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
        /// <summary>
        /// Internal and without [Designer], so it is not copied: 9 on the template becomes 0 on the
        /// copy, whereas the marked speed keeps its 7.
        /// </summary>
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
        // One reaction aims inside the template and one outside, so both rules are checked within
        // a single hook.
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
        // The copy stands at (10, 0, 0) without rotation and the gun keeps its local (1, 0, 2),
        // which adds up to (11, 0, 2).
        Assert.Equal(new Vector3(11, 0, 2), copyGun.Transform.Position);

        // The template itself is untouched and never lives in the scene.
        Assert.Same(gun, h.inner);
        // The object list of the world holds scene objects and copies, so finding the template
        // there would mean it had been made live.
        Assert.DoesNotContain(t, w.Objects);
    }

    [Fact]
    public void An_inactive_template_child_stays_off_and_an_inactive_copy_gets_awake_later()
    {
        var w = new World();
        var t = World.CreateTemplate("t");
        t.AddComponent<Recorder>();
        t.SetActive(false);
        var copy = GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.False(copy.ActiveSelf);
        // Neither adding the Recorder to a template nor copying it while switched off may call
        // Awake; the journal stays empty until SetActive(true).
        Assert.Empty(Recorder.Journal);
        copy.SetActive(true);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, Recorder.Journal);
    }

    [Fact]
    public void Tree_searches_go_depth_first_and_honour_the_active_filter()
    {
        var w = new World();
        var root = w.CreateObject("root");
        // Adds the Recorder while the object is still active and switches it off afterwards, so
        // inactive children have a component to be found or skipped.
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
        // The root has no Recorder and so is not in the list, and a1 is left out because it is
        // switched off.
        Assert.Equal(new[] { "a", "a2", "b" }, names);
        var all = root.GetComponentsInChildren<Recorder>(includeInactive: true).Select(r => r.Name);
        // Depth first puts a1 and a2 ahead of b; going level by level would give a, b, a1, a2.
        Assert.Equal(new[] { "a", "a1", "a2", "b" }, all);
    }
}
