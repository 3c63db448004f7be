using System.Numerics;
using Skyfuse.Desktop;
using Skyfuse.Engine;
using Xunit;

public class PaletteMapTests
{
    [Fact]
    public void The_shipped_colour_blind_palette_swaps_the_warning_colours_keeps_alpha_and_rims_the_arrows()
    {
        var map = PaletteMap.Load(Fixtures.ShippedContent(), out var warning);
        Assert.Null(warning);
        var rose = new Color(1f, 0x3a / 255f, 0x5c / 255f, 0.5f);   // the enemy arrows' colour
        var shown = map.Map(rose);
        Assert.NotEqual((rose.R, rose.G, rose.B), (shown.R, shown.G, shown.B));
        Assert.Equal(0.5f, shown.A);
        Assert.True(map.Outlined(new Vector4(rose.R, rose.G, rose.B, 1f)));
        var grass = new Color(0x86 / 255f, 0xc4 / 255f, 0x5e / 255f);
        Assert.Equal(grass, map.Map(grass));
        Assert.False(map.Outlined(new Vector4(grass.R, grass.G, grass.B, 1f)));
        Assert.Equal(rose, PaletteMap.None.Map(rose));
    }

    [Theory]
    [InlineData("{\"colours\": {\"red\": \"#00ff00\"}}", "must map a #rrggbb colour")]
    [InlineData("{", "cannot read")]
    public void A_bad_palette_file_is_a_warning_and_changes_nothing_it_cannot_read(string text, string warned)
    {
        var dir = Fixtures.TempDir("palette");
        Directory.CreateDirectory(Path.Combine(dir, "palettes"));
        File.WriteAllText(Path.Combine(dir, "palettes", PaletteMap.FileName), text);
        var map = PaletteMap.Load(dir, out var warning);
        Assert.Contains(warned, warning);
        Assert.Equal(new Color(1f, 0f, 0f), map.Map(new Color(1f, 0f, 0f)));
    }
}
