using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// Drives a vehicle along the track's AI waypoints while <see cref="IsActive"/> is set and the vehicle's
/// controls are enabled: steers at a point ahead on the line, brakes for the bends ahead, keeps off the cars in
/// front and recovers when stuck (backs off, then respawns). The waypoints are the children of the race
/// director's <c>AIWaypoints</c> holder unless <see cref="Waypoints"/> names another holder.
/// </summary>
public sealed class AiDriver : Component
{
    private VehicleController? _controller;
    private AiPath? _path;
    private int _segment = -1;
    private float _lateralOffset;
    private List<VehicleController> _others = new();
    private float _othersAge = float.MaxValue;
    private float _lastDriveTime = float.NegativeInfinity;
    // Recovery state.
    private float _checkTimer;
    private float _checkStartProgress;
    private float _progressAlong; // unwrapped metres along the path since the driver began
    private float _lastDistance = float.NaN;
    private float _reverseTimer;
    private int _stuckCount;
    private float _stuckMemory;
    private float _flippedTimer;
    private float _offPathTimer;

    /// <summary>True: the AI drives this vehicle (the race director sets it for AI-driven vehicles).</summary>
    public bool IsActive;

    /// <summary>Skill, 0 (easy) .. 1 (hard): how close to the limit it takes the bends and how fast it goes.</summary>
    public float Difficulty = 0.7f;

    /// <summary>Holder of the waypoints to follow instead of the race director's; none uses the director's.</summary>
    public SceneObject? Waypoints;

    /// <summary>Look-ahead distance at a standstill, metres.</summary>
    public float LookAheadMinimum = 7f;

    /// <summary>Extra look-ahead per metre per second of speed, seconds.</summary>
    public float LookAheadPerSpeed = 0.35f;

    /// <summary>Heading error, degrees, that asks for full steering.</summary>
    public float FullSteeringAngle = 25f;

    /// <summary>Sideways acceleration the driver dares in bends at difficulty 1, metres per second squared.</summary>
    public float CorneringAcceleration = 13f;

    /// <summary>Deceleration the driver counts on when braking, metres per second squared.</summary>
    public float BrakingDeceleration = 9f;

    /// <summary>How far ahead other cars are avoided, metres.</summary>
    public float AvoidanceRange = 16f;

    /// <summary>Width kept clear of another car, metres.</summary>
    public float CarWidth = 2.2f;

    /// <summary>Seconds without headway along the path that count as stuck.</summary>
    public float StuckSeconds = 2.5f;

    /// <summary>Distance from the line, metres, beyond which the driver gives up and respawns (after 3 seconds).</summary>
    public float MaxPathOffset = 30f;

    /// <summary>The line followed, once known.</summary>
    public AiPath? Path => _path;

    /// <summary>Where the vehicle was on the line at the last physics step.</summary>
    public PathLocation Location { get; private set; }

    /// <summary>Speed the driver aimed at in the last physics step, metres per second.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>Times the driver respawned its vehicle.</summary>
    public int RecoveryCount { get; private set; }

    /// <summary>Follows <paramref name="path"/> from now on.</summary>
    public void SetPath(AiPath path)
    {
        _path = path;
        _segment = -1;
        _lastDistance = float.NaN;
    }

    protected override void OnStart()
    {
        _controller = GetComponent<VehicleController>();
        if (_controller != null) _controller.Respawned += OnRespawned;
    }

    protected override void OnDestroyed()
    {
        if (_controller != null) _controller.Respawned -= OnRespawned;
    }

    private void OnRespawned()
    {
        _segment = -1;
        _lastDistance = float.NaN;
        _reverseTimer = 0;
        _checkTimer = 0;
        _flippedTimer = 0;
        _offPathTimer = 0;
        _lateralOffset = 0;
    }

