using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>
/// One body of the physics engine and the scene object it follows: a <see cref="RigidBody"/>'s object, or the
/// object of static colliders. The engine body sits at the centre of mass; its shapes are placed relative to it.
/// Only <see cref="PhysicsWorld"/> writes it.
/// </summary>
internal sealed class PhysicsBody
{
    private readonly List<Collider> _colliders = new();
    private readonly Dictionary<ulong, Collider> _colliderByShape = new();
    private readonly List<RigidBodyShape> _scratch = new();
    private float _dampingDt = -1, _dampingDrag = -1, _dampingAngular = -1;

    public PhysicsBody(PhysicsWorld world, int id, SceneObject owner, RigidBody? rigidBody, JBody jitter)
    {
        World = world;
        Id = id;
        Owner = owner;
        RigidBody = rigidBody;
        Jitter = jitter;
        jitter.Tag = this;
    }

    public PhysicsWorld World { get; }

    /// <summary>Small whole number, unique while the body lives (pairs of bodies are keyed by it).</summary>
    public int Id { get; }

    /// <summary>The object whose transform the body follows or writes.</summary>
    public SceneObject Owner { get; }

    /// <summary>The rigid body component, or none for a static body.</summary>
    public RigidBody? RigidBody { get; }

    public JBody Jitter { get; }

    public bool IsStatic => RigidBody == null;

    /// <summary>True when the engine moves the body (not frozen, not static).</summary>
    public bool IsDynamic => RigidBody is { IsFrozen: false };

    /// <summary>The colliders whose shapes make up the body (read only; a list so that loops over it do not allocate).</summary>
    public List<Collider> Colliders => _colliders;

    /// <summary>Force and torque (world space) acting through the current step.</summary>
    public Vector3 StepForce, StepTorque;

    /// <summary>The transform version the body last agreed with.</summary>
    public int SyncedVersion;

    /// <summary>Centre of mass in the owner's local space.</summary>
    public Vector3 LocalCenterOfMass => RigidBody?.CenterOfMass ?? Vector3.Zero;

    /// <summary>The collider a shape of this body belongs to.</summary>
    public Collider? ColliderOf(ulong shapeId)
    {
        if (_colliders.Count == 1) return _colliders[0];
        return _colliderByShape.TryGetValue(shapeId, out var c) ? c : null;
    }

    /// <summary>The collider a shape of this body belongs to.</summary>
    public Collider? ColliderOf(Shape shape) => ColliderOf(shape.ShapeId);

    /// <summary>Builds the collider's shapes and adds them; false (and an error in the log) when its data is bad.</summary>
    public bool Attach(Collider c)
    {
        _scratch.Clear();
        Vector3 offset;
        try
        {
            var t = c.Transform;
            c.BuildShapes(t.LossyScale, _scratch, out offset);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            World.Host.Log.Error(e.Message);
            _scratch.Clear();
            return false;
        }
        PlaceShapes(c, offset);
        c.Body = this;
        _colliders.Add(c);
        c.LastLayer = c.Object.Layer;
        foreach (var s in c.Shapes) _colliderByShape[s.ShapeId] = c;
        Jitter.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        // Scenery never moves: put it to sleep at once, or the physics engine refreshes the bounds of every one of
        // its shapes (a track's thousands of triangles) in each step until it finds it still, after about a second.
        if (IsStatic) Jitter.SetActivationState(false);
        UpdateMass();
        return true;
    }

    /// <summary>Removes the collider's shapes from the body.</summary>
    public void Detach(Collider c)
    {
        if (!_colliders.Remove(c)) return;
        foreach (var s in c.Shapes) _colliderByShape.Remove(s.ShapeId);
        if (c.Shapes.Count > 0) Jitter.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        c.Body = null;
        UpdateMass();
    }

    /// <summary>Places raw collider shapes relative to the body's centre of mass.</summary>
    private void PlaceShapes(Collider c, Vector3 offset)
    {
        var com = LocalCenterOfMass;
        Quaternion rel;
        Vector3 pos;
        if (c.Object == Owner)
        {
            rel = Quaternion.Identity;
            pos = offset - com;
        }
        else
        {
            var inv = Quaternion.Inverse(Owner.Transform.Rotation);
            rel = Quaternion.Normalize(inv * c.Transform.Rotation);
            var colliderOrigin = Vector3.Transform(c.Transform.Position - Owner.Transform.Position, inv);
            pos = colliderOrigin + Vector3.Transform(offset, rel) - com;
        }
        var identity = MathF.Abs(rel.W) > 0.999999f;
        var moved = pos.LengthSquared() > 1e-12f;
        c.Shapes.Clear();
        foreach (var s in _scratch)
        {
            if (!identity) c.Shapes.Add(new TransformedShape(s, pos, JMatrix.CreateFromQuaternion(rel)));
            else if (moved) c.Shapes.Add(new TransformedShape(s, pos));
            else c.Shapes.Add(s);
        }
        _scratch.Clear();
    }

