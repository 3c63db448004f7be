using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Skyfuse.Desktop;
using Skyfuse.Engine;
using Skyfuse.Game;
using Xunit;

/// <summary>Runs recorded and played back through the host, as a player or a maintainer starts them.</summary>
[Collection("host")]
public class ReplayTests
{
    static (int code, string stdout, string stderr) Run(string content, params string[] args) => Fixtures.RunGame(content, args);

    static string SummaryOf(string stdout)
    {
        var m = Regex.Match(stdout, @"^summary: .* state_hash=[0-9a-f]{16}$", RegexOptions.Multiline);
        Assert.True(m.Success, "no summary in: " + stdout);
        return m.Value.TrimEnd('\r');
    }

    /// <summary>Records a headless run, then replays it; both summaries.</summary>
    static (string recorded, string replayed, string file) RecordAndReplay(string content, params string[] args)
    {
        var file = Path.Combine(Fixtures.TempDir("replay"), "run" + ReplayFile.Extension);
        var all = new List<string>(args) { "--headless", "--reset", "--data-dir", Fixtures.TempDir("data"), "--record", file };
        var (code, stdout, stderr) = Run(content, all.ToArray());
        Assert.True(code == 0, stderr + stdout);
        var (rcode, rout, rerr) = Run(content, "--replay", file);
        Assert.True(rcode == 0, $"replay exit {rcode}: {rerr}\n{rout}");
        return (SummaryOf(stdout), SummaryOf(rout), file);
    }

