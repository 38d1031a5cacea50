using LiteNetLib.Utils;
using Rooms.Wire;

namespace Rooms;

// Matchmaking, properties, events, networked objects, remote calls and streams: what the game asks for.
public sealed partial class RoomClient
{
    /// <summary>Name of the local room of the offline mode when the game gives none.</summary>
    public const string OfflineRoomName = "offline room";

    // Property writes wait for the next send tick so that a value written every frame travels once per tick.
    private readonly OrderedDictionary<string, object?> _pendingOwn = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, object?> _pendingRoom = new(StringComparer.Ordinal);
    // Writing the value a table already has sends nothing. While writes of this client are on their way the
    // comparison is with the values last sent, since those are what the table will hold once they are back.
    private readonly Dictionary<string, object?> _sentOwn = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _sentRoom = new(StringComparer.Ordinal);
    private int _ownInFlight, _roomInFlight;
    // The values the server last announced, apart from local-only changes made with PropertyTable.SetLocal.
    private readonly Dictionary<string, object> _confirmedOwn = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _confirmedRoom = new(StringComparer.Ordinal);
    private readonly NetDataWriter _scratch = new(true, 64);

    private readonly Dictionary<int, NetworkObject> _objects = [];
    private readonly List<NetworkObject> _ownObjects = [];
    private int _nextViewCounter = 1;

    private long _nextTick;
    private uint _tickCounter;
    private readonly NetDataWriter _streamValues = new(true, 512);
    private readonly StreamBatchMessage _outBatch = new();
    private readonly RoomStream _stream = new();

    private int TickIntervalMs => 1000 / Math.Clamp(_settings.SendRate, 1, 1000);

    /// <summary>The networked objects of the current room that this client knows, by view id.</summary>
    public IReadOnlyDictionary<int, NetworkObject> Objects => _objects;

    /// <summary>A networked object by view id; null when unknown.</summary>
    public NetworkObject? GetObject(int viewId) => _objects.GetValueOrDefault(viewId);

    // ---- Lobby and matchmaking ----

    /// <summary>Enters the service's lobby: <see cref="JoinedLobby"/> and room lists follow. False outside the master server.</summary>
    public bool JoinLobby()
    {
        if (State != ClientState.ConnectedToMaster || InLobby) return false;
        if (OfflineMode)
        {
            InLobby = true;
            _local.Enqueue(() =>
            {
                Raise(JoinedLobby, nameof(JoinedLobby));
                Raise<IReadOnlyList<RoomInfo>>(RoomListUpdated, [], nameof(RoomListUpdated));
            });
            return true;
        }
        Send(new JoinLobbyRequest());
        return true;
    }

