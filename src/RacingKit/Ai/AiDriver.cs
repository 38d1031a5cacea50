using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// Drives a vehicle along the track's line while <see cref="IsActive"/> is set and the vehicle's controls are
/// enabled: steers at a point ahead on the line, brakes for the bends ahead and races the cars around it (passes
/// a slower car on a line beside the racing line, leaves room to a car alongside, covers the inside against a car
/// closing from behind, brakes for a car ahead instead of pushing it). How well it drives follows its
/// <see cref="Level"/> and a small variation of its own drawn from the host's random source, so that no two
/// drivers drive alike and a seeded race repeats. When the car gets stuck it backs off; the vehicle puts itself
/// back on the track if that does not free it. The line is the vehicle's track line unless
/// <see cref="Waypoints"/> names another holder.
/// </summary>
public sealed class AiDriver : Component
{
    private VehicleController? _controller;
    private AiPath? _path;
    private int _segment = -1;
    private float _lateralOffset;
    private readonly List<VehicleController> _others = new();
    private float _othersAge = float.MaxValue;
    private float _lastDriveTime = float.NegativeInfinity;
    private float _reverseTimer;
    private bool _backedOff;
    // What makes this driver its own: pace, the rhythm of its wandering, its mistakes.
    private bool _varied;
    private float _pace;
    private float _wanderPhaseA, _wanderPhaseB;
    private Random _mistakes = new(0);
    private float _mistakeLeft;
    private MistakeKind _mistake;
    private float _steering, _gas, _brake;
    // Racecraft.
    private float _passSide;
    private float _passHold;
    private float _defendSide;
    private float _defendHold;
    // Room to the barriers on either side of the line, metres of offset, felt every few steps.
    private float _roomLeft = float.MaxValue, _roomRight = float.MaxValue;
    private float _roomAge = float.MaxValue;

    private enum MistakeKind { RunWide, LateBraking, Lift }

    /// <summary>True: the AI drives this vehicle (the race director sets it for AI-driven vehicles).</summary>
    public bool IsActive;

    /// <summary>How well the driver drives.</summary>
    public AiLevel Level = AiLevel.Intermediate;

    /// <summary>Holder of the waypoints to follow instead of the track's line; none uses the track's.</summary>
    public SceneObject? Waypoints;

    /// <summary>Look-ahead distance at a standstill, metres.</summary>
    public float LookAheadMinimum = 7f;

    /// <summary>Extra look-ahead per metre per second of speed, seconds.</summary>
    public float LookAheadPerSpeed = 0.35f;

    /// <summary>Heading error, degrees, that asks for full steering.</summary>
    public float FullSteeringAngle = 25f;

    /// <summary>Most sideways acceleration any driver dares in bends, metres per second squared (the tyres may hold less).</summary>
    public float CorneringAcceleration = 13f;

    /// <summary>Most deceleration any driver counts on when braking, metres per second squared.</summary>
    public float BrakingDeceleration = 9f;

    /// <summary>How far ahead other cars are raced, metres.</summary>
    public float TrafficRange = 30f;

    /// <summary>Width kept clear of another car, metres.</summary>
    public float CarWidth = 2.2f;

    /// <summary>Farthest the driver moves off the racing line to pass or to make room, metres.</summary>
    public float MaxLineOffset = 3.2f;

    /// <summary>Seconds without headway after which the driver backs off before trying again.</summary>
    public float BackOffAfter = 1.3f;

    /// <summary>The line followed, once known.</summary>
    public AiPath? Path => _path;

    /// <summary>Where the vehicle was on the line at the last physics step.</summary>
    public PathLocation Location { get; private set; }

    /// <summary>Speed the driver aimed at in the last physics step, metres per second.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>The skill the driver drives with: its level's, with its own pace.</summary>
    public AiSkill Skill => AiSkill.Of(Level).WithPace(_pace);

    /// <summary>The driver's own pace, -1 .. 1 (a few per cent of speed either way).</summary>
    public float Pace => _pace;

