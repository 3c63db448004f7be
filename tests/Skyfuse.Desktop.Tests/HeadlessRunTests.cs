/*
 * Runs the game headless inside the test process, as its command line would start it, and checks
 * the exit code, the printed text and the data folder. Run goes through Fixtures, which points the
 * content variable at a folder during the call and captures both output streams. Two patterns fix
 * the shape of the result lines, and tests read values from their groups by number. A finished run
 * exits with 0, a bad argument or missing content folder with 2, and broken content with 3.
 */
using System.Text.RegularExpressions;
using Skyfuse.Desktop;
using Xunit;

/// <summary>
/// The content variable belongs to the whole process, so two runs at once could read each other's
/// folder. Xunit runs the tests of one collection one after another.
/// </summary>
[Collection("host")]
public class HeadlessRunTests
{
    static (int code, string stdout, string stderr) Run(string content, params string[] args) => Fixtures.RunGame(content, args);

    /// <summary>
    /// Tests use the groups by position: 1 scene, 6 game seconds, 7 frames, 8 objects, 10 and 11
    /// the boss times, 13 lowest health, 14 player position. A new group in the middle shifts those
    /// after it. The boss times and the position may be empty.
    /// </summary>
    static readonly Regex Summary = new(@"^summary: scene=(\S+) outcome=(won|failed|playing) levels_won=(\d+) kills=(\d+) money=(-?\d+) game_seconds=([\d.]+) frames=(\d+) objects=(\d+) peak_objects=(\d+) boss_called_at=([\d.]*) boss_seen_after=([\d.]*) deaths=(\d+) min_health_pct=(\d+) player_at=(-?\d+,-?\d+)? state_hash=[0-9a-f]{16}$", RegexOptions.Multiline);
    /// <summary>
    /// Groups 1, 2 and 5 are the scene, the time to win and the lowest health. The line is printed
    /// for a level that was won.
    /// </summary>
    static readonly Regex LevelLine = new(@"^level: scene=(\S+) won_after=([\d.]+) boss_after=([\d.]*) deaths=(\d+) min_health_pct=(\d+)$", RegexOptions.Multiline);

