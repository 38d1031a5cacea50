namespace Rooms;

/// <summary>A snapshot of a running server, refreshed once a second; safe to read from any thread.</summary>
public sealed record ServerStatus(
    int Rooms,
    int Clients,
    int PlayersInRooms,
    double MessagesInPerSecond,
    double MessagesOutPerSecond,
    long MalformedMessages,
    long RefusedRequests,
    long DisconnectedOffenders,
    double UptimeSeconds,
    IReadOnlyList<RoomStatus> RoomList)
{
    /// <summary>UDP datagrams and bytes per second, as the transport counts them (acknowledgements and pings included).</summary>
    public TrafficStatus Traffic { get; init; } = new(0, 0, 0, 0);

    /// <summary>Connection requests refused (server full, too many from one address, bad hello).</summary>
    public long RefusedConnections { get; init; }

    /// <summary>Times the master role moved because a due match did not start.</summary>
    public long MastersMoved { get; init; }

    /// <summary>Lines the transport logged in this process, and how many of them were held back by the rate limit.</summary>
    public long TransportLogLines { get; init; }

    /// <summary>Transport log lines not passed on to the log (over the per-second limit).</summary>
    public long TransportLogLinesSuppressed { get; init; }

    /// <summary>The server's place in its fleet and the fleet's figures from the directory; null for a server on its own.</summary>
    public FleetStatus? Fleet { get; init; }

    /// <summary>The status of a server that has not started.</summary>
    public static ServerStatus Empty { get; } = new(0, 0, 0, 0, 0, 0, 0, 0, 0, []);
}

/// <summary>The transport's traffic per second over the last status interval.</summary>
public sealed record TrafficStatus(double PacketsInPerSecond, double PacketsOutPerSecond, double BytesInPerSecond, double BytesOutPerSecond);

/// <summary>One room in <see cref="ServerStatus.RoomList"/>.</summary>
public sealed record RoomStatus(string Name, string GameVersion, int Players, int MaxPlayers, bool IsOpen, int Objects)
{
    /// <summary>The room is in a match (closed to joining and hidden until it is over).</summary>
    public bool InMatch { get; init; }
}

/// <summary>A fleet server's own figures and those of the whole fleet, as the directory lists it.</summary>
public sealed record FleetStatus(string Address, bool Draining, long Redirects, long SeatTicketsRefused, Fleet.FleetFigures Directory);
