/*
 * Checks that the first level loads, starts with its main objects in place, shows its hints at the
 * right moments and can be won by a bot. The tests share no world: each one starts the level
 * itself and steps it by hand, so waits are written as frame counts, 50 frames to a second at 0.02
 * s. Hint tests steer the state directly through the store, damage, money and pointer input, then
 * look at which objects are active. The bot test runs at 60 frames a second over three seeds.
 */
using Skyfuse.Bots;
using Skyfuse.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Skyfuse.Game.Tests;

public class Level1Tests
{
    readonly ITestOutputHelper output;
    public Level1Tests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void The_level_and_every_template_it_uses_load_without_a_problem()
    {
        var loader = ShippedContent.Loader();
        loader.CheckScene("Level1");
        // Loading every template by name also covers those this level does not use.
        foreach (var name in loader.TemplateNames) Assert.NotNull(loader.Template(name));
    }

    [Fact]
    public void The_level_starts_with_its_plane_stick_pool_and_spawners_in_place()
    {
        var world = ShippedContent.Play("Level1");
        world.Frame(0.02f);
        var player = PlanePlayer.Instance;
        Assert.True(player.Exists());
        Assert.True(player.ModelCount >= 4);
        Assert.Equal(100f, player.Health);
        Assert.NotNull(world.FindWithTag("Joystick")?.GetComponent<Joystick_Inputs>());
        Assert.True(Pool.Instance.Exists());
        Assert.NotEmpty(Pool.Instance.Lv1Bullets);
        Assert.NotNull(world.FindWithTag("BossGen")?.GetComponent<EnemyGen>());
        Assert.Equal("1", GameManager.Instance.Get<TextLabel>("uiLevelName").Text);
        // Four simulated seconds, time for the spawners to put out their first enemies.
        for (int i = 0; i < 200; i++) world.Frame(0.02f);
        var enemies = new List<EnemieNormal>();
        world.FindComponents(enemies);
        Assert.NotEmpty(enemies);
    }

    [Fact]
    public void The_boost_and_badge_hints_show_once_when_they_first_matter_and_the_win_keeps_them_told()
    {
        var world = ShippedContent.Play("Level1");
        // Marks the tap hint as done before the first frame, so it is out of the way of the two
        // hints tested here.
        world.Store.SetInt(StoreKeys.TapTutorial, 1);
        world.Frame(0.02f);
        var boost = world.FindByName("Hints").Transform.Find("Boost").GameObject;
        var badge = world.FindByName("Hints").Transform.Find("Badge").GameObject;
        // At full health the boost hint must stay hidden; the damage below is what makes it
        // matter.
        for (int i = 0; i < 20; i++) world.Frame(0.02f);
        Assert.False(boost.ActiveSelf);
        PlanePlayer.Instance.TakeDamage(5);
        world.Frame(0.02f);
        Assert.True(boost.ActiveSelf);
        // The badge's hint waits its turn, then shows.
        world.Store.SetInt(StoreKeys.PlayerLevel, 1);
        // After 1.2 s the boost hint still holds the screen, so the badge hint stays back even
        // though its condition is met. Four seconds more and they have changed places.
        for (int i = 0; i < 60; i++) world.Frame(0.02f);
        Assert.False(badge.ActiveSelf);
        for (int i = 0; i < 200; i++) world.Frame(0.02f);
        Assert.False(boost.ActiveSelf);
        Assert.True(badge.ActiveSelf);
        // Hints seen are kept as flags in one integer, so both together are the bitwise or of the
        // two.
        Assert.Equal(PlaneHints.Boost | PlaneHints.Badge, world.Store.GetInt(StoreKeys.HintsSeen));

        // Going on after a win wipes the progress but not what was told.
        GameManager.Instance.NextSceneButton();
        // A few frames for the scene change to take place before the store is read again.
        for (int i = 0; i < 3; i++) world.Frame(0.02f);
        Assert.Equal(PlaneHints.Boost | PlaneHints.Badge, world.Store.GetInt(StoreKeys.HintsSeen));
        // Set again because going on has wiped the progress, this key included.
        world.Store.SetInt(StoreKeys.TapTutorial, 1);
        // The same damage that raised the boost hint the first time must now leave it hidden.
        PlanePlayer.Instance.TakeDamage(5);
        world.Frame(0.02f);
        Assert.False(world.FindByName("Hints").Transform.Find("Boost").GameObject.ActiveSelf);
    }

