using System.Numerics;

namespace Game.Content.Tracks;

/// <summary>
/// Where everything of a race goes on a track, worked out from its data before any scene object exists: the
/// centre line, the grid, the checkpoints, the AI drivers' line, the boost pads. It also checks that the track
/// can be raced: a straight level run for the grid, and no part of the road running into another.
/// </summary>
public sealed class TrackLayout
{
    /// <summary>Metres from the start line to the front of the grid.</summary>
    public const float GridFront = 31f;

    /// <summary>Metres of straight, level road the grid needs after the start line (and a little before it).</summary>
    public const float StraightLength = 40f;

    /// <summary>Height of the grid slots above the road, metres: the cars drop onto the road at the start.</summary>
    public const float GridLift = 0.7f;

    /// <summary>Height difference at which one road may pass over another, metres.</summary>
    public const float BridgeClearance = 6f;

    /// <summary>Distance between AI waypoints, metres.</summary>
    public const float WaypointSpacing = 5f;

    /// <summary>Distance from the centre line to the barriers' inner face, beyond the road's edge, metres.</summary>
    public const float BarrierGap = 2.2f;

    public TrackLayout(TrackData data)
    {
        Data = data;
        Path = new TrackPath(data.Points, data.Closed);
        HalfWidth = data.Width * 0.5f;
        CheckStart();
        CheckOverlap();
        StartPositions = GridSlots();
        CheckpointDistances = PlaceCheckpoints();
        Waypoints = RacingLine();
    }

    public TrackData Data { get; }
    public TrackPath Path { get; }

    /// <summary>Half the road width, metres.</summary>
    public float HalfWidth { get; }

    /// <summary>Distance from the centre line to the inner face of the barriers, metres.</summary>
    public float BarrierOffset => HalfWidth + BarrierGap;

    /// <summary>
    /// The eight grid slots: 0 to 3 in two staggered columns, and 4 to 7 the same four one double row
    /// (<see cref="SecondHalfOffset"/> metres) further back, where the race director derives them from 0 to 3.
    /// </summary>
    public Vector3[] StartPositions { get; }

    /// <summary>How far behind slots 0 to 3 slots 4 to 7 stand, metres along the start straight.</summary>
    public float SecondHalfOffset => 2 * (StartPositions[0].Z - StartPositions[2].Z);

    /// <summary>Heading of every car on the grid, degrees about the vertical axis: the lap leaves the start along +Z.</summary>
    public int StartAngleDegree => 0;

    /// <summary>Where the checkpoints stand, metres along the lap, in order; the last one is the start and finish line.</summary>
    public float[] CheckpointDistances { get; }

    /// <summary>The AI drivers' line: points on the road, in driving order from the start line.</summary>
    public Vector3[] Waypoints { get; }

    /// <summary>Road height under a sample index.</summary>
    public float RoadHeight(int sample) => Path.Point(sample).Y;

    private void CheckStart()
    {
        var y0 = Path.PointAt(0).Y;
        for (float s = -6; s <= StraightLength; s += 1f)
        {
            var t = Path.TangentAt(s);
            var heading = MathF.Atan2(t.X, t.Z) * 180f / MathF.PI;
            if (MathF.Abs(heading) > 2.5f || MathF.Abs(Path.PointAt(s).Y - y0) > 0.3f)
                throw new TrackFormatException($"{Data.SourceName}: the road must run straight and level for {StraightLength} metres after point 0 to hold the grid (it turns or climbs {s:0} metres in).");
        }
    }

    private void CheckOverlap()
    {
        // Two stretches of road far apart along the lap must stay apart on the ground, unless one passes over the other.
        var clearance = 2 * BarrierOffset + 1.5f;
        var near = new List<int>();
        var minSeparation = MathF.Max(3 * Data.Width, 50f);
        for (int i = 0; i < Path.Count; i += 2)
        {
            var p = Path.Point(i);
            Path.Near(p.X, p.Z, clearance, near);
            foreach (var j in near)
            {
                var along = MathF.Abs(Path.DistanceOf(i) - Path.DistanceOf(j));
                if (Path.Closed) along = MathF.Min(along, Path.Length - along);
                if (along < minSeparation) continue;
                if (MathF.Abs(Path.Point(j).Y - p.Y) >= BridgeClearance) continue;
                throw new TrackFormatException($"{Data.SourceName}: the road runs into itself near ({p.X:0}, {p.Z:0}), {Path.DistanceOf(i):0} and {Path.DistanceOf(j):0} metres into the lap.");
            }
        }
    }

    private Vector3[] GridSlots()
    {
        // Two staggered columns; the race director repeats them 16 m further back for slots 4 to 7.
        var lateral = MathF.Min(HalfWidth * 0.45f, 3.2f);
        var slots = new (float along, float side)[] { (GridFront, -lateral), (GridFront - 3, lateral), (GridFront - 8, -lateral), (GridFront - 11, lateral) };
        var result = new Vector3[8];
        for (int i = 0; i < 4; i++)
        {
            var (along, side) = slots[i];
            result[i] = Path.PointAt(along) + Path.RightAt(along) * side + Vector3.UnitY * GridLift;
        }
        // The start straight runs along +Z, so the back half is the front half moved back along Z.
        var back = 2 * (result[0].Z - result[2].Z);
        for (int i = 4; i < 8; i++) result[i] = result[i - 4] - new Vector3(0, 0, back);
        return result;
    }

    private float[] PlaceCheckpoints()
    {
        var count = Math.Clamp((int)MathF.Round(Path.Length / 75f), 6, 32);
        count = Math.Min(count, Math.Max(3, (int)(Path.Length / (GridFront + 15f))));
        var result = new float[count];
        var step = Path.Length / count;
        var near = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var s = (i + 1) * step;
            if (i < count - 1) s = AwayFromOtherRoads(s, step * 0.35f, near);
            result[i] = i == count - 1 ? Path.Length : s;
        }
        return result;
    }

    /// <summary>Moves a checkpoint along the road, within <paramref name="room"/> metres, until no other stretch of road passes nearby.</summary>
    private float AwayFromOtherRoads(float s, float room, List<int> near)
    {
        for (float shift = 0; shift <= room; shift += 4)
            foreach (var candidate in new[] { s + shift, s - shift })
                if (IsClear(candidate, near)) return candidate;
        return s;
    }

    private bool IsClear(float s, List<int> near)
    {
        var p = Path.PointAt(s);
        Path.Near(p.X, p.Z, Data.Width * 2.5f, near);
        foreach (var j in near)
        {
            var along = MathF.Abs(Path.DistanceOf(j) - s);
            if (Path.Closed) along = MathF.Min(along, Path.Length - along);
            if (along > Data.Width * 3) return false;
        }
        return true;
    }

    private Vector3[] RacingLine()
    {
        var count = Math.Max(8, (int)MathF.Round(Path.Length / WaypointSpacing));
        var step = Path.Length / count;
        var n = Path.Closed ? count : count + 1;
        var room = MathF.Max(0, HalfWidth - 2.6f);
        var result = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var s = i * step;
            // Towards the inside of the bends: the sharper the bend, the nearer the inner edge.
            var curvature = Path.CurvatureAt(s, 14f);
            var offset = Math.Clamp(curvature * 45f, -1f, 1f) * room;
            if (s < GridFront + 10) offset = 0;
            result[i] = Path.PointAt(s) + Path.RightAt(s) * offset + Vector3.UnitY * 0.5f;
        }
        return result;
    }
}
