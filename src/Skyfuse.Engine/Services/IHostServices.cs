namespace Skyfuse.Engine;

/// <summary>
/// What the program around the game offers its menus: the player's settings and putting them into effect (sound
/// volume, the window mode), the settings file, mute, the frame cap and quitting. The window implements it; a run
/// without one (headless, tests) gets <see cref="RecordingHost"/>, which keeps everything in memory.
/// </summary>
public interface IHostServices
{
    /// <summary>The settings in effect now.</summary>
    PlayerSettings Settings { get; }
    /// <summary>Puts settings into effect at once (volume, fullscreen); they are written only by <see cref="SaveSettings"/>.</summary>
    void Apply(PlayerSettings settings);
    /// <summary>Writes the settings in effect to the settings file; false (with a warning logged) when it cannot.</summary>
    bool SaveSettings();
    bool Muted { get; set; }
    /// <summary>Frames a second the window holds to; 0 leaves the pace to the display.</summary>
    int FrameCap { get; set; }
    /// <summary>Asks the program to end after this frame.</summary>
    void Quit();
    /// <summary>Replaces the anonymous id sent with the play statistics by a new one.</summary>
    void ResetInstallId();
    /// <summary>The game's version, as the player should quote it.</summary>
    string Version => "dev";
    /// <summary>The control whose next key or pad button the host is waiting for, if any.</summary>
    Control? Capturing => null;
    /// <summary>Waits for the next key or pad button and binds it to <paramref name="control"/> (null: stop
    /// waiting); Escape gives up and keeps the binding as it was.</summary>
    void CaptureBinding(Control? control) { }
}

/// <summary>Host services with nothing behind them: what was asked is kept, so tests can read it.</summary>
public sealed class RecordingHost : IHostServices
{
    public PlayerSettings Settings { get; private set; } = PlayerSettings.Defaults;
    /// <summary>Every save, in order: what the settings file would hold after each.</summary>
    public List<PlayerSettings> Saved { get; } = new();
    public bool QuitAsked { get; private set; }
    public bool Muted { get; set; }
    public int FrameCap { get; set; }

    public void Apply(PlayerSettings settings) => Settings = settings ?? PlayerSettings.Defaults;

    public bool SaveSettings()
    {
        Saved.Add(Settings);
        return true;
    }

    public void Quit() => QuitAsked = true;

    public int InstallIdResets { get; private set; }
    public void ResetInstallId() => InstallIdResets++;

    public Control? Capturing { get; private set; }
    public void CaptureBinding(Control? control) => Capturing = control;
}
