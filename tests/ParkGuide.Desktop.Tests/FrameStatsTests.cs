/*
 * Pins the arithmetic of FrameStats: the summary of a list of times, and the report Add returns
 * once enough frame time has gathered.
 */
namespace ParkGuide.Desktop.Tests;

public sealed class FrameStatsTests
{
    /// <summary>
    /// An even count averages the middle two (4 and 2 give 3); with so few times the p99 is the
    /// largest.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5.0 }, 5.0, 5.0)]
    [InlineData(new[] { 4.0, 2.0 }, 3.0, 4.0)]
    [InlineData(new[] { 3.0, 1.0, 2.0 }, 2.0, 3.0)]
    public void The_median_and_the_p99_are_read_from_the_sorted_times(double[] times, double median, double p99) =>
        Assert.Equal((median, p99), FrameStats.Summary(times));

    [Fact]
    public void A_report_line_comes_once_ten_seconds_of_frames_are_in_and_covers_only_them()
    {
        var stats = new FrameStats();
        string? line = null;
        var frames = 0;
        // 990 frames of 10 ms, one of 50 ms: the 99th percentile still lies within the 10 ms frames.
        for (; line == null; frames++) line = stats.Add(frames == 500 ? 50 : 10);
        // 995 × 10 ms + 50 ms = 10,000 ms, reached on the 996th frame.
        Assert.Equal(996, frames);
        Assert.Equal("frames: 996 median 10.00 ms p99 10.00 ms", line);
        // The report emptied the tally: 999 × 10 ms is 9,990 ms, still short.
        for (var i = 0; i < 999; i++) Assert.Null(stats.Add(10));
        Assert.Equal("frames: 1000 median 10.00 ms p99 10.00 ms", stats.Add(10));
    }
}
