using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// A hovering car. Four hover pads under the body (<see cref="HoverPads"/>, local points) each cast a ray down
/// and push the body up with a spring and damper towards <see cref="HoverHeight"/>, which also keeps it level
/// with the ground. A thrust along the body pushes it forwards with the gas, steering turns it about its up axis,
/// and the side grip (<see cref="VehicleController.Grip"/> × <see cref="SideGrip"/>) lets it drift a little.
/// Inside a <see cref="SpeedBoostZone"/> its top speed and thrust grow.
/// </summary>
public class AirCarController : VehicleController
{
    private Vector3[] _pads = Array.Empty<Vector3>();
    private int _grounded;
    private bool _offRoad;
    private Vector3 _groundNormal = Vector3.UnitY;

    /// <summary>Height of the hover pads above the ground at rest, metres.</summary>
    public float HoverHeight = 1.0f;

    /// <summary>Reach of the hover pads: beyond this height above the ground the car falls freely, metres.</summary>
    public float HoverReach = 3.0f;

    /// <summary>Natural frequency of the hover cushion, hertz.</summary>
    public float HoverFrequency = 2.0f;

    /// <summary>Damping ratio of the hover cushion.</summary>
    public float HoverDamping = 0.7f;

    /// <summary>Hover pads in the car's local space; none means the four corners of a 2 × 3.6 m car.</summary>
    public Vector3[]? HoverPads;

    /// <summary>Turn rate at full steering, degrees per second, at low speed.</summary>
    public float TurnRate = 100f;

    /// <summary>Share of the turn rate left at full-throttle velocity.</summary>
    public float HighSpeedTurn = 0.6f;

    /// <summary>How fast the turn rate follows the steering, per second.</summary>
    public float TurnResponse = 6f;

    /// <summary>Share of <see cref="VehicleController.Grip"/> the car uses against sliding: below 1 it drifts.</summary>
    public float SideGrip = 0.6f;

    /// <summary>Deceleration of full brakes, metres per second squared.</summary>
    public float BrakeDeceleration = 12f;

    /// <summary>Slow-down without gas, metres per second squared.</summary>
    public float CoastDeceleration = 1.0f;

    /// <summary>Top speed backwards, metres per second.</summary>
    public float ReverseVelocity = 10f;

    /// <summary>Current height of the body above the ground under it, metres (the reach while nothing is under it).</summary>
    public float Height { get; private set; }

    public override bool IsGrounded => _grounded > 0;

    public override bool IsOffRoad => _grounded > 0 && _offRoad;

    public override float CorneringLimit => 9.81f * 0.75f;

    protected override void OnStart()
    {
        _pads = HoverPads is { Length: > 0 } p ? p.ToArray() : new[]
        {
            new Vector3(-0.9f, 0, 1.6f), new Vector3(0.9f, 0, 1.6f),
            new Vector3(-0.9f, 0, -1.6f), new Vector3(0.9f, 0, -1.6f),
        };
        if (Body == null) Log.Warning($"{Object.Name}: an air car needs a rigid body on its object.");
        base.OnStart();
    }

    protected override void OnTeleported()
    {
        _grounded = 0;
        _offRoad = false;
    }

