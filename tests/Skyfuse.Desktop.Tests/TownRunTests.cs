/*
 * Plays the town scene without a window for 25 seconds with a fixed seed, then reads the summary
 * line from the game's output to prove that the bot got something done.
 */
using System.Text.RegularExpressions;
using Skyfuse.Desktop;
using Xunit;

/// <summary>A headless autoplay run in the town, through the host as a player starts one.</summary>
[Collection("host")]
public class TownRunTests
{
    /// <summary>
    /// Multiline lets the pattern match one line within the whole output. Groups 1 and 3 are knocks
    /// and coins, the two read below, so a group added before them shifts those numbers. The
    /// position after player_at may be empty.
    /// </summary>
    static readonly Regex TownSummary = new(@"^summary: scene=Town .* peak_objects=\d+ .*knocks=(\d+) getups=(\d+) coins=(\d+) points=(\d+) purchases=(\d+) escapes=(\d+) player_at=(-?\d+,-?\d+)? state_hash=[0-9a-f]{16}$", RegexOptions.Multiline);

    [Fact]
    public void The_town_bot_knocks_people_over_and_gathers_coins_and_the_summary_says_so()
    {
        var (code, o, e) = Fixtures.RunGame(Fixtures.ShippedContent(), "--headless", "--autoplay", "--reset", "--seconds", "25",
            "--seed", "1", "--scene", "Town", "--data-dir", Fixtures.TempDir("data"));
        Assert.True(code == 0, e + o);
        var m = TownSummary.Match(o);
        Assert.True(m.Success, o);
        Assert.True(int.Parse(m.Groups[1].Value) > 0, m.Value);
        Assert.True(int.Parse(m.Groups[3].Value) > 0, m.Value);
    }
}
