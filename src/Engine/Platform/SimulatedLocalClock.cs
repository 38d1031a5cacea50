namespace Engine;

/// <summary>
/// The local date and time of a headless host: <see cref="Start"/> plus the host's simulated real time, so that a
/// headless run writes the same dates whenever it runs.
/// </summary>
public sealed class SimulatedLocalClock : ILocalClock
{
    private readonly Clock _clock;

    public SimulatedLocalClock(Clock clock) => _clock = clock;

    /// <summary>The local time at start-up.</summary>
    public static readonly DateTime Start = new(2000, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public DateTime Now => Start.AddSeconds(_clock.RealTimeSinceStartup);
}
