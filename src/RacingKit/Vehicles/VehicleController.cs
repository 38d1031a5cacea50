using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// The kit's component on every vehicle: driving amounts and controls, handling values, the race bookkeeping
/// (checkpoints, laps, progress, finish), respawn, the members the race director writes (camera index, start
/// index, master flag, main camera) and the feed of the engine sound. <see cref="CarController"/> drives on
/// wheels, <see cref="AirCarController"/> hovers. Units: metres, seconds, newtons, kilograms.
/// </summary>
/// <remarks>
/// Who drives: with controls enabled, an active <see cref="AiDriver"/> on the vehicle drives it; otherwise a
/// controller id of 0 or more reads that human player's input through <see cref="RaceInput"/>, and -1 leaves the
/// amounts as they are (an AI driver that is not active, or a network stream, sets them). With controls disabled
/// nothing reads input; the amounts can still be written from outside (a networked copy) and are applied.
/// </remarks>
public abstract class VehicleController : Component
{
    private readonly RaceProgress _progress = new();
    private readonly List<IEngineSoundFeed> _soundFeeds = new();
    private Gate[] _gates = Array.Empty<Gate>();
    private IReadOnlyList<SceneObject> _checkpoints = Array.Empty<SceneObject>();
    private Vector3 _lastSample;
    private bool _hasSample;
    private float _steering;
    private float _gasPedal;
    private float _brake;
    private bool _master;
    private Vector3 _spawnPosition;
    private Quaternion _spawnRotation = Quaternion.Identity;
    private bool _hasSpawn;
    private bool _raceConfiguredByHand;
    private AiDriver? _ai;
    private RigidBody? _body;
    private SpeedBoostZone? _boost;
    private readonly VehicleRecovery _recovery = new();
    private readonly BarrierContact _barrier = new();
    private bool _lineLooked;
    private float _halfWidth = 1f;
    private float _ghostLeft;
    private List<(SceneObject Object, int Layer)>? _ghosted;
    private int _ghostBit;
    private int _vehicleLayers;

    // ---- handling (authored on the template; the race director retunes them) ----

    /// <summary>Driving force at full gas, newtons.</summary>
    public float EngineForce = 1250f;

    /// <summary>Speed the vehicle reaches on the flat at full gas, metres per second; also the scale of <see cref="NormalizedSpeed"/>.</summary>
    public float FullThrottleVelocity = 40f;

    /// <summary>Sideways grip: how strongly the tyres (or hover pads) cancel sliding, per second. Around 10; higher sticks better.</summary>
    public float Grip = 14f;

    /// <summary>Height above the ground a respawned vehicle is put at, metres.</summary>
    public float RespawnHeight = 1.0f;

    /// <summary>Seconds a vehicle put back on the track passes through other vehicles, so that it lands on none.</summary>
    public float GhostSeconds = 2f;

    // ---- members the race director writes ----

    /// <summary>Index of the human view showing this vehicle, or -1 for every other vehicle.</summary>
    public int CameraIndex = -1;

    /// <summary>Place of the vehicle's lobby record in lobby order (0-based).</summary>
    public int StartIndex;

    /// <summary>The camera object that the vehicle's name label turns to face; may be none.</summary>
    public SceneObject? MainCamera;

    /// <summary>When set, the name label keeps its own orientation instead of facing <see cref="MainCamera"/>.</summary>
    public bool CameraRotator;

    /// <summary>True for the vehicle of the first lobby player; handed to the engine sound.</summary>
    public bool Master
    {
        get => _master;
        set
        {
            _master = value;
            foreach (var feed in _soundFeeds) feed.Master = value;
        }
    }

    /// <summary>The vehicle's display name: the name of its scene object.</summary>
    public string ObjectName
    {
        get => Object.Name;
        set => Object.Name = value ?? "";
    }

    // ---- controls ----

    /// <summary>Who drives: -1 for AI, 0 and up for human player 1, 2, ...</summary>
    public int ControllerId { get; private set; } = -1;

    /// <summary>True between <see cref="EnableControls"/> and <see cref="DisableControls"/>.</summary>
    public bool ControlsEnabled { get; private set; }

