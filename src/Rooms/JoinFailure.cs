namespace Rooms;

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
    /// <summary>The seat ticket from another server of the fleet was forged, expired, used or meant for another server.</summary>
    SeatTicketRefused = 12,
    /// <summary>No server of the fleet takes new rooms (all are full or draining).</summary>
    NoServerAvailable = 13,
}