    protected override void Drive(float dt)
    {
        var body = Body;
        if (body == null || dt <= 0) return;
        var t = Transform;
        var up = t.Up;
        var physics = Host.Physics;
        var mass = body.Mass;
        var share = mass / _pads.Length;
        var omega = 2f * MathF.PI * MathF.Max(0.1f, HoverFrequency);
        var stiffness = share * omega * omega;
        var damping = 2f * HoverDamping * omega * share;

        _grounded = 0;
        _offRoad = false;
        var normalSum = Vector3.Zero;
        float heightSum = 0;
        var frozen = body.IsFrozen;
        // The casts and forces move nothing: the body's pose holds for every pad.
        var toWorld = t.LocalToWorld;
        foreach (var pad in _pads)
        {
            var origin = Vector3.Transform(pad, toWorld);
            if (!physics.Raycast(origin, -up, HoverReach, GroundMask, out var hit, body) || hit.Normal == Vector3.Zero) continue;
            _grounded++;
            normalSum += hit.Normal;
            heightSum += hit.Distance;
            var surface = hit.Object.GetComponentInParent<Surface>();
            if (surface != null && surface.OffRoad) _offRoad = true;
            if (frozen) continue;
            var compression = HoverHeight - hit.Distance;
            var closing = -Vector3.Dot(body.PointVelocity(origin), up);
            // Below the hover height the cushion pushes; above it, it pulls gently back down, up to its reach.
            var push = stiffness * compression + damping * closing;
            if (compression < 0) push = MathF.Max(push, -share * 9.81f * 0.5f);
            push = MathF.Max(push, -share * 9.81f);
            body.AddForce(up * push, origin);
        }
        Height = _grounded > 0 ? heightSum / _grounded : HoverReach;
        _groundNormal = _grounded > 0 ? Vector3.Normalize(normalSum) : Vector3.UnitY;
        if (frozen) return;

        var forward = t.Forward;
        // Thrust runs along the ground, not into it.
        var flatForward = forward - _groundNormal * Vector3.Dot(forward, _groundNormal);
        flatForward = flatForward.LengthSquared() < 1e-6f ? forward : Vector3.Normalize(flatForward);
        var right = Vector3.Normalize(Vector3.Cross(_groundNormal, flatForward));
        var velocity = body.Velocity;
        var forwardSpeed = Vector3.Dot(velocity, flatForward);
        var sideSpeed = Vector3.Dot(velocity, right);
        var ftv = MathF.Max(0.1f, FullThrottleVelocity);
        var boost = SpeedBoost;
        var topSpeed = ftv * (boost?.SpeedFactor ?? 1f);
        var force = EngineForce * (boost?.ForceFactor ?? 1f);
        var control = _grounded > 0 ? 1f : 0.3f;

        float fx = 0;
        var gas = GasPedal;
        var brake = Brake;
        if (gas > 0)
        {
            if (forwardSpeed < -0.5f) brake = MathF.Max(brake, gas);
            else fx += force * gas * MathUtil.Clamp01((topSpeed - forwardSpeed) / (0.2f * ftv));
        }
        else if (gas < 0)
        {
            if (forwardSpeed > 0.5f) brake = MathF.Max(brake, -gas);
            else fx += force * 0.6f * gas * MathUtil.Clamp01((ReverseVelocity + forwardSpeed) / (0.25f * MathF.Max(1, ReverseVelocity)));
        }
        if (forwardSpeed > topSpeed * 1.02f && gas >= 0) fx -= force * 0.3f;
        float resist = 0;
        if (brake > 0) resist += mass * BrakeDeceleration * brake;
        if (MathF.Abs(gas) < 0.05f) resist += mass * CoastDeceleration;
        if (resist > 0) fx -= MathF.Sign(forwardSpeed) * MathF.Min(resist, MathF.Abs(forwardSpeed) * mass / dt);

        var gripRate = MathF.Min(MathF.Max(0, Grip) * SideGrip, 0.8f / dt);
        var fy = -sideSpeed * mass * gripRate;
        body.AddForce((flatForward * fx + right * fy) * control);

        // Turning: the yaw rate follows the steering; pitch and roll are left to the cushion.
        var turn = TurnRate * MathUtil.Lerp(1f, HighSpeedTurn, MathF.Abs(forwardSpeed) / ftv) * MathUtil.Deg2Rad;
        var wantedYaw = Steering * turn * (forwardSpeed < -0.5f ? -1f : 1f) * control;
        var angular = body.AngularVelocity;
        var yaw = Vector3.Dot(angular, up);
        var k = MathUtil.Clamp01(TurnResponse * dt);
        angular += up * ((wantedYaw - yaw) * k);
        // Damp the tumbling a little so the car settles after a bump.
        var tumble = angular - up * Vector3.Dot(angular, up);
        angular -= tumble * MathUtil.Clamp01(2f * dt);
        body.AngularVelocity = angular;
    }
}
