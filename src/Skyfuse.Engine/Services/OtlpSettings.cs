namespace Skyfuse.Engine;

/// <summary>
/// Where the analytics go, from the standard OpenTelemetry variables or the player's settings:
/// <c>OTEL_EXPORTER_OTLP_LOGS_ENDPOINT</c> (the full address), else <c>OTEL_EXPORTER_OTLP_ENDPOINT</c> (a base
/// to which /v1/logs is added), else the settings' <c>analyticsEndpoint</c> (a base too). Headers come from
/// <c>OTEL_EXPORTER_OTLP_LOGS_HEADERS</c> or <c>OTEL_EXPORTER_OTLP_HEADERS</c> ("name=value,name2=value2").
/// </summary>
public static class OtlpSettings
{
    public const string EndpointVariable = "OTEL_EXPORTER_OTLP_ENDPOINT";
    public const string LogsEndpointVariable = "OTEL_EXPORTER_OTLP_LOGS_ENDPOINT";
    public const string HeadersVariable = "OTEL_EXPORTER_OTLP_HEADERS";
    public const string LogsHeadersVariable = "OTEL_EXPORTER_OTLP_LOGS_HEADERS";

    /// <summary>The address requests go to, or null when none is configured (or what is configured is not an
    /// http or https address: then <paramref name="problem"/> says so).</summary>
    public static Uri LogsUrl(Func<string, string> env, string settingsEndpoint, out string problem)
    {
        problem = null;
        var logs = env(LogsEndpointVariable);
        if (!string.IsNullOrWhiteSpace(logs)) return Address(logs.Trim(), LogsEndpointVariable, asIs: true, ref problem);
        var all = env(EndpointVariable);
        if (!string.IsNullOrWhiteSpace(all)) return Address(all.Trim(), EndpointVariable, asIs: false, ref problem);
        if (!string.IsNullOrWhiteSpace(settingsEndpoint)) return Address(settingsEndpoint.Trim(), "analyticsEndpoint", asIs: false, ref problem);
        return null;
    }

    static Uri Address(string text, string source, bool asIs, ref string problem)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"{source} is not an http or https address; analytics are not sent";
            return null;
        }
        if (asIs) return u;
        var b = new UriBuilder(u);
        b.Path = b.Path.TrimEnd('/') + OtlpLogs.Path;
        return b.Uri;
    }

    /// <summary>The address as logs may show it: without a user name or password, nor a query that could carry a key.</summary>
    public static string Shown(Uri url)
        => new UriBuilder(url) { UserName = "", Password = "", Query = "", Fragment = "" }.Uri.ToString();

    /// <summary>The request headers the variables name; a malformed pair is skipped (and never logged, since
    /// headers carry keys).</summary>
    public static List<(string Name, string Value)> Headers(Func<string, string> env)
    {
        var list = new List<(string, string)>();
        var text = env(LogsHeadersVariable);
        if (string.IsNullOrWhiteSpace(text)) text = env(HeadersVariable);
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var pair in text.Split(','))
        {
            int eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            var name = Uri.UnescapeDataString(pair[..eq].Trim());
            var value = Uri.UnescapeDataString(pair[(eq + 1)..].Trim());
            if (name.Length > 0 && !name.Any(c => c <= ' ' || c == ':' || c > '~') && !value.Any(c => c is '\r' or '\n'))
                list.Add((name, value));
        }
        return list;
    }
}
