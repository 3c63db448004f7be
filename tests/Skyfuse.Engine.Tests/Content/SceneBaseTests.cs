/*
 * Checks that a scene file can name a base, change the base's objects through overrides addressed
 * by path, and append objects of its own. Each test writes its JSON into a throwaway copy of the
 * fixture folder, then either builds the scene into a new World through Load or has the loader
 * check it and inspects the ContentException. The JSON is written in single quotes and must pass
 * through Json before it reaches a file. xunit makes a new instance of the class for each test
 * case, so Dispose clears away just that case's copies.
 */
using Skyfuse.Engine;
using Xunit;
using static Skyfuse.Engine.Tests.Content.ContentFolders;

namespace Skyfuse.Engine.Tests.Content;

/// <summary>Scenes made on a shared base: what the scene's own file overrides, adds and keeps.</summary>
public class SceneBaseTests : IDisposable
{
    readonly ContentFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// The tests below lean on these values, so change them together. Health 40 and title 'base'
    /// show what survives an override, two spawns let a one-entry list prove replacement rather
    /// than merging, and Label beside Count shows that one key can change while its neighbour
    /// stays. Deep is nested so that an override needs a path with a slash.
    /// </summary>
    const string Base = @"{'objects': [
        {'name': 'Manager', 'components': [{'type': 'ContentProbe', 'speed': 5, 'health': 40, 'title': 'base',
            'spawns': [{'ref': 'Left'}, {'ref': 'Right'}], 'target': {'ref': 'Left'},
            'data': {'Label': 'kept', 'Count': 2},
            'onHit': [{'kind': 'SetActive', 'Target': {'ref': 'Left'}, 'Active': false}]}]},
        {'name': 'Left', 'layer': 'Enemy'},
        {'name': 'Right', 'children': [{'name': 'Deep'}]}
    ]}";

    static World Load(string dir, string scene, out IReadOnlyList<GameObject> roots)
    {
        var loader = new ContentLoader(dir, typeof(ContentProbe).Assembly);
        var w = new World();
        // A lambda cannot capture an out parameter, so the list goes through a local and reaches
        // roots once Build has returned.
        IReadOnlyList<GameObject> made = null;
        w.Build(() => made = loader.BuildScene(scene, w));
        roots = made;
        return w;
    }

    [Fact]
    public void A_scene_on_a_base_keeps_what_it_does_not_write_edits_what_it_does_and_adds_its_own_objects_last()
    {
        // The last override edits Extra, which this same file adds, and Manager's new spawns refer
        // to it as well, so overrides and references must see the base's objects and the scene's
        // own together.
        var dir = folders.CopyWith(("bases/arena.json", Json(Base)), ("scenes/Level.json", Json(@"{
            'base': 'arena',
            'overrides': [
                {'path': 'Manager', 'components': [{'type': 'ContentProbe', 'speed': 9, 'spawns': [{'ref': 'Extra'}],
                    'data': {'Count': 7}, 'onHit': [{'kind': 'SetActive', 'Target': {'ref': 'Right'}, 'Active': false}]}]},
                {'path': 'Right/Deep', 'active': false, 'children': [{'name': 'Deeper'}]},
                {'path': 'Extra', 'tag': 'Finish'}
            ],
            'objects': [{'name': 'Extra', 'components': [{'type': 'ContentProbe', 'target': {'ref': 'Right/Deep'}}]}]
        }")));

        Load(dir, "Level", out var roots);

        // The base's objects keep their order and the scene's follow; the indexes into roots below
        // depend on that.
        Assert.Equal(new[] { "Manager", "Left", "Right", "Extra" }, roots.Select(r => r.Name));
        var probe = roots[0].GetComponent<ContentProbe>();
        Assert.Equal(9f, probe.speed);                                   // written again: the scene's
        Assert.Equal(40, probe.Health);                                  // not written: the base's
        Assert.Equal("base", probe.title);
        // The base wrote this reference by name, and it must lead to the Left of this scene.
        Assert.Same(roots[1], probe.target);
        Assert.Equal(new[] { roots[3] }, probe.spawns);                  // a list is replaced whole
        Assert.Equal(("kept", 7), (probe.data.Label, probe.data.Count)); // plain data: only the keys written change
        var reaction = (SetActiveReaction)Assert.Single(probe.onHit.Reactions); // a hook is replaced whole
        Assert.Same(roots[2], reaction.Target);
        // Left has no override, so its layer name comes from the base alone and resolves to number
        // 9.
        Assert.Equal(9, roots[1].Layer);
        var deep = roots[2].Transform.Find("Deep").GameObject;
        Assert.False(deep.ActiveSelf);
        Assert.Equal("Deeper", deep.Transform.GetChild(0).GameObject.Name); // children are added
        Assert.Equal("Finish", roots[3].Tag);                            // the scene's own objects may be edited too
        // Extra refers to an object that came from the base and was switched off by an override,
        // so a path must also find inactive objects.
        Assert.Same(deep, roots[3].GetComponent<ContentProbe>().target);
    }

    [Fact]
    public void A_base_may_stand_on_another_and_the_nearest_file_has_the_last_word()
    {
        // Speed is written at three levels, 5 in arena, 2 in night_arena and 3 in Level, and ends
        // as 3. Title stops at night_arena's 'night', and health falls through both to arena's 40.
        var dir = folders.CopyWith(
            ("bases/arena.json", Json(Base)),
            ("bases/night_arena.json", Json("{'base': 'arena', 'overrides': [{'path': 'Manager', 'components': [{'type': 'ContentProbe', 'speed': 2, 'title': 'night'}]}]}")),
            ("scenes/Level.json", Json("{'base': 'night_arena', 'overrides': [{'path': 'Manager', 'components': [{'type': 'ContentProbe', 'speed': 3}]}]}")));

        Load(dir, "Level", out var roots);

        var probe = roots[0].GetComponent<ContentProbe>();
        Assert.Equal((3f, "night", 40), (probe.speed, probe.title, probe.Health));
    }

    /// <summary>
    /// The file column names where the mistake is written, which need not be the scene being
    /// checked: the rows for loop and broken check Level yet expect the error in the base's file.
    /// </summary>
    [Theory]
    [InlineData("unknown base", "{'base': 'arna'}", "scenes/Level.json", "$.base", "expected the name of a base (a file in bases/), found \"arna\" (did you mean \"arena\"?)")]
    [InlineData("base made on itself", "{'base': 'loop'}", "bases/loop.json", "$.base", "expected a base that is not made on itself")]
    [InlineData("override of a missing object", "{'base': 'arena', 'overrides': [{'path': 'Right/Shallow', 'active': false}]}", "scenes/Level.json", "$.overrides[0].path", "there is no \"Shallow\" under \"Right\" (there: Deep)")]
    [InlineData("misspelt scene key", "{'base': 'arena', 'overides': []}", "scenes/Level.json", "$.overides", "found \"overides\" (did you mean \"overrides\"?)")]
    [InlineData("neither objects nor base", "{'overrides': []}", "scenes/Level.json", "$.objects", "expected a list of objects [...] (or a \"base\" to start from), found nothing")]
    [InlineData("a bad value in the base", "{'base': 'broken'}", "bases/broken.json", "$.objects[0].components[0].speed", "expected a number, found \"fast\"")]
    public void A_bad_base_or_override_is_rejected_at_the_file_that_says_it(string why, string scene, string file, string path, string expected)
    {
        // The three bases are written for every row, though a row names one at most. The 'arna'
        // row needs arena to be there, since the hint is drawn from the names on offer.
        var dir = folders.CopyWith(
            ("bases/arena.json", Json(Base)),
            ("bases/loop.json", Json("{'base': 'loop'}")),
            ("bases/broken.json", Json("{'objects': [{'name': 'A', 'components': [{'type': 'ContentProbe', 'speed': 'fast'}]}]}")),
            ("scenes/Level.json", Json(scene)));
        var loader = new ContentLoader(dir, typeof(ContentProbe).Assembly);

        var e = Assert.Throws<ContentException>(() => loader.CheckScene("Level"));

        // One combined assertion lets a failure show the row's reason beside the whole message.
        // Expected is compared with Contains, so a row may quote just the telling part.
        Assert.True(e.File == file && e.JsonPath == path && e.Expected.Contains(expected), $"{why}: {e.Message}");
    }

    [Fact]
    public void A_layer_field_reads_a_layer_name_and_still_a_number()
    {
        // Bad.json lies in the same folder as Level.json, and building Level must not trip over
        // it.
        var dir = folders.CopyWith(("scenes/Level.json", Json(@"{'objects': [
            {'name': 'A', 'components': [{'type': 'ContentProbe', 'homeLayer': 'Enemy'}]},
            {'name': 'B', 'components': [{'type': 'ContentProbe', 'homeLayer': 10}]}]}")),
            ("scenes/Bad.json", Json("{'objects': [{'components': [{'type': 'ContentProbe', 'homeLayer': 'Enemys'}]}]}")));

        Load(dir, "Level", out var roots);

        Assert.Equal(9, roots[0].GetComponent<ContentProbe>().homeLayer);
        Assert.Equal(10, roots[1].GetComponent<ContentProbe>().homeLayer);
        var e = Assert.Throws<ContentException>(() => new ContentLoader(dir, typeof(ContentProbe).Assembly).CheckScene("Bad"));
        Assert.Equal("$.objects[0].components[0].homeLayer", e.JsonPath);
        Assert.Contains("found \"Enemys\" (did you mean \"Enemy\"?)", e.Expected);
    }
}
