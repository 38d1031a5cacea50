namespace Rooms.Fleet;

/// <summary>How a <see cref="RoomServer"/> takes part in a fleet: its directory, the shared secret and its timings.</summary>
public sealed class FleetOptions
{
    /// <summary>The fleet's room directory.</summary>
    public required IRoomDirectory Directory { get; init; }

    /// <summary>
    /// The secret every server of the fleet signs and checks seat tickets with (at least 16 bytes). Never
    /// logged, never sent.
    /// </summary>
    public required byte[] Secret { get; init; }

    /// <summary>The host name or address players reach this server at; the bound port is added to it.</summary>
    public required string PublicHost { get; init; }

    /// <summary>The server's version string, as the directory lists it.</summary>
    public string ServerVersion { get; init; } = "";

    /// <summary>Start out of matchmaking: no new players, the rooms already here finish their races.</summary>
    public bool Drain { get; init; }

    /// <summary>Interval of the heartbeat, the sweep of stopped servers and the fleet's figures.</summary>
    public TimeSpan Heartbeat { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>A server whose heartbeat is this old counts as stopped; its rooms leave the directory.</summary>
    public TimeSpan ServerTtl { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a reserved seat, and its ticket, wait for the player.</summary>
    public TimeSpan SeatHold { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Shortest secret accepted, in bytes.</summary>
    public const int MinSecretBytes = 16;
}
