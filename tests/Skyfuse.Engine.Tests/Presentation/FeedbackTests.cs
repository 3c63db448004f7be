/*
 * Covers feedback effects: a FeedbackHook fires reactions, which queue sounds or start tweens in
 * the world's EffectRunner, and an EffectPlayer runs timed material swaps. The tests fire a hook
 * or call the runner directly, advance time with Frame or Run, and then look at the object and at
 * the runner's queue and counters. A common thread is that an effect must return its object to the
 * resting state, even when it is fired again, interrupted or cut short by hiding. The final test
 * concerns copying templates that own a mesh.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Presentation;

public class FeedbackTests
{
    /// <summary>
    /// Gives a hook an owner, so that reactions such as a punch or a flash know which object to act
    /// on.
    /// </summary>
    sealed class HookHolder : Behaviour
    {
        public FeedbackHook Feel = new();
    }

    /// <summary>
    /// Each call adds another holder, so one object can carry several independent hooks, as the
    /// flash test needs.
    /// </summary>
    static FeedbackHook HookOn(GameObject o, params Reaction[] reactions)
    {
        var h = o.AddComponent<HookHolder>();
        h.Feel.Reactions.AddRange(reactions);
        return h.Feel;
    }

    [Fact]
    public void A_delayed_reaction_waits_its_game_time_and_sounds_queue_for_the_host()
    {
        var w = new World();
        var hook = HookOn(w.CreateObject("enemy"),
            new PlaySoundReaction { Name = "shot" },
            new PlaySoundReaction { Name = "explosion", Volume = 0.5f, Pitch = 1.2f, Delay = 0.5f });

        // The undelayed sound is in the queue as soon as Fire returns, before any frame has run.
        // Nothing drains the queue in this test, so it stays there and the delayed one lands
        // behind it.
        hook.Fire();
        Assert.Equal(new[] { "shot" }, w.Effects.Sounds.Select(s => s.Name));
        w.Run(0.4f);
        Assert.Single(w.Effects.Sounds);
        // This brings the time to 0.5 s, the whole delay. The comparison with a fresh SoundRequest
        // checks volume and pitch along with the name.
        w.Run(0.1f);
        Assert.Equal(new SoundRequest("explosion", 0.5f, 1.2f), w.Effects.Sounds.Last());
    }

    [Fact]
    public void An_undrained_sound_queue_keeps_only_the_latest_sounds()
    {
        var w = new World();
        // Ten more than the limit go in, so s0 to s9 must have been dropped from the front,
        // leaving s10 as the oldest.
        for (int i = 0; i < EffectRunner.MaxQueuedSounds + 10; i++) w.Effects.PlaySound("s" + i);
        Assert.Equal(EffectRunner.MaxQueuedSounds, w.Effects.Sounds.Count);
        Assert.Equal("s10", w.Effects.Sounds.Peek().Name);
    }

    [Fact]
    public void A_punch_returns_to_the_base_scale_even_when_punched_again_halfway()
    {
        var w = new World();
        var o = w.CreateObject("coin");
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var hook = HookOn(o, new PunchScaleReaction { Amount = 0.5f, Duration = 0.2f });

        hook.Fire();
        w.Run(0.1f);
        Assert.True(o.Transform.LocalScale.X > 2.4f);
        hook.Fire();                      // starts over from the resting scale, not from the punched one
        w.Run(0.1f);
        // A punch of 0.5 on a scale of 2 peaks at 3. Had the second one taken the swollen scale as
        // its base, it could have climbed to about 4.5, so the upper bound of 3 is what proves the
        // restart.
        Assert.InRange(o.Transform.LocalScale.X, 2.4f, 3.0f);
        w.Run(0.2f);

        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        // A count of 0 shows that the first punch was replaced and not left running beside the
        // second.
        Assert.Equal(0, w.Effects.TweenCount);
    }

    [Fact]
    public void Interface_tweens_run_in_real_time_and_world_tweens_in_game_time()
    {
        var (w, canvas) = UiFixture.Screen();
        var button = UiFixture.At<Button>(canvas, "buy", 100, 100, 100, 100);
        var plane = w.CreateObject("plane");
        w.Effects.PunchScale(button.Transform, 0.3f, 0.2f);
        w.Effects.PunchScale(plane.Transform, 0.3f, 0.2f);

        // With game time stopped, an interface tween goes on and a world tween stands still. After
        // 0.3 s of real time the button's 0.2 s punch is over, while the plane's is still
        // registered and has not begun to grow.
        w.TimeScale = 0f;                 // paused
        w.Run(0.1f);
        Assert.True(button.Transform.LocalScale.X > 1.2f);
        Assert.Equal(1f, plane.Transform.LocalScale.X);
        w.Run(0.2f);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.True(w.Effects.IsTweening(plane.Transform));
    }

    [Fact]
    public void A_refused_purchase_shakes_the_button_and_leaves_it_in_place()
    {
        var (w, canvas) = UiFixture.Screen();
        var button = UiFixture.At<Button>(canvas, "buy", 100, 100, 100, 100);
        var rest = button.Transform.Position;
        var hook = HookOn(button.GameObject, new ShakeUIReaction { Amplitude = 10f, Duration = 0.3f });

        hook.Fire();
        var xs = new List<float>();
        // Ten frames cover 0.2 s of the 0.3 s shake. Each position is recorded because a single
        // sample could not show that the button swings to both sides.
        for (int i = 0; i < 10; i++) { w.Frame(0.02f); xs.Add(button.Transform.Position.X); }
        Assert.True(xs.Max() > rest.X + 2f && xs.Min() < rest.X - 2f, "shakes both ways");
        w.Run(0.3f);
        Assert.Equal(rest, button.Transform.Position);
    }

    [Fact]
    public void A_flash_fades_back_and_a_colour_set_during_it_is_where_it_ends()
    {
        var (w, canvas) = UiFixture.Screen();
        var img = UiFixture.At<Image>(canvas, "price", 0, 0, 10, 10);
        img.Color = new Color(0.2f, 0.2f, 0.2f);
        var flash = HookOn(img.GameObject, new FlashReaction { Color = Color.White, Duration = 0.2f });
        var unlock = HookOn(img.GameObject, new SetColorReaction { Color = new Color(0, 1, 0) });

        flash.Fire();
        w.Frame(0.02f);
        Assert.True(img.Color.R > 0.8f);
        // The colour changes while the flash still runs. The flash must then fade to green; going
        // back to the grey it started from would undo the unlock.
        unlock.Fire();
        w.Run(0.3f);
        Assert.Equal(new Color(0, 1, 0), img.Color);

        var rd = w.CreateObject("enemy").AddComponent<MeshRenderer>();
        // On a mesh renderer the flash goes into EmissionBoost. It is at full strength before any
        // frame has run and ends on black, meaning no boost.
        w.Effects.Flash(rd, new Color(1, 0, 0), 0.1f);
        Assert.Equal(new Color(1, 0, 0), rd.EmissionBoost);
        w.Run(0.2f);
        Assert.Equal(Color.Black, rd.EmissionBoost);
    }

    [Fact]
    public void A_pointing_hand_bobs_while_shown_refiring_does_not_restart_it_and_hiding_puts_it_back()
    {
        var (w, canvas) = UiFixture.Screen();
        var hand = UiFixture.At<Image>(canvas, "hand", 200, 300, 60, 60);
        var rest = hand.Transform.LocalPosition;
        var prompt = HookOn(hand.GameObject, new BobReaction { Offset = new Vector3(0, -20, 0), Period = 0.8f });

        var ys = new List<float>();
        // Twenty frames of 0.02 s make 0.4 s, half the period, when the hand should be at the far
        // end, 20 below its rest. If a repeated Fire restarted the bob, it would never get beyond
        // the first frame's small step.
        for (int i = 0; i < 20; i++)
        {
            prompt.Fire();                // the tutorial fires its prompt every physics step
            w.Frame(0.02f);
            ys.Add(hand.Transform.LocalPosition.Y);
        }
        Assert.True(ys[^1] < rest.Y - 19f, $"reached the far end at half a period, got {ys[^1]}");
        // Pairs each height with the next one and requires that none rises, which a restart along
        // the way would cause.
        Assert.True(ys.Zip(ys.Skip(1)).All(p => p.Second <= p.First + 1e-4f), "kept going down, never restarted");

        // Hiding the object in mid-bob must both end the tween and put the position back;
        // otherwise the next prompt would take the displaced place as its rest.
        hand.GameObject.SetActive(false);
        w.Frame(0.02f);
        Assert.Equal(rest, hand.Transform.LocalPosition);
        Assert.Equal(0, w.Effects.TweenCount);
    }

    [Fact]
    public void A_tween_on_an_object_that_is_destroyed_is_dropped()
    {
        var w = new World();
        var o = w.CreateObject("wreck");
        // The tween would last a full second, so its absence after one frame can only come from
        // the object being destroyed.
        w.Effects.PunchScale(o.Transform, 0.5f, 1f);
        GameObject.Destroy(o);
        w.Frame(0.02f);
        Assert.Equal(0, w.Effects.TweenCount);
    }

    [Fact]
    public void An_effect_player_swaps_materials_after_the_delay_for_the_duration_and_shows_list_edits()
    {
        var w = new World();
        var own = new Material("hull", Color.White);
        var white = new Material("white", Color.White);
        var red = new Material("red", Color.Red);
        var enemy = w.CreateObject("enemy");
        var rd = enemy.AddComponent<MeshRenderer>();
        // Two slots but a single material in the step's list: the checks below expect that one
        // material in both slots.
        rd.Materials = new[] { own, own };
        var fx = w.CreateObject("damage");
        var player = fx.AddComponent<EffectPlayer>();
        var step = fx.AddComponent<MaterialSwapStep>();
        step.Renderer = rd;
        step.StepDelay = 0.1f;
        step.Duration = 0.2f;
        step.Materials.Add(white);

        // The swap should last from 0.1 s to 0.3 s after Play. The checks fall at 0.06, 0.12 and
        // 0.32 s, one before, one within and one after it.
        player.Play();
        w.Run(0.06f);
        Assert.Equal(new[] { own, own }, rd.Materials);
        w.Run(0.06f);
        Assert.Equal(new[] { white, white }, rd.Materials);
        w.Run(0.2f);
        Assert.Equal(new[] { own, own }, rd.Materials);

        // The enemy empties the list and puts one material in.
        step.Materials.Clear();
        // The list was edited in place after a first play, so the step has to read it anew on each
        // play and not keep what it saw earlier.
        step.Materials.Add(red);
        player.Play();
        w.Run(0.12f);
        Assert.Equal(new[] { red, red }, rd.Materials);
        w.Run(0.2f);
        Assert.Equal(new[] { own, own }, rd.Materials);
        Assert.Equal(2, player.PlayCount);
    }

    [Fact]
    public void Overlapping_swaps_on_one_renderer_always_end_on_its_own_materials()
    {
        var w = new World();
        var own = new Material("hull", Color.White);
        var rd = w.CreateObject("boss").AddComponent<MeshRenderer>();
        rd.Material = own;
        var fx = w.CreateObject("damage");
        var player = fx.AddComponent<EffectPlayer>();
        var flash = fx.AddComponent<MaterialSwapStep>();
        flash.Renderer = rd;
        flash.Duration = 0.1f;
        flash.Materials.Add(new Material("white", Color.White));
        var tint = fx.AddComponent<MaterialSwapStep>();
        tint.Renderer = rd;
        tint.StepDelay = 0.05f;
        tint.Duration = 0.2f;
        tint.Materials.Add(new Material("dark", Color.Black));

        // Plays start every 0.04 s, while a flash lasts 0.1 s and a tint runs until 0.25 s, so
        // swaps overlap heavily. A swap that stored whatever materials it found would save white
        // or dark ones and later restore those for good.
        for (int i = 0; i < 6; i++) { player.Play(); w.Run(0.04f); }   // a burst of hits
        // The last play starts at 0.2 s and its tint ends at 0.45 s, well before the 0.74 s
        // reached here.
        w.Run(0.5f);

        Assert.Equal(new[] { own }, rd.Materials);
        Assert.Equal(0, w.Effects.RunningSteps);
    }

    /// <summary>
    /// Holds a second reference to the mesh that the MeshFilter also uses, so the test can see
    /// whether both still point to one object after copying.
    /// </summary>
    sealed class ConeOwner : Behaviour
    {
        public Mesh viewMesh;
    }

    [Fact]
    public void A_copy_of_a_template_gets_its_own_mesh_shared_by_the_parts_that_shared_it()
    {
        var w = new World();
        var template = World.CreateTemplate("walker");
        var mesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ } };
        template.AddComponent<MeshFilter>().Mesh = mesh;
        template.AddComponent<ConeOwner>().viewMesh = mesh;

        var a = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var b = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        // Three relations matter: a copy's mesh differs from the template's, both parts of one
        // copy share the same mesh, and two copies do not share. Together they let a copy's code
        // reshape its view without touching the template or a sibling.
        var am = a.GetComponent<ConeOwner>().viewMesh;
        Assert.NotSame(mesh, am);
        Assert.Same(am, a.GetComponent<MeshFilter>().Mesh);
        Assert.NotSame(am, b.GetComponent<ConeOwner>().viewMesh);
        Assert.Equal(mesh.Vertices, am.Vertices);
        Assert.Contains(a.GetComponent<MeshFilter>(), w.Render.MeshFilters);
    }
}
