using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The settings menu: sound volume and steering on sliders, fullscreen on a switch. A change takes effect as the
/// control moves; the settings file is written when the menu closes, by Done or by the back key alike.
/// </summary>
public sealed class SettingsMenu : Menu
{
    #pragma warning disable CS0649 // designer values: the menu file sets these by name, where the compiler cannot see
    [Designer] Slider volume;
    [Designer] TextLabel volumeValue;
    /// <summary>How the volume reads beside its slider: {0} is the percentage.</summary>
    [Designer] string volumeFormat = "{0:0} %";
    [Designer] Slider steering;
    [Designer] TextLabel steeringValue;
    /// <summary>How the steering reads beside its slider: {0} is the factor.</summary>
    [Designer] string steeringFormat = "{0:0.00}x";
    [Designer] Toggle fullscreen;
    #pragma warning restore CS0649

    protected override void Refresh()
    {
        var s = Host.Settings;
        if (volume != null) volume.Value = s.Volume;
        if (steering != null)
        {
            steering.MinValue = PlayerSettings.MinSensitivity;
            steering.MaxValue = PlayerSettings.MaxSensitivity;
            steering.Value = s.SteeringSensitivity;
        }
        if (fullscreen != null) fullscreen.SetWithoutNotify(s.Fullscreen);
        ShowValues(s);
    }

    void ShowValues(PlayerSettings s)
    {
        if (volumeValue != null) volumeValue.Text = string.Format(CultureInfo.InvariantCulture, volumeFormat, MathF.Round(s.Volume * 100f));
        if (steeringValue != null) steeringValue.Text = string.Format(CultureInfo.InvariantCulture, steeringFormat, s.SteeringSensitivity);
    }

    /// <summary>A control moved: what the controls say now takes effect.</summary>
    [SceneOperation]
    public void Changed()
    {
        var s = Host.Settings;
        var next = s with
        {
            Volume = volume != null ? volume.Value : s.Volume,
            SteeringSensitivity = steering != null ? steering.Value : s.SteeringSensitivity,
            Fullscreen = fullscreen != null ? fullscreen.IsOn : s.Fullscreen,
        };
        if (next != s) Host.Apply(next);
        ShowValues(next);
    }

    [SceneOperation]
    public void Done() => Menus.Back();

    protected override void Closed() => Host.SaveSettings();
}
