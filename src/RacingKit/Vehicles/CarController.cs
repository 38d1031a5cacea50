using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// A car on ray-cast wheels. Each <see cref="Wheel"/> below the car's object casts a ray down; where it touches,
/// a spring and damper hold the body up at the wheel's mount, and the tyre pushes at the contact: forwards with
/// the engine and the brakes, sideways to cancel the slide (with <see cref="VehicleController.Grip"/>), the sum
/// limited by the tyre's friction and the load it carries. Front wheels (<see cref="Wheel.Steered"/>) turn with
/// the steering, less at speed.
/// </summary>
/// <remarks>
/// Drive: full gas pushes with <see cref="VehicleController.EngineForce"/> until the car nears
/// <see cref="VehicleController.FullThrottleVelocity"/>, then less and less, so that on the flat it settles at
/// that speed. Negative gas brakes a car rolling forwards and then reverses, up to
/// <see cref="ReverseVelocity"/>. Suspension stiffness follows the body's mass, so the ride is the same for a
/// light and a heavy car. The rigid body's centre of mass should sit low (around the wheel mounts or below).
/// </remarks>
public class CarController : VehicleController
{
    private Wheel[] _wheels = Array.Empty<Wheel>();
    private float[] _distances = Array.Empty<float>();
    private float _steerAngle;
    private int _grounded;
    private int _offRoad;
    private float _surfaceGrip = 1f;

    /// <summary>Angle of the front wheels at full steering, degrees, at a standstill.</summary>
    public float MaximumSteeringAngle = 30f;

    /// <summary>Share of the steering angle left at full-throttle velocity (steering gets gentler with speed).</summary>
    public float HighSpeedSteering = 0.4f;

    /// <summary>How fast the wheels follow the steering amount, full locks per second.</summary>
    public float SteeringSpeed = 5f;

    /// <summary>Friction coefficient of the tyres on normal road: the most grip, in g, the car can pull.</summary>
    public float TyreFriction = 1.3f;

    /// <summary>Deceleration of full brakes, metres per second squared.</summary>
    public float BrakeDeceleration = 16f;

    /// <summary>Slow-down without gas, metres per second squared.</summary>
    public float CoastDeceleration = 1.2f;

    /// <summary>Top speed backwards, metres per second.</summary>
    public float ReverseVelocity = 10f;

    /// <summary>Share of <see cref="VehicleController.EngineForce"/> available backwards.</summary>
    public float ReverseForce = 0.6f;

    /// <summary>Natural frequency of the suspension, hertz.</summary>
    public float SuspensionFrequency = 1.8f;

    /// <summary>Damping ratio of the suspension (1 = no bounce).</summary>
    public float SuspensionDamping = 0.55f;

    /// <summary>
    /// How much the tyre forces roll and pitch the body, 0..1: 1 pushes at the contact point, 0 at the height of
    /// the centre of mass (no roll at all).
    /// </summary>
    public float RollInfluence = 0.25f;

    /// <summary>Extra pull towards the road at full-throttle velocity, in quarters of the car's weight.</summary>
    public float Downforce = 0.6f;

    /// <summary>The car's wheels, found when it starts.</summary>
    public IReadOnlyList<Wheel> Wheels => _wheels;

    /// <summary>Current angle of the steered wheels, degrees (positive to the right).</summary>
    public float SteerAngle => _steerAngle;

    public override bool IsGrounded => _grounded > 0;

    public override bool IsOffRoad => _grounded > 0 && _offRoad * 2 >= _grounded;

    public override float CorneringLimit => TyreFriction * _surfaceGrip * 9.81f * 0.82f;

    /// <summary>Grip factor of the ground under the car now (1 on normal road, less on ice or grass).</summary>
    public float SurfaceGrip => _surfaceGrip;

    protected override void OnStart()
    {
        FindWheels();
        base.OnStart();
    }

    /// <summary>Looks for the car's wheels again (after wheels were added or removed).</summary>
    public void FindWheels()
    {
        _wheels = Object.GetComponentsInChildren<Wheel>(includeInactive: true).ToArray();
        _distances = new float[_wheels.Length];
        foreach (var w in _wheels) w.Vehicle = this;
        if (_wheels.Length == 0) Log.Warning($"{Object.Name}: a car without wheels cannot drive.");
        if (Body == null) Log.Warning($"{Object.Name}: a car needs a rigid body on its object.");
    }

