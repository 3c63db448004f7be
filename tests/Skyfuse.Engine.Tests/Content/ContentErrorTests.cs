/*
 * Feeds the content loader scenes, templates, build lists and settings with one or more mistakes
 * in them, and checks that each mistake is reported with its file, its place and what was expected
 * there. A test writes its files into a copied content folder through ContentFolders, lets
 * ContentLoader, ContentScenes or ContentSettings read it, and inspects the ContentException or
 * the list of errors. Scene tests go through LoadBad, which also checks that a failed build leaves
 * the world empty. The expected messages are compared as fragments, so rewording one in the loader
 * means changing it here too.
 */
using Skyfuse.Engine;
using Xunit;
using static Skyfuse.Engine.Tests.Content.ContentFolders;

namespace Skyfuse.Engine.Tests.Content;

public class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folders and
    /// Dispose releases them when the case ends.
    /// </summary>
    readonly ContentFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Wraps the given members in a small scene: A carries the ContentProbe under test, and B has a
    /// single child C and no components of its own. The reference rows rely on this shape. "B/D"
    /// fails because B holds just C, "Q" fails because the top holds A and B, and a reference to B
    /// as a Slider fails because B has only a Transform.
    /// </summary>
    static string Probe(string members) => Json("{'objects': [{'name': 'A', 'components': [{'type': 'ContentProbe', " + members + "}]}, {'name': 'B', 'children': [{'name': 'C'}]}]}");

    /// <summary>
    /// Builds a scene that has to fail and returns the exception for the caller to inspect. The
    /// scene is stored as scenes/Bad.json, the name the callers expect in the errors, and further
    /// files such as templates can be passed along with it.
    /// </summary>
    ContentException LoadBad(string sceneJson, params (string file, string json)[] more)
    {
        var dir = folders.CopyWith(more.Append(("scenes/Bad.json", sceneJson)).ToArray());
        // The loader is handed the assembly that declares ContentProbe, because scenes name
        // component types by text and this one lives with the tests.
        var loader = new ContentLoader(dir, typeof(ContentProbe).Assembly);
        var w = new World();
        var e = Assert.Throws<ContentException>(() => loader.BuildScene("Bad", w));
        Assert.Equal(0, w.ObjectCount);       // nothing of a bad file reaches the world
        // No probe may have been woken either: a component that ran before the failure was found
        // could have had effects that an empty world does not show.
        Assert.Empty(ContentProbe.Awakened);
        return e;
    }

    /// <summary>
    /// Each row gives a label, the faulty text, the JSON path to be blamed and a piece of the
    /// expected message. The path goes as deep as the fault does: [1, 2] is blamed as the whole
    /// offset because its length is wrong, while [1, 'x', 2] is blamed at offset[1]. A required
    /// name that is absent is blamed at the place where it would stand, as with a missing type or
    /// Method, but a reaction without a kind is blamed at the reaction itself.
    /// </summary>
    [Theory]
    [InlineData("unknown type", "{'objects': [{'components': [{'type': 'ContentProbez'}]}]}", "$.objects[0].components[0].type", "expected a component type, found \"ContentProbez\" (did you mean \"ContentProbe\"?)")]
    [InlineData("type missing", "{'objects': [{'components': [{'speed': 1}]}]}", "$.objects[0].components[0].type", "expected the name of a component type, found nothing")]
    [InlineData("transform as a component", "{'objects': [{'components': [{'type': 'Transform'}]}]}", "$.objects[0].components[0].type", "\"position\", \"rotation\" and \"scale\"")]
    [InlineData("unknown field", "'sped': 1", "$.objects[0].components[0].sped", "expected a field of ContentProbe that content can set, found \"sped\" (did you mean \"speed\"?)")]
    [InlineData("private field", "'hidden': 1", "$.objects[0].components[0].hidden", "\"hidden\" is not public and not marked [Designer]")]
    [InlineData("runtime state", "'runtimeOnly': 1", "$.objects[0].components[0].runtimeOnly", "is runtime state")]
    [InlineData("read-only property", "'Health': 1", "$.objects[0].components[0].Health", "\"Health\" can only be read")]
    [InlineData("text for a whole number", "'health': 'ten'", "$.objects[0].components[0].health", "expected a whole number between -2147483648 and 2147483647, found \"ten\"")]
    [InlineData("fraction for a whole number", "'health': 2.5", "$.objects[0].components[0].health", "expected a whole number between -2147483648 and 2147483647, found 2.5")]
    [InlineData("number out of range", "'small': 256", "$.objects[0].components[0].small", "expected a whole number between 0 and 255, found 256")]
    [InlineData("text for a number", "'speed': '3'", "$.objects[0].components[0].speed", "expected a number, found \"3\"")]
    [InlineData("number for a bool", "'armed': 1", "$.objects[0].components[0].armed", "expected true or false, found 1")]
    [InlineData("null for a number", "'speed': null", "$.objects[0].components[0].speed", "expected a number, found null")]
    [InlineData("bad enum name", "'mode': 'Chasing'", "$.objects[0].components[0].mode", "expected one of Idle, Chase, Flee (or its number), found \"Chasing\"")]
    [InlineData("enum number not defined", "'mode': 7", "$.objects[0].components[0].mode", "expected one of Idle, Chase, Flee (or its number), found 7")]
    [InlineData("enum names are case-sensitive", "'mode': 'chase'", "$.objects[0].components[0].mode", "(did you mean \"Chase\"?)")]
    [InlineData("short vector", "'offset': [1, 2]", "$.objects[0].components[0].offset", "expected [x, y, z], found [1, 2]")]
    [InlineData("text in a vector", "'offset': [1, 'x', 2]", "$.objects[0].components[0].offset[1]", "expected a number, found \"x\"")]
    [InlineData("bad colour", "'tint': 'red'", "$.objects[0].components[0].tint", "expected a colour \"#rrggbb\" or \"#rrggbbaa\", found \"red\"")]
    [InlineData("unknown layer in a mask", "'enemyLayer': ['Enemy', 'Enemies']", "$.objects[0].components[0].enemyLayer[1]", "expected the name of a layer (Default, Ignore Raycast, UI, Player, Enemy, PlayerBullet), found \"Enemies\"")]
    [InlineData("missing reference", "'target': {'ref': 'B/D'}", "$.objects[0].components[0].target.ref", "there is no \"D\" under \"B\" (there: C)")]
    [InlineData("reference at the top", "'target': {'ref': 'Q'}", "$.objects[0].components[0].target.ref", "there is no \"Q\" at the top of the scene (there: A, B)")]
    [InlineData("reference to an object without the component", "'healthBar': {'ref': 'B'}", "$.objects[0].components[0].healthBar.ref", "expected an object with a Slider, but \"B\" has only Transform")]
    [InlineData("plain text for a reference", "'target': 'B'", "$.objects[0].components[0].target", "expected {\"ref\": \"path\"} or {\"template\": \"name\"}, found \"B\"")]
    [InlineData("unknown template in a field", "'bulletTemplate': {'template': 'bulet'}", "$.objects[0].components[0].bulletTemplate.template", "expected the name of a template (a file in templates/), found \"bulet\" (did you mean \"bullet\"?)")]
    [InlineData("single value for a list", "'firePoints': {'ref': 'B'}", "$.objects[0].components[0].firePoints", "expected a list [...] of Transform, found {\"ref\": \"B\"}")]
    [InlineData("unknown member in nested data", "'data': {'Labl': 'x'}", "$.objects[0].components[0].data.Labl", "expected a field of ProbeData that content can set, found \"Labl\" (did you mean \"Label\"?)")]
    [InlineData("same field twice", "'speed': 1, 'speed': 2", "$.objects[0].components[0].speed", "expected each name once in an object, found \"speed\" again")]
    [InlineData("unknown reaction kind", "'onHit': [{'kind': 'SetActiv'}]", "$.objects[0].components[0].onHit[0].kind", "found \"SetActiv\" (did you mean \"SetActive\"?)")]
    [InlineData("reaction without a kind", "'onHit': [{'Active': true}]", "$.objects[0].components[0].onHit[0]", "expected a Reaction with a \"kind\"")]
    [InlineData("unknown reaction field", "'onHit': [{'kind': 'SetActive', 'Activ': true}]", "$.objects[0].components[0].onHit[0].Activ", "expected a field of SetActiveReaction that content can set, found \"Activ\"")]
    [InlineData("call of an unknown operation", "'onHit': [{'kind': 'Call', 'Component': 'ContentProbe', 'Method': 'Pong'}]", "$.objects[0].components[0].onHit[0].Method", "expected an operation of ContentProbe marked for scenes (Add, Aim, Drag, Ping), found \"Pong\" (did you mean \"Ping\"?)")]
    [InlineData("call of an unknown component type", "'onHit': [{'kind': 'Call', 'Component': 'Probe', 'Method': 'Ping'}]", "$.objects[0].components[0].onHit[0].Component", "expected a component type, found \"Probe\"")]
    [InlineData("call on an object without that component", "'onHit': [{'kind': 'Call', 'Target': {'ref': 'B'}, 'Component': 'ContentProbe', 'Method': 'Ping'}]", "$.objects[0].components[0].onHit[0].Target", "expected an object with a ContentProbe, but \"B\" has only Transform")]
    [InlineData("call with an argument of the wrong type", "'onHit': [{'kind': 'Call', 'Component': 'ContentProbe', 'Method': 'Aim', 'Args': [5]}]", "$.objects[0].components[0].onHit[0].Args[0]", "expected {\"ref\": \"path\"} or {\"template\": \"name\"}, found 5")]
    [InlineData("call with too many arguments", "'onHit': [{'kind': 'Call', 'Component': 'ContentProbe', 'Method': 'Ping', 'Args': [1]}]", "$.objects[0].components[0].onHit[0].Args", "expected the arguments of Ping(), found 1 argument")]
    [InlineData("call without a method", "'onHit': [{'kind': 'Call', 'Component': 'ContentProbe'}]", "$.objects[0].components[0].onHit[0].Method", "expected the name of an operation marked for scenes, found nothing")]
    public void A_bad_component_value_is_rejected_naming_file_path_and_expectation(string why, string members, string path, string expected)
    {
        // A row that starts with a brace is a complete scene, needed where the component entry
        // itself is wrong. Other rows are just members and are placed inside the probe.
        var json = members.TrimStart().StartsWith("{") ? Json(members) : Probe(members);
        var e = LoadBad(json);

        // Assert.True is used for its message: a failure then shows the row's label and the
        // loader's full text, not just two strings that differ.
        Assert.True(e.File == "scenes/Bad.json", $"{why}: {e.Message}");
        Assert.True(e.JsonPath == path, $"{why}: {e.Message}");
        Assert.True(e.Expected.Contains(expected), $"{why}: {e.Message}");
        // The message has to hold the file and the path as well, since a person reading a log sees
        // that text and not the properties of the exception.
        Assert.Contains($"scenes/Bad.json: {path}: ", e.Message);
    }

    /// <summary>
    /// These rows break the objects around the components: their keys, layer, transform, children,
    /// template and overrides. Layer 32 is the first number past the allowed 0 to 31. Two objects
    /// named B make a reference to "B" an error, so the loader does not quietly choose one of them.
    /// The last row misspells a key of the scene itself, and the blame goes to the key that was
    /// found.
    /// </summary>
    [Theory]
    [InlineData("unknown object key", "{'objects': [{'nmae': 'A'}]}", "$.objects[0].nmae", "expected a key of an object (name, tag, layer, active, position, rotation, scale, components, children), found \"nmae\" (did you mean \"name\"?)")]
    [InlineData("unknown layer", "{'objects': [{'layer': 'Enemys'}]}", "$.objects[0].layer", "expected a layer name (Default, Ignore Raycast, UI, Player, Enemy, PlayerBullet) or a number from 0 to 31, found \"Enemys\" (did you mean \"Enemy\"?)")]
    [InlineData("layer out of range", "{'objects': [{'layer': 32}]}", "$.objects[0].layer", "or a number from 0 to 31, found 32")]
    [InlineData("bad rotation", "{'objects': [{'rotation': [0, 90]}]}", "$.objects[0].rotation", "expected Euler angles [pitch, yaw, roll] in degrees, found [0, 90]")]
    [InlineData("bad scale", "{'objects': [{'scale': 'big'}]}", "$.objects[0].scale", "expected a scale [x, y, z] or one number, found \"big\"")]
    [InlineData("children not a list", "{'objects': [{'children': {'name': 'x'}}]}", "$.objects[0].children", "expected a list of objects [...]")]
    [InlineData("unknown template instance", "{'objects': [{'template': 'enemi'}]}", "$.objects[0].template", "expected the name of a template (a file in templates/), found \"enemi\" (did you mean \"enemy\"?)")]
    [InlineData("override of a missing part", "{'objects': [{'template': 'enemy', 'overrides': [{'path': 'Model/GunX', 'active': false}]}]}", "$.objects[0].overrides[0].path", "there is no \"GunX\" under \"Model\" (there: GunL, GunR)")]
    [InlineData("ambiguous path", "{'objects': [{'name': 'A', 'components': [{'type': 'ContentProbe', 'target': {'ref': 'B'}}]}, {'name': 'B'}, {'name': 'B'}]}", "$.objects[0].components[0].target.ref", "2 objects are named \"B\" at the top of the scene")]
    [InlineData("no objects list", "{'object': []}", "$.object", "expected a key of a scene ($schema, base, objects, overrides), found \"object\" (did you mean \"objects\"?)")]
    public void A_bad_object_is_rejected_naming_file_path_and_expectation(string why, string scene, string path, string expected)
    {
        var e = LoadBad(Json(scene));

        Assert.True(e.File == "scenes/Bad.json", $"{why}: {e.Message}");
        Assert.True(e.JsonPath == path, $"{why}: {e.Message}");
        Assert.True(e.Expected.Contains(expected), $"{why}: {e.Message}");
    }

    [Theory]
    [InlineData("{\n  \"objects\": [\n    {\"name\": \"A\",}\n    {\"name\": \"B\"}\n  ]\n}", 4, 5)]
    [InlineData("{\"objects\": [1, 2", 1, 18)]
    [InlineData("{\n\"objects\": [tru]\n}", 2, 16)]
    public void Malformed_JSON_is_rejected_with_its_line_and_column(string text, int line, int column)
    {
        var e = LoadBad(text);

        Assert.Equal("scenes/Bad.json", e.File);
        Assert.Equal((line, column), (e.Line, e.Column));
        // Text that cannot be parsed has no JSON path to name, so the message gives line and
        // column in its place.
        Assert.StartsWith($"scenes/Bad.json: line {line}, column {column}: malformed JSON", e.Message);
    }

    /// <summary>
    /// One load reports all three faults, so an author can correct a file in one pass instead of
    /// meeting them one at a time.
    /// </summary>
    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        var e = LoadBad(Probe("'speed': 'x', 'mode': 'y', 'target': {'ref': 'Z'}"));

        // The comparison is of sequences, so the order counts too: speed, mode, then the
        // reference.
        Assert.Equal(new[] { "$.objects[0].components[0].speed", "$.objects[0].components[0].mode", "$.objects[0].components[0].target.ref" },
            e.Errors.Select(x => x.JsonPath));
        // The message holds one line for each problem, three in all.
        Assert.Equal(3, e.Message.Split('\n').Length);
    }

    [Fact]
    public void A_scene_using_a_broken_template_reports_the_template_s_own_problem()
    {
        // The template is wrong and the scene that uses it is not, yet both get an error: one at
        // the cause, one at the place of use.
        var e = LoadBad(Json("{'objects': [{'template': 'broken'}]}"),
            ("templates/broken.json", Json("{'components': [{'type': 'ContentProbe', 'speed': 'fast'}]}")));

        // Paths in a template start at the template's own root object, so this one is
        // $.components[0] with no objects list before it.
        Assert.Contains(e.Errors, x => x.File == "templates/broken.json" && x.JsonPath == "$.components[0].speed" && x.Message == "expected a number, found \"fast\"");
        Assert.Contains(e.Errors, x => x.File == "scenes/Bad.json" && x.JsonPath == "$.objects[0].template");
    }

    [Fact]
    public void A_template_that_contains_a_copy_of_itself_is_an_error_not_an_endless_load()
    {
        // The scene asks for outer, outer holds inner as a child, and inner holds outer again.
        // Building that would go on without end, so the loader has to notice that outer is already
        // being built.
        var e = LoadBad(Json("{'objects': [{'template': 'outer'}]}"),
            ("templates/outer.json", Json("{'children': [{'template': 'inner'}]}")),
            ("templates/inner.json", Json("{'children': [{'template': 'outer'}]}")));

        // The chain is spelled out from the first template to its repeat, which shows the author
        // which link to cut.
        Assert.Contains(e.Errors, x => x.Message.Contains("does not contain itself") && x.Message.Contains("outer > inner > outer"));
    }

    [Fact]
    public void Template_references_are_relative_to_the_template_root_and_cannot_leave_it()
    {
        // Manager does stand at the top of this scene, so the lookup fails purely because it
        // starts at the template's root. Otherwise a template would work in some scenes and fail
        // in others, depending on what they hold.
        var e = LoadBad(Json("{'objects': [{'name': 'Manager'}, {'template': 'lost'}]}"),
            ("templates/lost.json", Json("{'components': [{'type': 'ContentProbe', 'target': {'ref': 'Manager'}}]}")));

        Assert.Contains(e.Errors, x => x.File == "templates/lost.json" && x.JsonPath == "$.components[0].target.ref" && x.Message.Contains("there is no \"Manager\" under \"lost\""));
    }

    /// <summary>
    /// Here a and b name each other in a field, which is allowed, unlike one holding the other as a
    /// child. While a is loading, b is loaded and takes a's root, and only then does a turn out to
    /// be bad because of its speed. Without a further check b would count as good while pointing at
    /// a template that failed.
    /// </summary>
    [Fact]
    public void A_template_broken_while_another_took_its_root_fails_that_one_too()
    {
        var dir = folders.CopyWith(
            ("templates/a.json", Json("{'components': [{'type': 'ContentProbe', 'bulletTemplate': {'template': 'b'}, 'speed': 'x'}]}")),
            ("templates/b.json", Json("{'components': [{'type': 'ContentProbe', 'bulletTemplate': {'template': 'a'}}]}")));
        var loader = new ContentLoader(dir, typeof(ContentProbe).Assembly);

        // This call has to come first and has to fail: it leaves the loader with b already
        // visited, which is the state the next call examines. Both calls must use the same loader.
        Assert.Throws<ContentException>(() => loader.Template("a"));
        var e = Assert.Throws<ContentException>(() => loader.Template("b"));
        // The only thing wrong with b is its use of a, so the message names a as the cause.
        Assert.Contains(e.Errors, x => x.File == "templates/b.json" && x.Message.Contains("uses \"a\", which has errors"));
    }

    /// <summary>
    /// ValidateAll returns its findings instead of throwing, and a fault in one file does not stop
    /// it from checking the others.
    /// </summary>
    [Fact]
    public void Validation_collects_the_problems_of_every_file()
    {
        var dir = folders.CopyWith(
            ("build.json", Json("{'scenes': ['Main', 'Missing']}")),
            ("scenes/Bad.json", Probe("'speed': true")),
            ("templates/worse.json", "{ \"name\": ")); // cut short

        var errors = ContentLoader.ValidateAll(dir, typeof(ContentProbe).Assembly);

        // A listed scene with no file behind it is blamed on the entry in the list, at index 1,
        // because there is no scene file to blame.
        Assert.Contains(errors, x => x.File == "build.json" && x.JsonPath == "$.scenes[1]" && x.Message.Contains("\"Missing\""));
        // Bad is not among the scenes listed in build.json, so finding this error shows that files
        // outside the list are checked as well.
        Assert.Contains(errors, x => x.File == "scenes/Bad.json" && x.JsonPath == "$.objects[0].components[0].speed");
        Assert.Contains(errors, x => x.File == "templates/worse.json" && x.Line == 1 && x.Message.StartsWith("malformed JSON"));
        // The faults elsewhere must not spill over: a sound scene gets no error of its own.
        Assert.DoesNotContain(errors, x => x.File == "scenes/Main.json");
    }

    [Fact]
    public void Checking_the_build_finds_a_bad_scene_before_play_reaches_it()
    {
        var dir = folders.CopyWith(("scenes/Second.json", Probe("'mode': 'Sleeping'")));
        // Open has to succeed although Second.json is bad, since an exception here would fail the
        // test. The fault comes to light when CheckAll is called, before any scene is built for
        // play.
        var scenes = ContentScenes.Open(dir, typeof(ContentProbe).Assembly);

        var e = Assert.Throws<ContentException>(scenes.CheckAll);
        Assert.Equal("scenes/Second.json", e.File);
        Assert.Equal("$.objects[0].components[0].mode", e.JsonPath);
    }

    /// <summary>
    /// A key made of digits is written in brackets in the path, as in $.layers['40']. When two
    /// numbers share a name, the later one is blamed, so 9 is at fault and 8 is mentioned. A time
    /// step of 0 is refused because the range starts above 0, while 1 is still inside it.
    /// </summary>
    [Theory]
    [InlineData("{'layers': {'40': 'Far'}}", "$.layers['40']", "expected a layer number from 0 to 31 as the key")]
    [InlineData("{'layers': {'8': 'Player', '9': 'Player'}}", "$.layers['9']", "\"Player\" is also layer 8")]
    [InlineData("{'layers': {'8': 'Player'}, 'ignoreCollisions': [['Player', 'Nobody']]}", "$.ignoreCollisions[0][1]", "expected the name of a layer")]
    [InlineData("{'fixedDeltaTime': 0}", "$.fixedDeltaTime", "expected a number of seconds above 0 and at most 1, found 0")]
    [InlineData("{'maxFixedStep': 3}", "$.maxFixedStep", "(did you mean \"maxFixedStepsPerFrame\"?)")]
    public void Bad_settings_are_rejected(string settings, string path, string expected)
    {
        var dir = folders.CopyWith(("settings.json", Json(settings)));
        var e = Assert.Throws<ContentException>(() => ContentSettings.Load(dir));

        Assert.Equal("settings.json", e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(expected, e.Expected);
    }

    [Fact]
    public void A_default_layer_name_may_move_to_another_number()
    {
        // The file gives the default name UI to layer 8 and puts Water on 5. That must not count
        // as a duplicate of the default UI entry: names clash when the file itself uses one twice,
        // as in the Player row above.
        var dir = folders.CopyWith(("settings.json", Json("{'layers': {'8': 'UI', '5': 'Water'}}")));
        var s = ContentSettings.Load(dir);

        // Looking up by name has to give the number from the file, with no trace of the default
        // one.
        Assert.Equal(8, s.Layers.IndexOf("UI"));
        Assert.Equal(5, s.Layers.IndexOf("Water"));
    }
}
