using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Skyfuse.Engine;

/// <summary>Where and how the analytics go: see <see cref="AnalyticsShipper"/>.</summary>
public sealed class AnalyticsShipperOptions
{
    /// <summary>The full address the requests go to (an OTLP endpoint with <see cref="OtlpLogs.Path"/>), or
    /// null when no collector is configured: then nothing is sent and events wait on disk.</summary>
    public Uri LogsUrl;
    /// <summary>Extra request headers (a hosted backend's key); never logged.</summary>
    public IReadOnlyList<(string Name, string Value)> Headers = Array.Empty<(string, string)>();
    /// <summary>Resource attributes: service.name, service.version, the install id.</summary>
    public IReadOnlyList<(string Key, string Value)> Resource = Array.Empty<(string, string)>();
    public string Version;
    /// <summary>The player's answer: only true sends anything; null is not asked yet.</summary>
    public bool? Consent;
    public int BatchSize = 100;
    public TimeSpan BatchEvery = TimeSpan.FromSeconds(1);
    /// <summary>The most events that wait for the collector; past it the oldest go first, counted.</summary>
    public int MaxBacklog = AnalyticsShipper.DefaultMaxBacklog;
    public TimeSpan FlushAtQuit = TimeSpan.FromSeconds(2);
    public TimeSpan FirstRetry = TimeSpan.FromSeconds(0.5);
    public TimeSpan MaxRetry = TimeSpan.FromSeconds(30);
    public TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);
}

/// <summary>
/// Sends the analytics events to an OTLP/HTTP collector from a thread of its own, so a slow or absent
/// collector never costs a frame. analytics.jsonl is the queue: <c>analytics.sent</c> beside it keeps the id of
/// the newest event the collector accepted (ids sort in writing order), so whatever is newer is still to go,
/// in this run or the next, and nothing accepted goes twice. Events go in batches (every second, or as soon
/// as a batch is full); connection errors, 429 and 5xx are tried again with a growing pause that honours
/// Retry-After; any other refusal drops that batch, counted, since sending it again would be refused again.
/// Nothing is sent without the player's consent. Events written after a "no" are marked done and never sent;
/// those of a run still waiting for the answer go if the answer in that run is yes, and are given up otherwise;
/// withdrawing consent stops at once, the waiting events included.
/// </summary>
public sealed class AnalyticsShipper : IDisposable
{
    public const string MarkFileName = "analytics.sent";
    public const int DefaultMaxBacklog = 10_000;

    readonly AnalyticsShipperOptions options;
    readonly string linesPath, markPath;
    readonly DataFiles files;
    readonly string newestAtStart;
    readonly object gate = new();
    readonly List<(string Id, string Line)> pending = new();
    readonly AutoResetEvent wake = new(false);
    readonly HttpClient http;
    Thread thread;
    CancellationTokenSource inFlight;
    Mark mark;
    bool? consent;
    bool markDirty, stopping, disposed, warnedBacklog, warnedRefused, warnedUnreachable;
    DateTime quitBy;
    string newestOffered;

    public long Sent, Requests, Retries;
    public long Dropped => mark.Dropped;
    public long Rejected => mark.Rejected;

    sealed class Mark
    {
        public string AcceptedThrough;
        public long Dropped, Rejected;
    }