    /// <summary>True while the vehicle takes part in the race with its controls on.</summary>
    public bool IsPlaying => ControlsEnabled;

    /// <summary>Current steering amount, -1 (full left) .. 1 (full right).</summary>
    public float Steering
    {
        get => _steering;
        set => _steering = Clamp(value, -1f, 1f);
    }

    /// <summary>Current gas pedal amount, -1 (full reverse) .. 1 (full gas). Negative gas brakes a vehicle rolling forwards, then reverses.</summary>
    public float GasPedal
    {
        get => _gasPedal;
        set => _gasPedal = Clamp(value, -1f, 1f);
    }

    /// <summary>Current brake amount, 0..1.</summary>
    public float Brake
    {
        get => _brake;
        set => _brake = Clamp(value, 0f, 1f);
    }

    /// <summary>Hands control to a driver: -1 for the AI, 0 and up for a human player's input.</summary>
    public virtual void EnableControls(int controllerId)
    {
        ControllerId = controllerId < -1 ? -1 : controllerId;
        ControlsEnabled = true;
        if (ControllerId >= 0 && Object.ActiveInHierarchy) RaceInput.EnsureLayer(Host);
    }

    /// <summary>Takes control away: the amounts fall to 0 and nothing reads input until enabled again.</summary>
    public virtual void DisableControls()
    {
        ControlsEnabled = false;
        _steering = 0;
        _gasPedal = 0;
        _brake = 0;
    }

    // ---- physics state ----

    /// <summary>The vehicle's rigid body (on the same object), or none.</summary>
    public RigidBody? Body => _body is { IsDestroyed: false } ? _body : _body = GetComponent<RigidBody>();

    /// <summary>True while the vehicle's rigid body is frozen in place (at the grid before the start).</summary>
    public bool Frozen
    {
        get => Body?.IsFrozen ?? false;
        set
        {
            var body = Body;
            if (body == null)
            {
                Log.Warning($"{Object.Name}: a vehicle without a rigid body cannot be frozen or released.");
                return;
            }
            body.IsFrozen = value;
        }
    }

    /// <summary>World velocity of the vehicle body, metres per second.</summary>
    public Vector3 Velocity => Body?.Velocity ?? Vector3.Zero;

    /// <summary>True while the vehicle is inside a <see cref="SpeedBoostZone"/>.</summary>
    public bool IsOnSpeedBoost => _boost != null;

    /// <summary>The speed-boost zone the vehicle is in, or none.</summary>
    public SpeedBoostZone? SpeedBoost => _boost;

    /// <summary>
    /// Sideways acceleration the vehicle can hold on its current ground, metres per second squared: what an AI
    /// driver may ask of it in a bend.
    /// </summary>
    public virtual float CorneringLimit => 9f;

    /// <summary>Magnitude of the vehicle body's velocity, metres per second.</summary>
    public float Speed => Velocity.Length();

    /// <summary>Velocity along the vehicle's forward axis, metres per second (negative rolling backwards).</summary>
    public float ForwardSpeed => Vector3.Dot(Velocity, Transform.Forward);

    /// <summary>Absolute speed over <see cref="FullThrottleVelocity"/>, 0..1.</summary>
    public float NormalizedSpeed => FullThrottleVelocity <= 0 ? 0 : MathUtil.Clamp01(Speed / FullThrottleVelocity);

    /// <summary>Sideways velocity, metres per second, positive to the vehicle's right: how fast it slides.</summary>
    public float SlideSpeed => Vector3.Dot(Velocity, Transform.Right);

    /// <summary>True while driving backwards under negative gas.</summary>
    public bool IsReversing => _gasPedal < 0 && ForwardSpeed < 0.5f;

    /// <summary>True while the vehicle touches (or hovers over) the ground.</summary>
    public abstract bool IsGrounded { get; }

    /// <summary>True while the vehicle is on a surface that is not road.</summary>
    public abstract bool IsOffRoad { get; }

    /// <summary>Raised on every collision of the vehicle with another object (on the main loop, after the physics step).</summary>
    public event Action<Collision>? VehicleCollisionEnter;

