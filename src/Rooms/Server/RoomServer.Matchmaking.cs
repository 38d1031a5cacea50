/*
 * Keeps clients of different game versions apart, each version in its own VersionSpace with a
 * lobby, rooms and a name index. The ways into a room check the request first and then end in
 * AddMember, which makes a new seat, or, for RejoinRoom, in taking back a kept one. The way out is
 * RemoveMember, which drops the seat or leaves it waiting; ExpireSeatsAndRooms later clears
 * waiting seats and CloseIfDone closes empty rooms. That sweep looks only at _idleRooms, so code
 * that changes seats must call UpdateIdle, and changes that affect the list set ListDirty for
 * PushRoomLists.
 */
using Rooms.Server;
using Rooms.Wire;

namespace Rooms;

// Lobby, room list, creating, joining and leaving rooms, seats, master client and player numbers.
public sealed partial class RoomServer
{
    /// <summary>
    /// Makes the space on first use, so callers never get null. Room names are unique only within
    /// one space: two versions can each have a room of the same name.
    /// </summary>
    private VersionSpace SpaceOf(ServerClient client)
    {
        if (!_spaces.TryGetValue(client.GameVersion, out var space))
            _spaces[client.GameVersion] = space = new VersionSpace(client.GameVersion);
        return space;
    }

    /// <summary>
    /// A client already in a room is ignored without an answer. Others get the current list at once
    /// instead of waiting for the next change to set ListDirty.
    /// </summary>
    private void JoinLobby(ServerClient client)
    {
        if (client.Room != null) return;
        var space = SpaceOf(client);
        client.InLobby = true;
        space.Lobby.Add(client);
        Send(client, new LobbyJoinedMessage());
        Send(client, BuildRoomList(space));
    }

    /// <summary>
    /// Does nothing for a client outside the lobby, so AddMember and RejoinRoom can call it
    /// unconditionally. It looks the space up without SpaceOf, so leaving does not create one.
    /// </summary>
    private void LeaveLobby(ServerClient client)
    {
        if (!client.InLobby) return;
        client.InLobby = false;
        if (_spaces.TryGetValue(client.GameVersion, out var space)) space.Lobby.Remove(client);
    }

    private RoomListMessage BuildRoomList(VersionSpace space)
    {
        var list = new RoomListMessage();
        foreach (var room in space.Rooms)
        {
            // A room with nothing but kept seats is hidden. Full rooms and rooms with IsOpen false
            // stay listed, so a listed room can still refuse a join.
            if (!room.IsVisible || room.InMatch || room.ActiveCount == 0) continue;
            list.Rooms.Add(room.Info);
            if (list.Rooms.Count >= _options.MaxListedRooms) break;
        }
        return list;
    }

    private void PushRoomLists()
    {
        foreach (var space in _spaces.Values)
        {
            if (!space.ListDirty) continue;
            // The flag can be cleared even when the lobby is empty, because JoinLobby builds a
            // fresh list for whoever comes next.
            space.ListDirty = false;
            if (space.Lobby.Count == 0) continue;
            // The list is written once and the same written message goes to each lobby client, so
            // nothing else may be put in _writer until the loop ends.
            _writer.Put(BuildRoomList(space));
            foreach (var client in space.Lobby) SendWritten(client, MessageKind.RoomList);
        }
    }

    private void JoinRandom(ServerClient client)
    {
        if (client.Room != null)
        {
            FailJoin(client, MessageKind.JoinRandomRoom, JoinFailure.AlreadyInRoom, "already in a room");
            return;
        }
        if (FindRandomRoom(SpaceOf(client)) is { } room) AddMember(client, room, created: false);
        else FailJoin(client, MessageKind.JoinRandomRoom, JoinFailure.NoMatchFound, "no open room");
    }

    /// <summary>The oldest open, visible room with a free seat and someone in it; null when there is none.</summary>
    private static ServerRoom? FindRandomRoom(VersionSpace space)
    {
        // Members also holds the seats kept for absent players: with MaxPlayers 4, two active
        // players and two kept seats make the room full.
        foreach (var room in space.Rooms)
            if (room.Joinable && room.IsVisible && room.Members.Count < room.MaxPlayers && room.ActiveCount > 0) return room;
        return null;
    }

