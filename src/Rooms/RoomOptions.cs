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
