using System.Globalization;

namespace Skyfuse.Desktop;

/// <summary>What one run of the executable was asked to do.</summary>
public sealed class HostOptions
{
    public bool Headless;
    public bool Autoplay;
    /// <summary>How the bot plays (<see cref="AutoplayStyles"/>); null is the skilled bot.</summary>
    public string AutoplayStyle;
    /// <summary>The developer shortcuts answer (F5 reloads, F6-F8 buy, F9 adds money).</summary>
    public bool Dev;
    /// <summary>Every log line on stdout too, not only warnings and errors.</summary>
    public bool Verbose;
    /// <summary>Seconds of play before the run ends by itself; null runs until the window closes.</summary>
    public float? Seconds;
    /// <summary>A build index ("2") or a scene name ("Demo"); null starts at the first scene of the build.</summary>
    public string Scene;
    public int? Seed;
    public string DataDir;
    public bool Reset;
    public string ScreenshotFile;
    public float? ScreenshotAt;
    public int Width = 540;
    public int Height = 960;
    /// <summary>--size was given: the window keeps it exactly, whatever the display's scale.</summary>
    public bool SizeGiven;
    public bool Mute;
    /// <summary>Edge smoothing of the window: by the renderer (off on a software one), or forced.</summary>
    public Multisampling Msaa;
    public bool Help;
    /// <summary>Write a replay of this run to this file.</summary>
    public string Record;
    /// <summary>Play this replay instead of live input; headless unless <see cref="Window"/>.</summary>
    public string Replay;
    public bool Window;
    /// <summary>Print the game's version and stop.</summary>
    public bool Version;
    /// <summary>Frames a second the window holds to: null follows the display (its refresh rate, or 60 when it
    /// tells none) whenever vsync does not pace the frames; 0 draws as fast as it can.</summary>
    public int? Fps;
    /// <summary>Check every content file and print its problems instead of playing.</summary>
    public bool Check;
    /// <summary>Write the content schemas (content/schema/) from the code instead of playing.</summary>
    public bool WriteSchema;
    /// <summary>Rebuild the running scene whenever a content file is saved.</summary>
    public bool Watch;
    /// <summary>Write the generated parts of docs/designing-levels.md (models, balance) instead of playing.</summary>
    public bool WriteDocs;

    /// <summary>The bot's ways of playing besides the skilled one: one who holds one direction, one who flies
    /// wide circles, one who never touches the screen, and a slow, clumsy hunter.</summary>
    public const int MaxFps = 1000;

    /// <summary>The bot's ways of playing besides the skilled one: one who holds one direction, one who flies
    /// wide circles, one who never touches the screen, and a slow, clumsy hunter.</summary>
    public static readonly string[] AutoplayStyles = { "straight", "circle", "idle", "novice" };

    public const string Usage =
        "usage: Skyfuse [--headless] [--autoplay [straight|circle|idle|novice]] [--seconds N] [--scene N|NAME] [--seed N] [--data-dir DIR] [--reset]"
        + " [--screenshot FILE --at SECONDS] [--size WxH] [--msaa auto|on|off] [--fps N] [--mute] [--dev] [--verbose] [--record FILE] [--replay FILE [--window]] [--watch] [--check] [--write-schema] [--write-docs] [--version] [--help]";

    /// <summary>What --help prints: the usage line and a line for each option.</summary>
    public static string HelpText => string.Join(Environment.NewLine,
        Usage,
        "  --headless           run without a window, as fast as possible",
        "  --autoplay [STYLE]   a bot plays: skilled by default; straight holds one direction, circle flies wide",
        "                       circles, idle never touches the screen, novice hunts slowly and clumsily",
        "  --seconds N          stop after N seconds of play and print a summary line",
        "  --scene N|NAME       start at a scene of the build (Demo shows the model catalogue)",
        "  --seed N             seed the game's random source",
        "  --data-dir DIR       keep saves, analytics and the log in DIR",
        "  --reset              wipe the saved progress first",
        "  --screenshot FILE --at S   save the frame at S seconds of play",
        "  --size WxH           window size (default 540x960)",
        "  --msaa auto|on|off   4x multisampling: auto leaves it off on a software renderer",
        "  --fps N              frames a second at most (default: the display's rate, 60 when unknown; 0 uncapped)",
        "  --mute               no sound",
        "  --dev                developer keys: F5 held reloads the level, F6 F7 F8 buy a plane, a merge, income,",
        "                       F9 adds 5000 money",
        "  --verbose            every log line on stdout too (normally only warnings, errors and the summary)",
        "  --record FILE        write a replay of this run to FILE as it plays",
        "  --replay FILE        play FILE again exactly, headless, and print its summary; --window shows it at",
        "                       the recorded pace",
        "  --watch              rebuild the running scene whenever a content file is saved (progress and camera",
        "                       stay); a save with problems lists them over the level and changes nothing",
        "  --check              check every content file (SKYFUSE_CONTENT or the shipped folder) and list its",
        "                       problems as FILE:LINE:COLUMN: $.path: message; exits 0 when clean, 3 otherwise",
        "  --write-schema       write the JSON Schemas of the content files (schema/ in that folder) from the code",
        "  --write-docs         write the model list and balance tables of docs/designing-levels.md from the game",
        "  --version            print the game's version");

