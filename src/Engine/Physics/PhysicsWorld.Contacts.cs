using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    private readonly uint[] _ignoreRows = new uint[32];
    private int _seenTableChanges = -1;
    private int _seenLayerChanges = -1;
    private HashSet<long> _touchingBefore = new();
    private HashSet<long> _touchingNow = new();
    // Pairs of bodies whose first contact this step is in _pending, with its index there.
    private readonly Dictionary<long, int> _queuedPairs = new();
    private List<PendingCollision> _pending = new();
    private List<PendingCollision> _dispatching = new();
    private readonly List<Component> _receivers = new();
    private Collision _delivered;
    private Action<Component> _deliver = null!;
    private readonly List<Arbiter> _arbiterScratch = new();

    /// <summary>
    /// Relative sliding speed at a contact, metres per second, below which the surfaces count as sticking and the
    /// static friction of their materials applies; above it, the dynamic friction.
    /// </summary>
    public float StaticFrictionSpeed { get; set; } = 0.05f;

    /// <summary>
    /// A contact that began during a step, delivered after it. A is the body with the lower id; Shapes is the engine's
    /// key of the pair of shapes that touched.
    /// </summary>
    private readonly record struct PendingCollision(PhysicsBody A, PhysicsBody B, Vector3 RelativeVelocity, Vector3 Point, Vector3 NormalAtoB,
        (ulong, ulong) Shapes);

    // The engine makes the contacts of a step in an order of its own, which can differ from run to run; collisions are
    // delivered by the bodies' ids instead, so that the vehicles they push get the same pushes in the same order.
    private static readonly Comparison<PendingCollision> ByBodies = (x, y) =>
        PairKey(x.A.Id, x.B.Id).CompareTo(PairKey(y.A.Id, y.B.Id));

    private void SetupContacts()
    {
        for (int i = 0; i < 32; i++) _ignoreRows[i] = IgnoreRow(i);
        _deliver = c => c.CallCollisionBegin(_delivered);
    }

    /// <summary>The physics layer of the collider a shape belongs to.</summary>
    private static bool TryLayer(IDynamicTreeProxy proxy, out int layer, out PhysicsBody? body)
    {
        layer = 0;
        body = null;
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody b) return false;
        body = b;
        var c = b.ColliderOf(shape.ShapeId);
        layer = c?.Object.Layer ?? b.Owner.Layer;
        return true;
    }

    private int LayerOf(PhysicsBody body, ulong shapeId) => body.ColliderOf(shapeId)?.Object.Layer ?? body.Owner.Layer;

    /// <summary>Skips pairs of shapes whose layers ignore each other; asked for each overlapping pair every step.</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (!TryLayer(proxyA, out var la, out var a) || !TryLayer(proxyB, out var lb, out var b)) return true;
            // Static and frozen bodies do not move each other; skipping them also saves the narrow phase.
            if (!a!.IsDynamic && !b!.IsDynamic) return false;
            return !world.Host.Layers.IsIgnored(la, lb);
        }
    }

    /// <summary>
    /// Runs for every pair of shapes found touching, just before the engine makes or refreshes their contact. A new
    /// contact takes its bounce from the two bodies' values at this moment, so both bodies are given the pair's
    /// combined values here (friction is set again before every step by <see cref="UpdateContactMaterials"/>).
    /// Wraps the engine's own filter, which smooths contacts on the inner edges of track meshes.
    /// </summary>
    private sealed class MaterialFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            var bodyA = shapeA.RigidBody;
            var bodyB = shapeB.RigidBody;
            if (bodyA?.Tag is not PhysicsBody a || bodyB?.Tag is not PhysicsBody b) return true;
            var ma = a.ColliderOf(shapeA.ShapeId)?.EffectiveMaterial ?? PhysicsMaterial.Default;
            var mb = b.ColliderOf(shapeB.ShapeId)?.EffectiveMaterial ?? PhysicsMaterial.Default;
            var bounce = PhysicsMaterial.CombinedBounciness(ma, mb);
            var friction = PhysicsMaterial.CombinedFriction(ma, mb, sliding: false);
            if (bodyA.Restitution != bounce) bodyA.Restitution = bounce;
            if (bodyB.Restitution != bounce) bodyB.Restitution = bounce;
            if (bodyA.Friction != friction) bodyA.Friction = friction;
            if (bodyB.Friction != friction) bodyB.Friction = friction;
            return true;
        }
    }

    private uint IgnoreRow(int layer)
    {
        var layers = Host?.Layers;
        return layers == null ? 0 : layers.IgnoreMask(layer);
    }

    /// <summary>
    /// When the ignore table or a collider's layer changed, wakes the bodies and drops contacts that are now
    /// ignored (the broad phase stops new ones), so a body resting on an ignored layer falls through at once.
    /// </summary>
    private void CheckLayerChanges()
    {
        // Nothing to look at unless the ignore table or some object's layer changed since the last look (a collider
        // joining a body records its layer then).
        var tableChanges = Host.Layers.Changes;
        var objectChanges = SceneObject.LayerChanges;
        if (tableChanges == _seenTableChanges && objectChanges == _seenLayerChanges) return;
        _seenTableChanges = tableChanges;
        _seenLayerChanges = objectChanges;
        var changed = false;
        for (int i = 0; i < 32; i++)
        {
            var row = IgnoreRow(i);
            if (row != _ignoreRows[i]) { _ignoreRows[i] = row; changed = true; }
        }
        foreach (var b in _bodies)
            foreach (var c in b.Colliders)
                if (c.LastLayer != c.Object.Layer) { c.LastLayer = c.Object.Layer; changed = true; }
        if (!changed) return;
        _arbiterScratch.Clear();
        foreach (var b in _bodies)
        {
            if (b.IsStatic) continue;
            b.Jitter.SetActivationState(true);
            foreach (var arbiter in b.Jitter.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) continue;
                if (Host.Layers.IsIgnored(LayerOf(b1, cd.Key.Key1), LayerOf(b2, cd.Key.Key2)) && !_arbiterScratch.Contains(arbiter))
                    _arbiterScratch.Add(arbiter);
            }
        }
        // Removed in the order of their keys, not in the order the engine made them in.
        _arbiterScratch.Sort(static (x, y) => ShapeKeyOrder((x.Handle.Data.Key.Key1, x.Handle.Data.Key.Key2), (y.Handle.Data.Key.Key1, y.Handle.Data.Key.Key2)));
        foreach (var a in _arbiterScratch) _world.Remove(a);
        _arbiterScratch.Clear();
    }

    /// <summary>Sets friction and restitution of every live contact from the two colliders' materials.</summary>
    private void UpdateContactMaterials()
    {
        foreach (var b in _movers)
        {
            if (b.IsStatic || !b.Jitter.IsActive) continue;
            foreach (var arbiter in b.Jitter.Contacts) ApplyMaterials(arbiter);
        }
    }

    private void ApplyMaterials(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) return;
        ref var cd = ref arbiter.Handle.Data;
        var m1 = (b1.ColliderOf(cd.Key.Key1) ?? b1.ColliderOf(cd.Key.Key2))?.EffectiveMaterial ?? PhysicsMaterial.Default;
        var m2 = (b2.ColliderOf(cd.Key.Key2) ?? b2.ColliderOf(cd.Key.Key1))?.EffectiveMaterial ?? PhysicsMaterial.Default;
        var sliding = false;
        if (FirstContact(ref cd, out var contact))
        {
            var rel = RelativeVelocity(arbiter.Body1, arbiter.Body2, contact.RelativePosition1, contact.RelativePosition2);
            Vector3 n = contact.Normal;
            var tangential = rel - n * Vector3.Dot(rel, n);
            sliding = tangential.LengthSquared() > StaticFrictionSpeed * StaticFrictionSpeed;
        }
        cd.Friction = PhysicsMaterial.CombinedFriction(m1, m2, sliding);
        cd.Restitution = PhysicsMaterial.CombinedBounciness(m1, m2);
    }

    /// <summary>The friction coefficient the contact between two colliders uses now; none when they do not touch.</summary>
    public float? ContactFriction(Collider a, Collider b)
    {
        if (a.Body == null || b.Body == null) return null;
        var body = a.Body.IsStatic ? b.Body : a.Body;
        foreach (var arbiter in body.Jitter.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            if (arbiter.Body1.Tag is not PhysicsBody b1 || arbiter.Body2.Tag is not PhysicsBody b2) continue;
            var c1 = b1.ColliderOf(cd.Key.Key1);
            var c2 = b2.ColliderOf(cd.Key.Key2);
            if ((c1 == a && c2 == b) || (c1 == b && c2 == a)) return cd.Friction;
        }
        return null;
    }

    private static bool FirstContact(ref ContactData cd, out ContactData.Contact contact)
    {
        var mask = cd.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) { contact = cd.Contact0; return true; }
        if ((mask & ContactData.MaskContact1) != 0) { contact = cd.Contact1; return true; }
        if ((mask & ContactData.MaskContact2) != 0) { contact = cd.Contact2; return true; }
        if ((mask & ContactData.MaskContact3) != 0) { contact = cd.Contact3; return true; }
        contact = default;
        return false;
    }

    /// <summary>Velocity of body 1's point relative to body 2's point at a contact.</summary>
    private static Vector3 RelativeVelocity(Jitter2.Dynamics.RigidBody b1, Jitter2.Dynamics.RigidBody b2, in JVector r1, in JVector r2)
    {
        var v1 = b1.Velocity + JVector.Cross(b1.AngularVelocity, r1);
        var v2 = b2.Velocity + JVector.Cross(b2.AngularVelocity, r2);
        return v1 - v2;
    }

    /// <summary>
    /// A new contact between two shapes. Runs inside the step, before the solver: velocities are still those of
    /// before the impact. A pair of bodies that did not touch before keeps one contact: of the pairs of shapes that
    /// began to touch in the step, the one with the lowest shape key (not the first the engine happened to make).
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        ApplyMaterials(arbiter);
        var key = PairKey(a.Id, b.Id);
        if (_touchingBefore.Contains(key)) return;
        ref var cd = ref arbiter.Handle.Data;
        var shapes = (cd.Key.Key1, cd.Key.Key2);
        var queued = _queuedPairs.TryGetValue(key, out var index);
        if (queued && ShapeKeyOrder(_pending[index].Shapes, shapes) <= 0) return;
        var mask = cd.UsageMask;
        Vector3 point = Vector3.Zero, rel = Vector3.Zero, normal = Vector3.Zero;
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            var c = i switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
            point += arbiter.Body1.Position + c.RelativePosition1;
            rel += RelativeVelocity(arbiter.Body1, arbiter.Body2, c.RelativePosition1, c.RelativePosition2);
            normal = c.Normal;
            n++;
        }
        if (n > 0) { point /= n; rel /= n; }
        else
        {
            point = ((Vector3)arbiter.Body1.Position + arbiter.Body2.Position) * 0.5f;
            rel = arbiter.Body1.Velocity - arbiter.Body2.Velocity;
        }
        var collision = a.Id < b.Id
            ? new PendingCollision(a, b, rel, point, normal, shapes)
            : new PendingCollision(b, a, -rel, point, -normal, shapes);
        if (queued) _pending[index] = collision;
        else
        {
            _queuedPairs[key] = _pending.Count;
            _pending.Add(collision);
        }
    }

    private static int ShapeKeyOrder((ulong, ulong) x, (ulong, ulong) y) =>
        x.Item1 != y.Item1 ? x.Item1.CompareTo(y.Item1) : x.Item2.CompareTo(y.Item2);

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Remembers which pairs of bodies touch after this step, so that only new pairs raise collisions.</summary>
    private void RecordTouchingPairs()
    {
        _touchingNow.Clear();
        foreach (var b in _movers)
        {
            if (b.IsStatic) continue;
            foreach (var arbiter in b.Jitter.Contacts)
                if (arbiter.Body1.Tag is PhysicsBody b1 && arbiter.Body2.Tag is PhysicsBody b2)
                    _touchingNow.Add(PairKey(b1.Id, b2.Id));
        }
        (_touchingBefore, _touchingNow) = (_touchingNow, _touchingBefore);
        _queuedPairs.Clear();
    }

    private void ForgetPairs(PhysicsBody body)
    {
        _touchingBefore.RemoveWhere(k => (int)(k >> 32) == body.Id || (int)(k & 0xffffffff) == body.Id);
    }

    /// <summary>Calls every enabled component of both objects with the collision seen from its side.</summary>
    private void DispatchCollisions()
    {
        if (_pending.Count == 0) return;
        (_dispatching, _pending) = (_pending, _dispatching);
        _dispatching.Sort(ByBodies);
        try
        {
            foreach (var p in _dispatching)
            {
                // Jitter's normal points from body 1 towards body 2; a receiver's normal points from the other towards it.
                Deliver(p.A.Owner, p.B.Owner, p.RelativeVelocity, p.Point, -p.NormalAtoB);
                Deliver(p.B.Owner, p.A.Owner, -p.RelativeVelocity, p.Point, p.NormalAtoB);
            }
        }
        finally { _dispatching.Clear(); }
    }

    private void Deliver(SceneObject receiver, SceneObject other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        // An earlier receiver may have destroyed either object.
        if (receiver.IsDestroyed || other.IsDestroyed) return;
        _receivers.Clear();
        var components = receiver.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i].IsActiveAndEnabled) _receivers.Add(components[i]);
        if (_receivers.Count == 0) return;
        _delivered = new Collision(other, relativeVelocity, point, normal);
        foreach (var c in _receivers)
            if (c.IsActiveAndEnabled) Host.Lifecycle.Invoke(c, _deliver);
        _receivers.Clear();
        _delivered = default;
    }
}
