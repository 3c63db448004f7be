/*
 * Checks how the player's settings reach disk and come back through SettingsFile, and that bad
 * input costs the player no more than the values it spoils. Tests that touch the disk make a
 * folder of their own with Fixtures.TempDir, put text or some stranger thing at
 * SettingsFile.PathIn, then call Load and look at both results: the settings and the warning. A
 * null warning means nothing was wrong. Save reports success as a bool, and Parse takes the text
 * directly, so the test of binding conflicts needs no folder.
 */
using Skyfuse.Desktop;
using Skyfuse.Engine;
using Xunit;

public class SettingsFileTests
{
    [Fact]
    public void Settings_saved_come_back_as_they_were_and_a_missing_file_is_the_defaults()
    {
        // The folder is still empty here, so this Load stands for a first start: a missing file
        // gives the defaults and a null warning, since nothing is damaged.
        var dir = Fixtures.TempDir("settings");
        Assert.Equal(PlayerSettings.Defaults, SettingsFile.Load(dir, out var none));
        Assert.Null(none);

        // The bindings cover three shapes that must survive the trip: several keys with a pad
        // button, no pad button, and no keys at all. An empty key list has to come back empty and
        // not as the default keys of SteerUp.
        var s = new PlayerSettings
        {
            Volume = 0.35f, SteeringSensitivity = 1.5f, Fullscreen = true,
            ShareAnalytics = false, AnalyticsEndpoint = "http://127.0.0.1:4318",
            TextScale = 1.5f, Palette = Palette.ColourBlind, Language = "es",
            ScreenShake = false, Flashes = false, PauseOnFocusLoss = false,
            Bindings = ControlBindings.Defaults
                .With(Control.BuyPlane, new[] { Key.Q, Key.Alpha1 }, PadButton.LeftBumper)
                .WithPad(Control.Mute, PadButton.None)
                .WithKeys(Control.SteerUp, new Key[0]),
        };
        Assert.True(SettingsFile.Save(dir, s));
        // This compares by value, so it passes when what Load rebuilt from the text equals s in
        // every compared member, bindings included.
        Assert.Equal(s, SettingsFile.Load(dir, out var warning));
        Assert.Null(warning);
        // A temporary file left beside the settings after a successful Save would fail here.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        // Kept apart from the saved progress.
        Assert.False(File.Exists(Path.Combine(dir, "progress.json")));
    }

    /// <summary>
    /// A number outside its range is pulled to the nearest limit: volume 7 becomes 1 and steering
    /// 0.1 becomes 0.5. A value of the wrong type takes the default instead, so "loud" gives 0.8.
    /// 1e400 is too large for a float and also gives the default, while -1e38 still fits one and is
    /// pulled up to 0.5. Unknown names, comments and trailing commas are accepted with no warning.
    /// </summary>
    [Theory]
    // file text, expected volume / steering / fullscreen, a word the warning must carry (null: no warning)
    [InlineData("{", 0.8f, 1f, false, "damaged")]
    [InlineData("", 0.8f, 1f, false, "damaged")]
    [InlineData("\u0000\u0001garbage", 0.8f, 1f, false, "damaged")]
    [InlineData("[1, 2]", 0.8f, 1f, false, "expected an object")]
    [InlineData("{\"volume\": \"loud\", \"fullscreen\": true}", 0.8f, 1f, true, "volume: expected a number")]
    [InlineData("{\"volume\": 7, \"steeringSensitivity\": 0.1}", 1f, 0.5f, false, "outside")]
    [InlineData("{\"steeringSensitivity\": 1e400}", 0.8f, 1f, false, "steeringSensitivity")]
    [InlineData("{\"volume\": \"NaN\", \"steeringSensitivity\": -1e38}", 0.8f, 0.5f, false, "volume: expected a number")]
    [InlineData("{\"volume\": [0.5], \"fullscreen\": 1}", 0.8f, 1f, false, "fullscreen: expected true or false")]
    [InlineData("{\"fullscreen\": \"yes\", \"volume\": 0.5}", 0.5f, 1f, false, "fullscreen: expected true or false")]
    [InlineData("{\"volume\": 0.25, \"somethingNew\": 3}", 0.25f, 1f, false, null)]
    [InlineData("// mine\n{\"volume\": 0, \"steeringSensitivity\": 2, \"fullscreen\": false,}", 0f, 2f, false, null)]
    public void A_damaged_or_wrong_file_gives_the_defaults_for_what_is_wrong_and_one_warning(string text, float volume, float steering, bool full, string warned)
    {
        var dir = Fixtures.TempDir("settings");
        File.WriteAllText(SettingsFile.PathIn(dir), text);
        var s = SettingsFile.Load(dir, out var warning);
        // The three values are compared together to show that one bad value leaves its neighbours
        // alone: with volume "loud" and fullscreen true, the result is 0.8 and true.
        Assert.Equal((volume, steering, full), (s.Volume, s.SteeringSensitivity, s.Fullscreen));
        if (warned == null) Assert.Null(warning);
        else
        {
            Assert.NotNull(warning);
            Assert.Contains(warned, warning);
            // The warning has to carry the full path, so that the player can find the file it
            // speaks of.
            Assert.Contains(SettingsFile.PathIn(dir), warning);
        }
    }

