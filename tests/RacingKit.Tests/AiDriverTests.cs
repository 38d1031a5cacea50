/*
 * Puts computer-driven cars in a simulated world and checks how they lap, recover, stop, overtake
 * and brake, along with the path geometry that guides them. A driving test builds a world, its
 * ground and a looped track, places cars by grid slot, runs the world briefly, then enables the
 * controls and steps it. Finishing is polled: a test calls HasJustFinished with the place to award
 * and reads the result or FinisherPosition. Frame loops have an upper limit, so a driver that
 * never arrives fails an assertion instead of hanging the run. The AiPath tests need no world and
 * work on point lists alone.
 */
using System.Numerics;
using Engine;

namespace RacingKit.Tests;

public class AiDriverTests
{
    [Fact]
    public void AiCarsAndAnAirCar_FinishThreeLapsOfAClosedLoop_Unaided()
    {
        using var w = new KitWorld();
        w.Ground();
        var track = TestTrack.Create(w);
        var cars = new List<VehicleController>();
        for (int i = 0; i < 4; i++)
        {
            var (p, h) = track.Grid(i);
            // Slot 3 gets the air car and slots 0 to 2 get wheeled cars, so both kinds race on the
            // same loop.
            cars.Add(i == 3 ? w.AirCar(p, h, "air", ai: true) : w.Car(p, h, "car" + i, ai: true));
        }
        cars[1].Ai!.Level = AiLevel.Beginner;
        w.Run(0.1);
        foreach (var c in cars) c.EnableControls(-1);

        var rank = 1;
        var finishTimes = new Dictionary<VehicleController, float>();
        // The loop stops once each car has a time, or after 50 × 150 = 7500 frames. A car that
        // never finishes then shows up as a missing entry in the count below.
        for (int frame = 0; frame < 50 * 150 && finishTimes.Count < cars.Count; frame++)
        {
            w.Host.RunFrame();
            // The rank rises only when a car finishes, so the next one to cross the line is
            // offered the following place.
            foreach (var c in cars)
                if (c.HasJustFinished(rank)) { finishTimes[c] = w.Host.Time.GameTime; rank++; }
        }

        Assert.Equal(cars.Count, finishTimes.Count);
        foreach (var c in cars)
        {
            Assert.Equal(3, c.CurrentLap);
            // A recovery would mean the car had been put back on the track, so zero is what proves
            // it got round unaided.
            Assert.Equal(0, c.RecoveryCount);
            // About 460 m a lap: well under a minute each.
            Assert.InRange(finishTimes[c], 30f, 150f);
        }

    }

    [Fact]
    public void Ai_SlowsForTheBendsAndStillLapsWithoutLeavingTheLine_OnIce()
    {
        using var w = new KitWorld();
        // With the Minimum rule the lower friction of the two touching surfaces counts, so grippy
        // tyres cannot cancel out the ice.
        w.Ground(material: new PhysicsMaterial("ice", 0.05f, 0.05f) { FrictionCombine = PhysicsMaterialCombine.Minimum });
        var track = TestTrack.Create(w, laps: 1);
        var (p, h) = track.Grid(0);
        var car = w.Car(p, h, "car", ai: true);
        w.Run(0.1);
        car.EnableControls(-1);
        var worst = 0f;
        for (int f = 0; f < 50 * 90 && car.FinisherPosition == 0; f++)
        {
            w.Host.RunFrame();
            // The returned value is dropped because the loop watches FinisherPosition, which is
            // expected to become the 1 passed here.
            car.HasJustFinished(1);
            if (car.Ai!.Path != null) worst = MathF.Max(worst, car.Ai.Path.Locate(car.Transform.Position).Offset);
        }
        Assert.Equal(1, car.FinisherPosition);
        // The grip the car reports is not the raw friction of 0.05; this range shows that the ice
        // was felt at all.
        Assert.InRange(car.SurfaceGrip, 0.3f, 0.5f);
        Assert.Equal(0, car.RecoveryCount);
        Assert.InRange(worst, 0, 6f);
    }