    /// <summary>Reads a command line; on a mistake returns null and says what was wrong.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, out string error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--autoplay":
                    o.Autoplay = true;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        o.AutoplayStyle = args[++i];
                        if (Array.IndexOf(AutoplayStyles, o.AutoplayStyle) < 0)
                        { error = $"--autoplay takes {string.Join(", ", AutoplayStyles)} or nothing, not \"{o.AutoplayStyle}\""; return null; }
                    }
                    break;
                case "--dev": o.Dev = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--reset": o.Reset = true; break;
                case "--mute": o.Mute = true; break;
                case "--msaa":
                    if (!TakeValue(args, ref i, a, out var msaa, out error)) return null;
                    if (!EnumName.TryParse(msaa, ignoreCase: true, out o.Msaa))
                    { error = $"--msaa takes auto, on or off, not \"{msaa}\""; return null; }
                    break;
                case "--help": case "-h": o.Help = true; break;
                case "--window": o.Window = true; break;
                case "--record":
                    if (!TakeValue(args, ref i, a, out o.Record, out error)) return null;
                    break;
                case "--replay":
                    if (!TakeValue(args, ref i, a, out o.Replay, out error)) return null;
                    break;
                case "--version": o.Version = true; break;
                case "--fps":
                    if (!TakeValue(args, ref i, a, out var fpsText, out error)) return null;
                    if (!int.TryParse(fpsText, NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps > MaxFps)
                    { error = $"--fps needs a whole number from 0 (uncapped) to {MaxFps}, not \"{fpsText}\""; return null; }
                    o.Fps = fps;
                    break;
                case "--check": o.Check = true; break;
                case "--write-schema": o.WriteSchema = true; break;
                case "--watch": o.Watch = true; break;
                case "--write-docs": o.WriteDocs = true; break;
                case "--seconds":
                    if (!TakeFloat(args, ref i, a, out var secs, out error)) return null;
                    if (secs <= 0f) { error = "--seconds needs a number above 0"; return null; }
                    o.Seconds = secs;
                    break;
                case "--at":
                    if (!TakeFloat(args, ref i, a, out var at, out error)) return null;
                    if (at < 0f) { error = "--at needs a number of seconds, 0 or more"; return null; }
                    o.ScreenshotAt = at;
                    break;
                case "--scene":
                    if (!TakeValue(args, ref i, a, out o.Scene, out error)) return null;
                    if (!IsSceneName(o.Scene))
                    { error = $"--scene takes a scene's name or its number in the build, not a path: \"{o.Scene}\""; return null; }
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, a, out var seedText, out error)) return null;
                    if (!int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                    { error = $"--seed needs a whole number, not \"{seedText}\""; return null; }
                    o.Seed = seed;
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, a, out o.DataDir, out error)) return null;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, a, out o.ScreenshotFile, out error)) return null;
                    break;
                case "--size":
                    if (!TakeValue(args, ref i, a, out var size, out error)) return null;
                    if (!TryParseSize(size, out o.Width, out o.Height))
                    { error = $"--size needs WIDTHxHEIGHT between 64 and 8192, not \"{size}\""; return null; }
                    o.SizeGiven = true;
                    break;
                default:
                    error = $"unknown argument \"{a}\"";
                    return null;
            }
        }
        if (o.Replay != null && (error = ReplayConflicts(o)) != null) return null;
        if (o.Window && o.Replay == null) { error = "--window goes with --replay (a run without it already has a window)"; return null; }
        if (o.Watch && o.Record != null) { error = "--record and --watch cannot be used together: a replay could not rebuild what the saves changed"; return null; }
        if (o.ScreenshotAt.HasValue && o.ScreenshotFile == null) { error = "--at needs --screenshot FILE"; return null; }
        if (o.ScreenshotFile != null && o.Headless) { error = "--screenshot needs a window (drop --headless)"; return null; }
        if (o.ScreenshotFile != null && !o.ScreenshotAt.HasValue) o.ScreenshotAt = 0f;
        if (o.ScreenshotAt > o.Seconds)
        { error = $"--at {o.ScreenshotAt.Value.ToString(CultureInfo.InvariantCulture)} is after the end of the run (--seconds {o.Seconds.Value.ToString(CultureInfo.InvariantCulture)}): no screenshot would be taken"; return null; }
        return o;
    }

    /// <summary>Digits, or a scene file's name without its folder or extension: a request that would reach
    /// outside the scenes folder ("../x", "./Level1", "/etc/x") is no name at all.</summary>
    public static bool IsSceneName(string s)
    {
        if (string.IsNullOrEmpty(s) || s[0] == '.' || s.Length > 128) return false;
        foreach (var c in s)
            if (c is '/' or '\\' or ':' || char.IsControl(c) || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0) return false;
        return true;
    }

    /// <summary>What the named files and folders must be before anything starts: the data folder is a folder
    /// (or not there yet), and a screenshot goes into a folder that exists, under a name that is not a folder.
    /// Null when all is well, otherwise what is wrong.</summary>
    public string CheckPaths()
    {
        if (DataDir != null && File.Exists(DataDir))
            return $"--data-dir {DataDir} is a file, not a folder";
        if (ScreenshotFile != null)
        {
            var full = Path.GetFullPath(ScreenshotFile);
            var dir = Path.GetDirectoryName(full);
            if (Directory.Exists(full)) return $"--screenshot {ScreenshotFile} is a folder; give a file name such as {Path.Combine(ScreenshotFile, "shot.png")}";
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) return $"--screenshot {ScreenshotFile}: the folder {dir} does not exist";
        }
        return null;
    }

    /// <summary>What a replay takes from its recording, or plays without, cannot also be asked for.</summary>
    static string ReplayConflicts(HostOptions o)
    {
        if (o.Record != null) return "--replay and --record cannot be used together";
        if (o.Watch) return "--watch rebuilds scenes from new content; a replay plays the content it was recorded with";
        if (o.Autoplay) return "--autoplay plays live; a replay plays the input it recorded";
        if (o.Seed.HasValue || o.Scene != null || o.Dev || o.Reset || o.Seconds.HasValue)
            return "--seed, --scene, --dev, --reset and --seconds come from the replay itself";
        if (o.Window) o.Headless = false;
        else if (o.ScreenshotFile != null) return "--screenshot needs --window with --replay";
        else o.Headless = true;
        return null;
    }

    /// <summary>
    /// Reads the argument after the option and leaves i on it; on failure i stays where it was.
    /// </summary>
    static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        value = null;
        error = null;
        // Only two dashes mark the next option, so "-5" counts as a value and the caller's range
        // check has to judge it.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }

    /// <summary>
    /// Builds on TakeValue, so a missing value and an unreadable one give different messages.
    /// </summary>
    static bool TakeFloat(IReadOnlyList<string> args, ref int i, string name, out float value, out string error)
    {
        value = 0f;
        if (!TakeValue(args, ref i, name, out var text, out error)) return false;
        // Invariant culture keeps the point as decimal sign on every machine: "1.5" works and
        // "1,5" fails. Float parsing also accepts NaN and infinity, which would slip past or upset
        // the callers' comparisons, so only finite numbers pass.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !float.IsFinite(value))
        {
            error = $"{name} needs a number, not \"{text}\"";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Splits at the first small x, or at a capital X if there is none: "1280x720" splits at index
    /// 4 into 1280 and 720.
    /// </summary>
    static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOf('x');
        if (x < 0) x = s.IndexOf('X');
        // Refuses text with no separator or with nothing before it.
        if (x <= 0) return false;
        // NumberStyles.None takes digits only, so signs and spaces fail, as do an empty height
        // ("1280x") and a second separator ("640x480x2"). Both limits are inclusive.
        return int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192;
    }
}
