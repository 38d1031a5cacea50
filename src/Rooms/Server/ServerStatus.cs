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

    /// <summary>The status of a server that has not started.</summary>
    public static ServerStatus Empty { get; } = new(0, 0, 0, 0, 0, 0, 0, 0, 0, []);
}

/// <summary>The transport's traffic per second over the last status interval.</summary>
public sealed record TrafficStatus(double PacketsInPerSecond, double PacketsOutPerSecond, double BytesInPerSecond, double BytesOutPerSecond);

/// <summary>One room in <see cref="ServerStatus.RoomList"/>.</summary>
public sealed record RoomStatus(string Name, string GameVersion, int Players, int MaxPlayers, bool IsOpen, int Objects);
