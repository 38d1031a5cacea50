/*
 * Drives cars in a simulated test world and checks two rules: when and where a lost car is put
 * back on the track line, and what touching a barrier costs in speed. The recovery tests share one
 * helper that places a car on the start straight with its controls on; each test then disturbs the
 * car, steps the world and reads its pose, recovery count and reason. The barrier tests check the
 * loss formula on its own first, then in whole drives. Each test builds its own world and disposes
 * it at the end.
 */
using System.Numerics;
using Engine;

namespace RacingKit.Tests;

public class RecoveryTests
{
    /// <summary>A car on the test loop's start straight with its controls on; <paramref name="ai"/> drives it or not.</summary>
    private static (KitWorld World, TestTrack Track, CarController Car) OnTrack(bool ai)
    {
        // The ground comes first, then the track, then the car on grid slot 0. The short run steps
        // the world before the controls go on. The caller owns the returned world and has to
        // dispose it.
        var w = new KitWorld();
        w.Ground();
        var track = TestTrack.Create(w);
        var (p, h) = track.Grid(0);
        var car = w.Car(p, h, "car", ai: ai);
        w.Run(0.1);
        car.EnableControls(-1);
        return (w, track, car);
    }

    /// <summary>
    /// The text selects the branch of the switch in the test. A text without its own case lands in
    /// the default branch, which is the wrong-way drive, so a new row needs a new case as well.
    /// </summary>
    public static TheoryData<string, RecoveryReason> LostCars => new()
    {
        { "flipped", RecoveryReason.Flipped },
        { "far off the track", RecoveryReason.OutOfBounds },
        { "under the track", RecoveryReason.OutOfBounds },
        { "driving the wrong way", RecoveryReason.Stuck },
    };

    [Theory]
    [MemberData(nameof(LostCars))]
    public void LostPlayerCar_IsPutBackOnTheLineWhereItLeft_FacingAlongIt(string how, RecoveryReason reason)
    {
        var (w, _, car) = OnTrack(ai: false);
        // The helper returns the world undisposed inside a tuple; this second name for it ends its
        // life with the test.
        using var _w = w;
        // Driven 40 m down the start straight (heading +x at z = -35) first.
        car.GasPedal = 1;
        w.Host.RunUntil(() => car.Transform.Position.X > 0, 50 * 10);
        car.GasPedal = 0;
        w.Run(0.5);
        // Taken after half a second of coasting, so it is the furthest point the car reached by
        // itself. The teleports below keep X, which lets the put-back place be compared with it.
        var reached = car.Transform.Position.X;
        switch (how)
        {
            case "flipped":
                // A roll of 180 degrees at yaw 90 leaves the car on its roof, still heading +x,
                // lifted 1 m so that it doesn't start inside the ground.
                car.Teleport(car.Transform.Position + Vector3.UnitY, MathUtil.Euler(0, 90, 180));
                break;
            case "far off the track":
                car.Teleport(car.Transform.Position + new Vector3(0, 1, -60), MathUtil.Euler(0, 90, 0));
                break;
            case "under the track":
                car.Teleport(car.Transform.Position + new Vector3(0, -40, 0), MathUtil.Euler(0, 90, 0));
                break;
            default:
                // Yaw -90 faces -x, against the straight. This case needs gas as well, because the
                // car has to drive the wrong way to count as lost.
                car.Teleport(car.Transform.Position, MathUtil.Euler(0, -90, 0));
                car.GasPedal = 1;
                break;
        }
        // Read after the teleport, so the 5 s limit below covers only noticing the loss and
        // putting the car back.
        var lostAt = w.Host.Time.GameTime;
        Assert.True(w.Host.RunUntil(() => car.RecoveryCount > 0, 50 * 8), $"a car {how} was never put back");
        Assert.Equal(reason, car.LastRecovery);
        Assert.InRange(w.Host.Time.GameTime - lostAt, 0, 5f);
        var pose = car.Transform;
        Assert.InRange(car.TrackLine!.Locate(pose.Position).Offset, 0, car.RespawnHeight + 1f);
        Assert.InRange(pose.Position.X, reached - 4f, reached + 4f);
        // A dot product of at least 0.99 allows about 8 degrees between the car's nose and +x.
        Assert.InRange(Vector3.Dot(pose.Forward, Vector3.UnitX), 0.99f, 1.01f);
        Assert.InRange(pose.Up.Y, 0.99f, 1.01f);
    }

