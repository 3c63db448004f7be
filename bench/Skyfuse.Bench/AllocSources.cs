using System.Diagnostics.Tracing;
using System.Globalization;
using System.Numerics;
using Skyfuse.Engine;

namespace Skyfuse.Bench;

/// <summary>
/// Where the measured frames' bytes go. By type: the runtime's allocation tick fires about once per 100 KB
/// allocated and names the type of the object that crossed the line, so over a long run each type's share of
/// the ticks is about its share of the bytes. By copy: every template copied while counting, how often, and
/// what one more copy of it allocates now (the copy alone, not its start or its removal).
/// </summary>
internal sealed class AllocSources : EventListener
{
    const EventKeywords GcKeyword = (EventKeywords)0x1;
    readonly Dictionary<string, int> ticksByType = new();
    readonly Dictionary<GameObject, int> copies = new();
    long tickBytes;
    int ticks;
    volatile bool counting;

    public bool Counting { get => counting; set => counting = value; }

    readonly List<string> timeline = new();
    long windowBytes, biggestFrame;
    float windowStart = -1f, biggestAt;
    float now;

    /// <summary>One counted frame at <paramref name="time"/> seconds allocated <paramref name="bytes"/>: the report
    /// shows each 10 s of play, its largest frame, and the scene loads.</summary>
    public void Frame(float time, long bytes)
    {
        now = time;
        if (windowStart < 0f) windowStart = time;
        windowBytes += bytes;
        if (bytes > biggestFrame) { biggestFrame = bytes; biggestAt = time; }
        if (time - windowStart >= 10f - 1e-3f) FlushWindow(time);
    }

    void FlushWindow(float time)
    {
        timeline.Add($"  {windowStart,6:0.0} to {time,6:0.0} s: {windowBytes,9} B, largest frame {biggestFrame} B at {biggestAt:0.00} s");
        windowStart = -1f;
        windowBytes = biggestFrame = 0;
    }

    public void Watch(World world)
    {
        world.CopyMade = t => { if (counting) copies[t] = copies.GetValueOrDefault(t) + 1; };
        world.SceneLoaded += w => { if (counting) timeline.Add($"  scene {w.ActiveSceneName} loaded in the frame after {now:0.00} s"); };
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        string type = "?";
        long amount = 0;
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            if (e.PayloadNames[i] == "TypeName") type = e.Payload[i] as string ?? "?";
            else if (e.PayloadNames[i] == "AllocationAmount64") amount = Convert.ToInt64(e.Payload[i], CultureInfo.InvariantCulture);
        }
        lock (ticksByType)
        {
            ticksByType[type] = ticksByType.GetValueOrDefault(type) + 1;
            tickBytes += amount;
            ticks++;
        }
    }

    /// <summary>Prints both tables for <paramref name="frames"/> counted frames, largest first, and starts over.</summary>
    public void Report(World world, string prefix, int frames)
    {
        // The listener's thread may still be handing over the last ticks.
        Thread.Sleep(500);
        lock (ticksByType)
        {
            double perTick = (double)tickBytes / Math.Max(1, ticks) / frames;
            Console.WriteLine($"{prefix}.alloc_ticks: {ticks} (by type, ~bytes per frame)");
            foreach (var (type, n) in ticksByType.OrderByDescending(p => p.Value))
                Console.WriteLine($"  {n * perTick,7:0.0}  {n,5} ticks  {type}");
            ticksByType.Clear();
            tickBytes = 0;
            ticks = 0;
        }
        Console.WriteLine($"{prefix}.copies (by template, ~bytes per frame of the copies alone)");
        var rows = new List<(string name, int n, long bytes)>();
        foreach (var (template, n) in copies)
        {
            GameObject.Destroy(GameObject.Instantiate(template, new Vector3(5000f, 400f, 5000f), Quaternion.Identity));
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var copy = GameObject.Instantiate(template, new Vector3(5000f, 400f, 5000f), Quaternion.Identity);
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            GameObject.Destroy(copy);
            rows.Add((template.Name, n, b));
        }
        foreach (var (name, n, b) in rows.OrderByDescending(r => r.n * r.bytes))
            Console.WriteLine($"  {(double)n * b / frames,7:0.0}  {n,5} x {b,6} B  {name}");
        copies.Clear();
        world.Frame(1f / 60f);
        Console.WriteLine($"{prefix}.timeline");
        foreach (var line in timeline) Console.WriteLine(line);
        timeline.Clear();
        windowStart = -1f;
        windowBytes = biggestFrame = 0;
    }
}
