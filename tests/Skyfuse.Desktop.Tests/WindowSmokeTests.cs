using System.Diagnostics;
using Xunit;

/// <summary>Runs only where a display is open (DISPLAY set); says it was skipped elsewhere.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (DISPLAY is not set); run under xvfb-run to include the window test";
    }
}

public class WindowSmokeTests
{
    [DisplayFact]
    public void The_window_draws_the_demo_scene_and_its_interface()
    {
        var data = Fixtures.TempDir("window");
        var shot = Path.Combine(data, "shot.png");
        var psi = Fixtures.Game("--scene", "Demo", "--seconds", "3", "--screenshot", shot, "--at", "2", "--data-dir", data, "--mute");
        psi.Environment["SKYFUSE_CONTENT"] = Fixtures.ShippedContent();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not end within a minute"); }
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.Contains("summary: scene=Demo", stdout.Result);
        var frames = System.Text.RegularExpressions.Regex.Match(stdout.Result, @"frames: median_ms=[\d.]+ p99_ms=[\d.]+ fps=([\d.]+)");
        Assert.True(frames.Success, stdout.Result);
        // A virtual display honours no vsync: only the frame cap keeps the window from spinning.
        double fps = double.Parse(frames.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(fps <= 62, $"fps={fps}: the window is not capped");
        // Muted, the sound system is never probed, so nothing of it reaches the terminal.
        Assert.DoesNotContain("AUDIO", stdout.Result + stderr.Result);

        var img = PngImage.Load(shot);
        Assert.Equal((540, 960), (img.Width, img.Height));
        // A drawn frame has many colours, not one cleared background.
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 7)
            for (int x = 0; x < img.Width; x += 7) { var (r, g, b) = img[x, y]; colours.Add(r << 16 | g << 8 | b); }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");

        static bool White((byte r, byte g, byte b) c) => c.r > 235 && c.g > 235 && c.b > 235;
        static bool Orange((byte r, byte g, byte b) c) => c.r > 220 && c.g is > 100 and < 190 && c.b < 90;
        static bool Green((byte r, byte g, byte b) c) => c.g > c.r + 20 && c.g > c.b + 20;
        // The title's white letters sit at the top centre, over the ground; lower down the same box is ground.
        Assert.True(img.Count(150, 35, 390, 105, White) > 800, "no title at the top");
        Assert.True(img.Count(150, 700, 390, 770, White) < 100, "white where only ground should be");
        // The orange button at the bottom centre, and green ground at the sides of the world.
        Assert.True(img.Count(160, 840, 380, 900, Orange) > 4000, "no button at the bottom");
        Assert.True(img.Count(0, 740, 540, 800, Green) > 10000, "no ground");
    }
}
