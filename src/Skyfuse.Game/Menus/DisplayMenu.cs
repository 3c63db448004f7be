using System.Globalization;
using Skyfuse.Engine;

namespace Skyfuse.Game;

/// <summary>
/// Text size, language and the comfort switches: colours told apart by shape, screen shake, flashes, pausing when
/// the window loses the focus. Each takes effect at once; the settings file is written when the menu closes.
/// </summary>
public sealed class DisplayMenu : Menu
{
    #pragma warning disable CS0649 // designer values: the menu file sets these by name, where the compiler cannot see
    [Designer] TextLabel textSizeValue;
    /// <summary>How the text size reads: {0} is the percentage.</summary>
    [Designer] string textSizeFormat = "{0:0} %";
    [Designer] TextLabel languageValue;
    [Designer] string systemLanguageText = "System";
    /// <summary>Each language's own name for itself, in the order of <see cref="PlayerSettings.Languages"/>.</summary>
    [Designer] List<string> languageNames = new();
    [Designer] Toggle colourBlind;
    [Designer] Toggle screenShake;
    [Designer] Toggle flashes;
    [Designer] Toggle pauseWhenAway;
    #pragma warning restore CS0649

    protected override void Refresh()
    {
        var s = Host.Settings;
        if (textSizeValue != null) textSizeValue.Text = string.Format(CultureInfo.InvariantCulture, textSizeFormat, s.TextScale * 100f);
        if (languageValue != null) languageValue.Text = LanguageName(s.Language);
        colourBlind?.SetWithoutNotify(s.Palette == Palette.ColourBlind);
        screenShake?.SetWithoutNotify(s.ScreenShake);
        flashes?.SetWithoutNotify(s.Flashes);
        pauseWhenAway?.SetWithoutNotify(s.PauseOnFocusLoss);
    }

    string LanguageName(string code)
    {
        int i = code == null ? -1 : Array.IndexOf(PlayerSettings.Languages, code);
        if (i < 0) return systemLanguageText;
        return i < languageNames.Count ? languageNames[i] : code;
    }

    /// <summary>The next text size, round to the first after the last.</summary>
    [SceneOperation]
    public void NextTextSize()
    {
        var sizes = PlayerSettings.TextScales;
        int i = Array.IndexOf(sizes, Host.Settings.TextScale);
        Host.Apply(Host.Settings with { TextScale = sizes[(i + 1) % sizes.Length] });
        Refresh();
    }

    /// <summary>The system's language, then each the game speaks, round again.</summary>
    [SceneOperation]
    public void NextLanguage()
    {
        var all = PlayerSettings.Languages;
        var now = Host.Settings.Language;
        int i = now == null ? -1 : Array.IndexOf(all, now);
        string next = i + 1 < all.Length ? all[i + 1] : null;
        Host.Apply(Host.Settings with { Language = next });
        Refresh();
    }

    /// <summary>A switch moved.</summary>
    [SceneOperation]
    public void Changed()
    {
        var s = Host.Settings;
        var next = s with
        {
            Palette = colourBlind != null ? (colourBlind.IsOn ? Palette.ColourBlind : Palette.Standard) : s.Palette,
            ScreenShake = screenShake?.IsOn ?? s.ScreenShake,
            Flashes = flashes?.IsOn ?? s.Flashes,
            PauseOnFocusLoss = pauseWhenAway?.IsOn ?? s.PauseOnFocusLoss,
        };
        if (next != s) Host.Apply(next);
    }

    [SceneOperation]
    public void Done() => Menus.Back();

    protected override void Closed() => Host.SaveSettings();
}