    // ---- race bookkeeping ----

    /// <summary>The race director the vehicle was handed (see <see cref="UseRaceDirector"/>), or none.</summary>
    public IRaceDirector? RaceDirector { get; private set; }

    /// <summary>
    /// Hands the vehicle the race director it races for; whoever spawns the vehicle calls it. Handed before the
    /// vehicle starts, the director's track applies at the start; handed later, at once (the bookkeeping starts
    /// over). A vehicle whose track was set by hand keeps it.
    /// </summary>
    public void UseRaceDirector(IRaceDirector? director)
    {
        if (ReferenceEquals(director, RaceDirector)) return;
        RaceDirector = director;
        if (_hasSpawn && !_raceConfiguredByHand) ApplyDirectorTrack();
    }

    /// <summary>The checkpoint bookkeeping.</summary>
    public RaceProgress Progress => _progress;

    /// <summary>The checkpoints this vehicle counts.</summary>
    public IReadOnlyList<SceneObject> Checkpoints => _checkpoints;

    /// <summary>Laps completed, counted from 0.</summary>
    public int CurrentLap => _progress.CurrentLap;

    /// <summary>Checkpoint count × current lap + index of the checkpoint headed for; 0 without checkpoints.</summary>
    public int ProgressScore => _progress.ProgressScore;

    /// <summary>Same as <see cref="ProgressScore"/> (networked copies publish it under this name).</summary>
    public int Score => _progress.ProgressScore;

    /// <summary>Index of the checkpoint the vehicle heads for.</summary>
    public int NextCheckpointIndex => _progress.NextCheckpoint;

    /// <summary>0 while racing; after the finish, the rank it was given.</summary>
    public int FinisherPosition => _progress.FinisherPosition;

    /// <summary>Straight-line distance from the vehicle to the checkpoint it heads for, metres; 0 without checkpoints.</summary>
    public float DistanceToNextCheckpoint =>
        _gates.Length == 0 ? 0 : Vector3.Distance(Transform.Position, _gates[_progress.NextCheckpoint].Center);

    /// <summary>
    /// True exactly once: on the first call where the vehicle has no finisher position yet and its progress
    /// score has reached the goal (checkpoints × laps on a closed loop, the checkpoint count on an open track);
    /// that call stores <paramref name="rank"/> as the finisher position. All other calls are false.
    /// </summary>
    public bool HasJustFinished(int rank)
    {
        if (rank < 1)
        {
            Log.Error($"{Object.Name}: finisher rank must be 1 or more, got {rank}.");
            return false;
        }
        SyncRaceRules();
        return _progress.HasJustFinished(rank);
    }

    /// <summary>Sets the track by hand (a scene without race director, tests); the bookkeeping starts over.</summary>
    public void ConfigureRace(IReadOnlyList<SceneObject>? checkpoints, bool closedLoop, int laps)
    {
        _raceConfiguredByHand = true;
        ApplyTrack(checkpoints, closedLoop, laps);
    }

    /// <summary>The driver of the vehicle when it is an AI, or none.</summary>
    public AiDriver? Ai => _ai is { IsDestroyed: false } ? _ai : _ai = GetComponent<AiDriver>();

    // ---- respawn ----

    /// <summary>Watches for the vehicle getting lost (stuck, flipped, out of bounds) and knows where to put it back.</summary>
    public VehicleRecovery Recovery => _recovery;

    /// <summary>What the barriers cost the vehicle, and how often it hit them.</summary>
    public BarrierContact Barrier => _barrier;

    /// <summary>The track's line (the race director's AI waypoints), or none when the scene has none.</summary>
    public AiPath? TrackLine
    {
        get
        {
            if (!_lineLooked) LookForLine();
            return _recovery.Line;
        }
    }

    /// <summary>Uses <paramref name="line"/> as the track's line (a scene without race director, tests).</summary>
    public void SetTrackLine(AiPath? line)
    {
        _lineLooked = true;
        _recovery.SetLine(line);
    }

    /// <summary>True while the vehicle passes through other vehicles after being put back.</summary>
    public bool IsGhost => _ghosted != null;