    /// <summary>
    /// The fixture's build lists Tiny and then Other. No argument starts the first, "1" is an index
    /// counted from zero, and a name picks the scene directly.
    /// </summary>
    [Theory]
    [InlineData(null, "Tiny")]
    [InlineData("1", "Other")]
    [InlineData("Tiny", "Tiny")]
    public void A_timed_headless_run_exits_0_with_the_summary(string scene, string expectedScene)
    {
        var data = Fixtures.TempDir("data");
        var args = new List<string> { "--headless", "--seconds", "2", "--data-dir", data, "--seed", "3" };
        if (scene != null) { args.Add("--scene"); args.Add(scene); }
        var (code, stdout, stderr) = Run(Fixtures.Content(), args.ToArray());
        Assert.True(code == 0, stderr + stdout);
        var m = Summary.Match(stdout);
        Assert.True(m.Success, stdout);
        Assert.Equal(expectedScene, m.Groups[1].Value);
        Assert.Equal("2.0", m.Groups[6].Value);
        // 2 s of play at 60 frames a second.
        Assert.Equal("120", m.Groups[7].Value);
        // No boss was called, and the fields are then left empty, not written as 0.
        Assert.Equal(("", ""), (m.Groups[10].Value, m.Groups[11].Value));
        Assert.Equal("", m.Groups[14].Value);   // no player in the scene: nowhere to say
        Assert.True(File.Exists(Path.Combine(data, "skyfuse.log")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stdout_holds_the_summary_and_only_with_verbose_the_log_lines_which_the_log_file_always_keeps(bool verbose)
    {
        var data = Fixtures.TempDir("data");
        // The reset is there for its log line: "progress reset" is a plain message that both cases
        // can look for.
        var args = new List<string> { "--headless", "--seconds", "1", "--data-dir", data, "--reset" };
        if (verbose) args.Add("--verbose");
        var (code, stdout, stderr) = Run(Fixtures.Content(), args.ToArray());
        Assert.True(code == 0, stderr + stdout);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (verbose) Assert.Contains(lines, l => l == "progress reset");
        else
        {
            // Warnings and errors may show (other tests of this process log side by side); plain lines never do.
            Assert.Single(lines, l => l.StartsWith("summary: ", StringComparison.Ordinal));
            Assert.All(lines, l => Assert.True(l.StartsWith("summary: ") || l.StartsWith("warning: ") || l.StartsWith("error: "), l));
        }
        // Checked in both cases, since the log file must have the line even when stdout leaves it
        // out.
        Assert.Contains("progress reset", File.ReadAllText(Path.Combine(data, "skyfuse.log")));
    }

    [Fact]
    public void A_bot_run_of_the_first_level_says_when_the_boss_was_called_and_how_soon_it_was_seen()
    {
        // The seed fixes the run's randomness, and 200 game seconds must be enough for the bot to
        // win the first level.
        var (code, stdout, stderr) = Run(Fixtures.ShippedContent(), "--headless", "--autoplay", "straight", "--seed", "1", "--seconds", "200",
            "--data-dir", Fixtures.TempDir("data"), "--reset");
        Assert.True(code == 0, stderr + stdout);
        var m = Summary.Match(stdout);
        Assert.True(m.Success, stdout);
        // The output uses a decimal point, which a machine set to a comma culture could misread
        // without InvariantCulture. An empty field, meaning no boss was called, makes Parse throw
        // and so fails the test too.
        Assert.InRange(double.Parse(m.Groups[10].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 200);
        Assert.InRange(double.Parse(m.Groups[11].Value, System.Globalization.CultureInfo.InvariantCulture), 0, 10);
        // Holding the stick up the screen carries the plane far up the world's z.
        Assert.True(int.Parse(m.Groups[14].Value.Split(',')[1]) > 100, m.Value);
        // The level won says how long it took and how hard it pressed; the run's lowest health is no higher.
        var level = LevelLine.Match(stdout);
        Assert.True(level.Success, stdout);
        Assert.Equal("Level1", level.Groups[1].Value);
        Assert.InRange(double.Parse(level.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 1, 200);
        // The run's figure also covers play after Level1. If that level bottomed out at 60 and a
        // later one at 20, the run would say 20.
        Assert.True(int.Parse(m.Groups[13].Value) <= int.Parse(level.Groups[5].Value), stdout);
    }

    [Fact]
    public void The_demo_scene_of_the_shipped_content_runs()
    {
        var (code, stdout, stderr) = Run(Fixtures.ShippedContent(), "--headless", "--seconds", "1", "--scene", "Demo", "--data-dir", Fixtures.TempDir("data"));
        Assert.True(code == 0, stderr + stdout);
        var m = Summary.Match(stdout);
        Assert.True(m.Success, stdout);
        Assert.Equal("Demo", m.Groups[1].Value);
        // More than a hundred objects at the end shows that the real scene was built and not an
        // empty one.
        Assert.True(int.Parse(m.Groups[8].Value) > 100);
    }

    /// <summary>
    /// An unknown component type and a value of the wrong kind are placed by JSON path. The cut-off
    /// text never parses, so only its line can be named.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "Broken", "components": [ { "type": "NoSuchThing" } ] } ] }""", "$.objects[0].components[0].type")]
    [InlineData("""{ "objects": [ { "name": "Broken", "position": "up" } ] }""", "$.objects[0].position")]
    [InlineData("""{ "objects": [ """, "line")]
    public void Broken_content_exits_3_naming_the_file_and_place(string scene, string where)
    {
        var (code, stdout, stderr) = Run(Fixtures.Content(scene), "--headless", "--seconds", "1", "--data-dir", Fixtures.TempDir("data"));
        Assert.Equal(3, code);
        Assert.Contains("scenes/Tiny.json", stderr);
        Assert.Contains(where, stderr);
        // The run must stop before play, so no summary may appear.
        Assert.DoesNotContain("summary:", stdout);
    }

    [Fact]
    public void A_missing_build_file_is_a_content_error()
    {
        var content = Fixtures.Content();
        // The rest of the folder stays valid, which leaves the missing build file as the only
        // possible cause.
        File.Delete(Path.Combine(content, "build.json"));
        var (code, _, stderr) = Run(content, "--headless", "--seconds", "1", "--data-dir", Fixtures.TempDir("data"));
        Assert.Equal(3, code);
        Assert.Contains("build.json", stderr);
    }

    /// <summary>
    /// A number is taken as an index into the build, which has two scenes here, so 7 is out of
    /// range. Other text is looked up as a scene name, and each failure has its own message.
    /// </summary>
    [Theory]
    [InlineData("7", "not in the build")]
    [InlineData("Nowhere", "is not a scene of the content")]
    public void A_scene_that_is_not_there_is_a_bad_argument(string scene, string reason)
    {
        var (code, _, stderr) = Run(Fixtures.Content(), "--headless", "--seconds", "1", "--scene", scene, "--data-dir", Fixtures.TempDir("data"));
        // The content itself is sound, so this is 2 with the usage text, and not the 3 of broken
        // content.
        Assert.Equal(2, code);
        Assert.Contains(reason, stderr);
        Assert.Contains("usage:", stderr);
    }

    [Fact]
    public void Reset_wipes_the_saved_progress_before_play()
    {
        var data = Fixtures.TempDir("data");
        var store = new Skyfuse.Engine.ProgressStore(data);
        store.SetInt("Money", 1234);
        // Written to disk before the game opens the same folder.
        store.Flush();
        // The run without --reset is the control: the money survives it, so its absence after the
        // second run is the reset's doing.
        Assert.Equal(0, Run(Fixtures.Content(), "--headless", "--seconds", "0.1", "--data-dir", data).code);
        Assert.Equal(1234, new Skyfuse.Engine.ProgressStore(data).GetInt("Money"));
        Assert.Equal(0, Run(Fixtures.Content(), "--headless", "--seconds", "0.1", "--data-dir", data, "--reset").code);
        Assert.False(new Skyfuse.Engine.ProgressStore(data).HasKey("Money"));
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_says_so_and_exits_4()
    {
        var data = Fixtures.TempDir("data");
        // The test takes the lock itself, playing the part of the other game.
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryTake(data, out var held, out _));
        using (held)
        {
            var (code, stdout, stderr) = Run(Fixtures.Content(), "--headless", "--seconds", "0.1", "--data-dir", data);
            Assert.Equal(GameHost.ExitDataFolderInUse, code);
            Assert.Contains("in use by another Skyfuse game", stderr);
            Assert.DoesNotContain("summary:", stdout);
            // The refused game must leave the folder alone, without even a new save file.
            Assert.False(File.Exists(Path.Combine(data, Skyfuse.Engine.ProgressStore.FileName)));
        }
        // Let go (as the OS does when a game ends, however it ends): the folder is free again.
        Assert.Equal(0, Run(Fixtures.Content(), "--headless", "--seconds", "0.1", "--data-dir", data).code);
    }

    [Fact]
    public void A_content_folder_named_in_the_environment_that_is_not_there_is_an_error_not_a_fallback()
    {
        // Run puts this path in the variable. The error must name both the variable and the path,
        // so that the user knows which setting to mend.
        var (code, stdout, stderr) = Run("/nonexistent/skyfuse-content", "--headless", "--seconds", "0.1", "--data-dir", Fixtures.TempDir("data"));
        Assert.Equal(2, code);
        Assert.Contains("SKYFUSE_CONTENT", stderr);
        Assert.Contains("/nonexistent/skyfuse-content", stderr);
        Assert.DoesNotContain("summary:", stdout);
    }

    [Fact]
    public void Saves_that_cannot_be_written_never_stop_a_run()
    {
        var data = Fixtures.TempDir("data");
        // A folder where each file is to go: no write can succeed, whatever the permissions of the runner.
        var save = Path.Combine(data, Skyfuse.Engine.ProgressStore.FileName);
        // Holds a key, "junk", to recognise the file by: finding it at the end shows that the save
        // was not rewritten.
        File.WriteAllText(save, """{"version":1,"values":{"Money":5,"junk":1}}""");
        // A folder with the save's name plus ".tmp" stops progress from being saved, and the one
        // below does the same to the log.
        Directory.CreateDirectory(save + ".tmp");
        Directory.CreateDirectory(Path.Combine(data, Skyfuse.Engine.LogFile.FileName));
        var (code, stdout, stderr) = Run(Fixtures.Content(), "--headless", "--seconds", "1", "--data-dir", data);
        Assert.True(code == 0, stderr + stdout);
        Assert.Matches(Summary, stdout);
        // The run has no --verbose, so these lines also show that warnings reach stdout without
        // it.
        Assert.Contains("warning: progress cannot be saved", stdout);
        Assert.Contains("warning: cannot write log lines", stdout);
        Assert.Contains("\"junk\"", File.ReadAllText(save));   // the old file, untouched
    }
}
