/*
 * Checks what GameObject.Instantiate carries from a template to its copy. References to parts of
 * the template must lead to the matching parts of the copy, wherever they are nested, while
 * references to outside objects stay as they are. Further tests cover materials shared within a
 * copy, the enabled flag, and field types that make the copier refuse with a message. The nested
 * component types each supply one shape of field for these cases.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class CopierTests
{
    /// <summary>
    /// A struct has no identity of its own, so the copier has to look inside each value to redirect
    /// At and Marker.
    /// </summary>
    public struct Waypoint
    {
        public Transform At;
        public float Wait;
        public GameObject Marker;
    }

    [Serializable]
    public sealed class Stage
    {
        public FeedbackHook OnReach;
        public GameObject Gate;
        public List<Waypoint> Path = new();
    }

    /// <summary>
    /// Collects the places a reference can hide: a struct field, an array of structs, a data object
    /// reached through two fields, and a read-only list.
    /// </summary>
    public sealed class Route : Behaviour
    {
        public Waypoint First;
        public Waypoint[] Points;
        public Stage Stage;
        public Stage SameStage;
        public readonly List<GameObject> Spots = new();
        [Designer] int laps;
        /// <summary>
        /// Private and without [Designer], so it counts as runtime state and a copy starts from 0,
        /// unlike laps.
        /// </summary>
        int lapsDone;
        public int Laps { get => laps; set => laps = value; }
        public int LapsDone { get => lapsDone; set => lapsDone = value; }
    }

    [Fact]
    public void References_in_structs_and_hooks_inside_data_objects_point_into_the_copy()
    {
        var w = new World();
        // Lives in the scene and not under the template, so every reference to it must come
        // through unchanged.
        var outside = w.CreateObject("outside");
        var t = World.CreateTemplate("route");
        var a = World.CreateTemplate("a");
        a.Transform.SetParent(t.Transform, false);
        var r = t.AddComponent<Route>();
        r.First = new Waypoint { At = a.Transform, Wait = 2f, Marker = outside };
        r.Points = new[] { new Waypoint { At = t.Transform }, new Waypoint { At = a.Transform, Marker = a } };
        r.Stage = new Stage { OnReach = new FeedbackHook(new SetActiveReaction { Target = a }), Gate = a };
        r.Stage.Path.Add(new Waypoint { At = a.Transform });
        // Two fields hold one object. The copy must have one new Stage behind both, not two
        // separate ones.
        r.SameStage = r.Stage;
        r.Spots.Add(a);
        r.Spots.Add(outside);
        r.Laps = 3;
        r.LapsDone = 2;

        var copy = GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        var cr = copy.GetComponent<Route>();
        // The copy's counterpart of a, found by its place in the tree, is what the redirected
        // references are compared with.
        var ca = copy.Transform.GetChild(0).GameObject;

        Assert.Same(ca.Transform, cr.First.At);
        Assert.Same(outside, cr.First.Marker);
        Assert.Equal(2f, cr.First.Wait);
        Assert.NotSame(r.Points, cr.Points);
        Assert.Same(copy.Transform, cr.Points[0].At);
        Assert.Same(ca, cr.Points[1].Marker);

        Assert.NotSame(r.Stage, cr.Stage);
        Assert.Same(cr.Stage, cr.SameStage);
        Assert.Same(ca, cr.Stage.Gate);
        Assert.Same(ca.Transform, Assert.Single(cr.Stage.Path).At);
        Assert.NotSame(r.Stage.Path, cr.Stage.Path);
        // The hook inside the data object belongs to the copied component, although it is reached
        // through Stage.
        Assert.Same(cr, cr.Stage.OnReach.Owner);
        Assert.Same(ca, ((SetActiveReaction)cr.Stage.OnReach.Reactions[0]).Target);
        Assert.NotSame(r.Stage.OnReach.Reactions[0], cr.Stage.OnReach.Reactions[0]);
        // The list field is read-only and filled by an initialiser, yet its contents still arrive:
        // a redirected to ca, outside kept.
        Assert.Equal(new[] { ca, outside }, cr.Spots);

        Assert.Equal(3, cr.Laps);
        Assert.Equal(0, cr.LapsDone);
        // The template keeps pointing at its own parts.
        Assert.Same(a, r.Stage.Gate);
        Assert.Same(a.Transform, r.First.At);
    }

    [Fact]
    public void Recolouring_a_copy_leaves_its_siblings_and_the_template_alone()
    {
        var w = new World();
        var t = World.CreateTemplate("crate");
        var lid = World.CreateTemplate("lid");
        lid.Transform.SetParent(t.Transform, false);
        var paint = new Material("paint", Color.White);
        // The same material object is on the parent, on the lid and in the swap step's list, which
        // is what the sharing checks below rely on.
        t.AddComponent<MeshRenderer>().Materials = new[] { paint };
        lid.AddComponent<MeshRenderer>().Materials = new[] { paint };
        var swap = t.AddComponent<MaterialSwapStep>();
        swap.Materials.Add(paint);

        var one = GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        var two = GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        // Reading the material through one copy must yield one that belongs to that copy, or the
        // recolouring would show on the sibling and the template too.
        var mine = one.GetComponent<MeshRenderer>().Material;
        mine.Color = Color.Red;

        Assert.Equal(Color.White, paint.Color);
        Assert.Equal(Color.White, two.GetComponent<MeshRenderer>().Material.Color);
        // Within one copy the parts that shared a material still share one.
        Assert.Same(mine, one.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>().Material);
        // The swap step looks for materials by what its list holds, so the list must follow the
        // copy's own material along with the renderers.
        Assert.Same(mine, one.GetComponent<MaterialSwapStep>().Materials[0]);
        Assert.Equal("paint", mine.Name);
    }

    [Fact]
    public void A_switched_off_behaviour_is_copied_switched_off()
    {
        var w = new World();
        var t = World.CreateTemplate("t");
        t.AddComponent<Recorder>().Enabled = false;
        var copy = GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.False(copy.GetComponent<Recorder>().Enabled);
    }

    public sealed class WithTable : Behaviour { public Dictionary<string, int> Scores = new(); }
    public sealed class WithCallback : Behaviour { public Action Done; }
    public sealed class WithGrid : Behaviour { public int[,] Cells; }
    public sealed class WithNestedTable : Behaviour { public List<HashSet<int>> Groups = new(); }
    public sealed class WithTableInData : Behaviour { public Holder Data = new(); }
    [Serializable] public sealed class Holder { public HashSet<string> Names = new(); }
    /// <summary>
    /// The dictionary is private and unmarked, so it is not carried over. Seen still reads 0 on the
    /// copy because the field initialiser gives it an empty one.
    /// </summary>
    public sealed class WithRuntimeTable : Behaviour { Dictionary<string, int> seen = new(); public int Seen => seen.Count; }

    /// <summary>
    /// Pairs each component with the start of the expected message. Groups[] marks an element of
    /// the list, and Holder.Names is named after the data class that declares the field, not after
    /// the component holding it.
    /// </summary>
    public static TheoryData<Type, string> Refused => new()
    {
        { typeof(WithTable), "WithTable.Scores: Dictionary<String, Int32> is a collection other than a list or an array" },
        { typeof(WithCallback), "WithCallback.Done: Action is a delegate" },
        { typeof(WithGrid), "WithGrid.Cells: Int32[,] is an array of more than one dimension" },
        { typeof(WithNestedTable), "WithNestedTable.Groups[]: HashSet<Int32> is a collection" },
        { typeof(WithTableInData), "Holder.Names: HashSet<String> is a collection" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_field_the_copier_cannot_carry_stops_the_copy_with_its_type_and_name(Type component, string message)
    {
        var w = new World();
        var t = World.CreateTemplate("t");
        t.AddComponent(component);
        var e = Assert.Throws<InvalidOperationException>(() => GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity));
        Assert.Contains(message, e.Message);
        // The message must also mention the [Shared] attribute, so whoever meets the refusal
        // learns of it.
        Assert.Contains("[Shared]", e.Message);
        // A refused copy must leave nothing half made in the world; templates are not counted, so
        // the number is 0.
        Assert.Equal(0, w.ObjectCount);
    }

    [Fact]
    public void Runtime_state_of_a_kind_the_copier_cannot_carry_does_not_stop_a_copy()
    {
        var w = new World();
        var t = World.CreateTemplate("t");
        t.AddComponent<WithRuntimeTable>();
        Assert.Equal(0, GameObject.Instantiate(t, Vector3.Zero, Quaternion.Identity).GetComponent<WithRuntimeTable>().Seen);
    }
}