    /// <summary>Builds every collider's shapes again (after the centre of mass moved) and moves the engine body to match.</summary>
    public void RebuildShapes()
    {
        var colliders = _colliders.ToArray();
        foreach (var c in colliders) Detach(c);
        SyncFromTransform();
        foreach (var c in colliders) Attach(c);
    }

    /// <summary>Mass and inertia from the shapes, scaled to the rigid body's mass.</summary>
    public void UpdateMass()
    {
        if (RigidBody == null) return;
        var mass = RigidBody.Mass;
        try
        {
            Jitter.SetMassInertia(mass);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // Shapes without a usable volume: fall back to the inertia of a sphere of 0.5 m radius and that mass.
            var inertia = JSymmetricMatrix.Identity * (0.4f * mass * 0.25f);
            Jitter.SetMassInertia(inertia, mass);
        }
    }

    /// <summary>Frozen bodies are kinematic and still; the others dynamic.</summary>
    public void UpdateMotionType()
    {
        if (RigidBody == null) return;
        if (ShowsInterpolatedPose) RestorePhysicsPose();
        if (RigidBody.IsFrozen)
        {
            Jitter.MotionType = MotionType.Kinematic;
            Jitter.Velocity = JVector.Zero;
            Jitter.AngularVelocity = JVector.Zero;
        }
        else
        {
            Jitter.MotionType = MotionType.Dynamic;
            Jitter.Velocity = RigidBody.StoredVelocity;
            Jitter.AngularVelocity = RigidBody.StoredAngularVelocity;
            Jitter.SetActivationState(true);
        }
    }

    /// <summary>Puts the engine body where the owner's transform is (a teleport for dynamic bodies; velocities stay).</summary>
    public void SyncFromTransform()
    {
        var t = Owner.Transform;
        var rot = t.Rotation;
        Jitter.Position = t.Position + Vector3.Transform(LocalCenterOfMass, rot);
        Jitter.Orientation = rot;
        SyncedVersion = t.Version;
    }

    /// <summary>Writes the engine body's pose to the owner's transform.</summary>
    public void WriteToTransform()
    {
        var t = Owner.Transform;
        Quaternion rot = Jitter.Orientation;
        t.Rotation = rot;
        t.Position = (Vector3)Jitter.Position - Vector3.Transform(LocalCenterOfMass, t.Rotation);
        SyncedVersion = t.Version;
    }

    // ---- interpolation of the pose shown between steps ----

    private Vector3 _startPosition, _endPosition;
    private Quaternion _startRotation = Quaternion.Identity, _endRotation = Quaternion.Identity;
    private bool _hasPoses;
    private int _shownVersion;

    /// <summary>True while the transform shows an in-between pose rather than the physics pose.</summary>
    public bool ShowsInterpolatedPose { get; private set; }

    /// <summary>The owner's pose the engine body has now.</summary>
    private void PhysicsPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = Jitter.Orientation;
        position = (Vector3)Jitter.Position - Vector3.Transform(LocalCenterOfMass, rotation);
    }

    public void RecordStartPose() => PhysicsPose(out _startPosition, out _startRotation);

    public void RecordEndPose()
    {
        PhysicsPose(out _endPosition, out _endRotation);
        _hasPoses = true;
    }

    /// <summary>Shows the pose <paramref name="alpha"/> of the way from the step's start to its end.</summary>
    public void ShowInterpolatedPose(float alpha)
    {
        var t = Owner.Transform;
        // Code moved the object since the body last agreed with it: that pose wins (it teleports the body).
        if (!_hasPoses || t.Version != SyncedVersion) return;
        t.Rotation = Quaternion.Slerp(_startRotation, _endRotation, alpha);
        t.Position = Vector3.Lerp(_startPosition, _endPosition, alpha);
        _shownVersion = SyncedVersion = t.Version;
        ShowsInterpolatedPose = true;
    }

    /// <summary>Puts the physics pose back on the transform, unless code moved the object meanwhile.</summary>
    public void RestorePhysicsPose()
    {
        ShowsInterpolatedPose = false;
        var t = Owner.Transform;
        if (t.Version != _shownVersion)
        {
            // Moved by code: the next look teleports the body there; the old poses no longer apply.
            _hasPoses = false;
            return;
        }
        WriteToTransform();
    }

    /// <summary>Sets the engine's per-step damping from the drag values for a step of <paramref name="dt"/> seconds.</summary>
    public void UpdateDamping(float dt)
    {
        var rb = RigidBody!;
        if (dt == _dampingDt && rb.Drag == _dampingDrag && rb.AngularDrag == _dampingAngular) return;
        _dampingDt = dt;
        _dampingDrag = rb.Drag;
        _dampingAngular = rb.AngularDrag;
        Jitter.Damping = (1f - 1f / (1f + rb.Drag * dt), 1f - 1f / (1f + rb.AngularDrag * dt));
    }
}
