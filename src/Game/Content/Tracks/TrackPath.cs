using System.Numerics;

namespace Game.Content.Tracks;

/// <summary>
/// The centre line of a track, sampled every couple of metres along a smooth curve through the control points
/// (centripetal Catmull-Rom, which never loops or overshoots between close points). Distances are metres along
/// the line from point 0, the start and finish line. The line is turned about point 0 so that the lap leaves it
/// heading along +Z, which is how the grid is laid out.
/// </summary>
public sealed class TrackPath
{
    private readonly Vector3[] _points;
    private readonly Vector3[] _tangents;
    private readonly Vector3[] _rights;
    private readonly float[] _distances;
    private readonly Dictionary<(int, int), List<int>> _cells = new();
    private const float CellSize = 24f;

    /// <summary>Samples along the line, about <paramref name="spacing"/> metres apart.</summary>
    public TrackPath(IReadOnlyList<Vector3> controlPoints, bool closed, float spacing = 2f)
    {
        if (controlPoints.Count < 2) throw new ArgumentException("A track line needs at least two points.", nameof(controlPoints));
        Closed = closed;
        var aligned = AlignStart(controlPoints);
        var dense = SampleSpline(aligned, closed, 24);
        // Resample at even spacing so that every later step can treat samples alike.
        var cumulative = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(dense[i - 1], dense[i]);
        Length = cumulative[^1];
        int count = Math.Max(8, (int)MathF.Round(Length / spacing));
        Spacing = Length / count;
        int samples = closed ? count : count + 1;
        _points = new Vector3[samples];
        _distances = new float[samples];
        int k = 0;
        for (int i = 0; i < samples; i++)
        {
            var s = i * Spacing;
            while (k < dense.Count - 2 && cumulative[k + 1] < s) k++;
            var segment = cumulative[k + 1] - cumulative[k];
            var t = segment < 1e-6f ? 0 : Math.Clamp((s - cumulative[k]) / segment, 0, 1);
            _points[i] = Vector3.Lerp(dense[k], dense[k + 1], t);
            _distances[i] = s;
        }
        _tangents = new Vector3[samples];
        _rights = new Vector3[samples];
        for (int i = 0; i < samples; i++)
        {
            var prev = closed ? _points[(i - 1 + samples) % samples] : _points[Math.Max(0, i - 1)];
            var next = closed ? _points[(i + 1) % samples] : _points[Math.Min(samples - 1, i + 1)];
            var tangent = next - prev;
            _tangents[i] = tangent.LengthSquared() < 1e-9f ? Vector3.UnitZ : Vector3.Normalize(tangent);
            // Right of the driving direction, level: +X when driving along +Z.
            var flat = new Vector3(_tangents[i].X, 0, _tangents[i].Z);
            flat = flat.LengthSquared() < 1e-9f ? Vector3.UnitZ : Vector3.Normalize(flat);
            _rights[i] = new Vector3(flat.Z, 0, -flat.X);
        }
        for (int i = 0; i < samples; i++)
        {
            var key = CellOf(_points[i]);
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
            list.Add(i);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in _points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Min = min;
        Max = max;
    }

    /// <summary>True when the line is a loop.</summary>
    public bool Closed { get; }

    /// <summary>Length of the line (one lap), metres.</summary>
    public float Length { get; }

    /// <summary>Metres between samples.</summary>
    public float Spacing { get; }

    public int Count => _points.Length;

    /// <summary>Corners of the box around the line.</summary>
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    public Vector3 Point(int i) => _points[Index(i)];
    public Vector3 Tangent(int i) => _tangents[Index(i)];
    public Vector3 Right(int i) => _rights[Index(i)];
    public float DistanceOf(int i) => _distances[Index(i)];

    /// <summary>All samples in order.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>The point <paramref name="distance"/> metres along the line (wrapped on a loop).</summary>
    public Vector3 PointAt(float distance)
    {
        var (i, t) = Locate(distance);
        return Vector3.Lerp(_points[i], _points[Index(i + 1)], t);
    }

    /// <summary>Unit driving direction at <paramref name="distance"/>.</summary>
    public Vector3 TangentAt(float distance)
    {
        var (i, t) = Locate(distance);
        var v = Vector3.Lerp(_tangents[i], _tangents[Index(i + 1)], t);
        return v.LengthSquared() < 1e-9f ? _tangents[i] : Vector3.Normalize(v);
    }

    /// <summary>Level unit vector to the right of the driving direction at <paramref name="distance"/>.</summary>
    public Vector3 RightAt(float distance)
    {
        var t = TangentAt(distance);
        var flat = new Vector3(t.X, 0, t.Z);
        flat = flat.LengthSquared() < 1e-9f ? Vector3.UnitZ : Vector3.Normalize(flat);
        return new Vector3(flat.Z, 0, -flat.X);
    }

    /// <summary>
    /// Signed change of heading per metre at <paramref name="distance"/>, radians per metre, measured over
    /// <paramref name="span"/> metres either side; positive when the line bends to the right.
    /// </summary>
    public float CurvatureAt(float distance, float span = 8f)
    {
        var a = TangentAt(distance - span);
        var b = TangentAt(distance + span);
        var ha = MathF.Atan2(a.X, a.Z);
        var hb = MathF.Atan2(b.X, b.Z);
        var d = hb - ha;
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        return d / (2 * span);
    }

    /// <summary>Sample indexes whose points lie within <paramref name="radius"/> metres of (x, z), horizontally.</summary>
    public void Near(float x, float z, float radius, List<int> into)
    {
        into.Clear();
        int x0 = (int)MathF.Floor((x - radius) / CellSize), x1 = (int)MathF.Floor((x + radius) / CellSize);
        int z0 = (int)MathF.Floor((z - radius) / CellSize), z1 = (int)MathF.Floor((z + radius) / CellSize);
        var r2 = radius * radius;
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
            {
                if (!_cells.TryGetValue((cx, cz), out var list)) continue;
                foreach (var i in list)
                {
                    var p = _points[i];
                    var dx = p.X - x;
                    var dz = p.Z - z;
                    if (dx * dx + dz * dz <= r2) into.Add(i);
                }
            }
    }

    /// <summary>Horizontal distance from (x, z) to the nearest sample, or <paramref name="radius"/> when none is nearer.</summary>
    public float NearestDistance(float x, float z, float radius, List<int> scratch)
    {
        Near(x, z, radius, scratch);
        var best = radius;
        foreach (var i in scratch)
        {
            var p = _points[i];
            var d = MathF.Sqrt((p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z));
            if (d < best) best = d;
        }
        return best;
    }

    private (int index, float t) Locate(float distance)
    {
        if (Closed)
        {
            distance %= Length;
            if (distance < 0) distance += Length;
        }
        else distance = Math.Clamp(distance, 0, Length);
        var f = distance / Spacing;
        int i = (int)MathF.Floor(f);
        if (!Closed && i >= _points.Length - 1) return (_points.Length - 2, 1);
        return (Index(i), f - i);
    }

    private int Index(int i)
    {
        var n = _points.Length;
        if (Closed) return ((i % n) + n) % n;
        return Math.Clamp(i, 0, n - 1);
    }

    private static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    /// <summary>Turns the points about point 0 so that the line leaves point 0 towards point 1 along +Z.</summary>
    private static List<Vector3> AlignStart(IReadOnlyList<Vector3> points)
    {
        var origin = points[0];
        var dir = points[1] - origin;
        var heading = MathF.Atan2(dir.X, dir.Z);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -heading);
        var list = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            var local = Vector3.Transform(p - origin, rotation);
            list.Add(new Vector3(origin.X + local.X, p.Y, origin.Z + local.Z));
        }
        return list;
    }

    /// <summary>Dense points of a centripetal Catmull-Rom curve through every control point.</summary>
    private static List<Vector3> SampleSpline(List<Vector3> p, bool closed, int perSegment)
    {
        int n = p.Count;
        var result = new List<Vector3>();
        int segments = closed ? n : n - 1;
        Vector3 At(int i)
        {
            if (closed) return p[((i % n) + n) % n];
            if (i < 0) return p[0] * 2 - p[1];
            if (i >= n) return p[n - 1] * 2 - p[n - 2];
            return p[i];
        }
        for (int s = 0; s < segments; s++)
        {
            var p0 = At(s - 1);
            var p1 = At(s);
            var p2 = At(s + 1);
            var p3 = At(s + 2);
            for (int k = 0; k < perSegment; k++) result.Add(CatmullRom(p0, p1, p2, p3, k / (float)perSegment));
        }
        result.Add(closed ? p[0] : p[n - 1]);
        return result;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        static float Knot(float t, Vector3 a, Vector3 b) => t + MathF.Max(1e-4f, MathF.Sqrt(Vector3.Distance(a, b)));
        float t0 = 0;
        float t1 = Knot(t0, p0, p1);
        float t2 = Knot(t1, p1, p2);
        float t3 = Knot(t2, p2, p3);
        var t = t1 + (t2 - t1) * u;
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }
}
