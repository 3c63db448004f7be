/*
 * Checks the statuses of the character and of walkers by calling their methods on a started
 * FootLevel, then comparing numbers, display texts and the feedback hooks that fired. Character
 * tests mostly build their level through Quiet, while walker tests start a FootLevel directly with
 * walkers or a generator in the plan. Listen is attached after the level has started and before
 * the calls under test, so its list holds just what those calls fire. Statuses, displays, the
 * progress store and the generator's living count are read back from the same level object.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>The character's and the walkers' statuses and their displays.</summary>
public class StatusTests
{
    /// <summary>
    /// Writes into the plan it is given: Drivers is switched off and Extra is replaced even when
    /// the extra argument is null, so extra set-up has to come in through the parameter. Passing a
    /// store lets a second level start from what a first one saved.
    /// </summary>
    static FootLevel Quiet(Action<FootLevel> extra = null, FootPlan plan = null, ProgressStore store = null)
    {
        plan ??= new FootPlan();
        plan.Drivers = false;
        plan.Extra = extra;
        return FootLevel.Started(plan, store);
    }

    /// <summary>Records the hooks of a behaviour in the order they fire.</summary>
    static List<string> Listen(object behaviour, params string[] hooks)
    {
        var heard = new List<string>();
        foreach (var h in hooks)
        {
            // A hook already on the behaviour is reused, so its other listeners stay; where there
            // is none, a new one is put in the named member so that there is something to listen
            // to.
            var hook = behaviour.Get<FeedbackHook>(h) ?? new FeedbackHook();
            behaviour.Set(h, hook);
            // Each pass of the foreach has its own h, so a listener records its own hook's name.
            // They all add to one list, which keeps the order between different hooks as well.
            hook.AddListener(() => heard.Add(h));
        }
        return heard;
    }

    /// <summary>
    /// The rows fit a rise that multiplies the bases by the new level: life by level, speed by
    /// level / 2, damage by level / 4. From 100, 10 and 8 at level 1, level 2 gives 200, 10, 4;
    /// level 3 gives 600, 15, 3; level 4 gives 2400, 30, 3. Starting at level 0, the factors 1, 0.5
    /// and 0.25 give 100, 5, 2.
    /// </summary>
    [Theory]
    // start level, rises -> level, base life, base speed, base damage after the last rise
    [InlineData(1, 1, 2, 200f, 10f, 4f)]
    [InlineData(1, 2, 3, 600f, 15f, 3f)]
    [InlineData(1, 3, 4, 2400f, 30f, 3f)]
    [InlineData(0, 1, 1, 100f, 5f, 2f)]
    public void A_level_rise_rescales_the_bases_compounding_and_leaves_the_current_values(int start, int rises, int level, float life, float speed, float damage)
    {
        var l = Quiet(plan: new FootPlan { CharacterLevel = start });
        var s = l.Status;
        for (int i = 0; i < rises; i++) s.UpLevel();
        Assert.Equal(level, s.currentLevel);
        Assert.Equal((life, speed, damage), (s.BaseLife, s.BaseSpeed, s.BaseDamage));
        // The current values still equal the starting bases, however many rises came before.
        Assert.Equal((100f, 10f, 8f), (s.CurrentLife, s.currentSpeed, s.currentDamage));
        // The base may outgrow what the runner can use; a reset gives the base up to the runner's most.
        s.ResetSpeed();
        Assert.Equal(MathF.Min(speed, s.MaxSpeed), s.currentSpeed);
        Assert.Equal(StatusText.Of(level), l.LevelText.Text);
    }

    [Fact]
    public void Damage_to_exactly_nothing_is_death_and_every_hit_after_it_is_death_again()
    {
        var l = Quiet();
        var heard = Listen(l.Status, "takeDamageFeel", "dieFeel");
        // Life starts at 100: 60 leaves 40, and the next 40 lands on exactly 0, which already
        // counts as death. The hit of 0 then shows that the hurt hook and the death hook both fire
        // again, hurt first.
        l.Status.TakeDamage(60f);
        l.Status.TakeDamage(40f);
        l.Status.TakeDamage(0f);
        Assert.Equal(new[] { "takeDamageFeel", "takeDamageFeel", "dieFeel", "takeDamageFeel", "dieFeel" }, heard);
        Assert.Equal("0", l.LifeText.Text);
    }

    [Fact]
    public void The_points_balance_follows_pickups_and_payments_never_goes_below_nothing_and_is_kept_in_the_store()
    {
        var l = Quiet();
        var heard = Listen(l.Status, "addPointsFeel", "removePointsFeel");
        int shown = 0;
        l.General.pointsFeel.AddListener(() => shown++);
        l.Status.AddPoints(5);
        for (int i = 0; i < 5; i++) l.Status.RemovePoints(1);
        Assert.Equal(0, l.Status.PointsBalance);
        // One payment more than the balance holds: the balance stays at 0, yet the hook and the
        // general display still fire, which is why six removals are counted below.
        l.Status.RemovePoints(1);
        Assert.Equal(0, l.Status.PointsBalance);
        Assert.Equal(1 + 6, heard.Count);
        Assert.Equal(7, shown);   // every change refreshes the general display

        l.Status.AddPoints(12);
        Assert.Equal("12", l.PointsText.Text);
        Assert.Equal(12, l.Store.GetInt(StoreKeys.FootPoints));
        // A restart with the same store finds the balance again.
        var again = Quiet(store: l.Store);
        Assert.Equal(12, again.Status.PointsBalance);
        Assert.Equal("12", again.PointsText.Text);
    }

    [Fact]
    public void A_damaged_store_value_below_nothing_starts_the_balance_at_nothing()
    {
        var store = new ProgressStore();
        // Written before the level starts, because the status takes its opening balance from the
        // store at start.
        store.SetInt(StoreKeys.FootPoints, -40);
        Assert.Equal(0, Quiet(store: store).Status.PointsBalance);
    }

    [Fact]
    public void The_displays_write_a_float_in_its_shortest_form_and_fire_their_hooks_without_widgets()
    {
        var l = Quiet();
        // Life and level are set directly here, without the methods that change them, so attUI is
        // called to write the values out.
        l.Status.CurrentLife = 37.5f;
        var slider = l.Character.AddComponent<Slider>();
        slider.MaxValue = 10f;
        l.Personal.sliderForLevel = slider;
        l.Status.currentLevel = 3;
        l.Personal.attUI();
        Assert.Equal("37.5", l.LifeText.Text);
        Assert.Equal("3", l.LevelText.Text);
        Assert.Equal(3f, slider.Value);

        // Widgets gone: the aspect's hook still fires.
        l.Personal.textForLife = null;
        // The two texts go missing in different ways: the life text by a null reference, the level
        // text by destroying it.
        GameObject.Destroy(l.LevelText);
        var heard = Listen(l.Personal, "lifeFeel", "levelFeel");
        l.Personal.attUI();
        Assert.Equal(new[] { "lifeFeel", "levelFeel" }, heard);
    }

    [Fact]
    public void Without_either_display_the_status_still_changes_and_fires_its_hooks()
    {
        // Handed over as the plan's Extra so that the level is set up without displays: the
        // personal one is destroyed and the general one loses its tag.
        var l = Quiet(extra: f =>
        {
            GameObject.Destroy(f.Personal);
            f.Ui.Tag = "Untagged";
        });
        var heard = Listen(l.Status, "addPointsFeel", "removePointsFeel", "levelUpFeel", "takeDamageFeel");
        l.Status.AddPoints(3);
        l.Status.RemovePoints(1);
        l.Status.UpLevel();
        l.Status.TakeDamage(5f);
        Assert.Equal(new[] { "addPointsFeel", "removePointsFeel", "levelUpFeel", "takeDamageFeel" }, heard);
        Assert.Equal(2, l.Status.PointsBalance);
        // 100 - 5: the level rise just before raised the base life but not the current life.
        Assert.Equal(95f, l.Status.CurrentLife);
    }

    [Fact]
    public void Panels_face_their_camera_only_when_asked_and_when_they_have_one()
    {
        var l = FootLevel.Started(new FootPlan { Walkers = { new Vector3(5, 0, 0) }, Drivers = false });
        var walkerUi = l.Walkers[0].GetComponent<UI_Enemy>();
        var panel = walkerUi.myUI.Transform;
        var toCamera = Vector3.Normalize(l.Camera.Transform.Position - panel.Position);
        // The panel's forward axis points towards the camera, to within half a degree. No camera
        // is bound here, unlike for the character's panel below.
        Assert.True(MathX.Angle(panel.Forward, toCamera) < 0.5f, "the walker's panel faces the main camera");

        var mine = l.Personal;
        mine.myUI = new GameObject("Panel");
        mine.lookatscreen = true;   // but no camera bound
        l.Step();
        // A new GameObject has the identity rotation, so finding it unchanged means the panel was
        // not turned. The three phases try the flag without a camera, the camera without the flag,
        // then both.
        Assert.Equal(Quaternion.Identity, mine.myUI.Transform.Rotation);
        mine.cam = l.Camera.Transform;
        mine.lookatscreen = false;
        l.Step();
        Assert.Equal(Quaternion.Identity, mine.myUI.Transform.Rotation);
        mine.lookatscreen = true;
        l.Step();
        Assert.NotEqual(Quaternion.Identity, mine.myUI.Transform.Rotation);
    }

    [Fact]
    public void A_walker_leaves_its_generators_count_once_however_often_it_dies()
    {
        var l = FootLevel.Started(new FootPlan { GeneratorAt = Vector3.Zero, GeneratorWants = 2, Drivers = false });
        var walkers = l.All<Status_Enemy>();
        Assert.Equal(2, l.Generator.numberOfLivingEnemies);
        var w = walkers[0];
        var heard = Listen(w, "takeDamageFeel", "dieFeel");
        w.TakeDamage(4f);
        w.TakeDamage(4f);
        w.TakeDamage(4f);   // life 10 - 12 = -2: dead
        Assert.Equal(new[] { "takeDamageFeel", "takeDamageFeel", "takeDamageFeel", "dieFeel" }, heard);
        Assert.Equal(1, l.Generator.numberOfLivingEnemies);
        // Together these two calls add a single dieFeel, making two, and the count stays at 1: a
        // walker that has already left its generator is not subtracted again.
        w.TakeDamage(4f);   // hurt again after its death
        w.Escaped();
        Assert.Equal(2, heard.Count(h => h == "dieFeel"));
        Assert.Equal(1, l.Generator.numberOfLivingEnemies);

        var other = walkers[1];
        other.TakeDamage(10f);   // exactly to nothing
        Assert.Equal(0, l.Generator.numberOfLivingEnemies);
        // Both walkers are gone from the count by now, so this takes it from 0 back to the two the
        // plan wants.
        l.Generator.respawnall();
        Assert.Equal(2, l.Generator.numberOfLivingEnemies);
    }

    [Fact]
    public void Exits_take_walkers_out_and_mud_slows_them_but_neither_touches_anything_else()
    {
        // One walker on a field of size 0, with the character 10 units away so that the two do not
        // touch while the walker is moved about.
        var l = FootLevel.Started(new FootPlan { GeneratorAt = Vector3.Zero, GeneratorWants = 1, FieldSize = 0, Drivers = false, CharacterAt = new Vector3(0, 0, 10) });
        var mud = l.Zone<SpeedUp>(new Vector3(10, 1, 0), new Vector3(2, 2, 2));
        var exit = l.Zone<Exit>(new Vector3(20, 1, 0), new Vector3(2, 2, 2));
        var w = l.All<Status_Enemy>()[0];
        var heard = Listen(w, "removeSpeedFeel");
        // Two separate visits to the mud, whose box spans x from 9 to 11; moving to x = 5 ends
        // each one. The hook fires once per visit, and the walker ends 0.6 slower (3 to 2.4)
        // although it stands outside, so leaving does not give the speed back.
        for (int i = 0; i < 2; i++)
        {
            w.Transform.Position = new Vector3(10, 0, 0);
            l.Step(2);
            w.Transform.Position = new Vector3(5, 0, 0);
            l.Step(2);
        }
        Assert.Equal(3f - 0.6f, w.currentSpeed, 4);
        Assert.Equal(2, heard.Count);

        // The character (no walker status) passes through both.
        l.Character.Transform.Position = new Vector3(20, 0, 0);
        l.Step(2);
        Assert.True(l.Character.IsAlive);
        Assert.Equal(10f, l.Status.currentSpeed);

        // The character must leave the exit before the walker is put there, since contact between
        // them would knock the walker over into a ragdoll.
        l.Character.Transform.Position = new Vector3(0, 0, 10);
        l.Step(2);
        w.Transform.Position = new Vector3(20, 0, 0);
        l.Step(2);
        // No ragdoll and no walker: the exit removed it outright, and it also left its generator's
        // count.
        Assert.Empty(l.All<EnemyRagdoll>());
        Assert.False(w.Exists());
        Assert.Equal(0, l.Generator.numberOfLivingEnemies);
    }

    [Fact]
    public void A_walkers_level_rise_changes_only_its_level_and_the_level_widget()
    {
        var l = FootLevel.Started(new FootPlan { Walkers = { Vector3.Zero }, Drivers = false });
        var s = l.Walkers[0].GetComponent<Status_Enemy>();
        var ui = l.Walkers[0].GetComponent<UI_Enemy>();
        // The status starts before its display (it comes first on the object) and still fills it.
        Assert.Equal(("1", "10"), (ui.textForLevel.Text, ui.textForLife.Text));
        s.UpLevel();
        Assert.Equal(2, s.currentLevel);
        Assert.Equal("2", ui.textForLevel.Text);
        // Unlike the character, a walker keeps its base speed on a rise, as well as its current
        // life, speed and damage.
        Assert.Equal((10f, 3f, 1f, 3f), (s.CurrentLife, s.currentSpeed, s.currentDamage, s.BaseSpeed));
    }
}