    [Fact]
    public void EachLevel_LapsFasterThanTheOneBelow()
    {
        // Each level drives alone in a new world from the same grid slot. The result is the game
        // time since that world began, so it includes the 0.1 s run before the start, equally for
        // each level.
        static float LapTime(AiLevel level)
        {
            using var w = new KitWorld();
            w.Ground();
            var track = TestTrack.Create(w, laps: 1);
            var (p, h) = track.Grid(0);
            var car = w.Car(p, h, "car", ai: true);
            car.Ai!.Level = level;
            w.Run(0.1);
            car.EnableControls(-1);
            Assert.True(w.Host.RunUntil(() => car.HasJustFinished(1), 50 * 90), $"{level} did not finish");
            return w.Host.Time.GameTime;
        }
        // Enum.GetValues returns the levels in ascending numeric order, so the loop below compares
        // each level with the one just under it. The lower level must be over 2% slower: against a
        // lap of 30 s it has to take more than 30.6 s.
        var times = Enum.GetValues<AiLevel>().Select(LapTime).ToArray();
        for (int i = 1; i < times.Length; i++)
            Assert.True(times[i - 1] > times[i] * 1.02f, $"lap times by level: {string.Join(", ", times.Select(t => t.ToString("0.0")))} s");
    }

    [Fact]
    public void DriversOfOneLevel_Differ_AndASeedGivesTheSameDriversAgain()
    {
        static float[] Paces(int seed)
        {
            using var w = new KitWorld(seed: seed);
            // No ground or track is needed, as only the pace each driver holds after a very short
            // run is read.
            var cars = Enumerable.Range(0, 4).Select(i => w.Car(new Vector3(i * 5, 1, 0), 0, "car" + i, ai: true)).ToList();
            w.Run(0.05);
            return cars.Select(c => c.Ai!.Pace).ToArray();
        }
        var first = Paces(5);
        // The arrays are compared element by element, so the second world must give each car
        // exactly the same pace, in the same order.
        Assert.Equal(first, Paces(5));
        Assert.NotEqual(first, Paces(6));
        Assert.Equal(4, first.Distinct().Count());
        Assert.All(first, p => Assert.InRange(p, -1f, 1f));
    }

    [Fact]
    public void StuckAiCar_BacksOff_AndIsThenPutBackOnTheLineWhereItStopped()
    {
        using var w = new KitWorld();
        w.Ground();
        var track = TestTrack.Create(w);
        var (p, h) = track.Grid(0);
        var car = w.Car(p, h, "car", ai: true);
        // A wall right across the road ahead, too wide to go round.
        var wall = w.Scene.CreateObject("wall");
        // The straight runs along +X here, so the wall stands 12 m ahead and its 60 m of width lie
        // across the road.
        wall.Transform.Position = p + new Vector3(12, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 60);
        w.Run(0.1);
        var reversed = false;
        Vector3? placedAt = null;
        Vector3 placedFacing = default;
        var ghostAfter = false;
        var placedTime = 0f;
        // The state is captured inside the event because the car moves on afterwards. Later
        // respawns are ignored, so the values belong to the first one.
        car.Respawned += () =>
        {
            if (placedAt != null) return;
            placedAt = car.Transform.Position;
            placedFacing = car.Transform.Forward;
            ghostAfter = car.IsGhost;
            placedTime = w.Host.Time.GameTime;
        };
        car.EnableControls(-1);
        var start = w.Host.Time.GameTime;
        for (int f = 0; f < 50 * 10 && placedAt == null; f++)
        {
            w.Host.RunFrame();
            // The flag latches, since the car reverses only for part of the run.
            reversed |= car.GasPedal < 0;
        }
        Assert.True(reversed, "the driver never backed off");
        Assert.NotNull(placedAt);
        Assert.Equal(RecoveryReason.Stuck, car.LastRecovery);
        // It reaches the wall in about 2 s; it is put back well within 5 s of stopping there.
        Assert.InRange(placedTime - start, 2f, 7.5f);
        // On the line (the straight at z = p.Z's side of the loop: z = -35), just short of the wall, facing along.
        var line = car.TrackLine!;
        // The car is put down above the line, so the allowed offset includes the respawn height
        // plus a margin of 1 m.
        Assert.InRange(line.Locate(placedAt!.Value).Offset, 0, car.RespawnHeight + 1f);
        Assert.InRange(wall.Transform.Position.X - placedAt.Value.X, 0.5f, 8f);
        // For unit vectors the dot product is the cosine of the angle between them: 0.99 allows
        // about 8 degrees off +X, and 1.01 leaves room for rounding.
        Assert.InRange(Vector3.Dot(placedFacing, Vector3.UnitX), 0.99f, 1.01f);
        Assert.True(ghostAfter);
    }

