namespace Rooms;

/// <summary>How a <see cref="RoomClient"/> runs. Read once, when the client is made.</summary>
public sealed class RoomClientSettings
{
    /// <summary>
    /// Run the transport inside <see cref="RoomClient.Service"/> instead of on threads of its own, so that many
    /// clients can share one thread (load tests, bots).
    /// </summary>
    public bool ManualUpdate { get; init; }

    /// <summary>Send ticks per second: observed streams are written, and coalesced property writes sent, at each tick.</summary>
    public int SendRate { get; init; } = 20;

    /// <summary>Join the lobby by itself after every connection to the master server.</summary>
    public bool AutoJoinLobby { get; init; }

    /// <summary>Connection attempts before the server counts as unreachable.</summary>
    public int ConnectAttempts { get; init; } = 10;

    /// <summary>Pause between connection attempts, in milliseconds.</summary>
    public int ConnectRetryDelayMs { get; init; } = 500;

    /// <summary>Silence after which the connection counts as lost, in milliseconds.</summary>
    public int DisconnectTimeoutMs { get; init; } = 5_000;

    /// <summary>
    /// Receive and send buffer of the client's UDP socket, in bytes; 0 (the default) keeps the transport's own
    /// 1 MB, plenty for one player. Load generators whose threads serve thousands of clients ask for more.
    /// </summary>
    public int SocketBufferBytes { get; init; }

    /// <summary>Secret this client shows to take back a kept seat; a fresh random one when null.</summary>
    public string? RejoinToken { get; init; }
}