    /// <summary>
    /// Joins a random room or creates one, in one step of the server thread: of two clients that ask at the
    /// same moment, the first creates the room and the second joins it.
    /// </summary>
    private void JoinRandomOrCreate(ServerClient client, CreateRoomRequest create)
    {
        if (client.Room != null)
        {
            FailJoin(client, MessageKind.JoinRandomOrCreateRoom, JoinFailure.AlreadyInRoom, "already in a room");
            return;
        }
        if (FindRandomRoom(SpaceOf(client)) is { } room) AddMember(client, room, created: false);
        else CreateRoom(client, create, MessageKind.JoinRandomOrCreateRoom);
    }

    /// <summary>
    /// Refusals are reported under op, so a client that sent JoinRandomOrCreateRoom gets its
    /// failure for that request and not for CreateRoom. No room is registered until the checks have
    /// passed.
    /// </summary>
    private void CreateRoom(ServerClient client, CreateRoomRequest request, MessageKind op = MessageKind.CreateRoom)
    {
        if (client.Room != null)
        {
            FailJoin(client, op, JoinFailure.AlreadyInRoom, "already in a room");
            return;
        }
        var space = SpaceOf(client);
        string? name = request.Name;
        // A null name asks for a generated one; an empty name is refused, not treated as null.
        if (name != null && (name.Length == 0 || name.Length > _options.MaxNameLength))
        {
            FailJoin(client, op, JoinFailure.InvalidRequest, "bad room name");
            return;
        }
        // A room keeps its name until CloseIfDone removes it, so an empty room waiting out its
        // time still blocks the name.
        if (name != null && space.ByName.ContainsKey(name))
        {
            FailJoin(client, op, JoinFailure.NameInUse, $"a room named {name} exists");
            return;
        }
        if (_roomCount >= _options.MaxRooms)
        {
            FailJoin(client, op, JoinFailure.TooManyRooms, "the server is full");
            return;
        }
        // Asked last, so a request refused for its name or for a full server never reaches the
        // address limit.
        if (!_addresses.TryOpenRoom(client.Address, Now))
        {
            FailJoin(client, op, JoinFailure.TooManyRoomsFromAddress,
                $"more than {_options.MaxRoomsPerAddressPerMinute} rooms a minute from one address; try again later");
            return;
        }
        name ??= NewRoomName(space);
        // Zero asks for the protocol maximum and larger numbers are cut to it. With a maximum of
        // 8, a request of 0 gives 8, 5 gives 5 and 12 gives 8.
        int max = request.MaxPlayers == 0 ? Protocol.MaxPlayersPerRoom : Math.Min((int)request.MaxPlayers, Protocol.MaxPlayersPerRoom);
        // Both waiting times are held between 0 and the server's limits. An EmptyRoomTtlMs of 0
        // lets the room close as soon as its last seat is dropped.
        var room = new ServerRoom(name, space, ++_roomSequence)
        {
            MaxPlayers = max,
            IsVisible = request.IsVisible,
            IsOpen = request.IsOpen,
            CleanupCacheOnLeave = request.CleanupCacheOnLeave,
            PlayerTtlMs = (int)Math.Clamp(request.PlayerTtlMs, 0, _options.MaxPlayerTtl.TotalMilliseconds),
            EmptyRoomTtlMs = (int)Math.Clamp(request.EmptyRoomTtlMs, 0, _options.MaxEmptyRoomTtl.TotalMilliseconds),
        };
        // The room list, the name index and _roomCount must change together; CloseIfDone undoes
        // all three.
        space.Rooms.Add(room);
        space.ByName[name] = room;
        _roomCount++;
        Log($"room {name} ({space.Version}) opened by {client.Nickname}");
        AddMember(client, room, created: true);
    }

    /// <summary>
    /// Draws six hex digits, so 255 gives room-0000ff, and draws again while the name is taken in
    /// this space. There are 16,777,216 names, so repeats are rare while rooms are far fewer.
    /// </summary>
    private string NewRoomName(VersionSpace space)
    {
        while (true)
        {
            string name = $"room-{_random.Next(0x1000000):x6}";
            if (!space.ByName.ContainsKey(name)) return name;
        }
    }

