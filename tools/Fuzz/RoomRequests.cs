using LiteNetLib.Utils;
using Rooms;
using Rooms.Wire;

namespace Fuzz;

/// <summary>What a player of the live target does next: send a message, or leave the server.</summary>
internal enum PeerMove : byte { Send, Disconnect, Vanish }

/// <summary>One request of a player: its kind, its bytes, and the view id it creates when it is a creation.</summary>
internal readonly record struct RoomRequest(MessageKind Kind, byte[] Bytes, PeerMove Move = PeerMove.Send, int CreatedView = 0);

/// <summary>
/// Draws well-formed requests for one player with a seeded random source, mostly the ones a game sends in the
/// order it sends them (rooms made, joined and left, properties, a race started by its master, cars made and
/// streamed, finishes reported), and as often the ones it never would: another player's actor or objects,
/// orders given in the wrong state, edge sizes and values, names of rooms that are gone. Actor numbers, view
/// ids and room names are taken from what the player was told, so that the requests reach past the first check.
/// </summary>
internal sealed class RoomRequests(int seed)
{
    private static readonly string[] Keys = ["a", "b", "c", "Rdy", "Lrdy", "cId", "tId", "pNr", "", new string('k', 33)];
    private static readonly string[] Names = ["Ann", "ann", "Bob", "", "  ", "\u202Eevil\u0000", "Player", "Player (2)", new string('n', 30), new string('x', 70)];
    private static readonly string[] Templates = ["NCar01", "NCar02", "NCar05", "NetLobbyPlayer", "NCar01", "Unknown", "NCar" + new string('9', 70)];
    private static readonly string[] Methods = ["DisableControl", "EnableControl", "m", "", new string('m', 70)];
    private static readonly string[] Rooms = ["r0", "r1", "r2", "r3", "room-000000", "", new string('r', 70)];
    private static readonly int[] PlayerTtls = [0, 0, 0, 300, 1500, -1, int.MaxValue];
    private static readonly int[] EmptyTtls = [0, 0, 500, 2000, -100, int.MaxValue];
    private static readonly byte[] Codes = [0, 1, 1, 2, 2, 3, 4, 200];

    private readonly Random _r = new(seed);
    private readonly NetDataWriter _w = new();
    private readonly NetDataWriter _stream = new();
    private uint _tick;

    public RoomRequest Next(RoomPeer peer)
    {
        int pick = _r.Next(1000);
        if (pick < 3) return new RoomRequest(default, [], PeerMove.Disconnect);
        if (pick < 5) return new RoomRequest(default, [], PeerMove.Vanish);
        return (pick % 100) switch
        {
            < 6 => Message(new CreateRoomRequest().Also(c => FillCreate(c, peer))),
            < 12 => Message(new JoinRandomOrCreateRoomRequest().Also(j => FillCreate(j.Create, peer))),
            < 16 => Message(new JoinRandomRoomRequest()),
            < 21 => Message(new JoinRoomRequest { Name = RoomName(peer) }),
            < 24 => Message(new RejoinRoomRequest { Name = RoomName(peer) }),
            < 29 => Message(new LeaveRoomRequest { BecomeInactive = _r.Next(2) == 0 }),
            < 39 => Message(new SetPlayerPropertiesRequest { TargetActor = Actor(peer), Properties = Properties() }),
            < 45 => Message(new SetRoomPropertiesRequest { Properties = Properties() }),
            < 48 => Message(new SetNicknameRequest { TargetActor = Actor(peer), Nickname = Pick(Names) }),
            < 58 => Message(new RaiseEventRequest { Code = Pick(Codes), Payload = EventPayload() }),
            < 66 => Creation(peer),
            < 71 => Message(new DestroyRequest { ViewId = View(peer) }),
            < 76 => Message(new RpcRequest { ViewId = View(peer), Method = Pick(Methods), Args = Args() }),
            < 88 => Stream(peer),
            < 90 => Message(new TimeRequest { ClientTime = _r.Next() }),
            < 92 => Message(new SetInterestGroupRequest { Group = (byte)_r.Next(256), Enabled = _r.Next(2) == 0 }),
            < 95 => Message(new JoinLobbyRequest()),
            < 98 => Message(new LeaveLobbyRequest()),
            _ => Message(new JoinWithTicketRequest { Ticket = _r.Next(2) == 0 ? "" : "v1." + new string('t', _r.Next(80)) }),
        };
    }

    private RoomRequest Message(IWireMessage message) => new(message.Kind, WireMessages.ToBytes(message));

    private T Pick<T>(IReadOnlyList<T> items) => items[_r.Next(items.Count)];

    private void FillCreate(CreateRoomRequest c, RoomPeer peer)
    {
        c.Name = _r.Next(5) < 2 ? null : RoomName(peer);
        c.MaxPlayers = (byte)(_r.Next(8) == 0 ? _r.Next(256) : _r.Next(0, 10));
        c.IsVisible = _r.Next(10) != 0;
        c.IsOpen = _r.Next(10) != 0;
        c.CleanupCacheOnLeave = _r.Next(10) < 7;
        c.PlayerTtlMs = Pick(PlayerTtls);
        c.EmptyRoomTtlMs = Pick(EmptyTtls);
    }

