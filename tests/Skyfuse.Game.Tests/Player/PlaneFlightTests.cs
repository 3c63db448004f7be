/*
 * Checks how the player plane turns, cruises, drags and boosts, mostly by stepping a TestLevel and
 * reading the body's velocity or the active model's Euler angles. Steering tests write JoystickVec
 * directly before a step, while others go through the world's input, where a release leads to the
 * same boost as barrelRoll. A boost runs timerBoostCurrentDuration down, and meanwhile firing
 * stops and a touch leaves the speed alone; BoostReady stays false until the cooldown is over. One
 * test plays the shipped level instead, to measure the real models.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class PlaneFlightTests
{
    static readonly Vector2 Press = new(270, 300);

    /// <summary>
    /// The factor is the length of the nose direction plus the stick, which is cut to length 1:
    /// ahead 1 + 1 = 2, sideways the square root of 2, straight back 0, no drag 1.
    /// </summary>
    [Theory]
    // finger offset from the press point (the stick's radius is 100), expected cruise factor
    [InlineData(0f, 150f, 2f)]          // straight ahead
    [InlineData(150f, 0f, 1.41421356f)] // at right angles
    [InlineData(0f, -150f, 0f)]         // straight back
    [InlineData(0f, 0f, 1f)]            // held, no drag
    public void Holding_the_screen_cruises_at_a_speed_set_by_the_stick(float dx, float dy, float factor)
    {
        var l = TestLevel.Started();
        var input = l.World.Input;
        input.PointerDown(Press);
        l.Step();
        input.PointerMove(Press + new Vector2(dx, dy));
        l.Step(2);
        Assert.True(l.Player.IsMoving);
        Assert.Equal(factor * 10f, l.PlayerBody.Velocity.Length(), 3);
        // A plane standing still has no direction of travel, so the forward check is skipped for
        // factor 0.
        if (factor > 0f) Assert.True(Vector3.Dot(l.PlayerBody.Velocity, l.Player.ActiveModel.Transform.Forward) > 0f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.7f, 0.7f)]
    public void The_stick_banks_at_most_45_degrees_and_a_released_stick_levels_the_wings_at_once(float x, float y)
    {
        var l = TestLevel.Started(new LevelPlan { Models = new[] { new ModelPlan { RotationSpeed = 3f } } });
        var model = l.Player.ActiveModel.Transform;
        for (int i = 0; i < 40; i++)
        {
            l.Joystick.JoystickVec = new Vector2(x, y);
            l.Step();
            float roll = model.EulerAngles.Z;
            // Euler angles read from 0 to 360 here, so a bank of -45 appears as 315 and is mapped
            // back before the range check.
            if (roll > 180f) roll -= 360f;
            Assert.InRange(roll, -45.001f, 45.001f);
        }
        float yaw = model.EulerAngles.Y;
        Assert.NotEqual(0f, yaw);
        l.Joystick.JoystickVec = Vector2.Zero;
        l.Step();
        Assert.Equal(0f, MathF.Min(model.EulerAngles.Z, 360f - model.EulerAngles.Z), 3);
        Assert.Equal(yaw, model.EulerAngles.Y, 3);
    }

    [Fact]
    public void A_stick_pushed_right_turns_the_plane_right_and_banks_it_into_the_turn()
    {
        var l = TestLevel.Started(new LevelPlan { Models = new[] { new ModelPlan { RotationSpeed = 2f } } });
        l.Joystick.JoystickVec = new Vector2(1, 0);
        l.Step();
        var e = l.Player.ActiveModel.Transform.EulerAngles;
        // t = right.x * 1 = 1 on the first step: yaw by the rotation speed, roll to -45.
        Assert.Equal(2f, e.Y, 3);
        Assert.Equal(315f, e.Z, 3);
    }

    /// <summary>
    /// The plain turn is 2 * x. In the rear half it is at least 2 * 0.8 * the stick's length,
    /// toward the stick's side: (-0.6, -0.8) would turn -1.2 and is raised to -1.6, while (0.9,
    /// -0.1) already gives 1.8.
    /// </summary>
    [Theory]
    // stick relative to the plane's nose (x to its right, y ahead), expected yaw of the first step (rotation
    // speed 2, least rear turn 0.8)
    [InlineData(0f, -1f, 1.6f)]         // exactly behind: turns right at the least turn
    [InlineData(-0.6f, -0.8f, -1.6f)]    // behind and to the left: turns left at the least turn
    [InlineData(0f, -0.5f, 0.8f)]       // a half push back: half the least turn
    [InlineData(0.9f, -0.1f, 1.8f)]     // in the rear half but already turning harder than the least
    [InlineData(0.3f, 0.5f, 0.6f)]      // the front half keeps the plain turn
    [InlineData(0f, 0f, 0f)]            // a released stick does not turn
    public void A_stick_in_the_rear_half_turns_the_plane_at_least_the_designers_share_toward_its_side(float x, float y, float yaw)
    {
        var l = TestLevel.Started(new LevelPlan { Models = new[] { new ModelPlan { RotationSpeed = 2f } } });
        l.Player.Set("minRearTurn", 0.8f);
        // The plane starts facing +z with its right along +x, so the stick's axes are the plane's.
        l.Joystick.JoystickVec = new Vector2(x, y);
        l.Step();
        float turned = l.Player.ActiveModel.Transform.EulerAngles.Y;
        if (turned > 180f) turned -= 360f;
        Assert.Equal(yaw, turned, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_stick_pulled_straight_back_turns_every_shipped_model_round_within_a_second_and_a_half(int level)
    {
        var store = new ProgressStore();
        store.SetInt(StoreKeys.PlayerLevel, level);
        store.SetInt(StoreKeys.TutorialComplete, 1);
        var world = ShippedContent.Play("Level1", 1, store);
        world.Frame(1f / 60f);
        var plane = PlanePlayer.Instance;
        Assert.Equal($"Model{level + 1}", plane.ActiveModel.Name);
        var stick = world.FindWithTag("Joystick").GetComponent<Joystick_Inputs>();
        var start = plane.ActiveModel.Transform.Forward;
        // The stick stays put on the screen while the plane turns under it.
        for (int frame = 0; frame < 90; frame++)
        {
            // The stick holds the reverse of the starting heading, with world X and Z as its axes,
            // so it stops being behind the nose as the plane comes round.
            stick.JoystickVec = new Vector2(-start.X, -start.Z);
            world.Frame(1f / 60f);
        }
        var now = plane.ActiveModel.Transform.Forward;
        // Height is flattened out so that only the heading counts; 90 frames of 1/60 s make up the
        // 1.5 s.
        float turned = MathX.Angle(new Vector3(start.X, 0f, start.Z), new Vector3(now.X, 0f, now.Z));
        Assert.True(turned >= 150f, $"model {level + 1} turned {turned:0} degrees in 1.5 s");
    }

    [Fact]
    public void Coasting_above_cruise_speed_drags_and_at_or_below_it_snaps_to_cruise()
    {
        var l = TestLevel.Started(new LevelPlan { Models = new[] { new ModelPlan { Speed = 10, AirResistance = 50 } } });
        l.PlayerBody.Velocity = new Vector3(0, 0, 30);
        l.Step();
        // A force of -v * airResistance * dt acts for one step of dt on a body of mass 1.
        Assert.Equal(30f - 30f * 50f * TestLevel.Dt * TestLevel.Dt, l.PlayerBody.Velocity.Z, 3);
        // 4 is below the cruise speed of 10, so a single step sets the velocity to 10 outright
        // instead of accelerating toward it.
        l.PlayerBody.Velocity = new Vector3(0, 0, 4);
        l.Step();
        Assert.Equal(new Vector3(0, 0, 10), l.PlayerBody.Velocity);
    }

    [Fact]
    public void A_release_boosts_forward_at_once_after_a_model_change_and_then_cools_down()
    {
        var plan = new LevelPlan { Models = new[] { new ModelPlan { BoostForce = 30, DurationBoost = 1, CooldownBoost = 2 } } };
        var l = TestLevel.Started(plan);
        var p = l.Player;
        var rolled = l.ActiveModel.doABarrelRollFeel;
        Assert.True(p.BoostReady);
        l.World.Input.PointerDown(Press);
        l.Step();
        var before = l.PlayerBody.Velocity;
        l.World.Input.PointerUp(Press);
        l.Step();
        Assert.Equal(1, rolled.FireCount);
        Assert.True(p.timerBoostCurrentDuration > 0.9f);
        // The boost force of 30 should add about 30 to the forward speed; the 1 of slack allows
        // for other changes within the step.
        Assert.True(l.PlayerBody.Velocity.Z >= before.Z + 29f);
        Assert.False(p.BoostReady);
        Assert.Equal(Vector2.Zero, l.Joystick.JoystickVec);

        // A second call within the cooldown must change nothing; after 2.1 s the 2 s cooldown is
        // over and the call works again.
        p.barrelRoll();
        Assert.Equal(1, rolled.FireCount);
        l.Seconds(2.1f);
        Assert.True(p.BoostReady);
        p.barrelRoll();
        Assert.Equal(2, rolled.FireCount);
    }

    [Theory]
    [InlineData("cooldown")]
    [InlineData("dead")]
    [InlineData("merging")]
    public void A_boost_is_refused_during_the_cooldown_after_death_and_while_merging(string why)
    {
        var l = TestLevel.Started();
        var p = l.Player;
        switch (why)
        {
            case "cooldown": p.barrelRoll(); l.Seconds(1.5f); break;
            case "dead": p.TakeDamage(1000); break;
            case "merging": p.Set("isMerging", true); break;
        }
        var rolled = l.ActiveModel.doABarrelRollFeel;
        int fired = rolled.FireCount;
        float duration = p.timerBoostCurrentDuration;
        var v = l.PlayerBody.Velocity;
        p.barrelRoll();
        Assert.Equal(fired, rolled.FireCount);
        Assert.Equal(duration, p.timerBoostCurrentDuration);
        Assert.Equal(v, l.PlayerBody.Velocity);
    }

    [Fact]
    public void No_volley_goes_off_during_a_boost_nor_in_the_step_that_ends_it()
    {
        // At a fire rate of 0 a volley is due at each step, so a silent step can only be the
        // boost's doing.
        var l = TestLevel.Started(new LevelPlan { Models = new[] { new ModelPlan { FireRate = 0f, DurationBoost = 1 } } });
        var p = l.Player;
        var shots = l.ActiveModel.shootFeel;
        p.barrelRoll();
        int quiet = 0;
        bool sawReset = false;
        for (int i = 0; i < 60; i++)
        {
            // The timer is read before the step because that value decides: above 0 the boost is
            // on, below 0 this step resets it to exactly 0 without firing, and at 0 firing
            // resumes.
            float timer = p.timerBoostCurrentDuration;
            int before = shots.FireCount;
            l.Step();
            bool fired = shots.FireCount > before;
            if (timer > 0f) Assert.False(fired);
            else if (timer < 0f)
            {
                Assert.False(fired);
                Assert.Equal(0f, p.timerBoostCurrentDuration);
                sawReset = true;
            }
            else Assert.True(fired);
            if (!fired) quiet++;
        }
        Assert.True(sawReset);
        // One second at 0.02 s a step is 50 steps. Rounding decides whether the timer drops below
        // 0 at the 50th or the 51st, and the resetting step comes on top.
        Assert.InRange(quiet, 51, 52);
    }

    [Fact]
    public void Touching_the_screen_during_a_boost_does_not_cut_it_short()
    {
        var l = TestLevel.Started();
        l.Player.barrelRoll();
        l.Step();
        var boosted = l.PlayerBody.Velocity;
        // A touch outside a boost sets the cruise speed, which would wipe out the boosted velocity
        // here.
        l.World.Input.PointerDown(Press);
        l.Step(3);
        Assert.Equal(boosted, l.PlayerBody.Velocity);
    }

    [Fact]
    public void A_second_player_plane_removes_itself()
    {
        var l = new TestLevel(new LevelPlan
        {
            Extra = t => new GameObject("Second Player").AddComponent<PlanePlayer>(),
        }).Load().Step();
        // Extra adds the second plane along with the level, and after one step only the first is
        // left and still holds Instance.
        Assert.Single(l.All<PlanePlayer>());
        Assert.Same(l.Player, PlanePlayer.Instance);
    }
}
