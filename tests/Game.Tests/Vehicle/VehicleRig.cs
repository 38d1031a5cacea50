using System.Numerics;
using System.Reflection;
using Engine;
using Game.Shell;
using Game.Vehicle;
using RacingKit;

namespace Game.Tests.Vehicle;

/// <summary>
/// A headless host with a camera at the origin and helpers to put engine sounds and vehicles in it. Frames last
/// one physics step (0.02 s), so every frame runs the distance check and then the mixing. The effects volume
/// the vehicle code reads is set on the host.
/// </summary>
internal sealed class VehicleRig : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vehicle-tests-" + Guid.NewGuid().ToString("N"));

    public VehicleRig(bool withCamera = true, float effectsVolume = 1f)
    {
        Host = new EngineHost(new HostOptions
        {
            ConsoleLog = false,
            FixedFrameTime = 0.02,
            Seed = 7,
            SettingsDirectory = _folder,
            AssetsDirectory = _folder,
        });
        Settings.sound = effectsVolume;
        GameSetup.Configure(Host);
        if (withCamera)
        {
            var cam = Host.ActiveScene.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            Camera = cam.AddComponent<Camera>();
        }
    }

    public EngineHost Host { get; }
    public Camera? Camera { get; }

    /// <summary>A short silent loop, enough for a source to play.</summary>
    public static AudioClip Clip(string name, float seconds = 0.05f) =>
        AudioClip.Create(name, new float[Math.Max(1, (int)(48000 * seconds))], 1, 48000);

    /// <summary>
    /// Fills every clip and curve of <paramref name="sound"/> with easy numbers: levels idle 0.5, low 0.8, medium
    /// 0.6, high 0.9, limiter 0.5; pitches idle and low 1 + r, medium 0.5 + r, high 1 + 2r; reverse volume
    /// 0.2 + 0.8 s and pitch 1 + s of the speed fraction s.
    /// </summary>
    public static T Authored<T>(T sound) where T : LayeredEngineSound
    {
        sound.idleClip = Clip("idle");
        sound.lowOffClip = Clip("lowOff");
        sound.lowOnClip = Clip("lowOn");
        sound.medOffClip = Clip("medOff");
        sound.medOnClip = Clip("medOn");
        sound.highOffClip = Clip("highOff");
        sound.highOnClip = Clip("highOn");
        sound.maxRPMClip = Clip("maxRPM");
        sound.reversingClip = Clip("reversing");
        sound.idleVolCurve = AnimationCurve.Constant(0.5f);
        sound.idlePitchCurve = AnimationCurve.Linear(0, 1, 1, 2);
        sound.lowVolCurve = AnimationCurve.Constant(0.8f);
        sound.lowPitchCurve = AnimationCurve.Linear(0, 1, 1, 2);
        sound.medVolCurve = AnimationCurve.Constant(0.6f);
        sound.medPitchCurve = AnimationCurve.Linear(0, 0.5f, 1, 1.5f);
        sound.highVolCurve = AnimationCurve.Constant(0.9f);
        sound.highPitchCurve = AnimationCurve.Linear(0, 1, 1, 3);
        sound.maxRPMVolCurve = AnimationCurve.Constant(0.5f);
        sound.maxRPMPitchCurve = AnimationCurve.Linear(0, 0.5f, 1, 2.5f);
        sound.reversingVolCurve = AnimationCurve.Linear(0, 0.2f, 1, 1);
        sound.reversingPitchCurve = AnimationCurve.Linear(0, 1, 1, 2);
        sound.gasPedalValueSetting = GasPedalValue.NotSimulated;
        return sound;
    }

    /// <summary>Puts <paramref name="sound"/> on a new object at <paramref name="at"/>.</summary>
    public T Place<T>(T sound, Vector3 at) where T : Component
    {
        var obj = Host.ActiveScene.CreateObject("Engine sound");
        obj.Transform.Position = at;
        obj.AddComponent(sound);
        return sound;
    }

    /// <summary>Runs frames; a component that throws fails the test.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Host.RunFrame();
            AssertNoError();
        }
    }

    public void Seconds(double seconds)
    {
        Host.RunSeconds(seconds);
        AssertNoError();
    }

    // The engine logs a component's exception as an error naming the component and goes on.
    private void AssertNoError()
    {
        var error = Host.MemoryLog.Entries.FirstOrDefault(e => e.Level == LogLevel.Error && e.Message.Contains("Exception:"));
        Assert.True(error.Message == null, $"a component failed: {error.Message}");
    }

    /// <summary>A vehicle whose body moves at a given velocity without gravity or contacts.</summary>
    public TestVehicle Vehicle(string name = "Car", Vector3? at = null)
    {
        var obj = Host.ActiveScene.CreateObject(name);
        obj.Transform.Position = at ?? new Vector3(0, 0, 5);
        var body = obj.AddComponent<RigidBody>();
        body.UseGravity = false;
        return obj.AddComponent<TestVehicle>();
    }

    /// <summary>Delivers a collision-begin to <paramref name="component"/> as the physics would.</summary>
    public static void Collide(Component component, SceneObject other, float relativeSpeed)
    {
        var call = typeof(Component).GetMethod("CallCollisionBegin", BindingFlags.Instance | BindingFlags.NonPublic)!;
        call.Invoke(component, new object[] { new Collision(other, new Vector3(0, 0, relativeSpeed), Vector3.Zero, Vector3.UnitY) });
    }

    /// <summary>Sets a read-only member of a kit component (the state its physics would have written).</summary>
    public static void SetState(object target, string property, object? value)
    {
        var p = target.GetType().GetProperty(property, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        p.GetSetMethod(nonPublic: true)!.Invoke(target, new[] { value });
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>A vehicle controller whose grounded and off-road state the test sets; it does not drive.</summary>
internal sealed class TestVehicle : VehicleController
{
    public bool Grounded = true;
    public bool OffRoad;

    public override bool IsGrounded => Grounded;
    public override bool IsOffRoad => OffRoad;

    /// <summary>Sets the body's velocity (it keeps it: no gravity, no drag, nothing to hit).</summary>
    public void Move(Vector3 velocity) => Body!.Velocity = velocity;

    protected override void Drive(float dt) { }
}