    public static TheoryData<string, string[]> Runs => new()
    {
        { "plane level, skilled bot", new[] { "--autoplay", "--seed", "4", "--seconds", "40" } },
        { "plane level, novice bot", new[] { "--autoplay", "novice", "--seed", "5", "--seconds", "30" } },
        // The bot wins level 1 in about 80 s and the next level loads in the middle of the recording.
        { "scene change: a win and the next level", new[] { "--autoplay", "--seed", "1", "--seconds", "110" } },
        { "town on foot, bot", new[] { "--autoplay", "--seed", "2", "--scene", "Town", "--seconds", "30" } },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_the_same_summary_and_state_hash(string what, string[] args)
    {
        var (recorded, replayed, _) = RecordAndReplay(Fixtures.ShippedContent(), args);
        Assert.Equal(recorded, replayed);
        if (what.StartsWith("scene change")) Assert.Contains("levels_won=1", recorded);
        if (what.StartsWith("town")) Assert.Matches(@"knocks=[1-9]", recorded);
    }

    [Fact]
    public void The_walkers_clock_seeds_come_from_the_recording_not_from_the_clock_of_the_replay()
    {
        var old = GeneralRandom.TickSource;
        try
        {
            string RecordWithClock(long start, out string file)
            {
                long t = start;
                GeneralRandom.TickSource = () => t += 17;
                file = Path.Combine(Fixtures.TempDir("replay"), "town" + ReplayFile.Extension);
                var (code, stdout, stderr) = Run(Fixtures.ShippedContent(), "--headless", "--autoplay", "--reset", "--seed", "2", "--scene", "Town",
                    "--seconds", "20", "--data-dir", Fixtures.TempDir("data"), "--record", file);
                Assert.True(code == 0, stderr + stdout);
                return SummaryOf(stdout);
            }
            var a = RecordWithClock(1000, out var fileA);
            var b = RecordWithClock(5_000_000, out _);
            // The clock really reaches play: the same seed and the same bot end elsewhere with another clock.
            Assert.NotEqual(a, b);

            GeneralRandom.TickSource = () => 123;
            var (code, stdout, stderr) = Run(Fixtures.ShippedContent(), "--replay", fileA);
            Assert.True(code == 0, stderr + stdout);
            Assert.Equal(a, SummaryOf(stdout));
        }
        finally { GeneralRandom.TickSource = old; }
    }

    static void EditHeader(string file, Action<JsonObject> edit)
    {
        var bytes = File.ReadAllBytes(file);
        int first = Array.IndexOf(bytes, (byte)'\n'), second = Array.IndexOf(bytes, (byte)'\n', first + 1);
        var header = JsonNode.Parse(Encoding.UTF8.GetString(bytes, first + 1, second - first - 1))!.AsObject();
        edit(header);
        using var f = File.Create(file);
        f.Write(bytes, 0, first + 1);
        f.Write(Encoding.UTF8.GetBytes(header.ToJsonString() + "\n"));
        f.Write(bytes, second + 1, bytes.Length - second - 1);
    }

    [Theory]
    [InlineData("changed", "scenes/Other.json changed")]
    [InlineData("added", "scenes/Extra.json is new here")]
    [InlineData("removed", "scenes/Other.json is missing here")]
    [InlineData("another build", "recorded by another version of the game")]
    public void A_replay_on_other_content_or_from_another_version_is_refused_with_exit_5_saying_what_differs(string change, string expected)
    {
        var content = Fixtures.Content();
        var file = Path.Combine(Fixtures.TempDir("replay"), "tiny" + ReplayFile.Extension);
        var (code, _, stderr) = Run(content, "--headless", "--seconds", "1", "--data-dir", Fixtures.TempDir("data"), "--record", file);
        Assert.True(code == 0, stderr);
        var other = Path.Combine(content, "scenes", "Other.json");
        switch (change)
        {
            case "changed": File.WriteAllText(other, "{ \"objects\": [ { \"name\": \"New\" } ] }"); break;
            case "added": File.WriteAllText(Path.Combine(content, "scenes", "Extra.json"), "{ \"objects\": [] }"); break;
            case "removed": File.Delete(other); break;
            case "another build": EditHeader(file, h => h["build"] = "000000000000"); break;
        }
        var (rcode, rout, rerr) = Run(content, "--replay", file);
        Assert.Equal(5, rcode);
        Assert.Contains(expected, rerr);
        Assert.DoesNotContain("summary:", rout);
    }

    [Fact]
    public void A_replay_that_ends_elsewhere_than_its_recording_exits_6_and_shows_both_summaries()
    {
        var file = Path.Combine(Fixtures.TempDir("replay"), "plane" + ReplayFile.Extension);
        var (code, stdout, stderr) = Run(Fixtures.ShippedContent(), "--headless", "--autoplay", "--seed", "7", "--seconds", "15", "--reset",
            "--data-dir", Fixtures.TempDir("data"), "--record", file);
        Assert.True(code == 0, stderr);
        EditHeader(file, h => h["seed"] = 8);
        var (rcode, rout, rerr) = Run(Fixtures.ShippedContent(), "--replay", file);
        Assert.Equal(6, rcode);
        Assert.Contains("did not end as its recording did", rerr);
        Assert.Contains("recorded " + SummaryOf(stdout), rerr);
        Assert.NotEqual(SummaryOf(stdout), SummaryOf(rout));
    }

    [Fact]
    public void A_replay_starts_from_the_save_its_recording_started_from_not_a_fresh_one()
    {
        var data = Fixtures.TempDir("data");
        // A first run wins level 1, so the save sends the next run to level 2 with money in hand.
        var first = Run(Fixtures.ShippedContent(), "--headless", "--autoplay", "--seed", "1", "--seconds", "100", "--reset", "--data-dir", data);
        Assert.True(first.code == 0, first.stderr);
        Assert.Contains("levels_won=1", first.stdout);
        var file = Path.Combine(Fixtures.TempDir("replay"), "saved" + ReplayFile.Extension);
        var (code, stdout, stderr) = Run(Fixtures.ShippedContent(), "--headless", "--autoplay", "--seed", "3", "--seconds", "20", "--data-dir", data, "--record", file);
        Assert.True(code == 0, stderr);
        Assert.Contains("scene=Level2", stdout);
        var replay = Run(Fixtures.ShippedContent(), "--replay", file);
        Assert.True(replay.code == 0, replay.stderr);
        Assert.Equal(SummaryOf(stdout), SummaryOf(replay.stdout));
    }

    [Fact]
    public void A_replay_keeps_the_starting_save_and_settings_but_never_the_analytics_address()
    {
        var data = Fixtures.TempDir("data");
        File.WriteAllText(Path.Combine(data, "settings.json"),
            "{ \"steeringSensitivity\": 1.5, \"shareAnalytics\": true, \"analyticsEndpoint\": \"https://user:secret@collector.example\" }");
        var file = Path.Combine(Fixtures.TempDir("replay"), "tiny" + ReplayFile.Extension);
        Assert.Equal(0, Run(Fixtures.Content(), "--headless", "--seconds", "1", "--data-dir", data, "--record", file).code);
        var header = ReplayReader.Open(file, out _).Header;
        Assert.Equal(1.5f, header.Settings.SteeringSensitivity);
        Assert.DoesNotContain("secret", File.ReadAllText(file));
        Assert.DoesNotContain("collector", File.ReadAllText(file));
    }

    [Fact]
    public void A_recording_cut_short_by_a_crash_replays_as_far_as_it_goes()
    {
        var content = Fixtures.Content();
        var file = Path.Combine(Fixtures.TempDir("replay"), "tiny" + ReplayFile.Extension);
        var (code, _, stderr) = Run(content, "--headless", "--seconds", "2", "--data-dir", Fixtures.TempDir("data"), "--record", file);
        Assert.True(code == 0, stderr);
        var bytes = File.ReadAllBytes(file);
        int body = Array.IndexOf(bytes, (byte)'\n', Array.IndexOf(bytes, (byte)'\n') + 1) + 1;
        // Halfway through the frames, and one byte into a record.
        File.WriteAllBytes(file, bytes[..(body + (bytes.Length - body) / 2 + 1)]);
        var (rcode, rout, rerr) = Run(content, "--replay", file);
        Assert.True(rcode == 0, rerr);
        Assert.Contains("without the run's summary", rerr);
        var frames = int.Parse(Regex.Match(rout, @"frames=(\d+)").Groups[1].Value);
        Assert.InRange(frames, 20, 119);
    }

    [Fact]
    public void A_recording_the_disk_refuses_stops_with_a_warning_and_the_run_plays_on()
    {
        if (!File.Exists("/dev/full")) return;   // a device that is always full: Linux has one
        var data = Fixtures.TempDir("data");
        var (code, stdout, stderr) = Run(Fixtures.Content(), "--headless", "--seconds", "2", "--data-dir", data, "--record", "/dev/full");
        Assert.True(code == 0, stderr + stdout);
        Assert.Contains("frames=120", SummaryOf(stdout));
        Assert.Contains("replay: writing /dev/full failed", File.ReadAllText(Path.Combine(data, "skyfuse.log")));
    }

    [Theory]
    [InlineData("not a replay at all\n", "is not a Skyfuse replay")]
    [InlineData("SKYFUSE-REPLAY 99\n{}\n", "this game reads format 1")]
    [InlineData("SKYFUSE-REPLAY 1\n{ broken\n", "damaged header")]
    public void A_file_that_is_no_replay_this_game_reads_exits_2_naming_it(string text, string expected)
    {
        var file = Path.Combine(Fixtures.TempDir("replay"), "bad" + ReplayFile.Extension);
        File.WriteAllText(file, text);
        var (code, _, stderr) = Run(Fixtures.Content(), "--replay", file);
        Assert.Equal(2, code);
        Assert.Contains(expected, stderr);
        Assert.Contains(file, stderr);
    }

    [Fact]
    public void A_replay_never_touches_the_players_save_and_wants_an_empty_folder_if_given_one()
    {
        var data = Fixtures.TempDir("data");
        var file = Path.Combine(Fixtures.TempDir("replay"), "tiny" + ReplayFile.Extension);
        Assert.Equal(0, Run(Fixtures.Content(), "--headless", "--seconds", "1", "--data-dir", data, "--record", file).code);
        var (code, _, stderr) = Run(Fixtures.Content(), "--replay", file, "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains("is not empty", stderr);
        var fresh = Path.Combine(Fixtures.TempDir("replay"), "new");
        Assert.Equal(0, Run(Fixtures.Content(), "--replay", file, "--data-dir", fresh).code);
        Assert.True(File.Exists(Path.Combine(fresh, "skyfuse.log")));
    }

    [Fact]
    public void The_recent_window_sessions_keep_the_last_three()
    {
        var data = Fixtures.TempDir("data");
        var made = new List<string>();
        var t = new DateTime(2027, 1, 4, 7, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 5; i++)
        {
            var p = RecentReplays.NewSession(data, t.AddMinutes(i));
            File.WriteAllText(p, "x");
            made.Add(p);
        }
        var kept = Directory.GetFiles(Path.Combine(data, RecentReplays.Folder)).OrderBy(f => f, StringComparer.Ordinal);
        Assert.Equal(made.Skip(2), kept);
    }

    /// <summary>What a frame's input looks like to the game, every field of it.</summary>
    static string Seen(InputState s)
    {
        var sb = new StringBuilder($"{s.PointerPosition} held={s.PointerHeld} down={s.PointerWentDown} up={s.PointerWentUp}");
        for (int i = 0; i < s.PointerEdgeCount; i++) sb.Append($" edge({s.GetPointerEdge(i)})");
        foreach (var k in Enum.GetValues<Key>())
            if (s.GetKey(k) || s.GetKeyDown(k) || s.GetKeyUp(k)) sb.Append($" {k}:{s.GetKey(k)}/{s.GetKeyDown(k)}/{s.GetKeyUp(k)}");
        return sb.ToString();
    }

    static string Session(World w) => $"steer={w.Host.Settings.SteeringSensitivity} menus={string.Join('/', w.Menus.Names)}";

    /// <summary>A world with one bare menu, "start", for the host to open.</summary>
    static World WithMenu()
    {
        var tree = World.CreateTemplate("start");
        tree.AddComponent<Canvas>();
        tree.AddComponent<Menu>().PausesGame = false;
        return new World(new WorldOptions { Menus = new OneMenu(tree) });
    }

    sealed class OneMenu : IMenuSource
    {
        readonly GameObject tree;
        public OneMenu(GameObject tree) { this.tree = tree; }
        public bool HasMenu(string name) => name == tree.Name;
        public GameObject MenuTree(string name) => tree;
    }

    [Fact]
    public void Frames_come_back_bit_for_bit_with_their_presses_keys_clock_readings_and_window_size()
    {
        // Each frame: its time step, what the host did to the input, and how many generators the frame seeds.
        var frames = new (float dt, Action<World> act, int seeds)[]
        {
            (1 / 60f, w => { w.UI.SetCanvasSize(540, 960); w.Input.PointerDown(new(10.5f, 20.25f)); w.Input.PointerUp(new(11f, 21f)); w.Input.KeyDown(Key.Escape); w.Input.KeyUp(Key.Escape); }, 0),
            (0.0173f, w => { w.Input.PointerMove(new(300.125f, 1e-7f)); w.Input.KeyDown(Key.W); }, 1),
            (0.0173f, w => { w.Input.PointerDown(new(300.125f, 1e-7f)); w.Host.Apply(w.Host.Settings with { SteeringSensitivity = 1.7f }); w.Menus.Open(Menus.StartMenu); }, 0),
            (1 / 144f, w => { w.UI.SetCanvasSize(1080, 1920); w.Input.KeyUp(Key.W); w.Input.PointerUp(new(5, 5)); w.Input.PointerDown(new(6, 7)); w.Input.PointerMove(new(-3, 900)); }, 2),
            (0.1f, w => { }, 0),
        };
        var file = Path.Combine(Fixtures.TempDir("replay"), "codec" + ReplayFile.Extension);
        var header = new ReplayHeader { Build = BuildIdentity.Build, Version = "test" };
        var world = WithMenu();
        var old = GeneralRandom.TickSource;
        var ticks = new List<long>();
        long clock = 1L << 40;
        GeneralRandom.TickSource = () => { clock += 1234567; ticks.Add(clock); return clock; };
        var seen = new List<string>();
        try
        {
            using (var rec = new ReplayRecorder(world, ReplayWriter.Open(header, new[] { file })))
            {
                foreach (var (dt, act, seeds) in frames)
                {
                    act(world);
                    rec.BeforeFrame(dt);
                    seen.Add($"{BitConverter.SingleToUInt32Bits(dt)} {world.UI.WindowPixels} {Session(world)} {Seen(world.Input)}");
                    for (int i = 0; i < seeds; i++) _ = new GeneralRandom();
                    world.Frame(dt);
                    rec.AfterFrame();
                }
                rec.Finish("summary: test");
            }
            GeneralRandom.TickSource = () => -1;
            var reader = ReplayReader.Open(file, out var error);
            Assert.Null(error);
            var player = new ReplayPlayer(reader);
            var again = WithMenu();
            player.Attach(again);
            var replayedTicks = new List<long>();
            var back = new List<string>();
            for (int f = 0; player.Next(again, out var dt); f++)
            {
                back.Add($"{BitConverter.SingleToUInt32Bits(dt)} {again.UI.WindowPixels} {Session(again)} {Seen(again.Input)}");
                for (int i = 0; i < frames[f].seeds; i++) replayedTicks.Add(again.ClockTicks());
                again.Frame(dt);
            }
            Assert.Equal(seen, back);
            Assert.Equal(ticks, replayedTicks);
            Assert.Equal("summary: test", reader.RecordedSummary);
            Assert.Equal(-1, player.WentAstrayAt);
        }
        finally { GeneralRandom.TickSource = old; }
    }

    [RealInputFact]
    public void A_window_session_played_with_real_input_replays_headless_to_the_same_summary()
    {
        var data = Fixtures.TempDir("window");
        var file = Path.Combine(data, "session" + ReplayFile.Extension);
        var psi = Fixtures.Game("--seconds", "8", "--dev", "--reset", "--mute", "--data-dir", data, "--record", file);
        psi.Environment["SKYFUSE_CONTENT"] = Fixtures.ShippedContent();
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            var wid = Xdo($"search --sync --onlyvisible --pid {game.Id}").Split('\n')[0].Trim();
            Thread.Sleep(1500);
            void Click(int x, int y) { Xdo($"mousemove --window {wid} {x} {y} click 1"); Thread.Sleep(300); }
            void Drag(params int[] p)
            {
                Xdo($"mousemove --window {wid} {p[0]} {p[1]} mousedown 1");
                for (int i = 2; i + 1 < p.Length; i += 2) { Xdo($"mousemove --window {wid} {p[i]} {p[i + 1]}"); Thread.Sleep(200); }
                Xdo("mouseup 1");
            }
            Click(270, 400);                          // tap to play
            Xdo($"key --window {wid} 4");             // the developer's money, for the shop
            Drag(270, 600, 340, 520, 200, 500);
            Click(90, 875); Click(270, 875); Click(450, 875);
            Xdo($"key --window {wid} Escape"); Thread.Sleep(500);
            Click(270, 573);                          // the pause menu's way to the town
            Drag(270, 600, 330, 560, 200, 650);
        }
        finally { if (!game.WaitForExit(60_000)) game.Kill(true); }
        Assert.True(game.ExitCode == 0, stderr.Result + stdout.Result);
        var (code, rout, rerr) = Run(Fixtures.ShippedContent(), "--replay", file);
        Assert.True(code == 0, rerr + rout);
        var recorded = SummaryOf(stdout.Result);
        Assert.Contains("scene=Town", recorded);
        Assert.Equal(recorded, SummaryOf(rout));
        // The session is also among the data folder's recent replays.
        Assert.Single(Directory.GetFiles(Path.Combine(data, RecentReplays.Folder)));
    }

    static string Xdo(string args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return text;
    }
}

/// <summary>Runs where a display is open and xdotool is there to press keys and move the mouse on it.</summary>
public sealed class RealInputFactAttribute : FactAttribute
{
    public RealInputFactAttribute()
    {
        Skip = new DisplayFactAttribute().Skip;
        if (Skip == null && !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))))
            Skip = "xdotool is not installed; install it to include the real-input window test";
    }
}
