/*
 * Feeds frame times in milliseconds to FrameStats and checks its figures. P99 may exceed the exact
 * percentile by up to 0.01 but not fall below it. Settled figures skip SettlingFrames samples at
 * the start and again after SceneShown, while Count and P99 keep them.
 */
using CityCab.Engine.Automation;

namespace CityCab.Tests.Automation;

public sealed class FrameStatsTests
{
    /// <summary>
    /// The last row expects mean 0 from -1 and 0, so a negative sample is taken as zero yet still
    /// counted.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 1, 2, 3, 10 }, 4.0, 10.0)]
    [InlineData(new double[] { 0.2132 }, 0.2132, 0.2132)]
    [InlineData(new double[] { 0.21, 0.22, 0.23 }, 0.22, 0.23)]
    [InlineData(new double[] { 250, 0.5 }, 125.25, 250)]
    [InlineData(new double[] { -1, 0 }, 0, 0)]
    public void Mean_is_exact_and_the_99th_percentile_is_within_a_hundredth_of_a_millisecond(double[] samples, double mean, double p99)
    {
        var stats = new FrameStats();
        foreach (var ms in samples) stats.Add(ms);

        Assert.Equal(samples.Length, stats.Count);
        Assert.Equal(mean, stats.Mean, 6);
        Assert.InRange(stats.P99, p99 - 1e-9, p99 + 0.01);
    }

    [Fact]
    public void The_slowest_percent_of_frames_is_left_out()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 990; i++) stats.Add(0.2);
        for (int i = 0; i < 10; i++) stats.Add(40);

        Assert.Equal(0.2, stats.P99, 6);
        // Of 1000 samples the 990th smallest is 0.2; with 1001 the 99% point, 990.99, reaches the
        // 991st, a 40.
        stats.Add(40);
        Assert.Equal(40, stats.P99, 6);
    }

    [Fact]
    public void Settled_figures_leave_out_the_first_frames_after_each_scene_is_shown()
    {
        var stats = new FrameStats();
        for (int i = 0; i < FrameStats.SettlingFrames; i++) stats.Add(i == 0 ? 300 : 30);
        for (int i = 0; i < 200; i++) stats.Add(5);
        stats.SceneShown();
        for (int i = 0; i < FrameStats.SettlingFrames; i++) stats.Add(80);
        stats.Add(7);

        Assert.Equal(2 * FrameStats.SettlingFrames + 201, stats.Count);
        Assert.Equal(201, stats.SettledCount);
        Assert.Equal((200 * 5 + 7) / 201.0, stats.SettledMean, 6);
        // Rank 199 of the 201 settled samples is still a 5; the single 7 lies above it.
        Assert.Equal(5, stats.SettledP99, 6);
        Assert.True(stats.P99 >= 80);
    }
}
