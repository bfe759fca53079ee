/*
 * Pins how frame times given in seconds are summarised: totals, rate and nearest-rank percentiles
 * in milliseconds, with a fixed capacity and an empty case.
 */
namespace Ringbolt.Desktop.Tests;

public class FrameTimesTests
{
    [Fact]
    public void Summary_UsesNearestRankPercentiles()
    {
        // 100 frames of 1..100 ms in shuffled order: the percentiles are exact ranks.
        var times = new FrameTimes(100);
        // 37 shares no factor with 100, so each of 1 to 100 ms comes exactly once: 1, 38, 75, 12
        // and so on.
        for (int i = 0; i < 100; i++) times.Add((i * 37 % 100 + 1) / 1000.0);

        var summary = times.Summarize();

        Assert.Equal(100, summary.Frames);
        Assert.Equal(5.050, summary.TotalSeconds, 9);
        Assert.Equal(100 / 5.050, summary.Fps, 9);
        Assert.Equal(50, summary.P50Ms, 9);
        Assert.Equal(95, summary.P95Ms, 9);
        Assert.Equal(99, summary.P99Ms, 9);
        Assert.Equal(100, summary.MaxMs, 9);
    }

    [Theory]
    [InlineData(0.50, 2.0)]
    [InlineData(0.95, 3.0)]
    [InlineData(0.0, 1.0)]
    [InlineData(1.0, 3.0)]
    public void Percentile_OfASmallSet(double p, double expected)
    {
        // The rank is p times the count, rounded up: 0.5 * 3 = 1.5 gives the second value; p = 0
        // still gives the first.
        Assert.Equal(expected, FrameTimes.Percentile([1.0, 2.0, 3.0], p));
    }

    [Fact]
    public void FramesPastTheCapacity_AreIgnored_AndNoFramesGiveAnEmptySummary()
    {
        Assert.Equal(default, new FrameTimes(4).Summarize());

        var times = new FrameTimes(2);
        times.Add(0.01);
        times.Add(0.01);
        // Were this third frame kept, the maximum would be 9000 ms, not 10.
        times.Add(9.0);
        Assert.Equal(2, times.Summarize().Frames);
        Assert.Equal(10, times.Summarize().MaxMs, 9);
    }
}
