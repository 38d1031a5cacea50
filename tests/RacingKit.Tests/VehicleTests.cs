/*
 * Drives wheeled cars and a hovering car through a simulated world and checks speed, steering,
 * braking, freezing, sound feed, tyre models and collision reports. The tests follow one pattern:
 * build a world with ground, let the car settle, enable the controls, set pedal amounts, run some
 * seconds and compare the state with bands derived from the car's own settings. Probe components
 * attached to the car's objects record what it sends out or interfere with what it draws. The
 * order matters, since speeds and heights are only meaningful once the car has settled.
 */
using System.Numerics;
using Engine;

namespace RacingKit.Tests;

public class CarDrivingTests
{
    /// <summary>
    /// Starting at z = -900 leaves a long way to drive towards +z. The first second lets the car
    /// drop onto its wheels before the controls go on; the caller disposes the world.
    /// </summary>
    private static (KitWorld world, CarController car) CarOnFlat()
    {
        var w = new KitWorld();
        w.Ground(2000f);
        var car = w.Car(new Vector3(0, 1, -900));
        w.Run(1);
        car.EnableControls(-1);
        return (w, car);
    }

    [Fact]
    public void Car_SettlesOnItsWheels_AndAcceleratesToItsFullThrottleVelocity()
    {
        var (w, car) = CarOnFlat();
        using var _ = w;
        Assert.True(car.IsGrounded);
        Assert.All(car.Wheels, wh => Assert.True(wh.IsGrounded));
        Assert.All(car.Wheels, wh => Assert.InRange(wh.ContactNormal.Y, 0.99f, 1.01f));
        Assert.InRange(car.Speed, 0, 0.1f);
        Assert.InRange(car.Transform.Position.Y, 0.4f, 0.8f);

        car.GasPedal = 1;
        w.Run(3);
        Assert.InRange(car.ForwardSpeed, 10f, car.FullThrottleVelocity);
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0, 0.1f);
        Assert.False(car.IsOffRoad);
        w.Run(12);
        Assert.InRange(car.ForwardSpeed, car.FullThrottleVelocity * 0.95f, car.FullThrottleVelocity * 1.01f);
        // The speed itself may overshoot its limit by 1 percent, but the normalized value must
        // stay within 1.
        Assert.InRange(car.NormalizedSpeed, 0.95f, 1f);
        Assert.InRange(car.Transform.Up.Y, 0.99f, 1.001f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_TurnsTheCarTowardsItsSide(float steering)
    {
        var (w, car) = CarOnFlat();
        using var _ = w;
        car.GasPedal = 1;
        w.Run(3);
        car.Steering = steering;
        w.Run(1.5);
        // Positive steering turns right: clockwise seen from above, towards +x from +z.
        var heading = MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * MathUtil.Rad2Deg;
        // Multiplying by the steering sign folds both cases into one: a heading of -45 degrees at
        // steering -1 gives 45, just as 45 does at +1.
        Assert.InRange(heading * steering, 20f, 120f);
        Assert.True(car.Transform.Position.X * steering > 2f);
        Assert.InRange(MathF.Abs(car.SlideSpeed), 0, 3f);
        Assert.InRange(car.Transform.Up.Y, 0.97f, 1.001f);
    }

    [Fact]
    public void Brakes_StopTheCar_AndNegativeGasThenReverses()
    {
        var (w, car) = CarOnFlat();
        using var _ = w;
        car.GasPedal = 1;
        w.Run(4);
        var fast = car.ForwardSpeed;
        // A precondition for the braking part: from a crawl, the stopping checks would prove
        // little.
        Assert.True(fast > 15f);
        car.GasPedal = 0;
        car.Brake = 1;
        var start = car.Transform.Position.Z;
        // At 16 m/s² this time is enough to lose 40 m/s. For a start at 20 m/s the distance
        // allowed below is 400 / 32 + 5 = 17.5 m.
        w.Run(2.5);
        Assert.InRange(car.Speed, 0, 0.3f);
        // Full brakes stop from v within about v² / (2 × 16 m/s²).
        Assert.InRange(car.Transform.Position.Z - start, 0, fast * fast / (2 * 16f) + 5f);

        car.Brake = 0;
        car.GasPedal = -1;
        w.Run(3);
        // ReverseVelocity is a positive amount, so it is negated for the lower bound; the car must
        // be rolling back at 3 m/s or more but not beyond its reverse limit by over 2 percent.
        Assert.InRange(car.ForwardSpeed, -car.ReverseVelocity * 1.02f, -3f);
        Assert.True(car.IsReversing);
    }

    [Fact]
    public void FrozenCar_StaysPut_AndDisabledControlsDropTheAmounts()
    {
        using var w = new KitWorld();
        w.Ground();
        var car = w.Car(new Vector3(0, 1, 0));
        // Set before the first step, so the car hangs at its starting height. That makes the exact
        // position comparison below possible despite gravity and full gas.
        car.Frozen = true;
        w.Run(0.5);
        Assert.True(car.Frozen);
        car.EnableControls(-1);
        car.GasPedal = 1;
        w.Run(1);
        Assert.Equal(new Vector3(0, 1, 0), car.Transform.Position);
        Assert.Equal(Vector3.Zero, car.Velocity);

        car.Frozen = false;
        // The gas given while frozen is still held, so the car drives off without being told
        // again.
        w.Run(2);
        Assert.True(car.ForwardSpeed > 3f);
        car.DisableControls();
        Assert.False(car.ControlsEnabled);
        Assert.Equal((0f, 0f, 0f), (car.GasPedal, car.Steering, car.Brake));
    }

    [Fact]
    public void Amounts_AreClamped_AndAnEngineSoundFeedHearsGasReversingAndMaster()
    {
        using var w = new KitWorld();
        w.Ground();
        var car = w.Car(new Vector3(0, 1, 0));
        var feed = new FeedProbe();
        // The feed sits on a child object, so the car has to look for it below itself and not just
        // among its own components.
        w.Scene.CreateObject("engine sound", car.Object).AddComponent(feed);
        car.Master = true;
        w.Run(0.2);
        Assert.True(feed.Master);
        car.EnableControls(-1);

        car.GasPedal = 3;
        car.Steering = -7;
        // Comparisons with NaN are false, so a plain clamp would let it through; the amount has to
        // end up as 0.
        car.Brake = float.NaN;
        Assert.Equal((1f, -1f, 0f), (car.GasPedal, car.Steering, car.Brake));
        w.Run(0.1);
        Assert.Equal(1f, feed.GasPedalValue);
        Assert.False(feed.IsReversing);
        car.GasPedal = -0.5f;
        w.Run(0.1);
        Assert.Equal(-0.5f, feed.GasPedalValue);
        Assert.True(feed.IsReversing);
        // At exactly 0 the reversing flag keeps its last value.
        car.GasPedal = 0;
        w.Run(0.1);
        Assert.True(feed.IsReversing);
        // No step follows, so a change of Master must reach the feed directly, unlike the gas and
        // reversing values, which are read after a run.
        car.Master = false;
        Assert.False(feed.Master);
    }

    private sealed class FeedProbe : Component, IEngineSoundFeed
    {
        public float GasPedalValue { get; set; }
        public bool IsReversing { get; set; }
        public bool Master { get; set; }
    }

    /// <summary>
    /// Stands in for another component that steers the tyre model. It overwrites the whole local
    /// rotation on every update, so the wheel has to add its roll again afterwards. Model must be
    /// set before the first update.
    /// </summary>
    private sealed class SteerModel : Component
    {
        public SceneObject? Model;
        public float Angle;
        protected override void OnUpdate() => Model!.Transform.LocalEulerAngles = new Vector3(0, Angle, 0);
    }

    [Fact]
    public void TyreModels_SitOnTheGroundAndRollWithTheCar_AndKeepTheTurnOthersGiveThem()
    {
        using var w = new KitWorld();
        w.Ground(2000f);
        var car = w.Car(new Vector3(0, 1, -900));
        // Children without a Wheel give null and are passed over; the first steered wheel is
        // taken.
        var wheel = car.Object.Transform.Children.Select(c => c.Object.GetComponent<Wheel>()).First(x => x != null && x.Steered)!;
        var model = w.Scene.CreateObject("tyre", wheel.Object);
        wheel.Visual = model;
        var steer = car.Object.AddComponent(new SteerModel { Model = model, Angle = 20 });
        w.Run(1);
        // At rest the model hangs where the tyre touches the ground.
        Assert.InRange(model.Transform.Position.Y - wheel.Radius, -0.05f, 0.05f);
        car.EnableControls(-1);
        car.GasPedal = 1;
        w.Run(1);
        // Rolling turns the up vector around the axle, so comparing it over one frame shows the
        // roll alone.
        var up1 = model.Transform.Up;
        w.Host.RunFrame();
        var up2 = model.Transform.Up;
        Assert.True(MathUtil.Angle(up1, up2) > 5f);
        // The axle keeps the 20 degrees of turn given in the frame update.
        var axle = Vector3.Transform(Vector3.UnitX, model.Transform.LocalRotation);
        // A yaw of 20 degrees takes +x to (0.94, 0, -0.34). Roll around the axle leaves this
        // vector as it is, so the check sees only the turn.
        Assert.InRange(MathUtil.Angle(axle, new Vector3(MathF.Cos(20 * MathUtil.Deg2Rad), 0, -MathF.Sin(20 * MathUtil.Deg2Rad))), 0, 0.5f);
        steer.Angle = -10;
        w.Host.RunFrame();
        axle = Vector3.Transform(Vector3.UnitX, model.Transform.LocalRotation);
        // At -10 degrees the z part changes sign, giving (0.98, 0, 0.17), and one frame must be
        // enough for the new turn to show.
        Assert.InRange(MathUtil.Angle(axle, new Vector3(MathF.Cos(10 * MathUtil.Deg2Rad), 0, MathF.Sin(10 * MathUtil.Deg2Rad))), 0, 0.5f);
    }

    [Fact]
    public void Collisions_AreReported_WithTheOtherObject()
    {
        using var w = new KitWorld();
        w.Ground();
        var car = w.Car(new Vector3(0, 1, 0));
        var wall = w.Scene.CreateObject("wall");
        wall.Transform.Position = new Vector3(0, 1, 25);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 1);
        var hits = new List<Collision>();
        car.VehicleCollisionEnter += hits.Add;
        // Called after the recording listener; its exception must not come out of the run or stop
        // the car.
        car.VehicleCollisionEnter += _ => throw new InvalidOperationException("a broken listener");
        w.Run(0.5);
        car.EnableControls(-1);
        car.GasPedal = 1;
        w.Run(5);
        // The filter leaves out contacts with other objects such as the ground. Exactly one report
        // for the wall means that staying in contact doesn't count as a new hit.
        var hit = Assert.Single(hits, h => h.Other == wall);
        Assert.True(hit.RelativeVelocity.Length() > 5f);
    }
}