    [Theory]
    [InlineData("{\"shareAnalytics\": true, \"analyticsEndpoint\": \"https://collector.example:4318\"}", true, "https://collector.example:4318", null)]
    [InlineData("{\"shareAnalytics\": \"yes\"}", null, null, "shareAnalytics: expected true or false")]
    [InlineData("{\"shareAnalytics\": false, \"analyticsEndpoint\": \"file:///etc/passwd\"}", false, null, "analyticsEndpoint")]
    [InlineData("{\"analyticsEndpoint\": 4318}", null, null, "analyticsEndpoint")]
    public void Analytics_consent_is_only_a_real_yes_or_no_and_the_endpoint_only_a_web_address(string text, bool? share, string endpoint, string warned)
    {
        var dir = Fixtures.TempDir("settings");
        File.WriteAllText(SettingsFile.PathIn(dir), text);
        var s = SettingsFile.Load(dir, out var warning);
        Assert.Equal((share, endpoint), (s.ShareAnalytics, s.AnalyticsEndpoint));
        if (warned == null) Assert.Null(warning);
        else Assert.Contains(warned, warning);
    }

    [Fact]
    public void A_folder_that_will_not_take_the_file_is_a_warning_not_a_crash()
    {
        var dir = Fixtures.TempDir("settings");
        // A folder where the file should be: neither reading nor writing can use it.
        Directory.CreateDirectory(SettingsFile.PathIn(dir));
        var s = SettingsFile.Load(dir, out var warning);
        Assert.Equal(PlayerSettings.Defaults, s);
        Assert.NotNull(warning);
        // Save answers false here instead of throwing, so a caller learns of the failure from the
        // result alone.
        Assert.False(SettingsFile.Save(dir, PlayerSettings.Defaults with { Volume = 0.1f }));
    }

    /// <summary>
    /// Each entry pairs a label for the failure message with an action that creates the thing at
    /// the settings path. Delegates cannot be attribute arguments, hence member data in place of
    /// InlineData. Reading the device link would never reach an end, and opening the pipe would
    /// block until a writer came, so Load has to judge what stands there before reading it.
    /// </summary>
    public static TheoryData<string, Action<string>> NotSettingsFiles => new()
    {
        { "link to an endless device", p => File.CreateSymbolicLink(p, "/dev/zero") },
        { "named pipe with no writer", p => System.Diagnostics.Process.Start("mkfifo", p)!.WaitForExit() },
        // Sparse: 300 MB on paper, nothing on the disk.
        { "300 MB file", p => { using var f = File.Create(p); f.SetLength(300L << 20); } },
        { "link to nothing", p => File.CreateSymbolicLink(p, p + ".nowhere") },
    };

