using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    // Casts run on the main loop one at a time: the filters read the current query from these fields.
    private int _queryMask;
    private PhysicsBody? _queryIgnore;
    private List<RaycastHit>? _queryAll;
    private Vector3 _queryOrigin, _queryDirection;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayCollect = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private Func<RigidBodyShape, bool> _acceptShape = null!;
    private readonly SceneryRayGrid _scenery = new();

    private void SetupQueries()
    {
        _rayPre = AcceptProxy;
        _acceptShape = AcceptProxy;
        _rayCollect = CollectRayHit;
        _sweepPre = AcceptProxy;
    }

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body) return false;
        if (body == _queryIgnore) return false;
        var layer = LayerOf(body, shape.ShapeId);
        return (_queryMask & (1 << layer)) != 0;
    }

    private bool CollectRayHit(DynamicTree.RayCastResult result)
    {
        if (MakeHit(result.Entity!, _queryOrigin + _queryDirection * result.Lambda, result.Normal, result.Lambda) is RaycastHit hit)
            _queryAll!.Add(hit);
        // Refusing every hit makes the tree visit all of them.
        return false;
    }

    private static RaycastHit? MakeHit(IDynamicTreeProxy proxy, Vector3 point, Vector3 normal, float distance)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body) return null;
        var collider = body.ColliderOf(shape.ShapeId);
        if (collider == null) return null;
        if (normal != Vector3.Zero) normal = Vector3.Normalize(normal);
        return new RaycastHit(point, normal, distance, collider);
    }

    /// <summary>
    /// Casts a ray and returns the nearest hit within <paramref name="maxDistance"/> metres on the layers of
    /// <paramref name="layerMask"/>, skipping every collider of <paramref name="ignoreBody"/> (a car's wheels skip
    /// the car). Triangle meshes are hit only from their front side. A ray that starts inside a shape hits it at
    /// distance 0 with a zero normal. It sees bodies where their transforms are now (moved objects included) and
    /// does not allocate: wheels may cast every physics step. A short ray costs about a microsecond or two; casts in a
    /// row are cheapest when no transform changes between them (move wheel visuals after the casts).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, RigidBody? ignoreBody = null)
    {
        hit = default;
        if (!Prepare(direction, maxDistance, layerMask, ignoreBody, out var dir)) return false;
        var limit = Limit(maxDistance);
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (SceneryGrid && CastThroughGrid(origin, dir, limit, out var shape, out normal, out lambda))
        {
            found = shape != null;
            proxy = shape;
        }
        else found = _world.DynamicTree.RayCast(origin, dir, limit, _rayPre, null, out proxy, out normal, out lambda);
        _queryIgnore = null;
        if (!found || MakeHit(proxy!, origin + (Vector3)dir * lambda, normal, lambda) is not RaycastHit h) return false;
        hit = h;
        return true;
    }

    /// <summary>Casts a ray against every layer but "Ignore Raycast".</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, maxDistance, DefaultRaycastLayers, out hit);

    /// <summary>
    /// Casts a ray and adds every hit within <paramref name="maxDistance"/> to <paramref name="results"/>, nearest
    /// first; returns the number of hits added.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RaycastHit> results, RigidBody? ignoreBody = null)
    {
        if (!Prepare(direction, maxDistance, layerMask, ignoreBody, out var dir)) return 0;
        var start = results.Count;
        _queryAll = results;
        _queryOrigin = origin;
        _queryDirection = dir;
        try { _world.DynamicTree.RayCast(origin, dir, Limit(maxDistance), _rayPre, _rayCollect, out _, out _, out _); }
        finally { _queryAll = null; _queryIgnore = null; }
        results.Sort(start, results.Count - start, HitDistanceOrder.Instance);
        return results.Count - start;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> metres from <paramref name="origin"/> along
    /// <paramref name="direction"/> and returns the first hit within <paramref name="maxDistance"/>.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, RigidBody? ignoreBody = null)
    {
        hit = default;
        if (!(radius > 0) || !Prepare(direction, maxDistance, layerMask, ignoreBody, out var dir)) return false;
        JVector pos = origin;
        var found = _world.DynamicTree.SweepCastSphere(radius, pos, dir, Limit(maxDistance), _sweepPre, null,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        _queryIgnore = null;
        // The sweep's normal points from the sphere towards the surface; a hit's normal points out of the surface.
        if (!found || MakeHit(proxy!, pointB, -(Vector3)normal, lambda) is not RaycastHit h) return false;
        hit = h;
        return true;
    }

    /// <summary>
    /// The nearest hit of a short ray: the scenery through its grid, the bodies that move one by one, each shape
    /// with the engine's own ray test. False when the ray is too long for the grid (the tree casts it).
    /// </summary>
    private bool CastThroughGrid(Vector3 origin, JVector dir, float limit, out RigidBodyShape? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = JVector.Zero;
        lambda = limit;
        if (!_scenery.IsCurrent) _scenery.Build(_bodies);
        JVector from = origin;
        if (!_scenery.TryCast(from, dir, limit, _acceptShape, ref proxy, ref normal, ref lambda)) return false;
        var ray = new SceneryRayGrid.RayBounds(from, from + dir * limit);
        foreach (var b in _movers)
        {
            // The body the ray ignores (a wheel's own car) is passed over whole.
            if (b == _queryIgnore) continue;
            foreach (var s in b.Jitter.Shapes)
                if (ray.Overlaps(s.WorldBoundingBox, SceneryRayGrid.Margin) && AcceptProxy(s) && s.RayCast(from, dir, out var n, out var l) && l < lambda)
                {
                    proxy = s;
                    normal = n;
                    lambda = l;
                }
        }
        return true;
    }

    /// <summary>Short ray casts go through the scenery grid (on by default); off, every cast walks the engine's tree. The tests compare the two.</summary>
    internal bool SceneryGrid { get; set; } = true;

    /// <summary>The static bodies changed (added, removed, moved, a collider changed): the scenery grid is built again.</summary>
    internal void SceneryChanged() => _scenery.Invalidate();

    /// <summary>How many times the scenery grid of short ray casts was built.</summary>
    internal int SceneryGridBuilds => _scenery.Builds;

    private bool Prepare(Vector3 direction, float maxDistance, int layerMask, RigidBody? ignoreBody, out JVector dir)
    {
        dir = JVector.Zero;
        var len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance > 0) || float.IsNaN(len)) return false;
        EnsureSynced();
        dir = direction / len;
        _queryMask = layerMask;
        _queryIgnore = ignoreBody?.Body;
        return true;
    }

    private static float Limit(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? 1e9f : maxDistance;

    private sealed class HitDistanceOrder : IComparer<RaycastHit>
    {
        public static readonly HitDistanceOrder Instance = new();
        public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
    }
}
