using Raylib_cs;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// The effects, loaded into the audio device once. Without a device (no sound card, a virtual display) every
/// call is silent: one line in the log file says so, and play goes on. A run started muted leaves the device
/// closed until the player unmutes, so a muted run never probes the sound system at all.
/// </summary>
public sealed class SoundBank
{
    readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    readonly HashSet<string> unknownReported = new(StringComparer.Ordinal);
    float volume = 0.8f;

    public static SoundBank Current { get; private set; }

    public bool Ready { get; private set; }
    bool opened;
    bool muted;
    public bool Muted
    {
        get => muted;
        set { muted = value; if (!muted && !opened) OpenDevice(); }
    }
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); if (Ready) Raylib.SetMasterVolume(volume); }
    }

    /// <summary>A bank that never plays (headless runs).</summary>
    public static SoundBank Silent() => Current = new SoundBank { opened = true };

    public static SoundBank Open(bool muted)
    {
        var bank = new SoundBank { muted = muted };
        Current = bank;
        if (!muted) bank.OpenDevice();
        return bank;
    }

    unsafe void OpenDevice()
    {
        opened = true;
        AlsaQuiet.Apply();
        // raylib reports a missing device as a warning on the terminal; the game's own log line is enough. The
        // host runs raylib at warning level, restored here.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready)
        {
            Log.Info("audio: no audio device; playing without sound");
            return;
        }
        Ready = true;
        Raylib.SetMasterVolume(volume);
        foreach (var name in SoundSynth.Names)
        {
            var samples = SoundSynth.Make(name);
            var data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
            for (int i = 0; i < samples.Length; i++) data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32000f);
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sounds[name] = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>Plays an effect by name ("shot", "coin", ...); unknown names are logged once.</summary>
    public void PlayEffect(string name, float gain = 1f)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!sounds.TryGetValue(name, out var s))
        {
            if (Ready && unknownReported.Add(name)) Log.Warn($"audio: no sound named \"{name}\"");
            return;
        }
        if (Muted) return;
        Raylib.SetSoundVolume(s, Math.Clamp(gain, 0f, 1f));
        Raylib.PlaySound(s);
    }

    public static void Play(string name) => Current?.PlayEffect(name);

    public void Close()
    {
        if (!Ready) return;
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
