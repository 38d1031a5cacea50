using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Rooms.Server;
using Rooms.Wire;

namespace Rooms;

/// <summary>
/// The authoritative room server: matchmaking, rooms, properties, events, networked objects, remote calls and
/// stream relay over LiteNetLib. <see cref="Start"/> runs it on a thread of its own; every room decision is
/// made there, so no locks are needed. The server decides who may write what: a client writes only its own
/// player properties and nickname, streams and destroys only objects it owns, creates only registered
/// templates, and stays within the sizes and message rate of <see cref="RoomServerOptions"/>. Malformed
/// packets are dropped and counted; a client that keeps sending them is disconnected.
/// </summary>
public sealed partial class RoomServer : INetEventListener, IDisposable
{
    private readonly RoomServerOptions _options;
    private readonly TemplateSet _templates;
    private readonly NetManager _manager;
    private readonly Stopwatch _clock = new();
    private readonly WireReader _reader = new();
    private readonly NetDataWriter _writer = new(true, 256);
    private readonly Dictionary<string, VersionSpace> _spaces = new(StringComparer.Ordinal);
    private readonly HashSet<ServerClient> _clients = [];
    private readonly HashSet<ServerRoom> _idleRooms = [];
    private readonly Random _random = new();
    private readonly AddressLimits _addresses;
    private Thread? _thread;
    private volatile bool _running;
    private int _roomCount;
    private long _roomSequence;
    private long _messagesIn, _messagesOut, _malformed, _refused, _kicked, _refusedConnections;
    private long _lastStatsAt, _lastIn, _lastOut;
    private (long PacketsIn, long PacketsOut, long BytesIn, long BytesOut) _lastTraffic;
    private long _nextHousekeeping, _nextRoomList;
    private volatile ServerStatus _status = ServerStatus.Empty;

    /// <summary>Prepares a server; nothing is bound until <see cref="Start"/>.</summary>
    public RoomServer(RoomServerOptions options)
    {
        if (options.SocketBufferBytes is < 0 or > SocketBufferSizes.MaxBytes)
            throw new ArgumentOutOfRangeException(nameof(options), $"the socket buffer must be 0 to {SocketBufferSizes.MaxBytes} bytes, not {options.SocketBufferBytes}");
        _options = options;
        _templates = new TemplateSet(options.Templates);
        _addresses = new AddressLimits(options);
        _manager = new NetManager(this)
        {
            ChannelsCount = Delivery.ChannelCount,
            AutoRecycle = true,
            IPv6Enabled = false,
            UpdateTime = Math.Max(1, options.NetworkUpdateMs),
            DisconnectTimeout = options.DisconnectTimeoutMs,
            EnableStatistics = true,
            MaxFragmentsCount = FragmentsToCarry(options),
        };
    }

    /// <summary>
    /// The fragments the transport must carry in one message, at the smallest fragment it makes (a connection starts
    /// at its lowest MTU): every message the server may send under its limits, the largest being a full room's
    /// snapshot for a joiner, and every message it takes in (a longer one is dropped as malformed once reassembled).
    /// </summary>
    private static ushort FragmentsToCarry(RoomServerOptions o)
    {
        int name = 2 + o.MaxNameLength * 3 + 16;   // a name in UTF-8, with a " (2)" the server may add
        int seat = 4 + name + 1 + 2 + o.MaxTableBytes;
        int obj = 4 + 4 + name + 12 + 16 + 1;
        int snapshot = 64 + name + 2 + o.MaxTableBytes + Protocol.MaxPlayersPerRoom * seat + MaxObjectsPerRoom(o) * obj;
        int roomList = 2 + o.MaxListedRooms * (name + 3);
        int largest = Math.Max(o.MaxMessageBytes, Math.Max(snapshot, roomList)) + 64;
        int perFragment = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;
        return (ushort)Math.Clamp(largest / perFragment + 1, 2, ushort.MaxValue);
    }

    /// <summary>The most objects a room holds: what a full room's players may own (objects of players who left count too).</summary>
    private static int MaxObjectsPerRoom(RoomServerOptions o) => o.MaxObjectsPerPlayer * Protocol.MaxPlayersPerRoom;

    /// <summary>The UDP port in use once started.</summary>
    public int Port => _manager.LocalPort;

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsRunning => _running;

    /// <summary>The transport's running totals of datagrams and bytes (benchmarks read them from any thread).</summary>
    internal NetStatistics TransportStatistics => _manager.Statistics;

    /// <summary>The socket buffers the kernel granted at <see cref="Start"/>; null before, or when the transport's sockets could not be reached (its own sizes then stay).</summary>
    public SocketBufferSizes? SocketBuffers { get; private set; }

    /// <summary>The latest status snapshot (any thread).</summary>
    public ServerStatus Status => _status;

