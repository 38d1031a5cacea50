/*
 * Joins the server to a fleet whose servers share a directory of rooms and seats. A matchmaking
 * request goes from FleetJoin through Reserve to the directory, and OnReserved then seats the
 * client here, redirects it with a signed ticket that the other server takes in JoinWithTicket, or
 * fails it. Directory calls finish on other threads, so reservation answers are queued in
 * _fleetReplies and run on the server thread, which owns rooms and clients. A background loop
 * sends the heartbeat and learns of draining, while ListFleetRooms publishes rooms that changed.
 * Without fleet options these methods do nothing or refuse.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Rooms.Fleet;
using Rooms.Server;
using Rooms.Wire;

namespace Rooms;

// The server as one of a fleet: matchmaking through the shared directory, redirects with seat tickets, the
// heartbeat, draining, and the rooms this server lists.
public sealed partial class RoomServer
{
    /// <summary>
    /// Carries directory answers from the thread pool to the server thread. Rooms and clients are
    /// not locked, so a continuation may only enqueue here and must not touch them itself.
    /// </summary>
    private readonly ConcurrentQueue<Action> _fleetReplies = new();
    /// <summary>
    /// Ticket id to expiry in Unix milliseconds. An id has to stay here until its ticket expires,
    /// or the same ticket could be used for a second seat.
    /// </summary>
    private readonly Dictionary<string, long> _usedTickets = new(StringComparer.Ordinal);
    /// <summary>
    /// What the directory was last told of each room. Comparing against it keeps unchanged rooms
    /// out of the next publication.
    /// </summary>
    private readonly Dictionary<ServerRoom, (int Players, bool Open, bool Visible, int Properties)> _listed = [];
    private CancellationTokenSource? _heartbeatStop;
    private Task? _heartbeat;
    private string _fleetAddress = "";
    /// <summary>
    /// Volatile, like the two fields below, because the heartbeat and the server thread exchange
    /// them without a lock.
    /// </summary>
    private volatile bool _draining, _drainedTold;
    private volatile FleetFigures? _fleetFigures;
    private volatile string[] _localRoomNames = [];
    /// <summary>
    /// The first two are changed on the server thread only. _directoryFallbacks also grows in
    /// continuations on pool threads and therefore needs Interlocked.
    /// </summary>
    private long _redirects, _ticketsRefused, _directoryFallbacks;

    private FleetOptions? Fleet => _options.Fleet;

    /// <summary>"host:port" under which this server is listed in its fleet; empty outside a fleet.</summary>
    public string FleetAddress => _fleetAddress;

    /// <summary>
    /// Wall-clock time, because a ticket's expiry is written by one server and checked by another.
    /// The servers' clocks must agree to well within the seat hold: with a hold of 10 seconds, a
    /// server running 10 seconds ahead would find a new ticket expired.
    /// </summary>
    private static long UnixNowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Needs the final Port, which becomes part of the address that names this server in the
    /// directory and in tickets. A short secret stops the start with an exception, but an
    /// unreachable directory is only logged, since the server can still match players among its own
    /// rooms.
    /// </summary>
    private void StartFleet()
    {
        if (Fleet is not { } fleet) return;
        if (fleet.Secret.Length < FleetOptions.MinSecretBytes)
            throw new ArgumentException($"the fleet secret must have at least {FleetOptions.MinSecretBytes} bytes");
        _fleetAddress = $"{fleet.PublicHost}:{Port}";
        _draining = fleet.Drain;
        _heartbeatStop = new CancellationTokenSource();
        // The first beat before any player arrives, so that the server can be matched into at once.
        try { Beat(fleet).Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException e) { Log($"fleet directory unreachable: {e.InnerException?.Message}"); }
        _heartbeat = Task.Run(() => HeartbeatLoop(fleet, _heartbeatStop.Token));
        Log($"in the fleet as {_fleetAddress}{(_draining ? ", draining" : "")}");
    }

    /// <summary>
    /// The heartbeat is stopped before the server leaves the directory, because a beat arriving
    /// after the leave could list it again. Both waits are bounded, so a directory that does not
    /// answer delays the shutdown by about four seconds at most.
    /// </summary>
    private void StopFleet()
    {
        if (Fleet is not { } fleet || _heartbeatStop == null) return;
        _heartbeatStop.Cancel();
        try { _heartbeat?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        try { fleet.Directory.LeaveAsync(_fleetAddress).Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException e) { Log($"could not leave the fleet directory: {e.InnerException?.Message}"); }
    }

    /// <summary>
    /// Works from the _status snapshot and volatile fields, not from the rooms themselves, because
    /// it runs off the server thread.
    /// </summary>
    private async Task Beat(FleetOptions fleet)
    {
        var s = _status;
        var self = new FleetServer(_fleetAddress, fleet.ServerVersion, s.Rooms, s.PlayersInRooms, _options.MaxRooms, _draining);
        // A true answer asks this server to drain. The flag is only ever switched on here, and as
        // self was built before that, the directory hears of it with the next beat.
        if (await fleet.Directory.HeartbeatAsync(self, fleet.ServerTtl, _localRoomNames) && !_draining)
        {
            _draining = true;
            Log("draining: out of matchmaking; the races here finish");
        }
        int gone = await fleet.Directory.SweepAsync();
        if (gone > 0) Log($"{gone} rooms of stopped servers left the fleet directory");
        _fleetFigures = await fleet.Directory.FiguresAsync();
        // The uptime test skips a status that has not been filled in yet: at the first beat zero
        // rooms would otherwise read as drained. _drainedTold keeps the message to one.
        if (_draining && !_drainedTold && s.Rooms == 0 && s.UptimeSeconds > 0)
        {
            _drainedTold = true;
            Log("drained: no rooms left; this server may stop");
        }
    }

    private async Task HeartbeatLoop(FleetOptions fleet, CancellationToken stop)
    {
        // Remembers an outage across beats, so that it is logged once when it begins and once when
        // it ends, however many beats fail between.
        bool failing = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // The delay comes first because StartFleet has already sent a beat. Cancelling the
                // token ends the delay with the exception that leaves the loop.
                await Task.Delay(fleet.Heartbeat, stop);
                await Beat(fleet);
                if (failing) Log("fleet directory reachable again");
                failing = false;
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e)
            {
                if (!failing) Log($"fleet directory unreachable: {e.Message}");
                failing = true;
            }
        }
    }

    /// <summary>Runs what the directory answered, on the server thread.</summary>
    private void RunFleetReplies()
    {
        while (_fleetReplies.TryDequeue(out var reply)) reply();
    }

    // ---- Matchmaking through the directory ----

    /// <summary>
    /// Asks the directory for a seat. The answer seats the client here, redirects it with a seat ticket to
    /// the server that holds the seat, or fails the request. Should the directory be unreachable, the
    /// request is matched among this server's own rooms.
    /// </summary>
    private void FleetJoin(ServerClient client, SeatMode mode, CreateRoomRequest create, MessageKind op)
    {
        // Matchmaking marks a request whose answer is still out. Without that test, a client
        // sending two joins in a row could be given two seats.
        if (client.Room != null || client.Matchmaking)
        {
            FailJoin(client, op, JoinFailure.AlreadyInRoom, "already in a room");
            return;
        }
        // A null name means the client chose none and is accepted, as Reserve makes one up; an
        // empty name is an error.
        if (create.Name != null && (create.Name.Length == 0 || create.Name.Length > _options.MaxNameLength))
        {
            FailJoin(client, op, JoinFailure.InvalidRequest, "bad room name");
            return;
        }
        client.Matchmaking = true;
        Reserve(Fleet!, client, mode, create, op, attempt: 0);
    }

    /// <summary>
    /// Sends one reservation and returns without waiting. The caller must have set Matchmaking,
    /// which OnReserved clears.
    /// </summary>
    private void Reserve(FleetOptions fleet, ServerClient client, SeatMode mode, CreateRoomRequest create, MessageKind op, int attempt)
    {
        // Zero stands for "no wish" and gives the protocol's maximum; larger wishes are cut to it.
        // If that maximum were 16, then 0 and 40 would both give 16, and 8 would stay 8.
        int max = create.MaxPlayers == 0 ? Protocol.MaxPlayersPerRoom : Math.Min((int)create.MaxPlayers, Protocol.MaxPlayersPerRoom);
        // The random id, 24 hex digits from 12 bytes, identifies the reservation when the seat is
        // claimed and doubles as the ticket's id if the client is redirected.
        var request = new SeatRequest(mode, client.GameVersion, create.Name ?? FleetRoomName(), max, create.IsVisible,
            Convert.ToHexString(RandomNumberGenerator.GetBytes(12)), fleet.SeatHold);
        // The continuation runs for failed calls too, and passes the task itself on, so OnReserved
        // can tell an answer from an outage.
        fleet.Directory.ReserveAsync(request).ContinueWith(t =>
            _fleetReplies.Enqueue(() => OnReserved(fleet, client, request, create, op, attempt, t)), TaskScheduler.Default);
    }

    private void OnReserved(FleetOptions fleet, ServerClient client, SeatRequest request, CreateRoomRequest create, MessageKind op,
        int attempt, Task<SeatReservation> answer)
    {
        client.Matchmaking = false;
        // A client that left meanwhile loses its seat when the hold runs out.
        if (!_clients.Contains(client) || client.Room != null) return;
        // Covers a failed or cancelled call. The request is then matched locally, so players can
        // still play while the directory is away.
        if (!answer.IsCompletedSuccessfully)
        {
            if (Interlocked.Increment(ref _directoryFallbacks) % 100 == 1)
                Log($"fleet directory unreachable ({answer.Exception?.InnerException?.Message}); matching on this server alone");
            MatchHere(client, request.Mode, create);
            return;
        }
        var seat = answer.Result;
        switch (seat.Outcome)
        {
            // The condition applies to both outcomes, so the next case, with the same pattern, is
            // left with seats on other servers. Their order matters.
            case SeatOutcome.Seated or SeatOutcome.Created when seat.Server == _fleetAddress:
                SeatHere(client, seat.Room, create, op, request.TicketId);
                break;
            case SeatOutcome.Seated or SeatOutcome.Created:
                // The ticket carries all the other server needs to seat the client without asking
                // this one, including the settings for making the room if it does not exist there
                // yet.
                var ticket = new SeatTicket
                {
                    Id = request.TicketId,
                    Server = seat.Server,
                    GameVersion = client.GameVersion,
                    Room = seat.Room,
                    Operation = op,
                    ExpiresAtMs = UnixNowMs + (long)fleet.SeatHold.TotalMilliseconds,
                    Create = CopyWithName(create, seat.Room),
                };
                _redirects++;
                Send(client, new RedirectMessage { Operation = op, Address = seat.Server, Room = seat.Room, Ticket = ticket.Sign(fleet.Secret) });
                break;
            // Retries only names made up here; a name the player chose is reported as taken.
            // Attempts 0 to 3 allow four names in all, after which the default case fails the
            // request.
            case SeatOutcome.NameInUse when create.Name == null && attempt < 3:
                // A generated name that another server's room has: another name.
                client.Matchmaking = true;
                // create still has no name, so Reserve draws a new one along with a new ticket id.
                Reserve(fleet, client, request.Mode, create, op, attempt + 1);
                break;
            default:
                var (failure, text) = seat.Outcome switch
                {
                    SeatOutcome.NoMatch => (JoinFailure.NoMatchFound, "no open room"),
                    SeatOutcome.RoomNotFound => (JoinFailure.RoomNotFound, $"no room named {request.Name}"),
                    SeatOutcome.RoomFull => (JoinFailure.RoomFull, $"room {request.Name} is full"),
                    SeatOutcome.RoomClosed => (JoinFailure.RoomClosed, $"room {request.Name} is closed or in a race"),
                    SeatOutcome.NameInUse => (JoinFailure.NameInUse, $"a room named {request.Name} exists"),
                    _ => (JoinFailure.NoServerAvailable, "no server takes new rooms now; try again later"),
                };
                FailJoin(client, op, failure, text);
                break;
        }
    }

    /// <summary>The request matched among this server's rooms only (the directory did not answer).</summary>
    private void MatchHere(ServerClient client, SeatMode mode, CreateRoomRequest create)
    {
        switch (mode)
        {
            case SeatMode.Random: JoinRandom(client); break;
            case SeatMode.RandomOrCreate: JoinRandomOrCreate(client, create); break;
            case SeatMode.Named: JoinRoom(client, create.Name ?? ""); break;
            default: CreateRoom(client, create); break;
        }
    }

    /// <summary>Seats the client in the room here, making it when this is the room's first seat.</summary>
    private void SeatHere(ServerClient client, string name, CreateRoomRequest create, MessageKind op, string ticketId)
    {
        // The directory's answer may be out of date by now, so the room's state is checked again.
        // The client must not be in a room when this is called, because the test below reads
        // client.Room as the sign of success.
        if (SpaceOf(client).ByName.TryGetValue(name, out var room) && !room.Closed)
        {
            if (room.InMatch) FailJoin(client, op, JoinFailure.MatchInProgress, $"a race is in progress in room {name}");
            else if (!room.IsOpen) FailJoin(client, op, JoinFailure.RoomClosed, $"room {name} is closed");
            else if (room.Members.Count >= room.MaxPlayers) FailJoin(client, op, JoinFailure.RoomFull, $"room {name} is full");
            else AddMember(client, room, created: false);
        }
        else CreateRoom(client, CopyWithName(create, name), op);
        // Only a client that really got its seat claims the reservation; after a failure above,
        // the room is still null.
        if (client.Room is { } seated && Fleet is { } fleet)
        {
            // Noted as listed because the claim reports the new member count, so ListFleetRooms
            // passes the room over until it changes again.
            _listed[seated] = Listing(seated);
            Observe(fleet.Directory.ClaimAsync(client.GameVersion, name, ticketId, seated.Members.Count));
        }
    }

    private void JoinWithTicket(ServerClient client, string text)
    {
        // Failures are reported as JoinRoom until the ticket is verified, since the operation the
        // player asked for is known only from the ticket.
        const MessageKind op = MessageKind.JoinRoom;
        if (Fleet is not { } fleet)
        {
            FailJoin(client, op, JoinFailure.SeatTicketRefused, "this server is not part of a fleet");
            return;
        }
        if (client.Room != null || client.Matchmaking)
        {
            FailJoin(client, op, JoinFailure.AlreadyInRoom, "already in a room");
            return;
        }
        var ticket = SeatTicket.Verify(text, fleet.Secret, UnixNowMs, out string why);
        // The chain stops at the first reason that applies and clears the ticket, so that each
        // refusal ends in the one block below with its own text.
        if (ticket != null && ticket.Server != _fleetAddress) (ticket, why) = (null, "the seat ticket is for another server");
        else if (ticket != null && ticket.GameVersion != client.GameVersion) (ticket, why) = (null, "the seat ticket is for another game version");
        else if (ticket != null && _usedTickets.ContainsKey(ticket.Id)) (ticket, why) = (null, "the seat ticket was used already");
        if (ticket == null)
        {
            _ticketsRefused++;
            if (_ticketsRefused % 100 == 1) Log($"refused a seat ticket from {client.Address}: {why}");
            FailJoin(client, op, JoinFailure.SeatTicketRefused, why);
            return;
        }
        // Marked as used before seating, so a ticket is spent even if the room turns out to be
        // full or closed.
        _usedTickets[ticket.Id] = ticket.ExpiresAtMs;
        SeatHere(client, ticket.Room, ticket.Create, ticket.Operation, ticket.Id);
    }

    /// <summary>
    /// Returns a new request and leaves the given one as it was. A setting added to
    /// CreateRoomRequest must be copied here too, or it is lost for rooms made through the
    /// directory.
    /// </summary>
    private static CreateRoomRequest CopyWithName(CreateRoomRequest c, string name) => new()
    {
        Name = name,
        MaxPlayers = c.MaxPlayers,
        IsVisible = c.IsVisible,
        IsOpen = c.IsOpen,
        CleanupCacheOnLeave = c.CleanupCacheOnLeave,
        PlayerTtlMs = c.PlayerTtlMs,
        EmptyRoomTtlMs = c.EmptyRoomTtlMs,
    };

    /// <summary>A fresh room name for the fleet; the directory refuses one another server uses.</summary>
    private static string FleetRoomName() => $"room-{Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant()}";

    // ---- The rooms this server lists ----

    private static (int, bool, bool, int) Listing(ServerRoom room) => (room.Members.Count, room.Joinable, room.IsVisible, room.PropertiesVersion);

    /// <summary>Tells the directory of the rooms that changed since the last time (server thread).</summary>
    private void ListFleetRooms(long now)
    {
        if (Fleet is not { } fleet) return;
        List<FleetRoom>? changed = null;
        foreach (var space in _spaces.Values)
            foreach (var room in space.Rooms)
            {
                var listing = Listing(room);
                // A room seen for the first time has no entry and counts as changed.
                if (_listed.TryGetValue(room, out var last) && last == listing) continue;
                _listed[room] = listing;
                (changed ??= []).Add(new FleetRoom(room.Name, space.Version, room.Members.Count, room.MaxPlayers, room.Joinable, room.IsVisible,
                    FilterableProperties(room)));
            }
        if (changed != null) Observe(fleet.Directory.PublishRoomsAsync(_fleetAddress, changed));
        // Forgets expired tickets about once a second. _lastStatsAt is only read here, so this has
        // to run before that time is moved on. The loop walks a copy because it removes entries.
        if (now - _lastStatsAt >= 1000)
            foreach (var (id, expires) in _usedTickets.ToArray())
                if (expires < UnixNowMs) _usedTickets.Remove(id);
    }

    /// <summary>The room properties of plain values, as text, for the directory's filters.</summary>
    private static Dictionary<string, string> FilterableProperties(ServerRoom room)
    {
        // Values of other types are left out. The invariant culture makes equal values equal text
        // on every server: 1.5 becomes "1.5" whatever the machine's locale.
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in room.Properties)
            if (value is string or bool or int or long or byte or short or float or double)
                result[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return result;
    }

    /// <summary>
    /// Dropping the entry from _listed also lets go of the room object, which the dictionary would
    /// otherwise keep alive.
    /// </summary>
    private void UnlistRoom(ServerRoom room)
    {
        if (Fleet is not { } fleet) return;
        _listed.Remove(room);
        Observe(fleet.Directory.RemoveRoomAsync(_fleetAddress, room.Space.Version, room.Name));
    }

    /// <summary>Lets a directory call run on its own; a failure is counted, the heartbeat tells of an outage.</summary>
    private void Observe(Task call) =>
        call.ContinueWith(t => Interlocked.Increment(ref _directoryFallbacks), TaskContinuationOptions.OnlyOnFaulted);

    /// <summary>
    /// Null outside a fleet. Until a beat has fetched figures, the empty ones stand in.
    /// </summary>
    private FleetStatus? FleetStatusNow() => Fleet == null ? null : new FleetStatus(_fleetAddress, _draining, _redirects, _ticketsRefused,
        _fleetFigures ?? FleetFigures.None);
}
