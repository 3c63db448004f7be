/*
 * Builds each effect as a float array by pure calculation, with no state kept between calls.
 * SoundBank walks the name list when it opens the device, asks for each clip in turn and converts
 * it to 16-bit samples at the rate given here. A clip starts as pitched sweeps or filtered noise,
 * each shaped by the same envelope, which are then layered or played one after another.
 */
namespace Skyfuse.Desktop;

/// <summary>
/// The game's sound effects, made from oscillators and noise at start-up (no sound files to ship or lose).
/// Each effect is a short mono clip of samples in [-1, 1].
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>
    /// SoundBank loads just these names and reads each clip's length at once, so every entry needs
    /// an arm in Make, which returns null for anything else.
    /// </summary>
    public static readonly string[] Names = { "shot", "hit", "explosion", "coin", "buy", "refusal", "merge", "boost", "heal", "win", "lose", "click" };

    public static float[] Make(string name) => name switch
    {
        "shot" => Sweep(0.07f, 1100f, 380f, Wave.Square, 0.32f, attack: 0.002f),
        "hit" => Mix(Noise(0.07f, 0.5f, lowpass: 0.5f, seed: 2), Sweep(0.08f, 180f, 90f, Wave.Sine, 0.6f)),
        "explosion" => Mix(Noise(0.75f, 0.9f, lowpass: 0.12f, seed: 3), Sweep(0.6f, 90f, 35f, Wave.Sine, 0.7f)),
        "coin" => Concat(Tone(0.06f, 988f, Wave.Square, 0.25f), Tone(0.14f, 1319f, Wave.Square, 0.25f)),
        "buy" => Concat(Tone(0.07f, 523f, Wave.Triangle, 0.5f), Tone(0.07f, 659f, Wave.Triangle, 0.5f), Tone(0.14f, 784f, Wave.Triangle, 0.5f)),
        "refusal" => Concat(Tone(0.12f, 220f, Wave.Square, 0.22f), Tone(0.16f, 175f, Wave.Square, 0.22f)),
        "merge" => Mix(Sweep(0.5f, 300f, 1200f, Wave.Triangle, 0.45f), Sweep(0.5f, 600f, 2400f, Wave.Sine, 0.15f)),
        "boost" => Mix(Noise(0.4f, 0.35f, lowpass: 0.3f, seed: 5), Sweep(0.4f, 200f, 500f, Wave.Triangle, 0.25f)),
        "heal" => Concat(Tone(0.1f, 660f, Wave.Sine, 0.4f), Tone(0.1f, 880f, Wave.Sine, 0.4f), Tone(0.2f, 1100f, Wave.Sine, 0.35f)),
        "win" => Concat(Tone(0.12f, 523f, Wave.Square, 0.22f), Tone(0.12f, 659f, Wave.Square, 0.22f), Tone(0.12f, 784f, Wave.Square, 0.22f), Tone(0.45f, 1047f, Wave.Square, 0.22f)),
        "lose" => Concat(Tone(0.18f, 392f, Wave.Triangle, 0.45f), Tone(0.18f, 330f, Wave.Triangle, 0.45f), Tone(0.5f, 262f, Wave.Triangle, 0.45f)),
        "click" => Tone(0.025f, 1800f, Wave.Square, 0.2f),
        _ => null,
    };

    public enum Wave { Sine, Square, Triangle }

    /// <summary>
    /// Phase counts cycles, not radians, and only its fraction matters. The triangle starts at 1,
    /// crosses 0 at a quarter cycle and reaches -1 at half.
    /// </summary>
    static float Osc(Wave w, double phase) => w switch
    {
        Wave.Square => phase % 1.0 < 0.5 ? 1f : -1f,
        Wave.Triangle => (float)(4.0 * Math.Abs(phase % 1.0 - 0.5) - 1.0),
        _ => (float)Math.Sin(phase * 2.0 * Math.PI),
    };

    /// <summary>Quick attack, then a fall to silence: clips never click at their ends.</summary>
    static float Envelope(int i, int n, float attack)
    {
        float t = (float)i / SampleRate;
        float a = attack <= 0f ? 1f : MathF.Min(1f, t / attack);
        float rel = 1f - (float)i / n;
        // The squared fall leaves a quarter of the level halfway through the clip.
        return a * rel * rel;
    }

    static float[] Tone(float seconds, float hz, Wave w, float gain) => Sweep(seconds, hz, hz, w, gain);

    static float[] Sweep(float seconds, float from, float to, Wave w, float gain, float attack = 0.005f)
    {
        // The fraction is dropped: 0.07 s gives 1543 samples.
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float f = from + (to - from) * i / n;
            // Phase is summed step by step because the pitch changes; multiplying time by the
            // current pitch would bend the sweep wrongly.
            phase += f / SampleRate;
            s[i] = Osc(w, phase) * gain * Envelope(i, n, attack);
        }
        return s;
    }

    static float[] Noise(float seconds, float gain, float lowpass, int seed)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        // A fixed seed gives the same noise on every run.
        var rng = new Random(seed);
        float y = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1);
            // One-pole low-pass: a factor of 1 would pass the noise unchanged, and smaller ones
            // muffle it.
            y += (x - y) * lowpass;
            // The doubling can pass 1 at high gain; Mix, which takes every noise clip here, clamps
            // the sum.
            s[i] = y * gain * Envelope(i, n, 0.002f) * 2f;
        }
        return s;
    }

    static float[] Mix(float[] a, float[] b)
    {
        // The longer clip sets the length; the shorter counts as silence after its end.
        var s = new float[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp((i < a.Length ? a[i] : 0f) + (i < b.Length ? b[i] : 0f), -1f, 1f);
        return s;
    }

    static float[] Concat(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p.Length)];
        int o = 0;
        // Each part has already faded under its own envelope, so the joins need no crossfade.
        foreach (var p in parts) { Array.Copy(p, 0, s, o, p.Length); o += p.Length; }
        return s;
    }
}