    /// <summary>Times the vehicle was put back on the track, whatever the reason.</summary>
    public int RecoveryCount { get; private set; }

    /// <summary>Why the vehicle was put back last; none before the first time.</summary>
    public RecoveryReason? LastRecovery { get; private set; }

    /// <summary>
    /// Puts the vehicle back on the track: on the track's line at the furthest point it reached (never past the
    /// checkpoint it heads for), facing along the line, standing still, <see cref="RespawnHeight"/> above the
    /// ground, and passing through other vehicles for <see cref="GhostSeconds"/>. Without a line: at the checkpoint
    /// it passed last, or where it started.
    /// </summary>
    public void Respawn() => Respawn(RecoveryReason.Asked);

    /// <summary>Puts the vehicle back on the track (see <see cref="Respawn()"/>), noting why.</summary>
    public void Respawn(RecoveryReason reason)
    {
        Vector3 position;
        Quaternion rotation;
        float? nextGate = null;
        var line = TrackLine;
        if (line != null && _gates.Length > 0 && !_progress.CourseCompleted)
            nextGate = line.Locate(CurrentGate(_progress.NextCheckpoint).Center).Distance;
        if (_recovery.TryPlacement(Transform.Position, nextGate, out var onLine, out var along))
        {
            position = onLine;
            rotation = MathUtil.LookRotation(along, Vector3.UnitY);
        }
        else if (_progress.LastPassedCheckpoint >= 0 && _progress.LastPassedCheckpoint < _gates.Length)
        {
            var gate = CurrentGate(_progress.LastPassedCheckpoint);
            rotation = MathUtil.LookRotation(gate.Forward, Vector3.UnitY);
            // A little past the gate, so that the gate is behind and never counted twice.
            position = gate.Center + gate.Forward * 2f;
        }
        else if (_hasSpawn)
        {
            position = _spawnPosition;
            rotation = _spawnRotation;
        }
        else
        {
            position = Transform.Position;
            rotation = MathUtil.LookRotation(FlatForward(), Vector3.UnitY);
        }
        BecomeGhost();
        // Looked for from a little above only: a bridge overhead must not catch the car.
        if (TryFindGround(position + Vector3.UnitY * 3f, out var ground)) position = ground + Vector3.UnitY * RespawnHeight;
        else position += Vector3.UnitY * RespawnHeight;
        Teleport(position, rotation);
        _lastSample = Transform.Position;
        _hasSample = true;
        _recovery.Restart();
        _barrier.Clear();
        RecoveryCount++;
        LastRecovery = reason;
        Respawned?.Invoke();
    }

    /// <summary>Raised after every respawn.</summary>
    public event Action? Respawned;

