/*
 * Loads the fixture content folder and checks what comes out of it: settings, the scene list,
 * bound values, references, template copies and hook reactions. Most tests start with LoadMain,
 * which opens the folder, builds a World from its settings and loads the scene "Main". They then
 * pick objects by path with At and read the ContentProbe on them, which holds the bound values and
 * records the calls it receives. The expected names and numbers repeat the fixture's JSON, so a
 * change there has to be made here too. Tests that need other content write it into a throwaway
 * copy of the folder.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Content;

public class ContentLoadingTests : IDisposable
{
    readonly ContentFolders folders = new();
    /// <summary>
    /// Filled by the sink that LoadMain adds. xUnit makes a new instance of the class for each
    /// test, so lines from one test do not show up in another.
    /// </summary>
    readonly List<string> log = new();

    public void Dispose() => folders.Dispose();

    static ContentScenes Scenes(string folder = null) => ContentScenes.Open(folder ?? ContentFolders.Fixture, typeof(ContentProbe).Assembly);

    /// <summary>
    /// The settings go into the options before the world is made from them, and the log sink is
    /// added before the scene loads, so that messages from loading are caught as well. The scenes
    /// are handed out for tests that compare against the loader's templates.
    /// </summary>
    World LoadMain(out ContentScenes scenes)
    {
        scenes = Scenes();
        var w = new World(scenes.Loader.Settings.ApplyTo(new WorldOptions { Scenes = scenes }));
        w.AddLogSink(log.Add);
        w.LoadSceneNow(scenes.IndexOf("Main"));
        return w;
    }

    /// <summary>
    /// Walks a path such as "Enemy1/Model/GunL" from a root object down through its children by
    /// name.
    /// </summary>
    static GameObject At(World w, string path)
    {
        var parts = path.Split('/');
        // Looks among root objects only, because names repeat further down: "Canvas" is a root and
        // also a child of each enemy. Single throws when no root, or more than one, has the name.
        var o = w.Objects.Single(x => x.Transform.Parent == null && x.Name == parts[0]);
        foreach (var p in parts.Skip(1)) o = o.Transform.Find(p).GameObject;
        return o;
    }

    [Fact]
    public void Settings_name_layers_switch_off_collision_pairs_and_set_the_fixed_step()
    {
        var s = ContentSettings.Load(ContentFolders.Fixture);

        Assert.Equal(8, s.Layers.IndexOf("Player"));
        Assert.Equal(9, s.Layers.IndexOf("Enemy"));
        Assert.Equal(5, s.Layers.IndexOf("UI"));           // the engine's names stay
        // A pair that is switched off must be off in both orders, so 8 with 10 is asked both ways.
        // Layer 9 is also off against itself, while 8 with 9 shows that other pairs stay on.
        Assert.False(s.Layers.Collide(8, 10));
        Assert.False(s.Layers.Collide(10, 8));
        Assert.False(s.Layers.Collide(9, 9));
        Assert.True(s.Layers.Collide(8, 9));
        var o = s.ApplyTo(new WorldOptions());
        Assert.Equal(0.025f, o.FixedDeltaTime);
        Assert.Equal(4, o.MaxFixedStepsPerFrame);
        // The options share the settings' layer table and do not get a copy of it.
        Assert.Same(s.Layers, o.Layers);
    }

    [Fact]
    public void The_build_lists_scenes_by_index_and_loading_one_makes_its_objects()
    {
        var scenes = Scenes();
        Assert.Equal(2, scenes.Count);
        Assert.Equal("Second", scenes.NameOf(1));
        Assert.Equal(0, scenes.IndexOf("Main"));
        // An unknown scene name gives -1 and does not throw.
        Assert.Equal(-1, scenes.IndexOf("Nope"));

        var w = new World(new WorldOptions { Scenes = scenes });
        w.LoadSceneNow(1);
        var marker = Assert.Single(w.Objects);
        Assert.Equal("Marker", marker.Name);
        Assert.Equal("Finish", marker.Tag);
        // The source path is the file within the content folder, a colon, and then the object's
        // path from the scene root.
        Assert.Equal("scenes/Second.json:/Marker", marker.SourcePath);
        Assert.Equal("Second", w.ActiveSceneName);
    }

    [Fact]
    public void Plain_values_bind_to_public_fields_designer_fields_and_properties()
    {
        var w = LoadMain(out _);
        var manager = At(w, "Manager");
        var p = manager.GetComponent<ContentProbe>();

        Assert.Equal("GameController", manager.Tag);
        Assert.Equal(8, manager.Layer);
        Assert.Equal(new Vector3(1, 2, 3), manager.Transform.LocalPosition);
        Assert.Equal(90f, manager.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), manager.Transform.LocalScale);

        Assert.Equal(3.5f, p.speed);
        // Health and TimeBtwinShoots read private fields marked for designers. The field behind
        // Health starts at 10 in code, so 30 can only have come from the content.
        Assert.Equal(30, p.Health);
        Assert.Equal(0.25f, p.TimeBtwinShoots);
        Assert.True(p.armed);
        Assert.Equal("boss \"one\"", p.title);
        // Larger than an int can hold (2147483647), so a loader that read whole numbers as int
        // would fail here. The 255 below is likewise the top of a byte.
        Assert.Equal(9000000000L, p.bigNumber);
        Assert.Equal((byte)255, p.small);
        Assert.Equal(ProbeMode.Chase, p.mode);
        Assert.Equal(ProbeFlags.Loud | ProbeFlags.Shiny, p.flags);
        Assert.Equal(new Vector2(540, 960), p.size);
        Assert.Equal(new Vector3(0, 30, -20), p.offset);
        // Compares what the rotation does, turning +Z into -Z, and not its four components,
        // because a quaternion and its negative are the same rotation. The small tolerance allows
        // for float rounding.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, p.turn)) < 1e-5f);
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), p.tint);
        // A mask has one bit for each layer: bit 9 for "Enemy" and bit 0 for layer 0, so 512 + 1 =
        // 513.
        Assert.Equal((1 << 9) | 1, p.enemyLayer.Value);
        Assert.Null(p.optionalCount);
        Assert.Equal(new[] { "a", "b" }, p.tags);
        Assert.Equal(4, p.Level);

        // Nested data starts from the field's own value: the name given in code survives a colour change.
        Assert.Equal("probe", p.material.Name);
        Assert.Equal(new Color(0, 1, 0), p.material.Color);
        // The probe's code leaves data null, so the binder has to make the object before it can
        // fill it.
        Assert.Equal("nested", p.data.Label);
        Assert.Equal(4, p.data.Count);
        Assert.Equal(new Vector3(1), p.data.Offset);
        Assert.Equal(new[] { 0.5f, 1.5f }, p.data.Weights);
        Assert.Equal(new[] { "red", "glow" }, p.palette.Select(m => m.Name));
        Assert.True(p.palette[1].Unlit);

        var bar = At(w, "Canvas/Bar").GetComponent<Slider>();
        Assert.Equal(50f, bar.MaxValue);
        Assert.Equal(20f, bar.Value);
        Assert.Equal(5, At(w, "Canvas").Layer);
    }

    [Fact]
    public void References_reach_objects_components_transforms_and_templates_also_forward()
    {
        var w = LoadMain(out var scenes);
        var p = At(w, "Manager").GetComponent<ContentProbe>();

        // References are compared by identity, since an object that merely looked equal would
        // still be the wrong one. The paths reach nested children and also parts inside a template
        // copy, such as Enemy1/Model/GunL.
        Assert.Same(At(w, "Canvas/Panel"), p.target);
        Assert.Same(At(w, "Canvas/Bar").GetComponent<Slider>(), p.healthBar);
        Assert.Same(At(w, "Canvas/Pad").Transform, p.aim);
        Assert.Equal(new[] { At(w, "Enemy1/Model/GunL").Transform, At(w, "Canvas").Transform }, p.firePoints);
        // A null in the JSON list keeps its place as an item; it is not dropped.
        Assert.Equal(new[] { At(w, "Enemy1"), At(w, "Enemy2"), null }, p.spawns);
        Assert.Same(At(w, "Enemy1").GetComponent<ContentProbe>(), p.partner);

        // The loader gives the same template object each time it is asked for a name, which is why
        // the reference in the scene can be compared with it by identity.
        var bullet = scenes.Loader.Template("bullet");
        Assert.Same(bullet, p.bulletTemplate);
        Assert.True(bullet.IsTemplate);
        Assert.DoesNotContain(bullet, w.Objects);
        Assert.False(bullet.ActiveSelf);
        Assert.Equal(10, bullet.Layer);
        // A template may name itself: its copies then spawn more of the template, not of themselves.
        Assert.Same(bullet, bullet.GetComponent<ContentProbe>().bulletTemplate);
    }

    [Fact]
    public void Copies_of_a_template_point_at_their_own_parts_and_take_the_scene_s_changes()
    {
        var w = LoadMain(out var scenes);
        var template = scenes.Loader.Template("enemy");

        // Both copies go through the same checks, because a reference that still led to the
        // template or to the other copy would look right until the two were compared by path.
        foreach (var name in new[] { "Enemy1", "Enemy2" })
        {
            var e = At(w, name);
            var p = e.GetComponent<ContentProbe>();
            Assert.False(e.IsTemplate);
            Assert.Equal("Enemy", e.Tag);
            Assert.Equal(9, e.Layer);
            Assert.Same(At(w, name + "/Model"), p.target);
            Assert.Same(At(w, name + "/Canvas/Bar").GetComponent<Slider>(), p.healthBar);
            Assert.Equal(new[] { At(w, name + "/Model/GunL").Transform, At(w, name + "/Model/GunR").Transform }, p.firePoints);
            // In the template the probe names itself as partner, so in each copy it must name that
            // copy's own probe.
            Assert.Same(p, p.partner);
            // A reference to another template is not remapped: all copies share the one bullet.
            Assert.Same(scenes.Loader.Template("bullet"), p.bulletTemplate);
            // Reactions inside a hook hold references too and must be remapped like fields. A
            // shared reaction would switch the template's model, or another enemy's.
            Assert.Same(At(w, name + "/Model"), ((SetActiveReaction)p.onHit.Reactions[0]).Target);
            Assert.Equal(30f, At(w, name + "/Canvas/Bar").GetComponent<Slider>().Value);
        }

        Assert.Equal(99f, At(w, "Enemy1").GetComponent<ContentProbe>().speed);
        Assert.Equal(12f, At(w, "Enemy2").GetComponent<ContentProbe>().speed);
        Assert.Equal(12f, template.GetComponent<ContentProbe>().speed);    // the scene's change stays on its copy
        Assert.Single(At(w, "Enemy1").GetComponents<ContentProbe>());       // a listed type edits, it does not add
        Assert.Equal(new Vector3(10, 0, 0), At(w, "Enemy1").Transform.Position);
        // World position: the root's (10, 0, 0) and a further (1, 0, 0.5) from the parts below it.
        Assert.Equal(new Vector3(11, 0, 0.5f), At(w, "Enemy1/Model/GunR").Transform.Position);
        // The scene changes a nested part of Enemy2 alone. Enemy1 and the template must keep
        // theirs switched on.
        Assert.False(At(w, "Enemy2/Model/GunR").ActiveSelf);
        Assert.True(At(w, "Enemy1/Model/GunR").ActiveSelf);
        Assert.True(template.Transform.Find("Model").Find("GunR").GameObject.ActiveSelf);
        Assert.Equal("scenes/Main.json:/Enemy1", At(w, "Enemy1").SourcePath);

        // The template's hook still aims at the template's own part.
        var tp = template.GetComponent<ContentProbe>();
        Assert.Same(template.Transform.Find("Model").GameObject, ((SetActiveReaction)tp.onHit.Reactions[0]).Target);
    }

    [Fact]
    public void Templates_made_of_templates_and_variants_keep_each_copy_s_references_inside_it()
    {
        var w = LoadMain(out _);

        // Squad is a template that holds copies of another one. Its own references reach two
        // levels down, into Lead, and must end in this squad's Lead.
        var squad = At(w, "Squad").GetComponent<ContentProbe>();
        Assert.Same(At(w, "Squad/Lead/Model"), squad.target);
        Assert.Equal(new[] { At(w, "Squad/Lead"), At(w, "Squad/Wing") }, squad.spawns);
        var wing = At(w, "Squad/Wing").GetComponent<ContentProbe>();
        Assert.Same(At(w, "Squad/Wing/Model"), wing.target);
        Assert.Same(At(w, "Squad/Wing/Canvas/Bar").GetComponent<Slider>(), wing.healthBar);
        // Wing's speed is changed to 7, while Lead keeps the 12 of the enemy template.
        Assert.Equal(7f, wing.speed);
        Assert.Equal(12f, At(w, "Squad/Lead").GetComponent<ContentProbe>().speed);
        Assert.Equal(new Vector3(3, 0, 0), At(w, "Squad/Wing").Transform.LocalPosition);

        // The variant changes speed and mode and inherits the rest. The inherited target must be
        // the Model of this object and not that of the template it is based on.
        var fast = At(w, "FastEnemy").GetComponent<ContentProbe>();
        Assert.Equal(30f, fast.speed);
        Assert.Equal(ProbeMode.Flee, fast.mode);
        Assert.Same(At(w, "FastEnemy/Model"), fast.target);
    }

    [Fact]
    public void Fields_are_bound_before_any_behaviour_of_the_scene_wakes()
    {
        LoadMain(out _);

        // Awake writes these lines, so they show what the fields held at that moment; reading the
        // fields now could not tell when they were set. Awakened belongs to the current world, so
        // a scene must have been loaded on this thread first.
        Assert.Contains("Manager speed=3.5 target=Panel", ContentProbe.Awakened);
        Assert.Contains("Enemy1 speed=99 target=Model", ContentProbe.Awakened);
        Assert.DoesNotContain(ContentProbe.Awakened, a => a.StartsWith("Bullet"));   // templates never wake
    }

    [Fact]
    public void Hook_reactions_switch_objects_and_call_operations_with_the_event_data()
    {
        var w = LoadMain(out _);
        var manager = At(w, "Manager").GetComponent<ContentProbe>();
        var pad = At(w, "Canvas/Pad").GetComponent<TouchArea>();
        var panel = At(w, "Canvas/Panel");
        w.Frame(0.02f);

        pad.OnDown.Fire(new PointerEventData { Position = new Vector2(10, 20) });
        Assert.True(panel.ActiveSelf);

        pad.OnDrag.Fire(new PointerEventData { Position = new Vector2(30, 40) });
        // The numbers come from the event's position, so the line shows that the event data
        // reached the operation.
        Assert.Equal(new[] { "Drag 30,40" }, manager.Calls);
        var call = (CallReaction)pad.OnDrag.Reactions[0];
        Assert.Equal("Drag", call.Operation.Name);

        pad.OnUp.Fire(null);
        Assert.True(panel.ActiveSelf);            // its reaction waits 0.2 s
        // Twelve frames of 0.02 s make 0.24 s, a little over the delay. Ten would make exactly 0.2
        // s, where float rounding could decide the result.
        for (int i = 0; i < 12; i++) w.Frame(0.02f);
        Assert.False(panel.ActiveSelf);

        // A call without a target calls the hook's own object; arguments pick the overload and may be references.
        manager.Calls.Clear();
        manager.onHit.Fire();
        // The quotes around five are written by the string overload only, so the lines show which
        // Add was picked for each argument.
        Assert.Equal(new[] { "Add 5", "Add 'five'", "Aim Enemy2 2" }, manager.Calls);
        Assert.DoesNotContain(log, l => l.StartsWith("error"));
    }

    [Fact]
    public void A_call_whose_event_data_does_not_fit_the_operation_logs_and_calls_nothing()
    {
        var w = LoadMain(out _);
        var manager = At(w, "Manager").GetComponent<ContentProbe>();
        // Drag takes a PointerEventData and is given a string. The mismatch must end in a logged
        // error that names the operation, not in an exception out of Fire.
        At(w, "Canvas/Pad").GetComponent<TouchArea>().OnDrag.Fire("not a pointer");

        Assert.Empty(manager.Calls);
        Assert.Contains(log, l => l.StartsWith("error") && l.Contains("ContentProbe.Drag"));
    }

    [Fact]
    public void A_call_made_in_code_finds_its_operation_by_name_when_first_fired()
    {
        var w = new World();
        var o = w.CreateObject("o");
        var probe = o.AddComponent<ContentProbe>();
        // No loader has seen this reaction, so its names are looked up when it fires. Args fills
        // only the first parameter of Aim; scale falls back to its default, hence "Aim o 2".
        var hook = new FeedbackHook(new CallReaction { Target = o, Component = "ContentProbe", Method = "Aim", Args = new object[] { o } });

        hook.Fire();
        Assert.Equal(new[] { "Aim o 2" }, probe.Calls);
    }

    [Fact]
    public void Copies_made_at_run_time_from_a_loaded_template_remap_like_scene_copies()
    {
        var w = LoadMain(out var scenes);
        var copy = GameObject.Instantiate(scenes.Loader.Template("enemy"), new Vector3(0, 0, 50), Quaternion.Identity);
        var p = copy.GetComponent<ContentProbe>();

        Assert.Same(copy.Transform.Find("Model").GameObject, p.target);
        Assert.Same(copy.Transform.Find("Model").GameObject, ((SetActiveReaction)p.onHit.Reactions[0]).Target);
        // Fired for its effect: the copy's Model goes off and the template's stays on, so the two
        // share neither the reaction's target nor its state.
        p.onHit.Fire();
        Assert.False(copy.Transform.Find("Model").GameObject.ActiveSelf);
        Assert.True(scenes.Loader.Template("enemy").Transform.Find("Model").GameObject.ActiveSelf);
    }

    [Fact]
    public void A_scene_can_be_built_again_and_each_build_is_independent()
    {
        var scenes = Scenes();
        var w = new World(new WorldOptions { Scenes = scenes });
        w.LoadSceneNow(0);
        var first = At(w, "Enemy1").GetComponent<ContentProbe>();
        first.speed = 1;
        w.LoadSceneNow(0);
        // The speed of 1 set on the first build must not leak into the second, which again has 99
        // from the scene. At also proves that the first build is gone, since two roots named
        // Enemy1 would make it throw.
        Assert.Equal(99f, At(w, "Enemy1").GetComponent<ContentProbe>().speed);
        Assert.NotSame(first, At(w, "Enemy1").GetComponent<ContentProbe>());
    }

    [Fact]
    public void The_fixture_folder_validates_without_errors()
    {
        // ValidateAll returns its errors as a list, so a failure here prints them.
        Assert.Empty(ContentLoader.ValidateAll(ContentFolders.Fixture, typeof(ContentProbe).Assembly));
    }

    [Fact]
    public void Templates_may_refer_to_each_other_through_fields()
    {
        // Each template names the other, and neither can be finished first. Loading ping asks for
        // pong, which asks for ping again; that second request must get the ping already being
        // made, or loading would never end. The identity checks below depend on it.
        var dir = folders.CopyWith(
            ("templates/ping.json", ContentFolders.Json("{'components': [{'type': 'ContentProbe', 'bulletTemplate': {'template': 'pong'}}]}")),
            ("templates/pong.json", ContentFolders.Json("{'components': [{'type': 'ContentProbe', 'bulletTemplate': {'template': 'ping'}}]}")));
        var loader = new ContentLoader(dir, typeof(ContentProbe).Assembly);

        var ping = loader.Template("ping");
        var pong = loader.Template("pong");
        Assert.Equal("ping", ping.Name);          // an unnamed template root takes the template's name
        Assert.Same(pong, ping.GetComponent<ContentProbe>().bulletTemplate);
        Assert.Same(ping, pong.GetComponent<ContentProbe>().bulletTemplate);
    }
}
