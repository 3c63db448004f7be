using System.Numerics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Presentation;

/// <summary>Sliders a player sets and switches, worked through the pointer as a finger would.</summary>
public class ControlTests
{
    static Slider Bar(GameObject canvas, bool interactable)
    {
        var s = UiFixture.At<Slider>(canvas, "slider", 100, 100, 200, 40);
        s.Interactable = interactable;
        s.MinValue = 0.5f;
        s.MaxValue = 2f;
        s.Step = 0.05f;
        s.Value = 1f;
        return s;
    }

    [Fact]
    public void A_slider_follows_the_press_and_the_drag_on_its_steps_and_stays_in_range()
    {
        var (w, canvas) = UiFixture.Screen();
        var s = Bar(canvas, interactable: true);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(() => seen.Add(s.Value));

        w.Down(100 + 200 * 0.5f, 120);      // half way: 1.25
        w.Move(100 + 200 * 0.71f, 300);     // dragged off the bar, still its: 1.565 on the step is 1.55
        w.Move(100 + 200 * 0.71f, 300);     // held still: nothing new
        w.Move(900, 120);                   // far past the end: the top
        w.Up(900, 120);
        w.Move(100, 120);                   // let go: the bar no longer follows

        Assert.Equal(new[] { 1.25f, 1.55f, 2f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Equal(2f, s.Value);
    }

    [Fact]
    public void A_display_bar_lets_the_pointer_through_to_what_is_under_it()
    {
        var (w, canvas) = UiFixture.Screen();
        var under = UiFixture.At<TouchArea>(canvas, "area", 0, 0, 540, 960);
        var s = Bar(canvas, interactable: false);
        w.Down(150, 120);
        w.Up(150, 120);
        Assert.Equal(1f, s.Value);
        Assert.Equal(1, under.OnDown.FireCount);
        Assert.Equal(0, s.OnValueChanged.FireCount);
    }

    [Theory]
    [InlineData(150, 120, true, true, 1)]     // released on it: flips
    [InlineData(450, 700, true, false, 0)]    // slid off before letting go: no change
    [InlineData(150, 120, false, false, 0)]   // not interactable
    public void A_toggle_flips_when_released_on_it(float upX, float upY, bool interactable, bool on, int changes)
    {
        var (w, canvas) = UiFixture.Screen();
        var t = UiFixture.At<Toggle>(canvas, "toggle", 100, 100, 200, 60);
        t.Interactable = interactable;
        w.Down(150, 120);
        Assert.False(t.IsOn);
        w.Up(upX, upY);
        Assert.Equal((on, changes), (t.IsOn, t.OnChanged.FireCount));
    }
}