    [Fact]
    public void AiCar_StopsOnTheRoad_WhenItsControlsAreTakenAwayAtSpeed()
    {
        using var w = new KitWorld();
        w.Ground();
        var track = TestTrack.Create(w);
        var (p, h) = track.Grid(0);
        var car = w.Car(p, h, "car", ai: true);
        w.Run(0.1);
        car.EnableControls(-1);
        w.Run(8);
        // Without this check a car that had never got going would pass the stopping test.
        Assert.True(car.Speed > 15f);
        car.DisableControls();
        w.Run(8);
        Assert.InRange(car.Speed, 0, 0.3f);
        Assert.InRange(car.Ai!.Path!.Locate(car.Transform.Position).Offset, 0, 5f);
    }

    [Fact]
    public void InactiveDriver_LeavesTheCarAlone()
    {
        using var w = new KitWorld();
        w.Ground();
        var track = TestTrack.Create(w);
        var (p, h) = track.Grid(0);
        var car = w.Car(p, h, "car", ai: true);
        car.Ai!.IsActive = false;
        w.Run(0.1);
        car.EnableControls(-1);
        w.Run(2);
        Assert.InRange(car.Speed, 0, 0.2f);
        // The same car must now drive off, which shows that the flag held it still and not the
        // controls or the track. ForwardSpeed is checked so that rolling backwards does not count.
        car.Ai.IsActive = true;
        w.Run(3);
        Assert.True(car.ForwardSpeed > 5f);
    }
}

public class AiPathTests
{
    /// <summary>
    /// Spaces the points evenly round a circle in the XZ plane. The first point is not repeated at
    /// the end, because the closed loop joins the last to the first.
    /// </summary>
    private static AiPath Circle(float radius, int points = 72)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < points; i++)
        {
            var a = i * MathF.Tau / points;
            list.Add(new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a)));
        }
        return new AiPath(list, closedLoop: true);
    }

    [Fact]
    public void CurvatureAndSafeSpeed_FollowTheBends()
    {
        var circle = Circle(40);
        // Straight chords are shorter than the arc they span, so the length may fall just under
        // 2πr but not exceed it. With 72 points at 40 m each chord is about 3.49 m, 251.2 m in all
        // against 251.3 m.
        Assert.InRange(circle.Length, MathF.Tau * 40 * 0.99f, MathF.Tau * 40);
        Assert.InRange(circle.CurvatureAt(10), 1 / 40f * 0.9f, 1 / 40f * 1.1f);
        Assert.InRange(circle.CurvatureAt(10, span: 10), 1 / 40f * 0.8f, 1 / 40f * 1.1f);
        // On a circle the safe speed is sqrt(a × r) everywhere.
        Assert.InRange(circle.SafeSpeed(30, 10, 9, 100), MathF.Sqrt(400) * 0.9f, MathF.Sqrt(400) * 1.1f);

        // A straight of 200 m, then a hairpin: full speed far from it, slower close to it.
        var points = new List<Vector3>();
        for (int i = 0; i <= 40; i++) points.Add(new Vector3(0, 0, i * 5));
        // The arc has its centre at (10, 200) and skips both of its end points, which the two
        // straights already supply; repeating them would create segments of no length.
        for (int i = 1; i < 12; i++) points.Add(new Vector3(10 - 10 * MathF.Cos(i * MathF.PI / 12), 0, 200 + 10 * MathF.Sin(i * MathF.PI / 12)));
        for (int i = 0; i <= 40; i++) points.Add(new Vector3(20, 0, 200 - i * 5));
        var hairpin = new AiPath(points, closedLoop: false);
        // The bend is still 190 m away, so only the top speed given as the last argument limits
        // the result.
        Assert.Equal(40f, hairpin.SafeSpeed(10, 10, 9, 40));
        var near = hairpin.SafeSpeed(190, 10, 9, 40);
        Assert.InRange(near, 5f, 25f);
        // The open path's end brings the driver to a stop.
        Assert.InRange(hairpin.SafeSpeed(hairpin.Length - 1, 10, 9, 40), 0, 5f);
        // The point is 3 m from the outward straight and 17 m from the returning one, so it must
        // be matched to the first, 100 m along.
        var loc = hairpin.Locate(new Vector3(3, 0, 100));
        Assert.Equal((100f, 3f), (MathF.Round(loc.Distance), MathF.Round(loc.Offset)));
        Assert.Throws<ArgumentException>(() => new AiPath(new[] { Vector3.One, Vector3.One }, true));
    }
}

