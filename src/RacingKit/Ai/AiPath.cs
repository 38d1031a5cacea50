using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>Where a point lies along an <see cref="AiPath"/>.</summary>
/// <param name="Segment">Index of the nearest segment (from point Segment to the next one).</param>
/// <param name="Distance">Distance along the path to the nearest point on it, metres from point 0.</param>
/// <param name="Offset">Distance from the point to the path, metres.</param>
public readonly record struct PathLocation(int Segment, float Distance, float Offset);

/// <summary>
/// The line AI drivers follow: waypoints joined by straight segments, closed into a loop or open. Distances
/// are metres along the line from waypoint 0; on a loop they wrap around.
/// </summary>
public sealed class AiPath
{
    private readonly Vector3[] _points;
    private readonly float[] _start; // distance along the path at each waypoint

    /// <summary>A path through <paramref name="points"/>; needs at least 2 distinct points.</summary>
    public AiPath(IReadOnlyList<Vector3> points, bool closedLoop)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException("An AI path needs at least 2 waypoints.", nameof(points));
        _points = points.ToArray();
        ClosedLoop = closedLoop;
        _start = new float[_points.Length + 1];
        for (int i = 0; i < SegmentCount; i++) _start[i + 1] = _start[i] + Vector3.Distance(_points[i], Next(i));
        Length = _start[SegmentCount];
        if (Length <= 1e-3f) throw new ArgumentException("The AI waypoints all stand in one place.", nameof(points));
        LowestY = _points.Min(p => p.Y);
    }

    /// <summary>
    /// The path through the children of <paramref name="holder"/>, in order; none, with the reason in
    /// <paramref name="problem"/>, when they are fewer than 2 or all stand in one place.
    /// </summary>
    public static AiPath? FromWaypoints(SceneObject holder, bool closedLoop, out string? problem)
    {
        var points = new List<Vector3>();
        foreach (var child in holder.Transform.Children) points.Add(child.Position);
        problem = null;
        if (points.Count < 2)
        {
            problem = $"the AI waypoints under '{holder.Name}' are fewer than 2";
            return null;
        }
        try { return new AiPath(points, closedLoop); }
        catch (ArgumentException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>True when the last waypoint joins the first.</summary>
    public bool ClosedLoop { get; }

    /// <summary>Number of waypoints.</summary>
    public int Count => _points.Length;

    /// <summary>Number of segments: waypoints on a loop, one fewer on an open path.</summary>
    public int SegmentCount => ClosedLoop ? _points.Length : _points.Length - 1;

    /// <summary>Total length, metres.</summary>
    public float Length { get; }

    /// <summary>Height of the lowest waypoint, metres.</summary>
    public float LowestY { get; }

    /// <summary>Waypoint <paramref name="index"/>.</summary>
    public Vector3 this[int index] => _points[index];

    /// <summary>
    /// The nearest point of the path to <paramref name="position"/>. With a <paramref name="hint"/> segment (0 or
    /// more) only the segments from two behind it to <paramref name="window"/> ahead are searched, so that a
    /// driver does not jump to a part of the track that passes close by; a hint below 0 searches everything.
    /// </summary>
    public PathLocation Locate(Vector3 position, int hint = -1, int window = 8)
    {
        int first, count;
        if (hint < 0 || hint >= SegmentCount || window >= SegmentCount)
        {
            first = 0;
            count = SegmentCount;
        }
        else
        {
            first = hint - 2;
            count = Math.Min(SegmentCount, window + 3);
        }
        int best = -1;
        float bestT = 0, bestDist2 = float.MaxValue;
        for (int k = 0; k < count; k++)
        {
            int i = first + k;
            if (ClosedLoop) i = Mod(i, SegmentCount);
            else if (i < 0 || i >= SegmentCount) continue;
            var a = _points[i];
            var ab = Next(i) - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-9f ? 0 : Math.Clamp(Vector3.Dot(position - a, ab) / len2, 0f, 1f);
            var d2 = Vector3.DistanceSquared(position, a + ab * t);
            if (d2 < bestDist2)
            {
                bestDist2 = d2;
                best = i;
                bestT = t;
            }
        }
        var distance = _start[best] + (_start[best + 1] - _start[best]) * bestT;
        return new PathLocation(best, distance, MathF.Sqrt(bestDist2));
    }

    /// <summary>The point <paramref name="distance"/> metres along the path (wrapped on a loop, held at the ends of an open path).</summary>
    public Vector3 PointAt(float distance)
    {
        var (i, t) = Find(distance);
        return Vector3.Lerp(_points[i], Next(i), t);
    }

    /// <summary>Unit direction of the path at <paramref name="distance"/> metres.</summary>
    public Vector3 DirectionAt(float distance)
    {
        var (i, _) = Find(distance);
        var d = Next(i) - _points[i];
        return d.LengthSquared() < 1e-9f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>
    /// Change of heading, degrees (0..180, horizontal plane), between the path direction at
    /// <paramref name="distance"/> and <paramref name="span"/> metres further on.
    /// </summary>
    public float TurnAngle(float distance, float span)
    {
        var a = Flat(DirectionAt(distance));
        var b = Flat(DirectionAt(distance + span));
        if (a.LengthSquared() < 1e-9f || b.LengthSquared() < 1e-9f) return 0;
        return Engine.MathUtil.Angle(a, b);
    }

    /// <summary>
    /// Highest speed, metres per second, at which a driver at <paramref name="distance"/> can still take every
    /// bend ahead: each bend allows sqrt(lateral acceleration / curvature), and braking at
    /// <paramref name="brakingDeceleration"/> over the metres before it raises that by sqrt(v² + 2ad). Never more
    /// than <paramref name="maxSpeed"/>; at the end of an open path the driver must stop.
    /// </summary>
    public float SafeSpeed(float distance, float lateralAcceleration, float brakingDeceleration, float maxSpeed, float step = 5f)
    {
        if (lateralAcceleration <= 0 || brakingDeceleration <= 0 || maxSpeed <= 0) return 0;
        // Far enough to brake from full speed to a standstill, plus a margin.
        var horizon = maxSpeed * maxSpeed / (2 * brakingDeceleration) + 2 * step;
        var best = maxSpeed;
        var remaining = RemainingFrom(distance);
        if (remaining < horizon) best = MathF.Min(best, MathF.Sqrt(2 * brakingDeceleration * remaining));
        for (var d = 0f; d <= horizon && d <= remaining; d += step)
        {
            var curvature = CurvatureAt(distance + d, step);
            if (curvature < 1e-4f / (2 * step)) continue;
            var corner = MathF.Sqrt(lateralAcceleration / curvature);
            var allowed = MathF.Sqrt(corner * corner + 2 * brakingDeceleration * d);
            if (allowed < best) best = allowed;
        }
        return best;
    }

    private float[]? _curvature; // every metre, over a span of 2 × DefaultSpan
    private const float DefaultSpan = 5f;

    /// <summary>
    /// How sharply the path bends at <paramref name="distance"/>: the change of heading over the
    /// 2 × <paramref name="span"/> metres around it, in radians per metre.
    /// </summary>
    public float CurvatureAt(float distance, float span = DefaultSpan)
    {
        if (span != DefaultSpan) return TurnAngle(distance - span, 2 * span) * Engine.MathUtil.Deg2Rad / (2 * span);
        // The drivers ask this many times every physics step: it is worked out once, metre by metre.
        if (_curvature == null)
        {
            var n = Math.Max(1, (int)MathF.Ceiling(Length));
            var table = new float[n + 1];
            for (int i = 0; i <= n; i++) table[i] = TurnAngle(i - span, 2 * span) * Engine.MathUtil.Deg2Rad / (2 * span);
            _curvature = table;
        }
        var at = Wrap(distance);
        var k = (int)at;
        if (k >= _curvature.Length - 1) return _curvature[^1];
        return _curvature[k] + (_curvature[k + 1] - _curvature[k]) * (at - k);
    }

    /// <summary>
    /// Signed sideways distance of <paramref name="position"/> from the path at <paramref name="distance"/>,
    /// metres, positive to the right of the driving direction (measured on the horizontal plane).
    /// </summary>
    public float SideOffset(Vector3 position, float distance)
    {
        var d = DirectionAt(distance);
        var right = new Vector3(d.Z, 0, -d.X);
        var len = right.Length();
        if (len < 1e-6f) return 0;
        return Vector3.Dot(position - PointAt(distance), right / len);
    }

    /// <summary>
    /// Which way the path turns between <paramref name="distance"/> and <paramref name="span"/> metres further on:
    /// positive to the right, negative to the left, in degrees.
    /// </summary>
    public float SignedTurn(float distance, float span)
    {
        var a = Flat(DirectionAt(distance));
        var b = Flat(DirectionAt(distance + span));
        var angle = TurnAngle(distance, span);
        // A right turn takes +Z (ahead) towards +X (right): the cross product points up.
        return Vector3.Cross(a, b).Y > 0 ? angle : -angle;
    }

    /// <summary>Distance from <paramref name="from"/> forwards to <paramref name="to"/>, metres: on a loop 0..Length, wrapped.</summary>
    public float Ahead(float from, float to)
    {
        var d = to - from;
        if (!ClosedLoop) return d;
        d %= Length;
        return d < 0 ? d + Length : d;
    }

    /// <summary>Metres still to go from <paramref name="distance"/> to the end of an open path; infinite on a loop.</summary>
    public float RemainingFrom(float distance) => ClosedLoop ? float.PositiveInfinity : MathF.Max(0, Length - distance);

    /// <summary>Brings a distance into 0..Length on a loop, or clamps it on an open path.</summary>
    public float Wrap(float distance)
    {
        if (!ClosedLoop) return Math.Clamp(distance, 0, Length);
        var r = distance % Length;
        return r < 0 ? r + Length : r;
    }

    private (int segment, float t) Find(float distance)
    {
        distance = Wrap(distance);
        // Binary search over the cumulative distances.
        int lo = 0, hi = SegmentCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_start[mid] <= distance) lo = mid; else hi = mid - 1;
        }
        var len = _start[lo + 1] - _start[lo];
        var t = len < 1e-9f ? 0 : Math.Clamp((distance - _start[lo]) / len, 0f, 1f);
        return (lo, t);
    }

    private Vector3 Next(int i) => _points[(i + 1) % _points.Length];

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static int Mod(int a, int n) => ((a % n) + n) % n;
}
