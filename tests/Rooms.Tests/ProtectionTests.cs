/*
 * Drives a real server, started in-process by Loopback, with input that an ordinary client would
 * not or could not send, and checks the refusal, the disconnect or the silence that follows.
 * RawPeer speaks the transport directly and records what comes back, while RoomClient instances
 * play the honest players and witnesses. Everything runs on the test's thread, so nothing arrives
 * unless someone polls: Wait polls the raw peer and the Loopback, whereas net.PumpUntil leaves the
 * raw peer's events queued. Limits are lowered through the Loopback options where a test needs to
 * reach them quickly. One test turns the roles round and puts a fake server in front of a real
 * client.
 */
using System.Diagnostics;
using LiteNetLib;
using LiteNetLib.Utils;
using Rooms;
using Rooms.Wire;

namespace Rooms.Tests;

/// <summary>The server's checks: what a client may write, sizes, rates and packets that break the format.</summary>
public sealed class ProtectionTests
{
    /// <summary>A bare transport peer that can send anything at the server.</summary>
    private sealed class RawPeer : IDisposable
    {
        private readonly EventBasedNetListener _listener = new();
        private readonly NetManager _manager;
        public NetPeer? Peer;
        public bool Connected, Disconnected;
        public DisconnectInfo Info;
        /// <summary>
        /// First byte of the data sent along with a disconnect; it stays 0 when the server sent
        /// none.
        /// </summary>
        public byte DisconnectCode;
        /// <summary>
        /// Filled in step with Messages: entry i here is the kind of entry i there.
        /// </summary>
        public readonly List<MessageKind> Received = [];
        public readonly List<byte[]> Messages = [];

        /// <summary>
        /// rawHello wins over hello. With neither, a well-formed request with the nickname "raw"
        /// goes out, so that the tests can look for that name in the server's log.
        /// </summary>
        public RawPeer(int port, ConnectRequest? hello = null, byte[]? rawHello = null)
        {
            _manager = new NetManager(_listener) { ChannelsCount = Delivery.ChannelCount, AutoRecycle = true };
            _listener.PeerConnectedEvent += _ => Connected = true;
            _listener.PeerDisconnectedEvent += (_, info) =>
            {
                Disconnected = true;
                Info = info;
                if (info.AdditionalData is { AvailableBytes: > 0 } data) DisconnectCode = data.PeekByte();
            };
            // AutoRecycle takes the reader back once this handler returns, so the bytes have to be
            // copied out here.
            _listener.NetworkReceiveEvent += (_, reader, _, _) =>
            {
                if (reader.AvailableBytes == 0) return;
                // Peeking leaves the kind byte unread, so the copy below holds the whole message:
                // m[0] is its kind, and it can be handed to WireMessages.FromBytes as it is.
                Received.Add((MessageKind)reader.PeekByte());
                Messages.Add(reader.GetRemainingBytes());
            };
            _manager.Start();
            var w = new NetDataWriter();
            if (rawHello != null) w.Put(rawHello);
            else (hello ?? new ConnectRequest { GameVersion = Loopback.Version, Nickname = "raw" }).Write(w);
            // Connect returns before the handshake is done. Callers wait for Connected, or for
            // Disconnected when they expect a refusal, before going on.
            Peer = _manager.Connect("127.0.0.1", port, w);
        }

        /// <summary>
        /// The listener's handlers run inside this call, on the test's thread, which is why the
        /// fields need no locking.
        /// </summary>
        public void Poll() => _manager.PollEvents();

        /// <summary>
        /// Messages sent with the default method share channel 0 and arrive in sending order.
        /// Several tests rely on this: an answer to a later message shows that the server got past
        /// the earlier one.
        /// </summary>
        public void Send(byte[] data, DeliveryMethod method = DeliveryMethod.ReliableOrdered) => Peer!.Send(data, 0, method);

        public void Send(IWireMessage message) => Send(WireMessages.ToBytes(message));