    /// <summary>Places the vehicle at a pose and stops it (no bookkeeping is touched).</summary>
    public virtual void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        var body = Body;
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
        _lastSample = position;
        _hasSample = true;
        OnTeleported();
    }

    /// <summary>Called after <see cref="Teleport"/>: controllers forget their contact state here.</summary>
    protected virtual void OnTeleported() { }

    /// <summary>
    /// Layers the vehicle's rays see: every layer but "Ignore Raycast" and the ghosts'; a ghost itself sees no
    /// vehicle, so that it is not put back, nor stands, on another's roof.
    /// </summary>
    public int GroundMask
    {
        get
        {
            var mask = PhysicsWorld.DefaultRaycastLayers & ~_ghostBit;
            return _ghosted == null ? mask : mask & ~_vehicleLayers;
        }
    }

    /// <summary>Finds the ground below <paramref name="from"/>; false when there is none (over a hole).</summary>
    protected virtual bool TryFindGround(Vector3 from, out Vector3 point)
    {
        point = default;
        if (!Host.Physics.Raycast(from, -Vector3.UnitY, 60f, GroundMask, out var hit, Body)) return false;
        point = hit.Point;
        return true;
    }

    // ---- lifecycle ----

    protected override void OnStart()
    {
        _spawnPosition = Transform.Position;
        _spawnRotation = Transform.Rotation;
        _hasSpawn = true;
        _ai = GetComponent<AiDriver>();
        _soundFeeds.Clear();
        _soundFeeds.AddRange(Object.GetComponentsInChildren<IEngineSoundFeed>(includeInactive: true));
        foreach (var feed in _soundFeeds) feed.Master = _master;
        if (!_raceConfiguredByHand) ApplyDirectorTrack();
        _lastSample = Transform.Position;
        _hasSample = true;
        _ghostBit = 1 << Host.Layers.Ensure(GhostLayer);
        _halfWidth = 1f;
        foreach (var box in Object.GetComponentsInChildren<BoxCollider>())
            _halfWidth = MathF.Max(_halfWidth, box.Size.X * 0.5f * MathF.Abs(box.Transform.LossyScale.X));
    }

    protected override void OnFixedStep()
    {
        UpdateRaceProgress();
        _boost = SpeedBoostZone.Find(Host, Transform.Position);
        var dt = Time.DeltaTime;
        UpdateGhost(dt);
        if (TrackLine != null)
        {
            // The place on the line is followed always; a lost car is put back only while it races.
            var racing = ControlsEnabled && !Frozen;
            var wantsToGo = racing && ((Ai is { IsActive: true }) || MathF.Abs(_gasPedal) > 0.1f);
            if (_recovery.Check(Transform.Position, Transform.Up, wantsToGo, dt) is RecoveryReason reason && racing)
            {
                Respawn(reason);
                return;
            }
        }
        if (Body is { } body) _barrier.Step(Host.Physics, body, _halfWidth + 0.3f, GroundMask, dt);
        if (ControlsEnabled)
        {
            var ai = Ai;
            if (ai != null && ai.IsActive)
            {
                var input = ai.Drive(this, dt);
                ApplyInput(input);
            }
            else if (ControllerId >= 0)
            {
                var input = RaceInput.Read(Host.Input, ControllerId);
                ApplyInput(input);
            }
        }
        else if (Ai is { IsActive: true } coolingDown && !Frozen && Speed > 0.1f)
        {
            // Controls off while still rolling (after the finish): the AI keeps it on the road and stops it.
            ApplyInput(coolingDown.CoolDown(this, dt));
        }
        Drive(dt);
        FeedEngineSound();
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        _barrier.OnCollision(collision);
        var handlers = VehicleCollisionEnter;
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(collision); }
            catch (Exception e) { Log.Error($"{Object.Name}: collision handler failed: {e.Message}"); }
        }
    }

    /// <summary>Applies the current amounts to the vehicle body for one physics step of <paramref name="dt"/> seconds.</summary>
    protected abstract void Drive(float dt);

    /// <summary>Checks the gate the vehicle heads for against its movement since the last physics step.</summary>
    protected void UpdateRaceProgress()
    {
        var now = Transform.Position;
        if (!_hasSample)
        {
            _lastSample = now;
            _hasSample = true;
            return;
        }
        SyncRaceRules();
        // Several gates in one step only on a tiny track; at most a few passes per step.
        for (int guard = 0; guard < 4 && _gates.Length > 0 && !_progress.CourseCompleted; guard++)
        {
            var gate = CurrentGate(_progress.NextCheckpoint);
            if (!gate.IsCrossedBy(_lastSample, now)) break;
            _progress.PassNext();
            CheckpointPassed?.Invoke(_progress.LastPassedCheckpoint);
        }
        _lastSample = now;
    }

    /// <summary>Raised with the checkpoint index each time the vehicle passes the checkpoint it headed for.</summary>
    public event Action<int>? CheckpointPassed;

    private void ApplyInput(in VehicleInput input)
    {
        Steering = input.Steering;
        GasPedal = input.GasPedal;
        Brake = input.Brake;
    }

    private void FeedEngineSound()
    {
        if (_soundFeeds.Count == 0) return;
        foreach (var feed in _soundFeeds)
        {
            feed.GasPedalValue = _gasPedal;
            if (_gasPedal < 0) feed.IsReversing = true;
            else if (_gasPedal > 0) feed.IsReversing = false;
        }
    }

    private void ApplyDirectorTrack()
    {
        if (RaceDirector != null) ApplyTrack(RaceDirector.Checkpoints, RaceDirector.ClosedLoopTrack, RaceDirector.Laps);
        else ApplyTrack(null, true, 1);
    }

    private void ApplyTrack(IReadOnlyList<SceneObject>? checkpoints, bool closedLoop, int laps)
    {
        var list = new List<SceneObject>();
        if (checkpoints != null)
            foreach (var c in checkpoints)
                if (c != null && !c.IsDestroyed) list.Add(c);
        _checkpoints = list;
        _gates = new Gate[list.Count];
        for (int i = 0; i < list.Count; i++) _gates[i] = Checkpoint.GateOf(list[i]);
        _progress.Reset(list.Count, closedLoop, laps);
    }

    private Gate CurrentGate(int index)
    {
        // Checkpoints rarely move, but a moved one must be seen where it is.
        var obj = _checkpoints[index];
        if (!obj.IsDestroyed) _gates[index] = Checkpoint.GateOf(obj);
        return _gates[index];
    }

    private void SyncRaceRules()
    {
        if (_raceConfiguredByHand || RaceDirector == null) return;
        // The director may settle its laps after the vehicles started; its word is the current one.
        _progress.ClosedLoop = RaceDirector.ClosedLoopTrack;
        _progress.Laps = RaceDirector.Laps;
    }

    private Vector3 FlatForward()
    {
        var f = Transform.Forward;
        f.Y = 0;
        return f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    private void LookForLine()
    {
        // Looked for again until the director has its waypoints (it may set them after the vehicles start).
        var holder = RaceDirector?.AIWaypoints;
        if (holder == null) return;
        _lineLooked = true;
        var line = AiPath.FromWaypoints(holder, RaceDirector!.ClosedLoopTrack, out var problem);
        if (line == null) Log.Warning($"{Object.Name}: {problem}; the car cannot be put back on the track's line.");
        _recovery.SetLine(line);
    }

    /// <summary>Lets the vehicle pass through other vehicles for <see cref="GhostSeconds"/> (longer while one overlaps it).</summary>
    private void BecomeGhost()
    {
        _ghostLeft = GhostSeconds;
        if (_ghosted != null || GhostSeconds <= 0) return;
        var layers = Host.Layers;
        var ghost = layers.Ensure(GhostLayer);
        _ghostBit = 1 << ghost;
        _ghosted = new();
        foreach (var collider in Object.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            var obj = collider.Object;
            if (obj.Layer == ghost || _ghosted.Exists(g => g.Object == obj)) continue;
            // Vehicles on the default layer share it with the track: a ghost passes through those only if it must.
            if (obj.Layer != 0)
            {
                layers.IgnoreCollision(ghost, obj.Layer);
                _vehicleLayers |= 1 << obj.Layer;
            }
            _ghosted.Add((obj, obj.Layer));
            obj.Layer = ghost;
        }
        layers.IgnoreCollision(ghost, ghost);
    }

    private void UpdateGhost(float dt)
    {
        if (_ghosted == null) return;
        _ghostLeft -= dt;
        if (_ghostLeft > 0) return;
        // Solid again only once no other vehicle stands where this one is, and at most 3 seconds late.
        if (_ghostLeft > -3f && AnotherVehicleWithin(_halfWidth * 2f + 2.5f)) return;
        foreach (var (obj, layer) in _ghosted)
            if (!obj.IsDestroyed) obj.Layer = layer;
        _ghosted = null;
    }

    private bool AnotherVehicleWithin(float distance)
    {
        var here = Transform.Position;
        foreach (var other in Host.FindObjectsOfType<VehicleController>())
            if (other != this && other.Object.ActiveInHierarchy && Vector3.DistanceSquared(other.Transform.Position, here) < distance * distance)
                return true;
        return false;
    }

    /// <summary>The physics layer of vehicles passing through the others after being put back.</summary>
    public const string GhostLayer = "Ghost Vehicle";

    private static float Clamp(float v, float min, float max) => float.IsNaN(v) ? 0 : v < min ? min : v > max ? max : v;
}
