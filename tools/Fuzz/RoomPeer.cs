using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Rooms;
using Rooms.Wire;

namespace Fuzz;

/// <summary>
/// One player of the live room-server target: a bare transport connection that sends whatever it is given and
/// keeps, from the server's messages alone, what it was told of its room (name, own actor, seats, master,
/// objects). Every server message is read in full: one the format does not allow is a fault of the server.
/// </summary>
internal sealed class RoomPeer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly WireReader _reader = new();
    private readonly int _serverPort;
    private NetManager? _manager;
    private NetPeer? _peer;
    private string? _barrierRoom, _barrierView;
    private bool _companionNext;

    public RoomPeer(int index, int serverPort, string version, string token)
    {
        Index = index;
        _serverPort = serverPort;
        Version = version;
        Token = token;
        _listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (peer != _peer) return;
            _peer = null;
            Forget();
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (peer == _peer) Receive(reader.RawData, reader.Position, reader.AvailableBytes);
        };
    }

    public int Index { get; }
    public string Version { get; }
    public string Token { get; }

    /// <summary>The local port of the connection (as the server sees it), 0 when there is none.</summary>
    public int Port { get; private set; }

    public bool Welcomed { get; private set; }
    public bool Connected => _peer is { ConnectionState: ConnectionState.Connected } && Welcomed;
    public bool Connecting => _peer != null && !Welcomed;

    // What the server told this peer.
    public string? Room { get; private set; }
    public int LocalActor { get; private set; }
    public int Master { get; private set; }
    /// <summary>The seats of the room by actor: true while the seat's player is there.</summary>
    public readonly Dictionary<int, bool> Seats = [];
    /// <summary>The room's objects by view id, with their owner (this peer's own creations included).</summary>
    public readonly Dictionary<int, int> Objects = [];
    /// <summary>Room names seen in room lists and joins, to join and rejoin by name.</summary>
    public readonly List<string> RoomNames = [];

    /// <summary>Refusals and failed operations received, barrier answers left out.</summary>
    public long Refusals { get; private set; }

    /// <summary>Messages from the server that broke the format, with what was wrong.</summary>
    public readonly List<string> BadServerMessages = [];

    public bool BarrierAnswered { get; private set; }


    /// <summary>Opens a new connection, on a new transport (so from a new port).</summary>
    public void Connect(string nickname)
    {
        // A transport of its own for every connection: no leftovers of the last one's goodbye.
        _manager?.Stop(false);
        _manager = new NetManager(_listener)
        {
            ChannelsCount = Delivery.ChannelCount, AutoRecycle = true, UpdateTime = 1, IPv6Enabled = false, DisconnectTimeout = 5000,
        };
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        Port = _manager.LocalPort;
        var hello = new NetDataWriter();
        new ConnectRequest { GameVersion = Version, Nickname = nickname, RejoinToken = Token }.Write(hello);
        Forget();
        _peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, _serverPort), hello);
    }

    /// <summary>Closes the connection as a player leaving would: the server is told.</summary>
    public void Disconnect()
    {
        var peer = _peer;
        _peer = null;
        Forget();
        peer?.Disconnect();
    }

    /// <summary>Goes away as a crash or a lost cable would: nothing is said, the server has to notice the silence.</summary>
    public void Vanish()
    {
        _peer = null;
        Forget();
        _manager?.Stop(false);
        _manager = null;
    }

    public void Poll() => _manager?.PollEvents();

    /// <summary>Sends raw bytes as a message of <paramref name="kind"/> travels; false when the transport refused it.</summary>
    public bool Send(byte[] data, MessageKind kind)
    {
        if (_peer is not { ConnectionState: ConnectionState.Connected } peer) return false;
        var (channel, method) = Delivery.Of(kind);
        try
        {
            peer.Send(data, channel, method);
            return true;
        }
        catch (TooBigPacketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Asks for two answers of which the server gives exactly one, whichever state it holds this peer in: a join
    /// of a room that does not exist ("no room named ...") when the peer is in no room, a call on a view that
    /// does not exist ("no view ...") when it is in one. Both travel in order with everything else, so once
    /// either answer is in, every message the server sent this peer before it is in too.
    /// </summary>
    public void SendBarrier(int n)
    {
        BarrierAnswered = false;
        var name = $"~barrier-{Index}-{n}";
        int view = -1 - (n & 0x3FFFFFFF);
        _barrierRoom = $"no room named {name}";
        _barrierView = $"no view {view}";
        Send(WireMessages.ToBytes(new JoinRoomRequest { Name = name }), MessageKind.JoinRoom);
        Send(WireMessages.ToBytes(new RpcRequest { ViewId = view, Method = "barrier" }), MessageKind.Rpc);
    }

    private void Forget()
    {
        Welcomed = false;
        Room = null;
        LocalActor = Master = 0;
        Seats.Clear();
        Objects.Clear();
        BarrierAnswered = _companionNext = false;
    }

    private void Receive(byte[] data, int offset, int length)
    {
        _reader.SetSource(data, offset, length);
        MessageKind kind = default;
        try
        {
            kind = (MessageKind)_reader.ReadByte();
            if (kind == MessageKind.StreamBundle)
            {
                while (!_reader.AtEnd)
                {
                    int size = _reader.ReadUShort();
                    if (size > _reader.Remaining) throw new MalformedMessageException("a bundled relay runs past the packet");
                    int end = _reader.Position + size;
                    if ((MessageKind)_reader.ReadByte() != MessageKind.StreamRelay) throw new MalformedMessageException("a bundle holds something else than a relay");
                    new StreamRelayMessage().Read(_reader);
                    if (_reader.Position != end) throw new MalformedMessageException("a bundled relay's length is wrong");
                }
                return;
            }
            Apply(kind, _reader);
            _reader.ExpectEnd();
        }
        catch (Exception e) when (e is MalformedMessageException or ArgumentException or InvalidOperationException)
        {
            BadServerMessages.Add($"{kind}: {e.Message}");
        }
    }

    private static T Read<T>(WireReader r) where T : IWireMessage, new()
    {
        var message = new T();
        message.Read(r);
        return message;
    }

    private void Apply(MessageKind kind, WireReader r)
    {
        switch (kind)
        {
            case MessageKind.Welcome: Read<WelcomeMessage>(r); Welcomed = true; break;
            case MessageKind.LobbyJoined: Read<LobbyJoinedMessage>(r); break;
            case MessageKind.LobbyLeft: Read<LobbyLeftMessage>(r); break;
            case MessageKind.RoomList:
                foreach (var room in Read<RoomListMessage>(r).Rooms) Remember(room.Name);
                break;
            // Of a barrier's two requests the one not answering it is refused too ("not in a room" after the join's
            // answer, "already in a room" before the call's): not counted.
            case MessageKind.OperationFailed:
                var failed = Read<OperationFailedMessage>(r);
                if (failed.Message == _barrierRoom)
                {
                    BarrierAnswered = true;
                    _companionNext = true;
                }
                else Refusals++;
                break;
            case MessageKind.Refused:
                var refused = Read<RefusedMessage>(r);
                if (refused.Message == _barrierView)
                {
                    BarrierAnswered = true;
                    Refusals--;
                }
                else if (_companionNext) _companionNext = false;
                else Refusals++;
                break;
            case MessageKind.JoinedRoom:
                var joined = Read<JoinedRoomMessage>(r);
                Room = joined.Name;
                Remember(joined.Name);
                LocalActor = joined.LocalActor;
                Master = joined.MasterActor;
                Seats.Clear();
                foreach (var p in joined.Players) Seats[p.ActorNumber] = !p.IsInactive;
                Objects.Clear();
                foreach (var o in joined.Objects) Objects[o.ViewId] = o.OwnerActorNumber;
                break;
            case MessageKind.PlayerJoined:
                var player = Read<PlayerJoinedMessage>(r).Player;
                Seats[player.ActorNumber] = !player.IsInactive;
                break;
            case MessageKind.PlayerLeft:
                var left = Read<PlayerLeftMessage>(r);
                if (left.IsInactive) Seats[left.Actor] = false;
                else Seats.Remove(left.Actor);
                break;
            case MessageKind.LeftRoom:
                Read<LeftRoomMessage>(r);
                Room = null;
                LocalActor = Master = 0;
                Seats.Clear();
                Objects.Clear();
                break;
            case MessageKind.MasterChanged: Master = Read<MasterChangedMessage>(r).Actor; break;
            case MessageKind.Instantiated:
                var made = Read<InstantiatedMessage>(r).Object;
                Objects[made.ViewId] = made.OwnerActorNumber;
                break;
            case MessageKind.Destroyed: Objects.Remove(Read<DestroyedMessage>(r).ViewId); break;
            case MessageKind.PlayerPropertiesChanged: Read<PlayerPropertiesChangedMessage>(r); break;
            case MessageKind.RoomPropertiesChanged: Read<RoomPropertiesChangedMessage>(r); break;
            case MessageKind.NicknameChanged: Read<NicknameChangedMessage>(r); break;
            case MessageKind.EventRelay: Read<EventRelayMessage>(r); break;
            case MessageKind.RpcRelay: Read<RpcRelayMessage>(r); break;
            case MessageKind.StreamRelay: Read<StreamRelayMessage>(r); break;
            case MessageKind.TimeReply: Read<TimeReplyMessage>(r); break;
            default: throw new MalformedMessageException($"a message of kind {(byte)kind} no server sends");
        }
    }

    private void Remember(string name)
    {
        if (RoomNames.Contains(name)) return;
        if (RoomNames.Count >= 32) RoomNames.RemoveAt(0);
        RoomNames.Add(name);
    }

    /// <summary>Marks a creation this peer asked for: the server answers its creator only when it refuses.</summary>
    public void Created(int viewId) => Objects[viewId] = LocalActor;

    public void Dispose()
    {
        _manager?.Stop(false);
        _manager = null;
    }
}
