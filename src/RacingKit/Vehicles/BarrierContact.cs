using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// What a barrier costs a vehicle: on impact a share of its speed along the barrier, growing with the angle it hits
/// at, and while it scrapes along, a drag like a brake. So riding the barriers is slower than keeping off them.
/// A barrier is anything static the vehicle meets side-on; the ground and other vehicles are not.
/// <see cref="OnCollision"/> notes the hits as they are reported, <see cref="Step"/> applies them and the scrape.
/// </summary>
public sealed class BarrierContact
{
    private Vector3 _normal;
    private float _contactLeft;
    private bool _pending;
    private float _pendingLoss;
    private Vector3 _pendingNormal;

    /// <summary>Share of the speed lost in a head-on hit (0..1); a glancing blow loses less, down to <see cref="GlancingLoss"/>.</summary>
    public float ImpactLoss = 0.7f;

    /// <summary>Share of the speed lost in the lightest touch.</summary>
    public float GlancingLoss = 0.06f;

    /// <summary>Slow-down while scraping along a barrier, metres per second squared.</summary>
    public float ScrapeDeceleration = 7f;

    /// <summary>Barrier hits since the vehicle started.</summary>
    public int Hits { get; private set; }

    /// <summary>True while the vehicle scrapes along a barrier.</summary>
    public bool Scraping => _contactLeft > 0;

    /// <summary>
    /// Share of the speed lost when hitting a barrier at <paramref name="velocity"/> (before the hit) whose face
    /// points along <paramref name="normal"/> (towards the vehicle), 0 when the vehicle moves away from it.
    /// </summary>
    public float LossFor(Vector3 velocity, Vector3 normal)
    {
        var n = Flat(normal);
        var v = Flat(velocity);
        var speed = v.Length();
        if (speed < 0.5f || n == Vector3.Zero) return 0;
        var into = -Vector3.Dot(v, n);
        if (into <= 0) return 0;
        var sine = MathUtil.Clamp01(into / speed);
        return MathUtil.Clamp01(GlancingLoss + (ImpactLoss - GlancingLoss) * sine);
    }

    /// <summary>True when a contact is one with a barrier: a static object met side-on.</summary>
    public static bool IsBarrier(Collision collision) =>
        MathF.Abs(collision.Normal.Y) < 0.6f && collision.Other.GetComponentInParent<RigidBody>() == null;

    /// <summary>
    /// A contact began (after the physics step). A barrier hit is noted; the hardest hit of a step takes its share
    /// of the speed at the vehicle's next step, so that hits met in one step count the same in whatever order they
    /// come.
    /// </summary>
    public void OnCollision(Collision collision)
    {
        if (!IsBarrier(collision)) return;
        Hits++;
        var loss = LossFor(collision.RelativeVelocity, collision.Normal);
        var normal = Flat(collision.Normal);
        if (!_pending || loss > _pendingLoss || (loss == _pendingLoss && Before(normal, _pendingNormal)))
        {
            _pending = true;
            _pendingLoss = loss;
            _pendingNormal = normal;
        }
    }

    private static bool Before(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Z < b.Z;

    private void ApplyHit(RigidBody body)
    {
        if (!_pending) return;
        _pending = false;
        _normal = _pendingNormal;
        _contactLeft = 0.25f;
        if (_pendingLoss <= 0 || body.IsFrozen) return;
        var v = body.Velocity;
        // The solver has already stopped the motion into the barrier; what is left along it is cut.
        var outward = Vector3.Dot(v, _normal);
        var along = v - _normal * outward - Vector3.UnitY * v.Y;
        body.Velocity = along * (1f - _pendingLoss) + _normal * MathF.Max(0, outward) + Vector3.UnitY * v.Y;
    }

    /// <summary>
    /// One physics step: while a barrier is still at the side the vehicle hit it on (within
    /// <paramref name="reach"/> metres of the body's centre), it drags the vehicle back.
    /// </summary>
    public void Step(PhysicsWorld physics, RigidBody body, float reach, int mask, float dt)
    {
        ApplyHit(body);
        if (_contactLeft <= 0 || body.IsFrozen) return;
        var centre = body.WorldCenterOfMass;
        if (physics.Raycast(centre, -_normal, reach, mask, out var hit, body) && hit.RigidBody == null
            && MathF.Abs(hit.Normal.Y) < 0.6f)
        {
            _normal = Flat(hit.Normal);
            _contactLeft = 0.25f;
            var v = body.Velocity;
            var along = v - _normal * Vector3.Dot(v, _normal);
            along.Y = 0;
            var speed = along.Length();
            if (speed > 0.05f)
            {
                var decel = MathF.Min(ScrapeDeceleration, speed / dt);
                body.AddForce(-along / speed * body.Mass * decel);
            }
        }
        else _contactLeft -= dt;
    }

    /// <summary>Forgets the contact (after a placement).</summary>
    public void Clear()
    {
        _contactLeft = 0;
        _pending = false;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        var len = v.Length();
        return len < 1e-6f ? Vector3.Zero : v / len;
    }
}
