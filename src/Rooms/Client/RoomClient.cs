using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Rooms.Wire;

namespace Rooms;

/// <summary>
/// The game's connection to the room service: matchmaking, the current room with its players and
/// properties, room events, networked objects with remote calls and observed streams, and an offline mode
/// with a local room.
/// </summary>
/// <remarks>
/// Threads: call every member from one thread, the game's main loop, and call <see cref="Service"/> there
/// once per frame. Every notification (the C# events of this class and of <see cref="NetworkObject"/>) is
/// raised inside <see cref="Service"/> on that thread. Requests never throw for a wrong state: they return
/// false and do nothing. An exception thrown by a handler stops that handler only; it is reported through
/// <see cref="HandlerFailed"/> and the other handlers and notifications go on.
/// </remarks>
public sealed partial class RoomClient : INetEventListener, IDisposable
{
    private readonly RoomClientSettings _settings;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly NetDataWriter _writer = new(true, 256);
    private readonly WireReader _reader = new();
    private readonly Queue<Action> _local = new();
    private readonly IRoomTransport _server, _offline;
    private IRoomTransport _transport;
    private NetManager? _manager;
    private NetPeer? _peer;
    private bool _polling;
    private bool _stopAfterPoll;
    private bool _sentSinceFlush;
    private long _lastServiceMs;

    // Clock: server time = local time + offset, taken from the quickest recent sample.
    private int _timeOffset;
    private int _bestRtt = int.MaxValue;
    private long _bestRttAt;
    private long _nextTimeRequest;

    /// <summary>Makes a client; nothing happens until <see cref="Connect"/> or <see cref="StartOffline"/>.</summary>
    public RoomClient(RoomClientSettings? settings = null)
    {
        _settings = settings ?? new RoomClientSettings();
        RejoinToken = _settings.RejoinToken ?? Guid.NewGuid().ToString("N");
        _server = new ServerTransport(this);
        _offline = new OfflineTransport(this);
        _transport = _server;
    }

    // ---- Notifications (all raised inside Service) ----

    /// <summary>Connected to the master server: after connecting, and again after leaving a room.</summary>
    public event Action? ConnectedToMaster;
    /// <summary>Entered the service's lobby (room lists follow).</summary>
    public event Action? JoinedLobby;
    /// <summary>Left the service's lobby.</summary>
    public event Action? LeftLobby;
    /// <summary>The visible rooms of this game version, while in the lobby.</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    /// <summary>Random matchmaking found no room.</summary>
    public event Action<JoinFailure, string>? JoinRandomFailed;
    /// <summary>Creating a room failed.</summary>
    public event Action<JoinFailure, string>? CreateRoomFailed;
    /// <summary>Joining or rejoining a room by name failed.</summary>
    public event Action<JoinFailure, string>? JoinRoomFailed;
    /// <summary>This client created the room it is joining (raised just before <see cref="JoinedRoom"/>).</summary>
    public event Action? CreatedRoom;
    /// <summary>This client is in a room; the objects already there follow as <see cref="ObjectInstantiated"/>.</summary>
    public event Action? JoinedRoom;
    /// <summary>Another player entered the room (or came back to a kept seat).</summary>
    public event Action<Player>? PlayerEntered;
    /// <summary>Another player left the room (<see cref="Player.IsInactive"/> tells whether the seat is kept).</summary>
    public event Action<Player>? PlayerLeft;
    /// <summary>This client left its room (<see cref="ConnectedToMaster"/> follows).</summary>
    public event Action? LeftRoom;
    /// <summary>The connection ended, with its cause. The room, if any, is gone with it; <see cref="LeftRoom"/> is not raised.</summary>
    public event Action<DisconnectCause>? Disconnected;
    /// <summary>A player's properties changed (the writer's own client included): the player and the keys written.</summary>
    public event Action<Player, IReadOnlyList<string>>? PlayerPropertiesChanged;
    /// <summary>The room's properties changed: the keys written.</summary>
    public event Action<IReadOnlyList<string>>? RoomPropertiesChanged;
    /// <summary>A player's nickname changed.</summary>
    public event Action<Player>? PlayerNicknameChanged;
    /// <summary>A room event arrived (the sender receives its own events too).</summary>
    public event Action<RoomEvent>? EventReceived;
    /// <summary>Another player became the master client.</summary>
    public event Action<Player>? MasterClientSwitched;
    /// <summary>
    /// An object appeared that this client did not create in this session: made by another player, or already
    /// in the room when this client joined.
    /// </summary>
    public event Action<NetworkObject>? ObjectInstantiated;
    /// <summary>
    /// The service removed an object without this client asking: its owner destroyed it or left, its creation
    /// was refused, or this client left the room or lost the connection. Not raised for <see cref="Destroy"/>.
    /// </summary>
    public event Action<NetworkObject>? ObjectDestroyed;
    /// <summary>The server refused a request (writing another player's properties, an unknown template, a size limit).</summary>
    public event Action<RequestRefusal>? RequestRefused;
    /// <summary>A notification handler or stream observer threw; the exception and the notification's name.</summary>
    public event Action<Exception, string>? HandlerFailed;

