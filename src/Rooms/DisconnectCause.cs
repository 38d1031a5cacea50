namespace Rooms;

/// <summary>Why a client lost its connection.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>The game called <see cref="RoomClient.Disconnect"/>.</summary>
    DisconnectByClient = 1,
    /// <summary>No server answered at the address.</summary>
    ServerUnreachable = 2,
    /// <summary>The connection went silent.</summary>
    Timeout = 3,
    /// <summary>The server closed the connection without a more precise reason.</summary>
    DisconnectByServer = 4,
    /// <summary>The server is shutting down.</summary>
    ServerShutdown = 5,
    /// <summary>The server holds as many clients as it may.</summary>
    ServerFull = 6,
    /// <summary>The server speaks another protocol version or refused the connection request.</summary>
    IncompatibleProtocol = 7,
    /// <summary>The client kept sending malformed packets or too many messages.</summary>
    ProtocolViolation = 8,
    /// <summary>The connection request was refused (bad game version string or nickname).</summary>
    InvalidRequest = 9,
    /// <summary>A socket error.</summary>
    NetworkError = 10,
    /// <summary>The client's address holds as many connections as the server allows one address.</summary>
    TooManyConnections = 11,
}
