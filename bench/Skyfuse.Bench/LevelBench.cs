using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Skyfuse.Bots;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Bench;

/// <summary>
/// Real play: level 1 and level 5 of the shipped content, headless, the bot at the stick, 1/60 s frames for
/// <c>seconds=</c> of game time each (120 by default). Frame time, allocation and gen-0 collections are counted
/// after the first <c>warmup=</c> seconds (10), so the figures are steady play with every copy it makes
/// (enemies, bullets, pop-ups, explosions). Then the cost of one copy of an enemy and of the player's plane.
/// <c>content=DIR</c> picks the content folder (default: the one found above the working directory).
/// <c>--alloc-sources</c> also samples the counted frames' allocations by type and counts their copies by
/// template (see <see cref="AllocSources"/>); a long run (<c>seconds=1200</c>) gives enough samples.
/// </summary>
internal static class LevelBench
{
    const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        var opts = args.Select(a => a.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        float seconds = opts.TryGetValue("seconds", out var s) ? float.Parse(s, CultureInfo.InvariantCulture) : 120f;
        float warmup = opts.TryGetValue("warmup", out var w) ? float.Parse(w, CultureInfo.InvariantCulture) : 10f;
        var content = opts.TryGetValue("content", out var c) ? c : FindContent();
        if (content == null) { Console.Error.WriteLine("no content folder found (give content=DIR)"); return 2; }
        using var sources = args.Contains("--alloc-sources") ? new AllocSources() : null;

        Play(content, "Level1", "level1", seconds, warmup, sources);
        Play(content, "Level5", "level5", seconds, warmup, sources);
        Copies(content, "enemy", "enemy_scout");
        Copies(content, "player", "player_plane");
        return 0;
    }

    static World Open(string content, string scene, out ProgressStore store)
    {
        var loader = new ContentLoader(content, typeof(GameManager).Assembly);
        store = new ProgressStore();
        var world = new World(loader.Settings.ApplyTo(new WorldOptions
        {
            Seed = 1,
            Store = store,
            Scenes = new CodeScenes().Add(scene, x => loader.BuildScene(scene, x)),
        }));
        world.LoadSceneNow(0);
        store.SetInt(StoreKeys.TutorialComplete, 1);
        return world;
    }

    static void Play(string content, string scene, string prefix, float seconds, float warmup, AllocSources sources)
    {
        var world = Open(content, scene, out _);
        var bot = new AutoPilot();
        sources?.Watch(world);
        int frames = (int)MathF.Round(seconds / Dt), warm = (int)MathF.Round(warmup / Dt);
        var sw = new Stopwatch();
        long bytes = 0;
        int gen0 = 0;
        for (int i = 0; i < frames; i++)
        {
            bool counted = i >= warm;
            if (sources != null) sources.Counting = counted;
            long b0 = 0;
            int g0 = 0;
            if (counted) { b0 = GC.GetAllocatedBytesForCurrentThread(); g0 = GC.CollectionCount(0); sw.Start(); }
            bot.Drive(world, world.Input, Dt);
            world.Frame(Dt);
            if (counted)
            {
                sw.Stop();
                long frameBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                bytes += frameBytes;
                gen0 += GC.CollectionCount(0) - g0;
                sources?.Frame(i * Dt, frameBytes);
            }
        }
        int n = Math.Max(1, frames - warm);
        Print($"{prefix}.ms_per_frame", sw.Elapsed.TotalMilliseconds / n);
        Print($"{prefix}.alloc_bytes_per_frame", (double)bytes / n);
        Print($"{prefix}.gen0_per_minute", gen0 / (n * Dt / 60.0));
        Print($"{prefix}.kills", RunFigures.Of(world).Kills);
        if (sources != null) { sources.Counting = false; sources.Report(world, prefix, n); }
        world.Shutdown();
    }

    // One copy at a time, far from the fight, each gone again at the next frame; the first copies warm up.
    static void Copies(string content, string label, string template)
    {
        var world = Open(content, "Level1", out _);
        var loader = new ContentLoader(content, typeof(GameManager).Assembly);
        var source = loader.Template(template);
        const int warm = 50, count = 500;
        var sw = new Stopwatch();
        long bytes = 0;
        for (int i = 0; i < warm + count; i++)
        {
            var at = new Vector3(5000f + i, 400f, 5000f);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            var copy = GameObject.Instantiate(source, at, Quaternion.Identity);
            sw.Stop();
            if (i < warm) sw.Reset();
            else bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            GameObject.Destroy(copy);
            world.Frame(Dt);
        }
        Print($"instantiate_us.{label}", sw.Elapsed.TotalMilliseconds * 1000.0 / count);
        Print($"instantiate_bytes.{label}", (double)bytes / count);
        world.Shutdown();
    }

    static void Print(string name, double v) => Console.WriteLine($"{name}: {v.ToString("0.###", CultureInfo.InvariantCulture)}");

    internal static string FindContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "content", "build.json"))) return Path.Combine(d.FullName, "content");
        return null;
    }
}
