/*
 * Checks how multisampling is chosen from the option and the renderer's name, and how the --msaa
 * option is parsed.
 */
using Skyfuse.Desktop;
using Xunit;

public class RenderQualityTests
{
    /// <summary>
    /// Auto refuses software renderers by name, but a loose match would catch real hardware: the
    /// Radeon row also contains LLVM and the Intel row also contains Mesa. An unknown (null)
    /// renderer gets multisampling, and On or Off overrides the name.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", Multisampling.Auto, false)]
    [InlineData("softpipe", Multisampling.Auto, false)]
    [InlineData("Mesa X11 Software Rasterizer", Multisampling.Auto, false)]
    [InlineData("GDI Generic", Multisampling.Auto, false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", Multisampling.Auto, true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", Multisampling.Auto, true)]
    [InlineData(null, Multisampling.Auto, true)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", Multisampling.On, true)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", Multisampling.Off, false)]
    public void Multisampling_follows_the_renderer_unless_forced(string renderer, Multisampling choice, bool wanted)
        => Assert.Equal(wanted, RenderQuality.WantsMultisampling(choice, renderer));

    [Theory]
    [InlineData("", Multisampling.Auto)]
    [InlineData("--msaa off", Multisampling.Off)]
    [InlineData("--msaa ON", Multisampling.On)]
    [InlineData("--msaa auto --mute", Multisampling.Auto)]
    public void The_msaa_option_is_read(string line, Multisampling expected)
    {
        // Dropping empty entries turns the empty row into no arguments at all, instead of one
        // empty argument.
        var o = HostOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.Equal(expected, o.Msaa);
    }

    [Theory]
    [InlineData("--msaa")]
    [InlineData("--msaa 2")]
    [InlineData("--msaa 8x")]
    [InlineData("--msaa on,off")]
    public void A_wrong_msaa_value_is_refused(string line)
    {
        // A refused line gives null options and an error that names the option, also when the
        // value is simply absent.
        Assert.Null(HostOptions.Parse(line.Split(' '), out var error));
        Assert.Contains("--msaa", error);
    }
}
