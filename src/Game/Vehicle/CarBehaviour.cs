using System.Numerics;
using Engine;
using RacingKit;

namespace Game.Vehicle;

/// <summary>
/// The visible and audible extras of a wheeled car, next to its car controller: the body leans into turns,
/// the front wheels turn, the rear smoke widens with speed and thickens with gas, skid-mark trails and flying
/// rocks follow hard steering, an engine loop follows speed and steering, and a hard hit on anything but the
/// ground plays a crash. It never steers or moves the car.
/// </summary>
public class CarBehaviour : Component
{
    /// <summary>Degrees the front wheels turn at full steering.</summary>
    public float MaximumWheelSteeringAngle = 30f;

    /// <summary>Degrees the body rolls at full steering and full speed.</summary>
    public float MaximumCarBodyRollAngle = 12f;

    /// <summary>Steering amount (absolute) above which skid marks are laid.</summary>
    public float StartsLeavingSkidmarksAt = 0.8f;

    /// <summary>Rocks fly only while the car is off road.</summary>
    public bool EmitRocksOnlyOffRoad;

    /// <summary>Steering amount (absolute) above which rocks fly.</summary>
    public float StartsEmittingRocksAt = 0.6f;

    /// <summary>Smoke particle size per unit of gas.</summary>
    public float SmokesMultiplier = 2f;

    public ParticleEmitter? SmokeLeft;
    public ParticleEmitter? SmokeRight;
    public ParticleEmitter? RocksLeft;
    public ParticleEmitter? RocksRight;
    public SceneObject? FrontRightWheel;
    public SceneObject? FrontLeftWheel;
    public SceneObject? CarBody;

    /// <summary>Engine loop, played through the sound manager.</summary>
    public AudioClip? EngineSound;

    /// <summary>Played once on a hard hit.</summary>
    public AudioClip? CrashSound;

    /// <summary>Relative speed from which a hit plays <see cref="CrashSound"/>, metres per second.</summary>
    public int MinimalCrashSpeed = 2;

    internal float _smokeAngle;
    internal ParticleShapeModule? _leftSmokeShape;
    internal ParticleShapeModule? _rightSmokeShape;
    internal SceneObject? _skidmarksLeft;
    internal SceneObject? _skidmarksRight;
    internal ParticleEmissionModule? _smokeLeftEmission;
    internal ParticleEmissionModule? _smokeRightEmission;
    internal ParticleEmissionModule? _rocksLeftEmission;
    internal ParticleEmissionModule? _rocksRightEmission;
    internal SoundManager? _soundManager;
    internal AudioSource? _engineSound;
    internal float _engineSoundPitch;
    internal float _steeringBodyRollValue;
    internal VehicleController? _carController;

    /// <summary>Resource path of the template that draws a skid-mark trail while it moves.</summary>
    public const string SkidmarksTemplate = "Particles/Skidmarks";

    /// <summary>How far below the wheels a trail is parked while the car does not skid, metres.</summary>
    internal const float ParkedDepth = 3f;

    /// <summary>Height of the trail's point below the smoke emitter, metres.</summary>
    internal const float TrailDrop = 0.15f;

    protected override void OnStart()
    {
        _carController = GetComponent<CarController>() ?? GetComponent<VehicleController>();
        _soundManager = SoundManager.Instance ?? Host.FindObjectOfType<SoundManager>();

        _leftSmokeShape = SmokeLeft?.Shape;
        _rightSmokeShape = SmokeRight?.Shape;
        _smokeAngle = _leftSmokeShape?.Angle ?? 0;

        _smokeLeftEmission = SmokeLeft?.Emission;
        _smokeRightEmission = SmokeRight?.Emission;
        _rocksLeftEmission = RocksLeft?.Emission;
        _rocksRightEmission = RocksRight?.Emission;
        SetEmission(_smokeLeftEmission, _smokeRightEmission, true);
        SetEmission(_rocksLeftEmission, _rocksRightEmission, false);

        _skidmarksLeft = CreateTrail(SmokeLeft);
        _skidmarksRight = CreateTrail(SmokeRight);

        if (EngineSound != null)
        {
            _soundManager = SoundManager.Instance ?? Host.FindObjectOfType<SoundManager>();
            if (_soundManager != null)
            {
                var source = _soundManager.PlayLooped(EngineSound, Transform.Position, Object);
                if (source != null)
                {
                    _engineSound = source;
                    _engineSoundPitch = source.Pitch;
                    source.Volume = 0;
                }
            }
        }
    }

    private SceneObject? CreateTrail(ParticleEmitter? anchor)
    {
        if (anchor == null) return null;
        var template = Host.Resources.Load<ObjectTemplate>(SkidmarksTemplate);
        if (template == null)
        {
            Log.Warning($"{Object.Name}: no template '{SkidmarksTemplate}'; the car leaves no skid marks.");
            return null;
        }
        var trail = template.Instantiate(anchor.Object.Scene);
        trail.Transform.Position = anchor.Transform.Position;
        trail.Transform.Rotation = anchor.Transform.Rotation;
        trail.Transform.SetParent(anchor.Transform, keepWorld: true);
        return trail;
    }

