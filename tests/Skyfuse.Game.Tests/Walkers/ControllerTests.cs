using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>The character on foot under the joystick.</summary>
public class ControllerTests
{
    static Transform Model(FootLevel l) => l.Character.GetComponent<Player_Basics>().Model.Transform;

    [Theory]
    // stick, frame time -> share of the way turned (the model starts facing +z)
    [InlineData(1f, 0f, 1f / 60f, 1f / 6f)]
    [InlineData(1f, 0f, 0.1f, 1f)]
    [InlineData(1f, 0f, 0.25f, 1f)]
    [InlineData(0f, 1f, 1f / 60f, 0f)]   // already facing the stick's way
    public void The_model_turns_toward_the_stick_screen_right_being_world_x_a_tenth_of_a_second_to_snap(float x, float y, float dt, float share)
    {
        var l = FootLevel.Started(new FootPlan { CharacterSpeed = 0f });
        l.Push(x, y);
        l.World.Frame(dt);
        var want = MathX.Lerp(Quaternion.Identity, MathX.LookRotation(new Vector3(x, 0, y)), share);
        Assert.True(Quaternion.Dot(want, Model(l).Rotation) > 0.99999f, $"{Model(l).Rotation} instead of {want}");
    }

    [Fact]
    public void A_released_stick_leaves_the_model_facing_its_last_way()
    {
        var l = FootLevel.Started();
        l.Push(-1, 0);
        l.Seconds(0.5f);
        var facing = Model(l).Rotation;
        Assert.True(MathX.Angle(Model(l).Forward, -Vector3.UnitX) < 1f);
        l.Push(0, 0);
        l.Seconds(0.5f);
        Assert.Equal(facing, Model(l).Rotation);
    }

    [Fact]
    public void The_character_runs_at_its_current_speed_times_the_push_and_stops_at_the_edge_of_the_play_area()
    {
        var l = FootLevel.Started(new FootPlan { CharacterAt = new Vector3(0, 0, 30), CharacterSpeed = 10f });
        l.Push(0.5f, 0f);
        l.Seconds(1f);
        Assert.Equal(5f, l.Character.Transform.Position.X, 0);
        Assert.Equal(5f, l.Character.GetComponent<CharacterRunner>().RunSpeed, 3);
        Assert.Equal(5f, l.Character.GetComponent<Animator>().GetFloat("Speed"), 3);   // the running animation's pace

        l.Push(0f, 1f);
        l.Seconds(4f);   // 40 units north, but the area ends at 50
        Assert.Equal(50f, l.Character.Transform.Position.Z, 1);
        l.Status.AddSpeed(5f);
        l.Push(1f, 1f);
        l.Seconds(1f);   // still held at the edge, sliding along it
        Assert.Equal(50f, l.Character.Transform.Position.Z, 1);
        Assert.True(l.Character.Transform.Position.X > 14f);
    }
}
