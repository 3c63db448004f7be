using System.Globalization;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Desktop;

/// <summary>The closing lines of a timed run, for bots, scripts and people reading logs.</summary>
public static class RunSummary
{
    /// <summary>The summary; the boss's figures are seconds of play, left empty when it never came.</summary>
    public static string Line(World w, long frames, double? bossCalledAt = null, double? bossSeenAt = null)
    {
        string called = bossCalledAt.HasValue ? bossCalledAt.Value.ToString("0.0", CultureInfo.InvariantCulture) : "";
        string seenAfter = bossCalledAt.HasValue && bossSeenAt.HasValue
            ? (bossSeenAt.Value - bossCalledAt.Value).ToString("0.0", CultureInfo.InvariantCulture) : "";
        var s = RunFigures.Of(w);
        var outcome = string.IsNullOrEmpty(s.Outcome) ? "playing" : s.Outcome;
        var scene = string.IsNullOrEmpty(w.ActiveSceneName) ? "-" : w.ActiveSceneName.Replace(' ', '_');
        var line = string.Create(CultureInfo.InvariantCulture,
            $"summary: scene={scene} outcome={outcome} levels_won={s.LevelsWon} kills={s.Kills} money={s.Money} game_seconds={w.GameTime:0.0} frames={frames} objects={w.ObjectCount} peak_objects={w.PeakObjectCount} boss_called_at={called} boss_seen_after={seenAfter} deaths={s.Deaths} min_health_pct={s.MinHealthPct:0}");
        if (s.OnFoot)
            line += string.Create(CultureInfo.InvariantCulture,
                $" knocks={s.Knocks} getups={s.GetUps} coins={s.Coins} points={s.Points} purchases={s.Purchases} escapes={s.Escapes}");
        return line + PlayerAt(w) + " state_hash=" + StateHash.Of(w);
    }

    /// <summary>Where the player (the plane, or the runner on foot) stands at the end, to the nearest unit on the
    /// ground's two axes; empty when the scene has none.</summary>
    static string PlayerAt(World w)
    {
        var player = w.FindWithTag("Player");
        if (player == null || !player.Exists()) return " player_at=";
        var p = player.Transform.Position;
        return string.Create(CultureInfo.InvariantCulture, $" player_at={(int)MathF.Round(p.X)},{(int)MathF.Round(p.Z)}");
    }

    public static string FramesLine(FrameTimes times)
        => string.Create(CultureInfo.InvariantCulture,
            $"frames: median_ms={times.Percentile(0.5):0.00} p99_ms={times.Percentile(0.99):0.00} fps={times.Fps:0.0}");
}

/// <summary>Real frame times of a window run, in milliseconds.</summary>
public sealed class FrameTimes
{
    readonly List<float> ms = new();
    double totalMs;

    public int Count => ms.Count;

    public void Add(float milliseconds)
    {
        ms.Add(milliseconds);
        totalMs += milliseconds;
    }

    /// <summary>The nearest-rank percentile: the smallest time that at least <paramref name="p"/> of the frames stay within.</summary>
    public float Percentile(double p)
    {
        if (ms.Count == 0) return 0f;
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(p, 0, 1) * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public double Fps => totalMs <= 0 ? 0 : ms.Count * 1000.0 / totalMs;
}

/// <summary>
/// What went on in the frames that took longer than a 60 Hz frame, to tell where slow frames come from: a garbage
/// collection, a merged chunk rebuilt, a label drawn into its texture, or none of these (the machine, the rasteriser).
/// A frame's time is known only when the next one starts, so what a frame did is kept until then.
/// </summary>
public sealed class SlowFrames
{
    const float SlowMs = 1000f / 60f;

    int gcBefore = GC.CollectionCount(0), rebuildsBefore, labelsBefore;
    bool hadGc, hadRebuild, hadLabel;
    int slow, slowGc, slowRebuild, slowLabel, slowOther, frames;
    readonly List<int> draws = new(), chunks = new(), loose = new(), cornersDrawn = new();
    readonly long allocStart = GC.GetTotalAllocatedBytes(false);
    readonly TimeSpan pauseStart = GC.GetTotalPauseDuration();
    readonly int[] gcStart = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };

    /// <summary>The time of the frame that ended last.</summary>
    public void Frame(float ms)
    {
        frames++;
        if (ms <= SlowMs) return;
        slow++;
        if (hadGc) slowGc++;
        if (hadRebuild) slowRebuild++;
        if (hadLabel) slowLabel++;
        if (!hadGc && !hadRebuild && !hadLabel) slowOther++;
    }

    /// <summary>What the frame just drawn did.</summary>
    public void Ended(int drawCalls, int corners, MergedChunks merged, int labelRedraws)
    {
        int gc = GC.CollectionCount(0);
        hadGc = gc != gcBefore;
        hadRebuild = merged.Rebuilds != rebuildsBefore;
        hadLabel = labelRedraws != labelsBefore;
        gcBefore = gc;
        rebuildsBefore = merged.Rebuilds;
        labelsBefore = labelRedraws;
        draws.Add(drawCalls);
        cornersDrawn.Add(corners);
        chunks.Add(merged.ChunksDrawn);
        loose.Add(merged.ChunksLoose);
    }

    static int Median(List<int> v)
    {
        if (v.Count == 0) return 0;
        var a = v.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }

    public string Line(MergedChunks merged)
    {
        double perFrame = frames > 0 ? (GC.GetTotalAllocatedBytes(false) - allocStart) / (double)frames : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"window: slow_frames={slow} slow_with_gc={slowGc} slow_with_rebuild={slowRebuild} slow_with_label={slowLabel} slow_other={slowOther} " +
            $"draws_median={Median(draws)} corners_median={Median(cornersDrawn)} label_redraws={labelsBefore} merged_chunks_median={Median(chunks)} loose_chunks_median={Median(loose)} rebuilds={merged.Rebuilds} " +
            $"rebuild_ms_mean={(merged.Rebuilds > 0 ? merged.RebuildMsTotal / merged.Rebuilds : 0):0.000} rebuild_ms_max={merged.RebuildMsMax:0.000} " +
            $"frame_rebuild_ms_max={merged.FrameRebuildMsMax:0.000} first_build_ms={merged.FirstFrameMsMax:0.000} corners_per_rebuild={(merged.Rebuilds > 0 ? merged.CornersRebuilt / merged.Rebuilds : 0)} " +
            $"gc0={GC.CollectionCount(0) - gcStart[0]} gc1={GC.CollectionCount(1) - gcStart[1]} gc2={GC.CollectionCount(2) - gcStart[2]} " +
            $"gc_pause_ms={(GC.GetTotalPauseDuration() - pauseStart).TotalMilliseconds:0.0} alloc_bytes_per_frame={perFrame:0}");
    }
}
