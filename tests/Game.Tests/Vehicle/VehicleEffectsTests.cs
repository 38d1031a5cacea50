/*
 * Runs a car, an air car, an engine sound link and a wheel through simulated frames and checks the
 * sounds, particles, body roll and skid marks that follow from speed, steering, gas, ground
 * contact and hits. Car, AirCar, SoundLinked and SkidWheel each build one subject on the shared
 * rig and run one frame, so what the behaviour makes on starting is there when a test reads it. A
 * test then sets the state of the car or wheel, runs frames, and reads the result; a state set
 * after the last frame would have no effect on it. Hits are the exception: Collide delivers them
 * directly, and their result is read with no frame in between.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;
using RacingKit;

namespace Game.Tests.Vehicle;

/// <summary>Car and air car behaviours, and the links from vehicle physics to engine sound and skid marks.</summary>
public sealed class VehicleEffectsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case gets a rig of its own and
    /// Dispose takes it down afterwards; no car, manager or sound carries over.
    /// </summary>
    private readonly VehicleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private EngineHost Host => _rig.Host;

    private SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        var o = Host.ActiveScene.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        return o;
    }

    private ParticleEmitter Emitter(SceneObject parent, string name, Vector3 local) =>
        Child(parent, name, local).AddComponent<ParticleEmitter>();

    /// <summary>
    /// The behaviours under test need a SoundManager in the scene for their engine loop and crash
    /// sounds. Tests of the silent case leave this call out.
    /// </summary>
    private SoundManager Manager()
    {
        var manager = Host.ActiveScene.CreateObject("Sound manager").AddComponent<SoundManager>();
        manager.CrashClip = VehicleRig.Clip("crash");
        return manager;
    }

    /// <summary>
    /// Counts one-shot sounds by the name of the object that carries them, over the whole host. The
    /// engine loop has another source, so it must not bear this name or the crash counts would be
    /// off.
    /// </summary>
    private int OneShots() => Host.FindObjectsOfType<AudioSource>().Count(s => s.Object.Name == "One shot audio");

    // ---- CarBehaviour ----

    private (TestVehicle Car, CarBehaviour Behaviour) Car(bool withManager = true)
    {
        // The manager comes before the car, because the engine loop is made while the car starts;
        // the first frame below already runs with it present.
        if (withManager) Manager();
        Skidmarks.RegisterTemplate(Host.Resources);
        var car = _rig.Vehicle();
        // Sets the scale for speed: the effects use velocity / 40, so Move at 20 m/s means half
        // speed and at 40 m/s full speed in the tests below.
        car.FullThrottleVelocity = 40;
        var o = car.Object;
        var b = new CarBehaviour
        {
            SmokeLeft = Emitter(o, "Smoke L", new Vector3(-0.8f, 0.4f, -2)),
            SmokeRight = Emitter(o, "Smoke R", new Vector3(0.8f, 0.4f, -2)),
            RocksLeft = Emitter(o, "Rocks L", new Vector3(-0.8f, 0.2f, -1.5f)),
            RocksRight = Emitter(o, "Rocks R", new Vector3(0.8f, 0.2f, -1.5f)),
            FrontLeftWheel = Child(o, "Wheel FL", new Vector3(-0.8f, 0.3f, 1.4f)),
            FrontRightWheel = Child(o, "Wheel FR", new Vector3(0.8f, 0.3f, 1.4f)),
            CarBody = Child(o, "Body", new Vector3(0, 0.6f, 0)),
            EngineSound = VehicleRig.Clip("engine"),
            CrashSound = VehicleRig.Clip("crash"),
        };
        // The smoke angle is scaled from this authored value, so it has to be set before the
        // component is added and its first frame runs.
        b.SmokeLeft.Shape.Angle = 40;
        b.SmokeRight.Shape.Angle = 40;
        o.AddComponent(b);
        _rig.Frames(1);
        return (car, b);
    }

    /// <summary>
    /// The source's pitch is not the _engineSoundPitch field: that stays 1 while the source gets 0,
    /// as speed and steering are both 0. Only the 0.1 offset of the volume is left.
    /// </summary>
    [Fact]
    public void AtStandstill_TheEngineLoopPlaysAtOneTenth_WithPitchZero()
    {
        var (_, b) = Car();
        _rig.Frames(2);
        var loop = b._engineSound!;
        Assert.True(loop.IsPlaying && loop.Loop);
        Assert.Equal(1f, b._engineSoundPitch);
        Assert.Equal(0.1f, loop.Volume, 5);
        Assert.Equal(0f, loop.Pitch);
    }

    /// <summary>
    /// Second row traced: speed 0.5 and steering -0.5 give volume 0.5 + 0.1 - 0.25 = 0.35 and pitch
    /// 1.5 + 1 = 2.5. Steering either way lowers the volume and raises the pitch.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0.6f, 1.5f)]      // volume: speed + 0.1 − |steer / 2|; pitch: |3 speed| + |2 steer|
    [InlineData(0.5f, -0.5f, 0.35f, 2.5f)]
    [InlineData(1f, 0f, 1f, 3f)]            // 1.1 is clamped by the source
    public void TheEngineLoop_FollowsSpeedAndSteering(float speed, float steering, float volume, float pitch)
    {
        var (car, b) = Car();
        // The row's speed is a fraction of full throttle, so it is turned back into m/s with the
        // 40 set in Car.
        car.Move(new Vector3(0, 0, speed * 40));
        car.Steering = steering;
        _rig.Frames(1);
        Assert.Equal(volume, b._engineSound!.Volume, 4);
        Assert.Equal(pitch, b._engineSound.Pitch, 4);
    }

    [Fact]
    public void WithoutASoundManager_ThereIsNoEngineLoopAndNoCrash()
    {
        var (_, b) = Car(withManager: false);
        _rig.Frames(2);
        Assert.Null(b._engineSound);
        // At 30 the hit is far above the crash threshold of 2, so the missing manager is what
        // keeps it silent.
        VehicleRig.Collide(b, Host.ActiveScene.CreateObject("Wall"), 30);
        Assert.Equal(0, OneShots());
    }

    [Theory]
    // steering, trails at the wheels (else parked 3 m lower), rocks flying
    [InlineData(0f, false, false)]
    [InlineData(0.6f, false, false)]        // exactly at a threshold: nothing (the tests are strict)
    [InlineData(0.61f, false, true)]
    [InlineData(0.8f, false, true)]
    [InlineData(0.81f, true, true)]
    [InlineData(-0.81f, true, true)]
    public void SkidTrailsAndRocks_FollowHardSteering(float steering, bool trails, bool rocks)
    {
        var (car, b) = Car();
        car.Steering = steering;
        _rig.Frames(1);
        // The trails hang below the smoke emitter: 0.15 under it when laying, and 3 more when
        // parked. With the emitter at 0.4 that is 0.25 or -2.75 in the car's space. They are moved
        // rather than switched off, so the position is what tells the two states apart.
        var expected = b.SmokeLeft!.Transform.Position - new Vector3(0, trails ? 0.15f : 3.15f, 0);
        Assert.Equal(expected.Y, b._skidmarksLeft!.Transform.Position.Y, 4);
        Assert.Equal(expected.X, b._skidmarksLeft.Transform.Position.X, 4);
        Assert.Same(b.SmokeLeft.Object.Transform, b._skidmarksLeft.Transform.Parent);
        // Rocks have a lower steering threshold (0.6) than trails (0.8), so between the two, rocks
        // fly with no trail. Both sides switch together.
        Assert.Equal(rocks, b.RocksLeft!.Emission.Enabled);
        Assert.Equal(rocks, b.RocksRight!.Emission.Enabled);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void RocksOnlyOffRoad_WhenAuthoredSo(bool onlyOffRoad, bool offRoad, bool rocks)
    {
        var (car, b) = Car();
        b.EmitRocksOnlyOffRoad = onlyOffRoad;
        car.OffRoad = offRoad;
        // Full steering is above the rocks threshold, which leaves the off-road condition as the
        // only thing that can hold them back.
        car.Steering = 1;
        _rig.Frames(1);
        Assert.Equal(rocks, b.RocksLeft!.Emission.Enabled);
    }

    [Fact]
    public void SmokeWidensWithSpeed_AndThickensWithGas()
    {
        var (car, b) = Car();
        // After the set-up frame, with no steering, smoke already emits while rocks are off.
        Assert.True(b.SmokeLeft!.Emission.Enabled);
        Assert.False(b.RocksLeft!.Emission.Enabled);
        car.Move(new Vector3(0, 0, 20));
        // A negative pedal counts by its size: |-0.75| × 2 gives the start size of 1.5. The angle
        // is half of the authored 40, as 20 m/s is half of full throttle.
        car.GasPedal = -0.75f;
        _rig.Frames(1);
        Assert.Equal(20f, b.SmokeLeft.Shape.Angle, 4);
        Assert.Equal(20f, b.SmokeRight!.Shape.Angle, 4);
        Assert.Equal(1.5f, b.SmokeLeft.Main.StartSizeMultiplier, 4);
    }

    [Fact]
    public void InTheAir_GroundEffectsKeepTheirState_WhileRollWheelsAndSoundGoOn()
    {
        var (car, b) = Car();
        // The first frame, on the ground at full steering, puts the trails down and starts the
        // rocks. That is the state that has to survive the jump.
        car.Steering = 1;
        car.Move(new Vector3(0, 0, 40));
        _rig.Frames(1);
        var trail = b._skidmarksLeft!.Transform.Position;
        car.Grounded = false;
        // On the ground 0.5 would park the trails and stop the rocks, and the gas would make the
        // smoke size 2. Unchanged values therefore prove that the ground effects were skipped.
        car.Steering = 0.5f;
        car.GasPedal = 1;
        _rig.Frames(1);
        Assert.Equal(trail.Y, b._skidmarksLeft.Transform.Position.Y, 3);
        Assert.True(b.RocksLeft!.Emission.Enabled);
        Assert.Equal(0f, b.SmokeLeft!.Main.StartSizeMultiplier);
        // The wheel angle is 30 degrees × steering, so 0.5 gives 15; it still follows the new
        // steering in the air.
        Assert.Equal(15f, b.FrontLeftWheel!.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(4f, b._engineSound!.Pitch, 3); // |3 × 1| + |2 × 0.5|
    }

    [Fact]
    public void TheBodyRollsIntoTurns_MoreAtSpeed_AndFrontWheelsTurn()
    {
        var (car, b) = Car();
        car.Move(new Vector3(0, 0, 40));
        car.Steering = -1;
        _rig.Frames(1);
        // One frame of 0.02 s: 2 % of the way to full steering.
        Assert.Equal(-0.02f, b._steeringBodyRollValue, 4);
        // 400 frames are 8 s, enough for the eased roll to come within rounding of its full 12
        // degrees. Euler angles read back from 0 to 360, hence 360 - 12 for a roll of -12.
        _rig.Frames(400);
        Assert.Equal(360f - 12f, b.CarBody!.Transform.LocalEulerAngles.Z, 0);
        Assert.Equal(360f - 30f, b.FrontRightWheel!.Transform.LocalEulerAngles.Y, 2);
        // Steering stays at -1, so the eased value is still near full. The roll drops to 0 in a
        // single frame because it is also scaled by the speed.
        car.Move(Vector3.Zero);
        _rig.Frames(1);
        Assert.Equal(0f, MathUtil.Wrap180(b.CarBody.Transform.LocalEulerAngles.Z), 3);
    }

    /// <summary>
    /// The threshold of 2 is inclusive, and a hit on the Ground layer is ignored however fast it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(1.99f, "Default", 0)]
    [InlineData(2f, "Default", 1)]
    [InlineData(60f, "Ground", 0)]
    public void AHardHit_OnAnythingButTheGround_PlaysTheCrashOnce(float speed, string layer, int crashes)
    {
        var (_, b) = Car();
        var other = Host.ActiveScene.CreateObject("Other");
        other.Layer = Host.Layers.NameToLayer(layer);
        VehicleRig.Collide(b, other, speed);
        Assert.Equal(crashes, OneShots());
    }

    [Fact]
    public void DestroyingTheCar_TakesItsEngineLoopAway()
    {
        var (car, b) = Car();
        // The source is taken before the car goes, since its end has to be checked on the object
        // itself.
        var loop = b._engineSound!;
        SceneObject.Destroy(car.Object);
        _rig.Frames(2);
        Assert.True(loop.IsDestroyed);
        Assert.False(loop.IsPlaying);
    }

    // ---- AirCarBehaviour ----

    private (TestVehicle Car, AirCarBehaviour Behaviour) AirCar()
    {
        var car = _rig.Vehicle("Air car");
        var o = car.Object;
        var b = new AirCarBehaviour
        {
            Mesh = Child(o, "Mesh", Vector3.Zero),
            WindLeft = Emitter(o, "Wind L", new Vector3(-1, 0, 0)),
            WindRight = Emitter(o, "Wind R", new Vector3(1, 0, 0)),
            ReactorLeft = Child(o, "R1", Vector3.Zero).AddComponent<Sprite>(),
            ReactorRight = Child(o, "R2", Vector3.Zero).AddComponent<Sprite>(),
            Reactor2Left = Child(o, "R3", Vector3.Zero).AddComponent<Sprite>(),
            Reactor2Right = Child(o, "R4", Vector3.Zero).AddComponent<Sprite>(),
            RearParticlesLeft = Emitter(o, "Rear L", Vector3.Zero),
            RearParticlesRight = Emitter(o, "Rear R", Vector3.Zero),
            Tail = Emitter(o, "Tail", Vector3.Zero),
        };
        o.AddComponent(b);
        _rig.Frames(1);
        return (car, b);
    }

    /// <summary>
    /// Every value grows linearly up to speed 10 and then holds. Wind is 20 × speed from 5 on, the
    /// reactor scale 0.02 × speed from 0 on. Above 5 the tail runs from 0.01 to 0.3: at 7.5 it is
    /// 0.01 + 0.29 × 0.75 = 0.2275; at 5 and below it is 0.
    /// </summary>
    [Theory]
    // speed, wind rate, rear particles on, tail size, reactor scale
    [InlineData(0f, 0f, false, 0f, 0f)]
    [InlineData(4.99f, 0f, false, 0f, 0.0998f)]
    [InlineData(5f, 100f, false, 0f, 0.1f)]            // wind from 5 on (≥), rear particles above 5 only (≤ is off)
    [InlineData(5.01f, 100.2f, true, 0.15529f, 0.1002f)]
    [InlineData(7.5f, 150f, true, 0.2275f, 0.15f)]
    [InlineData(10f, 200f, true, 0.3f, 0.2f)]
    [InlineData(30f, 200f, true, 0.3f, 0.2f)]          // from the speed factor up, everything stays full
    public void AirCarEffects_FollowSpeed(float speed, float wind, bool rear, float tail, float scale)
    {
        var (car, b) = AirCar();
        car.Move(new Vector3(0, 0, speed));
        _rig.Frames(2);
        Assert.Equal(wind, b.WindLeft!.Emission.RateOverTime, 3);
        Assert.Equal(wind, b.WindRight!.Emission.RateOverTime, 3);
        Assert.Equal(rear, b.RearParticlesLeft!.Emission.Enabled);
        Assert.Equal(rear, b.RearParticlesRight!.Emission.Enabled);
        Assert.Equal(tail, b.Tail!.Main.StartSize, 4);
        foreach (var sprite in new[] { b.ReactorLeft!, b.ReactorRight!, b.Reactor2Left!, b.Reactor2Right! })
            Assert.Equal(new Vector3(scale), sprite.Transform.LocalScale, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void TheAirCarRollsAgainstTheSteering_AndBackWhenStraight()
    {
        var (car, b) = AirCar();
        car.Steering = -1;
        _rig.Frames(1);
        // One physics step moves 2 % of the way from 0 to +30 degrees.
        Assert.Equal(0.6f, MathUtil.Wrap180(b.Mesh!.Transform.LocalEulerAngles.Z), 2);
        // Each step covers 2 % of what is left, so the roll nears 30 without a jump. Wrap180 turns
        // readings such as 330 into -30, so that the sign of the roll can be compared.
        _rig.Frames(600);
        Assert.Equal(30f, MathUtil.Wrap180(b.Mesh.Transform.LocalEulerAngles.Z), 1);
        car.Steering = 1;
        _rig.Frames(1200);
        Assert.Equal(-30f, MathUtil.Wrap180(b.Mesh.Transform.LocalEulerAngles.Z), 1);
        car.Steering = 0;
        _rig.Frames(1200);
        Assert.Equal(0f, MathUtil.Wrap180(b.Mesh.Transform.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void Tail_TurnsBlue_OnASpeedBoost()
    {
        var (car, b) = AirCar();
        car.Move(new Vector3(0, 0, 8));
        _rig.Frames(1);
        Assert.Equal(Color.White, b.Tail!.Main.StartColor);
        var zone = Host.ActiveScene.CreateObject("Boost");
        zone.Transform.Position = car.Transform.Position;
        // The zone is centred on the car and far larger than the way it covers in two frames at 8
        // m/s, so the car is inside from the start.
        zone.AddComponent(new SpeedBoostZone { Size = new Vector3(100, 100, 100) });
        _rig.Frames(2);
        Assert.Equal(new Color(0, 0, 1, 1), b.Tail.Main.StartColor);
    }

    // ---- SolidSoundBehaviour ----

    private (TestVehicle Car, SolidSoundBehaviour Link, RaceEngineSound First, RaceEngineSound Second) SoundLinked(bool firstActive = true)
    {
        var car = _rig.Vehicle();
        var first = Child(car.Object, "Engine A", Vector3.Zero).AddComponent(VehicleRig.Authored(new RaceEngineSound()));
        var second = Child(car.Object, "Engine B", Vector3.Zero).AddComponent(VehicleRig.Authored(new RaceEngineSound()));
        // The child is switched off before the link is added, so that the link already sees only
        // Engine B as active when it picks its engine sound.
        if (!firstActive) first.Object.SetActive(false);
        var link = car.Object.AddComponent(new SolidSoundBehaviour { CrashSound = VehicleRig.Clip("crash") });
        _rig.Frames(1);
        return (car, link, first, second);
    }

    [Theory]
    [InlineData(true, "Engine A")]
    [InlineData(false, "Engine B")]
    public void SpeedBecomesRevolutions_OfTheActiveEngineSoundChild(bool firstActive, string engine)
    {
        var (car, link, _, _) = SoundLinked(firstActive);
        Assert.Equal(engine, link.SoundEngine!.Name);
        // 87.5 m/s gives 7000 revolutions, 80 per m/s, which is exactly the sound's limit; the
        // ratio checked below is therefore 1.
        car.Move(new Vector3(0, 0, 87.5f));
        _rig.Frames(1);
        Assert.Equal(7000f, link.esound!.engineCurrentRPM, 2);
        Assert.Equal(1f, link.esound.engineCurrentRPM / link.esound.maxRPMLimit, 4);
    }

    [Theory]
    // relative speed, other object's layer, crash clip set, sound manager present, crash raised
    [InlineData(1.99f, "Default", true, true, false)]
    [InlineData(2f, "Default", true, true, true)]
    [InlineData(80f, "Ground", true, true, false)]
    [InlineData(80f, "Default", false, true, false)]
    [InlineData(80f, "Default", true, false, false)]
    public void AHardHit_RaisesTheEngineSoundsCrashFlag(float speed, string layer, bool clip, bool manager, bool crash)
    {
        if (manager) Manager();
        var (car, link, first, _) = SoundLinked();
        // The manager still has a crash clip of its own in this case, so the row shows that it
        // does not stand in for the link's missing one.
        if (!clip) link.CrashSound = null;
        var other = Host.ActiveScene.CreateObject("Other");
        other.Layer = Host.Layers.NameToLayer(layer);
        // The hit goes to the vehicle, not to the link, so this also covers the way the link
        // learns of it. The flag is read at once, before another frame runs.
        VehicleRig.Collide(car, other, speed);
        Assert.Equal(crash, first.isCrash);
    }

    // ---- SolidWheelSkidmarks ----

    private (TestVehicle Car, Wheel Wheel, SolidWheelSkidmarks Marks, Skidmarks Manager) SkidWheel()
    {
        // The skid marks manager must exist before the wheel component starts; a wheel that starts
        // without one lays nothing, as the last test shows.
        var manager = Skidmarks.Ensure(Host);
        var car = _rig.Vehicle();
        var wheelObject = Child(car.Object, "Wheel RL", new Vector3(-0.8f, 0, -1.4f));
        var wheel = wheelObject.AddComponent<Wheel>();
        VehicleRig.SetState(wheel, nameof(Wheel.Vehicle), car);
        var marks = wheelObject.AddComponent<SolidWheelSkidmarks>();
        _rig.Frames(1);
        return (car, wheel, marks, manager);
    }

    /// <summary>
    /// Sets the wheel's contact by hand, in place of a physics result: on level ground at the given
    /// x, so each call can place the next mark somewhere else.
    /// </summary>
    private static void Touch(Wheel wheel, bool grounded, float x)
    {
        VehicleRig.SetState(wheel, nameof(Wheel.IsGrounded), grounded);
        VehicleRig.SetState(wheel, nameof(Wheel.ContactPoint), new Vector3(x, 0, 0));
        VehicleRig.SetState(wheel, nameof(Wheel.ContactNormal), Vector3.UnitY);
    }

    /// <summary>
    /// Intensity is |slide| / 10, held at 1: -7.5 gives 0.75 and 25 gives 1. Only slides strictly
    /// above 5 leave a mark, so the faintest is just over 0.5.
    /// </summary>
    [Theory]
    [InlineData(5f, null)]            // at the threshold: no mark
    [InlineData(5.01f, 0.501f)]
    [InlineData(-7.5f, 0.75f)]        // sliding either way
    [InlineData(10f, 1f)]
    [InlineData(25f, 1f)]
    public void ASlidingWheel_LaysMarks_DarkerWithTheSlide(float slide, float? intensity)
    {
        var (car, wheel, marks, manager) = SkidWheel();
        car.Move(new Vector3(slide, 0, 0));
        Touch(wheel, true, 0);
        _rig.Frames(1);
        if (intensity == null)
        {
            // -1 stands for no section, and the empty manager confirms that nothing was laid and
            // then forgotten.
            Assert.Equal(-1, marks.lastSkid);
            Assert.Equal(0, manager.Count);
            return;
        }
        var section = manager.SectionAt(marks.lastSkid)!.Value;
        Assert.Equal(intensity.Value, section.Intensity, 4);
        // JoinedTo is 0 for a section that has none before it, which is how a strip begins.
        Assert.Equal(0, section.JoinedTo);
    }

    [Fact]
    public void MarksJoinIntoStrips_AndAFrameWithoutSlideStartsANewOne()
    {
        var (car, wheel, marks, manager) = SkidWheel();
        // 8 m/s sideways is above the threshold for the whole test, so only the contact set by
        // Touch decides whether a mark is laid.
        car.Move(new Vector3(8, 0, 0));
        var laid = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Touch(wheel, true, i);
            _rig.Frames(1);
            laid.Add(marks.lastSkid);
        }
        Assert.Equal(0, manager.SectionAt(laid[0])!.Value.JoinedTo);
        Assert.Equal(laid[0], manager.SectionAt(laid[1])!.Value.JoinedTo);
        Assert.Equal(laid[1], manager.SectionAt(laid[2])!.Value.JoinedTo);

        // One frame off the ground resets lastSkid to -1. The next section then has nothing to
        // join, and no mark is drawn across the gap.
        Touch(wheel, false, 3);               // airborne for a frame
        _rig.Frames(1);
        Assert.Equal(-1, marks.lastSkid);
        Touch(wheel, true, 4);
        _rig.Frames(1);
        Assert.Equal(0, manager.SectionAt(marks.lastSkid)!.Value.JoinedTo);
    }

    [Fact]
    public void WithoutASkidMarksManager_AWheelWarnsAndLaysNothing()
    {
        // Unlike SkidWheel, this set-up makes no skid marks manager. The component has to get
        // through its frames with a logged warning and its reference left null.
        var car = _rig.Vehicle();
        var wheel = Child(car.Object, "Wheel", Vector3.Zero).AddComponent<Wheel>();
        var marks = wheel.Object.AddComponent<SolidWheelSkidmarks>();
        _rig.Frames(2);
        Assert.Null(marks.SkidMarksObject);
        Assert.True(Host.MemoryLog.Contains("needs a skid marks manager"));
    }

    /// <summary>
    /// Compares by distance, so rounding in the scale does not fail a case. Vectors that count as
    /// equal must share a hash code, and with a tolerance only a constant ensures that.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        private readonly float _tolerance;
        public Vector3Comparer(float tolerance) => _tolerance = tolerance;
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
