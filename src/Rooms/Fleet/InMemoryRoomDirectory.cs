/*
 * Keeps a fleet's servers, rooms and seat holds in dictionaries and answers matchmaking from them.
 * A server enters through a heartbeat, and only then can it publish rooms or be given new ones. A
 * reservation places a timed hold in a room, and a claim later turns that hold into a counted
 * player. Time is checked when a call needs it, with no timer running: expired holds go whenever a
 * room's seats are counted, while expired servers are passed over until the sweep deletes them.
 * The private helpers touch the shared state without locking, so they must run inside the lock
 * their public callers take.
 */
namespace Rooms.Fleet;

/// <summary>
/// The room directory inside one process: servers of the same process that share it act as one fleet, with
/// the same rules as the Redis directory (seats held until their player arrives, rooms of dead servers
/// dropped by the sweep). One lock guards everything, so each call is one atomic step.
/// </summary>
public sealed class InMemoryRoomDirectory(TimeProvider? time = null) : IRoomDirectory
{
    private sealed class ServerEntry
    {
        public FleetServer Server = null!;
        /// <summary>
        /// Unix milliseconds; the server counts as expired from this very instant on.
        /// </summary>
        public long ExpiresAt;
        // The rooms it told of at its last heartbeat, and those made for it since.
        public int RoomCount;
        public readonly HashSet<(string Version, string Name)> Rooms = [];
    }

