using System.Numerics;

namespace Engine;

/// <summary>
/// Makes its object a physics body: the colliders on the object and below it (up to the next rigid body) move with
/// it as one body. A dynamic body's pose is written to its transform after every physics step; setting the
/// transform by code teleports the body (keeping its velocity). A frozen body is kinematic: it keeps its pose, other
/// bodies bump into it, and it follows its transform when code moves it.
/// Forces added between physics steps are applied in the next step; impulses change the velocity at once.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _frozen;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _centerOfMass;
    private bool _continuous;
    private bool _interpolate;

    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;

    /// <summary>The physics body while the component is enabled.</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>Mass in kilograms (more than 0; default 1).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number of kilograms.");
            if (_mass == value) return;
            _mass = value;
            Body?.UpdateMass();
        }
    }

    /// <summary>Linear velocity of the centre of mass in world space, metres per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Jitter.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && !_frozen) Body.Jitter.Velocity = value;
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.Jitter.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && !_frozen) Body.Jitter.AngularVelocity = value;
        }
    }

    /// <summary>
    /// Frozen bodies do not move by themselves (no gravity, forces or contacts move them); they keep their pose and
    /// follow their transform. Freezing stops the body; unfreezing makes it dynamic again at rest.
    /// </summary>
    public bool IsFrozen
    {
        get => _frozen;
        set
        {
            if (_frozen == value) return;
            _frozen = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            PendingForce = PendingTorque = Vector3.Zero;
            Body?.UpdateMotionType();
        }
    }

    /// <summary>True when the body moves under forces, gravity and contacts: the opposite of <see cref="IsFrozen"/>.</summary>
    public bool IsDynamic { get => !_frozen; set => IsFrozen = !value; }

    /// <summary>Whether gravity pulls the body (default true).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.Jitter.AffectedByGravity = value; }
    }

    /// <summary>Linear drag per second (0 or more): the velocity shrinks by the factor 1 / (1 + drag × dt) every step.</summary>
    public float Drag { get => _drag; set => _drag = MathF.Max(0, value); }

    /// <summary>Angular drag per second (0 or more; default 0.05), like <see cref="Drag"/> for the rotation.</summary>
    public float AngularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0, value); }

    /// <summary>
    /// Smooths the motion shown between physics steps: outside the fixed step the transform shows a pose between the
    /// last two physics poses (up to one step behind), so that frames faster than 50 Hz do not see it stand still
    /// for a frame and jump. Physics callbacks, the step and queries use the true pose. For the bodies a camera
    /// follows (cars). Off by default.
    /// </summary>
    public bool Interpolate
    {
        get => _interpolate;
        set
        {
            if (_interpolate == value) return;
            _interpolate = value;
            if (Body != null)
            {
                Body.World.InterpolationChanged(value);
                if (!value && Body.ShowsInterpolatedPose) Body.RestorePhysicsPose();
            }
        }
    }

    /// <summary>
    /// Continuous collision for fast bodies (cars): contacts are predicted before the body reaches a surface, so it
    /// does not pass through thin walls in one step. Off by default.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (Body != null) Body.Jitter.EnableCcd = value; }
    }

    /// <summary>
    /// Centre of mass along the object's local axes, metres (the object's scale does not apply); the body turns
    /// about it. Cars put it low for stability. Default the origin.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            Body?.RebuildShapes();
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass =>
        Body != null ? Body.Jitter.Position : Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation);

    /// <summary>True while the physics engine lets the body sleep because it came to rest.</summary>
    public bool IsSleeping => Body != null && !Body.Jitter.IsActive;

    /// <summary>
    /// Adds a force in newtons (world space) at the centre of mass, or at a world point (which also turns the body).
    /// Forces added before a physics step act through the whole step; call it from a physics callback
    /// (<c>OnFixedStep</c>) every step it should act. No allocation; frozen or disabled bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force, Vector3? worldPoint = null)
    {
        // Frozen and disabled bodies take no forces (a disabled one would otherwise get them all when enabled).
        if (_frozen || Body == null) return;
        PendingForce += force;
        if (worldPoint is Vector3 p) PendingTorque += Vector3.Cross(p - WorldCenterOfMass, force);
    }

    /// <summary>Adds a torque in newton metres (world space).</summary>
    public void AddTorque(Vector3 torque)
    {
        if (_frozen || Body == null) return;
        PendingTorque += torque;
    }

    /// <summary>Changes the momentum at once by an impulse in newton seconds (world space), at the centre of mass or a world point.</summary>
    public void AddImpulse(Vector3 impulse, Vector3? worldPoint = null)
    {
        if (_frozen) return;
        if (Body == null)
        {
            _velocity += impulse / _mass;
            return;
        }
        Body.World.EnsureSynced();
        var b = Body.Jitter;
        if (worldPoint is Vector3 p) b.ApplyImpulse(impulse, p);
        else b.ApplyImpulse(impulse);
    }

    /// <summary>Velocity in world space of the body's material point at <paramref name="worldPoint"/>, metres per second.</summary>
    public Vector3 PointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    protected override void OnEnabled() => Host.Physics.AddRigidBody(this);

    protected override void OnDisabled() => Host.Physics.RemoveRigidBody(this);

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    /// <summary>Keeps the last velocities when the body leaves the world (so re-enabling continues the motion).</summary>
    internal void StoreState(Vector3 velocity, Vector3 angular)
    {
        _velocity = velocity;
        _angularVelocity = angular;
    }
}
