using System.Reflection;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// Connects the analytics file to a collector as the player and the environment configure it: consent from
/// settings.json's <c>shareAnalytics</c>, the address from the standard OpenTelemetry variables or
/// <c>analyticsEndpoint</c>. With either missing the sender stays idle (and, without consent, makes sure the
/// events written meanwhile are never sent).
/// </summary>
public static class AnalyticsSetup
{
    /// <summary>The resource attribute that carries the anonymous install id.</summary>
    const string InstallIdAttribute = "service.instance.id";

    public static AnalyticsShipper Attach(JsonLinesAnalytics lines, string dataDir, PlayerSettings settings,
        Func<string, string> env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var url = OtlpSettings.LogsUrl(env, settings.AnalyticsEndpoint, out var problem);
        if (problem != null) Log.Warn("analytics: " + problem);
        var version = Version;
        var shipper = new AnalyticsShipper(lines.FilePath, lines.NewestAtStart, new AnalyticsShipperOptions
        {
            LogsUrl = url,
            Headers = OtlpSettings.Headers(env),
            Consent = settings.ShareAnalytics,
            Version = version,
            Resource = new[]
            {
                ("service.name", "skyfuse"),
                ("service.version", version),
                (InstallIdAttribute, InstallId.Load(dataDir)),
            },
        });
        lines.Shipper = shipper;
        shipper.Start();
        if (url != null && settings.ShareAnalytics == true)
            Log.Info($"analytics: sending to {OtlpSettings.Shown(url)}");
        return shipper;
    }

    /// <summary>The player changed their settings: consent and the address take effect at once.</summary>
    public static void Apply(AnalyticsShipper shipper, PlayerSettings settings, Func<string, string> env = null)
    {
        if (shipper == null) return;
        env ??= Environment.GetEnvironmentVariable;
        shipper.LogsUrl = OtlpSettings.LogsUrl(env, settings.AnalyticsEndpoint, out _);
        shipper.Consent = settings.ShareAnalytics;
    }

    /// <summary>The player asked for a new anonymous id: what is sent from now on carries it.</summary>
    public static void NewInstallId(AnalyticsShipper shipper, string dataDir)
    {
        var id = InstallId.Reset(dataDir);
        shipper?.SetResource(InstallIdAttribute, id);
        Log.Info("analytics: a new install id is in use");
    }

    static string Version
    {
        get
        {
            var v = typeof(AnalyticsSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            int plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }
    }
}
