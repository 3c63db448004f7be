using System.Text.Json;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests;

public class AnalyticsShipperTests
{
    static string TempDir() => Directory.CreateTempSubdirectory("skyfuse-otlp").FullName;

    static AnalyticsShipperOptions Options(Uri url, bool? consent = true) => new()
    {
        LogsUrl = url,
        Consent = consent,
        Version = "test",
        Resource = new[] { ("service.name", "skyfuse"), ("service.version", "test"), ("service.instance.id", "abc") },
        FirstRetry = TimeSpan.FromMilliseconds(20),
        MaxRetry = TimeSpan.FromMilliseconds(100),
        BatchEvery = TimeSpan.FromMilliseconds(50),
        // Quit returns as soon as all is sent: the allowance only matters on a machine busy with other work.
        FlushAtQuit = TimeSpan.FromSeconds(10),
    };

    /// <summary>One run of the game as far as analytics go: the file, its sender, some events, then quit.</summary>
    static AnalyticsShipper Run(string dir, AnalyticsShipperOptions o, int events, Action<AnalyticsShipper, int> during = null)
    {
        var lines = new JsonLinesAnalytics(dir);
        var shipper = new AnalyticsShipper(lines.FilePath, lines.NewestAtStart, o);
        lines.Shipper = shipper;
        shipper.Start();
        for (int i = 0; i < events; i++)
        {
            IAnalyticsSink sink = lines;
            sink.Write(i % 3 == 0
                ? new AnalyticsEvent("progression", ProgressionStatus.Start, $"Level{i} has Started", default, null, 0, null, null)
                : new AnalyticsEvent("resource", default, null, ResourceFlow.Source, "Money", i + 0.5f, "Coin", "0"));
            during?.Invoke(shipper, i);
        }
        lines.Dispose();
        return shipper;
    }

