/*
 * Turns each message from the server into changes of the client's state and into events for the
 * game. Receive picks a branch by message kind; most messages are read whole by ReadAll and then
 * either handled there or passed to an On… method. Handlers check the connection state, the
 * current room or the known objects first, so an answer that comes too late is dropped without an
 * event. State is changed before the matching event is raised, because a game handler may call
 * straight back into the client. Streams take their own path through OnStreamBundle and OnStreams,
 * which reuse one message and one reader.
 */
using Rooms.Wire;

namespace Rooms;

// What the server sends: each message read whole, then applied and announced.
public sealed partial class RoomClient
{
    /// <summary>
    /// Refilled by OnStreams for each batch instead of being allocated by ReadAll; its items are
    /// only good until the next batch is read.
    /// </summary>
    private readonly StreamRelayMessage _inRelay = new();

    /// <summary>
    /// Reads the body and checks its end before the caller applies anything, so a message that
    /// fails here has changed no state.
    /// </summary>
    private static T ReadAll<T>(WireReader r) where T : IWireMessage, new()
    {
        var message = new T();
        message.Read(r);
        r.ExpectEnd();
        return message;
    }

    /// <summary>Reads and applies one message from the server (inside <see cref="Service"/>).</summary>
    private void Receive(MessageKind kind, WireReader r)
    {
        switch (kind)
        {
            case MessageKind.StreamRelay: OnStreams(r); break;
            case MessageKind.StreamBundle: OnStreamBundle(r); break;
            case MessageKind.TimeReply: OnTime(ReadAll<TimeReplyMessage>(r)); break;
            case MessageKind.Welcome: OnWelcome(ReadAll<WelcomeMessage>(r)); break;
            case MessageKind.LobbyJoined:
                // The result is not needed, but reading it still checks that the message is well
                // formed.
                ReadAll<LobbyJoinedMessage>(r);
                // A join may have been requested since JoinLobby; the client is then Joining, and
                // the late answer must not put it back in the lobby.
                if (State != ClientState.ConnectedToMaster) break;
                InLobby = true;
                Raise(JoinedLobby, nameof(JoinedLobby));
                break;
            case MessageKind.LobbyLeft:
                ReadAll<LobbyLeftMessage>(r);
                // EnterRoom clears InLobby too, so this answer can find the client already out and
                // then raises nothing.
                if (!InLobby) break;
                InLobby = false;
                Raise(LeftLobby, nameof(LeftLobby));
                break;
            case MessageKind.RoomList:
                var list = ReadAll<RoomListMessage>(r);
                if (InLobby) Raise<IReadOnlyList<RoomInfo>>(RoomListUpdated, list.Rooms, nameof(RoomListUpdated));
                break;
            case MessageKind.OperationFailed: OnOperationFailed(ReadAll<OperationFailedMessage>(r)); break;
            case MessageKind.JoinedRoom: OnJoinedRoom(ReadAll<JoinedRoomMessage>(r)); break;
            case MessageKind.PlayerJoined: OnPlayerJoined(ReadAll<PlayerJoinedMessage>(r).Player); break;
            case MessageKind.PlayerLeft: OnPlayerLeft(ReadAll<PlayerLeftMessage>(r)); break;
            case MessageKind.LeftRoom:
                ReadAll<LeftRoomMessage>(r);
                // FinishLeaving does nothing unless the client is Leaving, so no check is needed
                // here.
                FinishLeaving();
                break;
            case MessageKind.PlayerPropertiesChanged: OnPlayerProperties(ReadAll<PlayerPropertiesChangedMessage>(r)); break;
            case MessageKind.RoomPropertiesChanged: OnRoomProperties(ReadAll<RoomPropertiesChangedMessage>(r)); break;
            case MessageKind.NicknameChanged:
                var renamed = ReadAll<NicknameChangedMessage>(r);
                if (CurrentRoom?.GetPlayer(renamed.Actor) is { } player)
                {
                    player.Nickname = renamed.Nickname;
                    Raise(PlayerNicknameChanged, player, nameof(PlayerNicknameChanged));
                }
                break;
            case MessageKind.MasterChanged:
                var master = ReadAll<MasterChangedMessage>(r);
                if (CurrentRoom is not { } room || room.MasterClientActorNumber == master.Actor) break;
                // Stored before the lookup: if the actor is not known in the room, the number
                // still changes but no event is raised.
                room.MasterClientActorNumber = master.Actor;
                if (room.GetPlayer(master.Actor) is { } next) Raise(MasterClientSwitched, next, nameof(MasterClientSwitched));
                break;
            case MessageKind.EventRelay:
                var ev = ReadAll<EventRelayMessage>(r);
                if (InRoom && CurrentRoom != null)
                    Raise(EventReceived, new RoomEvent(ev.Code, ev.Payload, ev.Sender, CurrentRoom.GetPlayer(ev.Sender)), nameof(EventReceived));
                break;
            case MessageKind.Instantiated: OnInstantiated(ReadAll<InstantiatedMessage>(r).Object); break;
            case MessageKind.Destroyed:
                int viewId = ReadAll<DestroyedMessage>(r).ViewId;
                // Destroy has already forgotten an object this client removed itself, so a message
                // about it finds nothing and raises no event.
                if (_objects.TryGetValue(viewId, out var gone))
                {
                    // Forgotten before the event, so a handler sees IsDestroyed set and GetObject
                    // no longer returns the object.
                    Forget(gone);
                    Raise(ObjectDestroyed, gone, nameof(ObjectDestroyed));
                }
                break;
            case MessageKind.RpcRelay:
                var rpc = ReadAll<RpcRelayMessage>(r);
                if (_objects.TryGetValue(rpc.ViewId, out var target) && CurrentRoom != null)
                    DeliverRpc(target, new RpcCall(target, rpc.Method, rpc.Args, rpc.Sender, CurrentRoom.GetPlayer(rpc.Sender)));
                break;
            case MessageKind.Redirect: FollowRedirect(ReadAll<RedirectMessage>(r)); break;
            case MessageKind.Refused: OnRefused(ReadAll<RefusedMessage>(r)); break;
            default: throw new MalformedMessageException($"unknown message kind {(byte)kind}");
        }
    }

