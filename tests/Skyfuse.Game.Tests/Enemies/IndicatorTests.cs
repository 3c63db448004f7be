/*
 * Checks the arrow that leads the player to an enemy outside the camera's view: where it sits, how
 * it turns, when it shows and what its health bar reads. Marked starts a level, spawns one
 * motionless enemy with an indicator and hands back its Arrow child. The tests then step the
 * level, since showing, placing and turning the arrow happen as steps run. Only the last test adds
 * a camera of its own.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class IndicatorTests
{
    static (TestLevel, EnemieNormal, Transform arrow) Marked(Vector3 at, float offset = 5f)
    {
        // A model without fire points and with speed 0 keeps the player from shooting the enemy or
        // flying off, so the geometry stays fixed.
        var l = TestLevel.Started(new LevelPlan { Models = new[] { new ModelPlan { FirePoints = 0, Speed = 0 } } });
        var template = l.MakeEnemy("marked", indicator: true, distanceOffset: offset, rotationSpeed: 0f, speed: 0f);
        var e = l.Spawn(at, template);
        return (l, e, e.GameObject.Transform.Find("Arrow"));
    }

    [Fact]
    public void An_enemy_out_of_view_gets_an_arrow_at_the_offset_from_the_player_on_the_line_to_it()
    {
        var (l, e, arrow) = Marked(new Vector3(30, 0, 40), offset: 5f);
        Assert.False(arrow.GameObject.ActiveSelf);
        l.Step();
        Assert.True(arrow.GameObject.ActiveSelf);
        // With the player at the origin, the enemy at (30, 0, 40) is 50 away, the direction is
        // (0.6, 0, 0.8) and the arrow belongs at (3, 0, 4).
        var want = l.PlayerPosition + Vector3.Normalize(e.Transform.Position - l.PlayerPosition) * 5f;
        Assert.True(Vector3.Distance(want, arrow.Position) < 1e-3f);
    }

    [Fact]
    public void The_arrow_swings_round_to_point_at_the_enemy_height_included()
    {
        var (l, e, arrow) = Marked(new Vector3(-30, 20, 10));
        l.Step();
        float first = MathX.Angle(arrow.Forward, e.Transform.Position - arrow.Position);
        l.Step(60);
        Assert.True(first > 5f, "the arrow turns over several steps, it does not snap");
        Assert.True(MathX.Angle(arrow.Forward, e.Transform.Position - arrow.Position) < 1f);
        // Seen from the origin the enemy is 20 up at a distance of about 37.4, so Y nears 0.53; an
        // arrow turning only on the level would stay near 0.
        Assert.True(arrow.Forward.Y > 0.3f);
    }

    [Fact]
    public void With_no_offset_the_arrow_sits_on_the_player()
    {
        var (l, _, arrow) = Marked(new Vector3(0, 0, 50), offset: 0f);
        l.Step();
        Assert.Equal(l.PlayerPosition, arrow.Position);
    }

    [Fact]
    public void A_shot_down_enemy_loses_its_arrow()
    {
        var (l, e, arrow) = Marked(new Vector3(0, 0, 50));
        l.Step();
        Assert.True(arrow.GameObject.ActiveSelf);
        e.TakeDmg(1000);
        l.Step();
        Assert.False(arrow.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_arrow_bar_follows_the_enemy_health()
    {
        var (l, e, arrow) = Marked(new Vector3(0, 0, 50));
        l.Step();
        // 12 off the template's 30 health leaves 18, and the bar shows it without another step.
        e.TakeDmg(12);
        var bar = e.GetComponent<Indicator>().HealthBar;
        Assert.Equal(18f, bar.Value);
        Assert.Equal(30f, bar.MaxValue);
    }

    [Fact]
    public void An_enemy_in_view_has_no_arrow_and_gets_one_at_the_first_step_after_it_leaves_the_view()
    {
        var (l, e, arrow) = Marked(new Vector3(0, 0, 10));
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 60, 0);
        cam.Transform.Rotation = MathX.Euler(90, 0, 0);
        // The first step draws the frame that marks the enemy visible, the second lets the
        // indicator act on it.
        l.Step(2);
        Assert.True(e.GetComponent<MeshRenderer>().IsVisible);
        Assert.False(arrow.GameObject.ActiveSelf);
        // The camera looks away (moving the enemy that far would lose it to its leash).
        cam.Transform.Position = new Vector3(500, 60, 0);
        // The view is judged when the frame is drawn, so the step of the move still sees the enemy.
        l.Step();
        Assert.False(arrow.GameObject.ActiveSelf);
        l.Step();
        Assert.True(arrow.GameObject.ActiveSelf);
        cam.Transform.Position = new Vector3(0, 60, 0);
        l.Step(2);
        Assert.False(arrow.GameObject.ActiveSelf);
    }
}