    private string RoomName(RoomPeer peer) =>
        peer.RoomNames.Count > 0 && _r.Next(3) > 0 ? Pick(peer.RoomNames) : Pick(Rooms);

    /// <summary>The player's own actor most often, another seat of its room, or a number nobody has.</summary>
    private int Actor(RoomPeer peer) => _r.Next(10) switch
    {
        < 6 => peer.LocalActor,
        < 9 when peer.Seats.Count > 0 => peer.Seats.Keys.ElementAt(_r.Next(peer.Seats.Count)),
        _ => _r.Next(-2, 12),
    };

    /// <summary>An object of the room (the player's own or another's), one of its own range that may not exist, or any number.</summary>
    private int View(RoomPeer peer) => _r.Next(10) switch
    {
        < 6 when peer.Objects.Count > 0 => peer.Objects.Keys.ElementAt(_r.Next(peer.Objects.Count)),
        < 8 => peer.LocalActor * Protocol.ViewIdsPerActor + _r.Next(0, 6),
        < 9 => _r.Next(1, 12) * Protocol.ViewIdsPerActor + _r.Next(1, 4),
        _ => _r.Next(int.MinValue, int.MaxValue),
    };

    private RoomRequest Creation(RoomPeer peer)
    {
        int own = peer.LocalActor * Protocol.ViewIdsPerActor;
        int view = _r.Next(10) < 8 ? own + _r.Next(1, 8) : View(peer);
        var request = new InstantiateRequest
        {
            ViewId = view, TemplateName = Pick(Templates),
            Position = new NetVector3(_r.Next(-50, 50), 0, _r.Next(-50, 50)),
            Group = (byte)(_r.Next(5) == 0 ? _r.Next(256) : 0),
        };
        return new RoomRequest(MessageKind.Instantiate, WireMessages.ToBytes(request), CreatedView: view);
    }

    private object? Value() => _r.Next(12) switch
    {
        0 => null,
        1 => _r.Next(2) == 0,
        2 => _r.Next(int.MinValue, int.MaxValue),
        3 => (float)(_r.NextDouble() * 200 - 100),
        4 => (byte)_r.Next(256),
        5 => new string('s', _r.Next(0, 20)),
        6 => new[] { "Ann", _r.Next(100).ToString() },
        7 => new string('L', 257),
        8 => Enumerable.Repeat("e", 33).ToArray(),
        9 => new[] { new string('L', 300) },
        _ => _r.Next(8),
    };

    private List<KeyValuePair<string, object?>> Properties()
    {
        int count = _r.Next(20) == 0 ? _r.Next(0, 80) : _r.Next(1, 4);
        var list = new List<KeyValuePair<string, object?>>(count);
        for (int i = 0; i < count; i++)
            list.Add(new(_r.Next(10) == 0 ? "k" + _r.Next(100) : Pick(Keys), Value()));
        return list;
    }

    /// <summary>A race's payloads (a track's name, a finish of name and time), and the shapes its rules refuse.</summary>
    private object? EventPayload() => _r.Next(8) switch
    {
        0 or 1 => null,
        2 or 3 => _r.Next(3) == 0 ? "Track B" : "Track A",
        4 => new[] { "Ann", "81.25" },
        5 => new[] { "a", "b", "c" },
        6 => new string('p', 256),
        _ => Value(),
    };

    private object?[] Args()
    {
        var args = new object?[_r.Next(0, 4)];
        for (int i = 0; i < args.Length; i++) args[i] = Value();
        return args;
    }

    /// <summary>A stream batch for some of the room's objects (its own most often), with values of any size up to a little over the limit.</summary>
    private RoomRequest Stream(RoomPeer peer)
    {
        var batch = new StreamBatchMessage { Tick = _tick++, Timestamp = _r.Next() };
        _stream.Reset();
        int items = _r.Next(1, 4);
        for (int i = 0; i < items; i++)
        {
            int start = _stream.Length;
            int values = _r.Next(10) == 0 ? _r.Next(20, 80) : _r.Next(1, 6);
            for (int v = 0; v < values; v++)
            {
                if (_r.Next(3) == 0) _stream.PutValue(_r.Next());
                else _stream.PutValue((float)_r.NextDouble());
            }
            int view = _r.Next(4) > 0 && peer.Objects.Count > 0
                ? peer.Objects.Where(o => o.Value == peer.LocalActor).Select(o => o.Key).DefaultIfEmpty(View(peer)).First()
                : View(peer);
            batch.Items.Items.Add(new StreamItem(view, start, _stream.Length - start));
        }
        batch.Items.Source = _stream.CopyData();
        _w.Reset();
        _w.Put((byte)MessageKind.StreamBatch);
        batch.Write(_w);
        return new RoomRequest(MessageKind.StreamBatch, _w.CopyData());
    }
}

internal static class RequestExtensions
{
    /// <summary>Runs <paramref name="fill"/> on the request and returns it, to fill a request in an expression.</summary>
    public static T Also<T>(this T request, Action<T> fill)
    {
        fill(request);
        return request;
    }
}