    // ---- State ----

    /// <summary>Where the client stands.</summary>
    public ClientState State { get; private set; }

    /// <summary>True when connected to a server, or in offline mode.</summary>
    public bool IsConnected => State != ClientState.Disconnected && State != ClientState.Connecting;

    /// <summary>True when connected and not waiting for a matchmaking or leave answer.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.InRoom;

    /// <summary>True in a room.</summary>
    public bool InRoom => State == ClientState.InRoom;

    /// <summary>True in the service's lobby.</summary>
    public bool InLobby { get; private set; }

    /// <summary>True while the client runs without a server, with a local room.</summary>
    public bool OfflineMode => _transport == _offline;

    /// <summary>The game version string given to <see cref="Connect"/>; only equal strings meet.</summary>
    public string GameVersion { get; private set; } = "";

    /// <summary>This client's nickname (also the local player's, in a room).</summary>
    public string Nickname { get; private set; } = "";

    /// <summary>The secret that lets this client take back a kept seat.</summary>
    public string RejoinToken { get; }

    /// <summary>The current room; null outside a room.</summary>
    public Room? CurrentRoom { get; private set; }

    /// <summary>This client's player in the current room; null outside a room.</summary>
    public Player? LocalPlayer { get; private set; }

    /// <summary>True when this client is the master client of its room.</summary>
    public bool IsMasterClient => LocalPlayer?.IsMasterClient == true;

    /// <summary>The server clock estimate, in milliseconds; the local clock in offline mode.</summary>
    public int ServerTimeMs => unchecked((int)_clock.ElapsedMilliseconds + _timeOffset);

    /// <summary>Round-trip time to the server in milliseconds (0 offline).</summary>
    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    /// <summary>The server's limit on one object's stream per tick (from its welcome).</summary>
    public int MaxStreamBytesPerObject { get; private set; } = 256;

    // ---- Connection ----

    /// <summary>
    /// Connects to a room server. <see cref="ConnectedToMaster"/> follows, or <see cref="Disconnected"/> with
    /// <see cref="DisconnectCause.ServerUnreachable"/> when no server answers. False when not disconnected or
    /// when no local socket could be opened.
    /// </summary>
    public bool Connect(string host, int port, string gameVersion, string nickname)
    {
        if (State != ClientState.Disconnected) return false;
        GameVersion = gameVersion ?? "";
        Nickname = nickname ?? "";
        _transport = _server;
        return OpenConnection(host, port);
    }

    /// <summary>
    /// The transport's UDP socket while it is open, else null: a load generator driving thousands of clients in
    /// <see cref="RoomClientSettings.ManualUpdate"/> mode waits on all of their sockets at once and services
    /// the clients that received something, instead of asking every socket in turn.
    /// </summary>
    internal Socket? TransportSocket => _manager == null ? null : SocketBuffers.Ipv4SocketOf(_manager);

    /// <summary>Milliseconds until <see cref="Service"/> next sends the streams (0: due now), or null out of a room; for the same load generator.</summary>
    internal long? MillisecondsToTick => InRoom ? Math.Max(0, _nextTick - _clock.ElapsedMilliseconds) : null;

