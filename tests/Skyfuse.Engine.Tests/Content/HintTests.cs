using Skyfuse.Engine;
using Xunit;

namespace Skyfuse.Engine.Tests.Content;

public class HintTests
{
    static readonly string[] Scenes = { "Level1", "Level2", "Level4", "Level5", "Town", "Demo" };

    [Theory]
    [InlineData("Level3", null)]      // the third level's file is missing: the others are other levels, not a slip
    [InlineData("Level6", null)]
    [InlineData("level2", "Level2")]
    [InlineData("Levle1", "Level1")]
    [InlineData("Twon", "Town")]
    [InlineData("Level", "Level1")]   // cut short
    public void A_hint_points_at_a_slip_of_the_keys_never_at_another_of_a_numbered_series(string wrong, string hint)
        => Assert.Equal(hint, JsonText.Suggest(wrong, Scenes));
}
