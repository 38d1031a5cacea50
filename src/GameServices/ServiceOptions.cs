namespace GameServices;

/// <summary>Where the service keeps its data, where it listens, and the limits it enforces.</summary>
public sealed class ServiceOptions
{
    /// <summary>Address to listen on (default the loopback address).</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>TCP port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>The SQLite file, used when no PostgreSQL connection string is given.</summary>
    public string SqlitePath { get; set; } = Path.Combine(DataFolder.Default(), "services.db");

    /// <summary>PostgreSQL connection string; when set the service stores everything there instead.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The leaderboards the service keeps.</summary>
    public IReadOnlyList<string> Boards { get; set; } = ["leader"];

    /// <summary>Largest request body in bytes; a larger one is answered 413.</summary>
    public long MaxBodyBytes { get; set; } = 4096;

    /// <summary>Requests one player (one token) may make per minute; 0: no limit.</summary>
    public int RequestsPerMinutePerToken { get; set; } = 120;

    /// <summary>Requests one network address may make per minute; 0: no limit.</summary>
    public int RequestsPerMinutePerAddress { get; set; } = 1200;

    /// <summary>How fast a score may rise.</summary>
    public ScoreRules Scores { get; set; } = new();

    /// <summary>The clock (tests move it by hand).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Log lines (no tokens ever reach it); none: the console at warning level.</summary>
    public Action<string>? Log { get; set; }
}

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

/// <summary>The user's data folder for the game: $XDG_DATA_HOME/racegame or ~/.local/share/racegame.</summary>
public static class DataFolder
{
    public static string Default(string game = "racegame")
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, game);
    }
}
