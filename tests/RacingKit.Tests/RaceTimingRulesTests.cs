using System.Numerics;
using RacingKit;

namespace RacingKit.Tests;

/// <summary>The lap clock, the wrong-way rule and the gaps at the checkpoints.</summary>
public sealed class RaceTimingRulesTests
{
    /// <summary>Feeds a clock frames of 0.1 s up to each (time, laps) mark.</summary>
    private static LapClock Drive(params (float Time, int Laps)[] marks)
    {
        var clock = new LapClock();
        foreach (var (time, laps) in marks) clock.Observe(time, laps);
        return clock;
    }

    [Fact]
    public void LapClock_TimesEachLapAndKeepsTheBest()
    {
        var laps = new List<(int, float)>();
        var clock = new LapClock();
        clock.LapCompleted += (n, t) => laps.Add((n, t));
        clock.Observe(10f, 0);
        Assert.Null(clock.LastLap);
        Assert.Null(clock.BestLap);
        Assert.Equal(10f, clock.CurrentLapTime, 3);

        clock.Observe(30f, 1);
        clock.Observe(48f, 2);
        Assert.Equal(18f, clock.LastLap!.Value, 3);
        Assert.Equal(18f, clock.BestLap!.Value, 3);
        Assert.True(clock.LastLapWasBest);

        clock.Observe(70f, 3, finished: true);
        Assert.Equal(22f, clock.LastLap!.Value, 3);
        Assert.Equal(18f, clock.BestLap!.Value, 3);
        Assert.False(clock.LastLapWasBest);
        Assert.Equal(new[] { (1, 30f), (2, 18f), (3, 22f) }, laps);

        // Finished: the clock no longer moves, whatever it is fed.
        clock.Observe(90f, 4);
        Assert.Equal(70f, clock.RaceTime, 3);
        Assert.Equal(3, clock.Laps.Count);
    }

    [Theory]
    [InlineData("time going back is ignored", 20f, 1, 15f, 1, 20f, 1)]
    [InlineData("a lap count that drops is ignored", 20f, 2, 25f, 1, 25f, 2)]
    public void LapClock_IgnoresWhatCannotHappen(string why, float t1, int l1, float t2, int l2, float raceTime, int lapsCompleted)
    {
        var clock = Drive((t1, l1), (t2, l2));
        Assert.True(clock.RaceTime == raceTime && clock.LapsCompleted == lapsCompleted, why);
    }

    [Fact]
    public void LapClock_TwoLapsInOneFrameShareTheTime()
    {
        var clock = Drive((10f, 1), (30f, 3));
        Assert.Equal(new[] { 10f, 10f, 10f }, clock.Laps);
    }

    private static readonly Vector3 North = new(0, 0, 1);

    [Theory]
    // velocity, seconds held, warning expected
    [InlineData(0f, -10f, 1.4f, false)] // backwards, not yet long enough
    [InlineData(0f, -10f, 1.6f, true)]  // backwards long enough
    [InlineData(0f, 10f, 5f, false)]    // the right way
    [InlineData(10f, 0f, 5f, false)]    // across the track
    [InlineData(3f, -10f, 2f, true)]    // backwards a little askew
    [InlineData(0f, -1f, 5f, false)]    // backwards at walking pace: rolling back at the grid is not driving
    [InlineData(0f, -10f, 1.6f, true, 5f)] // climbing does not count: only the horizontal parts
    public void WrongWay_ShowsAfterDrivingAgainstTheTrack(float vx, float vz, float seconds, bool expected, float vy = 0f)
    {
        var rule = new WrongWayRule();
        var shown = false;
        for (float t = 0; t < seconds - 1e-4f; t += 0.1f) shown = rule.Update(0.1f, new Vector3(vx, vy, vz), North);
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void WrongWay_StaysWhileStoppedAndGoesOnceDrivingTheRightWay()
    {
        var rule = new WrongWayRule();
        for (int i = 0; i < 20; i++) rule.Update(0.1f, new Vector3(0, 0, -10), North);
        Assert.True(rule.WrongWay);
        for (int i = 0; i < 30; i++) rule.Update(0.1f, Vector3.Zero, North);
        Assert.True(rule.WrongWay); // a car that spun and stopped still faces the wrong way
        for (int i = 0; i < 4; i++) rule.Update(0.1f, new Vector3(0, 0, 10), North);
        Assert.True(rule.WrongWay);
        for (int i = 0; i < 2; i++) rule.Update(0.1f, new Vector3(0, 0, 10), North);
        Assert.False(rule.WrongWay);
    }

    [Fact]
    public void WrongWay_ABriefTurnAroundDoesNotCount()
    {
        var rule = new WrongWayRule();
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 10; i++) rule.Update(0.1f, new Vector3(0, 0, -10), North);
            rule.Update(0.1f, new Vector3(0, 0, 10), North);
        }
        Assert.False(rule.WrongWay);
    }

    [Fact]
    public void Gaps_AreMeasuredAtTheLastCheckpointPassed()
    {
        var gaps = new RaceGaps();
        // Car 1 leads: checkpoints at 10, 20, 30 s; car 2 at 12, 23 s; car 3 has passed none.
        gaps.Record(1, 1, 10f); gaps.Record(2, 1, 12f);
        gaps.Record(1, 2, 20f); gaps.Record(2, 2, 23f);
        gaps.Record(1, 3, 30f);
        gaps.Record(3, 0, 30f);

        Assert.Equal(3f, gaps.GapAhead(2, 1)!.Value, 3);   // car 2 passed checkpoint 2 three seconds after car 1
        Assert.Equal(3f, gaps.GapBehind(1, 2)!.Value, 3);
        Assert.Null(gaps.GapAhead(3, 2));                   // car 3 passed nothing yet
        Assert.Null(gaps.GapAhead(1, 2));                   // car 2 has not reached car 1's checkpoint 3
    }

    [Fact]
    public void Gaps_KeepTheFirstPassingAndFillSkippedCheckpoints()
    {
        var gaps = new RaceGaps();
        gaps.Record(1, 2, 20f);    // two checkpoints in one frame
        gaps.Record(1, 2, 40f);    // back there after a respawn: the first time stays
        Assert.Equal(20f, gaps.TimeAt(1, 1)!.Value);
        Assert.Equal(20f, gaps.TimeAt(1, 2)!.Value);
        Assert.Equal(0f, gaps.TimeAt(1, 0)!.Value);
        Assert.Null(gaps.TimeAt(1, 3));
    }
}
