/*
 * Exercises the line-by-line files behind analytics and logging: repair after a torn write,
 * rotation by size, and a disk that fills and frees up again. Rotation and repair run on real
 * files in a fresh temporary directory, while the full disk is simulated by FillingDisk, which
 * wraps the streams it opens and refuses bytes on demand. The last test leaves files aside and
 * checks that an exception from an analytics sink stays inside the reporter.
 */
using System.Text;
using System.Text.Json;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class AppendOnlyFileTests
{
    static string TempDir() => Directory.CreateTempSubdirectory("skyfuse-lines").FullName;

    static AnalyticsEvent Event(int n) => new("resource", default, null, ResourceFlow.Source, "Money", n, "Coin", "0");

    [Fact]
    public void A_torn_last_line_is_closed_before_the_next_event_so_every_later_line_parses()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, JsonLinesAnalytics.FileName);
        // The second line stops in the middle of a string and has no newline, as if the process
        // had died while writing. Appending straight after it would glue the next event to the
        // fragment and spoil both.
        File.WriteAllText(path, "{\"time\":\"2026-01-01T00:00:00Z\",\"kind\":\"init\"}\n{\"time\":\"2026-01-0");
        using (var a = new JsonLinesAnalytics(dir)) { a.Write(Event(1)); a.Write(Event(2)); }
        var lines = File.ReadAllLines(path);
        // Four lines are the whole init line, the fragment closed off on its own, and the two new
        // events.
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"time\":\"2026-01-0", lines[1]);
        foreach (var l in lines.Skip(2)) Assert.Equal("resource", JsonDocument.Parse(l).RootElement.GetProperty("kind").GetString());
    }

    [Fact]
    public void Both_files_rotate_at_their_size_keeping_one_older_file()
    {
        var dir = TempDir();
        using (var a = new JsonLinesAnalytics(dir, rotateAtBytes: 4096))
            for (int i = 0; i < 500; i++) a.Write(Event(i));
        using (var log = new LogFile(dir, rotateAtBytes: 4096))
            for (int i = 0; i < 500; i++) log.Sink("line " + i);
        foreach (var name in new[] { JsonLinesAnalytics.FileName, LogFile.FileName })
        {
            var path = Path.Combine(dir, name);
            Assert.InRange(new FileInfo(path).Length, 1, 4096);
            // The older file has reached the limit and may pass it by no more than 200 bytes,
            // about the last line written, whereas the live file stays between 1 and 4096 bytes.
            Assert.InRange(new FileInfo(path + ".1").Length, 4096, 4096 + 200);
            // The pattern would also match a second older file, so this proves that just the live
            // file and its .1 remain.
            Assert.Equal(new[] { name, name + ".1" }, Directory.GetFiles(dir, name + "*").Select(Path.GetFileName).Order());
        }
        Assert.EndsWith("line 499", File.ReadAllLines(Path.Combine(dir, LogFile.FileName)).Last());
    }

    /// <summary>A disk that fills: every stream it hands out refuses bytes while <see cref="Full"/>.</summary>
    sealed class FillingDisk : DataFiles
    {
        public bool Full;
        public override Stream OpenAppend(string path) => new Refusing(base.OpenAppend(path), this);

        sealed class Refusing(Stream inner, FillingDisk disk) : Stream
        {
            /// <summary>
            /// Both this overload and WriteByte go through the span version, so the Full check
            /// can't be bypassed by the way a caller writes.
            /// </summary>
            public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
            public override void Write(ReadOnlySpan<byte> buffer)
            {
                if (disk.Full)
                {
                    // As a real full disk does: part of the line lands, then the rest is refused.
                    inner.Write(buffer[..Math.Min(3, buffer.Length)]);
                    // Comes after up to three bytes have landed, so the file under test has to
                    // cope with a partial line as well as with the exception.
                    throw new IOException("No space left on device", 28);
                }
                inner.Write(buffer);
            }
            public override void WriteByte(byte value) => Write(new[] { value });
            public override void Flush() => inner.Flush();
            protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
            public override bool CanRead => false;
            public override bool CanSeek => false;
            public override bool CanWrite => true;
            public override long Length => inner.Length;
            public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
        }
    }

    [Fact]
    public void A_full_disk_costs_no_event_warns_once_and_the_lines_follow_when_it_frees_up()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "events.jsonl");
        var disk = new FillingDisk();
        // A zero interval lets the very next append try the disk again, so the test needs no
        // waiting for recovery.
        var file = new AppendOnlyFile(path, "events", files: disk) { RetryEvery = TimeSpan.Zero };
        var warnings = new List<string>();
        // Log is static and may carry lines from elsewhere, so just those that mention this test's
        // own path are collected.
        Action<string> sink = l => { if (l.Contains(path)) warnings.Add(l); };
        Log.AddSink(sink);
        try
        {
            file.AppendLine("\"a\""u8);
            disk.Full = true;
            // Five appends fail in a row, yet none may throw or be lost, and together they may
            // give just one warning.
            for (int i = 0; i < 5; i++) file.AppendLine(Encoding.UTF8.GetBytes($"\"b{i}\""));
            Assert.Equal("the disk is full", file.Problem);
            disk.Full = false;
            // This append finds room again and must first bring out b0 to b4, which were held
            // back, so that c still comes last.
            file.AppendLine("\"c\""u8);
            Assert.Null(file.Problem);
            file.Dispose();
        }
        finally { Log.RemoveSink(sink); }
        Assert.Single(warnings, l => l.StartsWith("warning: cannot write events") && l.Contains("the disk is full"));
        Assert.Single(warnings, l => l.Contains("are written to") && l.Contains("again"));
        // The fragment the full disk cut stands alone; every whole line is there, in order.
        var whole = File.ReadAllLines(path).Where(l => l.Length >= 3 && l[^1] == '"').ToArray();
        // A line such as "b0" cut to three bytes ends in 0 and not in a quote, so the filter drops
        // it; the length check drops a fragment that is a lone quote.
        Assert.Equal(new[] { "\"a\"", "\"b0\"", "\"b1\"", "\"b2\"", "\"b3\"", "\"b4\"", "\"c\"" }, whole);
    }

    [Fact]
    public void A_sink_that_throws_never_reaches_the_caller()
    {
        var w = new World(new WorldOptions { Analytics = new Throwing() });
        // The static reporter calls below are given no world, so the one with the throwing sink
        // has to be the current one.
        w.MakeCurrent();
        // There is nothing to assert: the test passes if neither call lets the sink's exception
        // out.
        AnalyticsReporter.Resource(ResourceFlow.Source, "Money", 1, "Coin", "0");
        AnalyticsReporter.Progression(ProgressionStatus.Start, "Level1 has Started");
    }

    sealed class Throwing : IAnalyticsSink
    {
        public void Write(in AnalyticsEvent e) => throw new UnauthorizedAccessException("denied");
    }
}
