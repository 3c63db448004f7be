/*
 * Checks that values outside their ranges, and files over the loader's size caps, make it throw a
 * ContentException, and that values exactly on the ends of their ranges load. Each test has
 * ContentFolders copy the fixture folder, writes its own scenes or templates into the copy and
 * opens it with a ContentLoader, which is given this assembly so that it can find RangedProbe by
 * name. Refused takes the failing path and hands back the exception, whose file, JSON path and
 * expected text the tests compare. The caps are read from ContentLoader and ContentBinder, so the
 * oversized inputs grow with them.
 */
using System.Numerics;
using System.Text;
using Skyfuse.Engine;
using Xunit;
using static Skyfuse.Engine.Tests.Content.ContentFolders;

namespace Skyfuse.Engine.Tests.Content;

/// <summary>Designer values with ranges beside them, as the game's behaviours carry them.</summary>
public sealed class RangedProbe : Behaviour
{
    [Range(0, 100)] public int count;
    [Range(0, 10)] public float seconds;
    [Range(-5, 5)] public Vector3 offset;
    [Range(0, 1)] public float[] weights = Array.Empty<float>();
    [Range(1, 4)] public int Level { get; set; } = 1;
    /// <summary>
    /// Carries no range, so the edge test can load -2000000000 into it.
    /// </summary>
    public int unbounded;
    public FeedbackHook onHit;
    public List<int> items = new();

    /// <summary>
    /// The range belongs to the argument, not to the sum: a count of 100 and an argument of 50 are
    /// both in range, and the call still leaves count at 150.
    /// </summary>
    [SceneOperation] public void Crowd([Range(0, 50)] int more) => count += more;
}

public class ContentLimitsTests : IDisposable
{
    readonly ContentFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Both strings are pasted in as they are. objectKeys stands before 'components', so it must
    /// end with its own comma, as in "'scale': 1e9, ", while members follows a comma already
    /// written here.
    /// </summary>
    static string Ranged(string members, string objectKeys = "")
        => Json("{'objects': [{'name': 'A', " + objectKeys + "'components': [{'type': 'RangedProbe', " + members + "}]}]}");

    ContentLoader Loader(params (string file, string json)[] files) => new(folders.CopyWith(files), typeof(RangedProbe).Assembly);

    /// <summary>
    /// The bad scene is appended last, so it wins over an entry of the same name in more. The
    /// object count is checked after the throw because a refused scene must leave nothing behind in
    /// the world.
    /// </summary>
    ContentException Refused(string scene, params (string file, string json)[] more)
    {
        var loader = Loader(more.Append(("scenes/Bad.json", scene)).ToArray());
        var w = new World();
        var e = Assert.Throws<ContentException>(() => loader.BuildScene("Bad", w));
        Assert.Equal(0, w.ObjectCount);
        return e;
    }

    /// <summary>
    /// The first string only labels a failed assertion, and path is relative to "$.objects[0].".
    /// The found number is expected as the JSON spells it, so 1e30 stays "1e30". The rows for
    /// Scale, Delay, scale and position test ranges that RangedProbe does not declare. A single
    /// number for scale is reported at "scale", one axis of an array at "scale[2]".
    /// </summary>
    [Theory]
    [InlineData("a count over its range", "'count': 101", "", "components[0].count", "expected a number from 0 to 100, found 101")]
    [InlineData("a negative count", "'count': -1", "", "components[0].count", "expected a number from 0 to 100, found -1")]
    [InlineData("a time far too long", "'seconds': 1e30", "", "components[0].seconds", "expected a number from 0 to 10, found 1e30")]
    [InlineData("one part of a vector", "'offset': [0, 6, 0]", "", "components[0].offset[1]", "expected a number from -5 to 5, found 6")]
    [InlineData("one item of a list", "'weights': [0.5, 2]", "", "components[0].weights[1]", "expected a number from 0 to 1, found 2")]
    [InlineData("a property", "'Level': 0", "", "components[0].Level", "expected a number from 1 to 4, found 0")]
    [InlineData("an argument of a call", "'onHit': [{'kind': 'Call', 'Component': 'RangedProbe', 'Method': 'Crowd', 'Args': [1000000]}]", "", "components[0].onHit[0].Args[0]", "expected a number from 0 to 50, found 1000000")]
    [InlineData("a negative time scale", "'onHit': [{'kind': 'SetTimeScale', 'Scale': -1}]", "", "components[0].onHit[0].Scale", "expected a number from 0 to 100, found -1")]
    [InlineData("a reaction's delay", "'onHit': [{'kind': 'SetTimeScale', 'Delay': -2}]", "", "components[0].onHit[0].Delay", "expected a number from 0 to 3600, found -2")]
    [InlineData("an object's scale", "'count': 1", "'scale': 1e9, ", "scale", "expected a number from -10000 to 10000, found 1e9")]
    [InlineData("one axis of an object's scale", "'count': 1", "'scale': [1, 1, 20000], ", "scale[2]", "expected a number from -10000 to 10000, found 20000")]
    [InlineData("an object's position", "'count': 1", "'position': [0, -1e7, 0], ", "position[1]", "expected a number from -1000000 to 1000000, found -1e7")]
    public void A_value_out_of_its_range_is_refused_naming_file_path_range_and_value(string why, string members, string objectKeys, string path, string expected)
    {
        var e = Refused(Ranged(members, objectKeys));

        Assert.True(e.File == "scenes/Bad.json", $"{why}: {e.Message}");
        Assert.True(e.JsonPath == "$.objects[0]." + path, $"{why}: {e.Message}");
        Assert.True(e.Expected == expected, $"{why}: {e.Message}");
    }

