using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Game.Tests;

/// <summary>The menus worked from the keys alone (a pad's buttons reach them as the same keys), and the rows for
/// text size, language, the comfort switches and the controls.</summary>
public class MenuKeysTests
{
    static void Press(ShippedLevel l, Key k)
    {
        l.World.Input.KeyDown(k);
        l.Step();
        l.World.Input.KeyUp(k);
        l.Step();
    }

    [Fact]
    public void Down_moves_a_visible_focus_through_the_pause_menu_and_Enter_works_it()
    {
        var l = ShippedLevel.Play();
        l.World.Menus.TogglePause();
        l.Step();
        Assert.Null(l.World.Menus.Focused);   // a mouse player sees no focus
        Press(l, Key.Down);
        Assert.Same(l.InMenu("Panel/Resume").GetComponent<Button>(), l.World.Menus.Focused);
        Press(l, Key.Down);
        Press(l, Key.Down);
        Assert.Same(l.InMenu("Panel/Settings").GetComponent<Button>(), l.World.Menus.Focused);
        Press(l, Key.Up);
        Press(l, Key.Up);
        Press(l, Key.Up);   // round from the first to the last
        Assert.Same(l.InMenu("Panel/Quit").GetComponent<Button>(), l.World.Menus.Focused);
        Press(l, Key.Down);
        Press(l, Key.Enter);
        Assert.Null(l.World.Menus.Current);   // Resume
    }

    [Fact]
    public void The_display_menu_cycles_text_size_and_language_and_switches_from_the_keys()
    {
        var l = ShippedLevel.Play();
        var host = (RecordingHost)l.World.Host;
        l.World.Menus.TogglePause();
        l.TapMenu("Panel/Settings");
        l.TapMenu("Panel/More/Display");
        Assert.Equal(SettingsMenu.DisplayMenuName, l.World.Menus.Current);
        Assert.Equal("100 %", l.InMenu("Panel/TextSize/Value").GetComponent<TextLabel>().Text);

        Press(l, Key.Down);             // text size
        Press(l, Key.Enter);
        Press(l, Key.Space);            // Space confirms too
        Assert.Equal(1.5f, host.Settings.TextScale);
        Assert.Equal("150 %", l.InMenu("Panel/TextSize/Value").GetComponent<TextLabel>().Text);
        Press(l, Key.Down);             // language: the system's, then English, then Spanish
        Press(l, Key.Enter);
        Press(l, Key.Enter);
        Assert.Equal("es", host.Settings.Language);
        Assert.Equal("Español", l.InMenu("Panel/Language/Value").GetComponent<TextLabel>().Text);
        Press(l, Key.Down);             // colour-blind colours: Right sets a switch on, Left off
        Press(l, Key.Right);
        Assert.Equal(Palette.ColourBlind, host.Settings.Palette);
        Press(l, Key.Down);
        Press(l, Key.Left);
        Assert.False(host.Settings.ScreenShake);
        l.World.Menus.Back();           // what the host's Back key does
        Assert.Equal(Menus.SettingsMenu, l.World.Menus.Current);
        Assert.Equal(host.Settings, Assert.Single(host.Saved));
    }

    [Fact]
    public void A_controls_row_asks_the_host_for_a_key_and_shows_shared_keys_as_conflicts()
    {
        var l = ShippedLevel.Play();
        var host = (RecordingHost)l.World.Host;
        l.World.Menus.TogglePause();
        l.TapMenu("Panel/Settings");
        l.TapMenu("Panel/More/Controls");
        Assert.Equal("1 / X", l.InMenu("Panel/BuyPlane/Value").GetComponent<TextLabel>().Text);
        Assert.Equal("", l.InMenu("Panel/Conflicts").GetComponent<TextLabel>().Text);

        l.TapMenu("Panel/BuyPlane");
        Assert.Equal(Control.BuyPlane, host.Capturing);
        Assert.Equal("Press a key or a pad button", l.InMenu("Panel/BuyPlane/Value").GetComponent<TextLabel>().Text);

        // What the host does when the key comes: the plane's key is now A, which also steers left.
        host.CaptureBinding(null);
        host.Apply(host.Settings with { Bindings = host.Settings.Bindings.WithKeys(Control.BuyPlane, new[] { Key.A }) });
        l.World.Menus.Refresh();
        Assert.Equal("A / X", l.InMenu("Panel/BuyPlane/Value").GetComponent<TextLabel>().Text);
        Assert.Equal("Used twice: A", l.InMenu("Panel/Conflicts").GetComponent<TextLabel>().Text);

        l.TapMenu("Panel/Buttons/Reset");
        Assert.Equal(ControlBindings.Defaults, host.Settings.Bindings);
        Assert.Equal("", l.InMenu("Panel/Conflicts").GetComponent<TextLabel>().Text);
    }

    [Fact]
    public void The_pause_menu_shows_the_version()
    {
        var l = ShippedLevel.Play();
        l.World.Menus.TogglePause();
        l.Step();
        Assert.Equal("Version dev", l.InMenu("Panel/Version").GetComponent<TextLabel>().Text);
    }
}
