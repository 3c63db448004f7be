namespace Skyfuse.Engine;

/// <summary>The player's own choices, kept apart from the saved progress: a fresh level or a wiped save keeps them.
/// Out-of-range values are pulled into range as they are set, so nothing a file or a slider says can leave them
/// outside it.</summary>
public sealed record PlayerSettings
{
    public const float MinVolume = 0f, MaxVolume = 1f;
    public const float MinSensitivity = 0.5f, MaxSensitivity = 2f;

    readonly float volume = 0.8f;
    readonly float steeringSensitivity = 1f;

    /// <summary>Sound volume, 0 (silent) to 1.</summary>
    public float Volume
    {
        get => volume;
        init => volume = float.IsFinite(value) ? Math.Clamp(value, MinVolume, MaxVolume) : 0.8f;
    }

    /// <summary>How strongly the stick turns the plane: 1 is the designer's turn, kept within 0.5 to 2.</summary>
    public float SteeringSensitivity
    {
        get => steeringSensitivity;
        init => steeringSensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : 1f;
    }

    public bool Fullscreen { get; init; }
    /// <summary>Whether the player agreed to send analytics: null until asked, and nothing goes without a yes.</summary>
    public bool? ShareAnalytics { get; init; }
    /// <summary>An OTLP/HTTP collector's base address; the standard OTEL_EXPORTER_OTLP_ENDPOINT wins over it.</summary>
    public string AnalyticsEndpoint { get; init; }

    public static readonly PlayerSettings Defaults = new();
}
