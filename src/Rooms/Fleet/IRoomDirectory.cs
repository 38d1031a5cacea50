namespace Rooms.Fleet;

/// <summary>
/// The directory of a fleet of room servers: which servers are alive, the rooms each holds, and the seats
/// matchmaking hands out. Every call may be made from any thread. A server registers with
/// <see cref="HeartbeatAsync"/> and stays listed only while it keeps beating; its rooms go with it.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>
    /// Registers or refreshes a server for <paramref name="ttl"/>, and forgets the rooms the directory made for
    /// it that never got a player and hold no seat (<paramref name="localRooms"/>: the rooms the server holds).
    /// Returns true when an operator asked the fleet to drain this server.
    /// </summary>
    Task<bool> HeartbeatAsync(FleetServer server, TimeSpan ttl, IReadOnlyCollection<string> localRooms);

    /// <summary>Takes a server and its rooms out of the directory at once (a server that stops).</summary>
    Task LeaveAsync(string serverAddress);

    /// <summary>Lists or updates rooms of a server (player counts, open flag, properties).</summary>
    Task PublishRoomsAsync(string serverAddress, IReadOnlyList<FleetRoom> rooms);

    /// <summary>Takes a closed room out of the directory.</summary>
    Task RemoveRoomAsync(string serverAddress, string gameVersion, string name);

    /// <summary>
    /// Reserves a seat as one atomic step: in an open room of the version with space on a live server, in the
    /// named room, or in a new room on the least-loaded live server.
    /// </summary>
    Task<SeatReservation> ReserveAsync(SeatRequest request);

    /// <summary>A reserved seat was taken: its hold goes, and the room's player count becomes <paramref name="players"/>.</summary>
    Task ClaimAsync(string gameVersion, string room, string ticketId, int players);

    /// <summary>Removes servers whose heartbeat expired, with their rooms; returns how many rooms went.</summary>
    Task<int> SweepAsync();

    /// <summary>Asks the server at <paramref name="serverAddress"/> to drain: no new players, its races finish.</summary>
    Task DrainAsync(string serverAddress);

    /// <summary>The fleet's figures: live servers with their rooms, players and capacity.</summary>
    Task<FleetFigures> FiguresAsync();
}
