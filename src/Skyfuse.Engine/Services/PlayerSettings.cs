namespace Skyfuse.Engine;

/// <summary>The player's own choices, kept apart from the saved progress: a fresh level or a wiped save keeps them.
/// Out-of-range values are pulled into range as they are set, so nothing a file or a slider says can leave them
/// outside it.</summary>
public sealed record PlayerSettings
{
    public const float MinVolume = 0f, MaxVolume = 1f;
    public const float MinSensitivity = 0.5f, MaxSensitivity = 2f;
    // What a fresh player starts with, and what a value that is no number at all falls back to.
    const float DefaultVolume = 0.8f, DefaultSensitivity = 1f;

    readonly float volume = DefaultVolume;
    readonly float steeringSensitivity = DefaultSensitivity;

    /// <summary>Sound volume, 0 (silent) to 1.</summary>
    public float Volume
    {
        get => volume;
        init => volume = float.IsFinite(value) ? Math.Clamp(value, MinVolume, MaxVolume) : DefaultVolume;
    }

    /// <summary>How strongly the stick turns the plane: 1 is the designer's turn, kept within 0.5 to 2.</summary>
    public float SteeringSensitivity
    {
        get => steeringSensitivity;
        init => steeringSensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : DefaultSensitivity;
    }

    public bool Fullscreen { get; init; }
    /// <summary>Whether the player agreed to send analytics: null until asked, and nothing goes without a yes.</summary>
    public bool? ShareAnalytics { get; init; }
    /// <summary>An OTLP/HTTP collector's base address; the standard OTEL_EXPORTER_OTLP_ENDPOINT wins over it.</summary>
    public string AnalyticsEndpoint { get; init; }

    /// <summary>The interface's text at 100, 125 or 150 %.</summary>
    public static readonly float[] TextScales = { 1f, 1.25f, 1.5f };
    /// <summary>The languages the interface speaks, by their two-letter codes.</summary>
    public static readonly string[] Languages = { "en", "es" };

    readonly float textScale = 1f;

    /// <summary>How large the interface's text is drawn: one of <see cref="TextScales"/> (the nearest, if set to
    /// something else).</summary>
    public float TextScale
    {
        get => textScale;
        init => textScale = NearestTextScale(value);
    }

    /// <summary>Colours told apart by more than hue: warnings, pads and buttons also differ by shape.</summary>
    public Palette Palette { get; init; }
    public bool ScreenShake { get; init; } = true;
    /// <summary>The screen's edge and the struck planes flash; off, a hit shows without a flash.</summary>
    public bool Flashes { get; init; } = true;
    /// <summary>The game pauses when its window loses the focus.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;
    /// <summary>One of <see cref="Languages"/>, or null for the system's language (English when it speaks none of them).</summary>
    public string Language { get; init; }
    public ControlBindings Bindings { get; init; } = ControlBindings.Defaults;

    public static float NearestTextScale(float value)
    {
        if (!float.IsFinite(value)) return 1f;
        float best = TextScales[0];
        foreach (var t in TextScales) if (MathF.Abs(t - value) < MathF.Abs(best - value)) best = t;
        return best;
    }

    public static readonly PlayerSettings Defaults = new();
}

/// <summary>The interface's colours: the designer's, or a set told apart without telling red from green.</summary>
public enum Palette { Standard, ColourBlind }
