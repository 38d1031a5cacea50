using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// A soft dark patch on the ground under a vehicle, where the body keeps the sky's light off the road: it lies
/// on the ground found straight below (its height and slope), turns with the vehicle, and grows fainter and
/// wider as the vehicle leaves the ground, gone at <see cref="FadeHeight"/>. The scene's
/// <see cref="ContactShadows"/> draws every vehicle's patch at once. It is drawn only; the ray that finds the
/// ground is a query and changes nothing in the race.
/// </summary>
public sealed class ContactShadow : Component
{
    private ContactShadows? _shared;
    private int _slot = -1;
    private VehicleController? _vehicle;

    /// <summary>Length (along the vehicle) and width of the patch on the ground, metres: it is darkest over its middle half and fades out towards its edge.</summary>
    public Vector2 Size = new(5.4f, 3.2f);

    /// <summary>Opacity at the patch's centre with the vehicle on the ground, 0..1.</summary>
    public float Darkness = 0.55f;

    /// <summary>Height of the vehicle's origin above the ground at which the patch has faded out, metres.</summary>
    public float FadeHeight = 3.5f;

    /// <summary>Height of the vehicle's origin above the ground when it stands on its wheels, metres.</summary>
    public float RestHeight = 0.6f;

    /// <summary>Height of the patch above the ground (keeps it from flickering into it), metres.</summary>
    public float Lift = 0.04f;

    /// <summary>Opacity the patch has now (0 when hidden).</summary>
    public float Opacity { get; private set; }

    protected override void OnStart()
    {
        _vehicle = GetComponent<VehicleController>();
        _shared = ContactShadows.Ensure(Object.Scene);
        _slot = _shared.Add(this);
        OnLateUpdate();
    }

    protected override void OnLateUpdate()
    {
        if (_shared == null || _slot < 0) return;
        var t = Transform;
        var mask = _vehicle?.GroundMask ?? PhysicsWorld.DefaultRaycastLayers;
        var from = t.Position + Vector3.UnitY * 0.5f;
        Opacity = 0;
        if (Host.Physics.Raycast(from, -Vector3.UnitY, FadeHeight + 1, mask, out var hit, _vehicle?.Body ?? GetComponent<RigidBody>()) &&
            hit.Normal != Vector3.Zero)
        {
            float height = MathF.Max(0, hit.Distance - 0.5f - RestHeight);
            float fade = MathUtil.Clamp01(1 - height / MathF.Max(0.01f, FadeHeight - RestHeight));
            Opacity = Darkness * fade * fade;
            var normal = Vector3.Normalize(hit.Normal);
            // The vehicle's heading laid flat on the ground.
            var forward = t.Forward - normal * Vector3.Dot(t.Forward, normal);
            if (forward.LengthSquared() < 1e-6f) forward = Vector3.Cross(t.Right, normal);
            forward = Vector3.Normalize(forward);
            var right = Vector3.Cross(normal, forward);
            float grow = 0.5f * (1 + 0.35f * (1 - fade));
            if (Opacity > 0.01f)
            {
                _shared.Place(_slot, hit.Point + normal * Lift, forward * (Size.X * grow), right * (Size.Y * grow), normal, Opacity);
                return;
            }
        }
        Opacity = 0;
        _shared.Hide(_slot);
    }

    protected override void OnDisabled()
    {
        if (_shared != null && _slot >= 0) _shared.Hide(_slot);
    }

    protected override void OnDestroyed()
    {
        _shared?.Remove(_slot);
        _shared = null;
        _slot = -1;
    }
}