    /// <summary>
    /// Ends the connecting phase, either in the master state or, with a seat ticket, directly in
    /// Joining. The clock offset adds half the round trip for the message's travel: server time
    /// 10000, round trip 80 and local clock 500 give 10000 + 40 - 500 = 9540. The sum may wrap
    /// around, hence unchecked.
    /// </summary>
    private void OnWelcome(WelcomeMessage welcome)
    {
        if (State != ClientState.Connecting) return;
        MaxStreamBytesPerObject = welcome.MaxStreamBytesPerObject;
        // A first guess of the server clock; time replies refine it.
        _timeOffset = unchecked(welcome.ServerTime + RoundTripMs / 2 - (int)_clock.ElapsedMilliseconds);
        _nextTimeRequest = 0;
        if (_seatTicket != null)
        {
            // Connected after a redirect: the seat waits, so the client goes straight on joining.
            State = ClientState.Joining;
            Send(new JoinWithTicketRequest { Ticket = _seatTicket });
            // A ticket is shown once; if it stayed, the next Welcome would try to join with it
            // again.
            _seatTicket = null;
            return;
        }
        State = ClientState.ConnectedToMaster;
        Raise(ConnectedToMaster, nameof(ConnectedToMaster));
        // The state is checked again because a ConnectedToMaster handler may already have started
        // to join a room.
        if (_settings.AutoJoinLobby && State == ClientState.ConnectedToMaster) JoinLobby();
    }

    private void OnOperationFailed(OperationFailedMessage failed)
    {
        if (State != ClientState.Joining) return;
        // Set before the event so that a handler can try again at once, such as calling CreateRoom
        // from JoinRandomFailed; those calls need this state.
        State = ClientState.ConnectedToMaster;
        var handlers = failed.Operation switch
        {
            MessageKind.JoinRandomRoom => JoinRandomFailed,
            MessageKind.CreateRoom or MessageKind.JoinRandomOrCreateRoom => CreateRoomFailed,
            _ => JoinRoomFailed,
        };
        Raise(handlers, failed.Failure, failed.Message, failed.Operation + " failed");
    }

