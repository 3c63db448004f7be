using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// The settings menu: sound volume and steering on sliders, fullscreen and sharing play statistics on switches,
/// and a button that replaces the anonymous id sent with the statistics. A change takes effect as the control
/// moves; the settings file is written when the menu closes, by Done or by the back key alike.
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
    [Designer] Toggle share;
    /// <summary>The id button's caption, which says when a new id was made.</summary>
    [Designer] TextLabel installIdCaption;
    [Designer] string installIdText = "New anonymous id";
    [Designer] string installIdDone = "New id in use";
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
        if (share != null) share.SetWithoutNotify(s.ShareAnalytics == true);
        if (installIdCaption != null) installIdCaption.Text = installIdText;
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
            // Unanswered stays unanswered until the switch is really moved.
            ShareAnalytics = share != null && (share.IsOn || s.ShareAnalytics != null) ? share.IsOn : s.ShareAnalytics,
        };
        if (next != s) Host.Apply(next);
        ShowValues(next);
    }

    [SceneOperation]
    public void Done() => Menus.Back();

    [SceneOperation]
    public void OpenDisplay() => Menus.Open(DisplayMenuName);

    [SceneOperation]
    public void OpenControls() => Menus.Open(ControlsMenuName);

    public const string DisplayMenuName = "display", ControlsMenuName = "controls";

    /// <summary>Forgets the anonymous id: statistics sent from now on cannot be tied to those sent before.</summary>
    [SceneOperation]
    public void NewInstallId()
    {
        Host.ResetInstallId();
        if (installIdCaption != null) installIdCaption.Text = installIdDone;
    }

    protected override void Closed() => Host.SaveSettings();
}
