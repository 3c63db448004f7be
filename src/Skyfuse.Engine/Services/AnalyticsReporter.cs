using System.Buffers;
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

/// <summary>
/// Appends one JSON object per line to <c>analytics.jsonl</c>, each with an <c>"id"</c> that sorts in writing
/// order (<see cref="EventIds"/>). The file is the local record and the sender's queue: a
/// <see cref="Shipper"/>, when there is one, is handed every line as it is written. A disk that fails costs
/// events, never play: the file keeps its own failures (see <see cref="AppendOnlyFile"/>).
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsSink, IDisposable
{
    public const string FileName = "analytics.jsonl";
    readonly AppendOnlyFile file;
    readonly ArrayBufferWriter<byte> buffer = new(256);
    readonly EventIds ids;
    Utf8JsonWriter json;

    public JsonLinesAnalytics(string dataDir, long rotateAtBytes = AppendOnlyFile.DefaultRotateAtBytes, DataFiles files = null)
    {
        var path = Path.Combine(dataDir, FileName);
        NewestAtStart = AnalyticsLines.NewestId(path);
        ids = new EventIds(NewestAtStart);
        file = new AppendOnlyFile(path, "analytics events", rotateAtBytes, files);
        file.OpenNow();
    }

    public string FilePath => file.FilePath;
    /// <summary>The newest event id in the file before this run wrote to it.</summary>
    public string NewestAtStart { get; }

    /// <summary>Takes every line after it is written; set before play starts.</summary>
    public AnalyticsShipper Shipper { get; set; }

    /// <summary>Why events cannot be written right now, or null while they can.</summary>
    public string Problem => file.Problem;

    public void Write(in AnalyticsEvent e)
    {
        buffer.ResetWrittenCount();
        if (json == null) json = new Utf8JsonWriter(buffer);
        else json.Reset(buffer);
        var now = DateTime.UtcNow;
        var id = ids.Next(now);
        json.WriteStartObject();
        json.WriteString("id", id);
        json.WriteString("time", now);
        json.WriteString("kind", e.Kind);
        if (e.Kind == "progression")
        {
            json.WriteString("status", e.Status.ToString());
            json.WriteString("text", e.Text);
        }
        else if (e.Kind == "resource")
        {
            json.WriteString("flow", e.Flow.ToString());
            json.WriteString("currency", e.Currency);
            json.WriteNumber("amount", e.Amount);
            json.WriteString("itemType", e.ItemType);
            json.WriteString("itemId", e.ItemId);
        }
        json.WriteEndObject();
        json.Flush();
        file.AppendLine(buffer.WrittenSpan);
        Shipper?.Offer(id, buffer.WrittenSpan);
    }

    public void Dispose()
    {
        file.Dispose();
        Shipper?.Dispose();
    }
}

/// <summary>The analytics client the game calls; events go to the current world's sink.</summary>
public static class AnalyticsReporter
{
    static IAnalyticsSink Sink => World.Current?.Analytics;
    static bool warned;

    // Analytics only watch the game: whatever a sink does, the step that reported the event goes on.
    static void Send(in AnalyticsEvent e)
    {
        var sink = Sink;
        if (sink == null) return;
        try { sink.Write(e); }
        catch (Exception ex)
        {
            if (warned) return;
            warned = true;
            Log.Warn($"analytics: an event could not be sent ({ex.GetType().Name}: {ex.Message}); play goes on");
        }
    }

    public static void Initialize() => Send(new AnalyticsEvent("init", default, null, default, null, 0, null, null));

    public static void Progression(ProgressionStatus status, string text)
        => Send(new AnalyticsEvent("progression", status, text, default, null, 0, null, null));

    public static void Resource(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
        => Send(new AnalyticsEvent("resource", default, null, flow, currency, amount, itemType, itemId));
}
