using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The shapes of the static bodies (a track's thousands of triangles, its barriers and scenery) sorted into
/// columns of the ground plane, for short ray casts: a wheel's probe looks at the few shapes of the one or two
/// columns under it instead of walking the physics engine's whole tree. Each shape is hit by the engine's own ray
/// test, and the nearest hit wins as in the engine's cast, so a cast gives the same hit either way. Built on first
/// use after the scenery changed; the physics world says when it did.
/// </summary>
internal sealed class SceneryRayGrid
{
    /// <summary>Side of a column, metres.</summary>
    private const float CellSize = 4f;

    /// <summary>Margin around each shape's bounds when it is sorted into columns, metres (against rounding at a column's edge).</summary>
    internal const float Margin = 0.01f;

    /// <summary>A shape over more columns than this (a ground plane, a long wall) is tried by every cast.</summary>
    private const int MaxCellsPerShape = 64;

    /// <summary>A cast over more columns than this is left to the engine's tree.</summary>
    private const int MaxCellsPerCast = 9;

    /// <summary>The grid covers at most this many columns; scenery larger than that uses coarser ones.</summary>
    private const int MaxCells = 1 << 20;

    private RigidBodyShape[] _shapes = Array.Empty<RigidBodyShape>();
    // Each shape's bounds with the margin: a ray whose own bounds miss them cannot hit it.
    private Bounds[] _bounds = Array.Empty<Bounds>();
    // Each triangle's plane and the planes of its three edges (inward); NaN first for the shapes that are not
    // triangles. A ray that keeps clear of them by the margin cannot hit it.
    private TrianglePlanes[] _planes = Array.Empty<TrianglePlanes>();
    private int[] _cellStart = Array.Empty<int>();
    // The shapes of each column in turn, each with a copy of its bounds: a cast reads its column in one sweep.
    private CellEntry[] _cellEntries = Array.Empty<CellEntry>();
    private int[] _wide = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int _cast;
    private float _minX, _minZ, _cell = CellSize;
    private int _nx, _nz;

    internal struct Bounds
    {
        public float MinX, MaxX, MinY, MaxY, MinZ, MaxZ;
    }

    private struct CellEntry
    {
        public Bounds Bounds;
        public int Shape;
    }

    /// <summary>A plane as its unit normal and its distance from the origin along it.</summary>
    private struct PlaneOf
    {
        public float X, Y, Z, D;
    }

    private struct TrianglePlanes
    {
        public PlaneOf Face, Edge0, Edge1, Edge2;
    }

    /// <summary>False until built, and again after the scenery changed.</summary>
    public bool IsCurrent { get; private set; }

    /// <summary>How many times the grid was built (diagnostics).</summary>
    public int Builds { get; private set; }

    public void Invalidate() => IsCurrent = false;

    /// <summary>Sorts the shapes of the static bodies among <paramref name="bodies"/> into columns.</summary>
    public void Build(List<PhysicsBody> bodies)
    {
        var shapes = new List<RigidBodyShape>();
        foreach (var b in bodies)
            if (b.IsStatic)
                foreach (var s in b.Jitter.Shapes) shapes.Add(s);
        _shapes = shapes.ToArray();
        _stamp = new int[_shapes.Length];
        _bounds = new Bounds[_shapes.Length];
        _planes = new TrianglePlanes[_shapes.Length];
        for (int i = 0; i < _shapes.Length; i++)
        {
            var box = _shapes[i].WorldBoundingBox;
            ref var b = ref _bounds[i];
            b.MinX = box.Min.X - Margin; b.MaxX = box.Max.X + Margin;
            b.MinY = box.Min.Y - Margin; b.MaxY = box.Max.Y + Margin;
            b.MinZ = box.Min.Z - Margin; b.MaxZ = box.Max.Z + Margin;
            Planes(_shapes[i], ref _planes[i]);
        }
        _cast = 0;
        IsCurrent = true;
        Builds++;

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var s in _shapes)
        {
            var box = s.WorldBoundingBox;
            minX = MathF.Min(minX, box.Min.X); minZ = MathF.Min(minZ, box.Min.Z);
            maxX = MathF.Max(maxX, box.Max.X); maxZ = MathF.Max(maxZ, box.Max.Z);
        }
        if (_shapes.Length == 0 || !float.IsFinite(minX + minZ + maxX + maxZ))
        {
            _nx = _nz = 0;
            _cellStart = new int[1];
            _cellEntries = Array.Empty<CellEntry>();
            _wide = Enumerable.Range(0, _shapes.Length).ToArray();
            return;
        }
        _cell = CellSize;
        while (Columns(maxX - minX) * (long)Columns(maxZ - minZ) > MaxCells) _cell *= 2;
        _minX = minX;
        _minZ = minZ;
        _nx = Columns(maxX - minX);
        _nz = Columns(maxZ - minZ);

        // Two passes: count the shapes of each column, then place them, in the order of the shapes.
        var counts = new int[_nx * _nz + 1];
        var wide = new List<int>();
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? next = pass == 1 ? (int[])_cellStart.Clone() : null;
            for (int i = 0; i < _shapes.Length; i++)
            {
                var box = _shapes[i].WorldBoundingBox;
                Span(box.Min.X - Margin, box.Max.X + Margin, _minX, _nx, out var x0, out var x1);
                Span(box.Min.Z - Margin, box.Max.Z + Margin, _minZ, _nz, out var z0, out var z1);
                if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerShape)
                {
                    if (pass == 0) wide.Add(i);
                    continue;
                }
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        var cell = z * _nx + x;
                        if (pass == 0) counts[cell + 1]++;
                        else _cellEntries[next![cell]++] = new CellEntry { Bounds = _bounds[i], Shape = i };
                    }
            }
            if (pass == 0)
            {
                for (int c = 1; c < counts.Length; c++) counts[c] += counts[c - 1];
                _cellStart = counts;
                _cellEntries = new CellEntry[counts[^1]];
            }
        }
        _wide = wide.ToArray();
    }

    private static void Planes(RigidBodyShape shape, ref TrianglePlanes p)
    {
        p.Face.X = float.NaN;
        if (shape is not TriangleShape triangle) return;
        triangle.GetWorldVertices(out var a, out var b, out var c);
        var n = JVector.Cross(b - a, c - a);
        var length = n.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length)) return;
        n *= 1f / length;
        p.Face = PlaneThrough(n, a);
        for (int e = 0; e < 3; e++)
        {
            JVector from = e == 0 ? a : e == 1 ? b : c, to = e == 0 ? b : e == 1 ? c : a, other = e == 0 ? c : e == 1 ? a : b;
            var inward = JVector.Cross(n, to - from);
            var l = inward.Length();
            if (!(l > 1e-6f)) { p.Face.X = float.NaN; return; }
            inward *= 1f / l;
            if (JVector.Dot(inward, other - from) < 0) inward = -inward;
            var plane = PlaneThrough(inward, from);
            if (e == 0) p.Edge0 = plane;
            else if (e == 1) p.Edge1 = plane;
            else p.Edge2 = plane;
        }
    }

    private static PlaneOf PlaneThrough(in JVector normal, in JVector point) =>
        new() { X = normal.X, Y = normal.Y, Z = normal.Z, D = JVector.Dot(normal, point) };

    private static float Above(in PlaneOf p, float x, float y, float z) => p.X * x + p.Y * y + p.Z * z - p.D;

    /// <summary>
    /// False only when the ray from <paramref name="from"/> to <paramref name="to"/> keeps clear of the triangle by
    /// more than the margin (it cannot hit it); true for shapes that are not triangles.
    /// </summary>
    private static bool MayCross(in TrianglePlanes p, in JVector from, in JVector to)
    {
        if (float.IsNaN(p.Face.X)) return true;
        float d0 = Above(p.Face, from.X, from.Y, from.Z);
        float d1 = Above(p.Face, to.X, to.Y, to.Z);
        if ((d0 > Margin && d1 > Margin) || (d0 < -Margin && d1 < -Margin)) return false;
        var change = d0 - d1;
        // Nearly along the plane: the ray could meet the triangle anywhere, so the engine's test decides.
        if (MathF.Abs(change) < 1e-3f) return true;
        var t = Math.Clamp(d0 / change, 0f, 1f);
        float qx = from.X + (to.X - from.X) * t, qy = from.Y + (to.Y - from.Y) * t, qz = from.Z + (to.Z - from.Z) * t;
        return !(Above(p.Edge0, qx, qy, qz) < -Margin) && !(Above(p.Edge1, qx, qy, qz) < -Margin) && !(Above(p.Edge2, qx, qy, qz) < -Margin);
    }

    private int Columns(float extent) => Math.Max(1, (int)MathF.Ceiling(extent / _cell) + 1);

    private void Span(float lo, float hi, float origin, int count, out int first, out int last)
    {
        first = Math.Clamp((int)MathF.Floor((lo - origin) / _cell), 0, count - 1);
        last = Math.Clamp((int)MathF.Floor((hi - origin) / _cell), 0, count - 1);
    }

    /// <summary>
    /// Casts a ray of <paramref name="maxLambda"/> metres along the unit <paramref name="direction"/> against the
    /// scenery's shapes that <paramref name="accept"/> lets through, keeping the nearest hit nearer than
    /// <paramref name="lambda"/> (which it lowers). False when the ray crosses too many columns for the grid: the
    /// caller casts through the engine's tree instead.
    /// </summary>
    public bool TryCast(in JVector origin, in JVector direction, float maxLambda, Func<RigidBodyShape, bool> accept,
        ref RigidBodyShape? proxy, ref JVector normal, ref float lambda)
    {
        var end = origin + direction * maxLambda;
        int x0 = 0, x1 = -1, z0 = 0, z1 = -1;
        if (_nx > 0)
        {
            var loX = MathF.Min(origin.X, end.X);
            var hiX = MathF.Max(origin.X, end.X);
            var loZ = MathF.Min(origin.Z, end.Z);
            var hiZ = MathF.Max(origin.Z, end.Z);
            if (!float.IsFinite(loX + hiX + loZ + hiZ)) return false;
            // Columns beyond the edge of the grid hold nothing: a ray outside it tries the wide shapes alone.
            var inside = hiX >= _minX && loX <= _minX + _nx * _cell && hiZ >= _minZ && loZ <= _minZ + _nz * _cell;
            if (inside)
            {
                if ((hiX - loX) / _cell + 1 > MaxCellsPerCast || (hiZ - loZ) / _cell + 1 > MaxCellsPerCast) return false;
                Span(loX, hiX, _minX, _nx, out x0, out x1);
                Span(loZ, hiZ, _minZ, _nz, out z0, out z1);
                if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCast) return false;
            }
        }
        var ray = new RayBounds(origin, end);
        // A ray down one column with no wide shapes meets every shape once; otherwise a shape in several of its
        // columns is tried only the first time.
        var once = _wide.Length == 0 && x0 == x1 && z0 == z1;
        var cast = 0;
        if (!once)
        {
            cast = ++_cast;
            if (cast == int.MaxValue)
            {
                Array.Clear(_stamp);
                _cast = cast = 1;
            }
            foreach (var i in _wide)
            {
                _stamp[i] = cast;
                if (ray.Misses(_bounds[i])) continue;
                Try(i, ref ray, origin, direction, accept, ref proxy, ref normal, ref lambda);
            }
        }
        var entries = _cellEntries;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var cell = z * _nx + x;
                for (int k = _cellStart[cell], last = _cellStart[cell + 1]; k < last; k++)
                {
                    ref var entry = ref entries[k];
                    if (!once)
                    {
                        if (_stamp[entry.Shape] == cast) continue;
                        _stamp[entry.Shape] = cast;
                    }
                    if (ray.Misses(entry.Bounds)) continue;
                    Try(entry.Shape, ref ray, origin, direction, accept, ref proxy, ref normal, ref lambda);
                }
            }
        return true;
    }

    /// <summary>The bounds of a ray from its origin to its end.</summary>
    internal readonly struct RayBounds(in JVector a, in JVector b)
    {
        public readonly float MinX = MathF.Min(a.X, b.X), MaxX = MathF.Max(a.X, b.X);
        public readonly float MinY = MathF.Min(a.Y, b.Y), MaxY = MathF.Max(a.Y, b.Y);
        public readonly float MinZ = MathF.Min(a.Z, b.Z), MaxZ = MathF.Max(a.Z, b.Z);

        /// <summary>True when these bounds and a shape's (its margin included) do not meet.</summary>
        public bool Misses(in Bounds b) =>
            MaxX < b.MinX || MinX > b.MaxX || MaxY < b.MinY || MinY > b.MaxY || MaxZ < b.MinZ || MinZ > b.MaxZ;

        /// <summary>True when these bounds overlap the box, grown by <paramref name="margin"/>.</summary>
        public bool Overlaps(in JBoundingBox box, float margin) =>
            MaxX >= box.Min.X - margin && MinX <= box.Max.X + margin &&
            MaxY >= box.Min.Y - margin && MinY <= box.Max.Y + margin &&
            MaxZ >= box.Min.Z - margin && MinZ <= box.Max.Z + margin;
    }

    /// <summary>Tries a shape whose bounds the ray's meet: the plane test, the caller's filter, then the engine's own ray test.</summary>
    private void Try(int i, ref RayBounds ray, in JVector origin, in JVector direction, Func<RigidBodyShape, bool> accept,
        ref RigidBodyShape? proxy, ref JVector normal, ref float lambda)
    {
        if (!MayCross(_planes[i], origin, origin + direction * lambda)) return;
        var shape = _shapes[i];
        if (!accept(shape)) return;
        if (shape.RayCast(origin, direction, out var n, out var l) && l < lambda)
        {
            proxy = shape;
            normal = n;
            lambda = l;
            // Only a shape nearer than this hit can win now: the rest of the ray is left out of the bounds.
            ray = new RayBounds(origin, origin + direction * l);
        }
    }
}