    /// <summary>Mistakes made since the driver started.</summary>
    public int MistakeCount { get; private set; }

    /// <summary>Sideways offset from the racing line the driver aims at now, metres (positive to the right).</summary>
    public float LineOffset => _lateralOffset;

    /// <summary>Follows <paramref name="path"/> from now on.</summary>
    public void SetPath(AiPath path)
    {
        _path = path;
        _segment = -1;
    }

    protected override void OnStart()
    {
        _controller = GetComponent<VehicleController>();
        if (_controller != null) _controller.Respawned += OnRespawned;
        Vary();
    }

    protected override void OnDestroyed()
    {
        if (_controller != null) _controller.Respawned -= OnRespawned;
    }

    /// <summary>Draws the driver's own variation from the host's random source, once.</summary>
    private void Vary()
    {
        if (_varied) return;
        _varied = true;
        var random = Host.Random;
        _pace = random.Range(-1f, 1f);
        _wanderPhaseA = random.Range(0f, 6.2832f);
        _wanderPhaseB = random.Range(0f, 6.2832f);
        _mistakes = new Random(random.Range(0, int.MaxValue));
    }

    private void OnRespawned()
    {
        _segment = -1;
        _reverseTimer = 0;
        _backedOff = false;
        _lateralOffset = 0;
        _mistakeLeft = 0;
        _passHold = _defendHold = 0;
        _roomAge = float.MaxValue;
    }