    /// <summary>Opens the transport and asks <paramref name="host"/> for a connection; false (Disconnected queued) when that cannot start.</summary>
    private bool OpenConnection(string host, int port)
    {
        var manager = new NetManager(this)
        {
            ChannelsCount = Delivery.ChannelCount,
            AutoRecycle = true,
            IPv6Enabled = false,
            MaxConnectAttempts = _settings.ConnectAttempts,
            ReconnectDelay = _settings.ConnectRetryDelayMs,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
            UpdateTime = 5,
        };
        bool started = _settings.ManualUpdate ? manager.StartInManualMode(0) : manager.Start();
        if (!started)
        {
            _local.Enqueue(() => Raise(Disconnected, DisconnectCause.NetworkError, nameof(Disconnected)));
            return false;
        }
        if (_settings.SocketBufferBytes > 0) SocketBuffers.Apply(manager, Math.Min(_settings.SocketBufferBytes, SocketBufferSizes.MaxBytes));
        var hello = new ConnectRequest { GameVersion = GameVersion, Nickname = Nickname, RejoinToken = RejoinToken };
        _writer.Reset();
        hello.Write(_writer);
        NetPeer? peer;
        try
        {
            peer = manager.Connect(host, port, _writer);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            peer = null;
        }
        if (peer == null)
        {
            manager.Stop();
            _local.Enqueue(() => Raise(Disconnected, DisconnectCause.ServerUnreachable, nameof(Disconnected)));
            return false;
        }
        _manager = manager;
        _peer = peer;
        _lastServiceMs = _clock.ElapsedMilliseconds;
        State = ClientState.Connecting;
        return true;
    }

    /// <summary>
    /// Runs without a server: <see cref="ConnectedToMaster"/> follows, and joining or creating any room gives
    /// a local room with this client alone (actor 1, master client, player number 0).
    /// </summary>
    public bool StartOffline(string nickname)
    {
        if (State != ClientState.Disconnected) return false;
        _transport = _offline;
        Nickname = nickname ?? "";
        GameVersion = "";
        State = ClientState.ConnectedToMaster;
        _timeOffset = 0;
        _local.Enqueue(() => Raise(ConnectedToMaster, nameof(ConnectedToMaster)));
        return true;
    }

