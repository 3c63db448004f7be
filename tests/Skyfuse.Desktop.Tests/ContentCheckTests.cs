using Skyfuse.Desktop;
using Xunit;

/// <summary>The content check a designer or CI runs: one line per problem, at the line and column it is written.</summary>
[Collection("host")]
public class ContentCheckTests
{
    static (int code, string output) Check(string folder)
    {
        var (code, o, e) = Fixtures.RunGame(folder, "--check");
        return (code, o + e);
    }

    /// <summary>Writes <paramref name="to"/> over the first <paramref name="from"/> of a file and says where the
    /// change stands (line, and the column of its first character), as an editor counts them.</summary>
    static (int line, int column) Spoil(string folder, string file, string from, string to, string mark)
    {
        var path = Path.Combine(folder, file);
        var text = File.ReadAllText(path);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{file} no longer holds {from}");
        text = text[..at] + to + text[(at + from.Length)..];
        File.WriteAllText(path, text);
        int markAt = text.IndexOf(mark, at, StringComparison.Ordinal);
        int lineStart = text.LastIndexOf('\n', markAt) + 1;
        return (text[..markAt].Count(c => c == '\n') + 1, markAt - lineStart + 1);
    }

    [Fact]
    public void The_shipped_content_is_clean()
    {
        var (code, output) = Check(Fixtures.ShippedContent());
        Assert.True(code == GameHost.ExitOk, output);
        Assert.Matches(@"^content: \d+ files, 0 problems\s*$", output);
    }

    [Fact]
    public void Each_problem_of_a_broken_copy_is_listed_where_it_is_written_and_the_check_fails()
    {
        var dir = Fixtures.CopyOfShippedContent();
        var cases = new (string file, string from, string to, string mark, string path, string message)[]
        {
            ("scenes/Level2.json", "\"enemiesToBoss\": 45", "\"enemiesToBos\": 45", "\"enemiesToBos\"",
                "$.overrides[0].components[0].enemiesToBos", "found \"enemiesToBos\" (did you mean \"enemiesToBoss\"?)"),
            ("templates/enemy_scout.json", "\"Model\": \"enemy_scout\"", "\"Model\": \"enemy_scot\"", "\"Model\"",
                null, "expected the name of a model the game can draw, found \"enemy_scot\" (did you mean \"enemy_scout\"?)"),
            ("templates/bullet_lv1.json", "\"name\"", "\"name\" oops", "oops", "$", "malformed JSON"),
            ("bases/plane_level.json", "\"nAllyBullet\": 48", "\"nAllyBullet\": 48000000", "\"nAllyBullet\"",
                "$.objects[3].components[0].nAllyBullet", "expected a number from 0 to 4096, found 48000000"),
            ("templates/props/cloud_white.json", "\"layer\": \"Cloud\"", "\"layer\": \"Clowd\"", "\"layer\"",
                "$.layer", "found \"Clowd\" (did you mean \"Cloud\"?)"),
        };
        var lines = cases.Select(c => (c, at: Spoil(dir, c.file, c.from, c.to, c.mark))).ToList();

        var (code, output) = Check(dir);

        Assert.Equal(GameHost.ExitContentError, code);
        var printed = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var (c, (line, column)) in lines)
        {
            var prefix = $"{Path.Combine(dir, c.file)}:{line}:";
            var hit = printed.SingleOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains(c.message));
            Assert.True(hit != null, $"no line {prefix} ... {c.message} in\n{output}");
            // A key is placed at its name; malformed text where the reader stopped, on the same line.
            if (c.path != null) Assert.StartsWith($"{prefix}{column}: {c.path}: ", hit);
        }
        // Each fault once: what the broken templates break elsewhere is not listed again.
        Assert.Equal(cases.Length, printed.Length - 1);
        Assert.Matches($@"^content: \d+ files, {cases.Length} problems$", printed[^1]);
    }
}
