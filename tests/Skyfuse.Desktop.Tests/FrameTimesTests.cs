/*
 * Checks the frame statistics against hand-worked numbers.
 */
using Skyfuse.Desktop;
using Xunit;

public class FrameTimesTests
{
    /// <summary>
    /// Nearest rank takes the value at ceil(p * n) in sorted order: for four values 0.5 gives rank
    /// 2, and for ten 0.99 gives rank 10 but 0.9 rank 9.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 10 }, 0.5, 10f)]
    [InlineData(new float[] { 30, 10, 20 }, 0.5, 20f)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 0.5, 2f)]
    [InlineData(new float[] { 5, 5, 5, 5, 5, 5, 5, 5, 5, 100 }, 0.99, 100f)]
    [InlineData(new float[] { 5, 5, 5, 5, 5, 5, 5, 5, 5, 100 }, 0.9, 5f)]
    public void Percentiles_are_nearest_rank(float[] ms, double p, float expected)
    {
        var t = new FrameTimes();
        foreach (var m in ms) t.Add(m);
        Assert.Equal(expected, t.Percentile(p));
    }

    [Fact]
    public void Fps_is_frames_over_the_time_they_took()
    {
        var t = new FrameTimes();
        // 15 * 10 + 15 * 30 = 600 ms for 30 frames, so 50 a second; averaging each frame's own
        // rate would give about 66.7.
        for (int i = 0; i < 30; i++) t.Add(i % 2 == 0 ? 10f : 30f);
        Assert.Equal(50.0, t.Fps, 6);
        Assert.Equal(0f, new FrameTimes().Percentile(0.5));
    }
}