    /// <param name="linesPath">analytics.jsonl; the mark is kept beside it.</param>
    /// <param name="newestAtStart">The newest id on disk before this run wrote anything.</param>
    public AnalyticsShipper(string linesPath, string newestAtStart, AnalyticsShipperOptions options, DataFiles files = null)
    {
        this.options = options;
        this.linesPath = linesPath;
        this.newestAtStart = newestAtStart;
        this.files = files ?? DataFiles.Disk;
        markPath = Path.Combine(Path.GetDirectoryName(linesPath) ?? ".", MarkFileName);
        consent = options.Consent;
        http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Starts the sending thread; reading the backlog happens there, not in the caller's frame.</summary>
    public void Start()
    {
        if (thread != null) return;
        thread = new Thread(Run) { IsBackground = true, Name = "analytics sender" };
        thread.Start();
    }

    /// <summary>The player's consent (null: not asked yet). A no stops sending at once and gives up the
    /// waiting events; a yes sends from then on, and this run's events since its start if it was not asked yet.</summary>
    public bool? Consent
    {
        get { lock (gate) return consent; }
        set
        {
            CancellationTokenSource cancel = null;
            lock (gate)
            {
                if (consent == value) return;
                consent = value;
                if (value != true) GiveUpWaiting();
                cancel = value == false ? inFlight : null;
            }
            cancel?.Cancel();
            wake.Set();
        }
    }

    /// <summary>Where events go now (null: nowhere); the player may change it in a running game.</summary>
    public Uri LogsUrl
    {
        get { lock (gate) return options.LogsUrl; }
        set { lock (gate) options.LogsUrl = value; wake.Set(); }
    }

    /// <summary>Replaces one resource attribute (a new install id) for every request from now on.</summary>
    public void SetResource(string key, string value)
    {
        lock (gate)
        {
            var list = options.Resource.Where(r => r.Key != key).ToList();
            list.Add((key, value));
            options.Resource = list;
        }
    }

    /// <summary>One event, as written to the file. Called on the game's thread: it only queues.</summary>
    public void Offer(string id, ReadOnlySpan<byte> line)
    {
        bool full;
        lock (gate)
        {
            if (disposed) return;
            newestOffered = id;
            if (consent == false) Through(id);
            else
            {
                pending.Add((id, Encoding.UTF8.GetString(line)));
                TrimBacklog();
            }
            full = pending.Count >= options.BatchSize;
        }
        if (full) wake.Set();
    }

    /// <summary>How many events wait to be sent.</summary>
    public int Waiting { get { lock (gate) return pending.Count; } }

    void Run()
    {
        try
        {
            LoadBacklog();
            var nextTry = DateTime.UtcNow;
            var backoff = options.FirstRetry;
            while (true)
            {
                var now = DateTime.UtcNow;
                bool stop;
                lock (gate) stop = stopping;
                if (stop && (now >= quitBy || nextTry > quitBy)) break;
                var wait = nextTry > now ? nextTry - now : options.BatchEvery;
                if (stop) wait = TimeSpan.Zero;
                if (wait > TimeSpan.Zero) wake.WaitOne(wait);
                SaveMarkIfDirty();

                List<(string Id, string Line)> batch;
                Uri url;
                lock (gate)
                {
                    stop = stopping;
                    url = options.LogsUrl;
                    if (consent != true || url == null || pending.Count == 0)
                    {
                        if (stop) break;
                        continue;
                    }
                    if (DateTime.UtcNow < nextTry) continue;
                    batch = pending.GetRange(0, Math.Min(options.BatchSize, pending.Count));
                    inFlight = new CancellationTokenSource();
                }
                var outcome = Post(url, batch, out var retryAfter, out var detail);
                lock (gate)
                {
                    inFlight.Dispose();
                    inFlight = null;
                    if (outcome == Outcome.Retry)
                    {
                        Retries++;
                        var pause = retryAfter > backoff ? retryAfter : backoff;
                        nextTry = DateTime.UtcNow + pause;
                        backoff = TimeSpan.FromTicks(Math.Min(options.MaxRetry.Ticks, backoff.Ticks * 2));
                        if (!warnedUnreachable)
                        {
                            warnedUnreachable = true;
                            Log.Warn($"analytics: the collector at {OtlpSettings.Shown(url)} did not take events ({detail}); they wait on disk and go when it does");
                        }
                        continue;
                    }
                    backoff = options.FirstRetry;
                    nextTry = DateTime.UtcNow;
                    // Consent withdrawn meanwhile: the queue was already given up.
                    if (outcome == Outcome.Cancelled || pending.Count == 0 || pending[0].Id != batch[0].Id) continue;
                    pending.RemoveRange(0, batch.Count);
                    if (outcome == Outcome.Accepted) Sent += batch.Count;
                    else
                    {
                        mark.Rejected += batch.Count;
                        if (!warnedRefused)
                        {
                            warnedRefused = true;
                            Log.Warn($"analytics: the collector at {OtlpSettings.Shown(url)} refused {batch.Count} events ({detail}); they are not sent again");
                        }
                    }
                    if (warnedUnreachable && outcome == Outcome.Accepted)
                    {
                        warnedUnreachable = false;
                        Log.Info($"analytics: the collector at {OtlpSettings.Shown(url)} takes events again");
                    }
                    Through(batch[^1].Id);
                }
                SaveMarkIfDirty();
            }
            // A run that ends without a yes never sends what it wrote, not even in a later run.
            lock (gate) if (consent != true) GiveUpWaiting();
            SaveMarkIfDirty();
        }
        catch (Exception e)
        {
            // The sender only watches the game: whatever goes wrong here, play goes on without it.
            Log.Warn($"analytics: the sender stopped ({e.GetType().Name}: {e.Message}); events stay on disk");
        }
    }

    enum Outcome { Accepted, Refused, Retry, Cancelled }

    Outcome Post(Uri url, List<(string Id, string Line)> batch, out TimeSpan retryAfter, out string detail)
    {
        retryAfter = TimeSpan.Zero;
        detail = null;
        byte[] body;
        IReadOnlyList<(string, string)> resource;
        lock (gate) resource = options.Resource;
        try { body = OtlpLogs.Request(resource, options.Version, batch.Select(b => b.Line)); }
        catch (JsonException e)
        {
            detail = "a line of the file is not an event: " + e.Message;
            return Outcome.Refused;
        }
        var cancel = inFlight;
        DateTime until = DateTime.UtcNow + options.RequestTimeout;
        lock (gate) if (stopping && quitBy < until) until = quitBy;
        cancel.CancelAfter(until - DateTime.UtcNow is var left && left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(1));
        try
        {
            Requests++;
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(Gzip(body)) };
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            request.Content.Headers.ContentEncoding.Add("gzip");
            foreach (var (name, value) in options.Headers) request.Headers.TryAddWithoutValidation(name, value);
            using var response = http.Send(request, cancel.Token);
            int status = (int)response.StatusCode;
            if (status >= 200 && status < 300)
            {
                string answer = ReadAnswer(response, cancel.Token);
                var (rejected, message) = OtlpLogs.PartialSuccess(answer);
                if (rejected > 0)
                {
                    lock (gate) mark.Rejected += rejected;
                    Log.Warn($"analytics: the collector took a batch but refused {rejected} of its events ({message ?? "no reason given"})");
                }
                return Outcome.Accepted;
            }
            detail = $"HTTP {status}";
            if (status == 429 || status >= 500)
            {
                retryAfter = RetryAfter(response);
                return Outcome.Retry;
            }
            return Outcome.Refused;
        }
        catch (OperationCanceledException)
        {
            bool withdrawn;
            lock (gate) withdrawn = consent != true;
            detail = "no answer in time";
            return withdrawn ? Outcome.Cancelled : Outcome.Retry;
        }
        catch (HttpRequestException e)
        {
            detail = e.Message;
            return Outcome.Retry;
        }
    }

