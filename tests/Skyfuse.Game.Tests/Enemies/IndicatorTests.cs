/*
 * Checks the arrow that marks an enemy out of sight: where it stands, how it turns, and when it is
 * switched on or off. Marked starts a level and spawns one enemy whose child object is the arrow;
 * OnEdge builds on it with a camera over the player and a box the arrow must stay in. The tests
 * move the enemy or the camera, step the level and then read the arrow's transform and active
 * flag. Steps matter, because the arrow is updated while the level runs, not when a position is
 * set.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class IndicatorTests
{
    /// <summary>
    /// The model has no fire points and no speed, and the enemy neither moves nor turns, so the
    /// geometry given by the spawn point still holds after many steps. The arrow is looked up by
    /// name under the enemy and is returned while still inactive.
    /// </summary>
    static (TestLevel, EnemieNormal, Transform arrow) Marked(Vector3 at, float offset = 5f)
    {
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
        // Unit direction to the enemy times the offset. Seen from a player at the origin, (30, 0,
        // 40) is 50 away, so the arrow belongs at (3, 0, 4).
        var want = l.PlayerPosition + Vector3.Normalize(e.Transform.Position - l.PlayerPosition) * 5f;
        Assert.True(Vector3.Distance(want, arrow.Position) < 1e-3f);
    }

    [Fact]
    public void The_arrow_swings_round_to_point_at_the_enemy_height_included()
    {
        var (l, e, arrow) = Marked(new Vector3(-30, 20, 10));
        l.Step();
        // The angle is taken from the arrow's own place, not the player's, since that is the line
        // it has to point along. This first reading comes after a single step and is compared
        // below with the one 60 steps later.
        float first = MathX.Angle(arrow.Forward, e.Transform.Position - arrow.Position);
        l.Step(60);
        Assert.True(first > 5f, "the arrow turns over several steps, it does not snap");
        Assert.True(MathX.Angle(arrow.Forward, e.Transform.Position - arrow.Position) < 1f);
        // Guards the height part: from a player at the origin the direction (-30, 20, 10) has a
        // unit Y of about 0.53, while an arrow turned only in the plane would have 0.
        Assert.True(arrow.Forward.Y > 0.3f);
    }

    [Fact]
    public void With_no_offset_the_arrow_sits_on_the_player()
    {
        var (l, _, arrow) = Marked(new Vector3(0, 0, 50), offset: 0f);
        l.Step();
        // With a zero offset nothing is added to the player's position, so the comparison can be
        // exact instead of within a tolerance.
        Assert.Equal(l.PlayerPosition, arrow.Position);
    }

    [Fact]
    public void A_shot_down_enemy_loses_its_arrow()
    {
        var (l, e, arrow) = Marked(new Vector3(0, 0, 50));
        l.Step();
        Assert.True(arrow.GameObject.ActiveSelf);
        // Far more than the enemy's 30 health, so one hit is enough. The step after it gives the
        // arrow its chance to go.
        e.TakeDmg(1000);
        l.Step();
        Assert.False(arrow.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_arrow_bar_follows_the_enemy_health()
    {
        var (l, e, arrow) = Marked(new Vector3(0, 0, 50));
        l.Step();
        e.TakeDmg(12);
        var bar = e.GetComponent<Indicator>().HealthBar;
        // 30 health minus the hit of 12. No step runs between the hit and this read, so the bar
        // has to be right as soon as TakeDmg returns.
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
        // Two steps, because visibility comes from drawing: the first frame marks the enemy as
        // seen, and the second lets the arrow act on that.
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
        // The same delay applies on the way back, so one step would still find the arrow on.
        l.Step(2);
        Assert.False(arrow.GameObject.ActiveSelf);
    }

    // A camera straight above the plane, as the level's follow camera stands, and an edge box on the arrow.
    static (TestLevel, EnemieNormal, Transform arrow, Camera cam) OnEdge(Vector3 at)
    {
        var (l, e, arrow) = Marked(at);
        var go = new GameObject("Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = l.PlayerPosition + new Vector3(0, 60, 0);
        go.Transform.Rotation = MathX.Euler(90, 0, 0);
        // The box is in viewport units, where the screen runs from -1 to 1. An inset of 0.1 puts
        // the sides at -0.9 and 0.9; bottom and top are given directly as -0.6 and 0.5.
        e.GetComponent<Indicator>().Set("edgeInset", 0.1f).Set("edgeBottom", -0.6f).Set("edgeTop", 0.5f);
        return (l, e, arrow, cam);
    }

    [Theory]
    [InlineData(300f, 0f)]      // far to the right: on the right edge
    [InlineData(0f, 300f)]      // far up the screen: under the top bar's edge
    [InlineData(-40f, -300f)]   // far down: above the buttons
    public void With_an_edge_box_the_arrow_stands_at_the_box_edge_on_the_enemy_side(float x, float z)
    {
        var (l, e, arrow, cam) = OnEdge(new Vector3(x, 0, z));
        l.Step(2);
        Assert.True(arrow.GameObject.ActiveSelf);
        Assert.True(ScreenPoint.ToViewport(cam, l.World.UI.Aspect, arrow.Position, out var v, out _));
        // One flag for each kind of box edge: distance from the centre 0.9 sideways, 0.5 up or 0.6
        // down, each within 0.02.
        bool onSide = MathF.Abs(MathF.Abs(v.X) - 0.9f) < 0.02f, onTop = MathF.Abs(v.Y - 0.5f) < 0.02f, onBottom = MathF.Abs(v.Y + 0.6f) < 0.02f;
        Assert.True(onSide || onTop || onBottom, $"arrow at {v}");
        // Being level with one edge is not enough, as the arrow could still be beyond another;
        // this keeps it inside all four, with 0.01 of slack.
        Assert.True(v.X >= -0.91f && v.X <= 0.91f && v.Y >= -0.61f && v.Y <= 0.51f, $"arrow at {v}");
        // On the enemy's side of the plane, at the plane's height.
        Assert.True(Vector3.Dot(arrow.Position - l.PlayerPosition, e.Transform.Position - l.PlayerPosition) > 0f);
        Assert.Equal(l.PlayerPosition.Y, arrow.Position.Y, 3);
    }

    [Fact]
    public void A_plane_in_view_but_under_the_top_bar_gets_an_arrow_and_every_arrow_goes_when_the_level_ends()
    {
        var (l, e, arrow, cam) = OnEdge(new Vector3(0, 0, 0));
        // Just inside the top of the view, where the bar covers it.
        e.Transform.Position = ScreenPoint.FromViewport(cam, l.World.UI.Aspect, new Vector2(0f, 0.9f), 60f);
        l.Step(2);
        Assert.True(e.GetComponent<MeshRenderer>().IsVisible);
        Assert.True(arrow.GameObject.ActiveSelf);
        // The enemy is still alive and under the bar here, so it is the end of the level that
        // removes the arrow.
        l.Manager.StartCoroutine(l.Manager.WinPhase());
        l.Step();
        Assert.False(arrow.GameObject.ActiveSelf);
    }
}