    /// <summary>The driving amounts for one physics step; the vehicle controller calls it while the AI drives.</summary>
    public VehicleInput Drive(VehicleController vehicle, float dt)
    {
        _controller ??= vehicle;
        if (_path == null && !TryBuildPath(vehicle)) return new VehicleInput(0, 0, 1);
        var path = _path!;
        var now = Time.FixedTime;
        if (now - _lastDriveTime > 0.5f)
        {
            // Controls were off (before the start, after a pause): start the recovery watch afresh.
            _checkTimer = 0;
            _reverseTimer = 0;
            _lastDistance = float.NaN;
        }
        _lastDriveTime = now;

        var t = vehicle.Transform;
        var pos = t.Position;
        var loc = LocateOnPath(path, pos);
        Location = loc;
        TrackHeadway(path, loc.Distance);

        if (NeedsRespawn(vehicle, path, loc, dt))
        {
            RecoveryCount++;
            vehicle.Respawn();
            return VehicleInput.None;
        }

        var speed = vehicle.ForwardSpeed;
        var difficulty = MathUtil.Clamp01(Difficulty);
        var lookAhead = LookAheadMinimum + MathF.Max(0, speed) * LookAheadPerSpeed;
        var aheadDistance = loc.Distance + lookAhead;

        // Keep clear of the cars in front: a sideways offset from the line and a speed cap.
        var speedCap = float.MaxValue;
        var wantedOffset = Avoidance(vehicle, pos, t.Forward, t.Right, dt, ref speedCap);
        _lateralOffset = MathUtil.Lerp(_lateralOffset, wantedOffset, dt * 2f);

        var dir = path.DirectionAt(aheadDistance);
        var side = Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X) + new Vector3(0, 1e-6f, 0));
        var target = path.PointAt(aheadDistance) + side * _lateralOffset;
        var local = t.InverseTransformDirection(target - pos);
        var headingError = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        var steering = Math.Clamp(headingError / FullSteeringAngle, -1f, 1f);

        var maxSpeed = vehicle.FullThrottleVelocity * MathUtil.Lerp(0.8f, 1.0f, difficulty);
        // The bends are taken within what the tyres hold on this ground (less on ice).
        var lateral = MathF.Min(CorneringAcceleration, vehicle.CorneringLimit) * MathUtil.Lerp(0.65f, 1.0f, difficulty);
        var braking = MathF.Min(BrakingDeceleration, vehicle.CorneringLimit);
        var targetSpeed = path.SafeSpeed(loc.Distance, lateral, braking, maxSpeed);
        // Pointing well off the line (after a spin): slow down to turn round.
        if (MathF.Abs(headingError) > 50f) targetSpeed = MathF.Min(targetSpeed, 8f);
        targetSpeed = MathF.Min(targetSpeed, speedCap);
        if (!path.ClosedLoop && path.RemainingFrom(loc.Distance) < 1f) targetSpeed = 0;
        TargetSpeed = targetSpeed;

        if (_reverseTimer > 0)
        {
            _reverseTimer -= dt;
            // Back off the obstacle, turning the wheels the other way.
            return new VehicleInput(-steering, -1f, 0);
        }

        float gas, brake = 0;
        var error = targetSpeed - speed;
        if (error > 0) gas = MathUtil.Clamp01(0.35f + error / 4f);
        else if (error > -1.5f) gas = 0.15f;
        else
        {
            gas = 0;
            brake = MathUtil.Clamp01(-error / 6f);
        }
        return new VehicleInput(steering, gas, brake);
    }

    /// <summary>
    /// The amounts while the vehicle's controls are off but it still rolls (after its finish): it keeps to the
    /// line and brakes gently to a standstill.
    /// </summary>
    public VehicleInput CoolDown(VehicleController vehicle, float dt)
    {
        _controller ??= vehicle;
        if (_path == null && !TryBuildPath(vehicle)) return new VehicleInput(0, 0, 1);
        var t = vehicle.Transform;
        var loc = LocateOnPath(_path!, t.Position);
        var speed = MathF.Max(0, vehicle.ForwardSpeed);
        var target = _path!.PointAt(loc.Distance + LookAheadMinimum + speed * LookAheadPerSpeed);
        var local = t.InverseTransformDirection(target - t.Position);
        var steering = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg / FullSteeringAngle, -1f, 1f);
        return new VehicleInput(speed > 0.5f ? steering : 0, 0, speed > 0.5f ? 0.35f : 1f);
    }

    private PathLocation LocateOnPath(AiPath path, Vector3 pos)
    {
        var loc = path.Locate(pos, _segment);
        if (_segment >= 0 && loc.Offset > 25f) loc = path.Locate(pos); // lost the line: search it all
        _segment = loc.Segment;
        return loc;
    }

    private bool TryBuildPath(VehicleController vehicle)
    {
        var director = vehicle.RaceDirector ?? RaceDirectors.Find(Host);
        var holder = Waypoints ?? director?.AIWaypoints;
        if (holder == null) return false;
        var points = new List<Vector3>();
        foreach (var child in holder.Transform.Children) points.Add(child.Position);
        if (points.Count < 2)
        {
            WarnOnce($"{Object.Name}: the AI waypoints under '{holder.Name}' are fewer than 2; the AI cannot drive.");
            return false;
        }
        try { SetPath(new AiPath(points, director?.ClosedLoopTrack ?? true)); }
        catch (ArgumentException e)
        {
            WarnOnce($"{Object.Name}: {e.Message}");
            return false;
        }
        return true;
    }

    private bool _warned;

    private void WarnOnce(string message)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning(message);
    }

    private void TrackHeadway(AiPath path, float distance)
    {
        if (!float.IsNaN(_lastDistance))
        {
            var delta = distance - _lastDistance;
            // Across the loop's seam the raw difference jumps by the whole length.
            if (path.ClosedLoop)
            {
                if (delta < -path.Length / 2) delta += path.Length;
                else if (delta > path.Length / 2) delta -= path.Length;
            }
            _progressAlong += delta;
        }
        _lastDistance = distance;
    }

    private bool NeedsRespawn(VehicleController vehicle, AiPath path, PathLocation loc, float dt)
    {
        var t = vehicle.Transform;
        if (t.Position.Y < path.LowestY - 15f) return true;

        _flippedTimer = t.Up.Y < 0.3f ? _flippedTimer + dt : 0;
        if (_flippedTimer > 1.5f) return true;

        _offPathTimer = loc.Offset > MaxPathOffset ? _offPathTimer + dt : 0;
        if (_offPathTimer > 3f) return true;

        _stuckMemory = MathF.Max(0, _stuckMemory - dt);
        if (_stuckMemory <= 0) _stuckCount = 0;
        if (_reverseTimer > 0) return false;
        _checkTimer += dt;
        if (_checkTimer < StuckSeconds) return false;
        var gained = _progressAlong - _checkStartProgress;
        _checkTimer = 0;
        _checkStartProgress = _progressAlong;
        if (!path.ClosedLoop && path.RemainingFrom(loc.Distance) < 2f) return false;
        if (gained > 3f) return false;
        // No headway: back off once; a second time soon after, put the car back on the track.
        _stuckCount++;
        _stuckMemory = 12f;
        if (_stuckCount >= 2)
        {
            _stuckCount = 0;
            return true;
        }
        _reverseTimer = 1.5f;
        return false;
    }

    private float Avoidance(VehicleController self, Vector3 pos, Vector3 forward, Vector3 right, float dt, ref float speedCap)
    {
        _othersAge += dt;
        if (_othersAge > 1f)
        {
            _others = Host.FindObjectsOfType<VehicleController>();
            _othersAge = 0;
        }
        float offset = 0;
        var clear = CarWidth * 1.4f;
        foreach (var other in _others)
        {
            if (other == self || other.IsDestroyed || !other.Object.ActiveInHierarchy) continue;
            var rel = other.Transform.Position - pos;
            var ahead = Vector3.Dot(rel, forward);
            if (ahead <= 0 || ahead > AvoidanceRange || MathF.Abs(rel.Y) > 4f) continue;
            var across = Vector3.Dot(rel, right);
            if (MathF.Abs(across) > clear) continue;
            var closeness = 1f - ahead / AvoidanceRange;
            // Pass on the side the other car leaves open.
            var away = across >= 0 ? -1f : 1f;
            offset += away * (clear - MathF.Abs(across)) * (0.5f + closeness);
            if (ahead < 9f && MathF.Abs(across) < CarWidth)
            {
                var theirs = Vector3.Dot(other.Velocity, forward);
                speedCap = MathF.Min(speedCap, MathF.Max(0, theirs - 0.5f + (ahead - 5f) * 0.8f));
            }
        }
        return Math.Clamp(offset, -4f, 4f);
    }
}
