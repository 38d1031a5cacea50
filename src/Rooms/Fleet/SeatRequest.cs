namespace Rooms.Fleet;

/// <summary>What a matchmaking request asks of the directory.</summary>
/// <param name="Mode">Random room, random or new, the named room, or a new room of that name.</param>
/// <param name="GameVersion">Only rooms of the same version string meet.</param>
/// <param name="Name">The room to join or create; for a random room that may be new, the new room's name.</param>
/// <param name="MaxPlayers">Seats of a new room.</param>
/// <param name="IsVisible">Whether a new room is found by random matchmaking.</param>
/// <param name="TicketId">Names the hold on the seat until the player arrives.</param>
/// <param name="Hold">How long the seat waits for its player.</param>
/// <param name="Filter">Room properties a random room must have (exact text), or null.</param>
public sealed record SeatRequest(SeatMode Mode, string GameVersion, string Name, int MaxPlayers, bool IsVisible, string TicketId,
    TimeSpan Hold, IReadOnlyDictionary<string, string>? Filter = null);

/// <summary>The kinds of seat a request asks for.</summary>
public enum SeatMode : byte
{
    Random = 1,
    RandomOrCreate = 2,
    Named = 3,
    Create = 4,
}