        public void Dispose() => _manager.Stop();
    }

    /// <summary>
    /// The condition is tested before the first poll, so one that already holds returns at once.
    /// Raw peer and Loopback are polled in the same loop because each side needs the other to make
    /// progress; after five seconds the test fails with the given text.
    /// </summary>
    private static void Wait(Loopback net, RawPeer raw, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > 5000) Assert.Fail($"timed out waiting until {what}");
            raw.Poll();
            net.Pump();
            Thread.Sleep(1);
        }
    }

    private static byte[] Bytes(params byte[] b) => b;

    /// <summary>
    /// Each packet starts with its kind byte, and most then break one thing. In "join by name cut
    /// short" the length 5, 0 promises five bytes and one follows. In "not UTF-8" the length 2 is
    /// right, but 0xC3 opens a two-byte sequence that 0x28 cannot continue. In "NaN position" the
    /// name "x" is complete, so that reading gets as far as the first float.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "unknown kind", Bytes(200) },
        { "server-only kind", Bytes((byte)MessageKind.Welcome, 0, 0, 0, 0, 0, 0, 0, 0) },
        { "join by name cut short", Bytes((byte)MessageKind.JoinRoom, 5, 0, (byte)'a') },
        { "bool that is 7", Bytes((byte)MessageKind.LeaveRoom, 7) },
        { "trailing bytes", Bytes((byte)MessageKind.JoinLobby, 1, 2, 3) },
        { "not UTF-8", Bytes((byte)MessageKind.JoinRoom, 2, 0, 0xC3, 0x28) },
        { "unknown value tag", Bytes((byte)MessageKind.RaiseEvent, 1, 99) },
        { "string array longer than the packet", Bytes((byte)MessageKind.RaiseEvent, 1, (byte)RoomValueKind.StringArray, 255, 1, 0) },
        { "NaN position", [.. Bytes((byte)MessageKind.Instantiate, 0xE9, 3, 0, 0, 1, 0, (byte)'x'), .. BitConverter.GetBytes(float.NaN), .. new byte[25]] },
        { "string longer than allowed", [(byte)MessageKind.JoinRoom, 0xFE, 0xFF, .. new byte[100]] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedPacket_IsDropped_AndTheServerGoesOn(string what, byte[] packet)
    {
        using var net = new Loopback();
        using var raw = new RawPeer(net.Port);
        Wait(net, raw, () => raw.Connected, "the raw peer connects");
        // A valid request goes ahead of the bad packet. No room exists yet, so its answer is
        // OperationFailed, which is awaited further down.
        raw.Send(WireMessages.ToBytes(new JoinRandomRoomRequest()));
        raw.Send(packet);
        // This pumps only the Loopback; whatever the server sends to the raw peer meanwhile stays
        // queued until the next Wait.
        net.PumpUntil(() => net.ServerLog.Any(l => l.Contains("dropped a message")), $"the server drops the {what} packet");
        Assert.Contains(net.ServerLog, l => l.Contains("raw"));

        // One bad packet costs the packet, not the connection, and the server still serves everyone.
        var a = net.InRoom("a");
        Wait(net, raw, () => raw.Received.Contains(MessageKind.OperationFailed), "the raw peer's earlier request was answered");
        Assert.False(raw.Disconnected);
        Assert.True(a.InRoom);
        net.PumpUntil(() => net.Server.Status.MalformedMessages >= 1, "the status counts it");
    }

    [Fact]
    public void APeerThatKeepsSendingMalformedPackets_IsDisconnected()
    {
        // The limit equals the number of bad packets sent below, so the fifth one has to bring the
        // disconnect.
        using var net = new Loopback(o => o.MaxOffences = 5);
        using var raw = new RawPeer(net.Port);
        Wait(net, raw, () => raw.Connected, "the raw peer connects");
        for (int i = 0; i < 5; i++) raw.Send(Bytes(250, 1, 2));
        Wait(net, raw, () => raw.Disconnected, "the server disconnects it");
        Assert.Equal((byte)DisconnectCause.ProtocolViolation, raw.DisconnectCode);
        // A newcomer can still get into a room, so the penalty fell on the one peer and not on the
        // server.
        Assert.True(net.InRoom("after").InRoom);
    }

    [Fact]
    public void AFloodOfMessages_IsCutOff()
    {
        // A burst of 300 against 50 a second leaves about 250 over the limit, far more than the 10
        // offences allowed. Unreliable datagrams may get lost, and that margin covers it.
        using var net = new Loopback(o => { o.MaxMessagesPerSecond = 50; o.MaxOffences = 10; });
        using var raw = new RawPeer(net.Port);
        Wait(net, raw, () => raw.Connected, "the raw peer connects");
        for (int i = 0; i < 300; i++) raw.Send(WireMessages.ToBytes(new TimeRequest { ClientTime = i }), DeliveryMethod.Unreliable);
        Wait(net, raw, () => raw.Disconnected, "the server disconnects the flooder");
        Assert.Contains(net.ServerLog, l => l.Contains("too many messages"));
    }

    [Fact]
    public void AnOversizedPacket_IsDropped()
    {
        using var net = new Loopback(o => o.MaxMessageBytes = 2000);
        using var raw = new RawPeer(net.Port);
        Wait(net, raw, () => raw.Connected, "the raw peer connects");
        var big = new byte[5000];
        big[0] = (byte)MessageKind.JoinLobby;
        // 5000 bytes do not fit one datagram. The reliable ordered method lets the transport split
        // and reassemble them, so the server sees one message above its limit of 2000.
        raw.Send(big);
        raw.Send(WireMessages.ToBytes(new JoinLobbyRequest()));
        Wait(net, raw, () => raw.Received.Contains(MessageKind.LobbyJoined), "the following request is served");
        Assert.False(raw.Disconnected);
    }

    /// <summary>
    /// The first three rows go through the normal writer with a field that the server must turn
    /// down. The last has no request object, so RawPeer sends its three bytes as they are.
    /// </summary>
    public static TheoryData<string, ConnectRequest?, byte[]?> BadHellos => new()
    {
        { "another program", new ConnectRequest { Magic = "Other", GameVersion = "Vizi/1" }, null },
        { "another wire version", new ConnectRequest { ProtocolVersion = 99, GameVersion = "Vizi/1" }, null },
        { "no game version", new ConnectRequest { GameVersion = "" }, null },
        { "garbage", null, Bytes(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(BadHellos))]
    public void ABadConnectionRequest_IsRefused(string what, ConnectRequest? hello, byte[]? raw)
    {
        using var net = new Loopback();
        using var peer = new RawPeer(net.Port, hello, raw);
        Wait(net, peer, () => peer.Disconnected, $"{what} is refused");
        // A refused request raises only the disconnect event; the peer must not have been
        // connected even for a moment.
        Assert.False(peer.Connected);
    }

    [Fact]
    public void WritingAnotherPlayersProperties_OrThePlayerNumber_IsRefused()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        var refusals = new List<RequestRefusal>();
        b.RequestRefused += refusals.Add;
        int aActor = a.LocalPlayer!.ActorNumber;
        // Two different rules are tried in turn: b writes into a's table, then b writes a key of
        // its own table that is not open to players. The refusals are expected in the same order.
        b.SetPlayerProperties(aActor, [new("Rdy", true)]);
        b.SetLocalPlayerProperty("pNr", (byte)5);
        net.PumpUntil(() => refusals.Count == 2, "both are refused");
        Assert.Equal([RefusalReason.NotOwner, RefusalReason.Forbidden], refusals.Select(r => r.Reason));
        // The check below is that something did not happen, so a change that was passed on by
        // mistake gets time to reach a.
        net.PumpFor(50);
        Assert.False(a.LocalPlayer!.Properties.ContainsKey("Rdy"));
        // b came second and numbers start at 0, so it keeps 1 and not the 5 it asked for.
        Assert.Equal(1, b.LocalPlayer!.PlayerNumber);
    }

    public static TheoryData<string, object> TooLarge => new()
    {
        { "long string", new string('x', 300) },
        { "long array", Enumerable.Repeat("x", 40).ToArray() },
    };

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void OversizedValues_AreRefused_AndTheTableIsUnchanged(string what, object value)
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var refusals = new List<RequestRefusal>();
        a.RequestRefused += refusals.Add;
        // "ok" would be accepted alone. It travels with the value that is too large to show that
        // an update is taken whole or not at all.
        a.SetLocalPlayerProperties([new("ok", 1), new("big", value)]);
        a.RaiseEvent(7, value);
        // One refusal answers the property update and the other the event, since both carry the
        // same value.
        net.PumpUntil(() => refusals.Count == 2, $"the {what} is refused twice");
        Assert.All(refusals, r => Assert.Equal(RefusalReason.TooLarge, r.Reason));
        Assert.False(a.LocalPlayer!.Properties.ContainsKey("ok"));
    }

    /// <summary>
    /// The rows are measured against 200 bytes and 3 keys. In the first, k ends up with 250
    /// characters, so it is too large. In the second, a, b, c and d all end up with the value 1,
    /// which makes four keys. In the third, k ends up as "x" and fits; a null reason means that the
    /// update must be accepted.
    /// </summary>
    public static TheoryData<string, KeyValuePair<string, object?>[], RefusalReason?> KeysNamedTwice => new()
    {
        { "a short value, then a long one", [new("k", "x"), new("k", new string('y', 250))], RefusalReason.TooLarge },
        { "removals, then more keys than a table holds", [new("a", null), new("a", 1), new("b", null), new("b", 1), new("c", null), new("c", 1), new("d", null), new("d", 1)], RefusalReason.TooMany },
        { "a long value, then a short one", [new("k", new string('y', 250)), new("k", "x")], null },
    };

    /// <summary>
    /// An update that names a key twice leaves the key with its last value, and the limits of the table hold for that
    /// one. (Found by the room-handlers fuzz target: the first value was counted, so a table could be filled past its
    /// size and count with a small value before the large one, and its size was counted wrong from then on.)
    /// </summary>
    [Theory]
    [MemberData(nameof(KeysNamedTwice))]
    public async Task AKeyNamedTwiceInOneUpdate_IsCountedWithTheValueItKeeps(string what, KeyValuePair<string, object?>[] update, RefusalReason? refused)
    {
        using var net = new Loopback(o =>
        {
            o.MaxTableBytes = 200;
            o.MaxPropertiesPerTable = 3;
        });
        using var raw = new RawPeer(net.Port);
        Wait(net, raw, () => raw.Connected, "the peer connects");
        raw.Send(new CreateRoomRequest());
        Wait(net, raw, () => raw.Received.Contains(MessageKind.JoinedRoom), "the peer is in its room");
        // The peer created the room and is its actor 1, so this is its own table and ownership
        // cannot be the cause of a refusal.
        raw.Send(new SetPlayerPropertiesRequest { TargetActor = 1, Properties = [.. update] });
        raw.Send(new SetRoomPropertiesRequest { Properties = [.. update] });
        if (refused is { } reason)
        {
            Wait(net, raw, () => raw.Received.Count(k => k == MessageKind.Refused) == 2, $"{what} is refused for both tables");
            Assert.All(raw.Messages.Where(m => m[0] == (byte)MessageKind.Refused), m => Assert.Equal(reason, WireMessages.FromBytes<RefusedMessage>(m).Reason));
            Assert.DoesNotContain(MessageKind.PlayerPropertiesChanged, raw.Received);
            Assert.DoesNotContain(MessageKind.RoomPropertiesChanged, raw.Received);
        }
        else
        {
            Wait(net, raw, () => raw.Received.Contains(MessageKind.PlayerPropertiesChanged) && raw.Received.Contains(MessageKind.RoomPropertiesChanged),
                $"{what} is taken for both tables");
            Assert.DoesNotContain(MessageKind.Refused, raw.Received);
        }
        // The replies alone would not show a wrong running size or count, so the server's audit is
        // asked as well. WaitAsync turns an audit that hangs into a failure after five seconds.
        var audit = await net.Server.AuditAsync().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Empty(audit.Problems);
    }

    [Fact]
    public void OverlongNames_AreRefused()
    {
        using var net = new Loopback();
        var longName = new string('n', 100);
        var a = net.Connect("a");
        JoinFailure? failure = null;
        // A failed creation is reported through this event with a JoinFailure; the requests made
        // later inside a room are reported through RequestRefused.
        a.CreateRoomFailed += (f, _) => failure = f;
        a.CreateRoom(longName);
        net.PumpUntil(() => failure != null, "the room name is refused");
        Assert.Equal(JoinFailure.InvalidRequest, failure);

        a.CreateRoom("ok");
        net.PumpUntil(() => a.InRoom, "a is in a room");
        var refusals = new List<RequestRefusal>();
        a.RequestRefused += refusals.Add;
        var car = a.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity)!;
        // Three different names are too long here: the RPC method (100 characters), the property
        // key (40) and the nickname (100). Each must bring its own refusal.
        a.Rpc(car, longName);
        a.SetLocalPlayerProperty(new string('k', 40), 1);
        a.SetNickname(longName);
        net.PumpUntil(() => refusals.Count == 3, "all three are refused");
        Assert.All(refusals, r => Assert.Equal(RefusalReason.TooLarge, r.Reason));

        // A nickname that is too long already at connection is refused with the connection.
        var b = net.NewClient();
        DisconnectCause? cause = null;
        b.Disconnected += c => cause = c;
        b.Connect("127.0.0.1", net.Port, Loopback.Version, longName);
        net.PumpUntil(() => cause != null, "b is turned away");
        Assert.Equal(DisconnectCause.InvalidRequest, cause);
    }

    [Fact]
    public void StreamingForAnObjectOfAnotherPlayer_IsNotRelayed()
    {
        // Three forged batches follow, so the peer is disconnected only if each of them counts as
        // an offence.
        using var net = new Loopback(o => o.MaxOffences = 3);
        var a = net.InRoom("a");
        var car = a.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity)!;
        using var raw = new RawPeer(net.Port);
        Wait(net, raw, () => raw.Connected, "the raw peer connects");
        // a's room is the only one, so a random join puts the raw peer into it. It is then a
        // regular member, and only the ownership of the car speaks against its stream.
        raw.Send(new JoinRandomRoomRequest());
        Wait(net, raw, () => raw.Received.Contains(MessageKind.JoinedRoom), "the raw peer is in the room");

        var reader = new CountingReader();
        var watcher = net.InRoom("watcher");
        net.PumpUntil(() => watcher.GetObject(car.ViewId) != null, "watcher sees the car");
        watcher.GetObject(car.ViewId)!.Observers.Add(reader);
        var batch = new StreamBatchMessage { Tick = 1 };
        var values = new NetDataWriter();
        values.Put((byte)RoomValueKind.Float);
        values.Put(9f);
        batch.Items.Source = values.CopyData();
        // The item covers the whole source: one tag byte and a four-byte float make the 5 bytes
        // from offset 0. The batch is therefore well formed, and what is wrong with it is whose
        // object it names.
        batch.Items.Items.Add(new StreamItem(car.ViewId, 0, 5));
        for (int i = 0; i < 3; i++) raw.Send(WireMessages.ToBytes(batch), DeliveryMethod.Sequenced);
        Wait(net, raw, () => raw.Disconnected, "the forger is disconnected");
        // Waiting for the disconnect also pumped the watcher, so a relayed batch had its chance to
        // be counted.
        Assert.Equal(0, reader.Count);
    }

    /// <summary>
    /// Counts deliveries and ignores the values, because a single one would already be too many.
    /// </summary>
    private sealed class CountingReader : IStreamObserver
    {
        public int Count;
        public void OnStream(RoomStream stream) => Count++;
    }

    [Fact]
    public void AClient_DropsABrokenServerMessage_AndStaysConnected()
    {
        var listener = new EventBasedNetListener();
        using var loopback = new Loopback();
        var fake = new NetManager(listener) { ChannelsCount = Delivery.ChannelCount, AutoRecycle = true };
        listener.ConnectionRequestEvent += r => r.Accept();
        // Two broken messages go out ahead of a valid welcome on one ordered channel. The client
        // can report that it is connected only after it has got past both.
        listener.PeerConnectedEvent += peer =>
        {
            peer.Send(Bytes(200, 1, 2), DeliveryMethod.ReliableOrdered);
            peer.Send(Bytes((byte)MessageKind.StreamBundle, 9, 0, 1), DeliveryMethod.ReliableOrdered);
            peer.Send(WireMessages.ToBytes(new WelcomeMessage { MaxStreamBytesPerObject = 256 }), DeliveryMethod.ReliableOrdered);
        };
        // Port 0 lets the system choose a free port, which is read from LocalPort when the client
        // connects.
        fake.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0);
        try
        {
            var client = loopback.NewClient();
            var failures = new List<string>();
            bool connected = false;
            client.HandlerFailed += (_, what) => failures.Add(what);
            client.ConnectedToMaster += () => connected = true;
            client.Connect("127.0.0.1", fake.LocalPort, Loopback.Version, "c");
            var clock = Stopwatch.StartNew();
            // The fake server is unknown to the Loopback, so this loop polls it and the client by
            // hand.
            while (!connected && clock.ElapsedMilliseconds < 5000)
            {
                fake.PollEvents();
                client.Service();
                Thread.Sleep(1);
            }
            Assert.True(connected);
            // One failure for each broken message, and none for the welcome.
            Assert.Equal(2, failures.Count);
            Assert.All(failures, f => Assert.StartsWith("receiving a message from the server", f));
        }
        finally
        {
            fake.Stop();
        }
    }

    [Fact]
    public void DestroyingAnotherPlayersObject_IsRefused()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var car = a.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity)!;
        using var raw = new RawPeer(net.Port);
        Wait(net, raw, () => raw.Connected, "the raw peer connects");
        raw.Send(new JoinRandomRoomRequest());
        Wait(net, raw, () => raw.Received.Contains(MessageKind.JoinedRoom), "the raw peer is in the room");
        raw.Send(new DestroyRequest { ViewId = car.ViewId });
        Wait(net, raw, () => raw.Received.Contains(MessageKind.Refused), "refused");
        net.PumpFor(50);
        Assert.False(car.IsDestroyed);
        // A newcomer learns the room's objects from the server, so seeing the car proves that the
        // server kept it too, and not just a's own copy.
        var watcher = net.InRoom("watcher");
        Assert.NotNull(watcher.GetObject(car.ViewId));
    }

    [Fact]
    public void ANetworkCreationOutsideTheSendersIdRange_IsRefused()
    {
        using var net = new Loopback();
        using var raw = new RawPeer(net.Port);
        Wait(net, raw, () => raw.Connected, "the raw peer connects");
        raw.Send(new CreateRoomRequest());
        Wait(net, raw, () => raw.Received.Contains(MessageKind.JoinedRoom), "in a room");
        // RoomClient.Instantiate takes no view id from its caller, so a raw request is needed to
        // name one outside the sender's range.
        raw.Send(new InstantiateRequest { ViewId = 5001, TemplateName = "NCar01" });
        // The refusal and the take-back are two messages; they may arrive in separate datagrams.
        Wait(net, raw, () => raw.Received.Contains(MessageKind.Refused) && raw.Received.Contains(MessageKind.Destroyed),
            "refused, and the creator's copy taken back");
    }

    [Fact]
    public void OneAddress_IsLimitedInConnectionsRoomsAndMessages_AndToldWhy()
    {
        using var net = new Loopback(o =>
        {
            o.MaxConnectionsPerAddress = 3;
            o.MaxRoomsPerAddressPerMinute = 2;
            o.MaxMessagesPerAddressPerSecond = 40;
            // Set well above the 200 events sent below, so that the shared limit of 40 for the
            // address is the one that is hit.
            o.MaxMessagesPerSecond = 1000;
        });
        // These three use up the connections allowed for the address; the next one has to be
        // turned away.
        var clients = Enumerable.Range(0, 3).Select(i => net.Connect($"c{i}")).ToList();
        var extra = net.NewClient();
        DisconnectCause? cause = null;
        extra.Disconnected += c => cause = c;
        extra.Connect("127.0.0.1", net.Port, Loopback.Version, "extra");
        net.PumpUntil(() => cause != null, "the fourth connection is turned away");
        Assert.Equal(DisconnectCause.TooManyConnections, cause);

        var failures = new List<(JoinFailure Failure, string Text)>();
        foreach (var c in clients) c.CreateRoomFailed += (f, text) => failures.Add((f, text));
        clients[0].CreateRoom("r0");
        clients[1].CreateRoom("r1");
        net.PumpUntil(() => clients[0].InRoom && clients[1].InRoom, "two rooms open");
        clients[2].CreateRoom("r2");
        net.PumpUntil(() => failures.Count == 1, "the third room is refused");
        Assert.Equal(JoinFailure.TooManyRoomsFromAddress, failures[0].Failure);
        Assert.Contains("from one address", failures[0].Text);

        // Two connections of one address share one message budget: their flood is dropped, and they are told.
        var refusals = new List<RequestRefusal>();
        clients[0].RequestRefused += refusals.Add;
        // The events alternate between the two clients, 100 each, so the budget is spent by both
        // together.
        for (int i = 0; i < 200; i++) clients[(i % 2) == 0 ? 0 : 1].RaiseEvent(7, i);
        net.PumpUntil(() => refusals.Any(r => r.Message.Contains("this address")), "the flood is refused with its reason");
        net.PumpUntil(() => net.Server.Status.RefusedConnections >= 1, "the status counts the refused connection", 3000);
    }

    [Fact]
    public void JunkBeforeAnyConnection_IsCounted_ButLoggedOnlyAFewTimesASecond()
    {
        using var net = new Loopback();
        // The counter is compared with this earlier reading, since the transport may already have
        // logged lines of its own.
        var before = net.Server.Status;
        using var socket = new System.Net.Sockets.UdpClient();
        var junk = new byte[] { 0xFF, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 };
        // Datagrams the transport cannot read: each one is a line of its own log.
        for (int i = 0; i < 2000; i++)
        {
            // The first byte runs through all values from 0 to 255 and starts again, so the junk
            // does not depend on one particular header.
            junk[0] = (byte)(i % 256);
            socket.Send(junk, junk.Length, "127.0.0.1", net.Port);
        }
        // Only 100 more lines are asked of 2000 datagrams, because UDP may drop some of them even
        // on one machine.
        net.PumpUntil(() => net.Server.Status.TransportLogLines > before.TransportLogLines + 100, "the status counts the transport's lines", 4000);
        var status = net.Server.Status;
        Assert.True(status.TransportLogLinesSuppressed > 0);
        // Allows five lines for each second of uptime, with two seconds to spare. At an uptime of
        // 1.4 seconds, 3.4 is cut to 3 and the log may hold 15 lines.
        Assert.True(net.ServerLog.Count(l => l.StartsWith("transport")) <= 5 * (int)(status.UptimeSeconds + 2));
    }
}