    /// <summary>
    /// The first check that fails gives the reason, so a room that is both in a match and full
    /// reports MatchInProgress. IsVisible is not checked: a hidden room can be joined by name.
    /// </summary>
    private void JoinRoom(ServerClient client, string name)
    {
        const MessageKind op = MessageKind.JoinRoom;
        if (client.Room != null)
        {
            FailJoin(client, op, JoinFailure.AlreadyInRoom, "already in a room");
            return;
        }
        if (!SpaceOf(client).ByName.TryGetValue(name, out var room) || room.Closed)
            FailJoin(client, op, JoinFailure.RoomNotFound, $"no room named {name}");
        else if (room.InMatch)
            FailJoin(client, op, JoinFailure.MatchInProgress, $"a race is in progress in room {name}; it opens again when it is back in its lobby");
        else if (!room.IsOpen)
            FailJoin(client, op, JoinFailure.RoomClosed, $"room {name} is closed");
        else if (room.Members.Count >= room.MaxPlayers)
            FailJoin(client, op, JoinFailure.RoomFull, $"room {name} is full");
        else
            AddMember(client, room, created: false);
    }

    /// <summary>
    /// Gives back a seat that is still in Members. No new place is taken, so a full,
    /// closed-to-joins or in-match room does not stop a rejoin.
    /// </summary>
    private void RejoinRoom(ServerClient client, string name)
    {
        const MessageKind op = MessageKind.RejoinRoom;
        if (client.Room != null)
        {
            FailJoin(client, op, JoinFailure.AlreadyInRoom, "already in a room");
            return;
        }
        if (!SpaceOf(client).ByName.TryGetValue(name, out var room) || room.Closed)
        {
            FailJoin(client, op, JoinFailure.RoomNotFound, $"no room named {name}");
            return;
        }
        ServerMember? seat = null;
        // An empty token matches no seat; otherwise clients without a token could take each
        // other's seats.
        if (client.Token.Length > 0)
            foreach (var m in room.Members)
                if (!m.IsActive && m.Token == client.Token) seat = m;
        if (seat == null)
        {
            FailJoin(client, op, JoinFailure.NoSeatKept, $"no seat kept in {name}");
            return;
        }
        LeaveLobby(client);
        seat.Client = client;
        // The seat itself is left out of the comparison, or a returning player would clash with
        // their own old nickname.
        client.Nickname = seat.Nickname = UniqueNickname(room, client.Nickname, except: seat);
        client.Room = room;
        client.Member = seat;
        // The role passes to the returning player only when its holder is gone or absent. This
        // must come before Snapshot, which tells the client who is master.
        if (room.Find(room.MasterActor)?.IsActive != true) room.MasterActor = seat.Actor;
        UpdateIdle(room);
        Send(client, Snapshot(room, seat, created: false));
        SendToRoom(room, new PlayerJoinedMessage { Player = Describe(seat) }, except: seat);
        // Anyone else who saw the master move while the room was empty of active players hears of it now.
        room.Space.ListDirty = true;
        Log($"{seat.Nickname} rejoined {room.Name} as #{seat.Actor}");
    }

