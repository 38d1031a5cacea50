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

    /// <summary>Where log lines go (no token ever reaches them); none: nothing is logged.</summary>
    public Action<string>? Log { get; set; }
}