    /// <summary>Ends the connection or the offline mode; <see cref="Disconnected"/> follows at the next <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        var peer = _peer;
        _peer = null;
        peer?.Disconnect();
        StopTransport();
        EndSession(DisconnectCause.DisconnectByClient, deferred: true);
    }

    /// <summary>Disconnects at once; no notification follows.</summary>
    public void Dispose()
    {
        _peer?.Disconnect();
        _peer = null;
        _polling = false;
        StopTransport();
        StopRetiredTransport();
        State = ClientState.Disconnected;
        _local.Clear();
    }

    private void StopTransport()
    {
        if (_manager == null) return;
        if (_polling)
        {
            _stopAfterPoll = true;
            return;
        }
        _manager.Stop(true);
        _manager = null;
    }

    /// <summary>Forgets the room and the connection and raises <see cref="Disconnected"/> (now or at the next service).</summary>
    private void EndSession(DisconnectCause cause, bool deferred)
    {
        var gone = ClearRoom();
        State = ClientState.Disconnected;
        _seatTicket = null;
        InLobby = false;
        _transport = _server;
        _bestRtt = int.MaxValue;
        if (deferred) _local.Enqueue(Notify);
        else Notify();

        void Notify()
        {
            foreach (var o in gone) Raise(ObjectDestroyed, o, nameof(ObjectDestroyed));
            Raise(Disconnected, cause, nameof(Disconnected));
        }
    }

    // ---- The per-frame service ----

    /// <summary>
    /// Call once per frame on the game's main loop: delivers everything that arrived (raising the
    /// notifications on this thread), sends coalesced property writes and, at each send tick, the observed
    /// streams of this client's objects.
    /// </summary>
    public void Service()
    {
        long now = _clock.ElapsedMilliseconds;

        // Local notifications queued before this call (offline mode, deferred disconnects) go first;
        // those queued by their own handlers wait for the next call.
        for (int n = _local.Count; n > 0 && _local.Count > 0; n--) _local.Dequeue()();

        if (_manager != null)
        {
            if (_settings.ManualUpdate) _manager.ManualUpdate(Math.Max(0, now - _lastServiceMs));
            _polling = true;
            try
            {
                _manager.PollEvents();
            }
            finally
            {
                _polling = false;
            }
            if (_stopAfterPoll)
            {
                _stopAfterPoll = false;
                StopTransport();
            }
            StopRetiredTransport();
        }
        _lastServiceMs = now;

        if (InRoom && now >= _nextTick)
        {
            _nextTick = Math.Max(_nextTick + TickIntervalMs, now - TickIntervalMs);
            FlushProperties();
            _transport.SendStreams();
        }
        if (_peer != null && IsConnected && now >= _nextTimeRequest)
        {
            _nextTimeRequest = now + 2000;
            Send(new TimeRequest { ClientTime = (int)now });
        }
        if (_sentSinceFlush && _manager != null)
        {
            _sentSinceFlush = false;
            // Hand what was queued to the socket now rather than at the transport's next own update.
            if (_settings.ManualUpdate) _manager.ManualUpdate(0);
            else _manager.TriggerUpdate();
        }
    }

    // ---- Sending ----

    /// <summary>Sends a request; property writes waiting for the tick go first, so that order is kept.</summary>
    private void Send(IWireMessage message)
    {
        if (_peer == null) return;
        if (message.Kind is not (MessageKind.SetPlayerProperties or MessageKind.SetRoomProperties or MessageKind.StreamBatch or MessageKind.TimeRequest))
            FlushProperties();
        SendNow(message);
    }

    private void SendNow(IWireMessage message)
    {
        if (_peer == null) return;
        _writer.Put(message);
        var (channel, method) = Delivery.Of(message.Kind);
        _peer.Send(_writer, channel, method);
        _sentSinceFlush = true;
    }

    // ---- Dispatch helpers: each handler runs on its own, so that one failure stops only itself ----

    private void Fail(Exception e, string what)
    {
        var handlers = HandlerFailed;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Exception, string>)d)(e, what);
            }
            catch
            {
                // A failing failure handler has nobody left to tell.
            }
        }
    }

    private void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Fail(e, what); }
        }
    }

    private void Raise<T>(Action<T>? handlers, T a, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(a); }
            catch (Exception e) { Fail(e, what); }
        }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T1, T2>)d)(a, b); }
            catch (Exception e) { Fail(e, what); }
        }
    }

    // ---- Transport callbacks (inside PollEvents, on the thread calling Service) ----

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        _peer = null;
        StopTransport();
        EndSession(CauseOf(info), deferred: false);
    }

    private static DisconnectCause CauseOf(DisconnectInfo info)
    {
        var data = info.AdditionalData;
        if (data != null && data.AvailableBytes == 1)
        {
            byte code = data.PeekByte();
            if (code is > 0 and <= (byte)DisconnectCause.TooManyConnections) return (DisconnectCause)code;
        }
        return info.Reason switch
        {
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => DisconnectCause.ServerUnreachable,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionRejected => DisconnectCause.IncompatibleProtocol,
            DisconnectReason.RemoteConnectionClose => DisconnectCause.DisconnectByServer,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClient,
            _ => DisconnectCause.NetworkError,
        };
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        if (peer != _peer || State == ClientState.Disconnected) return;
        _reader.SetSource(packet.RawData, packet.Position, packet.AvailableBytes);
        try
        {
            Receive((MessageKind)_reader.ReadByte(), _reader);
        }
        catch (Exception e) when (e is MalformedMessageException or ArgumentException or InvalidOperationException)
        {
            // A server that breaks the format loses that message, not the connection.
            Fail(e, $"receiving a message from the server: {e.Message}");
        }
    }

    private void OnTime(TimeReplyMessage reply)
    {
        long now = _clock.ElapsedMilliseconds;
        int rtt = (int)(now - reply.ClientTime);
        if (rtt < 0) return;
        // The quickest sample is the most trustworthy; old ones are replaced so that drift is followed.
        if (rtt <= _bestRtt || now - _bestRttAt > 10_000)
        {
            _bestRtt = rtt;
            _bestRttAt = now;
            _timeOffset = unchecked(reply.ServerTime + rtt / 2 - (int)now);
        }
    }
}