    /// <summary>
    /// Relies on its callers to have checked that the client is in no room and that a seat is free.
    /// </summary>
    private void AddMember(ServerClient client, ServerRoom room, bool created)
    {
        LeaveLobby(client);
        client.Nickname = UniqueNickname(room, client.Nickname, except: null);
        var member = new ServerMember(room.NextActor++, client.Nickname, client.Token) { Client = client };
        room.LastArrivalAt = Now;
        // Must run before the member is added to the room, or the newcomer's own initial number
        // would count as taken.
        member.PlayerNumber = LowestFreePlayerNumber(room);
        member.Properties[Protocol.PlayerNumberKey] = member.PlayerNumber;
        // The server writes this property without ApplyToTable, so its size is entered by hand to
        // keep later byte counts right.
        member.TableBytes = PropertyBytes(Protocol.PlayerNumberKey, member.PlayerNumber);
        room.Members.Add(member);
        client.Room = room;
        client.Member = member;
        bool masterChanged = false;
        if (room.Find(room.MasterActor)?.IsActive != true)
        {
            // Zero means the room had no master, as for a new room or one with only kept seats.
            // Nobody active needs telling then, and the newcomer reads the master from the
            // snapshot.
            masterChanged = room.MasterActor != 0;
            room.MasterActor = member.Actor;
        }
        UpdateIdle(room);
        room.Space.ListDirty = true;
        Send(client, Snapshot(room, member, created));
        SendToRoom(room, new PlayerJoinedMessage { Player = Describe(member) }, except: member);
        if (masterChanged) SendToRoom(room, new MasterChangedMessage { Actor = room.MasterActor }, except: member);
        Log($"{member.Nickname} joined {room.Name} as #{member.Actor}, player number {member.PlayerNumber}");
    }

    /// <summary>The nickname, made unique among the other seats of the room.</summary>
    private string UniqueNickname(ServerRoom room, string nickname, ServerMember? except) =>
        Nicknames.Unique(nickname, _options.MaxNicknameLength, candidate =>
        {
            // Case is ignored, so Ann and ann clash, and a kept seat holds on to its nickname.
            foreach (var m in room.Members)
                if (m != except && string.Equals(m.Nickname, candidate, StringComparison.OrdinalIgnoreCase)) return true;
            return false;
        });

    /// <summary>
    /// Numbers are reused once a seat is dropped, unlike actor numbers, which count up. With 0, 1
    /// and 3 taken the result is 2; a kept seat still holds its number.
    /// </summary>
    private static byte LowestFreePlayerNumber(ServerRoom room)
    {
        for (byte n = 0; n < Protocol.MaxPlayersPerRoom; n++)
        {
            bool used = false;
            foreach (var m in room.Members) used |= m.PlayerNumber == n;
            if (!used) return n;
        }
        // Rooms hold at most 8 seats, so a number is always free.
        return 0;
    }

