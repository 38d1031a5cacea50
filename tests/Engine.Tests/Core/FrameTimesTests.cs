/*
 * Checks how frame durations become percentiles, worst times, draw-call averages and a JSON
 * report. Most tests feed made-up durations straight into a fresh recorder, so the expected
 * numbers can be worked out by hand. The last one runs a real host instead, drives the overlay
 * with scripted key presses and then reads the same figures from the host's report.
 */
using System.Diagnostics;

namespace Engine.Tests.Core;

public sealed class FrameTimesTests
{
    /// <summary>
    /// Record takes Stopwatch ticks, whose length depends on the machine, so milliseconds are
    /// scaled by Frequency; the cast drops any fraction of a tick.
    /// </summary>
    private static long Ticks(double ms) => (long)(ms * Stopwatch.Frequency / 1000);

    [Theory]
    // 100 frames of 1..100 ms: each percentile falls on its own frame, to the 10 µs bin.
    [InlineData(0.50, 50.0)]
    [InlineData(0.95, 95.0)]
    [InlineData(0.99, 99.0)]
    [InlineData(1.00, 100.0)]
    public void Percentiles_AreTheFrameTimesUnderWhichThatShareOfFramesFall(double fraction, double ms)
    {
        var times = new FrameTimes();
        // Taking off 0.005 ms puts each time mid-bin, where tick rounding cannot move it to a
        // neighbour; the sum is 5050 - 0.5 ms = 5.0495 s. Descending order shows that arrival
        // order does not matter.
        foreach (var i in Enumerable.Range(1, 100).Reverse()) times.Record(Ticks(i - 0.005));
        Assert.InRange(times.Percentile(fraction), ms - 0.011, ms + 0.001);
        Assert.Equal(100, times.Frames);
        Assert.InRange(times.LoopSeconds, 5.049, 5.051);
    }

    [Fact]
    public void AFrameLongerThanTheHistogram_IsStillTheWorst()
    {
        var times = new FrameTimes();
        times.Record(Ticks(2));
        times.Record(Ticks(900));
        Assert.InRange(times.WorstMilliseconds, 899.9, 900.1);
        Assert.InRange(times.Percentile(1), 899.9, 900.1);
        Assert.InRange(times.Percentile(0.5), 1.99, 2.011);
    }

    [Fact]
    public void TheFirstFrames_AreKeptApart_SoAStallInPlayShowsOnItsOwn()
    {
        var times = new FrameTimes();
        // The first three frames count as the start: 300 + 120 + 20 = 440 ms. The worst of the
        // rest is 45.
        foreach (var ms in new[] { 300.0, 120.0, 20.0, 10.0, 45.0, 12.0 }) times.Record(Ticks(ms));
        Assert.InRange(times.WorstMilliseconds, 299.9, 300.1);
        Assert.InRange(times.StartFramesMilliseconds, 439.9, 440.1);
        Assert.InRange(times.WorstAfterStartMilliseconds, 44.9, 45.1);
        Assert.Equal(45.0, (double)times.ToJson()["worstAfterStartMs"]!, 1);
    }

    [Fact]
    public void DrawCalls_AreAveragedOverFrames_WithTheBusiestFrameKept()
    {
        var times = new FrameTimes();
        times.Record(Ticks(5), drawCalls: 120);
        times.Record(Ticks(5), drawCalls: 30);
        // Without a draw count the frame adds zero but still divides: (120 + 30 + 0) / 3 = 50.
        times.Record(Ticks(5));
        Assert.Equal(50, times.DrawCallsPerFrame, 6);
        Assert.Equal(120, times.MostDrawCalls);
        Assert.Equal(50.0, (double)times.ToJson()["drawCallsPerFrame"]!);
    }

    [Fact]
    public void TheHostReportsItsFrames_AndF3ShowsTheOverlay()
    {
        using var host = TestHost.Create();
        // The second press must come after frame 60 and before frame 120 ends, or the two
        // visibility checks fail.
        host.AddSystem(new InputScriptRunner(InputScript.Parse("wait-frames 2\npress key:F3\nwait 1.5\npress key:F3")));
        var overlay = host.GetSystem<FrameTimeOverlay>()!;
        for (int i = 0; i < 60; i++) host.RunFrame();
        Assert.True(overlay.Visible);
        Assert.Contains(host.Gui.LastPassTexts, t => t.Contains(" fps ") && t.Contains("p99") && t.Contains("draws 0"));
        for (int i = 0; i < 60; i++) host.RunFrame();
        Assert.False(overlay.Visible);
        Assert.DoesNotContain(host.Gui.LastPassTexts, t => t.Contains(" fps "));

        var report = host.Report.Build(host)["frameTimes"]!;
        Assert.Equal(120, (int)report["frames"]!);
        Assert.True((double)report["worstMs"]! >= (double)report["p99Ms"]!);
        Assert.True((double)report["p99Ms"]! >= (double)report["medianMs"]!);
        Assert.Null(report["allocatedBytesPerFrame"]); // not before the settling frames are behind
    }
}
