using System.Globalization;
using Skyfuse.Bots;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Desktop;

/// <summary>
/// One run of the executable: reads the command line, opens the data folder, the log, the store and the content,
/// then plays in a window or headless, or plays a replay. Exit codes: 0 done, 2 bad arguments, 3 a content error,
/// 4 the data folder is in use by another game, 5 a replay made by another version or with other content, 6 a
/// replay that did not end as its recording did.
/// </summary>
public sealed class GameHost
{
    public const int ExitOk = 0, ExitBadArguments = 2, ExitContentError = 3, ExitDataFolderInUse = 4,
        ExitReplayMismatch = 5, ExitReplayDiverged = 6;
    /// <summary>Headless runs step 60 frames per second of play, as a display would.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    readonly HostOptions options;
    readonly TextWriter stdout, stderr;
    readonly List<Action<string>> sinks = new();
    LogFile logFile;
    DataFolderLock folderLock;

    public HostOptions Options => options;
    public string DataDir { get; private set; }
    /// <summary>The content folder the run plays from (null when none was found).</summary>
    public string ContentDir { get; private set; }
    public World World { get; private set; }
    public ModelCatalogue Catalogue { get; private set; }
    /// <summary>Rebuilds the scene on saved content (--watch); null otherwise.</summary>
    public ContentWatch Watch { get; private set; }
    public IInputDriver Driver { get; private set; }
    /// <summary>The recording of this run, or the replay it plays (one or neither).</summary>
    public ReplayRecorder Recorder { get; private set; }
    public ReplayPlayer Replay { get; private set; }
    /// <summary>Poses the people on foot once a frame: a window session does, and so does the replay of one.</summary>
    public FigurePoser Poser { get; private set; }
    ReplayReader replayFile;
    // Where a replay goes astray: SKYFUSE_HASH_TRACE=FILE writes every frame's state hash, to set beside another run's.
    readonly StreamWriter trace = Environment.GetEnvironmentVariable("SKYFUSE_HASH_TRACE") is { Length: > 0 } tf ? new StreamWriter(tf) { AutoFlush = true } : null;
    string replayScratch;
    /// <summary>The player's settings as read at start (the window changes and saves them).</summary>
    public PlayerSettings Settings { get; private set; } = PlayerSettings.Defaults;
    public AnalyticsShipper Analytics { get; private set; }
    /// <summary>Seconds of play so far: the real frame times of the frames the world ran (pauses excluded, the
    /// game's time scale not applied). --seconds and --at count in these.</summary>
    public double PlaySeconds;
    public long Frames;
    /// <summary>Seconds of play at the run's first boss call, and when that boss first came into view.</summary>
    public double? BossCalledAt, BossSeenAt;

    GameHost(HostOptions o, TextWriter stdout, TextWriter stderr)
    {
        options = o;
        this.stdout = stdout;
        this.stderr = stderr;
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var o = HostOptions.Parse(args, out var error);
        if (o == null) return BadArguments(stderr, error);
        if (o.Help) { stdout.WriteLine(HostOptions.HelpText); return ExitOk; }
        var pathError = o.CheckPaths();
        if (pathError != null) return BadArguments(stderr, pathError);
        if (o.Version) { stdout.WriteLine("Skyfuse " + GameVersion.Text); return ExitOk; }
        if (o.Check) return ContentCheckRun.Run(stdout, stderr);
        if (o.WriteSchema) return ContentCheckRun.WriteSchema(stdout, stderr);
        if (o.WriteDocs) return DesignerDoc.Write(stdout, stderr);
        var host = new GameHost(o, stdout, stderr);
        try { return host.Start(); }
        finally { host.CloseLog(); host.CloseReplay(); }
    }

    static int BadArguments(TextWriter stderr, string error)
    {
        stderr.WriteLine("error: " + error);
        stderr.WriteLine(HostOptions.Usage);
        return ExitBadArguments;
    }

