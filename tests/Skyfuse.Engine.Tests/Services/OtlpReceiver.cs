using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Skyfuse.Engine.Tests;

/// <summary>A real OTLP/HTTP logs receiver on 127.0.0.1: it answers with the statuses it is told to (then 200),
/// and keeps every log record of the requests it accepted.</summary>
sealed class OtlpReceiver : IDisposable
{
    readonly HttpListener listener = new();
    readonly Queue<(int Status, string RetryAfter)> answers = new();
    readonly object gate = new();
    public readonly List<Dictionary<string, string>> Records = new();
    public readonly List<Dictionary<string, string>> Resources = new();
    public int Requests;
    public int Port { get; }
    public Uri LogsUrl => new($"http://127.0.0.1:{Port}/v1/logs");

    public OtlpReceiver(int port = 0)
    {
        Port = port == 0 ? FreePort() : port;
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void AnswerNext(int status, string retryAfter = null) { lock (gate) answers.Enqueue((status, retryAfter)); }

    public int RecordCount { get { lock (gate) return Records.Count; } }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            try { Handle(ctx); } catch (Exception) { ctx.Response.StatusCode = 500; }
            try { ctx.Response.Close(); } catch (Exception) { }
        }
    }

    void Handle(HttpListenerContext ctx)
    {
        (int Status, string RetryAfter) answer = (200, null);
        lock (gate)
        {
            Requests++;
            if (answers.Count > 0) answer = answers.Dequeue();
        }
        if (ctx.Request.Url.AbsolutePath != "/v1/logs" || ctx.Request.HttpMethod != "POST") answer = (404, null);
        Stream body = ctx.Request.InputStream;
        if (ctx.Request.Headers["Content-Encoding"] == "gzip") body = new GZipStream(body, CompressionMode.Decompress);
        using var doc = JsonDocument.Parse(body);
        if (answer.RetryAfter != null) ctx.Response.AddHeader("Retry-After", answer.RetryAfter);
        ctx.Response.StatusCode = answer.Status;
        if (answer.Status != 200) return;
        lock (gate)
        {
            foreach (var rl in doc.RootElement.GetProperty("resourceLogs").EnumerateArray())
            {
                Resources.Add(Attributes(rl.GetProperty("resource")));
                foreach (var sl in rl.GetProperty("scopeLogs").EnumerateArray())
                    foreach (var r in sl.GetProperty("logRecords").EnumerateArray())
                    {
                        var a = Attributes(r);
                        a["eventName"] = r.GetProperty("eventName").GetString();
                        a["timeUnixNano"] = r.GetProperty("timeUnixNano").GetString();
                        Records.Add(a);
                    }
            }
        }
        var ok = "{}"u8.ToArray();
        ctx.Response.ContentType = "application/json";
        ctx.Response.OutputStream.Write(ok);
    }

    static Dictionary<string, string> Attributes(JsonElement e)
    {
        var d = new Dictionary<string, string>();
        foreach (var a in e.GetProperty("attributes").EnumerateArray())
        {
            var v = a.GetProperty("value");
            var p = v.EnumerateObject().First();
            d[a.GetProperty("key").GetString()] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
        }
        return d;
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
