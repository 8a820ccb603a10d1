namespace Clash.Desktop.Tests;

public class FrameStatisticsTests
{
    /// <summary>A run without a window: the warm-up frames are left out of the rate as of the times, and frames with
    /// no period (the last, or one before an idle pause) count toward the times only.</summary>
    [Fact]
    public void Ticks_per_second_come_from_the_counted_periods()
    {
        var stats = new FrameStatistics(FrameStatistics.HeadlessWarmUpFrames);
        Assert.Equal($"{FrameStatistics.RatePrefix} no frames after the first {FrameStatistics.HeadlessWarmUpFrames}", stats.RateSummary());
        for (int i = 0; i < FrameStatistics.HeadlessWarmUpFrames; i++) stats.AddStep(50, 1.0, 0);
        for (int i = 0; i < 10; i++) stats.AddStep(i < 5 ? 2 : 4, 0.04, 100);
        stats.AddStep(8, 0, 100);

        Assert.Equal($"{FrameStatistics.RatePrefix} 25.0 over 0.4 s", stats.RateSummary());
        Assert.Equal(11, stats.Count);
        Assert.Equal($"{FrameStatistics.LinePrefix} median 4.00, p95 8.00, draws 0", stats.Summary());
    }
}
