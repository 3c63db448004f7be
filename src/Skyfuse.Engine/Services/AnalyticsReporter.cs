using System.Text;
using System.Text.Json;

namespace Skyfuse.Engine;

public enum ProgressionStatus { Start, Complete, Fail }
public enum ResourceFlow { Source, Sink }

/// <summary>One event as the game sent it.</summary>
public readonly record struct AnalyticsEvent(
    string Kind, ProgressionStatus Status, string Text,
    ResourceFlow Flow, string Currency, float Amount, string ItemType, string ItemId)
{
    public override string ToString() => Kind switch
    {
        "progression" => $"progression {Status} \"{Text}\"",
        "resource" => $"resource {Flow} {Currency} {Amount} {ItemType} {ItemId}",
        _ => Kind,
    };
}

/// <summary>Where analytics events go: a JSON-lines file for players, memory for tests.</summary>
public interface IAnalyticsSink
{
    void Write(in AnalyticsEvent e);
}

/// <summary>Keeps every event in a list, for tests.</summary>
public sealed class MemoryAnalytics : IAnalyticsSink
{
    public readonly List<AnalyticsEvent> Events = new();
    public void Write(in AnalyticsEvent e) => Events.Add(e);
    public IEnumerable<AnalyticsEvent> Progressions => Events.Where(e => e.Kind == "progression");
    public IEnumerable<AnalyticsEvent> Resources => Events.Where(e => e.Kind == "resource");
}

/// <summary>Appends one JSON object per line to <c>analytics.jsonl</c>.</summary>
public sealed class JsonLinesAnalytics : IAnalyticsSink, IDisposable
{
    public const string FileName = "analytics.jsonl";
    readonly StreamWriter writer;

    public JsonLinesAnalytics(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        writer = new StreamWriter(new FileStream(Path.Combine(dataDir, FileName), FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        { AutoFlush = true };
    }

    public void Write(in AnalyticsEvent e)
    {
        var sb = new StringBuilder(128);
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("O"));
                w.WriteString("kind", e.Kind);
                if (e.Kind == "progression")
                {
                    w.WriteString("status", e.Status.ToString());
                    w.WriteString("text", e.Text);
                }
                else if (e.Kind == "resource")
                {
                    w.WriteString("flow", e.Flow.ToString());
                    w.WriteString("currency", e.Currency);
                    w.WriteNumber("amount", e.Amount);
                    w.WriteString("itemType", e.ItemType);
                    w.WriteString("itemId", e.ItemId);
                }
                w.WriteEndObject();
            }
            writer.WriteLine(Encoding.UTF8.GetString(ms.ToArray()));
        }
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>The analytics client the game calls; events go to the current world's sink.</summary>
public static class AnalyticsReporter
{
    static IAnalyticsSink Sink => World.Current?.Analytics;

    public static void Initialize() => Sink?.Write(new AnalyticsEvent("init", default, null, default, null, 0, null, null));

    public static void Progression(ProgressionStatus status, string text)
        => Sink?.Write(new AnalyticsEvent("progression", status, text, default, null, 0, null, null));

    public static void Resource(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
        => Sink?.Write(new AnalyticsEvent("resource", default, null, flow, currency, amount, itemType, itemId));
}
