namespace Skyfuse.Desktop;

/// <summary>The player's own choices, kept apart from the saved progress: a fresh level or a wiped save keeps them.</summary>
public sealed record PlayerSettings
{
    public const float MinVolume = 0f, MaxVolume = 1f;

    /// <summary>Sound volume, 0 (silent) to 1.</summary>
    public float Volume { get; init; } = 0.8f;
    /// <summary>How strongly the stick turns the plane; 1 is the designer's turn.</summary>
    public float SteeringSensitivity { get; init; } = 1f;
    public bool Fullscreen { get; init; }
    /// <summary>Whether the player agreed to send analytics: null until asked, and nothing goes without a yes.</summary>
    public bool? ShareAnalytics { get; init; }
    /// <summary>An OTLP/HTTP collector's base address; the standard OTEL_EXPORTER_OTLP_ENDPOINT wins over it.</summary>
    public string AnalyticsEndpoint { get; init; }

    public static readonly PlayerSettings Defaults = new();
}