    private static PlayerData Describe(ServerMember m) => new()
    {
        ActorNumber = m.Actor,
        Nickname = m.Nickname,
        IsInactive = !m.IsActive,
        Properties = [.. m.Properties.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value))],
    };

    /// <summary>
    /// Call it after the member is seated and the master settled, since both are read from the
    /// room. The player list includes the local player and absent ones.
    /// </summary>
    private static JoinedRoomMessage Snapshot(ServerRoom room, ServerMember local, bool created)
    {
        var message = new JoinedRoomMessage
        {
            Name = room.Name,
            MaxPlayers = (byte)room.MaxPlayers,
            IsVisible = room.IsVisible,
            IsOpen = room.IsOpen,
            CleanupCacheOnLeave = room.CleanupCacheOnLeave,
            PlayerTtlMs = room.PlayerTtlMs,
            EmptyRoomTtlMs = room.EmptyRoomTtlMs,
            Created = created,
            LocalActor = local.Actor,
            MasterActor = room.MasterActor,
            RoomProperties = [.. room.Properties.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value))],
        };
        foreach (var m in room.Members) message.Players.Add(Describe(m));
        foreach (var o in room.Objects.Values)
            message.Objects.Add(new ObjectData
            {
                ViewId = o.ViewId, OwnerActorNumber = o.Owner, TemplateName = o.Template,
                Position = o.Position, Rotation = o.Rotation, Group = o.Group,
            });
        return message;
    }

    /// <summary>Takes the client out of its room; with <paramref name="keepSeat"/> the seat waits for a rejoin.</summary>
    private void RemoveMember(ServerClient client, bool keepSeat)
    {
        // The client must be in a room here; callers check that beforehand.
        var room = client.Room!;
        var member = client.Member!;
        client.Room = null;
        client.Member = null;
        member.Client = null;
        if (keepSeat)
        {
            // A deadline, not a duration: leaving at 10000 with a PlayerTtlMs of 30000 keeps the
            // seat until the first sweep at or after 40000.
            member.SeatExpiresAt = Now + room.PlayerTtlMs;
            SendToRoom(room, new PlayerLeftMessage { Actor = member.Actor, IsInactive = true });
            Log($"{member.Nickname} left {room.Name}, seat kept");
        }
        else
        {
            DropSeat(room, member);
            Log($"{member.Nickname} left {room.Name}");
        }
        // The role moves on even when the seat is kept, so an absent player does not stay master.
        if (room.MasterActor == member.Actor) MoveMaster(room);
        room.Space.ListDirty = true;
        UpdateIdle(room);
        // Counted from the departure of the last active player, not from the end of the last kept
        // seat. It must be set before CloseIfDone reads it.
        if (room.ActiveCount == 0) room.EmptySince = Now;
        CloseIfDone(room, Now);
    }

    /// <summary>Removes a seat for good: its objects go when the room cleans up, and everyone hears it left.</summary>
    private void DropSeat(ServerRoom room, ServerMember member)
    {
        room.Members.Remove(member);
        if (room.CleanupCacheOnLeave)
        {
            // Ids are gathered first so that Objects does not change while it is being enumerated.
            List<int>? gone = null;
            foreach (var o in room.Objects.Values)
                if (o.Owner == member.Actor) (gone ??= []).Add(o.ViewId);
            if (gone != null)
                foreach (int id in gone)
                {
                    room.Objects.Remove(id);
                    SendToRoom(room, new DestroyedMessage { ViewId = id });
                }
        }
        SendToRoom(room, new PlayerLeftMessage { Actor = member.Actor, IsInactive = false });
    }

    /// <summary>
    /// Picks the active member with the lowest actor number, which is the one seated earliest: of
    /// 3, 5 and 7 it is 3. With nobody active the master becomes 0 and the next player to join or
    /// rejoin takes the role.
    /// </summary>
    private void MoveMaster(ServerRoom room)
    {
        ServerMember? next = null;
        foreach (var m in room.Members)
            if (m.IsActive && (next == null || m.Actor < next.Actor)) next = m;
        room.MasterActor = next?.Actor ?? 0;
        if (next != null) SendToRoom(room, new MasterChangedMessage { Actor = next.Actor });
    }

    private void UpdateIdle(ServerRoom room)
    {
        // Idle means there is something to time out: a kept seat or no active player. Three active
        // of four seats is idle, four of four is not, and no seats at all is.
        bool idle = room.ActiveCount < room.Members.Count || room.ActiveCount == 0;
        if (idle && !room.Closed) _idleRooms.Add(room);
        else _idleRooms.Remove(room);
    }

    private void ExpireSeatsAndRooms(long now)
    {
        // Works on a copy, because UpdateIdle and CloseIfDone take rooms out of the set during the
        // loop.
        foreach (var room in _idleRooms.ToArray())
        {
            // Runs backwards because DropSeat removes from the list; going forwards would skip the
            // member after each one removed.
            for (int i = room.Members.Count - 1; i >= 0; i--)
            {
                var m = room.Members[i];
                if (!m.IsActive && now >= m.SeatExpiresAt)
                {
                    DropSeat(room, m);
                    room.Space.ListDirty = true;
                }
            }
            UpdateIdle(room);
            CloseIfDone(room, now);
        }
    }

    /// <summary>
    /// Kept seats hold a room open even past EmptyRoomTtlMs. If the last player leaves at 5000 with
    /// a seat time of 30000 and an empty time of 10000, the seat goes at 35000 and the room closes
    /// in the same sweep.
    /// </summary>
    private void CloseIfDone(ServerRoom room, long now)
    {
        if (room.Closed || room.Members.Count > 0) return;
        if (now - room.EmptySince < room.EmptyRoomTtlMs) return;
        // Set first and checked on entry, so a room is taken off _roomCount just once.
        room.Closed = true;
        _idleRooms.Remove(room);
        room.Space.Rooms.Remove(room);
        room.Space.ByName.Remove(room.Name);
        room.Space.ListDirty = true;
        _roomCount--;
        UnlistRoom(room);
        Log($"room {room.Name} closed");
    }
}