    /// <summary>
    /// Builds the room completely, with properties, players and objects, before EnterRoom makes it
    /// current, so handlers never see it half filled.
    /// </summary>
    private void OnJoinedRoom(JoinedRoomMessage joined)
    {
        if (State != ClientState.Joining) return;
        var room = new Room(joined.Name)
        {
            MaxPlayers = joined.MaxPlayers,
            IsOpen = joined.IsOpen,
            IsVisible = joined.IsVisible,
            CleanupCacheOnLeave = joined.CleanupCacheOnLeave,
            PlayerTtl = TimeSpan.FromMilliseconds(joined.PlayerTtlMs),
            EmptyRoomTtl = TimeSpan.FromMilliseconds(joined.EmptyRoomTtlMs),
            MasterClientActorNumber = joined.MasterActor,
        };
        foreach (var (key, value) in joined.RoomProperties) room.Properties.Apply(key, value);
        Player? local = null;
        foreach (var data in joined.Players)
        {
            var player = MakePlayer(room, data, data.ActorNumber == joined.LocalActor);
            if (player.IsLocal) local = player;
        }
        if (local == null) throw new MalformedMessageException("the room's players do not include this client");
        // Must come before the loop: MakeObject skips view ids it already knows, so leftovers
        // would hide objects of the new room.
        _objects.Clear();
        _ownObjects.Clear();
        var existing = new List<NetworkObject>(joined.Objects.Count);
        foreach (var data in joined.Objects)
        {
            var obj = MakeObject(room, data, local.ActorNumber);
            // Null means the list repeated a view id; the first entry is kept.
            if (obj != null) existing.Add(obj);
        }
        Nickname = local.Nickname;
        EnterRoom(room, local, joined.Created, existing);
    }

    private static Player MakePlayer(Room room, PlayerData data, bool isLocal)
    {
        var player = new Player(room, data.ActorNumber, data.Nickname, isLocal) { IsInactive = data.IsInactive };
        foreach (var (key, value) in data.Properties) player.Properties.Apply(key, value);
        room.Put(player);
        return player;
    }

    /// <summary>Adds an object the server announced; objects of this client from an earlier seat come back as its own.</summary>
    private NetworkObject? MakeObject(Room room, ObjectData data, int localActor)
    {
        // Instantiate registers this client's own object at once, so an announcement of the same
        // id adds no second copy and raises no ObjectInstantiated.
        if (_objects.ContainsKey(data.ViewId)) return null;
        bool mine = data.OwnerActorNumber == localActor;
        var obj = new NetworkObject(room, data.ViewId, data.OwnerActorNumber, data.TemplateName, data.Position,
            data.Rotation.Normalized(), data.Group, mine);
        _objects[obj.ViewId] = obj;
        // SendStreams writes only the objects in this list, so a returned object missing from it
        // would stop streaming.
        if (mine) _ownObjects.Add(obj);
        return obj;
    }

    /// <summary>
    /// A known remote player is updated in place, so references the game holds stay valid; a
    /// message about the local player is ignored; an unknown actor becomes a new player.
    /// </summary>
    private void OnPlayerJoined(PlayerData data)
    {
        if (CurrentRoom is not { } room || LocalPlayer == null) return;
        Player player;
        if (room.GetPlayer(data.ActorNumber) is { } known && !known.IsLocal)
        {
            // Back to a kept seat: the properties come fresh from the server.
            player = known;
            player.IsInactive = data.IsInactive;
            player.Nickname = data.Nickname;
            player.Properties.Clear();
            foreach (var (key, value) in data.Properties) player.Properties.Apply(key, value);
            room.RebuildActive();
        }
        else if (data.ActorNumber == LocalPlayer.ActorNumber) return;
        else player = MakePlayer(room, data, isLocal: false);
        Raise(PlayerEntered, player, nameof(PlayerEntered));
    }

    /// <summary>
    /// An inactive player stays in the room with its seat, while a final leave removes it.
    /// PlayerLeft is raised when the player turns inactive and again if the seat is later given up.
    /// </summary>
    private void OnPlayerLeft(PlayerLeftMessage left)
    {
        if (CurrentRoom is not { } room || room.GetPlayer(left.Actor) is not { } player || player.IsLocal) return;
        if (left.IsInactive)
        {
            if (player.IsInactive) return;
            player.IsInactive = true;
            room.RebuildActive();
        }
        else room.Remove(left.Actor);
        Raise(PlayerLeft, player, nameof(PlayerLeft));
    }

