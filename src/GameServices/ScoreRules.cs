namespace GameServices;

/// <summary>
/// The game's score is a running total: 5 points for every race start and 30, 20 and 10 for the first three
/// finishers of a race, so one race is worth at most 65. A submitted total may rise above the player's best
/// only by what races could have earned in the time since that best was set (or since the account was made).
/// </summary>
public sealed class ScoreRules
{
    /// <summary>Most points one race adds to the total.</summary>
    public long PointsPerRace { get; set; } = 5 + 30 + 20 + 10;

    /// <summary>Shortest time a race takes, seconds (three laps of the shortest track, with a margin).</summary>
    public double ShortestRaceSeconds { get; set; } = 20;

    /// <summary>Largest total accepted (the game stores its total as a 32-bit integer).</summary>
    public long MaxScore { get; set; } = int.MaxValue;

    /// <summary>Most a total may rise after <paramref name="elapsed"/> since the best was set.</summary>
    public long AllowedRise(TimeSpan elapsed)
    {
        var races = 1 + Math.Floor(Math.Max(0, elapsed.TotalSeconds) / ShortestRaceSeconds);
        var rise = races * PointsPerRace;
        return rise >= MaxScore ? MaxScore : (long)rise;
    }
}
