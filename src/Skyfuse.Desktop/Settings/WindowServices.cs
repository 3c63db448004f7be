using Raylib_cs;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>The window's side of the menus: the settings put into effect on the sound and the window, the
/// settings file in the data folder, mute, the frame cap, and the request to quit.</summary>
public sealed class WindowServices : IHostServices
{
    readonly string dataDir;
    readonly SoundBank sound;
    readonly Action<PlayerSettings> changed;
    readonly Action resetInstallId;
    int frameCap;

    /// <param name="changed">Told of every change put into effect (what the host keeps beside the window follows it).</param>
    /// <param name="resetInstallId">Makes a new anonymous id for the play statistics.</param>
    public WindowServices(string dataDir, SoundBank sound, PlayerSettings saved, Action<PlayerSettings> changed = null,
        Action resetInstallId = null)
    {
        this.resetInstallId = resetInstallId;
        this.dataDir = dataDir;
        this.sound = sound;
        this.changed = changed;
        Settings = saved ?? PlayerSettings.Defaults;
        sound.Volume = Settings.Volume;
        // The window opens windowed; a saved fullscreen takes it there, a saved window leaves it be.
        if (Settings.Fullscreen && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    public PlayerSettings Settings { get; private set; }
    public bool QuitAsked { get; private set; }

    static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void Apply(PlayerSettings settings)
    {
        Settings = settings ?? PlayerSettings.Defaults;
        sound.Volume = Settings.Volume;
        if (Settings.Fullscreen != IsFullscreen) Raylib.ToggleBorderlessWindowed();
        changed?.Invoke(Settings);
    }

    public bool SaveSettings() => SettingsFile.Save(dataDir, Settings);

    public bool Muted
    {
        get => sound.Muted;
        set
        {
            if (sound.Muted == value) return;
            sound.Muted = value;
            // Sound coming back says so.
            if (!value) sound.PlayEffect("click");
        }
    }

    public int FrameCap
    {
        get => frameCap;
        set
        {
            frameCap = Math.Max(0, value);
            Raylib.SetTargetFPS(frameCap);
        }
    }

    public void Quit() => QuitAsked = true;

    public string Version => GameVersion.Text;

    /// <summary>The control a menu row asked to bind; the window takes the next key or pad button for it.</summary>
    public Control? Capturing { get; private set; }
    public void CaptureBinding(Control? control) => Capturing = control;

    /// <summary>The key or button that came for the control being bound: it alone works that control now.</summary>
    public void Bind(Key key, PadButton pad)
    {
        if (Capturing is not Control c) return;
        var b = Settings.Bindings;
        b = key != Key.None ? b.WithKeys(c, new[] { key }) : b.WithPad(c, pad);
        Capturing = null;
        Apply(Settings with { Bindings = b });
    }

    public void ResetInstallId() => resetInstallId?.Invoke();

    /// <summary>F11: in or out of fullscreen, kept for the next start.</summary>
    public void ToggleFullscreen()
    {
        Apply(Settings with { Fullscreen = !IsFullscreen });
        SaveSettings();
    }
}
