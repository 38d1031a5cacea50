/*
 * Checks how a race is counted and how a car is put back on the track. RaceProgressTests feeds
 * passes straight into the counter. VehicleCheckpointTests does it through a real car: Setup
 * builds a world, a track and a frozen car, MoveAlong carries the car along the loop in small
 * steps, and the tests then read its counts. The track is about 460 m long with eight checkpoints,
 * so a gate stands roughly every 57.5 m and the last one is the start line.
 */
using System.Numerics;
using Engine;

namespace RacingKit.Tests;

public class RaceProgressTests
{
    [Theory]
    // checkpoints, closed loop, laps, gates passed, expected lap, next checkpoint, progress score, finished
    [InlineData(4, true, 3, 0, 0, 0, 0, false)]
    [InlineData(4, true, 3, 3, 0, 3, 3, false)]
    [InlineData(4, true, 3, 4, 1, 0, 4, false)]
    [InlineData(4, true, 3, 11, 2, 3, 11, false)]
    [InlineData(4, true, 3, 12, 3, 0, 12, true)]
    [InlineData(4, true, 1, 4, 1, 0, 4, true)]
    [InlineData(4, false, 3, 3, 0, 3, 3, false)]
    [InlineData(4, false, 3, 4, 1, 0, 4, true)]
    // An open track counts nothing after its last checkpoint.
    [InlineData(4, false, 3, 9, 1, 0, 4, true)]
    [InlineData(0, true, 3, 5, 0, 0, 0, true)]
    public void PassingCheckpoints_CountsLapsProgressAndTheFinish(
        int checkpoints, bool loop, int laps, int passes, int lap, int next, int score, bool finished)
    {
        var p = new RaceProgress();
        p.Reset(checkpoints, loop, laps);
        // With 4 checkpoints, 11 passes give lap 11 / 4 = 2, next checkpoint 11 % 4 = 3 and score
        // 11; the twelfth completes lap 3 and finishes. An open track ends after its single run,
        // so 9 passes stay at 4, and with no checkpoints nothing is counted.
        for (int i = 0; i < passes; i++) p.PassNext();
        Assert.Equal((lap, next, score), (p.CurrentLap, p.NextCheckpoint, p.ProgressScore));
        // Asking also records: the rank passed with the first true answer becomes
        // FinisherPosition, which later calls leave alone.
        Assert.Equal(finished, p.HasJustFinished(2));
        Assert.Equal(finished ? 2 : 0, p.FinisherPosition);
        // True exactly once, whatever rank is asked later.
        Assert.False(p.HasJustFinished(5));
        Assert.Equal(finished ? 2 : 0, p.FinisherPosition);
    }

    [Fact]
    public void HasJustFinished_RefusesARankBelowOne_AndKeepsTheVehicleUnfinished()
    {
        var p = new RaceProgress();
        p.Reset(2, true, 1);
        p.PassNext();
        p.PassNext();
        // The refused call must not use up the one true answer, which the next call with rank 1
        // still gets.
        Assert.False(p.HasJustFinished(0));
        Assert.Equal(0, p.FinisherPosition);
        Assert.True(p.HasJustFinished(1));
        Assert.Equal(1, p.FinisherPosition);
        Assert.Equal(1, p.LastPassedCheckpoint);
    }
}

public class VehicleCheckpointTests
{
    /// <summary>A frozen car moved by hand along the loop, one physics step per move.</summary>
    private static void MoveAlong(KitWorld w, TestTrack track, VehicleController car, float from, float to, float lateral = 0, float step = 2f)
    {
        // The end is not reached exactly: from 40 to 45 in steps of 2 the car stands at 40, 42 and
        // 44. Going backwards it still faces along the track, as if reversing. A positive lateral
        // shifts it towards the outside of the loop.
        var dir = MathF.Sign(to - from);
        for (var d = from; dir * (to - d) > 0; d += dir * step)
        {
            var (p, forward) = track.At(d);
            var side = new Vector3(forward.Z, 0, -forward.X);
            car.Transform.Position = p + side * lateral + Vector3.UnitY;
            car.Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
            w.Host.RunFrame();
        }
    }