    /// <summary>Leaves the service's lobby: <see cref="LeftLobby"/> follows.</summary>
    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        if (OfflineMode)
        {
            InLobby = false;
            _local.Enqueue(() => Raise(LeftLobby, nameof(LeftLobby)));
            return true;
        }
        Send(new LeaveLobbyRequest());
        return true;
    }

    /// <summary>
    /// Joins a random open, visible room of this game version with a free seat: <see cref="JoinedRoom"/>
    /// follows, or <see cref="JoinRandomFailed"/> when there is none. Offline, the local room is joined.
    /// </summary>
    public bool JoinRandomRoom()
    {
        if (State != ClientState.ConnectedToMaster) return false;
        if (OfflineMode)
        {
            EnterOfflineRoom(OfflineRoomName, new RoomOptions(), created: false);
            return true;
        }
        State = ClientState.Joining;
        Send(new JoinRandomRoomRequest());
        return true;
    }

    /// <summary>
    /// Creates a room and joins it: <see cref="CreatedRoom"/> and <see cref="JoinedRoom"/> follow, or
    /// <see cref="CreateRoomFailed"/>. A null name lets the server name the room.
    /// </summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (State != ClientState.ConnectedToMaster) return false;
        options ??= new RoomOptions();
        if (OfflineMode)
        {
            EnterOfflineRoom(name ?? OfflineRoomName, options, created: true);
            return true;
        }
        State = ClientState.Joining;
        int max = options.MaxPlayers <= 0 ? Protocol.MaxPlayersPerRoom : Math.Min(options.MaxPlayers, Protocol.MaxPlayersPerRoom);
        Send(new CreateRoomRequest
        {
            Name = name,
            MaxPlayers = (byte)max,
            IsVisible = options.IsVisible,
            IsOpen = options.IsOpen,
            CleanupCacheOnLeave = options.CleanupCacheOnLeave,
            PlayerTtlMs = ClampMs(options.PlayerTtl),
            EmptyRoomTtlMs = ClampMs(options.EmptyRoomTtl),
        });
        return true;
    }

    private static int ClampMs(TimeSpan t) => (int)Math.Clamp(t.TotalMilliseconds, 0, int.MaxValue);

    /// <summary>Joins a room by name: <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> follows.</summary>
    public bool JoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster || string.IsNullOrEmpty(name)) return false;
        if (OfflineMode)
        {
            EnterOfflineRoom(name, new RoomOptions(), created: false);
            return true;
        }
        State = ClientState.Joining;
        Send(new JoinRoomRequest { Name = name });
        return true;
    }

    /// <summary>Takes back the seat this client left as inactive in the named room, with its actor number and objects.</summary>
    public bool RejoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster || OfflineMode || string.IsNullOrEmpty(name)) return false;
        State = ClientState.Joining;
        Send(new RejoinRoomRequest { Name = name });
        return true;
    }

    /// <summary>
    /// Leaves the room: <see cref="LeftRoom"/> then <see cref="ConnectedToMaster"/> follow. With
    /// <paramref name="becomeInactive"/> the room keeps the seat for its seat-keeping time (none by default).
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (State != ClientState.InRoom) return false;
        if (OfflineMode)
        {
            State = ClientState.Leaving;
            _local.Enqueue(FinishLeaving);
            return true;
        }
        State = ClientState.Leaving;
        Send(new LeaveRoomRequest { BecomeInactive = becomeInactive });
        return true;
    }

    private void EnterOfflineRoom(string name, RoomOptions options, bool created)
    {
        State = ClientState.Joining;
        InLobby = false;
        _local.Enqueue(() =>
        {
            if (State != ClientState.Joining || !OfflineMode) return;
            var room = new Room(name)
            {
                MaxPlayers = Math.Clamp(options.MaxPlayers <= 0 ? Protocol.MaxPlayersPerRoom : options.MaxPlayers, 1, Protocol.MaxPlayersPerRoom),
                IsOpen = options.IsOpen,
                IsVisible = options.IsVisible,
                CleanupCacheOnLeave = options.CleanupCacheOnLeave,
                PlayerTtl = options.PlayerTtl,
                EmptyRoomTtl = options.EmptyRoomTtl,
                MasterClientActorNumber = 1,
            };
            var me = new Player(room, 1, Nickname, isLocal: true);
            me.Properties.Apply(Protocol.PlayerNumberKey, (byte)0);
            room.Put(me);
            EnterRoom(room, me, created, []);
        });
    }

    /// <summary>Makes <paramref name="room"/> current and raises the joining notifications.</summary>
    private void EnterRoom(Room room, Player local, bool created, List<NetworkObject> existing)
    {
        CurrentRoom = room;
        LocalPlayer = local;
        State = ClientState.InRoom;
        InLobby = false;
        _nextViewCounter = 1;
        _sentOwn.Clear();
        _sentRoom.Clear();
        _ownInFlight = _roomInFlight = 0;
        Confirm(_confirmedOwn, local.Properties);
        Confirm(_confirmedRoom, room.Properties);
        _nextTick = _clock.ElapsedMilliseconds;
        if (created) Raise(CreatedRoom, nameof(CreatedRoom));
        Raise(JoinedRoom, nameof(JoinedRoom));
        foreach (var o in existing)
            if (!o.IsDestroyed && _objects.ContainsKey(o.ViewId)) Raise(ObjectInstantiated, o, nameof(ObjectInstantiated));
    }

    private void FinishLeaving()
    {
        if (State != ClientState.Leaving) return;
        var gone = ClearRoom();
        State = ClientState.ConnectedToMaster;
        foreach (var o in gone) Raise(ObjectDestroyed, o, nameof(ObjectDestroyed));
        Raise(LeftRoom, nameof(LeftRoom));
        Raise(ConnectedToMaster, nameof(ConnectedToMaster));
        if (_settings.AutoJoinLobby && State == ClientState.ConnectedToMaster) JoinLobby();
    }

    /// <summary>Forgets the current room; returns the objects that went with it, already marked destroyed.</summary>
    private List<NetworkObject> ClearRoom()
    {
        var gone = new List<NetworkObject>(_objects.Values);
        foreach (var o in gone) o.IsDestroyed = true;
        _objects.Clear();
        _ownObjects.Clear();
        _pendingOwn.Clear();
        _pendingRoom.Clear();
        _sentOwn.Clear();
        _sentRoom.Clear();
        _ownInFlight = _roomInFlight = 0;
        _confirmedOwn.Clear();
        _confirmedRoom.Clear();
        CurrentRoom = null;
        LocalPlayer = null;
        return gone;
    }

    // ---- Properties and nickname ----

    /// <summary>
    /// Writes properties of the local player. A null value removes the key. The writes of one frame travel
    /// together at the next send tick; every client of the room, this one included, then raises
    /// <see cref="PlayerPropertiesChanged"/> and sees the new values (this client's table changes only then).
    /// Writing the value last written sends nothing. Throws <see cref="ArgumentException"/> for a value the
    /// service cannot carry.
    /// </summary>
    public bool SetLocalPlayerProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        var list = CheckedList(properties);
        if (State != ClientState.InRoom || LocalPlayer == null) return false;
        foreach (var (key, value) in list)
            if (!Queue(_pendingOwn, _sentOwn, _confirmedOwn, key, value))
                // The server already has this value; a local-only change of the key (PropertyTable.SetLocal) gives way to it.
                LocalPlayer.Properties.Apply(key, value);
        return true;
    }

    /// <summary>Writes one property of the local player; see <see cref="SetLocalPlayerProperties"/>.</summary>
    public bool SetLocalPlayerProperty(string key, object? value) => SetLocalPlayerProperties([new(key, value)]);

    /// <summary>
    /// Asks to write another player's properties. The server allows a client to write only its own, so this
    /// is refused (<see cref="RequestRefused"/>) unless <paramref name="actorNumber"/> is the local player's.
    /// </summary>
    public bool SetPlayerProperties(int actorNumber, IEnumerable<KeyValuePair<string, object?>> properties)
    {
        if (LocalPlayer != null && actorNumber == LocalPlayer.ActorNumber) return SetLocalPlayerProperties(properties);
        var list = CheckedList(properties);
        if (State != ClientState.InRoom) return false;
        if (OfflineMode)
        {
            _local.Enqueue(() => Raise(RequestRefused, new RequestRefusal(nameof(MessageKind.SetPlayerProperties), RefusalReason.NotOwner,
                $"#{LocalPlayer?.ActorNumber} may not write the properties of #{actorNumber}"), nameof(RequestRefused)));
            return true;
        }
        Send(new SetPlayerPropertiesRequest { TargetActor = actorNumber, Properties = list });
        return true;
    }

    /// <summary>Writes room properties (any player may); the same rules as <see cref="SetLocalPlayerProperties"/>, raising <see cref="RoomPropertiesChanged"/>.</summary>
    public bool SetRoomProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        var list = CheckedList(properties);
        if (State != ClientState.InRoom || CurrentRoom == null) return false;
        foreach (var (key, value) in list)
            if (!Queue(_pendingRoom, _sentRoom, _confirmedRoom, key, value))
                CurrentRoom.Properties.Apply(key, value);
        return true;
    }

    /// <summary>Writes one room property; see <see cref="SetRoomProperties"/>.</summary>
    public bool SetRoomProperty(string key, object? value) => SetRoomProperties([new(key, value)]);

    /// <summary>Queues a write; false when it is not sent because the server already has (or is getting) that value.</summary>
    private static bool Queue(OrderedDictionary<string, object?> pending, Dictionary<string, object?> sent, Dictionary<string, object> confirmed,
        string key, object? value)
    {
        if (!pending.ContainsKey(key))
        {
            // A removal on its way counts as a known empty value.
            bool known = sent.TryGetValue(key, out var expected);
            if (!known && confirmed.TryGetValue(key, out var current))
            {
                known = true;
                expected = current;
            }
            if (known ? RoomValues.AreEqual(expected, value) : value == null) return false;
        }
        pending[key] = value;
        return true;
    }

    private static void Confirm(Dictionary<string, object> confirmed, PropertyTable table)
    {
        confirmed.Clear();
        foreach (var (key, value) in table) confirmed[key] = RoomValues.Copy(value)!;
    }

    private static void Confirm(Dictionary<string, object> confirmed, List<KeyValuePair<string, object?>> update)
    {
        foreach (var (key, value) in update)
        {
            if (value == null) confirmed.Remove(key);
            else confirmed[key] = RoomValues.Copy(value)!;
        }
    }

    /// <summary>One of this client's writes came back (applied or refused).</summary>
    private static void Settle(ref int inFlight, Dictionary<string, object?> sent)
    {
        if (inFlight > 0) inFlight--;
        if (inFlight == 0) sent.Clear();
    }

    /// <summary>Checks every key and value on the caller's thread so that nothing can fail later inside <see cref="Service"/>.</summary>
    private List<KeyValuePair<string, object?>> CheckedList(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        var list = new List<KeyValuePair<string, object?>>();
        foreach (var (key, value) in properties)
        {
            if (string.IsNullOrEmpty(key)) throw new ArgumentException("a property key may not be empty");
            CheckValue(value, $"property \"{key}\"");
            _scratch.Reset();
            _scratch.PutString(key);
            list.Add(new(key, RoomValues.Copy(value)));
        }
        return list;
    }

    private void CheckValue(object? value, string what)
    {
        RoomValues.Validate(value, what);
        _scratch.Reset();
        _scratch.PutValue(value);
    }

    /// <summary>Sends the property writes waiting for the tick (offline: they are applied and announced at the next service).</summary>
    private void FlushProperties()
    {
        if (State != ClientState.InRoom || LocalPlayer == null || CurrentRoom == null)
        {
            _pendingOwn.Clear();
            _pendingRoom.Clear();
            return;
        }
        if (_pendingOwn.Count > 0)
        {
            var list = Drain(_pendingOwn, _sentOwn);
            if (OfflineMode)
            {
                _sentOwn.Clear();
                var me = LocalPlayer;
                _local.Enqueue(() =>
                {
                    if (LocalPlayer == me) ApplyPlayerProperties(me, list);
                });
            }
            else
            {
                _ownInFlight++;
                SendNow(new SetPlayerPropertiesRequest { TargetActor = LocalPlayer.ActorNumber, Properties = list });
            }
        }
        if (_pendingRoom.Count > 0)
        {
            var list = Drain(_pendingRoom, _sentRoom);
            if (OfflineMode)
            {
                _sentRoom.Clear();
                var room = CurrentRoom;
                _local.Enqueue(() =>
                {
                    if (CurrentRoom == room) ApplyRoomProperties(list);
                });
            }
            else
            {
                _roomInFlight++;
                SendNow(new SetRoomPropertiesRequest { Properties = list });
            }
        }
    }

    private static List<KeyValuePair<string, object?>> Drain(OrderedDictionary<string, object?> pending, Dictionary<string, object?> sent)
    {
        var list = new List<KeyValuePair<string, object?>>(pending.Count);
        foreach (var (key, value) in pending)
        {
            list.Add(new(key, value));
            sent[key] = value;
        }
        pending.Clear();
        return list;
    }

    private void ApplyPlayerProperties(Player player, List<KeyValuePair<string, object?>> list)
    {
        if (player.IsLocal) Confirm(_confirmedOwn, list);
        var keys = new List<string>(list.Count);
        foreach (var (key, value) in list)
        {
            player.Properties.Apply(key, value);
            if (!keys.Contains(key)) keys.Add(key);
        }
        Raise<Player, IReadOnlyList<string>>(PlayerPropertiesChanged, player, keys, nameof(PlayerPropertiesChanged));
    }

    private void ApplyRoomProperties(List<KeyValuePair<string, object?>> list)
    {
        Confirm(_confirmedRoom, list);
        var keys = new List<string>(list.Count);
        foreach (var (key, value) in list)
        {
            CurrentRoom!.Properties.Apply(key, value);
            if (!keys.Contains(key)) keys.Add(key);
        }
        Raise<IReadOnlyList<string>>(RoomPropertiesChanged, keys, nameof(RoomPropertiesChanged));
    }

    /// <summary>
    /// Sets this client's nickname; in a room every client then raises <see cref="PlayerNicknameChanged"/>.
    /// Outside a room it is used for the next room.
    /// </summary>
    public bool SetNickname(string nickname)
    {
        nickname ??= "";
        if (State == ClientState.Disconnected) { Nickname = nickname; return true; }
        CheckValue(nickname, "nickname");
        Nickname = nickname;
        if (OfflineMode)
        {
            if (LocalPlayer is { } me)
                _local.Enqueue(() =>
                {
                    me.Nickname = nickname;
                    Raise(PlayerNicknameChanged, me, nameof(PlayerNicknameChanged));
                });
            return true;
        }
        if (State == ClientState.Connecting) return true;
        Send(new SetNicknameRequest { TargetActor = LocalPlayer?.ActorNumber ?? 0, Nickname = nickname });
        return true;
    }

    /// <summary>
    /// Renames a player of the room. Only the local player may be renamed: for another player the request
    /// goes to the server, which refuses it (<see cref="RequestRefused"/>), and nothing changes.
    /// </summary>
    public bool SetNickname(Player player, string nickname)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.IsLocal) return SetNickname(nickname);
        CheckValue(nickname ?? "", "nickname");
        if (State != ClientState.InRoom || OfflineMode) return false;
        Send(new SetNicknameRequest { TargetActor = player.ActorNumber, Nickname = nickname ?? "" });
        return true;
    }

    // ---- Room events ----

    /// <summary>
    /// Sends a room event reliably to every player of the room, this client included (<see cref="EventReceived"/>).
    /// Nothing is kept for players who join later. Throws <see cref="ArgumentException"/> for a payload the service cannot carry.
    /// </summary>
    public bool RaiseEvent(byte code, object? payload)
    {
        CheckValue(payload, $"payload of event {code}");
        if (State != ClientState.InRoom || LocalPlayer == null) return false;
        if (OfflineMode)
        {
            // Property writes made before the event are announced before it, as a server would relay them.
            FlushProperties();
            var copy = RoomValues.Copy(payload);
            var me = LocalPlayer;
            _local.Enqueue(() =>
            {
                if (State == ClientState.InRoom) Raise(EventReceived, new RoomEvent(code, copy, me.ActorNumber, me), nameof(EventReceived));
            });
            return true;
        }
        Send(new RaiseEventRequest { Code = code, Payload = payload });
        return true;
    }

    // ---- Networked objects ----

    /// <summary>
    /// Creates an object on every client of the room from a template name at a pose; this client owns it and
    /// gets its copy at once (no <see cref="ObjectInstantiated"/> here; the others raise it). The server accepts
    /// only the template names the game registered: a refused creation comes back as <see cref="RequestRefused"/>
    /// and <see cref="ObjectDestroyed"/>. Null outside a room.
    /// </summary>
    public NetworkObject? Instantiate(string templateName, NetVector3 position, NetQuaternion rotation, byte group = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(templateName);
        if (!position.IsFinite || !rotation.IsFinite) throw new ArgumentException("a networked object needs a finite position and rotation");
        CheckValue(templateName, "template name");
        if (State != ClientState.InRoom || CurrentRoom == null || LocalPlayer == null) return null;
        int viewId = NextViewId();
        if (viewId == 0)
        {
            Fail(new InvalidOperationException($"#{LocalPlayer.ActorNumber} has used up its view ids"), nameof(Instantiate));
            return null;
        }
        var obj = new NetworkObject(CurrentRoom, viewId, LocalPlayer.ActorNumber, templateName, position, rotation.Normalized(), group, isMine: true);
        _objects[viewId] = obj;
        _ownObjects.Add(obj);
        if (!OfflineMode)
            Send(new InstantiateRequest { ViewId = viewId, TemplateName = templateName, Position = position, Rotation = obj.Rotation, Group = group });
        return obj;
    }

    private int NextViewId()
    {
        int actor = LocalPlayer!.ActorNumber;
        for (int tries = 0; tries < Protocol.ViewIdsPerActor; tries++)
        {
            if (_nextViewCounter >= Protocol.ViewIdsPerActor) _nextViewCounter = 1;
            int id = actor * Protocol.ViewIdsPerActor + _nextViewCounter++;
            if (!_objects.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>Removes an object this client owns from every client. No <see cref="ObjectDestroyed"/> is raised here.</summary>
    public bool Destroy(NetworkObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (State != ClientState.InRoom || obj.IsDestroyed || !obj.IsMine) return false;
        Forget(obj);
        if (!OfflineMode) Send(new DestroyRequest { ViewId = obj.ViewId });
        return true;
    }

    private void Forget(NetworkObject obj)
    {
        obj.IsDestroyed = true;
        _objects.Remove(obj.ViewId);
        _ownObjects.Remove(obj);
    }

    /// <summary>
    /// Calls <paramref name="method"/> on the object's copy on every client of the room, this one included,
    /// through <see cref="NetworkObject.RpcReceived"/>; the receivers learn the true sender from the server.
    /// Throws <see cref="ArgumentException"/> for arguments the service cannot carry.
    /// </summary>
    public bool Rpc(NetworkObject target, string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        args ??= [];
        if (args.Length > byte.MaxValue) throw new ArgumentException("too many arguments for a remote call");
        CheckValue(method, "remote-call name");
        for (int i = 0; i < args.Length; i++) CheckValue(args[i], $"argument {i} of {method}");
        if (State != ClientState.InRoom || target.IsDestroyed || LocalPlayer == null) return false;
        if (OfflineMode)
        {
            FlushProperties();
            var copy = Array.ConvertAll(args, RoomValues.Copy);
            var me = LocalPlayer;
            _local.Enqueue(() =>
            {
                if (!target.IsDestroyed) DeliverRpc(target, new RpcCall(target, method, copy, me.ActorNumber, me));
            });
            return true;
        }
        Send(new RpcRequest { ViewId = target.ViewId, Method = method, Args = args });
        return true;
    }

    private void DeliverRpc(NetworkObject target, RpcCall call)
    {
        var handlers = target.RpcHandlers;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<RpcCall>)d)(call); }
            catch (Exception e) { Fail(e, $"remote call {call.Method}"); }
        }
    }

    /// <summary>Starts or stops receiving the streams of objects in interest group <paramref name="group"/> (group 0 is always received).</summary>
    public bool SetInterestGroup(byte group, bool enabled)
    {
        if (group == 0 || !IsConnected || OfflineMode) return false;
        Send(new SetInterestGroupRequest { Group = group, Enabled = enabled });
        return true;
    }

    // ---- Observed streams ----

    /// <summary>At a send tick: every owned object's observers write its part; the parts travel in one or a few packets.</summary>
    private void SendStreams()
    {
        if (_ownObjects.Count == 0 || LocalPlayer == null || _peer == null) return;
        _tickCounter++;
        int timestamp = ServerTimeMs;
        _streamValues.Reset();
        var items = _outBatch.Items;
        items.Items.Clear();
        items.Source = _streamValues.Data;
        // Streams travel sequenced, which the transport does not split. The server adds the sender and a
        // bundle header to each batch it passes on, so a batch leaves room for those.
        int maxBatch = _peer.GetMaxSinglePacketSize(LiteNetLib.DeliveryMethod.Sequenced) - 16;
        int packetBytes = 10;
        foreach (var obj in _ownObjects.ToArray())
        {
            if (obj.IsDestroyed || obj.Observers.Count == 0) continue;
            int start = _streamValues.Length;
            _stream.BeginWrite(_streamValues, LocalPlayer.ActorNumber, _tickCounter, timestamp);
            bool ok = true;
            foreach (var observer in obj.Observers.ToArray())
            {
                try { observer.OnStream(_stream); }
                catch (Exception e)
                {
                    Fail(e, $"stream of {obj}");
                    ok = false;
                    break;
                }
            }
            int length = _streamValues.Length - start;
            if (ok && length > MaxStreamBytesPerObject)
            {
                Fail(new InvalidOperationException($"the stream of {obj} wrote {length} bytes; the server takes at most {MaxStreamBytesPerObject}"), "stream");
                ok = false;
            }
            if (!ok || length == 0)
            {
                _streamValues.SetPosition(start);
                continue;
            }
            if (10 + 6 + length > maxBatch)
            {
                Fail(new InvalidOperationException($"the stream of {obj} wrote {length} bytes, more than one packet carries"), "stream");
                _streamValues.SetPosition(start);
                continue;
            }
            if (items.Items.Count == StreamItems.MaxItems || packetBytes + 6 + length > maxBatch)
            {
                SendBatch(timestamp);
                packetBytes = 10;
            }
            items.Source = _streamValues.Data;
            items.Items.Add(new StreamItem(obj.ViewId, start, length));
            packetBytes += 6 + length;
        }
        if (items.Items.Count > 0) SendBatch(timestamp);
    }

    private void SendBatch(int timestamp)
    {
        _outBatch.Tick = _tickCounter;
        _outBatch.Timestamp = timestamp;
        _outBatch.Items.Source = _streamValues.Data;
        SendNow(_outBatch);
        _outBatch.Items.Items.Clear();
    }
}