    int Start()
    {
        if (options.Replay != null)
        {
            int? refused = OpenReplay();
            if (refused.HasValue) return refused.Value;
        }
        // Absolute, so saves land in the same place whatever the working folder becomes later.
        DataDir = Path.GetFullPath(DataFolder.Resolve(options.DataDir));
        try { Directory.CreateDirectory(DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return BadArguments(stderr, $"cannot use the data folder {DataDir}: {e.Message}");
        }
        var locked = DataFolderLock.TryTake(DataDir, out folderLock, out var lockProblem);
        if (locked == DataFolderLock.Outcome.InUse)
        {
            stderr.WriteLine($"error: the data folder {DataDir} is in use by another Skyfuse game that is running now; "
                + "close that game first, or give this one its own folder with --data-dir DIR");
            // A game started from the desktop has no terminal to read: a window run says it in a window too.
            if (!options.Headless && options.Seconds == null)
                NoticeWindow.Show("Skyfuse", new[] { "Skyfuse is already running", "Another game is using the same saved progress.", "Close it first, then start again." });
            return ExitDataFolderInUse;
        }
        OpenLog();
        if (locked == DataFolderLock.Outcome.Unavailable)
            Log.Warn($"the data folder {DataDir} takes no lock file ({lockProblem}); nothing can be saved there");

        Catalogue = ModelCatalogue.Build();
        Settings = SettingsFile.Load(DataDir, out var settingsWarning);
        if (settingsWarning != null) Log.Warn(settingsWarning);

        SceneSetup setup = null;
        ContentException contentError = null;
        string argError = null;
        var contentDir = ContentFolder.Find(out argError);
        ContentDir = contentDir;
        if (argError != null) return BadArguments(stderr, argError);
        var content = options.Replay != null || options.Record != null || !options.Headless
            ? BuildIdentity.Content(options.Scene == SceneSetup.CodeDemoName ? null : contentDir) : default;
        if (replayFile != null)
        {
            var mismatch = BuildIdentity.Mismatch(replayFile.Header, content.folder, content.files);
            if (mismatch != null)
            {
                stderr.WriteLine($"error: the replay {replayFile.Path} cannot be played here: {mismatch}");
                return ExitReplayMismatch;
            }
        }
        try { setup = SceneSetup.Open(contentDir, options.Scene, Catalogue, out argError); }
        catch (ContentException e) { contentError = e; }
        if (argError != null) return BadArguments(stderr, argError);

        // The save is read against what the content can give, so it needs the content first.
        var store = new ProgressStore(DataDir, setup?.SaveRules() ?? SkyfuseGame.SaveRules);
        if (options.Reset)
        {
            store.DeleteAll();
            store.Flush();
            Log.Info("progress reset");
        }
        if (replayFile != null)
        {
            foreach (var (k, v) in replayFile.Header.Progress ?? new SortedDictionary<string, int>()) store.SetInt(k, v);
            store.Flush();
        }

        if (contentError == null)
        {
            Seed = options.Seed ?? Environment.TickCount;
            var analytics = new JsonLinesAnalytics(DataDir);
            Analytics = AnalyticsSetup.Attach(analytics, DataDir, Settings);
            var wo = setup.Settings.ApplyTo(new WorldOptions
            {
                Seed = Seed,
                Store = store,
                Analytics = analytics,
                Scenes = setup.Scenes,
            });
            World = new World(wo);
            World.Input.DeveloperKeys = options.Dev;
            World.Render.Drawn = !options.Headless;
            foreach (var m in Catalogue.Models.Values) World.Render.SetModelRadius(m.Name, m.BoundsRadius);
            if (options.Scene != null) World.RequestedStartScene = setup.StartScene;
            // Posing moves the limbs' pivots, which the state hash reads: a replay poses exactly when its recording did.
            if (replayFile?.Header.Window ?? !options.Headless) Poser = new FigurePoser();
            if (replayFile != null) { Replay = new ReplayPlayer(replayFile); Replay.Attach(World); }
            else StartRecording(store, setup, content);
            try
            {
                // A replay's first scene comes out of the file, with the clock readings its build made.
                if (Replay != null) Replay.Next(World, out _, upToFirstFrame: true);
                else World.LoadSceneNow(setup.StartScene);
            }
            catch (ContentException e) { contentError = e; }
            if (options.Watch && contentError == null) StartWatching(contentDir);
        }

        if (options.Autoplay && Replay == null)
        {
            Driver = new Autoplayer();
            if (!Driver.UseStyle(options.AutoplayStyle))
                return BadArguments(stderr, $"the bot cannot play \"{options.AutoplayStyle}\"");
            Log.Info($"autoplay: {Driver} {options.AutoplayStyle ?? "skilled"}");
        }

        if (options.Headless)
        {
            if (contentError != null) return ContentFailure(contentError);
            return new HeadlessLoop(this).Run();
        }
        return new WindowHost(this, contentError).Run();
    }

    /// <summary>Rebuilds the scene on saves under the content folder, opened again as this run opened it.</summary>
    void StartWatching(string contentDir)
    {
        if (Path.GetFullPath(contentDir).StartsWith(Path.GetFullPath(AppContext.BaseDirectory), StringComparison.Ordinal))
            Log.Warn($"watch: {contentDir} is the build's copy of the content; to see your saves, start with ./play or set {ContentFolder.Variable} to the folder you edit");
        Watch = new ContentWatch(contentDir, Catalogue, dir =>
        {
            var s = SceneSetup.Open(dir, options.Scene, Catalogue, out var refused);
            if (refused != null) throw new ContentException("build.json", "$", refused);
            return (s.Scenes, s.Settings);
        });
    }

    /// <summary>A content error without a window: the message on stderr, exit 3.</summary>
    public int ContentFailure(ContentException e)
    {
        stderr.WriteLine("content error: " + e.Message);
        Log.Error("content error: " + e.Message.Replace('\n', ' '));
        return ExitContentError;
    }

    public bool TimeIsUp => Replay != null ? Replay.Ended : options.Seconds.HasValue && PlaySeconds >= options.Seconds.Value - 1e-6;

    /// <summary>One frame of play: the bot (if any) acts through the input, then the world runs. A replay puts back
    /// the recorded frame instead, with its own time step; at the recording's end it steps nothing.</summary>
    public void Step(float dt)
    {
        Watch?.Poll(World);
        if (Replay != null)
        {
            if (!Replay.Next(World, out dt)) return;
        }
        else
        {
            Driver?.Drive(World, World.Input, dt);
            Recorder?.BeforeFrame(dt);
        }
        World.Frame(dt);
        if (trace != null) trace.WriteLine($"{Frames} {StateHash.Of(World)}");
        Recorder?.AfterFrame();
        Poser?.Pose(World, dt * World.TimeScale);
        double before = PlaySeconds;
        PlaySeconds += dt;
        Frames++;
        var stats = RunFigures.Of(World);
        if (BossCalledAt == null && stats.BossCalls > 0) BossCalledAt = PlaySeconds;
        if (BossSeenAt == null && BossCalledAt != null && stats.BossSightings > 0) BossSeenAt = PlaySeconds;
        if (options.Seconds.HasValue && (long)(PlaySeconds / ProgressEvery) > (long)(before / ProgressEvery)) PrintProgress();
        if (options.Seconds.HasValue) WatchLevel(stats);
    }

    // One level's count runs from the end of the level before it (the run's start for the first) to its win,
    // tries after a loss included, so balance runs read how long a level took and how hard it pressed.
    double levelFrom;
    double? levelBossAt;
    int levelsWonSeen, levelDeathsFrom, levelBossCallsSeen;

    void WatchLevel(RunFigures stats)
    {
        if (stats.BossCalls != levelBossCallsSeen)
        {
            levelBossCallsSeen = stats.BossCalls;
            levelBossAt ??= PlaySeconds - levelFrom;
        }
        if (stats.LevelsWon == levelsWonSeen) return;
        levelsWonSeen = stats.LevelsWon;
        var scene = string.IsNullOrEmpty(World.ActiveSceneName) ? "-" : World.ActiveSceneName.Replace(' ', '_');
        string boss = levelBossAt.HasValue ? levelBossAt.Value.ToString("0.0", CultureInfo.InvariantCulture) : "";
        WriteOut(string.Create(CultureInfo.InvariantCulture,
            $"level: scene={scene} won_after={PlaySeconds - levelFrom:0.0} boss_after={boss} deaths={stats.Deaths - levelDeathsFrom} min_health_pct={stats.LevelMinHealthPct:0}"));
        levelFrom = PlaySeconds;
        levelBossAt = null;
        levelDeathsFrom = stats.Deaths;
        stats.StartLevelCount();
    }

    /// <summary>Long timed runs (soaks) say how they stand every ten minutes of play: a leak shows as a trend.</summary>
    const double ProgressEvery = 600;

    void PrintProgress()
    {
        var line = RunSummary.Line(World, Frames, BossCalledAt, BossSeenAt);
        var rss = Environment.WorkingSet / (1024 * 1024);
        var heap = GC.GetTotalMemory(false) / (1024 * 1024);
        WriteOut("progress:" + line.Substring(line.IndexOf(':') + 1) + $" rss_mb={rss} heap_mb={heap}");
    }

    /// <summary>The closing summary: printed by a timed run and by every replay, and kept at the end of a recording.
    /// A replay also says whether it ended as its recording did; the exit code tells (0 the same, 6 not).</summary>
    public int PrintSummary()
    {
        if (World == null) return ExitOk;
        var line = RunSummary.Line(World, Frames, BossCalledAt, BossSeenAt);
        if (Watch != null) line += Watch.SummaryPart;
        if (Recorder != null)
        {
            Recorder.Finish(line);
            Log.Info($"replay: {Recorder.Frames} frames, {Recorder.BytesWritten} bytes, in {string.Join(" and ", Recorder.Paths)}");
        }
        if (Replay == null)
        {
            if (options.Seconds.HasValue) WriteOut(line);
            return ExitOk;
        }
        WriteOut(line);
        return ReplayVerdict(line);
    }

    int ReplayVerdict(string line)
    {
        var recorded = replayFile.RecordedSummary;
        if (recorded == null)
        {
            stderr.WriteLine($"replay: {replayFile.Path} stops after {Replay.Frames} frames without the run's summary (the game that made it did not end normally); played that far");
            return Replay.WentAstrayAt >= 0 ? ExitReplayDiverged : ExitOk;
        }
        if (recorded == line && Replay.WentAstrayAt < 0) { Log.Info("replay: ended as recorded"); return ExitOk; }
        stderr.WriteLine("replay: this replay did not end as its recording did"
            + (Replay.WentAstrayAt >= 0 ? $" (play went another way from frame {Replay.WentAstrayAt})" : ""));
        stderr.WriteLine("recorded " + recorded);
        stderr.Flush();
        return ExitReplayDiverged;
    }

    /// <summary>What the player should know about the data folder now ("Progress cannot be saved: the disk
    /// is full"), or null while everything is written.</summary>
    public string StorageProblem
    {
        get
        {
            var store = World?.Store.Problem;
            if (store != null) return "Progress cannot be saved: " + store;
            var analytics = (World?.Analytics as JsonLinesAnalytics)?.Problem;
            if (analytics != null) return "Analytics cannot be written: " + analytics;
            var log = logFile?.Problem;
            return log != null ? "The log cannot be written: " + log : null;
        }
    }

    /// <summary>The player changed their settings; what the host itself keeps follows them.</summary>
    public void SettingsChanged(PlayerSettings s)
    {
        Settings = s;
        AnalyticsSetup.Apply(Analytics, s);
    }

    /// <summary>The player asked for a new anonymous id: statistics from now on carry it.</summary>
    public void ResetInstallId() => AnalyticsSetup.NewInstallId(Analytics, DataDir);

    public void WriteOut(string line) { stdout.WriteLine(line); stdout.Flush(); }

    public void Shutdown()
    {
        World?.MakeCurrent();
        World?.Shutdown();
    }

    public int Seed { get; private set; }

    /// <summary>Reads the replay's header and sets this run up as the recorded one was; an exit code when it cannot be played.</summary>
    int? OpenReplay()
    {
        replayFile = ReplayReader.Open(options.Replay, out var error);
        if (replayFile == null) return BadArguments(stderr, error);
        var h = replayFile.Header;
        options.Seed = h.Seed;
        options.Scene = h.Scene;
        options.Dev = h.Dev;
        options.Seconds = h.Seconds;
        options.Autoplay = false;
        if (options.Window) { options.Width = h.Width > 0 ? h.Width : options.Width; options.Height = h.Height > 0 ? h.Height : options.Height; }
        // A replay starts from the recorded save, never from the player's own: it plays in a folder of its own.
        if (options.DataDir == null)
        {
            replayScratch = Path.Combine(Path.GetTempPath(), "skyfuse-replay-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
            options.DataDir = replayScratch;
        }
        else if (Directory.Exists(options.DataDir) && Directory.EnumerateFileSystemEntries(options.DataDir).Any())
            return BadArguments(stderr, $"--data-dir {options.DataDir} is not empty; a replay starts from its recorded save, so give it an empty or new folder");
        return null;
    }

    /// <summary>Records this run when asked to (--record), and every window session into the data folder's recent replays.</summary>
    void StartRecording(ProgressStore store, SceneSetup setup, (string folder, SortedDictionary<string, string> files) content)
    {
        var paths = new List<string>();
        if (options.Record != null) paths.Add(Path.GetFullPath(options.Record));
        if (!options.Headless)
        {
            var session = RecentReplays.NewSession(DataDir, DateTime.UtcNow);
            if (session != null) paths.Add(session);
        }
        if (paths.Count == 0) return;
        var header = new ReplayHeader
        {
            Version = BuildIdentity.Version,
            Build = BuildIdentity.Build,
            Content = content.folder,
            ContentFiles = content.files,
            Seed = Seed,
            Scene = options.Scene,
            StartScene = setup.StartScene,
            Dev = options.Dev,
            Window = !options.Headless,
            Autoplay = options.Autoplay ? options.AutoplayStyle ?? "skilled" : null,
            Seconds = options.Seconds,
            Width = options.Width,
            Height = options.Height,
            Progress = new SortedDictionary<string, int>(store.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value), StringComparer.Ordinal),
            Settings = RecordedSettings.Of(Settings),
            Recorded = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture),
        };
        var writer = ReplayWriter.Open(header, paths);
        if (writer != null) Recorder = new ReplayRecorder(World, writer);
    }

    void CloseReplay()
    {
        Recorder?.Dispose();
        Recorder = null;
        if (replayScratch == null) return;
        try { Directory.Delete(replayScratch, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void OpenLog()
    {
        Action<string> toStdout = line => { lock (stdout) stdout.WriteLine(line); };
        // The terminal is for the summary and for what went wrong; the file keeps every line.
        Log.AddSink(toStdout, options.Verbose ? LogLevel.Info : LogLevel.Warning);
        sinks.Add(toStdout);
        // The file keeps its own failures: a disk that refuses lines never stops the game.
        logFile = new LogFile(DataDir);
        Log.AddSink(logFile.Sink);
        sinks.Add(logFile.Sink);
    }

    void CloseLog()
    {
        foreach (var s in sinks) Log.RemoveSink(s);
        sinks.Clear();
        logFile?.Dispose();
        logFile = null;
        stdout.Flush();
        folderLock?.Dispose();
        folderLock = null;
    }
}
