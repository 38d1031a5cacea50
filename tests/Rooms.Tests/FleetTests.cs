/*
 * Starts real RaceServer processes that share one Redis database and drives them with RoomClient
 * connections or, for seat tickets, with a bare LiteNetLib peer. Each test builds a Fleet, whose
 * constructor returns once the directory counts the started servers, and closes it through
 * `using`. Connect spreads drivers over the servers in turn, and Until polls for a result while it
 * services the clients handed to it, so a wait on client state must be given those clients.
 * Drivers are disposed in `finally`, before the fleet's processes go.
 */
using System.Diagnostics;
using System.Text;
using LiteNetLib;
using LiteNetLib.Utils;
using RaceServer;
using Rooms.Fleet;
using Rooms.Wire;
using TestSupport;

namespace Rooms.Tests;

/// <summary>Room servers as one fleet: three RaceServer processes on one Redis.</summary>
public sealed class FleetTests
{
    private const string Secret = "the fleet tests' own secret";

    private sealed class Fleet : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor body, so the address is ready for the server
        /// arguments. Passing this one address to each process is what makes them a fleet.
        /// </summary>
        public readonly string Redis = TestRedis.FreshDatabase();
        public readonly ServerProcess[] Servers;

        public Fleet(int count = 3)
        {
            var env = new Dictionary<string, string> { ["RACESERVER_FLEET_SECRET"] = Secret };
            // The processes start in parallel. ToArray matters: the query is lazy, and enumerating
            // it again in the catch block would start new processes instead of finding the ones to
            // dispose.
            var starting = Enumerable.Range(0, count)
                .Select(_ => Task.Run(() => new ServerProcess(["--redis", Redis, "--services-port", "-1", "--status-interval", "0"], env))).ToArray();
            try
            {
                // WhenAll ends only when each start has succeeded or failed, so the catch block
                // never meets one still in flight.
                Servers = Task.WhenAll(starting).GetAwaiter().GetResult();
            }
            catch
            {
                foreach (var t in starting) if (t.IsCompletedSuccessfully) t.Result.Dispose();
                throw;
            }
            try
            {
                // A started process is not in the directory until it has reported there, so the
                // tests would otherwise match against too few servers. On a timeout the first
                // server's log lines go into the failure message.
                Until(() => Directory(Servers[0]) is { } d && d.GetProperty("servers").GetArrayLength() == count, "every server in the directory", 10_000,
                    describe: () => string.Join(" | ", Servers[0].Lines));
            }
            catch
            {
                // When a constructor throws, the caller's `using` gets no object to dispose, so
                // the processes have to be stopped here.
                Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            foreach (var s in Servers) s.Dispose();
        }
    }

    /// <summary>The fleet's figures in a server's status; null until its first heartbeat is in.</summary>
    private static System.Text.Json.JsonElement? Directory(ServerProcess server) =>
        server.Status().GetProperty("fleet") is { ValueKind: System.Text.Json.JsonValueKind.Object } f ? f.GetProperty("directory") : null;