    protected override void OnUpdate()
    {
        if (_carController == null) return;
        // The body's lean, the wheels' turn, the sounds, smoke and marks are all for the eye and ear.
        if (Host.Options.Unwatched) return;
        CarBodyRoll();
        TurnWheels();
        ManageSounds();
        // In the air the ground effects keep the state of the last grounded frame.
        if (_carController.IsGrounded)
        {
            SmokeControl();
            SkidMarks();
            EmitRocks();
        }
    }

    /// <summary>The engine loop: louder with speed, quieter while steering; higher with speed and steering.</summary>
    protected virtual void ManageSounds()
    {
        if (_engineSound == null || _engineSound.IsDestroyed || _carController == null) return;
        var speed = _carController.NormalizedSpeed;
        var steering = _carController.Steering;
        _engineSound.Volume = MathF.Abs(speed) + 0.1f - MathF.Abs(steering * 0.5f);
        _engineSound.Pitch = _engineSoundPitch * (MathF.Abs(speed * 3) + MathF.Abs(steering * 2));
    }

    /// <summary>The body leans with the smoothed steering, more at speed.</summary>
    protected virtual void CarBodyRoll()
    {
        if (_carController == null) return;
        _steeringBodyRollValue = MathUtil.Lerp(_steeringBodyRollValue, _carController.Steering, Time.DeltaTime);
        if (CarBody == null) return;
        var angle = _steeringBodyRollValue * MaximumCarBodyRollAngle * MathF.Abs(_carController.NormalizedSpeed);
        CarBody.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
    }

    /// <summary>Smoke cones open with speed; the puffs grow with gas.</summary>
    protected virtual void SmokeControl()
    {
        if (_carController == null) return;
        var angle = MathF.Abs(_carController.NormalizedSpeed) * _smokeAngle;
        if (_leftSmokeShape != null) _leftSmokeShape.Angle = angle;
        if (_rightSmokeShape != null) _rightSmokeShape.Angle = angle;
        var size = MathF.Abs(_carController.GasPedal) * SmokesMultiplier;
        if (SmokeLeft != null) SmokeLeft.Main.StartSizeMultiplier = size;
        if (SmokeRight != null) SmokeRight.Main.StartSizeMultiplier = size;
    }

    /// <summary>Front wheels turn about their up axis with the steering.</summary>
    protected virtual void TurnWheels()
    {
        if (_carController == null) return;
        var angles = new Vector3(0, _carController.Steering * MaximumWheelSteeringAngle, 0);
        if (FrontLeftWheel != null) FrontLeftWheel.Transform.LocalEulerAngles = angles;
        if (FrontRightWheel != null) FrontRightWheel.Transform.LocalEulerAngles = angles;
    }

    /// <summary>The trails sit under the rear wheels while the car steers hard, and below the ground otherwise.</summary>
    protected virtual void SkidMarks()
    {
        if (_carController == null || SmokeLeft == null || SmokeRight == null) return;
        var left = SmokeLeft.Transform.Position - new Vector3(0, TrailDrop, 0);
        var right = SmokeRight.Transform.Position - new Vector3(0, TrailDrop, 0);
        if (MathF.Abs(_carController.Steering) <= StartsLeavingSkidmarksAt)
        {
            left.Y -= ParkedDepth;
            right.Y -= ParkedDepth;
        }
        if (_skidmarksLeft is { IsDestroyed: false }) _skidmarksLeft.Transform.Position = left;
        if (_skidmarksRight is { IsDestroyed: false }) _skidmarksRight.Transform.Position = right;
    }

    /// <summary>Rocks fly while the car steers hard on the ground (off road only, if so authored).</summary>
    protected virtual void EmitRocks()
    {
        if (_carController == null) return;
        SetEmission(_rocksLeftEmission, _rocksRightEmission, false);
        if (_carController.IsGrounded
            && (!EmitRocksOnlyOffRoad || _carController.IsOffRoad)
            && MathF.Abs(_carController.Steering) > StartsEmittingRocksAt)
            SetEmission(_rocksLeftEmission, _rocksRightEmission, true);
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (CrashSound == null) return;
        if (IsGround(collision.Other) || _soundManager == null) return;
        if (collision.RelativeVelocity.Length() >= MinimalCrashSpeed)
            _soundManager.PlayOnce(CrashSound, Transform.Position);
    }

    protected override void OnDestroyed()
    {
        if (_engineSound == null) return;
        _engineSound.Stop();
        if (_engineSound.IsDestroyed) return;
        // The loop lives on the sound manager's object: take that player away with it.
        SceneObject.Destroy(_engineSound.Object);
        _engineSound = null;
    }

    private static void SetEmission(ParticleEmissionModule? left, ParticleEmissionModule? right, bool on)
    {
        if (left != null) left.Enabled = on;
        if (right != null) right.Enabled = on;
    }

    /// <summary>True when <paramref name="other"/> is on the physics layer named "Ground".</summary>
    private bool IsGround(SceneObject? other)
    {
        if (other == null) return false;
        var ground = Host.Layers.NameToLayer("Ground");
        return ground >= 0 && other.Layer == ground;
    }
}