public class RacecraftTests
{
    [Fact]
    public void FasterDriver_PassesASlowerOneAhead_WithoutPushingIt()
    {
        using var w = new KitWorld();
        w.Ground();
        var track = TestTrack.Create(w, laps: 2);
        // The beginner starts a few lengths ahead in the expert's lane.
        var (front, h) = track.Grid(0);
        var slow = w.Car(front + new Vector3(12, 0, 0), h, "beginner", ai: true);
        var fast = w.Car(front, h, "expert", ai: true);
        slow.Ai!.Level = AiLevel.Beginner;
        fast.Ai!.Level = AiLevel.Expert;
        var contacts = 0;
        var log = "";
        fast.VehicleCollisionEnter += c =>
        {
            if (c.Other.GetComponentInParent<VehicleController>() != slow) return;
            contacts++;
            // Turned into the fast car's own axes, so that X reads as right and Z as ahead in the
            // failure message.
            var rel = fast.Transform.InverseTransformDirection(slow.Transform.Position - fast.Transform.Position);
            log += $" [{w.Host.Time.GameTime:0.0} s: beginner {rel.X:0.0} m right, {rel.Z:0.0} m ahead, {c.RelativeVelocity.Length():0.0} m/s]";
        };
        w.Run(0.1);
        slow.EnableControls(-1);
        fast.EnableControls(-1);
        var offLine = 0f;
        for (int f = 0; f < 50 * 120 && fast.FinisherPosition == 0; f++)
        {
            w.Host.RunFrame();
            if (fast.HasJustFinished(1)) break;
            // The slower car is polled too, so that finishing first would give it a place and fail
            // the check below that it has none.
            slow.HasJustFinished(2);
            offLine = MathF.Max(offLine, MathF.Abs(fast.Ai.LineOffset));
        }
        Assert.Equal(1, fast.FinisherPosition);
        Assert.Equal(0, slow.FinisherPosition);
        // It moved off the racing line to pass, and touched the slower car at most once.
        Assert.True(offLine > 1.5f, $"most off the line {offLine:0.0} m");
        Assert.True(contacts <= 1, "touches:" + log);
    }

    [Fact]
    public void Driver_BrakesForCars_StandingAcrossTheRoad()
    {
        using var w = new KitWorld();
        w.Ground();
        var track = TestTrack.Create(w);
        var (p, h) = track.Grid(0);
        var car = w.Car(p, h, "driver", ai: true);
        // Three cars stopped side by side on the straight ahead: no way round.
        var line = new AiPath(track.AIWaypoints!.Transform.Children.Select(c => c.Position).ToList(), true);
        var at = line.PointAt(line.Locate(p).Distance + 60f);
        // The three cars stand 3.3 m apart across the road, and their controls are never enabled.
        var parked = new[] { -3.3f, 0f, 3.3f }.Select(z => w.Car(at + new Vector3(0, 0.5f, z), 90, "parked")).ToList();
        var hit = false;
        var when = "";
        car.VehicleCollisionEnter += c =>
        {
            // Only the first touch is recorded, so the message describes the original impact and
            // not what followed.
            if (c.Other.GetComponentInParent<VehicleController>() is { } v && parked.Contains(v) && !hit)
            {
                hit = true;
                when = $"at {w.Host.Time.GameTime:0.00} s, {c.RelativeVelocity.Length():0.0} m/s, target {car.Ai!.TargetSpeed:0.0}, offset {car.Ai.LineOffset:0.0}";
            }
        };
        w.Run(0.1);
        car.EnableControls(-1);
        var stoppedBehind = false;
        var trace = "";
        for (int f = 0; f < 50 * 10 && car.RecoveryCount == 0; f++)
        {
            w.Host.RunFrame();
            var gap = at.X - car.Transform.Position.X;
            // The window of 3 to 15 m rules out the standing start, about 60 m back, and the latch
            // keeps a stop that is later given up.
            stoppedBehind |= car.Speed < 1f && gap is > 3f and < 15f && w.Host.Time.GameTime > 2f;
            // Every 25th frame adds gap, speed and pedal to the failure message.
            if (f % 25 == 0) trace += $" {gap:0.0}/{car.Speed:0.0}/{car.GasPedal:0.0}";
        }
        Assert.False(hit, "the driver ran into the stopped cars " + when);
        Assert.True(stoppedBehind, $"the driver did not stop behind the stopped cars: {at.X - car.Transform.Position.X:0.0} m short at {car.Speed:0.0} m/s;{trace}");
    }
}
