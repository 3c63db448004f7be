/*
 * Checks how the player's plane changes model, both from the PlayerLevel saved in the store when
 * the level starts and through SetPlane during play. TestLevel builds the scene from a LevelPlan,
 * and a test then reads the active model, the stats, the health bar, the label and the store,
 * which must agree after each change. Model indexes count from zero, while the label shows one
 * more. An index without a model falls back to the first at the start but is ignored by SetPlane.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class PlaneModelTests
{
    /// <summary>
    /// Speed, health and fire points differ in each model, so a wrong pick shows up in the numbers.
    /// </summary>
    static LevelPlan ThreeModels() => new()
    {
        Models = new[]
        {
            new ModelPlan { Speed = 10, Health = 100, FirePoints = 1 },
            new ModelPlan { Speed = 14, Health = 150, FirePoints = 2, Bullet = BulletType.Lv2, CooldownBoost = 3 },
            new ModelPlan { Speed = 18, Health = 220, FirePoints = 3, Bullet = BulletType.Ally, CooldownBoost = 4 },
        },
    };

    static bool[] ModelsOn(TestLevel l) => l.Models.Select(m => m.GameObject.ActiveSelf).ToArray();

    [Theory]
    [InlineData(0, "1", 100f)]
    [InlineData(1, "2", 150f)]
    [InlineData(2, "3", 220f)]
    public void The_saved_level_picks_the_model_its_stats_and_the_label(int saved, string label, float health)
    {
        // The save is filled in before the level starts, because the model is picked during the
        // start.
        var l = TestLevel.Started(ThreeModels(), s => s.SetInt("PlayerLevel", saved));
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == saved).ToArray(), ModelsOn(l));
        Assert.Same(l.Models[saved].GameObject, l.Player.ActiveModel);
        Assert.Equal(label, l.PlaneLevelLabel.Text);
        Assert.Equal(health, l.Player.Health);
        Assert.Equal(health, l.Player.MaxHealth);
        Assert.Equal(health, l.HealthBar.MaxValue);
        Assert.Equal(health, l.HealthBar.Value);
        Assert.Equal(ThreeModels().Models[saved].Speed, l.Player.speed);
        var e = Assert.Single(l.Analytics.Resources, r => r.ItemType == "PlayerLevel");
        // The amount carries the saved index as it is, from zero, while the item id stays "1" for
        // each saved level.
        Assert.Equal((ResourceFlow.Source, "Plane", (float)saved, "1"), (e.Flow, e.Currency, e.Amount, e.ItemId));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_saved_level_without_a_model_takes_the_first_model_and_mends_the_save(int saved)
    {
        var l = TestLevel.Started(ThreeModels(), s => s.SetInt("PlayerLevel", saved));
        Assert.Equal(new[] { true, false, false }, ModelsOn(l));
        Assert.Equal(100f, l.Player.MaxHealth);
        Assert.Equal(10f, l.Player.speed);
        // The store itself is put back to 0, so the bad number does not return at the next start.
        Assert.Equal(0, l.Store.GetInt("PlayerLevel"));
    }

    [Fact]
    public void Stepping_up_a_model_keeps_the_heading_heals_fully_readies_a_boost_and_ends_slow_motion()
    {
        var l = TestLevel.Started(ThreeModels(), s => s.SetInt("PlayerLevel", 1));
        var p = l.Player;
        // A quarter turn about Y points the old model's forward along +X, which the new model must
        // take over; the check below allows for rounding in the rotation.
        l.Models[1].Transform.Rotation = MathX.Euler(0, 90, 0);
        p.TakeDamage(100);
        // The roll uses up the boost, so a ready boost afterwards can only come from the model
        // change.
        p.barrelRoll();
        Assert.False(p.BoostReady);
        p.Set("isMerging", true);
        l.World.TimeScale = 0.5f;
        int spawned = 0;
        l.Models[2].spawnFeel.AddListener(() => spawned++);

        p.SetPlane(2);

        Assert.Equal(new[] { false, false, true }, ModelsOn(l));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), l.Models[2].Transform.Forward) < 1e-4f);
        Assert.Equal(220f, p.Health);
        Assert.Equal(220f, l.HealthBar.Value);
        Assert.True(p.BoostReady);
        Assert.False(p.IsMerging);
        Assert.Equal(1f, l.World.TimeScale);
        Assert.Equal(2, l.Store.GetInt("PlayerLevel"));
        Assert.Equal("3", l.PlaneLevelLabel.Text);
        Assert.Equal(1, spawned);
    }

    [Fact]
    public void Past_the_last_model_nothing_changes()
    {
        var l = TestLevel.Started(ThreeModels(), s => s.SetInt("PlayerLevel", 2));
        int events = l.Analytics.Events.Count;
        l.Player.TakeDamage(20);
        // Three models end at index 2, so 3 is one too far. Health stays at 220 - 20 = 200, which
        // shows that not even the healing took place.
        l.Player.SetPlane(3);
        Assert.Equal(new[] { false, false, true }, ModelsOn(l));
        Assert.Equal(200f, l.Player.Health);
        Assert.Equal(events, l.Analytics.Events.Count);
        Assert.Equal(2, l.Store.GetInt("PlayerLevel"));
    }

    [Theory]
    [InlineData(false, 150f)]
    [InlineData(true, 90f)]
    public void A_new_model_starts_whole_unless_the_level_keeps_wounds_across_a_merge(bool keep, float health)
    {
        var l = TestLevel.Started(ThreeModels());
        l.Player.Set("keepWoundsOnMerge", keep);
        l.Player.TakeDamage(40);
        l.Player.SetPlane(1);
        Assert.Equal(150f, l.Player.MaxHealth);
        // Kept wounds carry over as a share, not as points: 100 - 40 leaves 60 of 100, and 0.6 of
        // 150 is 90. Taking off the same 40 points would give 110.
        Assert.Equal(health, l.Player.Health, 3);
        Assert.Equal((150f, health), (l.HealthBar.MaxValue, l.HealthBar.Value));
    }

    [Fact]
    public void Only_models_switched_on_in_the_scene_count_as_plane_levels()
    {
        // Load stops short of the first step, so the middle model can be switched off before the
        // player counts its models.
        var l = new TestLevel(ThreeModels()).Load();
        l.Models[1].GameObject.SetActive(false);
        l.Step();
        Assert.Equal(2, l.Player.ModelCount);
        l.Player.SetPlane(1);
        // Level 1 is now the third model in the tree.
        Assert.True(l.Models[2].GameObject.ActiveSelf);
        Assert.Equal(220f, l.Player.MaxHealth);
    }
}
