/*
 * Builds the JSON body of an analytics upload and reads the collector's reply to it. Request
 * writes the outer layers once (resource, then scope) and hands each stored line to Record, which
 * parses it and writes one log record into the same writer. Both write text attributes through
 * StringAttribute and times through UnixNanos. PartialSuccess is separate: it takes the text of
 * the answer and turns it into a count and a message. No state is kept between calls.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>
/// Turns analytics lines into one OTLP/HTTP logs request in its JSON encoding: one log record per event, with
/// the event's kind as its event name (and the attribute <c>event.name</c>), its id as <c>event.id</c>, its
/// time, and every other field of the line as an attribute of the same name. Numbers go as doubles so that a
/// field keeps one type whatever its value.
/// </summary>
public static class OtlpLogs
{
    /// <summary>
    /// OtlpSettings appends this to a base address after trimming its trailing slashes, so a base
    /// path of /otlp/ becomes /otlp/v1/logs.
    /// </summary>
    public const string Path = "/v1/logs";

    /// <summary>
    /// Each line must be one JSON object: a line that does not parse throws out of here, and the
    /// whole batch yields no bytes. No lines at all give an empty logRecords array.
    /// </summary>
    public static byte[] Request(IReadOnlyList<(string Key, string Value)> resource, string scopeVersion, IEnumerable<string> lines)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("resourceLogs");
            w.WriteStartObject();
            w.WriteStartObject("resource");
            w.WriteStartArray("attributes");
            foreach (var (k, v) in resource) StringAttribute(w, k, v);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartArray("scopeLogs");
            w.WriteStartObject();
            w.WriteStartObject("scope");
            w.WriteString("name", "skyfuse.analytics");
            if (scopeVersion != null) w.WriteString("version", scopeVersion);
            w.WriteEndObject();
            w.WriteStartArray("logRecords");
            // Read once, so all records of the batch share one observed time, whatever time each
            // event carries.
            string observed = UnixNanos(DateTime.UtcNow);
            foreach (var line in lines) Record(w, line, observed);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Disposing the writer flushes it, so the buffer is read only after the using block; any
        // earlier, the end of the JSON could be missing.
        return buffer.WrittenSpan.ToArray();
    }

    static void Record(Utf8JsonWriter w, string line, string observed)
    {
        using var doc = JsonDocument.Parse(line);
        var e = doc.RootElement;
        string kind = e.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : "event";
        w.WriteStartObject();
        // A missing or unreadable time leaves the field out, and the record has only its observed
        // time. One second past the epoch is 10,000,000 ticks, times 100 gives "1000000000".
        if (e.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String && t.TryGetDateTime(out var time))
            w.WriteString("timeUnixNano", UnixNanos(time.ToUniversalTime()));
        w.WriteString("observedTimeUnixNano", observed);
        w.WriteNumber("severityNumber", 9);
        w.WriteString("severityText", "INFO");
        w.WriteString("eventName", kind);
        w.WriteStartObject("body");
        w.WriteString("stringValue", kind);
        w.WriteEndObject();
        w.WriteStartArray("attributes");
        StringAttribute(w, "event.name", kind);
        // The id must be a string or null; GetString throws on other kinds.
        if (e.TryGetProperty("id", out var id)) StringAttribute(w, "event.id", id.GetString());
        foreach (var p in e.EnumerateObject())
        {
            // These three already went out above under their own names.
            if (p.Name is "id" or "time" or "kind") continue;
            w.WriteStartObject();
            w.WriteString("key", p.Name);
            w.WriteStartObject("value");
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Number: w.WriteNumber("doubleValue", p.Value.GetDouble()); break;
                case JsonValueKind.True:
                case JsonValueKind.False: w.WriteBoolean("boolValue", p.Value.GetBoolean()); break;
                case JsonValueKind.String: w.WriteString("stringValue", p.Value.GetString()); break;
                // Null, arrays and objects go as their JSON text: [1,2] becomes the string
                // "[1,2]".
                default: w.WriteString("stringValue", p.Value.GetRawText()); break;
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void StringAttribute(Utf8JsonWriter w, string key, string value)
    {
        w.WriteStartObject();
        w.WriteString("key", key);
        w.WriteStartObject("value");
        w.WriteString("stringValue", value ?? "");
        w.WriteEndObject();
        w.WriteEndObject();
    }

    // OTLP's JSON encoding writes 64-bit integers as strings.
    static string UnixNanos(DateTime utc)
        => ((utc.Ticks - DateTime.UnixEpoch.Ticks) * 100).ToString(CultureInfo.InvariantCulture);

    /// <summary>How many records a collector's partial-success answer says it refused (0 when it names none),
    /// and its message.</summary>
    public static (long Rejected, string Message) PartialSuccess(string responseBody)
    {
        if (string.IsNullOrWhiteSpace(responseBody)) return (0, null);
        try
        {
            using var doc = JsonDocument.Parse(responseBody);
            // The kinds are checked first because TryGetProperty throws InvalidOperationException
            // on a non-object, which the catch below does not take.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("partialSuccess", out var ps) || ps.ValueKind != JsonValueKind.Object)
                return (0, null);
            long rejected = 0;
            if (ps.TryGetProperty("rejectedLogRecords", out var r))
            {
                // The count may come as 3 or "3"; one that does not parse, such as 3.5, leaves 0.
                if (r.ValueKind == JsonValueKind.Number) r.TryGetInt64(out rejected);
                else if (r.ValueKind == JsonValueKind.String) long.TryParse(r.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out rejected);
            }
            string message = ps.TryGetProperty("errorMessage", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            return (rejected, message);
        }
        catch (JsonException) { return (0, null); }
    }
}