    private void OnPlayerProperties(PlayerPropertiesChangedMessage changed)
    {
        if (CurrentRoom?.GetPlayer(changed.Actor) is not { } player) return;
        // Only this client may write its own properties, so an update of the local player counts
        // as the answer to one of its writes. Settled before the event, as a handler may write
        // again.
        if (player.IsLocal) _ownWrites.Settle();
        ApplyPlayerProperties(player, changed.Properties);
    }

    private void OnRoomProperties(RoomPropertiesChangedMessage changed)
    {
        if (CurrentRoom == null) return;
        // Any player may write room properties, so the sender decides whether this answers one of
        // our own writes.
        if (LocalPlayer != null && changed.Sender == LocalPlayer.ActorNumber) _roomWrites.Settle();
        ApplyRoomProperties(changed.Properties);
    }

    private void OnInstantiated(ObjectData data)
    {
        if (CurrentRoom is not { } room || LocalPlayer == null) return;
        if (MakeObject(room, data, LocalPlayer.ActorNumber) is { } obj) Raise(ObjectInstantiated, obj, nameof(ObjectInstantiated));
    }

    private void OnRefused(RefusedMessage refused)
    {
        if (refused.Request == MessageKind.SetPlayerProperties) _ownWrites.Settle();
        // A refusal is the other way a room write can come back; without this it would still count
        // as on its way.
        if (refused.Request == MessageKind.SetRoomProperties) _roomWrites.Settle();
        Raise(RequestRefused, new RequestRefusal(refused.Request.ToString(), refused.Reason, refused.Message), nameof(RequestRefused));
    }

    /// <summary>
    /// A second reader over the same data, so that reading an entry does not move the bundle's own
    /// position.
    /// </summary>
    private readonly WireReader _bundleReader = new();

    /// <summary>Several relays in one packet: each is checked and delivered on its own.</summary>
    private void OnStreamBundle(WireReader r)
    {
        if (r.AtEnd) throw new MalformedMessageException("empty stream bundle");
        while (!r.AtEnd)
        {
            // Each entry is a two-byte length and then a whole relay with its kind byte. For a
            // length of 20, the outer reader skips 20 bytes and the inner one gets the kind byte
            // and 19 more.
            int length = r.ReadUShort();
            // A length of zero would leave no room for the kind byte. Entries before a bad one
            // have already been delivered.
            if (length == 0 || length > r.Remaining) throw new MalformedMessageException("stream bundle entry ends too early");
            int start = r.Position;
            r.Skip(length);
            _bundleReader.SetSource(r.Data, start, length);
            if ((MessageKind)_bundleReader.ReadByte() != MessageKind.StreamRelay)
                throw new MalformedMessageException("a stream bundle holds something else than stream relays");
            OnStreams(_bundleReader);
        }
    }

    /// <summary>Hands each object's part of a relayed stream batch to its observers, in their order.</summary>
    private void OnStreams(WireReader r)
    {
        // Read before the room check, so a malformed batch is noticed outside a room as well.
        _inRelay.Read(r);
        r.ExpectEnd();
        if (!InRoom) return;
        foreach (var item in _inRelay.Items.Items)
        {
            // A part counts only if its sender owns the object. Unknown objects and this client's
            // own are skipped without affecting the other parts.
            if (!_objects.TryGetValue(item.ViewId, out var obj) || obj.IsMine || obj.OwnerActorNumber != _inRelay.Sender) continue;
            // The observers read one after another from the same part, as the owner's observers wrote it.
            _stream.BeginRead(_inRelay.Items.Source, item.Offset, item.Length, _inRelay.Sender, _inRelay.Tick, _inRelay.Timestamp);
            // Iterates over a copy because an observer may add or remove observers while it runs.
            foreach (var observer in obj.Observers.ToArray())
            {
                try { observer.OnStream(_stream); }
                catch (Exception e)
                {
                    Fail(e, $"stream of {obj}");
                    // The observers share one read position, which cannot be relied on after a
                    // failure, so the rest of this object's observers are skipped. The next object
                    // starts afresh at its own offset.
                    break;
                }
            }
        }
    }
}