    /// <summary>The driving amounts for one physics step; the vehicle controller calls it while the AI drives.</summary>
    public VehicleInput Drive(VehicleController vehicle, float dt)
    {
        _controller ??= vehicle;
        Vary();
        if (_path == null && !TryFindPath(vehicle)) return new VehicleInput(0, 0, 1);
        var path = _path!;
        var now = Time.FixedTime;
        if (now - _lastDriveTime > 0.5f)
        {
            // Controls were off (before the start, after a pause): nothing of before counts.
            _reverseTimer = 0;
            _backedOff = false;
        }
        _lastDriveTime = now;

        var t = vehicle.Transform;
        var pos = t.Position;
        var loc = LocateOnPath(path, pos);
        Location = loc;
        var skill = Skill;
        var speed = vehicle.ForwardSpeed;

        // Stuck against something: back off once; the vehicle puts itself back on the track if that is not enough.
        var sinceHeadway = vehicle.Recovery.SecondsWithoutHeadway;
        if (sinceHeadway < 0.3f) _backedOff = false;
        if (!_backedOff && _reverseTimer <= 0 && sinceHeadway > BackOffAfter)
        {
            _backedOff = true;
            _reverseTimer = 1.1f;
        }

        UpdateMistake(skill, dt);
        var lookAhead = LookAheadMinimum + MathF.Max(0, speed) * LookAheadPerSpeed;
        var aheadDistance = loc.Distance + lookAhead;

        // Racing the cars around: an offset from the line and a speed cap.
        var speedCap = float.MaxValue;
        var braking = MathF.Min(BrakingDeceleration, vehicle.CorneringLimit);
        var wantedOffset = Traffic(vehicle, path, loc, speed, braking, dt, ref speedCap);
        wantedOffset += Wander(skill, now);
        if (_mistakeLeft > 0 && _mistake == MistakeKind.RunWide)
            wantedOffset -= MathF.Sign(path.SignedTurn(loc.Distance, 30f)) * 2.5f; // out towards the outside of the bend
        wantedOffset = Math.Clamp(wantedOffset, -MaxLineOffset - 1f, MaxLineOffset + 1f);
        // The racing line already hugs the inside of a bend: no further in there.
        var bend = path.SignedTurn(loc.Distance, 35f);
        if (bend > 12f) wantedOffset = MathF.Min(wantedOffset, 0.3f);
        else if (bend < -12f) wantedOffset = MathF.Max(wantedOffset, -0.3f);
        // Never nearer a barrier than the room felt there allows (the racing line itself is always allowed).
        FeelRoom(vehicle, path, loc, dt);
        wantedOffset = Math.Clamp(wantedOffset, MathF.Min(0, -_roomLeft), MathF.Max(0, _roomRight));
        _lateralOffset = MathUtil.MoveTowards(_lateralOffset, wantedOffset, dt * 2.2f);

        var dir = path.DirectionAt(aheadDistance);
        var side = Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X) + new Vector3(0, 1e-6f, 0));
        var target = path.PointAt(aheadDistance) + side * _lateralOffset;
        var local = t.InverseTransformDirection(target - pos);
        var headingError = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
        var steering = Math.Clamp(headingError / FullSteeringAngle, -1f, 1f);

        var maxSpeed = vehicle.FullThrottleVelocity * skill.TopSpeed;
        // The bends are taken within what the tyres hold on this ground (less on ice).
        var lateral = MathF.Min(CorneringAcceleration, vehicle.CorneringLimit) * skill.BendSpeed;
        var counted = braking * skill.BrakingPoint;
        if (_mistakeLeft > 0 && _mistake == MistakeKind.LateBraking) counted *= 1.45f;
        var targetSpeed = path.SafeSpeed(loc.Distance, lateral, counted, maxSpeed);
        // Pointing well off the line (after a spin): slow down to turn round.
        if (MathF.Abs(headingError) > 50f) targetSpeed = MathF.Min(targetSpeed, 8f);
        // A car ahead asks for firmer braking than a bend does.
        var forTraffic = speedCap < targetSpeed;
        targetSpeed = MathF.Min(targetSpeed, speedCap);
        if (!path.ClosedLoop && path.RemainingFrom(loc.Distance) < 1f) targetSpeed = 0;
        TargetSpeed = targetSpeed;

        if (_reverseTimer > 0)
        {
            _reverseTimer -= dt;
            // Back off the obstacle, turning the wheels the other way.
            _steering = -steering;
            _gas = -1f;
            _brake = 0;
            return new VehicleInput(_steering, _gas, _brake);
        }

        float gas, brake = 0;
        var error = targetSpeed - speed;
        if (error > 0) gas = MathUtil.Clamp01(0.35f + error / 4f);
        else if (error > -1.5f) gas = 0.15f;
        else
        {
            gas = 0;
            brake = MathUtil.Clamp01(-error / (forTraffic ? 2f : 6f));
        }
        if (_mistakeLeft > 0 && _mistake == MistakeKind.Lift) gas = MathF.Min(gas, 0.2f);

        // Hands and feet follow what the driver wants after its reaction time.
        var feet = MathUtil.Clamp01(dt / MathF.Max(dt, skill.Reaction));
        var hands = MathUtil.Clamp01(dt / MathF.Max(dt, skill.Reaction * 0.35f));
        _steering += (steering - _steering) * hands;
        _gas += (gas - _gas) * feet;
        _brake += (brake - _brake) * feet;
        return new VehicleInput(_steering, _gas, _brake);
    }

    /// <summary>
    /// The amounts while the vehicle's controls are off but it still rolls (after its finish): it keeps to the
    /// line and brakes gently to a standstill.
    /// </summary>
    public VehicleInput CoolDown(VehicleController vehicle, float dt)
    {
        _controller ??= vehicle;
        if (_path == null && !TryFindPath(vehicle)) return new VehicleInput(0, 0, 1);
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

    private bool TryFindPath(VehicleController vehicle)
    {
        if (Waypoints == null)
        {
            var line = vehicle.TrackLine;
            if (line == null)
            {
                WarnOnce($"{Object.Name}: the track has no AI line; the AI cannot drive.");
                return false;
            }
            SetPath(line);
            return true;
        }
        var director = vehicle.RaceDirector ?? RaceDirectors.Find(Host);
        var own = AiPath.FromWaypoints(Waypoints, director?.ClosedLoopTrack ?? true, out var problem);
        if (own == null)
        {
            WarnOnce($"{Object.Name}: {problem}; the AI cannot drive.");
            return false;
        }
        SetPath(own);
        // The vehicle is put back on the line its driver follows.
        vehicle.SetTrackLine(own);
        return true;
    }

    private bool _warned;

    private void WarnOnce(string message)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning(message);
    }

    /// <summary>
    /// Casts a ray to each side, square to the line, every fifth of a second: how far the driver may move off the
    /// line towards each side and still keep <see cref="BarrierClearance"/> from a barrier there.
    /// </summary>
    private void FeelRoom(VehicleController vehicle, AiPath path, PathLocation loc, float dt)
    {
        _roomAge += dt;
        if (_roomAge < 0.2f) return;
        _roomAge = 0;
        var body = vehicle.Body;
        var here = vehicle.Transform.Position + Vector3.UnitY * 0.3f;
        var d = path.DirectionAt(loc.Distance + 4f);
        var right = new Vector3(d.Z, 0, -d.X);
        if (right.LengthSquared() < 1e-6f) return;
        right = Vector3.Normalize(right);
        var myOffset = path.SideOffset(vehicle.Transform.Position, loc.Distance);
        float Room(Vector3 direction)
        {
            const float reach = 9f;
            if (!Host.Physics.Raycast(here, direction, reach, PhysicsWorld.DefaultRaycastLayers, out var hit, body) || hit.RigidBody != null) return reach;
            return hit.Distance;
        }
        var half = CarWidth * 0.5f;
        _roomRight = myOffset + Room(right) - half - BarrierClearance;
        _roomLeft = -myOffset + Room(-right) - half - BarrierClearance;
    }

    /// <summary>Gap the driver keeps to a barrier beside it when it moves off the racing line, metres.</summary>
    public float BarrierClearance = 0.7f;

    /// <summary>A slow drift about the racing line: the less precise the driver, the wider.</summary>
    private float Wander(in AiSkill skill, float now) =>
        skill.LineWander * (0.6f * MathF.Sin(now * 0.23f + _wanderPhaseA) + 0.4f * MathF.Sin(now * 0.61f + _wanderPhaseB));

    private void UpdateMistake(in AiSkill skill, float dt)
    {
        if (_mistakeLeft > 0)
        {
            _mistakeLeft -= dt;
            return;
        }
        if (_mistakes.NextDouble() >= skill.MistakesPerMinute / 60f * dt) return;
        _mistake = (MistakeKind)_mistakes.Next(3);
        _mistakeLeft = _mistake switch { MistakeKind.RunWide => 1.3f, MistakeKind.LateBraking => 1.6f, _ => 0.8f };
        MistakeCount++;
    }

    /// <summary>
    /// The offset from the racing line the traffic asks for, and in <paramref name="speedCap"/> the speed that
    /// keeps this car off the one ahead in its lane. A slower car ahead is passed on the side it leaves open (the
    /// outside of the bend when both are open); a car alongside is given a car's width; a car closing from behind
    /// finds the inside covered, once, without weaving.
    /// </summary>
    private float Traffic(VehicleController self, AiPath path, PathLocation loc, float speed, float braking, float dt, ref float speedCap)
    {
        _othersAge += dt;
        if (_othersAge > 1f)
        {
            Host.FindObjectsOfType(_others);
            _othersAge = 0;
        }
        _passHold = MathF.Max(0, _passHold - dt);
        _defendHold = MathF.Max(0, _defendHold - dt);
        if (self.IsGhost) return 0;

        var myOffset = path.SideOffset(self.Transform.Position, loc.Distance);
        var direction = path.DirectionAt(loc.Distance);
        float nearestAhead = float.MaxValue;
        float passOffset = 0;
        bool passing = false;
        float roomOffset = 0;
        bool room = false;
        float defendOffset = 0;
        foreach (var other in _others)
        {
            if (other == self || other.IsDestroyed || !other.Object.ActiveInHierarchy || other.IsGhost) continue;
            var otherPos = other.Transform.Position;
            var rel = otherPos - self.Transform.Position;
            if (rel.LengthSquared() > TrafficRange * TrafficRange * 1.5f || MathF.Abs(rel.Y) > 4f) continue;
            // Where it is on my line: its own place when it follows the same line (a stretch of the track passing
            // close by cannot be mistaken for it), else the nearest point from 30 metres behind to 50 ahead.
            float theirDistance;
            if (other.TrackLine == path && other.Recovery.Line == path) theirDistance = other.Recovery.Location.Distance;
            else
            {
                var hint = path.ClosedLoop ? (loc.Segment - 6 + path.SegmentCount) % path.SegmentCount : Math.Max(0, loc.Segment - 6);
                var theirLoc = path.Locate(otherPos, hint + 2, 16);
                if (theirLoc.Offset > 15f) continue;
                theirDistance = theirLoc.Distance;
            }
            var gap = path.Ahead(loc.Distance, theirDistance);
            if (path.ClosedLoop && gap > path.Length / 2) gap -= path.Length;
            if (gap > TrafficRange || gap < -TrafficRange) continue;
            var theirOffset = path.SideOffset(otherPos, theirDistance);
            var theirSpeed = Vector3.Dot(other.Velocity, direction);
            var across = theirOffset - myOffset;
            var lengths = 4.6f;

            if (gap > 0.5f && MathF.Abs(across) < CarWidth * 0.95f)
            {
                // Ahead in my lane, however near: brake for it rather than push it.
                var safe = lengths + 0.15f * MathF.Max(0, speed);
                // Counting on a little over half the braking: some margin for a car that brakes too.
                var cap = MathF.Sqrt(MathF.Max(0, theirSpeed) * MathF.Max(0, theirSpeed) + 1.2f * braking * MathF.Max(0, gap - safe));
                speedCap = MathF.Min(speedCap, cap);
            }
            if (gap > lengths * 0.9f)
            {
                // Ahead: line up a pass when it is slower.
                var closing = speed - theirSpeed;
                if (gap < nearestAhead && MathF.Abs(across) < CarWidth * 1.6f && (closing > 0.3f || gap < 12f))
                {
                    nearestAhead = gap;
                    if (_passHold <= 0 || _passSide == 0)
                    {
                        // The side it leaves open; both open: the outside of the bend ahead, where the road is wide.
                        var turn = path.SignedTurn(loc.Distance + gap, 40f);
                        _passSide = MathF.Abs(theirOffset) > 0.8f ? -MathF.Sign(theirOffset) : turn > 8f ? -1f : turn < -8f ? 1f : (myOffset >= theirOffset ? 1f : -1f);
                    }
                    _passHold = 2.5f;
                    passOffset = theirOffset + _passSide * (CarWidth + 0.9f);
                    passing = true;
                }
            }
            else if (gap > -lengths)
            {
                // Alongside: leave a car's width.
                if (MathF.Abs(across) < CarWidth + 0.7f)
                {
                    var away = across >= 0 ? -1f : 1f;
                    var wanted = theirOffset + away * (CarWidth + 0.9f);
                    if (!room || MathF.Abs(wanted) < MathF.Abs(roomOffset)) roomOffset = wanted;
                    room = true;
                }
            }
            else if (gap > -15f && theirSpeed > speed + 0.5f && MathF.Abs(across) < CarWidth * 2f && Level >= AiLevel.Intermediate)
            {
                // Closing from behind: cover the side it comes on, once, and hold it.
                if (_defendHold <= 0 && _defendSide == 0) _defendSide = MathF.Sign(theirOffset - myOffset);
                _defendHold = 1.5f;
                defendOffset = _defendSide * 1.2f;
            }
        }
        if (_defendHold <= 0) _defendSide = 0;
        if (!passing && _passHold <= 0) _passSide = 0;
        float offset = 0;
        if (passing) offset = passOffset;
        else if (_defendHold > 0) offset = defendOffset;
        if (room) offset = roomOffset;
        return Math.Clamp(offset, -MaxLineOffset, MaxLineOffset);
    }
}
