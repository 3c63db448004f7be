/*
 * Checks that a content scene is prepared once and then copied for each load, and that content is
 * refused a property whose value a copy would not carry. SetterCounter is the measuring device:
 * its static counters record constructions and runs of the Charge setter, whichever object they
 * happen on. The tests write scene files into a copy of the fixture folder, open them through
 * ContentScenes, run CheckAll, and then either load the scene twice or examine the error raised.
 */
using Skyfuse.Engine;
using Xunit;
using static Skyfuse.Engine.Tests.Content.ContentFolders;

namespace Skyfuse.Engine.Tests.Content;

/// <summary>Counts what content runs on it, to show a load runs each setter once.</summary>
public sealed class SetterCounter : Behaviour
{
    /// <summary>
    /// Static, so that instances made while preparing and while loading add to the same totals; the
    /// test class sets both back to zero in its constructor.
    /// </summary>
    public static int SetterRuns, Made;
    [Designer] int charge;   // where the setter keeps its value, so a copy carries it

    public SetterCounter() => Made++;

    public int Charge
    {
        get => charge;
        set { SetterRuns++; charge = value; }
    }

    public int Level { get; set; }
    public GameObject Partner;

    /// <summary>
    /// Without [Designer] on this field, the Loose property leads to storage that copies drop,
    /// which is why content may not set it.
    /// </summary>
    int loose;   // runtime state: a copy starts without it
    public int Loose { get => loose; set => loose = value; }
}

public class SceneBuildTests : IDisposable
{
    readonly ContentFolders folders = new();

    /// <summary>
    /// xunit constructs the class anew for each test case, so the counts start from zero every
    /// time.
    /// </summary>
    public SceneBuildTests() => SetterCounter.SetterRuns = SetterCounter.Made = 0;

    public void Dispose() => folders.Dispose();

    [Fact]
    public void A_scene_is_read_once_and_each_load_copies_it_without_running_a_setter_again()
    {
        // Main and Second are not written here, so their files must come from the copied fixture
        // folder.
        var dir = folders.CopyWith(
            ("build.json", Json("{ 'scenes': ['Main', 'Second', 'Counted'] }")),
            ("templates/counted.json", Json("{ 'name': 'Counted', 'components': [{ 'type': 'SetterCounter', 'Charge': 2, 'Level': 4 }] }")),
            ("scenes/Counted.json", Json(@"{ 'objects': [
                { 'name': 'A', 'components': [{ 'type': 'SetterCounter', 'Charge': 5, 'Partner': { 'ref': 'B' } }] },
                { 'name': 'B', 'template': 'counted', 'components': [{ 'type': 'SetterCounter', 'Charge': 7 }] } ] }")));
        var scenes = ContentScenes.Open(dir, typeof(SetterCounter).Assembly);
        scenes.CheckAll();
        var w = new World(new WorldOptions { Scenes = scenes });
        w.LoadSceneNow(scenes.IndexOf("Counted"));

        // The template's setter, the scene's, and the scene's change to its copy of the template: once each.
        Assert.Equal(3, SetterCounter.SetterRuns);
        var a = w.Objects.Single(o => o.Name == "A").GetComponent<SetterCounter>();
        var b = w.Objects.Single(o => o.Name == "B").GetComponent<SetterCounter>();
        Assert.Equal(5, a.Charge);
        Assert.Equal(7, b.Charge);
        // The scene's change to B writes Charge alone, so Level still has the template's 4.
        Assert.Equal(4, b.Level);
        // The reference must lead to the B in this world, not to the prepared object it was copied
        // from.
        Assert.Same(b.GameObject, a.Partner);

        // Taken after the first load, because preparing the scene may construct instances too. The
        // second load must then add exactly two, one for A and one for B.
        int made = SetterCounter.Made;
        w.LoadSceneNow(scenes.IndexOf("Counted"));
        Assert.Equal(3, SetterCounter.SetterRuns);
        Assert.Equal(made + 2, SetterCounter.Made);
        // Single also fails if the first load's A is still in the world beside the new one.
        Assert.Equal(5, w.Objects.Single(o => o.Name == "A").GetComponent<SetterCounter>().Charge);
    }

    [Theory]
    [InlineData("{ 'type': 'SetterCounter', 'Loose': 3 }", "$.objects[0].components[0].Loose", "SetterCounter", "Loose")]
    [InlineData("{ 'type': 'Rigidbody', 'Velocity': [0, 0, 5] }", "$.objects[0].components[0].Velocity", "Rigidbody", "Velocity")]
    public void Content_may_not_set_a_property_that_copies_would_lose(string component, string path, string type, string member)
    {
        var dir = folders.CopyWith(
            ("build.json", Json("{ 'scenes': ['Main', 'Second', 'Loose'] }")),
            ("scenes/Loose.json", Json("{ 'objects': [{ 'name': 'A', 'components': [" + component + "] }] }")));
        var scenes = ContentScenes.Open(dir, typeof(SetterCounter).Assembly);
        var e = Assert.Throws<ContentException>(() => scenes.CheckAll());
        // CheckAll covers the whole build, so a single error also shows that Main and Second have
        // none.
        var error = Assert.Single(e.Errors);
        Assert.Equal("scenes/Loose.json", error.File);
        Assert.Equal(path, error.JsonPath);
        Assert.Contains($"expected a field of {type} that content can set, but \"{member}\" is kept in runtime state", error.Message);
    }
}
