using System.Diagnostics;
using Skyfuse.Engine;

namespace Skyfuse.Desktop;

/// <summary>
/// <c>--watch</c>: a saved content file rebuilds the running scene from the new content, in the window and
/// headless alike. The whole folder is checked first, as <c>--check</c> checks it: content with problems leaves
/// the running level as it is and lists them (<see cref="Problems"/>, drawn over the level in the window) until a
/// later save is clean. A rebuild keeps the save (money, level, purchases: the store is never touched) and starts
/// the camera from where it was. Nothing here ever writes a file of the content folder.
/// </summary>
public sealed class ContentWatch
{
    // Often enough that a save shows within a second, with time for an editor that writes a file in pieces.
    const long PollMs = 200, SettleMs = 150;

    readonly string folder;
    readonly Func<string, (ISceneSource scenes, ContentSettings settings)> open;
    readonly ModelCatalogue catalogue;
    readonly Func<long> clock;
    Dictionary<string, (DateTime written, long length)> known;
    long lastPoll = -PollMs, changedAt = -1;
    readonly SortedSet<string> changed = new(StringComparer.Ordinal);

    public int Reloads { get; private set; }
    public int ReloadErrors { get; private set; }
    /// <summary>What the last save got wrong, one <c>FILE:LINE:COLUMN: $.path: message</c> each; empty once clean.</summary>
    public IReadOnlyList<string> Problems { get; private set; } = Array.Empty<string>();

    /// <param name="open">Opens the folder's scenes as the run opened them at its start (throws <see cref="ContentException"/>).</param>
    /// <param name="clock">Milliseconds of wall time (a stopwatch's unless a test gives its own).</param>
    public ContentWatch(string folder, ModelCatalogue catalogue, Func<string, (ISceneSource, ContentSettings)> open, Func<long> clock = null)
    {
        if (clock == null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.ElapsedMilliseconds;
        }
        this.clock = clock;
        this.folder = Path.GetFullPath(folder);
        this.catalogue = catalogue;
        this.open = open;
        known = Snapshot();
        Log.Info($"watch: watching {this.folder} for saved content");
    }

    public string SummaryPart => $" reloads={Reloads} reload_errors={ReloadErrors}";

    /// <summary>Called between frames: looks at the files now and then, and rebuilds once a change has settled.</summary>
    public void Poll(World world)
    {
        long now = clock();
        if (now - lastPoll < PollMs && changedAt < 0) return;
        lastPoll = now;
        var files = Snapshot();
        foreach (var (f, stamp) in files)
            if (!known.TryGetValue(f, out var was) || was != stamp) changed.Add(f);
        foreach (var f in known.Keys)
            if (!files.ContainsKey(f)) changed.Add(f);
        bool moving = !SameFiles(files, known);
        known = files;
        if (moving) { changedAt = now; return; }
        if (changed.Count == 0 || now - changedAt < SettleMs) return;
        changedAt = -1;
        var saved = changed.ToList();
        changed.Clear();
        Reload(world, saved);
    }

    /// <summary>Checks the folder and, when it is clean, rebuilds the running scene from it. Returns whether it did.</summary>
    public bool Reload(World world, IReadOnlyList<string> saved)
    {
        foreach (var f in saved) Log.Info($"watch: {f} saved");
        var report = ContentCheckRun.Check(folder, catalogue);
        if (report.Problems.Count > 0) return Refuse(report.Lines.ToList(), saved);

        (ISceneSource scenes, ContentSettings settings) fresh;
        try { fresh = open(folder); }
        catch (ContentException e) { return Refuse(ContentPositions.Locate(folder, e.Errors).Select(p => ContentCheckRun.Format(folder, p)).ToList(), saved); }
        var scene = world.ActiveSceneName;
        if (!fresh.scenes.Contains(scene))
            return Refuse(new List<string> { $"{ContentLoader.ScenesFolder}/{scene}.json: the running scene is no longer in the content" }, saved);

        world.MakeCurrent();
        var cam = world.Render.MainCamera ?? Camera.Main;
        var view = cam != null ? (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView) : default;
        world.Scenes = fresh.scenes;
        world.FixedDeltaTime = fresh.settings.FixedDeltaTime;
        CopyLayers(fresh.settings.Layers, world.Layers);
        world.LoadSceneNow(scene);
        var newCam = world.Render.MainCamera ?? Camera.Main;
        if (cam != null && newCam != null)
        {
            newCam.Transform.Position = view.Position;
            newCam.Transform.Rotation = view.Rotation;
            newCam.GetComponent<CameraBrain>()?.BlendFrom(view.Position, view.Rotation, view.FieldOfView);
        }
        Reloads++;
        Problems = Array.Empty<string>();
        Log.Info($"watch: rebuilt {scene} from {string.Join(", ", saved)}");
        return true;
    }

    bool Refuse(List<string> problems, IReadOnlyList<string> saved)
    {
        ReloadErrors++;
        Problems = problems;
        Log.Warn($"watch: {string.Join(", ", saved)} saved with {problems.Count} problem{(problems.Count == 1 ? "" : "s")}; the level keeps running as it was");
        foreach (var p in problems) Log.Warn(p);
        return false;
    }

    // The running world keeps its layer table: a save that renames layers or pairs them anew changes it in place.
    static void CopyLayers(Layers from, Layers to)
    {
        if (ReferenceEquals(from, to)) return;
        for (int a = 0; a < 32; a++)
        {
            to.SetName(a, from.NameOf(a));
            for (int b = a; b < 32; b++) to.SetCollide(a, b, from.Collide(a, b));
        }
    }

    Dictionary<string, (DateTime, long)> Snapshot()
    {
        var d = new Dictionary<string, (DateTime, long)>(StringComparer.Ordinal);
        foreach (var f in ContentLoader.ContentFiles(folder))
        {
            try
            {
                var info = new FileInfo(Path.Combine(folder, f));
                if (info.Exists) d[f] = (info.LastWriteTimeUtc, info.Length);
            }
            catch (IOException) { } // a file being replaced this instant shows at the next look
        }
        return d;
    }

    static bool SameFiles(Dictionary<string, (DateTime, long)> a, Dictionary<string, (DateTime, long)> b)
        => a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);
}
