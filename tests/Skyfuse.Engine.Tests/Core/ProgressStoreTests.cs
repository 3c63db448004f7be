/*
 * Exercises ProgressStore against real files in temporary folders: what survives a restart, when a
 * write happens, and what becomes of a save that cannot be read or written. A restart is played by
 * building a second store on the same folder, so assertions on it check what is on disk and not
 * the first store's memory. Log output is checked through Listen, which collects the lines that
 * mention the test's folder while a body of code runs. FlakyDisk takes the disk's place where
 * writes must fail, and a separate writer process is killed where a save must be interrupted.
 */
using System.Diagnostics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class ProgressStoreTests
{
    /// <summary>
    /// The system adds a random part to the prefix, so tests running side by side do not share a
    /// folder. Listen relies on this too, since it tells one test's log lines from another's by the
    /// path.
    /// </summary>
    static string TempDir() => Directory.CreateTempSubdirectory("skyfuse-store").FullName;

    [Fact]
    public void Values_survive_a_restart_and_keys_are_case_sensitive()
    {
        var dir = TempDir();
        var s = new ProgressStore(dir);
        s.SetInt("Money", 120);
        // Differs from the key above in case alone and holds another value, so a store that folded
        // case would give -4 for both.
        s.SetInt("money", -4);
        s.SetInt("0", 3);
        // No world runs frames here, so without this call the second store could find nothing on
        // disk.
        s.Flush();
        var again = new ProgressStore(dir);
        Assert.Equal(120, again.GetInt("Money"));
        Assert.Equal(-4, again.GetInt("money"));
        Assert.Equal(3, again.GetInt("0"));
        Assert.False(again.HasKey("MONEY"));
        Assert.Equal(0, again.GetInt("absent"));
        // Deleting has to reach the disk as well, which is why a third store does the counting
        // after the flush.
        again.DeleteAll();
        again.Flush();
        Assert.Equal(0, new ProgressStore(dir).Count);
    }

    [Fact]
    public void Writes_are_coalesced_to_one_per_frame()
    {
        var dir = TempDir();
        var w = new World(new WorldOptions { Store = new ProgressStore(dir) });
        // Fifty changes, the last one 49, and no Flush: the write has to come from the frame,
        // once, with the last value in it.
        for (int i = 0; i < 50; i++) w.Store.SetInt("Money", i);
        w.Frame(0.02f);
        Assert.Equal(1, w.Store.WriteCount);
        w.Frame(0.02f);
        Assert.Equal(1, w.Store.WriteCount);   // nothing changed, nothing written
        Assert.Equal(49, new ProgressStore(dir).GetInt("Money"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("")]
    [InlineData("{\"version\":1}")]
    public void A_file_that_does_not_parse_is_set_aside_with_a_warning_and_play_starts_empty(string content)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, ProgressStore.FileName), content);
        // The store is built inside the body so that a warning given while it loads is caught.
        var lines = Listen(dir, () =>
        {
            var s = new ProgressStore(dir);
            Assert.Equal(0, s.Count);
            // Saving after the bad load shows that the store still works, and that the new save
            // takes the usual name without touching the copy set aside.
            s.SetInt("Money", 1);
            s.Flush();
        });
        Assert.Contains(lines, l => l.StartsWith("warning:") && l.Contains("damaged"));
        var aside = Directory.GetFiles(dir, ProgressStore.FileName + ".damaged-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));   // kept for a human to look at
        Assert.Equal(1, new ProgressStore(dir).GetInt("Money"));
    }

    /// <summary>
    /// Each entry puts something at the save's path that must not simply be read. Opening a pipe
    /// nobody writes to blocks, and /dev/zero has no end, so a plain read would hang on either. The
    /// last file is one byte over the cap and holds only zero bytes, which is not JSON, so it is
    /// set aside whole and not salvaged key by key.
    /// </summary>
    public static TheoryData<string, Action<string>> NotRegularFiles => new()
    {
        { "folder", p => Directory.CreateDirectory(p) },
        { "link to nothing", p => File.CreateSymbolicLink(p, p + ".nowhere") },
        { "link to an endless device", p => File.CreateSymbolicLink(p, "/dev/zero") },
        { "named pipe", p => Process.Start("mkfifo", p)!.WaitForExit() },
        { "far too large", p => File.WriteAllBytes(p, new byte[ProgressStore.MaxFileBytes + 1]) },
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void Only_a_small_regular_file_is_read_anything_else_is_set_aside_without_waiting(string what, Action<string> make)
    {
        var dir = TempDir();
        var path = Path.Combine(dir, ProgressStore.FileName);
        make(path);
        var lines = Listen(dir, () =>
        {
            // The load runs as a task so that a blocked constructor fails the test after ten
            // seconds and does not stall the whole run.
            var load = Task.Run(() => new ProgressStore(dir));
            Assert.True(load.Wait(TimeSpan.FromSeconds(10)), $"{what}: the load hangs");
            Assert.Equal(0, load.Result.Count);
            load.Result.SetInt("Money", 7);
            load.Result.Flush();
            // Null means that the flush worked, so whatever occupied the path, even a folder, was
            // out of the way by then.
            Assert.Null(load.Result.Problem);
        });
        Assert.Contains(lines, l => l.StartsWith("warning:") && l.Contains("damaged"));
        // Entries and not files are listed, because a folder that was set aside would not show up
        // among the files.
        Assert.Single(Directory.GetFileSystemEntries(dir, ProgressStore.FileName + ".damaged-*"));
        Assert.Equal(7, new ProgressStore(dir).GetInt("Money"));
    }

    [Fact]
    public void Files_set_aside_within_one_second_all_survive()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, ProgressStore.FileName);
        var written = new List<string>();
        // Three bad files follow one another at once, each with its own content. If two got the
        // same name when set aside, one text would be missing from the list below.
        Listen(dir, () =>
        {
            for (int i = 0; i < 3; i++)
            {
                written.Add("broken " + i);
                File.WriteAllText(path, written[i]);
                _ = new ProgressStore(dir);
            }
        });
        // A directory listing has no promised order, so the texts are sorted; "broken 0" to
        // "broken 2" sort in the order they were written.
        var kept = Directory.GetFiles(dir, ProgressStore.FileName + ".damaged-*").Select(File.ReadAllText).OrderBy(t => t);
        Assert.Equal(written, kept);
    }

    /// <summary>
    /// Check answers null to accept a value and a reason to refuse it. Level 0 passes, Level -1 is
    /// "below 0", and a key other than these two is refused whatever its value.
    /// </summary>
    sealed class Rules : IProgressRules
    {
        public string Check(string key, int value) => key switch
        {
            "Money" or "Level" => value >= 0 ? null : "below 0",
            _ => "no such key",
        };
    }

    /// <summary>
    /// A money of -1 means that the key is expected to be gone. The first four rows spoil Money in
    /// turn: a text, a number beyond the int maximum of 2147483647, a value the rules refuse, and a
    /// fraction. In the last row only Junk goes and Money keeps its 12.
    /// </summary>
    [Theory]
    [InlineData("""{"version":1,"values":{"Money":"lots","Level":3}}""", 3, -1)]
    [InlineData("""{"version":1,"values":{"Money":99999999999,"Level":3}}""", 3, -1)]
    [InlineData("""{"version":1,"values":{"Money":-5,"Level":3}}""", 3, -1)]
    [InlineData("""{"version":1,"values":{"Money":2.5,"Level":3}}""", 3, -1)]
    [InlineData("""{"version":1,"values":{"Money":12,"Level":3,"Junk":1}}""", 3, 12)]
    public void A_bad_value_drops_its_key_alone_and_the_file_as_it_was_is_kept_aside_once(string content, int level, int money)
    {
        var dir = TempDir();
        var path = Path.Combine(dir, ProgressStore.FileName);
        File.WriteAllText(path, content);
        var lines = Listen(dir, () =>
        {
            var s = new ProgressStore(dir, new Rules());
            Assert.Equal(level, s.GetInt("Level"));
            Assert.Equal(money >= 0, s.HasKey("Money"));
            if (money >= 0) Assert.Equal(money, s.GetInt("Money"));
            Assert.False(s.HasKey("Junk"));
            // No SetInt comes before this, so dropping a value has to be reason enough for a
            // write; otherwise the next start would not find a clean file.
            s.EndFrame();   // what remains is written back at once
        });
        Assert.Single(lines, l => l.StartsWith("warning:") && l.Contains("dropped 1 value"));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, ProgressStore.FileName + ".damaged-*"))));
        Assert.DoesNotContain("Junk", File.ReadAllText(path));
        // The next start finds a clean file: nothing more is set aside.
        Assert.Empty(Listen(dir, () => new ProgressStore(dir, new Rules())));
        Assert.Single(Directory.GetFiles(dir, ProgressStore.FileName + ".damaged-*"));
    }

    // A save past the size cap: ours at the start and end, with a long run of padding between.
    static void WriteLarge(string path, string before, string padding, string after)
    {
        using var w = new StreamWriter(path);
        w.Write(before);
        long written = 0;
        // Padding is written whole, so the JSON stays well formed up to the closing part. The
        // count is in characters, which equals bytes for the ASCII paddings used here, and the
        // loop ends once the padding alone has passed the cap.
        while (written <= ProgressStore.MaxFileBytes) { w.Write(padding); written += padding.Length; }
        w.Write(after);
    }

    /// <summary>
    /// Good values stand on both sides of the padding, or the version comes last, so salvaging has
    /// to read to the end. In the first row Level also occurs many times as an object; those are
    /// refused and the final 4 is the one that counts.
    /// </summary>
    [Theory]
    // Hand-edited keys by the thousand, bad values among them, a key's value an object, a BOM.
    [InlineData("{\"version\":1,\"values\":{\"Money\":7,", "\"Junk\":1, \"Coins\":\"x\", \"Level\":{\"a\":[1,2]},", "\"Level\":4}}", true)]
    [InlineData("\uFEFF{\"values\":{\"Money\":7,\"Level\":4,", "\"Junk_with_a_long_name_0123456789\": 5.5,\n", "\"Other\":1},\"version\":1}", true)]
    // Cut off in the middle, or not a save at all: nothing to salvage.
    [InlineData("{\"version\":1,\"values\":{\"Money\":7,", "\"Junk\":1,", "\"Level\":", false)]
    [InlineData("[", "1,", "2]", false)]
    public void A_file_over_the_cap_that_parses_is_salvaged_key_by_key_not_set_aside_whole(string before, string padding, string after, bool salvaged)
    {
        var dir = TempDir();
        var path = Path.Combine(dir, ProgressStore.FileName);
        WriteLarge(path, before, padding, after);
        var lines = Listen(dir, () =>
        {
            var s = new ProgressStore(dir, new Rules());
            Assert.Equal(salvaged ? 7 : 0, s.GetInt("Money"));
            Assert.Equal(salvaged ? 4 : 0, s.GetInt("Level"));
            // The rules know two keys, so a higher count would mean that refused padding keys had
            // slipped in.
            Assert.True(s.Count <= 2);
        });
        // One line for the whole file, although thousands of its values may have been refused.
        Assert.Single(lines, l => l.StartsWith("warning:"));
        Assert.Contains(lines, l => l.Contains(salvaged ? "read key by key" : "damaged"));
        // The file as it was goes aside whole; a salvaged store is written back at once, small.
        Assert.Single(Directory.GetFiles(dir, ProgressStore.FileName + ".damaged-*"));
        if (!salvaged) return;
        // Neither Flush nor EndFrame was called, so building the store did this write. Two short
        // values fit well within 200 bytes, whatever the layout.
        Assert.True(new FileInfo(path).Length < 200);
        Assert.Empty(Listen(dir, () => Assert.Equal(7, new ProgressStore(dir, new Rules()).GetInt("Money"))));
    }

    /// <summary>
    /// 5.0 and 5e0 are the whole number 5 written differently and must load without a warning,
    /// unlike the 2.5 that is dropped above. WriteAllText adds no mark of its own, so the one in
    /// the first row is the only one in the file.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"version\":1,\"values\":{\"Money\":5}}")]
    [InlineData("{\"version\":1,\"values\":{\"Money\":5.0}}")]
    [InlineData("{\"version\":1,\"values\":{\"Money\":5e0}}")]
    public void A_byte_order_mark_and_whole_numbers_with_a_decimal_point_are_read(string content)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, ProgressStore.FileName), content);
        Assert.Empty(Listen(dir, () => Assert.Equal(5, new ProgressStore(dir, new Rules()).GetInt("Money"))));
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    /// <summary>The disk as tests want it: writes fail while <see cref="Failure"/> is set.</summary>
    sealed class FlakyDisk : DataFiles
    {
        public Exception Failure;
        /// <summary>
        /// Counts failed writes as well, because it goes up before the exception is thrown.
        /// </summary>
        public int Tries;
        public override void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
        {
            Tries++;
            if (Failure != null) throw Failure;
            base.WriteAtomically(path, bytes);
        }
    }

    /// <summary>
    /// The text on the right is the part of the message expected both in Problem and in the logged
    /// warning. Two rows share the exception type IOException, so the store has to look further
    /// than the type to tell them apart.
    /// </summary>
    public static TheoryData<Exception, string> WriteFailures => new()
    {
        { new IOException("No space left on device", 28), "the disk is full" },
        { new UnauthorizedAccessException("Access to the path is denied."), "permission denied" },
        { new IOException("Read-only file system", 30), "read-only" },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void A_failing_write_keeps_the_old_file_warns_once_retries_at_the_next_change_and_recovers(Exception failure, string reason)
    {
        var dir = TempDir();
        var disk = new FlakyDisk();
        var w = new World(new WorldOptions { Store = new ProgressStore(dir, files: disk) });
        w.Store.SetInt("Money", 10);
        w.Frame(0.02f);
        var lines = Listen(dir, () =>
        {
            // The tries add up like this: 10 is written (1), 20 fails (2), the idle frame tries
            // nothing, 30 fails (3), and Flush tries again although nothing changed since (4).
            disk.Failure = failure;
            w.Store.SetInt("Money", 20);
            w.Frame(0.02f);
            Assert.Contains(reason, w.Store.Problem);
            w.Frame(0.02f);   // nothing changed: no new try
            Assert.Equal(2, disk.Tries);
            w.Store.SetInt("Money", 30);
            w.Frame(0.02f);
            w.Store.Flush();
            Assert.Equal(4, disk.Tries);
            Assert.Equal(10, new ProgressStore(dir).GetInt("Money"));   // the old file, whole
            disk.Failure = null;
            // The disk works again, but it takes a new change to bring about the write that clears
            // Problem and logs the recovery.
            w.Store.SetInt("Money", 40);
            w.Frame(0.02f);
        });
        // Three writes failed, yet the warning appears once.
        Assert.Single(lines, l => l.StartsWith("warning: progress cannot be saved") && l.Contains(reason));
        Assert.Single(lines, l => l.StartsWith("progress is saved again"));
        Assert.Null(w.Store.Problem);
        Assert.Equal(40, new ProgressStore(dir).GetInt("Money"));
    }

    [Fact]
    public void A_folder_that_refuses_new_files_keeps_the_old_save_and_says_why()
    {
        // Root ignores permissions: a fake refusal stands in for it there, the real one is used otherwise.
        var dir = TempDir();
        var s = new ProgressStore(dir);
        s.SetInt("Money", 1);
        s.Flush();
        if (Environment.UserName == "root" || OperatingSystem.IsWindows()) return;
        // Without write permission on the folder no new file can be made in it, while read and
        // execute still let the old save be opened, which the last assertion needs.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            s.SetInt("Money", 2);
            Listen(dir, s.Flush);
            Assert.Contains("permission denied", s.Problem);
            Assert.Equal(1, new ProgressStore(dir).GetInt("Money"));
        }
        finally { File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    // Only the lines about one test's folder: other tests may write to the log meanwhile.
    static List<string> Listen(string dir, Action body)
    {
        var lines = new List<string>();
        // The lock is there because lines can arrive from several threads, such as the task that
        // loads a store, and List does not allow concurrent adds.
        Action<string> sink = l => { if (l.Contains(dir)) lock (lines) lines.Add(l); };
        Log.AddSink(sink);
        // The sink comes off even when an assertion in the body throws, so it does not go on
        // collecting during other tests.
        try { body(); }
        finally { Log.RemoveSink(sink); }
        return lines;
    }

    [Fact]
    public void Killing_the_game_while_it_saves_never_leaves_a_torn_file()
    {
        var dir = TempDir();
        var writer = Path.Combine(AppContext.BaseDirectory, "Skyfuse.StoreWriter.dll");
        // A fixed seed gives the same series of delays in each run, between 50 and 199 ms; only
        // the moment the kill lands within a save varies.
        var rng = new Random(7);
        int lastN = 0;
        for (int round = 0; round < 6; round++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{writer}\" \"{dir}\"")
            { RedirectStandardOutput = true, UseShellExecute = false })!;
            // Waiting for this line keeps the delay from being used up by the start of the
            // process.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(50 + rng.Next(150));
            p.Kill();
            p.WaitForExit();

            var s = new ProgressStore(dir);   // a damaged file would be set aside and read as empty
            int n = s.GetInt("n");
            Assert.True(n >= lastN, $"round {round}: progress went back from {lastN} to {n}");
            // These sums tie values within one save together: with n at 12, k299 must be 311. A
            // file mixed from two saves would break them even if it parsed.
            Assert.Equal(1000, s.GetInt("A") + s.GetInt("B"));
            Assert.Equal(n + 299, s.GetInt("k299"));
            Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
            lastN = n;
        }
        Assert.True(lastN > 0);
    }
}
