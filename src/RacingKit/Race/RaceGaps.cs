namespace RacingKit;

/// <summary>
/// Time gaps between cars, measured at the checkpoints: every car's race time is noted the first time it reaches
/// each progress score (checkpoints passed over the whole race). The gap to a car ahead is how long ago that car
/// passed the checkpoint this car passed last; the gap to a car behind is how long after this car it passed the
/// checkpoint it passed last. Cars are keyed by any stable id (their start index).
/// </summary>
public sealed class RaceGaps
{
    private readonly Dictionary<int, List<float>> _passed = new();

    /// <summary>Forgets every car.</summary>
    public void Clear() => _passed.Clear();

    /// <summary>
    /// Notes the car's progress score at this race time. A score reached again (after a respawn took the car back)
    /// keeps its first time; scores skipped over get this time too.
    /// </summary>
    public void Record(int car, int progressScore, float raceTime)
    {
        if (!_passed.TryGetValue(car, out var times)) _passed[car] = times = new List<float>();
        // times[i] is the race time at which progress score i + 1 was first reached.
        while (times.Count < progressScore) times.Add(raceTime);
    }

    /// <summary>The race time at which the car first reached <paramref name="progressScore"/>, or none (0 is the start).</summary>
    public float? TimeAt(int car, int progressScore)
    {
        if (progressScore <= 0) return 0f;
        return _passed.TryGetValue(car, out var times) && progressScore <= times.Count ? times[progressScore - 1] : null;
    }

    /// <summary>Checkpoints the car has passed as noted.</summary>
    public int Progress(int car) => _passed.TryGetValue(car, out var t) ? t.Count : 0;

    /// <summary>
    /// Seconds <paramref name="ahead"/> is in front of <paramref name="car"/>, taken at the last checkpoint
    /// <paramref name="car"/> passed; none before the first checkpoint or when <paramref name="ahead"/> never got there.
    /// </summary>
    public float? GapAhead(int car, int ahead)
    {
        var p = Progress(car);
        if (p == 0) return null;
        var mine = TimeAt(car, p);
        var theirs = TimeAt(ahead, p);
        return mine is float m && theirs is float t ? Math.Max(0f, m - t) : null;
    }

    /// <summary>Seconds <paramref name="behind"/> is after <paramref name="car"/>, taken at the last checkpoint <paramref name="behind"/> passed.</summary>
    public float? GapBehind(int car, int behind) => GapAhead(behind, car);
}
