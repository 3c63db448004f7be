using System.Diagnostics;
using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Core;

public class ProgressStoreTests
{
    static string TempDir() => Directory.CreateTempSubdirectory("skyfuse-store").FullName;

    [Fact]
    public void Values_survive_a_restart_and_keys_are_case_sensitive()
    {
        var dir = TempDir();
        var s = new ProgressStore(dir);
        s.SetInt("Money", 120);
        s.SetInt("money", -4);
        s.SetInt("0", 3);
        s.Flush();
        var again = new ProgressStore(dir);
        Assert.Equal(120, again.GetInt("Money"));
        Assert.Equal(-4, again.GetInt("money"));
        Assert.Equal(3, again.GetInt("0"));
        Assert.False(again.HasKey("MONEY"));
        Assert.Equal(0, again.GetInt("absent"));
        again.DeleteAll();
        again.Flush();
        Assert.Equal(0, new ProgressStore(dir).Count);
    }

    [Fact]
    public void Writes_are_coalesced_to_one_per_frame()
    {
        var dir = TempDir();
        var w = new World(new WorldOptions { Store = new ProgressStore(dir) });
        for (int i = 0; i < 50; i++) w.Store.SetInt("Money", i);
        w.Frame(0.02f);
        Assert.Equal(1, w.Store.WriteCount);
        w.Frame(0.02f);
        Assert.Equal(1, w.Store.WriteCount);   // nothing changed, nothing written
        Assert.Equal(49, new ProgressStore(dir).GetInt("Money"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1,\"values\":{\"Money\":\"lots\"}}")]
    [InlineData("{\"version\":1,\"values\":{\"Money\":99999999999}}")]
    [InlineData("[]")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_with_a_warning_and_play_starts_empty(string content)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, ProgressStore.FileName), content);
        var lines = new List<string>();
        new World().AddLogSink(lines.Add);   // lines reach the world current on this thread
        var s = new ProgressStore(dir);
        Assert.Equal(0, s.Count);
        Assert.Contains(lines, l => l.StartsWith("warning:") && l.Contains("damaged"));
        var aside = Directory.GetFiles(dir, ProgressStore.FileName + ".damaged-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));   // kept for a human to look at
        s.SetInt("Money", 1);
        s.Flush();
        Assert.Equal(1, new ProgressStore(dir).GetInt("Money"));
    }

    [Fact]
    public void Killing_the_game_while_it_saves_never_leaves_a_torn_file()
    {
        var dir = TempDir();
        var writer = Path.Combine(AppContext.BaseDirectory, "Skyfuse.StoreWriter.dll");
        var rng = new Random(7);
        int lastN = 0;
        for (int round = 0; round < 6; round++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{writer}\" \"{dir}\"")
            { RedirectStandardOutput = true, UseShellExecute = false })!;
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(50 + rng.Next(150));
            p.Kill();
            p.WaitForExit();

            var s = new ProgressStore(dir);   // a damaged file would be set aside and read as empty
            int n = s.GetInt("n");
            Assert.True(n >= lastN, $"round {round}: progress went back from {lastN} to {n}");
            Assert.Equal(1000, s.GetInt("A") + s.GetInt("B"));
            Assert.Equal(n + 299, s.GetInt("k299"));
            Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
            lastN = n;
        }
        Assert.True(lastN > 0);
    }
}
