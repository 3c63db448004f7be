using System.Globalization;
using Skyfuse.Bots;
using Skyfuse.Engine;
using Skyfuse.Game;

namespace Skyfuse.Desktop;

/// <summary>
/// One run of the executable: reads the command line, opens the data folder, the log, the store and the content,
/// then plays in a window or headless. Exit codes: 0 done, 2 bad arguments, 3 a content error, 4 the data
/// folder is in use by another game.
/// </summary>
public sealed class GameHost
{
    public const int ExitOk = 0, ExitBadArguments = 2, ExitContentError = 3, ExitDataFolderInUse = 4;
    /// <summary>Headless runs step 60 frames per second of play, as a display would.</summary>
    public const float HeadlessFrameTime = 1f / 60f;

    readonly HostOptions options;
    readonly TextWriter stdout, stderr;
    readonly List<Action<string>> sinks = new();
    LogFile logFile;
    DataFolderLock folderLock;

    public HostOptions Options => options;
    public string DataDir { get; private set; }
    public World World { get; private set; }
    public ModelCatalogue Catalogue { get; private set; }
    public IInputDriver Driver { get; private set; }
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
        if (o.Version) { stdout.WriteLine("Skyfuse " + GameVersion.Text); return ExitOk; }
        if (o.Check) return ContentCheckRun.Run(stdout, stderr);
        var host = new GameHost(o, stdout, stderr);
        try { return host.Start(); }
        finally { host.CloseLog(); }
    }

    static int BadArguments(TextWriter stderr, string error)
    {
        stderr.WriteLine("error: " + error);
        stderr.WriteLine(HostOptions.Usage);
        return ExitBadArguments;
    }

    int Start()
    {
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
            return ExitDataFolderInUse;
        }
        OpenLog();
        if (locked == DataFolderLock.Outcome.Unavailable)
            Log.Warn($"the data folder {DataDir} takes no lock file ({lockProblem}); nothing can be saved there");

        var store = new ProgressStore(DataDir, SkyfuseGame.SaveRules);
        if (options.Reset)
        {
            store.DeleteAll();
            store.Flush();
            Log.Info("progress reset");
        }
        Catalogue = ModelCatalogue.Build();
        Settings = SettingsFile.Load(DataDir, out var settingsWarning);
        if (settingsWarning != null) Log.Warn(settingsWarning);

        SceneSetup setup = null;
        ContentException contentError = null;
        string argError = null;
        var contentDir = ContentFolder.Find(out argError);
        if (argError != null) return BadArguments(stderr, argError);
        try { setup = SceneSetup.Open(contentDir, options.Scene, Catalogue, out argError); }
        catch (ContentException e) { contentError = e; }
        if (argError != null) return BadArguments(stderr, argError);

        if (contentError == null)
        {
            var analytics = new JsonLinesAnalytics(DataDir);
            Analytics = AnalyticsSetup.Attach(analytics, DataDir, Settings);
            var wo = setup.Settings.ApplyTo(new WorldOptions
            {
                Seed = options.Seed ?? Environment.TickCount,
                Store = store,
                Analytics = analytics,
                Scenes = setup.Scenes,
            });
            World = new World(wo);
            World.Input.DeveloperKeys = options.Dev;
            World.Render.Drawn = !options.Headless;
            foreach (var m in Catalogue.Models.Values) World.Render.SetModelRadius(m.Name, m.BoundsRadius);
            if (options.Scene != null) World.RequestedStartScene = setup.StartScene;
            try { World.LoadSceneNow(setup.StartScene); }
            catch (ContentException e) { contentError = e; }
        }

        if (options.Autoplay)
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

    /// <summary>A content error without a window: the message on stderr, exit 3.</summary>
    public int ContentFailure(ContentException e)
    {
        stderr.WriteLine("content error: " + e.Message);
        Log.Error("content error: " + e.Message.Replace('\n', ' '));
        return ExitContentError;
    }

    public bool TimeIsUp => options.Seconds.HasValue && PlaySeconds >= options.Seconds.Value - 1e-6;

    /// <summary>One frame of play: the bot (if any) acts through the input, then the world runs.</summary>
    public void Step(float dt)
    {
        Driver?.Drive(World, World.Input, dt);
        World.Frame(dt);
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

    public void PrintSummary()
    {
        if (!options.Seconds.HasValue || World == null) return;
        stdout.WriteLine(RunSummary.Line(World, Frames, BossCalledAt, BossSeenAt));
        stdout.Flush();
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

    public void WriteOut(string line) { stdout.WriteLine(line); stdout.Flush(); }

    public void Shutdown()
    {
        World?.MakeCurrent();
        World?.Shutdown();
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
