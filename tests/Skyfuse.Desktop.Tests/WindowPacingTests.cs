using Skyfuse.Desktop;
using Xunit;

public class WindowPacingTests
{
    [Theory]
    [InlineData(null, 144, 144)]
    [InlineData(null, 60, 60)]
    [InlineData(null, 0, 60)]      // a display that tells no rate
    [InlineData(null, 1, 60)]      // nor a believable one
    [InlineData(0, 144, 0)]        // asked for uncapped
    [InlineData(30, 144, 30)]
    public void The_cap_is_the_asked_rate_else_the_display_s_else_60(int? asked, int refresh, int cap)
        => Assert.Equal(cap, FrameCap.For(asked, refresh));

    [Theory]
    [InlineData(1f, 3840, 2160, 540, 960)]
    [InlineData(2f, 3840, 2160, 1080, 1920)]
    [InlineData(2f, 2560, 1440, 729, 1296)]   // 200 % on a short monitor: as large as nine tenths of its height
    [InlineData(1.5f, 0, 0, 810, 1440)]       // no monitor size known: scaled alone
    [InlineData(float.NaN, 3840, 2160, 540, 960)]
    public void A_scaled_display_opens_a_larger_window_that_fits_it(float scale, int mw, int mh, int w, int h)
        => Assert.Equal((w, h), WindowSize.ForDisplay(540, 960, scale, mw, mh));

    [Theory]
    [InlineData(600, 1200, 1920, 1080, 486, 972)]   // taller than the screen: shrunk to nine tenths of its height
    [InlineData(3000, 1000, 1920, 1080, 1824, 608)] // wider: to the width, the shape kept
    [InlineData(540, 960, 1080, 1920, 540, 960)]    // fits: as asked
    [InlineData(540, 960, 0, 0, 540, 960)]          // no screen size known
    public void A_size_asked_for_larger_than_the_screen_is_fitted_to_it(int w, int h, int sw, int sh, int fw, int fh)
        => Assert.Equal((fw, fh), WindowSize.FitScreen(w, h, sw, sh));
}