    private static (KitWorld, TestTrack, CarController) Setup(int laps = 3, bool loop = true)
    {
        // Order matters: Create sets the world's Director and Car hands that to the car, so the
        // track comes first. Grid slot 0 lies 40 m past the start line, which is why the moves
        // start at 40. Freezing keeps physics from disturbing the hand-set positions.
        var w = new KitWorld();
        w.Ground();
        var track = TestTrack.Create(w, laps, loop);
        var (pos, heading) = track.Grid(0);
        var car = w.Car(pos, heading);
        car.Frozen = true;
        w.Run(0.1);
        return (w, track, car);
    }

    [Fact]
    public void Car_RacesForTheDirectorItWasHanded_AndNeverLooksForOne()
    {
        var w = new KitWorld();
        using var _ = w;
        w.Ground();
        var track = TestTrack.Create(w);
        var (pos, heading) = track.Grid(0);
        // Cleared so that the Car helper hands over none; Create itself reached only cars that
        // existed before the track.
        w.Director = null;
        var car = w.Car(pos, heading);
        car.Frozen = true;
        w.Run(0.1);
        // Not handed one: no checkpoints, although a director stands in the scene.
        Assert.Null(car.RaceDirector);
        Assert.Empty(car.Checkpoints);

        // Handed after its start: the track applies at once; handed the same one again, the count goes on.
        car.UseRaceDirector(track);
        Assert.Same(track, car.RaceDirector);
        Assert.Equal(8, car.Checkpoints.Count);
        MoveAlong(w, track, car, 40f, track.Length / 8 * 2 + 5);
        Assert.Equal(2, car.ProgressScore);
        car.UseRaceDirector(track);
        Assert.Equal(2, car.ProgressScore);
    }

    [Fact]
    public void Car_CountsCheckpointsLapsAndItsFinish_OnlyForwardsThroughEachGate()
    {
        var (w, track, car) = Setup();
        using var _ = w;
        Assert.Equal(8, car.Checkpoints.Count);
        Assert.Equal((0, 0, 0), (car.CurrentLap, car.ProgressScore, car.FinisherPosition));
        var gap = track.Length / 8;
        var start = 40f;
        Assert.InRange(car.DistanceToNextCheckpoint, gap - start - 2, gap - start + 2);

        // Past checkpoint 0 and 1, then back through 1 and forward again: still 2.
        MoveAlong(w, track, car, start, 2 * gap + 5);
        Assert.Equal(2, car.ProgressScore);
        MoveAlong(w, track, car, 2 * gap + 5, 2 * gap - 10);
        MoveAlong(w, track, car, 2 * gap - 10, 2 * gap + 5);
        Assert.Equal(2, car.ProgressScore);

        // Round the outside of gate 2 (too far off the road): it does not count, and neither do the later ones.
        MoveAlong(w, track, car, 2 * gap + 5, 3 * gap + 5, lateral: 30f);
        Assert.Equal(2, car.ProgressScore);
        // Back at the same offset before returning to the road, so the next run really passes gate
        // 2. Gate 1 is met again and ignored; gates 2 to 7 raise the score from 2 to 8.
        MoveAlong(w, track, car, 3 * gap + 5, 2 * gap - 5, lateral: 30f);
        MoveAlong(w, track, car, 2 * gap - 5, track.Length + 5);
        Assert.Equal((1, 0, 8), (car.CurrentLap, car.NextCheckpointIndex, car.ProgressScore));
        Assert.False(car.HasJustFinished(1));

        // Stops 5 m short of the line at the end of lap three: 3 * 8 - 1 = 23 gates, with gate 7
        // still to come. The short move after it adds the last one.
        MoveAlong(w, track, car, track.Length + 5, 3 * track.Length - 5, step: 4f);
        Assert.Equal((2, 7, 23), (car.CurrentLap, car.NextCheckpointIndex, car.ProgressScore));
        Assert.False(car.HasJustFinished(1));
        MoveAlong(w, track, car, 3 * track.Length - 5, 3 * track.Length + 5);
        Assert.Equal((3, 24), (car.CurrentLap, car.ProgressScore));
        Assert.True(car.HasJustFinished(3));
        Assert.False(car.HasJustFinished(1));
        Assert.Equal(3, car.FinisherPosition);
    }