    static List<JsonElement> FileLines(string dir)
        => File.ReadAllLines(Path.Combine(dir, JsonLinesAnalytics.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    static void AssertEachLineArrivedOnce(string dir, OtlpReceiver receiver)
    {
        var lines = FileLines(dir);
        var byId = receiver.Records.GroupBy(r => r["event.id"]).ToDictionary(g => g.Key, g => g.ToList());
        Assert.All(byId, g => Assert.Single(g.Value));
        Assert.Equal(lines.Count, receiver.Records.Count);
        foreach (var line in lines)
        {
            var record = byId[line.GetProperty("id").GetString()][0];
            Assert.Equal(line.GetProperty("kind").GetString(), record["eventName"]);
            Assert.Equal(line.GetProperty("kind").GetString(), record["event.name"]);
            foreach (var field in line.EnumerateObject())
            {
                if (field.Name is "id" or "time" or "kind") continue;
                if (field.Value.ValueKind == JsonValueKind.Number)
                    Assert.Equal(field.Value.GetDouble(), double.Parse(record[field.Name], System.Globalization.CultureInfo.InvariantCulture));
                else Assert.Equal(field.Value.GetString(), record[field.Name]);
            }
            var time = line.GetProperty("time").GetDateTime().ToUniversalTime();
            Assert.Equal((time - DateTime.UnixEpoch).Ticks * 100, long.Parse(record["timeUnixNano"]));
        }
    }

    [Fact]
    public void Every_line_of_the_file_arrives_once_with_its_kind_and_fields()
    {
        var dir = TempDir();
        using var receiver = new OtlpReceiver();
        var shipper = Run(dir, Options(receiver.LogsUrl), 250);
        AssertEachLineArrivedOnce(dir, receiver);
        Assert.True(receiver.Requests >= 3, "batches hold at most 100 events");
        Assert.All(receiver.Resources, r => Assert.Equal("skyfuse", r["service.name"]));
        Assert.Equal(250, shipper.Sent);
    }

    [Fact]
    public void Events_wait_on_disk_while_the_collector_is_away_and_go_once_when_it_returns()
    {
        var dir = TempDir();
        int port = OtlpReceiver.FreePort();
        var away = Options(new Uri($"http://127.0.0.1:{port}/v1/logs"));
        away.FlushAtQuit = TimeSpan.FromMilliseconds(300);
        var first = Run(dir, away, 40);
        Assert.Equal(0, first.Sent);

        using var receiver = new OtlpReceiver(port);
        Run(dir, Options(receiver.LogsUrl), 30);
        AssertEachLineArrivedOnce(dir, receiver);

        // A third run sends its own events only.
        Run(dir, Options(receiver.LogsUrl), 5);
        AssertEachLineArrivedOnce(dir, receiver);
    }

    [Fact]
    public void A_collector_that_answers_503_three_times_loses_nothing_and_gets_nothing_twice()
    {
        var dir = TempDir();
        using var receiver = new OtlpReceiver();
        receiver.AnswerNext(503);
        receiver.AnswerNext(429, "0");
        receiver.AnswerNext(503, "0");
        var shipper = Run(dir, Options(receiver.LogsUrl), 120);
        AssertEachLineArrivedOnce(dir, receiver);
        Assert.True(shipper.Retries >= 3);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(false)]
    public void Without_consent_nothing_is_sent_then_or_later(bool? consent)
    {
        var dir = TempDir();
        using var receiver = new OtlpReceiver();
        Run(dir, Options(receiver.LogsUrl, consent), 30);
        Assert.Equal(0, receiver.Requests);

        // A later run with consent sends its own events, never those written without it.
        Run(dir, Options(receiver.LogsUrl, true), 4);
        Assert.Equal(4, receiver.Records.Count);
    }

    [Fact]
    public void A_yes_in_the_run_that_asked_sends_that_runs_events_and_a_no_stops_at_once()
    {
        var dir = TempDir();
        using var receiver = new OtlpReceiver();
        Run(dir, Options(receiver.LogsUrl, consent: null), 10, (s, i) => { if (i == 4) s.Consent = true; });
        Assert.Equal(10, receiver.RecordCount);

        var again = new OtlpReceiver();
        var o = Options(again.LogsUrl);
        o.BatchEvery = TimeSpan.FromSeconds(30);   // the events wait: the no catches them before they go
        o.BatchSize = 1000;
        Run(dir, o, 20, (s, i) => { if (i == 9) s.Consent = false; });
        Assert.Equal(0, again.Requests);
        again.Dispose();
    }

    [Fact]
    public void Past_the_backlog_cap_the_oldest_go_first_and_are_counted()
    {
        var dir = TempDir();
        int port = OtlpReceiver.FreePort();
        var away = Options(new Uri($"http://127.0.0.1:{port}/v1/logs"));
        away.MaxBacklog = 10;
        away.FlushAtQuit = TimeSpan.FromMilliseconds(200);
        var first = Run(dir, away, 25);
        Assert.Equal(15, first.Dropped);

        using var receiver = new OtlpReceiver(port);
        var back = Options(receiver.LogsUrl);
        back.MaxBacklog = 10;
        Run(dir, back, 0);
        var newest = FileLines(dir).TakeLast(10).Select(l => l.GetProperty("id").GetString());
        Assert.Equal(newest, receiver.Records.Select(r => r["event.id"]));
    }

    [Fact]
    public void A_refused_batch_is_counted_and_not_sent_again()
    {
        var dir = TempDir();
        using var receiver = new OtlpReceiver();
        receiver.AnswerNext(400);
        var o = Options(receiver.LogsUrl);
        o.BatchSize = 5;
        o.BatchEvery = TimeSpan.FromSeconds(30);
        var shipper = Run(dir, o, 10);
        Assert.Equal(5, shipper.Rejected);
        Assert.Equal(5, receiver.Records.Count);
        Run(dir, Options(receiver.LogsUrl), 0);
        Assert.Equal(5, receiver.Records.Count);
    }

    [Fact]
    public void A_damaged_mark_sends_nothing_already_on_disk_again()
    {
        var dir = TempDir();
        using var receiver = new OtlpReceiver();
        Run(dir, Options(receiver.LogsUrl), 12);
        File.WriteAllText(Path.Combine(dir, AnalyticsShipper.MarkFileName), "{\"acceptedThrough\": 7");
        Run(dir, Options(receiver.LogsUrl), 3);
        AssertEachLineArrivedOnce(dir, receiver);
    }

    [Fact]
    public void Ids_keep_their_order_across_runs_even_when_the_clock_goes_back()
    {
        var ids = new EventIds();
        var now = new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);
        var a = ids.Next(now);
        var b = ids.Next(now);
        var next = new EventIds(b);
        var c = next.Next(now.AddHours(-1));
        Assert.True(EventIds.Compare(a, b) < 0);
        Assert.True(EventIds.Compare(b, c) < 0);
        Assert.All(new[] { a, b, c }, id => Assert.True(EventIds.IsId(id)));
        Assert.NotEqual(a[EventIds.OrderLength..], b[EventIds.OrderLength..]);
    }

    [Theory]
    [InlineData("http://logs:4318", null, null, "http://logs:4318/v1/logs")]
    [InlineData("http://logs:4318/base/", null, null, "http://logs:4318/base/v1/logs")]
    [InlineData(null, "https://h/custom", null, "https://h/custom")]
    [InlineData(null, null, "http://127.0.0.1:4318", "http://127.0.0.1:4318/v1/logs")]
    [InlineData("http://env:1", null, "http://settings:2", "http://env:1/v1/logs")]
    [InlineData("file:///etc/passwd", null, null, null)]
    [InlineData(null, null, null, null)]
    public void The_collector_address_comes_from_the_standard_variables_then_the_settings(
        string endpoint, string logsEndpoint, string settings, string expected)
    {
        var env = new Dictionary<string, string>
        {
            [OtlpSettings.EndpointVariable] = endpoint,
            [OtlpSettings.LogsEndpointVariable] = logsEndpoint,
        };
        var url = OtlpSettings.LogsUrl(k => env.GetValueOrDefault(k), settings, out var problem);
        Assert.Equal(expected, url?.ToString());
        Assert.Equal(endpoint?.StartsWith("file") == true, problem != null);
    }

    [Theory]
    [InlineData("http://user:secret@logs:4318/v1/logs?key=abc", "http://logs:4318/v1/logs")]
    [InlineData("https://logs.example/a@b/v1/logs", "https://logs.example/a@b/v1/logs")]
    public void An_address_in_the_log_carries_no_name_password_or_query(string url, string shown)
        => Assert.Equal(shown, OtlpSettings.Shown(new Uri(url)));

    [Fact]
    public void Headers_from_the_variable_reach_the_collector_side_but_not_malformed_ones()
    {
        var env = new Dictionary<string, string> { [OtlpSettings.HeadersVariable] = "api-key=s%3Dcret, bad, x-team = blue,ev\nil=1" };
        var headers = OtlpSettings.Headers(k => env.GetValueOrDefault(k));
        Assert.Equal(new[] { ("api-key", "s=cret"), ("x-team", "blue") }, headers);
    }
}