public class AirCarTests
{
    [Fact]
    public void AirCar_HoversAcceleratesAndTurns_AndGoesFasterOnABoost()
    {
        using var w = new KitWorld();
        w.Ground(2000f);
        var car = w.AirCar(new Vector3(0, 2, -900));
        w.Run(3);
        Assert.True(car.IsGrounded);
        // Hover height is sprung, so it is checked as a band around the setting after three
        // seconds of settling.
        Assert.InRange(car.Height, car.HoverHeight * 0.8f, car.HoverHeight * 1.2f);
        Assert.InRange(car.Speed, 0, 0.2f);

        car.EnableControls(-1);
        car.GasPedal = 1;
        w.Run(12);
        var cruise = car.ForwardSpeed;
        Assert.InRange(cruise, car.FullThrottleVelocity * 0.95f, car.FullThrottleVelocity * 1.04f);
        Assert.False(car.IsOnSpeedBoost);

        var zone = w.Scene.CreateObject("boost");
        zone.Transform.Position = car.Transform.Position + car.Transform.Forward * 5f;
        // The zone is 200 m long and centred 5 m ahead, so the car is already inside when it
        // appears and needs no entry from outside.
        zone.AddComponent<SpeedBoostZone>().Size = new Vector3(20, 6, 200);
        w.Run(0.2);
        Assert.True(car.IsOnSpeedBoost);
        w.Run(2);
        Assert.True(car.ForwardSpeed > cruise * 1.2f);

        car.Steering = 1;
        var before = car.Transform.EulerAngles.Y;
        w.Run(1);
        // The wrap keeps a turn across the 360 degree mark small: from 350 to 10 is -340
        // unwrapped, but 20 after it.
        Assert.InRange(MathUtil.Wrap180(car.Transform.EulerAngles.Y - before), 20f, 120f);
        // The band is wider than at rest, because the car is now fast and turning.
        Assert.InRange(car.Height, car.HoverHeight * 0.5f, car.HoverHeight * 1.6f);
    }
}
