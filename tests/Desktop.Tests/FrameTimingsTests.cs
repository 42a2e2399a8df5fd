/*
 * Checks the summary FrameTimings makes of its recorded frames: Record adds one frame, and
 * Summarize leaves out the given number of first frames before it takes means, percentiles and the
 * maximum.
 */
using Engine.Raylib;

namespace Desktop.Tests;

public class FrameTimingsTests
{
    [Fact]
    public void NothingRecordedHasNoSummary()
    {
        Assert.Null(new FrameTimings().Summarize(0));
    }

    [Fact]
    public void TheSummaryLeavesOutTheWarmUpAndTakesMeansAndTheNearestRankPercentile()
    {
        var t = new FrameTimings();
        // A slow first frame (loading) that the summary must not see.
        t.Record(500, 100, 400, 300, 9000, 9_000_000);
        // 100 frames of 1..100 ms: the mean is 50.5, the 99th percentile 99, the median 50.
        for (int i = 1; i <= 100; i++) t.Record(i, i * 0.25, i * 0.75, i * 0.5, 40 + i % 2 * 2, 1000);

        var s = t.Summarize(1)!;

        Assert.Equal(100, s.Frames);
        Assert.Equal(50.5, s.FrameMsMean, 6);
        Assert.Equal(50, s.FrameMsP50, 6);
        Assert.Equal(99, s.FrameMsP99, 6);
        Assert.Equal(100, s.FrameMsMax, 6);
        // The rate comes from the mean frame time: 1000 / 50.5 is about 19.8.
        Assert.Equal(1000 / 50.5, s.Fps, 6);
        Assert.Equal(50.5 * 0.25, s.UpdateMsMean, 6);
        Assert.Equal(50.5 * 0.75, s.DrawMsMean, 6);
        Assert.Equal(50.5 * 0.5, s.SceneMsMean, 6);
        // The calls alternate between 42 and 40, fifty frames of each.
        Assert.Equal(41, s.DrawCallsMean, 6);
        Assert.Equal(1000, s.VerticesMean, 6);
    }

    [Fact]
    public void RecordingPastTheReservedRoomKeepsEveryFrame()
    {
        var t = new FrameTimings();
        t.Reserve(10);
        // Five hundred rounds of 0 to 9 ms, with a mean of 4.5, go far past the ten frames
        // reserved.
        for (int i = 0; i < 5000; i++) t.Record(i % 10, 0, 0, 0, 0, 0);

        var s = t.Summarize(0)!;

        Assert.Equal(5000, t.Count);
        Assert.Equal(4.5, s.FrameMsMean, 6);
        Assert.Equal(9, s.FrameMsMax, 6);
    }

    [Fact]
    public void AWarmUpLongerThanTheRunSummarisesTheWholeRun()
    {
        var t = new FrameTimings();
        t.Record(10, 1, 9, 5, 3, 30);
        t.Record(20, 1, 19, 5, 3, 30);

        // Skipping five of two frames would leave nothing, so both are counted instead of giving
        // null as an empty recording does.
        Assert.Equal(2, t.Summarize(5)!.Frames);
    }
}
