using System.Numerics;
using Engine;
using RacingKit;

namespace Game.Vehicle;

/// <summary>
/// The extras of a hovering air car, every physics step: the mesh rolls against the steering, the wind streams
/// along the sides thicken with speed, the four reactor flames grow with speed, the rear reactor particles run
/// above a speed threshold and the tail's particles grow with speed and turn blue on a speed boost. It does
/// not move the car.
/// </summary>
public class AirCarBehaviour : Component
{
    /// <summary>The car's visible mesh, rolled by <see cref="VehicleRoll"/>.</summary>
    public SceneObject? Mesh;

    /// <summary>Roll at full steering, degrees.</summary>
    public float MaximumBodyRollAngle = 30f;

    /// <summary>Rate, per second, of the roll's approach to its target.</summary>
    public float BodyRollSpeed = 1f;

    /// <summary>Wind particles per second at full speed.</summary>
    public float WindEmissionsFullRate = 200f;

    /// <summary>Scale of the reactor sprites at full speed.</summary>
    public float ReactorFullScale = 0.2f;

    /// <summary>Tail particle size at zero speed, metres.</summary>
    public float TailMinSize = 0.01f;

    /// <summary>Tail particle size at full speed, metres.</summary>
    public float TailMaxSize = 0.3f;

    public Color TailNormalColor = new(1, 1, 1, 1);
    public Color TailBoostColor = new(0, 0, 1, 1);

    /// <summary>Speed from which the wind streams run, and above which the rear particles run, metres per second.</summary>
    public float ParticlesActivationMinimumSpeed = 5f;

    /// <summary>The speed taken as full speed: the effects follow speed ÷ this, limited to 1.</summary>
    public float SpeedFactor = 10f;

    public ParticleEmitter? WindLeft;
    public ParticleEmitter? WindRight;
    public Sprite? ReactorLeft;
    public Sprite? ReactorRight;
    public Sprite? Reactor2Left;
    public Sprite? Reactor2Right;
    public ParticleEmitter? RearParticlesLeft;
    public ParticleEmitter? RearParticlesRight;
    public ParticleEmitter? Tail;

    internal VehicleController? _controller;
    internal ParticleEmissionModule? _windLeftEmissions;
    internal ParticleEmissionModule? _windRightEmissions;
    internal ParticleEmissionModule? _rearLeftEmissions;
    internal ParticleEmissionModule? _rearRightEmissions;
    internal ParticleEmissionModule? _tailEmissions;

    protected override void OnStart()
    {
        _controller = GetComponent<AirCarController>() ?? GetComponent<VehicleController>();
        _windLeftEmissions = WindLeft?.Emission;
        _windRightEmissions = WindRight?.Emission;
        _rearLeftEmissions = RearParticlesLeft?.Emission;
        _rearRightEmissions = RearParticlesRight?.Emission;
        _tailEmissions = Tail?.Emission;
    }

    protected override void OnFixedStep()
    {
        if (_controller == null) return;
        VehicleRoll();
        WindUpdate();
        ReactorUpdate();
    }

    /// <summary>Speed over <see cref="SpeedFactor"/>, limited to 0..1.</summary>
    private float SpeedFraction => SpeedFactor > 0 ? MathUtil.Clamp01(_controller!.Speed / SpeedFactor) : 1f;

    /// <summary>Moves the mesh's roll toward −steering × <see cref="MaximumBodyRollAngle"/>.</summary>
    protected virtual void VehicleRoll()
    {
        if (Mesh == null || _controller == null) return;
        var target = MathUtil.Lerp(2 * MaximumBodyRollAngle, 0, _controller.Steering * 0.5f + 0.5f);
        var angles = Mesh.Transform.LocalEulerAngles;
        var z = angles.Z;
        if (z > 180) z -= 360;
        var roll = MathUtil.Lerp(z + MaximumBodyRollAngle, target, Time.FixedDeltaTime * BodyRollSpeed);
        Mesh.Transform.LocalEulerAngles = new Vector3(angles.X, angles.Y, roll - MaximumBodyRollAngle);
    }

    /// <summary>The wind streams run from the activation speed (inclusive), thicker with speed.</summary>
    protected virtual void WindUpdate()
    {
        if (_controller == null) return;
        float rate = 0;
        if (_controller.Speed >= ParticlesActivationMinimumSpeed) rate = MathUtil.Lerp(0, WindEmissionsFullRate, SpeedFraction);
        if (_windLeftEmissions != null) _windLeftEmissions.RateOverTime = rate;
        if (_windRightEmissions != null) _windRightEmissions.RateOverTime = rate;
    }

    /// <summary>Reactor flames, rear particles and the tail.</summary>
    protected virtual void ReactorUpdate()
    {
        if (_controller == null) return;
        var f = SpeedFraction;
        var scale = MathUtil.Lerp(0, ReactorFullScale, f);
        var scale3 = new Vector3(scale, scale, scale);
        if (ReactorLeft != null) ReactorLeft.Transform.LocalScale = scale3;
        if (ReactorRight != null) ReactorRight.Transform.LocalScale = scale3;
        if (Reactor2Left != null) Reactor2Left.Transform.LocalScale = scale3;
        if (Reactor2Right != null) Reactor2Right.Transform.LocalScale = scale3;

        if (_controller.Speed <= ParticlesActivationMinimumSpeed)
        {
            if (Tail != null) Tail.Main.StartSize = 0;
            if (_rearLeftEmissions != null) _rearLeftEmissions.Enabled = false;
            if (_rearRightEmissions != null) _rearRightEmissions.Enabled = false;
        }
        else
        {
            if (_rearLeftEmissions != null) _rearLeftEmissions.Enabled = true;
            if (_rearRightEmissions != null) _rearRightEmissions.Enabled = true;
            if (Tail != null) Tail.Main.StartSize = MathUtil.Lerp(TailMinSize, TailMaxSize, f);
        }
        if (Tail != null) Tail.Main.StartColor = _controller.IsOnSpeedBoost ? TailBoostColor : TailNormalColor;
    }
}