    [Fact]
    public void Values_at_the_ends_of_their_ranges_load()
    {
        // Both ends belong to the range: 100 of 0 to 100, -5 and 5 of -5 to 5, 4 of 1 to 4, and 50
        // for the argument of Crowd.
        var loader = Loader(("scenes/Edges.json", Ranged(
            "'count': 100, 'seconds': 0, 'offset': [-5, 5, 0], 'weights': [0, 1], 'Level': 4, 'unbounded': -2000000000, " +
            "'onHit': [{'kind': 'Call', 'Component': 'RangedProbe', 'Method': 'Crowd', 'Args': [50]}, {'kind': 'SetTimeScale', 'Scale': 0}]",
            "'scale': [-10000, 1, 10000], ")));
        var roots = loader.BuildScene("Edges", new World());

        var p = roots[0].GetComponent<RangedProbe>();
        Assert.Equal((100, 4, -2000000000), (p.count, p.Level, p.unbounded));
        // Running the reaction shows that the edge argument was really bound: 100 + 50 = 150. That
        // is over count's own range, which limits what content may write and not what code does
        // with the field afterwards.
        p.onHit.Reactions[0].Run(p.onHit, null);
        Assert.Equal(150, p.count);
    }

    /// <summary>
    /// Gives one root with n empty children, so n + 1 objects in all. For n = 2 the text is
    /// {"name": "Huge", "children": [{},{}]}.
    /// </summary>
    static string Children(int n)
    {
        var sb = new StringBuilder("{'name': 'Huge', 'children': [");
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "{}" : ",{}");
        return Json(sb.Append("]}").ToString());
    }

    [Fact]
    public void A_template_of_a_million_children_is_refused_before_it_is_built()
    {
        var e = Refused(Json("{'objects': [{'template': 'huge'}]}"), ("templates/huge.json", Children(1_000_000)));

        // Searches the whole error list instead of the exception's own file and path, since the
        // fault lies in the template and not in the scene that names it. The path "$" stands for
        // the template file as a whole.
        Assert.Contains(e.Errors, x => x.File == "templates/huge.json" && x.JsonPath == "$"
            && x.Message == $"expected at most {ContentLoader.MaxObjectsPerFile} objects in one file (template copies included), found more");
    }

    [Fact]
    public void Copies_of_a_large_template_cannot_add_up_past_the_cap()
    {
        // The whole-number division rounds down, so one more copy always passes the cap: a cap of
        // 5000 would give 6 copies and 6000 objects. Each copy has 1000 objects because
        // Children(999) adds its root.
        int perCopy = 1000, copies = ContentLoader.MaxObjectsPerFile / perCopy + 1;
        var scene = Json("{'objects': [" + string.Join(",", Enumerable.Repeat("{'template': 'big'}", copies)) + "]}");

        var e = Refused(scene, ("templates/big.json", Children(perCopy - 1)));

        // The scene is blamed here, not the template, because it is the number of copies that goes
        // too far. Only the start of the text is compared, which leaves the reported count open.
        Assert.Equal("scenes/Bad.json", e.File);
        Assert.StartsWith($"expected at most {ContentLoader.MaxObjectsPerFile} objects in one file (template copies included), found", e.Expected);
        // The same template a few times over is a normal scene.
        var fine = Loader(("templates/big.json", Children(perCopy - 1)), ("scenes/Fine.json", Json("{'objects': [{'template': 'big'}, {'template': 'big'}]}")));
        var w = new World();
        fine.BuildScene("Fine", w);
        // Two copies of 1000 objects make 2000. The template they came from does not count as an
        // object of the world.
        Assert.Equal(2 * perCopy, w.ObjectCount);
    }

    [Fact]
    public void Too_many_components_or_list_items_are_refused()
    {
        // One component more than the cap. The error names the whole array and not its last item,
        // and the list check below expects the same.
        var components = Json("{'objects': [{'name': 'A', 'components': [" + string.Join(",", Enumerable.Repeat("{'type': 'RangedProbe'}", ContentLoader.MaxComponentsPerObject + 1)) + "]}]}");
        var many = Refused(components);
        Assert.Equal(("$.objects[0].components", $"expected at most {ContentLoader.MaxComponentsPerObject} components on one object, found {ContentLoader.MaxComponentsPerObject + 1}"), (many.JsonPath, many.Expected));

        var items = Refused(Ranged("'items': [" + string.Join(",", Enumerable.Repeat("1", ContentBinder.MaxListItems + 1)) + "]"));
        Assert.Equal(("$.objects[0].components[0].items", $"expected at most {ContentBinder.MaxListItems} items in one list, found {ContentBinder.MaxListItems + 1}"), (items.JsonPath, items.Expected));
    }
}
