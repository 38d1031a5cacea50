using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The host's physics world, stepped once per fixed step (<see cref="Clock.FixedDeltaTime"/>, 50 Hz unless the game
/// or a scene's builder sets another) after the components' physics callbacks. It keeps the engine bodies in step
/// with the scene: static and frozen bodies follow their transforms; dynamic bodies write their pose to their
/// transforms after each step, and a transform moved by code teleports its body. Contacts between objects on
/// layers that <see cref="Layers"/> marks as ignoring each other are skipped.
/// After the step, each pair of bodies that began to touch raises the collision-begin callback once on the
/// components of both bodies' objects (a rigid body's object, or a static collider's own object).
/// Everything here runs on the main loop.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = new();
    // The bodies of rigid bodies, in the order of _bodies: the per-step passes that skip static bodies walk only these.
    private readonly List<PhysicsBody> _movers = new();
    private readonly Dictionary<SceneObject, PhysicsBody> _staticBodies = new();
    private readonly Stack<int> _freeIds = new();
    private readonly List<Collider> _rebuild = new();
    private readonly List<PhysicsBody> _forced = new();
    private int _syncedChanges = -1;
    private int _syncedSceneryChanges = -1;
    private int _nextId;
    private bool _stepping;

    public PhysicsWorld()
    {
        _world = new World { SolveMode = SolveMode.Deterministic };
        _world.BroadPhaseFilter = new LayerFilter(this);
        BroadPhase.Tune(_world.DynamicTree);
        _world.NarrowPhaseFilter = new MaterialFilter(_world.NarrowPhaseFilter);
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.SubstepCount = 2;
        _world.PreSubStep += ApplyStepForces;
        SetupContacts();
        SetupQueries();
    }

    /// <summary>Acceleration of gravity in metres per second squared (default 0, −9.81, 0).</summary>
    public Vector3 Gravity { get => _world.Gravity; set => _world.Gravity = value; }

    /// <summary>
    /// Solves contacts in an order fixed by the bodies' ids, so that the same inputs give the same motion (on by
    /// default). Off, the engine regroups contacts from step to step in an order its inputs do not fix, and two runs
    /// of one race part after the first hard crash; the physics bench measures both.
    /// </summary>
    public bool Deterministic
    {
        get => _world.SolveMode == SolveMode.Deterministic;
        set => _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Substeps per physics step (1 or more; default 2 for steadier contacts at 50 Hz at next to no cost).</summary>
    public int SubstepCount { get => _world.SubstepCount; set => _world.SubstepCount = Math.Max(1, value); }

    /// <summary>Solver and relaxation iterations per substep.</summary>
    public (int Solver, int Relaxation) SolverIterations { get => _world.SolverIterations; set => _world.SolverIterations = value; }

    /// <summary>Lets bodies at rest sleep until something touches or pushes them (default true).</summary>
    public bool AllowSleeping { get => _world.AllowDeactivation; set => _world.AllowDeactivation = value; }

    /// <summary>Number of engine bodies (static ones included).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>
    /// Set while the host closes: the world is about to be thrown away whole, so colliders and bodies that go leave
    /// the engine's world as it is instead of being taken out of it one by one (a track's thousands of triangles).
    /// </summary>
    internal bool Closing { get; set; }

    /// <summary>Physics steps run since start-up.</summary>
    public long StepCount { get; private set; }

    /// <summary>The engine's own world, for diagnostics and benchmarks.</summary>
    internal World JitterWorld => _world;

    protected override void OnFixedStep(float dt) => Step(dt);

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds (the host calls this every fixed step).</summary>
    public void Step(float dt)
    {
        if (dt <= 0) return;
        if (_stepping || _dispatching.Count > 0)
            throw new InvalidOperationException("The physics world cannot step from inside its own step or a collision callback.");
        EnsureSynced();
        CheckLayerChanges();
        PrepareBodies(dt);
        UpdateContactMaterials();
        RecordStartPoses();
        _stepping = true;
        // An empty world has nothing to move, but its step still scans the broad phase's whole pair table. The step
        // runs on this thread alone: the contact callbacks read and write the materials of their pairs, and a race
        // world is too small for worker threads to pay.
        try { if (_bodies.Count > 0) _world.Step(dt, multiThread: false); }
        finally { _stepping = false; _forced.Clear(); }
        StepCount++;
        WriteBackPoses();
        RecordTouchingPairs();
        DispatchCollisions();
        AfterStepInterpolation(dt);
    }

    /// <summary>
    /// Rebuilds colliders whose shape data changed and brings every engine body to its transform where code moved
    /// the transform since the last look.
    /// </summary>
    internal void EnsureSynced()
    {
        if (_rebuild.Count > 0) RebuildQueued();
        // Wheels cast many rays per step: skip the walk over every body while no transform changed, and the walk
        // over the static ones (a track's hundreds of barriers) while none of theirs did.
        var changes = Transform.ChangesOnThisThread;
        if (changes == _syncedChanges) return;
        var sceneryChanges = Transform.SceneryChangesOnThisThread;
        var list = sceneryChanges == _syncedSceneryChanges ? _movers : _bodies;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.Owner.Transform.Version != b.SyncedVersion)
            {
                b.SyncFromTransform();
                if (b.IsStatic) SceneryChanged();
            }
        }
        _syncedChanges = changes;
        _syncedSceneryChanges = sceneryChanges;
    }

    /// <summary>
    /// Takes the forces gathered since the last step for this step and sets the drag of each body. The forces act
    /// at the start of every substep, as gravity does (so a body held up by springs reads no velocity at rest),
    /// rather than through the engine's force accumulator, which acts one step late.
    /// </summary>
    private void PrepareBodies(float dt)
    {
        _forced.Clear();
        foreach (var b in _movers)
        {
            var rb = b.RigidBody;
            if (rb == null || rb.IsFrozen) continue;
            b.UpdateDamping(dt);
            var f = rb.PendingForce;
            var tq = rb.PendingTorque;
            if (f == Vector3.Zero && tq == Vector3.Zero) continue;
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            b.StepForce = f;
            b.StepTorque = tq;
            _forced.Add(b);
            if (!b.Jitter.IsActive) b.Jitter.SetActivationState(true);
        }
    }

    /// <summary>At the start of each substep, before the engine adds gravity: this step's forces for one substep.</summary>
    private void ApplyStepForces(TimeStep step)
    {
        var h = step.SubstepDt;
        foreach (var b in _forced)
        {
            var body = b.Jitter;
            if (b.StepForce != Vector3.Zero) body.Velocity += (JVector)(b.StepForce * (h / b.RigidBody!.Mass));
            if (b.StepTorque != Vector3.Zero)
                body.AngularVelocity += JVector.Transform((JVector)(b.StepTorque * h), body.Data.InverseInertiaWorld);
        }
    }

    private void WriteBackPoses()
    {
        var inSync = Transform.ChangesOnThisThread == _syncedChanges;
        foreach (var b in _movers)
            if (b.IsDynamic && b.Jitter.IsActive) b.WriteToTransform();
        // Only our own writes happened since every body agreed with its transform: they still agree.
        if (inSync) _syncedChanges = Transform.ChangesOnThisThread;
    }

    // ---- registration (components call these from their enable and disable callbacks) ----

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.Body != null) return;
        var jb = _world.CreateRigidBody();
        var body = new PhysicsBody(this, NewId(), rb.Object, rb, jb);
        rb.Body = body;
        _bodies.Add(body);
        _movers.Add(body);
        if (rb.Interpolate) InterpolationChanged(true);
        jb.AffectedByGravity = rb.UseGravity;
        jb.EnableCcd = rb.ContinuousCollision;
        jb.BeginCollide += OnBeginCollide;
        body.SyncFromTransform();
        body.UpdateMass();
        body.UpdateMotionType();
        // Colliders on this object and below it that are enabled already join the new body.
        foreach (var c in rb.Object.GetComponentsInChildren<Collider>())
            if (c.Body != null && !c.StaticOnly && FindOwner(c) == body) Move(c, body);
        if (rb.Object.GetComponent<MeshCollider>() != null)
            Host.Log.Warning($"'{rb.Name}' has a rigid body and a mesh collider; triangle meshes are always static.");
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        if (Closing)
        {
            rb.Body = null;
            foreach (var c in body.Colliders) c.Body = null;
            return;
        }
        rb.StoreState(body.Jitter.Velocity, body.Jitter.AngularVelocity);
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        if (rb.Interpolate) InterpolationChanged(false);
        if (body.ShowsInterpolatedPose) body.RestorePhysicsPose();
        rb.Body = null;
        foreach (var c in body.Colliders.ToArray())
        {
            body.Detach(c);
            Attach(c, FindOwner(c));
        }
        RemoveBody(body);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Body != null) return;
        Attach(c, FindOwner(c));
    }

    internal void RemoveCollider(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        if (Closing)
        {
            c.Body = null;
            return;
        }
        if (body.IsStatic) SceneryChanged();
        body.Detach(c);
        if (body.IsStatic && body.Colliders.Count == 0) RemoveBody(body);
    }

    internal void QueueRebuild(Collider c)
    {
        if (c.RebuildQueued) return;
        c.RebuildQueued = true;
        _rebuild.Add(c);
    }

    private void RebuildQueued()
    {
        for (int i = 0; i < _rebuild.Count; i++)
        {
            var c = _rebuild[i];
            c.RebuildQueued = false;
            if (c.IsActiveAndEnabled) RefreshCollider(c);
        }
        _rebuild.Clear();
    }

    internal void RefreshCollider(Collider c)
    {
        RemoveCollider(c);
        AddCollider(c);
    }

    /// <summary>The body a collider belongs to: the nearest enabled rigid body above it, or a static body of its own object.</summary>
    private PhysicsBody FindOwner(Collider c)
    {
        if (!c.StaticOnly)
            for (var t = c.Transform; t != null; t = t.Parent)
            {
                var rb = t.Object.GetComponent<RigidBody>();
                if (rb?.Body != null) return rb.Body;
            }
        if (_staticBodies.TryGetValue(c.Object, out var existing)) return existing;
        var jb = _world.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var body = new PhysicsBody(this, NewId(), c.Object, null, jb);
        jb.BeginCollide += OnBeginCollide;
        c.Object.Transform.CarriesScenery = true;
        body.SyncFromTransform();
        _bodies.Add(body);
        _staticBodies[c.Object] = body;
        return body;
    }

    private void Attach(Collider c, PhysicsBody body)
    {
        if (body.IsStatic) SceneryChanged();
        if (!body.Attach(c) && body.IsStatic && body.Colliders.Count == 0) RemoveBody(body);
    }

    private void Move(Collider c, PhysicsBody to)
    {
        var from = c.Body!;
        if (from.IsStatic) SceneryChanged();
        from.Detach(c);
        if (from.IsStatic && from.Colliders.Count == 0) RemoveBody(from);
        Attach(c, to);
    }

    private void RemoveBody(PhysicsBody body)
    {
        if (_stepping) throw new InvalidOperationException("Bodies cannot be removed while the physics world steps.");
        if (body.IsStatic) SceneryChanged();
        body.Jitter.BeginCollide -= OnBeginCollide;
        _world.Remove(body.Jitter);
        _bodies.Remove(body);
        if (body.IsStatic)
        {
            _staticBodies.Remove(body.Owner);
            body.Owner.Transform.CarriesScenery = false;
        }
        else _movers.Remove(body);
        ForgetPairs(body);
        _freeIds.Push(body.Id);
    }

    private int NewId() => _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;

    public override void Dispose()
    {
        _world.Dispose();
    }
}
