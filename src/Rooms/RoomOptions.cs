namespace Rooms;

/// <summary>Options of a room, chosen by the client that creates it.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players in the room, 1 to 8 (larger values are reduced to 8; 0 means 8).</summary>
    public int MaxPlayers { get; init; } = Protocol8;

    /// <summary>Listed in the lobby and found by random matchmaking.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Accepts new players.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>The objects a player created are removed from every client when that player leaves for good.</summary>
    public bool CleanupCacheOnLeave { get; init; } = true;

    /// <summary>How long the seat of a player who left as inactive is kept for a rejoin; zero keeps none.</summary>
    public TimeSpan PlayerTtl { get; init; } = TimeSpan.Zero;

    /// <summary>How long an empty room lives on; zero closes it as soon as nobody is in it.</summary>
    public TimeSpan EmptyRoomTtl { get; init; } = TimeSpan.Zero;

    private const int Protocol8 = Wire.Protocol.MaxPlayersPerRoom;
}

/// <summary>A room as listed in the lobby.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen);

/// <summary>Why a matchmaking request failed.</summary>
public enum JoinFailure : byte
{
    /// <summary>Random matchmaking found no open, visible room with a free seat.</summary>
    NoMatchFound = 1,
    RoomNotFound = 2,
    RoomFull = 3,
    RoomClosed = 4,
    /// <summary>A room of that name already exists.</summary>
    NameInUse = 5,
    /// <summary>The server holds as many rooms as it may.</summary>
    TooManyRooms = 6,
    /// <summary>No kept seat for this client in that room.</summary>
    NoSeatKept = 7,
    /// <summary>The request broke a limit (name too long and so on).</summary>
    InvalidRequest = 8,
    /// <summary>The client is already in a room or busy joining one.</summary>
    AlreadyInRoom = 9,
    /// <summary>The room is in a match: closed to joining until it is back in its lobby.</summary>
    MatchInProgress = 10,
    /// <summary>The client's address opened as many rooms as it may for now.</summary>
    TooManyRoomsFromAddress = 11,
}

/// <summary>Why the server refused a request inside a room.</summary>
public enum RefusalReason : byte
{
    /// <summary>The request writes something this client does not own (another player's properties, a foreign object).</summary>
    NotOwner = 1,
    /// <summary>A size limit was exceeded (key, value, payload, table, name).</summary>
    TooLarge = 2,
    /// <summary>A template name the game has not registered.</summary>
    UnknownTemplate = 3,
    /// <summary>The object or player does not exist in the room.</summary>
    NotFound = 4,
    /// <summary>Not allowed for anybody (a key the server keeps, an id out of the sender's range).</summary>
    Forbidden = 5,
    /// <summary>Too many objects, properties or similar.</summary>
    TooMany = 6,
    /// <summary>The client is not in a room.</summary>
    NotInRoom = 7,
    /// <summary>Only the master client may do this.</summary>
    NotMaster = 8,
    /// <summary>Not now: too many requests in a short time, or not in this phase of the room's match.</summary>
    NotNow = 9,
}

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