    [Fact]
    public void Laps_FollowTheRaceDirector_AndAnOpenTrackFinishesAtItsLastCheckpoint()
    {
        var (w, track, car) = Setup(laps: 3, loop: false);
        using var _ = w;
        MoveAlong(w, track, car, 40, track.Length + 5);
        Assert.True(car.HasJustFinished(1));

        var (w2, track2, car2) = Setup(laps: 3);
        using var __ = w2;
        MoveAlong(w2, track2, car2, 40, track2.Length + 5);
        Assert.False(car2.HasJustFinished(1));
        // The director settles on one lap after the start: the car's goal follows.
        track2.LapCount = 1;
        // No frame runs between the change and this question, so the goal is read from the
        // director when asked. The false answer before it did not use up the finish.
        Assert.True(car2.HasJustFinished(1));
    }

    [Fact]
    public void Respawn_PutsTheCarOnTheLineWhereItLeftTheTrack_FacingAlongItAtRest()
    {
        var (w, track, car) = Setup();
        using var _ = w;
        car.Frozen = false;
        var line = car.TrackLine!;

        // Before it moved: on the line beside its grid slot.
        car.Transform.Position = new Vector3(200, 5, 200);
        w.Host.RunFrame();
        car.Respawn();
        // Slot 0 is 3 m off the line, so landing within 0.5 m of this point shows that the car
        // returns to the line and not to its slot.
        var (grid, _) = track.At(40);
        Assert.InRange(Vector3.Distance(Flat(car.Transform.Position), Flat(grid)), 0, 0.5f);

        car.Frozen = true;
        var gap = track.Length / 8;
        MoveAlong(w, track, car, 40, 3 * gap + 20);
        Assert.Equal(3, car.ProgressScore);
        car.Frozen = false;
        // Flung off the track, spinning.
        car.Transform.Position = new Vector3(250, 8, 250);
        car.Transform.Rotation = MathUtil.Euler(70, 10, 160);
        car.Body!.AngularVelocity = new Vector3(3, 1, 0);
        w.Host.RunFrame();
        var respawns = 0;
        car.Respawned += () => respawns++;
        car.Respawn();

        var (left, along) = track.At(3 * gap + 20);
        Assert.Equal(1, respawns);
        // MoveAlong may stop up to one 2 m step short of this point, hence the wide margin.
        Assert.InRange(Vector3.Distance(Flat(car.Transform.Position), Flat(left)), 0, 2.5f);
        Assert.InRange(line.Locate(car.Transform.Position).Offset, 0, car.RespawnHeight + 0.6f);
        Assert.InRange(car.Transform.Position.Y, car.RespawnHeight - 0.05f, car.RespawnHeight + 0.05f);
        Assert.InRange(Vector3.Dot(car.Transform.Forward, along), 0.99f, 1.001f);
        // Exactly zero can be asked because no frame has run since Respawn; settling is checked
        // after the 1.5 s below.
        Assert.Equal(Vector3.Zero, car.Velocity);
        Assert.Equal(3, car.ProgressScore);

        w.Run(1.5);
        Assert.True(car.IsGrounded);
        Assert.InRange(car.Speed, 0, 0.3f);
        Assert.InRange(car.Transform.Up.Y, 0.99f, 1.001f);
        Assert.Equal(3, car.ProgressScore);
    }

    [Fact]
    public void Respawn_PutsTheCarPastTheLastCheckpoint_WithoutALine()
    {
        var (w, track, car) = Setup();
        using var _ = w;
        car.SetTrackLine(null);
        var gap = track.Length / 8;
        MoveAlong(w, track, car, 40, 3 * gap + 20);
        car.Frozen = false;
        car.Transform.Position = new Vector3(250, 8, 250);
        w.Host.RunFrame();
        car.Respawn();
        // Index 2 is the last gate passed. Without a line the car goes 2 m beyond that gate, about
        // 174.5 m along, although it left at about 192 m.
        var gate = Checkpoint.GateOf(car.Checkpoints[2]);
        Assert.InRange(Vector3.Distance(Flat(car.Transform.Position), Flat(gate.Center + gate.Forward * 2f)), 0, 0.01f);
        Assert.InRange(Vector3.Dot(car.Transform.Forward, gate.Forward), 0.999f, 1.001f);
    }

    /// <summary>
    /// Drops the height, so that only the distance over the ground counts.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
