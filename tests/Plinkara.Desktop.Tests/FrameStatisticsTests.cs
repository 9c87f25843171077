/*
 * Feeds made-up frame times to DesktopHost.FrameTimes and checks the figures it gives back. One
 * test calls the static Percentile on sorted samples; the others fill a FrameTimes through Add and
 * look for exact phrases in the text of Summary. Frames in the warm-up count towards nothing, so
 * each test adds more frames than its warm-up holds.
 */
namespace Plinkara.Desktop.Tests;

public class FrameStatisticsTests
{
    /// <summary>
    /// The rank is fraction times count, rounded up: 0.9 of 4 samples is 3.6, so the 4th; 0.5 of 4
    /// is exactly the 2nd. No samples give 0.
    /// </summary>
    [Theory]
    // Nearest rank: the smallest sample that at least the fraction of samples do not exceed.
    [InlineData(new float[] { 5f }, 0.5, 5.0)]
    [InlineData(new float[] { 5f }, 0.99, 5.0)]
    [InlineData(new float[] { 1f, 2f, 3f, 4f }, 0.5, 2.0)]
    [InlineData(new float[] { 1f, 2f, 3f, 4f }, 0.9, 4.0)]
    [InlineData(new float[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f }, 0.9, 9.0)]
    [InlineData(new float[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f }, 0.99, 10.0)]
    [InlineData(new float[0], 0.5, 0.0)]
    public void Percentile_SortedSamples_IsTheNearestRank(float[] sorted, double fraction, double expected) =>
        Assert.Equal(expected, DesktopHost.FrameTimes.Percentile(sorted, fraction));

    [Fact]
    public void Summary_AfterWarmup_GivesPercentilesOfTheTimedFramesOnly()
    {
        var times = new DesktopHost.FrameTimes();
        // Ten warm-up frames of a second each, then 100 frames of 1..100 ms.
        for (int f = 1; f <= 10; f++) times.Add(1f, 0, 0, 0, f);
        for (int f = 1; f <= 100; f++) times.Add(f / 1000f, 0, 0, 0, 10 + f);

        // The sum of 1..100 is 5050, so the mean is 50.50. Had the one-second frames counted, the
        // worst would read 1000.
        var summary = times.Summary();
        Assert.Contains("mean frame 50.50 ms (worst 100.0)", summary);
        Assert.Contains("p50 50.00 ms, p90 90.00 ms, p99 99.00 ms", summary);
    }

    [Fact]
    public void Summary_FramesUnderAFullScreenLaterCamera_AreSetBesideTheOthers()
    {
        var times = new DesktopHost.FrameTimes();
        for (int f = 1; f <= 10; f++) times.Add(1f, 0, 0, 0, f);
        // 30 ordinary frames of 10 ms and 10 under the bullet's camera of 15 ms, UI 1 ms each.
        for (int f = 11; f <= 40; f++) times.Add(0.010f, 0, 0, 1, f);
        for (int f = 41; f <= 50; f++) times.Add(0.015f, 0, 0, 1, f, covered: true);

        var summary = times.Summary();
        Assert.Contains("10 frames under a full-screen later camera: mean 15.00 ms, p50 15.00 ms, against 30 others: mean 10.00 ms, p50 10.00 ms (ratio mean 1.50, p50 1.50)", summary);
        // UI took 40 frames × 1 ms = 40 ms of 30 × 10 + 10 × 15 = 450 ms, which is 8.9 %.
        Assert.Contains("UI 8.9 % of the frame", summary);
    }

    [Fact]
    public void Summary_LongerWarmup_LeavesTheFadeInOut()
    {
        // A mission's first 30 frames (its fade-in) cost 50 ms, the running ones 10 ms.
        var times = new DesktopHost.FrameTimes { Warmup = 30 };
        for (int f = 1; f <= 30; f++) times.Add(0.050f, 0, 0, 0, f);
        for (int f = 31; f <= 60; f++) times.Add(0.010f, 0, 0, 0, f);

        // With a warm-up of ten, 20 slow frames would stay in and the mean would be 26 ms.
        Assert.Contains("mean frame 10.00 ms (worst 10.0)", times.Summary());
    }

    [Fact]
    public void Summary_NoCoveredFrames_SaysNothingOfThem() =>
        Assert.DoesNotContain("full-screen later camera", Run(covered: false).Summary());

    private static DesktopHost.FrameTimes Run(bool covered)
    {
        var times = new DesktopHost.FrameTimes();
        for (int f = 1; f <= 40; f++) times.Add(0.010f, 0, 0, 0, f, covered);
        return times;
    }
}