    [Fact]
    public void PlayerWhoWaits_IsNotStuck_ButOnePressingAgainstAWallIs()
    {
        var (w, _, car) = OnTrack(ai: false);
        using var _w = w;
        // Six seconds without gas is longer than the 5 s in which the lost cars above must be put
        // back, so a rule that looked at speed alone would show here.
        w.Run(6);
        Assert.Equal(0, car.RecoveryCount);
        var wall = w.Scene.CreateObject("wall");
        wall.Transform.Position = car.Transform.Position + new Vector3(5, 1, 0);
        // The wall is 1 m thick with its centre 5 m ahead, and 60 m wide across the track, so the
        // car meets it head on and can't slip round the end.
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 60);
        car.GasPedal = 1;
        Assert.True(w.Host.RunUntil(() => car.RecoveryCount > 0, 50 * 6));
        Assert.Equal(RecoveryReason.Stuck, car.LastRecovery);
    }

    [Fact]
    public void RespawnButton_PutsTheCarOnTheLine_AndItGhostsThroughACarStandingThere()
    {
        var (w, track, car) = OnTrack(ai: false);
        using var _w = w;
        car.GasPedal = 1;
        w.Host.RunUntil(() => car.Transform.Position.X > 0, 50 * 10);
        car.GasPedal = 0;
        // Against the side, at an angle, like a car that slid off.
        car.Teleport(car.Transform.Position + new Vector3(0, 0.5f, 6), MathUtil.Euler(0, 40, 0));
        w.Run(0.5);
        // Another car stands on the line where this one goes back.
        var line = car.TrackLine!;
        // The nearest point on the line to where the car now stands, which is where the respawn
        // should bring it. The other car is put there before the button is used.
        var at = line.PointAt(line.Locate(car.Transform.Position).Distance);
        var other = w.Car(at + Vector3.UnitY * 0.5f, 90, "parked");
        w.Run(1);
        var otherBefore = other.Transform.Position;
        car.Respawn();
        Assert.Equal(RecoveryReason.Asked, car.LastRecovery);
        // No step runs between Respawn and these checks, so the new pose and the ghost state must
        // be in place when the call returns.
        Assert.True(car.IsGhost);
        Assert.InRange(Vector3.Dot(car.Transform.Forward, Vector3.UnitX), 0.99f, 1.01f);
        Assert.InRange(Vector3.Distance(Flat(car.Transform.Position), Flat(at)), 0, 3f);
        w.Run(1);
        // Nothing pushed the parked car away, and the ghost stays one while they overlap.
        Assert.InRange(Vector3.Distance(other.Transform.Position, otherBefore), 0, 0.3f);
        Assert.True(car.IsGhost);
        // Driving off ends the overlap and with it the ghost state. The parked car must still be
        // where it was, so the change back to solid may not push it either.
        car.GasPedal = 1;
        w.Run(3);
        Assert.False(car.IsGhost);
        Assert.InRange(Vector3.Distance(other.Transform.Position, otherBefore), 0, 0.3f);
        _ = track;
    }

    [Fact]
    public void PutBackCar_NeverSkipsTheCheckpointItHeadsFor()
    {
        var (w, track, car) = OnTrack(ai: false);
        using var _w = w;
        var line = car.TrackLine!;
        // Moved by hand past the first checkpoint without crossing it: the line's furthest point is beyond it.
        var gate = track.Checkpoints![0].Transform.Position;
        // Ten metres past the gate. The teleport jumps over the gate without touching it, so the
        // car still heads for checkpoint 0.
        var beyond = line.PointAt(line.Locate(gate).Distance + 10f) + Vector3.UnitY;
        car.Teleport(beyond, MathUtil.Euler(0, 90, 0));
        w.Run(0.2);
        car.Respawn();
        var placed = line.Locate(car.Transform.Position).Distance;
        // Ahead measures from the car to the gate, so 1 to 5 m means the car stands just before it
        // and can still drive through.
        Assert.InRange(line.Ahead(placed, line.Locate(gate).Distance), 1f, 5f);
        car.GasPedal = 1;
        Assert.True(w.Host.RunUntil(() => car.NextCheckpointIndex == 1, 50 * 5));
    }

    /// <summary>
    /// Drops the height, so that the drop from the respawn height doesn't count as distance from
    /// the line.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