    /// <summary>
    /// Binds the socket and starts the server thread. Throws <see cref="SocketException"/> when the address
    /// or port cannot be bound (for example when another server already uses it).
    /// </summary>
    public void Start()
    {
        if (_running) return;
        var address = IPAddress.Parse(_options.BindAddress);
        if (!_manager.Start(address, IPAddress.IPv6None, _options.Port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        SocketBuffers = Rooms.SocketBuffers.Apply(_manager, _options.SocketBufferBytes);
        _clock.Start();
        _running = true;
        TransportLog.Attach(this);
        Log($"room server listening on {_options.BindAddress}:{Port}, socket buffers "
            + (SocketBuffers?.ToString() ?? "left at the transport's own size"));
        StartFleet();
        _thread = new Thread(Run) { IsBackground = true, Name = "RoomServer" };
        _thread.Start();
    }

    /// <summary>Disconnects every client (cause: server shutdown) and stops. Call from any thread but the server's.</summary>
    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _thread?.Join();
        StopFleet();
        _manager.DisconnectAll([(byte)DisconnectCause.ServerShutdown]);
        _manager.Stop(true);
        TransportLog.Detach(this);
        Log("room server stopped");
    }

    /// <summary>Same as <see cref="Stop"/>.</summary>
    public void Dispose() => Stop();

    private long Now => _clock.ElapsedMilliseconds;

    /// <summary>The server clock in milliseconds (wraps after about 24 days; compare by difference).</summary>
    private int ServerTime => unchecked((int)_clock.ElapsedMilliseconds);

    private void Run()
    {
        while (_running)
        {
            try
            {
                _manager.PollEvents();
                RunFleetReplies();
                RunAudits();
                long now = Now;
                if (_streamsWaiting.Count > 0 && now >= _nextStreamFlush)
                {
                    _nextStreamFlush = now + _options.StreamFlushMs;
                    FlushAllStreams();
                }
                if (now >= _nextHousekeeping)
                {
                    _nextHousekeeping = now + 100;
                    Housekeeping(now);
                }
            }
            catch (Exception e)
            {
                // A fault in one event must not stop the service for everyone else.
                Log($"room server error: {e}");
            }
            // The transport's own thread sends what is queued every NetworkUpdateMs.
            Thread.Sleep(1);
        }
    }

    private void Log(string line) => _options.Log?.Invoke(line);

    internal int TransportLogLinesPerSecond => _options.MaxTransportLogLinesPerSecond;

    /// <summary>A line of the transport's own log, already rate-limited (any thread).</summary>
    internal void TransportLine(string line) => Log(line);

    private void Housekeeping(long now)
    {
        if (_idleRooms.Count > 0) ExpireSeatsAndRooms(now);
        WatchMatches(now);
        ListFleetRooms(now);
        if (now >= _nextRoomList)
        {
            _nextRoomList = now + (long)_options.RoomListInterval.TotalMilliseconds;
            PushRoomLists();
        }
        if (now - _lastStatsAt >= 1000)
        {
            _addresses.Sweep(now);
            PublishStatus(now);
        }
    }

    private void PublishStatus(long now)
    {
        double seconds = Math.Max(0.001, (now - _lastStatsAt) / 1000.0);
        double inRate = (_messagesIn - _lastIn) / seconds;
        double outRate = (_messagesOut - _lastOut) / seconds;
        _lastStatsAt = now;
        _lastIn = _messagesIn;
        _lastOut = _messagesOut;
        var t = _manager.Statistics;
        long bytesIn = t.BytesReceived, bytesOut = t.BytesSent, packetsIn = t.PacketsReceived, packetsOut = t.PacketsSent;
        var traffic = new TrafficStatus(
            Math.Round((packetsIn - _lastTraffic.PacketsIn) / seconds, 1), Math.Round((packetsOut - _lastTraffic.PacketsOut) / seconds, 1),
            Math.Round((bytesIn - _lastTraffic.BytesIn) / seconds), Math.Round((bytesOut - _lastTraffic.BytesOut) / seconds));
        _lastTraffic = (packetsIn, packetsOut, bytesIn, bytesOut);
        var (transportLines, transportSuppressed) = TransportLog.Counts;
        int players = 0;
        var rooms = new List<RoomStatus>();
        var names = Fleet == null ? null : new List<string>(_roomCount);
        foreach (var space in _spaces.Values)
            foreach (var room in space.Rooms)
            {
                names?.Add(room.Name);
                int active = room.ActiveCount;
                players += active;
                if (rooms.Count < 100)
                    rooms.Add(new RoomStatus(room.Name, space.Version, active, room.MaxPlayers, room.Joinable, room.Objects.Count) { InMatch = room.InMatch });
            }
        _status = new ServerStatus(_roomCount, _clients.Count, players, Math.Round(inRate, 1), Math.Round(outRate, 1),
            _malformed, _refused, _kicked, Math.Round(now / 1000.0, 1), rooms)
        {
            Traffic = traffic,
            RefusedConnections = _refusedConnections,
            MastersMoved = _mastersMoved,
            TransportLogLines = transportLines,
            TransportLogLinesSuppressed = transportSuppressed,
            Fleet = FleetStatusNow(),
        };
        if (names != null) _localRoomNames = [.. names];
    }

    // ---- Sending ----

    private void Send(ServerClient to, IWireMessage message)
    {
        _writer.Put(message);
        SendWritten(to, message.Kind);
    }

    private void SendWritten(ServerClient to, MessageKind kind)
    {
        var (channel, method) = Delivery.Of(kind);
        to.Peer.Send(_writer.Data, 0, _writer.Length, channel, method);
        _messagesOut++;
    }

    /// <summary>Sends to every active member of the room, except <paramref name="except"/> when given.</summary>
    private void SendToRoom(ServerRoom room, IWireMessage message, ServerMember? except = null)
    {
        _writer.Put(message);
        foreach (var m in room.Members)
            if (m.Client != null && m != except) SendWritten(m.Client, message.Kind);
    }

    private void Refuse(ServerClient client, MessageKind request, RefusalReason reason, string text)
    {
        _refused++;
        Send(client, new RefusedMessage { Request = request, Reason = reason, Message = text });
    }

    private void FailJoin(ServerClient client, MessageKind operation, JoinFailure failure, string text) =>
        Send(client, new OperationFailedMessage { Operation = operation, Failure = failure, Message = text });
}