    /// <summary>
    /// Checks the condition first, then the clock, then services the clients and sleeps 5 ms. A
    /// condition that already holds passes without servicing anyone, and one that blocks can
    /// overrun the timeout, since the clock is read only between checks. The description is built
    /// only on failure.
    /// </summary>
    private static void Until(Func<bool> condition, string what, int timeoutMs, IReadOnlyList<RoomClient>? clients = null, Func<string>? describe = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail("timed out waiting for " + what + (describe == null ? "" : ": " + describe()));
            foreach (var c in clients ?? []) c.Service();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Driver i goes to server i % servers.Count, so 24 drivers on three servers make 8 on each.
    /// The list is returned only when all are ready to send requests. A shorter disconnect timeout
    /// makes a driver notice a dead server sooner.
    /// </summary>
    private static List<RoomClient> Connect(IReadOnlyList<ServerProcess> servers, int count, int disconnectTimeoutMs = 10_000)
    {
        var clients = new List<RoomClient>();
        for (int i = 0; i < count; i++)
        {
            var c = new RoomClient(new RoomClientSettings { ConnectAttempts = 5, ConnectRetryDelayMs = 100, DisconnectTimeoutMs = disconnectTimeoutMs });
            Assert.True(c.Connect("127.0.0.1", servers[i % servers.Count].Port, Loopback.Version, $"driver{i}"));
            clients.Add(c);
        }
        Until(() => clients.All(c => c.IsConnectedAndReady), "every driver connected", 10_000, clients);
        return clients;
    }

    [RedisFact]
    public void TwentyFourDriversPressingOnlineWithinASecond_FillThreeRoomsOfEight()
    {
        using var fleet = new Fleet();
        var clients = Connect(fleet.Servers, 24);
        try
        {
            foreach (var c in clients)
            {
                Assert.True(c.JoinRandomOrCreateRoom(new RoomOptions { MaxPlayers = 8 }));
                c.Service();
                // 24 pauses of 40 ms add up to 960 ms, which keeps the requests within the second.
                // Only the client that has just asked is serviced here; the rest catch up in the
                // wait below.
                Thread.Sleep(40);
            }
            Until(() => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == 8), "three full rooms", 15_000, clients);
            // A count of 8 seen by each client does not tell how the rooms are named; grouping by
            // name shows three distinct rooms with eight of these drivers in each.
            Assert.Equal([8, 8, 8], clients.GroupBy(c => c.CurrentRoom!.Name).Select(g => g.Count()));

            // The directory's figures, as any server's status tells them.
            Until(() =>
            {
                // Before the first heartbeat the value is null, both comparisons are false and the
                // wait goes on.
                var d = Directory(fleet.Servers[1]);
                return d?.GetProperty("rooms").GetInt32() == 3 && d?.GetProperty("players").GetInt32() == 24;
            }, "the fleet's figures", 5000, clients);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [RedisFact]
    public void ARoom_IsJoinedByName_FromAnyServer()
    {
        using var fleet = new Fleet();
        // Four drivers on three servers: 0 and 3 land on the first, 1 on the second, 2 on the
        // third. The joins by name below therefore come in at all three.
        var clients = Connect(fleet.Servers, 4);
        try
        {
            JoinFailure? failure = null;
            clients[0].CreateRoomFailed += (f, _) => failure = f;
            clients[1].JoinRoomFailed += (f, _) => failure = f;
            clients[0].CreateRoom("night-race");
            Until(() => clients[0].InRoom, "the room made", 5000, clients);

            clients[1].JoinRoom("no-such-room");
            Until(() => failure != null, "the failed join", 5000, clients);
            Assert.Equal(JoinFailure.RoomNotFound, failure);

            // From every server, one of which holds the room: the others redirect.
            foreach (var c in clients.Skip(1)) c.JoinRoom("night-race");
            Until(() => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == 4), "four in the room", 10_000, clients);
            Assert.All(clients, c => Assert.Equal("night-race", c.CurrentRoom!.Name));

            // Goes to the second server, while the name was created through the first, so the
            // refusal shows that a name is taken across the fleet.
            var late = Connect(fleet.Servers.Skip(1).ToArray(), 1)[0];
            // Added to the list so that Until services this client and `finally` disposes it.
            clients.Add(late);
            // The variable still holds RoomNotFound from the earlier join, which would end the
            // next wait at once.
            failure = null;
            late.CreateRoomFailed += (f, _) => failure = f;
            late.CreateRoom("night-race");
            Until(() => failure != null, "the refused name", 5000, clients);
            Assert.Equal(JoinFailure.NameInUse, failure);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>Shows a seat ticket to a server the way a redirected client does, and reads the answer.</summary>
    private static (MessageKind Answer, JoinFailure Failure, string Message) ShowTicket(ServerProcess server, string ticket)
    {
        var listener = new EventBasedNetListener();
        // AutoRecycle takes the reader back when the handler returns, so the handler decodes what
        // it needs before then.
        var manager = new NetManager(listener) { ChannelsCount = Delivery.ChannelCount, AutoRecycle = true };
        (MessageKind, JoinFailure, string)? answer = null;
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            var r = new WireReader();
            r.SetSource(reader.RawData, reader.Position, reader.AvailableBytes);
            var kind = (MessageKind)r.ReadByte();
            // The ticket goes out only in reply to Welcome. After that either OperationFailed or
            // JoinedRoom settles the answer; other kinds are ignored and the wait continues.
            if (kind == MessageKind.Welcome) peer.Send(WireMessages.ToBytes(new JoinWithTicketRequest { Ticket = ticket }), DeliveryMethod.ReliableOrdered);
            else if (kind == MessageKind.OperationFailed)
            {
                var failed = new OperationFailedMessage();
                failed.Read(r);
                answer = (kind, failed.Failure, failed.Message);
            }
            else if (kind == MessageKind.JoinedRoom) answer = (kind, 0, "");
        };
        manager.Start();
        try
        {
            var hello = new NetDataWriter();
            new ConnectRequest { GameVersion = Loopback.Version, Nickname = "bearer" }.Write(hello);
            manager.Connect("127.0.0.1", server.Port, hello);
            // Until services only RoomClients, so the condition itself polls this manager.
            // PollEvents runs the receive handler on this thread, so `answer` needs no lock.
            Until(() =>
            {
                manager.PollEvents();
                return answer != null;
            }, "the server's answer to a ticket", 5000);
            return answer!.Value;
        }
        finally
        {
            manager.Stop();
        }
    }

    [RedisFact]
    public void ASeatTicketThatIsForgedExpiredUsedOrForAnotherServer_IsRefused()
    {
        using var fleet = new Fleet(2);
        var (a, b) = (fleet.Servers[0], fleet.Servers[1]);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Each ticket gets a new Id, so only showing the same signed string twice counts as using
        // it again.
        SeatTicket For(ServerProcess s, long expires) => new()
        {
            Id = Guid.NewGuid().ToString("N"), Server = s.Address, GameVersion = Loopback.Version, Room = "ticketed",
            Operation = MessageKind.JoinRandomOrCreateRoom, ExpiresAtMs = expires,
        };
        var secret = Encoding.UTF8.GetBytes(Secret);
        // Its ten seconds start here, and it must still be valid after the four refusals below.
        var good = For(a, now + 10_000).Sign(secret);

        // The three signed cases each break a single rule: the first has the right server and time
        // but another key, the second ran out 1 ms before `now`, the third is good but names
        // server b. Checking the message as well as the failure proves that the intended rule
        // refused it.
        foreach (var (ticket, why) in new[]
        {
            (For(a, now + 10_000).Sign(Encoding.UTF8.GetBytes("somebody's guess at the secret")), "signature"),
            (For(a, now - 1).Sign(secret), "expired"),
            (For(b, now + 10_000).Sign(secret), "another server"),
            ("a ticket of one's own making", "not a seat ticket"),
        })
        {
            var answer = ShowTicket(a, ticket);
            Assert.Equal((MessageKind.OperationFailed, JoinFailure.SeatTicketRefused), (answer.Answer, answer.Failure));
            Assert.Contains(why, answer.Message);
        }
        Assert.Equal(MessageKind.JoinedRoom, ShowTicket(a, good).Answer);
        // Signature, server and expiry were accepted a moment ago, so earlier use is the ground
        // left for refusing.
        var again = ShowTicket(a, good);
        Assert.Equal(JoinFailure.SeatTicketRefused, again.Failure);
        Assert.Contains("used already", again.Message);
        Assert.DoesNotContain(a.Lines, l => l.Contains(Secret) || l.Contains(good));
    }

    [RedisFact]
    public async Task AKilledServer_LeavesTheDirectoryWithItsRooms_AndItsDriversMatchIntoTheOthers()
    {
        using var fleet = new Fleet();
        // The test's own connection to the directory, independent of the processes, so it can
        // still ask after one of them is killed.
        using var directory = await RedisRoomDirectory.ConnectAsync(fleet.Redis);
        var clients = Connect(fleet.Servers, 6, disconnectTimeoutMs: 1500);
        try
        {
            foreach (var c in clients) c.JoinRandomOrCreateRoom();
            Until(() => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == 6), "one room of six", 10_000, clients);
            string room = clients[0].CurrentRoom!.Name;
            // The server's status can trail what the clients see, and Single below throws unless
            // exactly one server reports a room.
            Until(() => fleet.Servers.Any(s => s.Status().GetProperty("rooms").GetInt32() == 1), "the room in its server's status", 5000, clients);
            var host = fleet.Servers.Single(s => s.Status().GetProperty("rooms").GetInt32() == 1);
            var causes = new List<DisconnectCause>();
            // Subscribed only now, with everyone seated, so that connections dropped while drivers
            // were being redirected are not counted.
            foreach (var c in clients) c.Disconnected += causes.Add;

            host.Kill();
            var clock = Stopwatch.StartNew();
            Until(() => !directory.FiguresAsync().Result.Servers.Any(s => s.Address == host.Address), "the killed server out of the directory", 10_000, clients);
            // The wait allows 10 seconds but the limit is 6: a server that leaves after 7,000 ms
            // ends the wait and fails here, with the measured time in the message.
            Assert.True(clock.ElapsedMilliseconds < 6000, $"the killed server left after {clock.ElapsedMilliseconds} ms");
            // Asks for a seat in the lost room by name, which shows that the room's entry went too
            // and not just the server's.
            var probe = await directory.ReserveAsync(new SeatRequest(SeatMode.Named, Loopback.Version, room, 8, true, "probe", TimeSpan.FromSeconds(1)));
            Assert.Equal(SeatOutcome.RoomNotFound, probe.Outcome);

            // Its drivers hear that the connection is lost, and matchmake again through the servers left.
            Until(() => causes.Count == 6, "every driver told", 10_000, clients);
            Assert.All(causes, c => Assert.Equal(DisconnectCause.Timeout, c));
            var survivors = fleet.Servers.Where(s => s != host).ToArray();
            for (int i = 0; i < clients.Count; i++)
            {
                // The pattern always matches; it is there to give each pass its own `c`. A lambda
                // using `i` would share one loop variable, which is 6 once the loop ends and so
                // outside the list.
                clients[i].ConnectedToMaster += clients[i] is var c ? () => c.JoinRandomOrCreateRoom() : null;
                clients[i].Connect("127.0.0.1", survivors[i % 2].Port, Loopback.Version, $"driver{i}");
            }
            Until(() => clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == 6), "one room of six again", 10_000, clients);
            Assert.NotEqual(room, clients[0].CurrentRoom!.Name);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