public class BarrierTests
{
    /// <summary>
    /// Equal bounds at 0 degrees demand a loss of exactly zero for a car moving parallel to the
    /// face; head on, the share must be 0.7 within 0.01.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        // degrees into the barrier, least and most share of the speed lost
        { 0f, 0f, 0f },
        { 5f, 0.08f, 0.15f },
        { 30f, 0.3f, 0.45f },
        { 90f, 0.69f, 0.71f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void SpeedLostOnImpact_GrowsWithTheAngle(float degrees, float least, float most)
    {
        var barrier = new BarrierContact();
        // At 30 degrees the velocity becomes (15, 0, 26) m/s: 15 into the face and 26 along it.
        var a = degrees * MathF.PI / 180f;
        // The barrier's face looks towards -x; the car comes from -x, at the angle to the face.
        var velocity = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 30f;
        var loss = barrier.LossFor(velocity, -Vector3.UnitX);
        Assert.InRange(loss, least, most);
        // The minus binds before "with", so X is reversed and Z is kept: (-15, 0, 26) at 30
        // degrees. That car is leaving the face and must lose nothing.
        Assert.Equal(0f, barrier.LossFor(-velocity with { Z = velocity.Z }, -Vector3.UnitX));
    }

    /// <summary>Speed along a straight after 5 s of full gas, steering a little to the right, with or without a barrier there.</summary>
    private static (float Speed, int Hits) RideAlong(bool barrier)
    {
        using var w = new KitWorld();
        w.Ground();
        if (barrier)
        {
            var wall = w.Scene.CreateObject("barrier");
            // The near face lies at x = 2.2 and the wall runs from z = -50 to 350, so the car
            // starts beside it and the slight right steering brings it in.
            wall.Transform.Position = new Vector3(2.5f, 0.55f, 150);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.1f, 400);
        }
        var car = w.Car(new Vector3(0, 1, 0));
        w.Run(0.5);
        car.EnableControls(-1);
        car.GasPedal = 1;
        car.Steering = 0.15f;
        w.Run(5);
        return (car.Speed, car.Barrier.Hits);
    }

    [Fact]
    public void RidingABarrier_IsSlowerThanKeepingOffIt()
    {
        var free = RideAlong(barrier: false);
        var riding = RideAlong(barrier: true);
        Assert.Equal(0, free.Hits);
        Assert.True(riding.Hits >= 1);
        Assert.True(riding.Speed < free.Speed * 0.8f, $"riding the barrier {riding.Speed:0.0} m/s, free {free.Speed:0.0} m/s");
    }

    [Fact]
    public void CarAndGround_AreNoBarriers()
    {
        using var w = new KitWorld();
        w.Ground();
        var a = w.Car(new Vector3(0, 1, 0), 90, "a");
        var b = w.Car(new Vector3(8, 1, 0), -90, "b");
        w.Run(0.5);
        a.EnableControls(-1);
        a.GasPedal = 1;
        var bumped = false;
        // The lookup goes up from the object that was hit, so touching a child part of the other
        // car counts too.
        a.VehicleCollisionEnter += c => bumped |= c.Other.GetComponentInParent<VehicleController>() == b;
        w.Host.RunUntil(() => bumped, 50 * 4);
        // Without this check the zero below would also pass if the cars had never met.
        Assert.True(bumped);
        Assert.Equal(0, a.Barrier.Hits);
    }
}
