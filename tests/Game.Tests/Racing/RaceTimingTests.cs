using Game.Racing;
using RacingKit;

namespace Game.Tests.Racing;

/// <summary>
/// The timekeeper beside the race director: finish times, the gaps between neighbours, and the wind-down in which
/// the AI cars still racing when the first lobby player finishes drive on so that their times come in.
/// </summary>
public sealed class RaceTimingTests : IDisposable
{
    private readonly RaceFixture _race = new();

    public void Dispose() => _race.Dispose();

    private (RaceManager Manager, RaceTiming Timing, List<StubVehicle> Cars) StartRace()
    {
        // Ann drives from this machine; Bob, Cid and Dan are driven by the AI.
        _race.AddPlayers((0, "Ann", 0, false), (1, "Bob", 0, true), (2, "Cid", 0, true), (3, "Dan", 0, true));
        var manager = _race.Start();
        var timing = _race.Host.ActiveScene.CreateObject("Timing").AddComponent<RaceTiming>();
        timing.WindDownSeconds = 1f;
        _race.RunToGo(manager);
        _race.Host.RunFrame();
        return (manager, timing, _race.Vehicles(manager));
    }

    [Fact]
    public void TheGaps_AreTakenAtTheLastCheckpointTheCarBehindPassed()
    {
        var (manager, timing, v) = StartRace();
        v[1].Pass(1);
        _race.Host.RunFrame();
        var bobAt = timing.RaceTime;
        for (int i = 0; i < 10; i++) _race.Host.RunFrame();
        v[0].Pass(1);
        _race.Host.RunFrame();
        var gap = timing.RaceTime - bobAt;
        Assert.Equal(manager.CurrentGameTime, timing.RaceTime);   // while racing, the director's clock
        Assert.True(gap > 0.1f);

        var ranking = new List<VehicleController> { v[1], v[0], v[2] };   // Bob, Ann, Cid (Dan left out)
        Assert.Equal(gap, timing.GapAhead(v[0], ranking)!.Value, 4);
        Assert.Equal(gap, timing.GapBehind(v[1], ranking)!.Value, 4);
        Assert.Null(timing.GapAhead(v[1], ranking));       // nobody ahead of the leader
        Assert.Null(timing.GapBehind(v[2], ranking));      // nobody behind the last
        Assert.Null(timing.GapBehind(v[0], ranking));      // Cid has passed nothing yet
        Assert.Null(timing.GapAhead(v[0], new List<VehicleController> { v[1] }));   // a car outside the ranking
        Assert.True(manager.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhenThePlayerFinishes_TheAiCarsStillRacingDriveOn_UntilTheyFinishOrTheWindDownRunsOut(bool cidFinishes)
    {
        var (manager, timing, v) = StartRace();
        var finished = new List<string>();
        int windDownsEnded = 0;
        timing.CarFinished += c => finished.Add(c.Car.ObjectName);
        timing.WindDownEnded += () => windDownsEnded++;

        // Cid and Dan get bodies, so that whether they are frozen in place can be seen.
        foreach (var car in v.Skip(2)) car.Object.AddComponent<Engine.RigidBody>().UseGravity = false;
        v[1].Pass(12);
        _race.Host.RunFrame();
        Assert.Equal(timing.RaceTime, timing.Of(v[1])!.FinishTime);
        v[0].Pass(12);
        _race.Host.RunFrame();

        // The race is over for the director; Cid and Dan, still racing and driven by the AI, get their controls back.
        Assert.False(manager.IsPlaying);
        Assert.True(timing.RaceOver);
        Assert.Equal(manager.CurrentGameTime, timing.EndTime);
        Assert.Equal(timing.EndTime, timing.Of(v[0])!.FinishTime);
        Assert.Equal(new[] { "Bob", "Ann" }, finished);
        Assert.True(v[2].ControlsEnabled && !v[2].Frozen);
        Assert.True(v[3].ControlsEnabled && !v[3].Frozen);
        Assert.Equal((-1, -1), (v[2].ControllerId, v[3].ControllerId));   // driven by their AI, not by an input
        Assert.False(v[0].ControlsEnabled);
        Assert.False(v[1].ControlsEnabled);                              // Bob had finished: he stays stopped
        Assert.False(timing.WindDownOver);

        for (int i = 0; i < 5; i++) _race.Host.RunFrame();
        Assert.True(timing.RaceTime > timing.EndTime, "the clock goes on through the wind-down");
        Assert.Equal(manager.CurrentGameTime, timing.EndTime);

        if (cidFinishes)
        {
            v[2].Pass(12);
            _race.Host.RunFrame();
            Assert.Equal(3, v[2].FinisherPosition);
            Assert.True(timing.Of(v[2])!.FinishTime > timing.EndTime);
            Assert.False(v[2].ControlsEnabled);          // Cid's race is over, Dan drives on
            Assert.True(v[3].ControlsEnabled);
            Assert.False(timing.WindDownOver);
            v[3].Pass(12);
            _race.Host.RunFrame();
            Assert.Equal(4, v[3].FinisherPosition);
            Assert.Equal(new[] { "Bob", "Ann", "Cid", "Dan" }, finished);
            Assert.True(timing.WindDownOver, "everybody is in");
        }
        else
        {
            _race.Host.RunSeconds(0.5);
            Assert.False(timing.WindDownOver);
            Assert.True(v[2].ControlsEnabled);
            _race.Host.RunSeconds(0.6);
            Assert.True(timing.WindDownOver, "the wind-down ran out");
            Assert.Null(timing.Of(v[2])!.FinishTime);
            Assert.Equal(0, v[2].FinisherPosition);
        }
        Assert.False(v[2].ControlsEnabled);
        Assert.False(v[3].ControlsEnabled);
        var over = timing.RaceTime;
        _race.Host.RunSeconds(0.5);
        Assert.Equal(over, timing.RaceTime);    // the clock stops with the wind-down
        Assert.Equal(1, windDownsEnded);
    }
}