    static string ReadAnswer(HttpResponseMessage response, CancellationToken token)
    {
        using var s = response.Content.ReadAsStream(token);
        using var reader = new StreamReader(s);
        // A collector's answer is a small object (a partial success at most): a page of it is plenty.
        var buffer = new char[8 * 1024];
        int n = reader.ReadBlock(buffer, 0, buffer.Length);
        return new string(buffer, 0, n);
    }

    TimeSpan RetryAfter(HttpResponseMessage response)
    {
        var ra = response.Headers.RetryAfter;
        TimeSpan wait = TimeSpan.Zero;
        if (ra?.Delta is TimeSpan d) wait = d;
        else if (ra?.Date is DateTimeOffset at) wait = at - DateTimeOffset.UtcNow;
        // A collector asking for hours would hold this run's events for ever; the next run tries again anyway.
        return wait < TimeSpan.Zero ? TimeSpan.Zero : wait > TimeSpan.FromMinutes(5) ? TimeSpan.FromMinutes(5) : wait;
    }

    static byte[] Gzip(byte[] body)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(body);
        return ms.ToArray();
    }

    void LoadBacklog()
    {
        var loaded = ReadMark();
        List<(string, string)> backlog = null;
        bool give;
        lock (gate) give = consent == true;
        // Without consent the events of earlier runs are done with: they are never to be sent.
        // Only what earlier runs wrote: this run's events reach the queue as they are written.
        if (give && newestAtStart != null) backlog = AnalyticsLines.After(linesPath, loaded.AcceptedThrough, newestAtStart);
        lock (gate)
        {
            var early = mark;
            mark = loaded;
            if (early?.AcceptedThrough != null) Through(early.AcceptedThrough);
            if (!give && newestAtStart != null) Through(newestAtStart);
            if (backlog != null) pending.InsertRange(0, backlog);
            TrimBacklog();
        }
        SaveMarkIfDirty();
    }

    // Under the gate.
    void GiveUpWaiting()
    {
        if (newestOffered != null) Through(newestOffered);
        pending.Clear();
    }

    // Under the gate.
    void Through(string id)
    {
        if (mark == null) mark = new Mark();
        if (mark.AcceptedThrough != null && EventIds.Compare(id, mark.AcceptedThrough) <= 0) return;
        mark.AcceptedThrough = id;
        markDirty = true;
    }

    // Under the gate.
    void TrimBacklog()
    {
        if (mark == null) return;   // the backlog is not read yet; trimming waits for it
        int over = pending.Count - options.MaxBacklog;
        if (over <= 0) return;
        Through(pending[over - 1].Id);
        pending.RemoveRange(0, over);
        mark.Dropped += over;
        if (warnedBacklog) return;
        warnedBacklog = true;
        Log.Warn($"analytics: more than {options.MaxBacklog} events wait for the collector; the oldest go first (counted in {MarkFileName})");
    }

    Mark ReadMark()
    {
        if (!files.Exists(markPath)) return new Mark();
        try
        {
            var bytes = files.ReadSmallFile(markPath, 4096);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            var m = new Mark();
            if (root.TryGetProperty("acceptedThrough", out var a) && a.ValueKind == JsonValueKind.String && EventIds.IsId(a.GetString()))
                m.AcceptedThrough = a.GetString();
            else if (!(root.TryGetProperty("acceptedThrough", out a) && a.ValueKind == JsonValueKind.Null))
                throw new InvalidDataException("acceptedThrough is not an event id");
            if (root.TryGetProperty("dropped", out var d) && d.TryGetInt64(out var dv)) m.Dropped = dv;
            if (root.TryGetProperty("rejected", out var r) && r.TryGetInt64(out var rv)) m.Rejected = rv;
            return m;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or InvalidOperationException)
        {
            // Sending twice is the fault to avoid: with no trustworthy mark, what is on disk counts as sent.
            Log.Warn($"analytics: {markPath} cannot be read ({e.Message}); the events already on disk are not sent");
            return new Mark { AcceptedThrough = newestAtStart };
        }
    }

    void SaveMarkIfDirty()
    {
        byte[] bytes;
        lock (gate)
        {
            if (!markDirty || mark == null) return;
            markDirty = false;
            bytes = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
            {
                ["acceptedThrough"] = mark.AcceptedThrough,
                ["dropped"] = mark.Dropped,
                ["rejected"] = mark.Rejected,
            });
        }
        try { files.WriteAtomically(markPath, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) markDirty = true;
        }
    }

    /// <summary>Quit: sends what it can for at most <see cref="AnalyticsShipperOptions.FlushAtQuit"/>; what is
    /// left waits on disk for the next run.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            stopping = true;
            quitBy = DateTime.UtcNow + options.FlushAtQuit;
        }
        wake.Set();
        if (thread != null && !thread.Join(options.FlushAtQuit + TimeSpan.FromMilliseconds(250)))
        {
            lock (gate) inFlight?.Cancel();
            thread.Join(TimeSpan.FromMilliseconds(250));
        }
        if (thread == null) SaveMarkIfDirty();
        http.Dispose();
    }
}
