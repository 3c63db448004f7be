/*
 * Measures how far the plane turns on a shipped level under different steering sensitivities.
 * Turned loads a fresh level for each value, applies the settings and steers for twelve frames.
 * The scaling test compares the resulting angles as ratios, while the range test needs no level.
 */
using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

public class SteeringSensitivityTests
{
    // Degrees the plane turns in a few steps with the stick held to its right side.
    static float Turned(float sensitivity)
    {
        var l = ShippedLevel.Play();
        l.World.Host.Apply(PlayerSettings.Defaults with { SteeringSensitivity = sensitivity });
        var player = PlanePlayer.Instance;
        var stick = l.World.FindWithTag("Joystick").GetComponent<Joystick_Inputs>();
        float start = player.ActiveModel.Transform.EulerAngles.Y;
        for (int i = 0; i < 12; i++)
        {
            // Aiming again each frame keeps the target a quarter turn away, so the plane can't
            // finish its turn early.
            var right = player.ActiveModel.Transform.Right;
            stick.JoystickVec = Vector2.Normalize(new Vector2(right.X, right.Z));
            l.Frames(1);
        }
        float d = player.ActiveModel.Transform.EulerAngles.Y - start;
        // Wraps the difference into a half turn either way: from 350 to 10 degrees, d is -340,
        // then 200, then 20.
        return MathF.Abs((d + 540f) % 360f - 180f);
    }

    [Fact]
    public void The_sensitivity_scales_how_fast_the_stick_turns_the_plane()
    {
        float normal = Turned(1f), keen = Turned(2f), calm = Turned(0.5f);
        Assert.True(normal > 1f, $"turned {normal}");
        Assert.InRange(keen / normal, 1.6f, 2.4f);
        Assert.InRange(calm / normal, 0.35f, 0.65f);
    }

    [Theory]
    [InlineData(0.1f, 0.5f)]
    [InlineData(5f, 2f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1.25f, 1.25f)]
    public void The_settings_keep_the_sensitivity_within_its_range(float set, float kept)
    {
        var s = new PlayerSettings { SteeringSensitivity = set };
        Assert.Equal(kept, s.SteeringSensitivity);
    }
}