    private sealed class RoomEntry
    {
        public string Server = "";
        public FleetRoom Room = null!;
        /// <summary>
        /// Creation order of the room and its key in _open; it stays the same as the room is listed
        /// and unlisted, so a room that reopens regains its old place.
        /// </summary>
        public long Sequence;
        /// <summary>
        /// Ticket id to the Unix millisecond at which the hold lapses.
        /// </summary>
        public readonly Dictionary<string, long> Holds = new(StringComparer.Ordinal);
    }

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly object _lock = new();
    private readonly Dictionary<string, ServerEntry> _servers = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Version, string Name), RoomEntry> _rooms = [];
    /// <summary>
    /// Addresses asked to drain, kept apart from the server entries because each heartbeat replaces
    /// the stored server record.
    /// </summary>
    private readonly HashSet<string> _drain = new(StringComparer.Ordinal);
    // Open, visible rooms that may have space, oldest first, as random matchmaking takes them.
    private readonly SortedDictionary<long, RoomEntry> _open = [];
    private long _sequence;

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<bool> HeartbeatAsync(FleetServer server, TimeSpan ttl, IReadOnlyCollection<string> localRooms)
    {
        lock (_lock)
        {
            long now = Now;
            // The request is merged into the stored record below, but the return value reports
            // only the request, not a drain the server declared itself.
            bool drain = _drain.Contains(server.Address);
            if (!_servers.TryGetValue(server.Address, out var entry)) _servers[server.Address] = entry = new ServerEntry();
            entry.Server = server with { Draining = server.Draining || drain };
            entry.ExpiresAt = now + (long)ttl.TotalMilliseconds;
            // The reported count replaces the running one, including what Create added since the
            // last beat.
            entry.RoomCount = server.Rooms;
            var local = localRooms as ISet<string> ?? new HashSet<string>(localRooms, StringComparer.Ordinal);
            // Walks a copy because Drop removes from this set. A room with no players survives
            // while a hold is live, since its player may still be on the way. The others are
            // relisted because a lapsed hold may have freed a seat in a room that was taken off as
            // full.
            foreach (var key in entry.Rooms.ToArray())
                if (_rooms.TryGetValue(key, out var room) && !local.Contains(key.Name) && room.Room.Players == 0 && Count(room, now) == 0)
                    Drop(key);
                else if (room != null) Relist(room, now);
            return Task.FromResult(drain);
        }
    }

    public Task LeaveAsync(string serverAddress)
    {
        lock (_lock) DropServer(serverAddress);
        return Task.CompletedTask;
    }

    public Task PublishRoomsAsync(string serverAddress, IReadOnlyList<FleetRoom> rooms)
    {
        lock (_lock)
        {
            // Rooms of an unregistered server are ignored: with no expiry to go by, the sweep
            // would never remove them.
            if (!_servers.TryGetValue(serverAddress, out var server)) return Task.CompletedTask;
            foreach (var room in rooms)
            {
                var key = (room.GameVersion, room.Name);
                if (!_rooms.TryGetValue(key, out var entry))
                    _rooms[key] = entry = new RoomEntry { Server = serverAddress, Sequence = ++_sequence };
                // Only the room's data is replaced; holds and sequence stay, so publishing does
                // not lose reserved seats.
                entry.Room = room;
                server.Rooms.Add(key);
                Relist(entry, Now);
            }
        }
        return Task.CompletedTask;
    }

    public Task RemoveRoomAsync(string serverAddress, string gameVersion, string name)
    {
        // The address must match, so a server cannot remove a room listed under another one.
        lock (_lock)
            if (_rooms.TryGetValue((gameVersion, name), out var room) && room.Server == serverAddress) Drop((gameVersion, name));
        return Task.CompletedTask;
    }

    public Task<SeatReservation> ReserveAsync(SeatRequest request)
    {
        lock (_lock) return Task.FromResult(Reserve(request, Now));
    }

    private SeatReservation Reserve(SeatRequest request, long now)
    {
        long until = now + (long)request.Hold.TotalMilliseconds;
        var key = (request.GameVersion, request.Name);
        switch (request.Mode)
        {
            case SeatMode.Named:
                // A room on an expired or draining server is reported as not found, even while it
                // is still stored.
                if (!_rooms.TryGetValue(key, out var named) || !Alive(named.Server, now)) return new(SeatOutcome.RoomNotFound);
                if (!named.Room.IsOpen) return new(SeatOutcome.RoomClosed);
                if (Count(named, now) >= named.Room.MaxPlayers) return new(SeatOutcome.RoomFull);
                // Repeating a ticket id renews its hold instead of taking a second seat.
                named.Holds[request.TicketId] = until;
                // Counts again with the new hold: with 4 seats, 2 players and 1 earlier hold, this
                // one makes 4 and the room leaves the random list.
                if (Count(named, now) >= named.Room.MaxPlayers) _open.Remove(named.Sequence);
                return new(SeatOutcome.Seated, named.Server, request.Name);
            case SeatMode.Create:
                return Create(request, now, until);
        }
        // Collected first and removed after the loop, because a SortedDictionary must not change
        // while it is enumerated.
        List<long>? stale = null;
        RoomEntry? best = null;
        foreach (var (sequence, room) in _open)
        {
            var r = room.Room;
            if (r.GameVersion != request.GameVersion) continue;
            if (!r.IsOpen || !Alive(room.Server, now) || Count(room, now) >= r.MaxPlayers)
            {
                // Closed, gone or full: listed again when it opens.
                (stale ??= []).Add(sequence);
                continue;
            }
            // A filter mismatch only skips the room; it stays listed for other requests.
            if (request.Filter != null && request.Filter.Any(f => !r.Properties.TryGetValue(f.Key, out var v) || v != f.Value)) continue;
            best = room;
            break;
        }
        foreach (long sequence in stale ?? []) _open.Remove(sequence);
        if (best != null)
        {
            best.Holds[request.TicketId] = until;
            if (Count(best, now) >= best.Room.MaxPlayers) _open.Remove(best.Sequence);
            return new(SeatOutcome.Seated, best.Server, best.Room.Name);
        }
        return request.Mode == SeatMode.Random ? new(SeatOutcome.NoMatch) : Create(request, now, until);
    }

    private SeatReservation Create(SeatRequest request, long now, long until)
    {
        var key = (request.GameVersion, request.Name);
        // Names are unique per game version across the fleet, and a dead server's room keeps its
        // name until swept.
        if (_rooms.ContainsKey(key)) return new(SeatOutcome.NameInUse);
        ServerEntry? least = null;
        double leastLoad = double.MaxValue;
        foreach (var s in _servers.Values)
        {
            if (s.ExpiresAt <= now || s.Server.Draining || s.RoomCount >= s.Server.Capacity) continue;
            double load = (double)s.RoomCount / Math.Max(1, s.Server.Capacity);
            // The lowest share of capacity wins, so 3 rooms of 10 (0.3) beats 2 of 5 (0.4). Equal
            // loads go to the ordinally smaller address, which makes the choice independent of
            // dictionary order.
            if (load < leastLoad || (load == leastLoad && string.CompareOrdinal(s.Server.Address, least!.Server.Address) < 0)) (least, leastLoad) = (s, load);
        }
        if (least == null) return new(SeatOutcome.NoServer);
        var entry = new RoomEntry
        {
            Server = least.Server.Address,
            Sequence = ++_sequence,
            Room = new FleetRoom(request.Name, request.GameVersion, 0, request.MaxPlayers, true, request.IsVisible, new Dictionary<string, string>()),
        };
        // The room starts with 0 players, so this hold is what occupies the first seat and keeps
        // the heartbeat from dropping it.
        entry.Holds[request.TicketId] = until;
        _rooms[key] = entry;
        Relist(entry, now);
        least.Rooms.Add(key);
        // Counted at once, so that several creations between two heartbeats spread over the
        // servers.
        least.RoomCount++;
        return new(SeatOutcome.Created, least.Server.Address, request.Name);
    }

    public Task ClaimAsync(string gameVersion, string room, string ticketId, int players)
    {
        lock (_lock)
            if (_rooms.TryGetValue((gameVersion, room), out var entry))
            {
                // The hold goes in the same locked step that sets the new count, so the seat is
                // not counted twice.
                entry.Holds.Remove(ticketId);
                entry.Room = entry.Room with { Players = players };
                Relist(entry, Now);
            }
        return Task.CompletedTask;
    }

    public Task<int> SweepAsync()
    {
        lock (_lock)
        {
            long now = Now;
            int before = _rooms.Count;
            foreach (var s in _servers.Values.Where(s => s.ExpiresAt <= now).ToArray()) DropServer(s.Server.Address);
            return Task.FromResult(before - _rooms.Count);
        }
    }

    public Task DrainAsync(string serverAddress)
    {
        // Takes effect at the server's next heartbeat, when the stored record is marked as
        // draining.
        lock (_lock) _drain.Add(serverAddress);
        return Task.CompletedTask;
    }

    public Task<FleetFigures> FiguresAsync()
    {
        lock (_lock)
        {
            long now = Now;
            return Task.FromResult(new FleetFigures([.. _servers.Values.Where(s => s.ExpiresAt > now).Select(s => s.Server).OrderBy(s => s.Address, StringComparer.Ordinal)]));
        }
    }

    public void Dispose() { }

    private bool Alive(string server, long now) =>
        _servers.TryGetValue(server, out var s) && s.ExpiresAt > now && !s.Server.Draining;

    /// <summary>Lists the room for random matchmaking while it is open, visible and has space; takes it off otherwise.</summary>
    private void Relist(RoomEntry room, long now)
    {
        var r = room.Room;
        if (r.IsOpen && r.IsVisible && Count(room, now) < r.MaxPlayers) _open[room.Sequence] = room;
        else _open.Remove(room.Sequence);
    }

    /// <summary>
    /// Seats taken: players plus live holds. It also deletes lapsed holds, so calling it changes
    /// the room.
    /// </summary>
    private static int Count(RoomEntry room, long now)
    {
        foreach (var (id, until) in room.Holds.ToArray())
            if (until <= now) room.Holds.Remove(id);
        return room.Room.Players + room.Holds.Count;
    }

    private void Drop((string Version, string Name) key)
    {
        if (!_rooms.Remove(key, out var room)) return;
        _open.Remove(room.Sequence);
        // The server's RoomCount is left alone until its next heartbeat.
        if (_servers.TryGetValue(room.Server, out var s)) s.Rooms.Remove(key);
    }

    private void DropServer(string address)
    {
        if (!_servers.Remove(address, out var s)) return;
        foreach (var key in s.Rooms)
            if (_rooms.Remove(key, out var room)) _open.Remove(room.Sequence);
    }
}
