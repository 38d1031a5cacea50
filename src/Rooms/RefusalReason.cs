namespace Rooms;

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