    [Theory]
    [MemberData(nameof(NotSettingsFiles))]
    public async Task Only_a_small_regular_file_is_read_anything_else_is_the_defaults_without_waiting(string what, Action<string> make)
    {
        // The links to /dev/zero and the mkfifo command belong to Unix, so on Windows the test
        // passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = Fixtures.TempDir("settings");
        make(SettingsFile.PathIn(dir));
        // Load is synchronous, so it runs on a pool thread where the test can stop waiting for it.
        // The tuple is evaluated left to right, so w is already set when it is read.
        var load = Task.Run(() => (SettingsFile.Load(dir, out var w), w));
        // If the ten second delay finishes first, the test fails with the entry's label instead of
        // hanging the whole run. The stuck load itself is not cancelled.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, $"{what}: the load hangs");
        var (s, warning) = await load;
        Assert.Equal(PlayerSettings.Defaults, s);
        Assert.NotNull(warning);
        Assert.Contains(SettingsFile.PathIn(dir), warning);
        Assert.Contains("using the defaults", warning);
        // The player's next change still lands, replacing whatever stood there.
        Assert.True(SettingsFile.Save(dir, s with { Volume = 0.2f }));
        // Reading the value back proves that Save replaced the odd entry. Had it written through
        // the link to /dev/zero, the value would be lost and this would give the default volume.
        Assert.Equal(0.2f, SettingsFile.Load(dir, out _).Volume);
    }

    /// <summary>
    /// A number that is not one of the choices goes to the nearest one: 1.3 lies 0.05 from 1.25 and
    /// 0.2 from 1.5, so 1.25 is used. Values of the wrong type and unknown names fall back to the
    /// default.
    /// </summary>
    [Theory]
    // a damaged value, and what must come back in its place
    [InlineData("{\"textScale\": 1.3}", "textScale: 1.3 is none of 1, 1.25, 1.5; using 1.25")]
    [InlineData("{\"textScale\": \"big\"}", "textScale: expected one of")]
    [InlineData("{\"palette\": \"sepia\"}", "palette: expected")]
    [InlineData("{\"language\": \"fr\"}", "language: expected")]
    [InlineData("{\"flashes\": \"off\"}", "flashes: expected true or false")]
    [InlineData("{\"bindings\": [1]}", "bindings: expected an object")]
    [InlineData("{\"bindings\": {\"Jump\": {\"keys\": [\"J\"]}}}", "no control is called \"Jump\"")]
    [InlineData("{\"bindings\": {\"BuyPlane\": {\"keys\": [\"Hyper\"]}}}", "bindings.BuyPlane: keys: \"Hyper\" is no key")]
    [InlineData("{\"bindings\": {\"BuyPlane\": {\"pad\": \"Z\"}}}", "bindings.BuyPlane: pad: \"Z\" is no pad button")]
    public void A_damaged_choice_falls_back_alone_with_one_warning(string text, string warned)
    {
        var dir = Fixtures.TempDir("settings");
        File.WriteAllText(SettingsFile.PathIn(dir), text);
        var s = SettingsFile.Load(dir, out var warning);
        Assert.NotNull(warning);
        Assert.Contains(warned, warning);
        // Problems are separated by line breaks, so a single piece means a single problem was
        // reported.
        Assert.Single(warning.Split('\n'));
        var d = PlayerSettings.Defaults;
        // The 1.3 row is the one case whose text scale is not the default, so it is picked out by
        // its text.
        Assert.Equal(text.Contains("1.3") ? 1.25f : d.TextScale, s.TextScale);
        Assert.Equal((d.Palette, d.Language, d.Flashes), (s.Palette, s.Language, s.Flashes));
        Assert.Equal(d.Bindings, s.Bindings);
    }

    [Fact]
    public void A_file_binding_one_control_keeps_the_others_and_says_which_are_in_conflict()
    {
        // Parse gets a file name along with the text, though no file is opened. A pad of null is a
        // valid way to say no button, hence no warning.
        var s = SettingsFile.Parse("{\"bindings\": {\"BuyMerge\": {\"keys\": [\"W\"], \"pad\": null}}}", "settings.json", out var warning);
        Assert.Null(warning);
        Assert.Equal(new[] { Key.W }, s.Bindings[Control.BuyMerge].Keys);
        Assert.Equal(PadButton.None, s.Bindings[Control.BuyMerge].Pad);
        Assert.Equal(ControlBindings.Defaults[Control.BuyPlane], s.Bindings[Control.BuyPlane]);
        // W is also a default key of SteerUp, so binding it to BuyMerge makes two controls share
        // it. The binding is kept as written and the clash is reported by Conflicts, not by the
        // load warning.
        Assert.Contains((Control.SteerUp, Control.BuyMerge, "W"), s.Bindings.Conflicts());
    }
}
