using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// One ray-cast wheel of a <see cref="CarController"/>. The wheel's object is the suspension mount on the car
/// body: every physics step the car casts a ray from it down along the body's down axis, over the suspension
/// travel plus the wheel radius, and the wheel keeps what the ray found. The car owns the wheel's suspension and
/// tyre forces; the wheel is where they act and what the effects read (grounded flag, contact point and normal).
/// </summary>
public sealed class Wheel : Component
{
    private SceneObject? _groundObject;
    private float _spin;
    private Quaternion? _visualWritten;
    private Quaternion _visualTurn = Quaternion.Identity;

    /// <summary>Radius of the tyre, metres.</summary>
    public float Radius = 0.36f;

    /// <summary>Travel of the suspension below the mount, metres: the wheel hangs this far down at full extension.</summary>
    public float SuspensionDistance = 0.35f;

    /// <summary>True for a wheel that turns with the steering (the front ones).</summary>
    public bool Steered;

    /// <summary>True for a wheel the engine drives.</summary>
    public bool Driven = true;

    /// <summary>
    /// Optional model of the tyre. The wheel moves it down to where the tyre touches the ground and rolls it with
    /// the car's speed; its turn with the steering is left to whoever turns it (the car's behaviour component).
    /// </summary>
    public SceneObject? Visual;

    /// <summary>The vehicle this wheel belongs to (found when the car starts).</summary>
    public VehicleController? Vehicle { get; internal set; }

    /// <summary>True while the tyre touches the ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Where the tyre touches the ground in world space (the foot of the ray when airborne).</summary>
    public Vector3 ContactPoint { get; private set; }

    /// <summary>Normal of the ground at the contact, world space, unit length (the body's up when airborne).</summary>
    public Vector3 ContactNormal { get; private set; } = Vector3.UnitY;

    /// <summary>How far the suspension is pressed in, 0 (fully extended or airborne) .. 1 (fully compressed).</summary>
    public float Compression { get; private set; }

    /// <summary>The object under the tyre, or none while airborne.</summary>
    public SceneObject? GroundObject => _groundObject;

    /// <summary>The surface under the tyre (a <see cref="Surface"/> on the ground object or above it), or none.</summary>
    public Surface? GroundSurface { get; private set; }

    /// <summary>Friction of the ground's physics material, or the default material's while airborne.</summary>
    public float GroundFriction { get; private set; } = PhysicsMaterial.Default.DynamicFriction;

    /// <summary>Load the tyre carries, newtons (0 while airborne).</summary>
    public float Load { get; internal set; }

    /// <summary>Sideways speed of the tyre over the ground, metres per second, positive to the car's right.</summary>
    public float SlipSpeed { get; internal set; }

    /// <summary>Speed of the tyre's tread along the ground at the last physics step, metres per second (rolls the model).</summary>
    public float RollSpeed { get; internal set; }

    /// <summary>Where the wheel's mount was at the last probe, world space (the car pushes there in the same step).</summary>
    internal Vector3 MountPosition { get; private set; }

    /// <summary>Casts the wheel's ray and records the contact. <paramref name="down"/> is the car body's down axis.</summary>
    internal bool Probe(PhysicsWorld physics, Vector3 down, RigidBody? ignore, int layerMask, out float distance)
    {
        var origin = Transform.Position;
        MountPosition = origin;
        var reach = SuspensionDistance + Radius;
        if (physics.Raycast(origin, down, reach, layerMask, out var hit, ignore) && hit.Normal != Vector3.Zero)
        {
            IsGrounded = true;
            ContactPoint = hit.Point;
            ContactNormal = hit.Normal;
            distance = hit.Distance;
            Compression = MathUtil.Clamp01(1f - (distance - Radius) / MathF.Max(1e-4f, SuspensionDistance));
            if (_groundObject != hit.Object)
            {
                _groundObject = hit.Object;
                GroundSurface = hit.Object.GetComponentInParent<Surface>();
            }
            GroundFriction = hit.Collider.EffectiveMaterial.DynamicFriction;
            return true;
        }
        IsGrounded = false;
        ContactPoint = origin + down * reach;
        ContactNormal = -down;
        Compression = 0;
        distance = reach;
        Load = 0;
        _groundObject = null;
        GroundSurface = null;
        return false;
    }

    /// <summary>Lifts the wheel off the ground (respawn, disabled car).</summary>
    internal void Clear(Vector3 down)
    {
        IsGrounded = false;
        Compression = 0;
        Load = 0;
        SlipSpeed = 0;
        ContactPoint = Transform.Position + down * (SuspensionDistance + Radius);
        ContactNormal = -down;
        _groundObject = null;
        GroundSurface = null;
    }

    /// <summary>Puts the tyre model at the contact and rolls it by <paramref name="forwardSpeed"/> over <paramref name="dt"/>.</summary>
    internal void UpdateVisual(float distance, float forwardSpeed, float dt)
    {
        if (Visual == null || Visual.IsDestroyed) return;
        var t = Visual.Transform;
        if (t.Parent != Transform) return;
        var drop = MathF.Min(distance, SuspensionDistance + Radius) - Radius;
        t.LocalPosition = new Vector3(0, -drop, 0);
        if (Radius > 0) _spin = MathUtil.Wrap360(_spin + forwardSpeed / Radius * dt * MathUtil.Rad2Deg);
        // The model's own turn (the steering, set by whoever turns the wheel) is kept: when the rotation is still
        // the one written here last frame, its turn is the one used then; otherwise someone turned it since.
        var current = t.LocalRotation;
        if (_visualWritten is not Quaternion written || MathF.Abs(Quaternion.Dot(current, written)) < 0.999999f) _visualTurn = current;
        // Rolls about the tyre's own axle first, then takes the turn.
        t.LocalRotation = _visualTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin * MathUtil.Deg2Rad);
        _visualWritten = t.LocalRotation;
    }
}