    [Fact]
    public void Drag_to_steer_goes_after_the_first_drag_that_turns_the_plane_and_only_the_boost_prompt_comes_back()
    {
        var world = ShippedContent.Play("Level1");
        world.Frame(0.02f);
        var taps = new List<TapTutorial>();
        world.FindComponents(taps);
        var label = Assert.Single(taps).Transform.Find("Visual").Find("Label").GameObject;
        var press = new System.Numerics.Vector2(270, 420);
        // A press that holds still does not count.
        world.Input.PointerDown(press);
        // The pointer stays on one spot for 0.2 s, so the prompt must still be there.
        for (int i = 0; i < 10; i++) world.Frame(0.02f);
        Assert.True(label.ActiveInHierarchy);
        // A drag to the side does.
        for (int i = 1; i <= 10; i++) { world.Input.PointerMove(press + new System.Numerics.Vector2(12f * i, 0)); world.Frame(0.02f); }
        Assert.False(label.ActiveSelf);
        world.Input.PointerUp();
        world.Frame(0.02f);
        // A second press must not bring the steering prompt back.
        world.Input.PointerDown(press);
        world.Frame(0.02f);
        Assert.False(label.ActiveSelf);
        // Ten seconds of holding. The same label returns with the boost text, so its content is
        // checked as well as its visibility.
        for (int i = 0; i < 500; i++) world.Frame(0.02f);
        Assert.True(label.ActiveSelf);
        Assert.Equal("LET GO TO BOOST!", label.GetComponent<TextLabel>().Text);
    }

    [Fact]
    public void The_tap_hint_hides_its_ring_under_the_real_stick_and_no_hand_stays_over_the_end_screen()
    {
        var world = ShippedContent.Play("Level1");
        world.Frame(0.02f);
        var taps = new List<TapTutorial>();
        world.FindComponents(taps);
        var tap = Assert.Single(taps);
        var visual = tap.Transform.Find("Visual").GameObject;
        var ring = visual.Transform.Find("Ring").GameObject;
        var knob = world.FindWithTag("Joystick").GetComponent<Joystick_Inputs>().Joystick;
        Assert.True(visual.ActiveInHierarchy && ring.ActiveSelf);
        Assert.Equal("DRAG TO STEER", visual.Transform.Find("Label").GameObject.GetComponent<TextLabel>().Text);

        world.Input.PointerDown(new System.Numerics.Vector2(270, 420));
        world.Frame(0.02f);
        Assert.True(knob.ActiveSelf);
        // The drawn ring gives way while the real stick is up and returns on release, so the two
        // never show together in these checks.
        Assert.False(ring.ActiveSelf);
        world.Input.PointerUp();
        world.Frame(0.02f);
        Assert.False(knob.ActiveSelf);
        Assert.True(ring.ActiveSelf);

        var store = world.Store;
        // With the tap hint told and money in hand, the hand over the plane button becomes
        // relevant before the win.
        store.SetInt(StoreKeys.TapTutorial, 1);
        PlanePlayer.Instance.AddMoney(100);
        world.Frame(0.02f);
        var hand = world.FindByName("PlaneHand");
        Assert.NotNull(hand);
        var gm = GameManager.Instance;
        // Runs the win sequence directly, without playing through to the boss.
        gm.StartCoroutine(gm.WinPhase());
        // Three seconds, enough for the sequence to bring up the win screen.
        for (int i = 0; i < 150; i++) world.Frame(0.02f);
        Assert.True(gm.WinScreen.ActiveInHierarchy);
        Assert.False(hand.ActiveSelf);
        Assert.False(visual.ActiveSelf);
    }

    [Theory, Trait("Kind", "Balance")]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_wins_the_level_in_a_few_minutes(int seed)
    {
        var world = ShippedContent.Play("Level1", seed);
        var bot = new AutoPilot();
        const float dt = 1f / 60f;
        float t = 0f;
        int deaths = 0;
        // Stops at the win or after six simulated minutes. Being shot down does not end the run,
        // it is only logged.
        while (t < 6 * 60f && RunFigures.Of(world).Outcome != "won")
        {
            bot.Drive(world, world.Input, dt);
            world.Frame(dt);
            t += dt;
            // The last count is remembered so that each death is written once and not on every
            // later frame.
            if (RunFigures.Of(world).Deaths > deaths) { deaths = RunFigures.Of(world).Deaths; output.WriteLine($"shot down at {t:0}s"); }
        }
        output.WriteLine($"seed {seed}: {RunFigures.Of(world).Outcome} after {t:0} s, kills {RunFigures.Of(world).Kills}, money {RunFigures.Of(world).Money}, deaths {RunFigures.Of(world).Deaths}");
        Assert.Equal("won", RunFigures.Of(world).Outcome);
    }
}
