using System.Globalization;
using Skyfuse.Engine;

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
        var s = w.Stats;
        var outcome = string.IsNullOrEmpty(s.Outcome) ? "playing" : s.Outcome;
        var scene = string.IsNullOrEmpty(w.ActiveSceneName) ? "-" : w.ActiveSceneName.Replace(' ', '_');
        var line = string.Create(CultureInfo.InvariantCulture,
            $"summary: scene={scene} outcome={outcome} levels_won={s.LevelsWon} kills={s.Kills} money={s.Money} game_seconds={w.GameTime:0.0} frames={frames} objects={w.ObjectCount} peak_objects={w.PeakObjectCount} boss_called_at={called} boss_seen_after={seenAfter}");
        if (!s.OnFoot) return line;
        return line + string.Create(CultureInfo.InvariantCulture,
            $" knocks={s.Knocks} getups={s.GetUps} coins={s.Coins} points={s.Points} purchases={s.Purchases} escapes={s.Escapes}");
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