    protected override void OnTeleported()
    {
        var down = -Transform.Up;
        foreach (var w in _wheels) w.Clear(down);
        _grounded = 0;
        _offRoad = 0;
        _steerAngle = 0;
    }

    protected override void Drive(float dt)
    {
        var body = Body;
        if (body == null || _wheels.Length == 0 || dt <= 0) return;
        var t = Transform;
        var up = t.Up;
        var down = -up;
        var forward = t.Forward;
        var physics = Host.Physics;
        var frozen = body.IsFrozen;

        var forwardSpeed = Vector3.Dot(body.Velocity, forward);
        var ftv = MathF.Max(0.1f, FullThrottleVelocity);
        var boost = SpeedBoost;
        var topSpeed = ftv * (boost?.SpeedFactor ?? 1f);
        var force = EngineForce * (boost?.ForceFactor ?? 1f);

        // Steering: the wheels follow the amount at a limited rate, with less lock at speed.
        var lockShare = MathUtil.Lerp(1f, HighSpeedSteering, MathF.Abs(forwardSpeed) / ftv);
        var wanted = Steering * MaximumSteeringAngle * lockShare;
        _steerAngle = MathUtil.MoveTowards(_steerAngle, wanted, SteeringSpeed * MaximumSteeringAngle * dt);

        // Ground contacts first: the load of each wheel limits its tyre.
        _grounded = 0;
        _offRoad = 0;
        float gripSum = 0;
        int driven = 0;
        for (int i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            if (!w.IsActiveAndEnabled) { w.Clear(down); _distances[i] = w.SuspensionDistance + w.Radius; continue; }
            if (w.Driven) driven++;
            if (!w.Probe(physics, down, body, GroundMask, out _distances[i])) continue;
            _grounded++;
            var s = w.GroundSurface;
            if (s != null && s.OffRoad) _offRoad++;
            gripSum += SurfaceGripOf(w);
        }
        _surfaceGrip = _grounded > 0 ? gripSum / _grounded : _surfaceGrip;
        if (frozen)
        {
            return;
        }

        var mass = body.Mass;
        var share = mass / _wheels.Length;
        var omega = 2f * MathF.PI * MathF.Max(0.1f, SuspensionFrequency);
        var stiffness = share * omega * omega;
        var damping = 2f * SuspensionDamping * omega * share;
        var com = body.WorldCenterOfMass;
        var comHeight = Vector3.Dot(com, up);

        // Engine and brakes, shared among the wheels on the ground.
        float driveTotal = 0, brakeAmount = Brake;
        var gas = GasPedal;
        if (gas > 0)
        {
            if (forwardSpeed < -0.5f) brakeAmount = MathF.Max(brakeAmount, gas);
            else driveTotal = force * gas * MathUtil.Clamp01((topSpeed - forwardSpeed) / (0.2f * ftv));
        }
        else if (gas < 0)
        {
            if (forwardSpeed > 0.5f) brakeAmount = MathF.Max(brakeAmount, -gas);
            else driveTotal = force * ReverseForce * gas * MathUtil.Clamp01((ReverseVelocity + forwardSpeed) / (0.25f * MathF.Max(1f, ReverseVelocity)));
        }
        // Past the top speed (downhill, after a boost) the engine holds back.
        if (forwardSpeed > topSpeed * 1.02f && gas >= 0) driveTotal -= force * 0.3f;

        int groundedDriven = 0;
        foreach (var w in _wheels) if (w.Driven && w.IsGrounded) groundedDriven++;

        var steerRotation = Quaternion.CreateFromAxisAngle(up, _steerAngle * MathUtil.Deg2Rad);
        for (int i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            var distance = _distances[i];
            if (!w.IsGrounded)
            {
                w.RollSpeed = forwardSpeed;
                continue;
            }
            // Nothing moved since the probe: the mount is where the ray started.
            var mount = w.MountPosition;
            var n = w.ContactNormal;

            // Suspension: spring and damper along the body's up axis, at the mount.
            var compression = w.SuspensionDistance + w.Radius - distance;
            var pointVelocity = body.PointVelocity(mount);
            var closing = -Vector3.Dot(pointVelocity, up);
            var load = MathF.Max(0, stiffness * compression + damping * closing);
            // A spring pressed right in stops the fall like a bump stop.
            if (compression > w.SuspensionDistance) load += stiffness * 4f * (compression - w.SuspensionDistance);
            w.Load = load;
            body.AddForce(up * load, mount);

            // Tyre directions on the ground plane.
            var wheelForward = w.Steered ? Vector3.Transform(forward, steerRotation) : forward;
            var right = Vector3.Cross(n, wheelForward);
            if (right.LengthSquared() < 1e-8f) continue;
            right = Vector3.Normalize(right);
            var along = Vector3.Cross(right, n);

            var contactVelocity = body.PointVelocity(w.ContactPoint);
            var lateral = Vector3.Dot(contactVelocity, right);
            var longitudinal = Vector3.Dot(contactVelocity, along);
            w.SlipSpeed = lateral;

            // Sideways: cancel the slide at the grip rate.
            var gripRate = MathF.Min(MathF.Max(0, Grip), 0.8f / dt);
            var fy = -lateral * share * gripRate;

            // Lengthways: engine, brakes, coasting and the surface's drag.
            float fx = 0;
            if (w.Driven && groundedDriven > 0) fx += driveTotal / groundedDriven;
            var stopAll = MathF.Abs(longitudinal) * share / dt;
            float resist = 0;
            if (brakeAmount > 0) resist += share * BrakeDeceleration * brakeAmount;
            if (MathF.Abs(gas) < 0.05f) resist += share * CoastDeceleration;
            var surface = w.GroundSurface;
            if (surface != null && surface.Drag > 0) resist += share * surface.Drag * MathUtil.Clamp01(MathF.Abs(longitudinal) / ftv);
            if (resist > 0) fx -= MathF.Sign(longitudinal) * MathF.Min(resist, stopAll);

            // Friction circle: the tyre cannot pass more than friction × load.
            var limit = TyreFriction * SurfaceGripOf(w) * MathF.Max(load, share * 9.81f * 0.25f);
            var total = MathF.Sqrt(fx * fx + fy * fy);
            if (total > limit && total > 0)
            {
                var k = limit / total;
                fx *= k;
                fy *= k;
            }

            // Push at the contact, lifted towards the centre of mass so that the body rolls only a little.
            var contact = w.ContactPoint;
            var lift = comHeight - Vector3.Dot(contact, up);
            var at = contact + up * (lift * (1f - MathUtil.Clamp01(RollInfluence)));
            body.AddForce(along * fx + right * fy, at);

            w.RollSpeed = longitudinal;
        }

        // Keeps a fast car on the road over crests.
        if (_grounded > 0 && Downforce > 0)
            body.AddForce(-up * mass * Downforce * MathUtil.Clamp01(MathF.Abs(forwardSpeed) / ftv) * 9.81f * 0.25f);
    }

    // Tyre models move once a frame, not in the physics step: moving them between the wheels' ray casts would
    // make every cast bring the physics world up to date again.
    protected override void OnLateUpdate()
    {
        // The tyres' pictures follow the springs and roll: nothing to show to nobody.
        if (Host.Options.Unwatched) return;
        var dt = Time.DeltaTime;
        var frozen = Body?.IsFrozen ?? true;
        for (int i = 0; i < _wheels.Length; i++)
            _wheels[i].UpdateVisual(_distances[i], frozen ? 0 : _wheels[i].RollSpeed, dt);
    }

    private static float SurfaceGripOf(Wheel w)
    {
        var s = w.GroundSurface;
        if (s != null) return MathF.Max(0.05f, s.GripFactor);
        // An ice-slick material (0.05) leaves about 40 % of the grip; the usual 0.4 to 0.6 leaves all of it.
        return Math.Clamp(0.35f + w.GroundFriction * 1.6f, 0.3f, 1.2f);
    }
}
