namespace Rooms.Wire;

/// <summary>Constants both ends of the room service agree on.</summary>
public static class Protocol
{
    /// <summary>First string of every connection request; a server refuses other programs.</summary>
    public const string Magic = "RaceRooms";

    /// <summary>Version of this wire format; client and server must match.</summary>
    public const byte Version = 1;

    /// <summary>Most players a room can hold.</summary>
    public const int MaxPlayersPerRoom = 8;

    /// <summary>View ids of one actor are ActorNumber × this + a counter from 1.</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>The player property in which the server keeps the player number (a byte, 0..7).</summary>
    public const string PlayerNumberKey = "pNr";
}
