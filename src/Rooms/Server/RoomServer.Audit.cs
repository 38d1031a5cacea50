using System.Collections.Concurrent;
using Rooms.Server;
using Rooms.Wire;

namespace Rooms;

/// <summary>One seat as <see cref="RoomServer.AuditAsync"/> found it: the actor, and the port of its client's connection while it is active.</summary>
internal readonly record struct AuditedSeat(int Actor, int? ClientPort);

/// <summary>One room as <see cref="RoomServer.AuditAsync"/> found it.</summary>
internal sealed record AuditedRoom(string Name, int MasterActor, bool InMatch, IReadOnlyList<AuditedSeat> Seats);

/// <summary>What <see cref="RoomServer.AuditAsync"/> found: the records that do not agree with each other, and the rooms.</summary>
internal sealed record ServerAudit(IReadOnlyList<string> Problems, IReadOnlyList<AuditedRoom> Rooms, IReadOnlyList<int> ClientPorts);

// A check of the server's records against each other, made on the server thread between two events.
public sealed partial class RoomServer
{
    private readonly ConcurrentQueue<Action> _audits = new();

    /// <summary>
    /// Checks, on the server thread, that the rooms, seats, clients, lobbies and objects agree with each other:
    /// every room is listed under its name and counted, an active room's master is an active seat, actor and
    /// player numbers are unique, a seat's client sits in that seat and is connected, each seat's object count
    /// and table size are what its records add up to, and every room that waits for seats to expire or to close
    /// is watched. Answers once the server thread has run it.
    /// </summary>
    internal Task<ServerAudit> AuditAsync()
    {
        var done = new TaskCompletionSource<ServerAudit>(TaskCreationOptions.RunContinuationsAsynchronously);
        _audits.Enqueue(() =>
        {
            try { done.SetResult(Audit()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    private void RunAudits()
    {
        while (_audits.TryDequeue(out var audit)) audit();
    }

    private ServerAudit Audit()
    {
        var problems = new List<string>();
        var rooms = new List<AuditedRoom>();
        int counted = 0;
        foreach (var (version, space) in _spaces)
        {
            if (space.Version != version) problems.Add($"the space of \"{version}\" says it is \"{space.Version}\"");
            if (space.ByName.Count != space.Rooms.Count)
                problems.Add($"\"{version}\": {space.Rooms.Count} rooms but {space.ByName.Count} names");
            foreach (var client in space.Lobby)
                if (!client.InLobby || !_clients.Contains(client) || client.Room != null)
                    problems.Add($"{client.Nickname} is in the lobby of \"{version}\" but not connected, in a room or not told so");
            foreach (var room in space.Rooms)
            {
                counted++;
                AuditRoom(space, room, problems);
                rooms.Add(new AuditedRoom(room.Name, room.MasterActor, room.InMatch,
                    [.. room.Members.Select(m => new AuditedSeat(m.Actor, m.Client?.Peer.Port))]));
            }
        }
        if (counted != _roomCount) problems.Add($"{counted} rooms listed but {_roomCount} counted");
        foreach (var room in _idleRooms)
            if (room.Closed) problems.Add($"closed room {room.Name} is still watched for expiry");
        foreach (var client in _clients)
        {
            if (client.Peer.Tag != client) problems.Add($"{client.Nickname}'s connection does not lead back to it");
            if (client.Room is not { } room)
            {
                if (client.Member != null) problems.Add($"{client.Nickname} has a seat but no room");
            }
            else if (client.Member is not { } member || !room.Members.Contains(member) || member.Client != client)
                problems.Add($"{client.Nickname} is in room {room.Name} without its seat there");
            else if (room.Closed || !room.Space.Rooms.Contains(room))
                problems.Add($"{client.Nickname} is in room {room.Name}, which is closed");
            if (client.InLobby && !(_spaces.TryGetValue(client.GameVersion, out var own) && own.Lobby.Contains(client)))
                problems.Add($"{client.Nickname} is told it is in the lobby but is not in it");
        }
        return new ServerAudit(problems, rooms, [.. _clients.Select(c => c.Peer.Port)]);
    }

    private void AuditRoom(VersionSpace space, ServerRoom room, List<string> problems)
    {
        void Problem(string what) => problems.Add($"room {room.Name}: {what}");
        if (room.Closed) Problem("closed but listed");
        if (!space.ByName.TryGetValue(room.Name, out var named) || named != room) Problem("not listed under its name");
        if (room.Space != space) Problem("in another version's list");
        if (room.Members.Count > room.MaxPlayers || room.MaxPlayers > Protocol.MaxPlayersPerRoom)
            Problem($"{room.Members.Count} seats of {room.MaxPlayers}");
        int previous = 0, active = 0;
        var numbers = new HashSet<byte>();
        foreach (var m in room.Members)
        {
            if (m.Actor <= previous || m.Actor >= room.NextActor) Problem($"seat #{m.Actor} out of actor order (next actor {room.NextActor})");
            previous = m.Actor;
            if (!numbers.Add(m.PlayerNumber) || m.PlayerNumber >= Protocol.MaxPlayersPerRoom)
                Problem($"player number {m.PlayerNumber} of #{m.Actor} given twice or out of range");
            if (!m.Properties.TryGetValue(Protocol.PlayerNumberKey, out var number) || !Equals(number, m.PlayerNumber))
                Problem($"#{m.Actor}'s player number property is not its player number");
            if (m.Client is { } client)
            {
                active++;
                if (!_clients.Contains(client)) Problem($"#{m.Actor} is held by a client that is gone");
                if (client.Room != room || client.Member != m) Problem($"#{m.Actor}'s client is not in this seat");
            }
            int objects = room.Objects.Values.Count(o => o.Owner == m.Actor);
            if (objects != m.ObjectCount) Problem($"#{m.Actor} owns {objects} objects but counts {m.ObjectCount}");
            int bytes = m.Properties.Sum(p => PropertyBytes(p.Key, p.Value));
            if (bytes != m.TableBytes) Problem($"#{m.Actor}'s properties take {bytes} bytes but count {m.TableBytes}");
        }
        if (active != room.ActiveCount) Problem($"{active} active seats but {room.ActiveCount} counted");
        if (active > 0 && room.Find(room.MasterActor) is not { IsActive: true })
            Problem($"the master #{room.MasterActor} is not an active seat");
        if (room.MasterActor != 0 && room.Find(room.MasterActor) == null) Problem($"the master #{room.MasterActor} has no seat");
        if ((active < room.Members.Count || active == 0) && !_idleRooms.Contains(room))
            Problem("waits for seats to expire or to close but is not watched");
        foreach (var (id, o) in room.Objects)
            if (id != o.ViewId || o.ViewId / Protocol.ViewIdsPerActor != o.Owner) Problem($"object {id} is filed wrongly or outside its owner's range");
        int roomBytes = room.Properties.Sum(p => PropertyBytes(p.Key, p.Value));
        if (roomBytes != room.TableBytes) Problem($"the room's properties take {roomBytes} bytes but count {room.TableBytes}");
        if (room.InMatch && room.Joinable) Problem("joinable during a match");
    }
}
