using Skyfuse.Desktop;
using Xunit;

[Collection("host")]
public class HostOptionsTests
{
    /// <summary>
    /// The empty line shows the defaults: a 540 by 960 window, no time limit and no scene. In the
    /// second case the option after --autoplay is not swallowed as its style, and a capital X is
    /// accepted in a size.
    /// </summary>
    [Theory]
    [InlineData("", false, false, null, null, 540, 960)]
    [InlineData("--headless --autoplay --seconds 600", true, true, 600f, null, 540, 960)]
    [InlineData("--seconds 2.5 --scene Demo", false, false, 2.5f, "Demo", 540, 960)]
    [InlineData("--scene 3 --size 720x1280", false, false, null, "3", 720, 1280)]
    [InlineData("--size 1080X1920 --mute --reset", false, false, null, null, 1080, 1920)]
    public void Good_command_lines_are_read(string line, bool headless, bool autoplay, float? seconds, string scene, int w, int h)
    {
        var o = HostOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(autoplay, o.Autoplay);
        Assert.Equal(seconds, o.Seconds);
        Assert.Equal(scene, o.Scene);
        Assert.Equal((w, h), (o.Width, o.Height));
    }

    [Fact]
    public void Check_asks_for_the_content_check_instead_of_play()
    {
        Assert.True(HostOptions.Parse(Split("--check"), out _).Check);
        Assert.False(HostOptions.Parse(Split("--headless"), out _).Check);
        Assert.Contains("--check", HostOptions.HelpText);
    }

    /// <summary>
    /// The style is optional: with no word after the option it stays null and the bot is still on.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", null)]
    [InlineData("--autoplay straight --headless", "straight")]
    [InlineData("--headless --autoplay circle", "circle")]
    [InlineData("--autoplay idle --seconds 5", "idle")]
    [InlineData("--autoplay novice", "novice")]
    public void The_bot_takes_a_style_after_autoplay(string line, string style)
    {
        var o = HostOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.True(o.Autoplay);
        Assert.Equal(style, o.AutoplayStyle);
    }

    [Fact]
    public void Values_of_every_option_arrive()
    {
        // The -7 has to be read as a value although it starts with a dash; only a following
        // option, as in "--seconds --headless", counts as a missing value.
        var o = HostOptions.Parse(Split("--seed -7 --data-dir /tmp/x --screenshot a.png --at 1.5 --mute --reset --dev --verbose"), out _);
        Assert.True(o.Dev);
        Assert.True(o.Verbose);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("a.png", o.ScreenshotFile);
        Assert.Equal(1.5f, o.ScreenshotAt);
        Assert.True(o.Mute);
        Assert.True(o.Reset);
    }

    [Fact]
    public void A_screenshot_without_a_time_is_taken_at_the_start()
        => Assert.Equal(0f, HostOptions.Parse(Split("--screenshot a.png"), out _).ScreenshotAt);

    [Theory]
    [InlineData("--bogus", "unknown argument")]
    [InlineData("--seconds", "--seconds needs a value")]
    [InlineData("--seconds abc", "needs a number")]
    [InlineData("--seconds 0", "above 0")]
    [InlineData("--seconds NaN", "needs a number")]
    [InlineData("--seconds --headless", "--seconds needs a value")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--size 540", "WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "WIDTHxHEIGHT")]
    [InlineData("--size -540x960", "WIDTHxHEIGHT")]
    [InlineData("--at 2", "--at needs --screenshot")]
    [InlineData("--screenshot a.png --at -1", "0 or more")]
    [InlineData("--headless --screenshot a.png", "needs a window")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--seconds 5 --screenshot a.png --at 6", "after the end of the run")]
    [InlineData("headless", "unknown argument")]
    [InlineData("--autoplay sideways", "--autoplay takes straight, circle, idle, novice or nothing")]
    [InlineData("--scene ./Level1", "not a path")]
    [InlineData("--scene ../scenes/Level1", "not a path")]
    [InlineData("--scene /etc/passwd", "not a path")]
    [InlineData("--scene Level1\\..", "not a path")]
    [InlineData("--scene .hidden", "not a path")]
    [InlineData("--size 0x0", "WIDTHxHEIGHT")]
    [InlineData("--size 99999999999x960", "WIDTHxHEIGHT")]
    [InlineData("--seed 99999999999", "whole number")]
    [InlineData("--seconds 1e39", "needs a number")]
    [InlineData("--window", "--window goes with --replay")]
    [InlineData("--replay a --record b", "cannot be used together")]
    [InlineData("--replay a --autoplay", "plays the input it recorded")]
    [InlineData("--replay a --seed 3", "come from the replay itself")]
    [InlineData("--replay a --screenshot s.png", "--screenshot needs --window")]
    [InlineData("--record", "--record needs a value")]
    [InlineData("--fps -1", "--fps needs a whole number from 0")]
    [InlineData("--fps 30.5", "--fps needs a whole number from 0")]
    [InlineData("--fps 100000", "--fps needs a whole number from 0")]
    public void Bad_command_lines_exit_2_with_the_usage_line(string line, string reason)
    {
        Assert.Null(HostOptions.Parse(Split(line), out var error));
        Assert.Contains(reason, error);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The same line goes through the host, which must pass on the parser's reason with the
        // usage on stderr and leave stdout empty.
        Assert.Equal(2, GameHost.Run(Split(line), stdout, stderr));
        Assert.Contains(reason, stderr.ToString());
        Assert.Contains("usage: Skyfuse", stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void Scenes_and_paths_the_content_or_the_disk_cannot_give_exit_2_before_anything_starts()
    {
        var dir = Fixtures.TempDir("paths");
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        foreach (var (line, reason) in new[]
        {
            ($"--headless --seconds 1 --data-dir {file}", "is a file, not a folder"),
            ($"--headless --seconds 1 --data-dir {dir}/data --scene NoSuchScene", "is not a scene of the content"),
            ($"--headless --seconds 1 --data-dir {dir}/data --scene 99999999999", "is not a scene of the content"),
            ($"--seconds 1 --data-dir {dir}/data --screenshot {dir}/missing/shot.png", "does not exist"),
            ($"--seconds 1 --data-dir {dir}/data --screenshot {file}/shot.png", "does not exist"),
            ($"--seconds 1 --data-dir {dir}/data --screenshot {dir}", "is a folder"),
        })
        {
            var stderr = new StringWriter();
            Assert.Equal(2, GameHost.Run(Split(line), new StringWriter(), stderr));
            Assert.Contains(reason, stderr.ToString());
        }
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, GameHost.Run(new[] { "--help" }, stdout, new StringWriter()));
        Assert.StartsWith("usage: Skyfuse", stdout.ToString());
        // The space after the name makes sure the option itself is listed, not just a longer one
        // that begins the same way.
        Assert.Contains("--dev ", stdout.ToString());
        Assert.Contains("--verbose ", stdout.ToString());
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("--fps 0", 0)]
    [InlineData("--fps 144", 144)]
    public void The_frame_cap_follows_the_display_unless_given(string line, int? fps)
        => Assert.Equal(fps, HostOptions.Parse(Split(line), out _).Fps);

    [Fact]
    public void Version_prints_the_build_number_alone_and_exits_0()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, GameHost.Run(new[] { "--version" }, stdout, new StringWriter()));
        Assert.Matches(@"^Skyfuse \d+\.\d+\.\d+\r?\n$", stdout.ToString());
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all. Quotes are not understood, so a
    /// value in these tests cannot contain a space.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
