using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Rooms;
using Rooms.Wire;

namespace Fuzz;

/// <summary>What a live target found: requests sent, answered with a refusal or dropped, faults, and distinct faults.</summary>
public sealed record LiveResult(long Inputs, long Refused, long Crashes, int Distinct);

/// <summary>
/// The room server's handlers behind the parser, on a live server over loopback sockets. Eight players (two of
/// another game version, pairs sharing a rejoin secret) send batches of seeded requests (see
/// <see cref="RoomRequests"/>), one in twenty mutated into a malformed one, and now and then leave, politely or
/// by going silent, and come back. After each batch every player's messages are known to be handled (see
/// <see cref="RoomPeer.SendBarrier"/>) and the checks run:
/// - no handler threw (the server logs "request from ... failed" for that) and the server loop did not fail;
/// - every message the server sent was well formed;
/// - the server's own records agree with each other (<see cref="RoomServer.AuditAsync"/>);
/// - each player's room, seats and master, as the server's messages told it, are the server's;
/// - no connection the server still holds is one a player has left (past the time it takes to notice);
/// - every 200 batches and at the end, a fresh game client connects, gets into a room and leaves.
/// A fault is counted once per batch and kind, and the first of each kind is written out with every player's
/// last requests, to become a regression test.
/// </summary>
public static class RoomHandlersTarget
{
    public const string Name = "room-handlers";
    private const int Players = 8, BatchSize = 16, History = 48, ProbeEvery = 200, MutateOneIn = 20;
    private const int DisconnectTimeoutMs = 1000, NoticeGraceMs = DisconnectTimeoutMs + 3000;

    public static LiveResult Run(long inputs, int seed, string outDir)
    {
        var faults = new ConcurrentQueue<string>();
        var race = RaceServer.RaceRules.Create();
        var options = new RoomServerOptions
        {
            Port = 0,
            Templates = RaceServer.ServerCommandLine.DefaultTemplates,
            // The race's rules with short deadlines, so that master moves and matches ending for want of cars happen within a run.
            Rules = new RoomRules
            {
                Events = race.Events, Creations = race.Creations, RemoteCallsForAnyone = race.RemoteCallsForAnyone,
                MasterStartDeadline = TimeSpan.FromMilliseconds(150), MatchStartGrace = TimeSpan.FromMilliseconds(300),
            },
            NetworkUpdateMs = 1,
            DisconnectTimeoutMs = DisconnectTimeoutMs,
            // Kept seats and empty rooms expire within a run.
            MaxPlayerTtl = TimeSpan.FromSeconds(3),
            MaxEmptyRoomTtl = TimeSpan.FromSeconds(3),
            // The handlers are the target, not the rate limits (they have tests of their own): a player is cut off
            // only after many malformed messages, and never for its pace.
            MaxMessagesPerSecond = 1_000_000,
            MaxMessagesPerAddressPerSecond = 10_000_000,
            MaxRoomsPerAddressPerMinute = 1_000_000,
            MaxConnectionsPerAddress = 256,
            MaxOffences = 40,
            Log = line =>
            {
                if (line.StartsWith("request from ", StringComparison.Ordinal) || line.StartsWith("room server error", StringComparison.Ordinal))
                    faults.Enqueue(line);
            },
        };
        using var server = new RoomServer(options);
        server.Start();

        var peers = new RoomPeer[Players];
        var requests = new RoomRequests[Players];
        var history = new Queue<string>[Players];
        for (int i = 0; i < Players; i++)
        {
            peers[i] = new RoomPeer(i, server.Port, i < 6 ? "Vizi/1" : "Vizi/2", "secret-" + i % 4);
            requests[i] = new RoomRequests(seed * 7919 + i);
            history[i] = new Queue<string>();
        }
        var corpus = new[]
        {
            new CreateRoomRequest { Name = "r0", PlayerTtlMs = 300 }, new JoinRoomRequest { Name = "r0" } as IWireMessage,
            new SetPlayerPropertiesRequest { TargetActor = 1, Properties = [new("Rdy", true), new("cId", 2)] },
            new RaiseEventRequest { Code = 1, Payload = "Track A" }, new RaiseEventRequest { Code = 2, Payload = new[] { "Ann", "80" } },
            new InstantiateRequest { ViewId = 1001, TemplateName = "NCar01" }, new LeaveRoomRequest { BecomeInactive = true },
        }.Select(WireMessages.ToBytes).ToList();
        var mutator = new Mutator(seed, corpus);
        var mutate = new Random(seed);
        var retired = new Dictionary<int, long>();
        var everUsed = new HashSet<int>();
        var clock = Stopwatch.StartNew();
        var distinct = new Dictionary<string, int>();
        long sent = 0, crashes = 0;
        int barrier = 0;

        void Fault(string what, long batch)
        {
            // One kind of fault whatever the room, actor, size or port it names.
            var key = Regex.Replace(Regex.Replace(what, @"room \S+|\(.*?\)", "…"), @"\d+", "#");
            crashes++;
            if (distinct.ContainsKey(key)) return;
            distinct[key] = distinct.Count + 1;
            var file = Path.Combine(outDir, $"{Name}-{distinct.Count}.txt");
            var text = new StringBuilder().AppendLine($"batch {batch}: {what}");
            for (int i = 0; i < Players; i++)
            {
                text.AppendLine($"player {i} ({peers[i].Version}, port {peers[i].Port}, room {peers[i].Room ?? "none"}, #{peers[i].LocalActor}), last requests:");
                foreach (var line in history[i]) text.AppendLine("  " + line);
            }
            File.WriteAllText(file, text.ToString());
            Console.WriteLine($"  {Name}: {what} -> {file}");
        }

        void Retire(RoomPeer peer)
        {
            if (peer.Port != 0) retired[peer.Port] = clock.ElapsedMilliseconds;
        }

        // Polls every player until each connected one has its barrier answer and each connecting one its welcome.
        bool Settle(bool barriers)
        {
            if (barriers)
            {
                barrier++;
                foreach (var p in peers) if (p.Connected) p.SendBarrier(barrier);
            }
            var wait = Stopwatch.StartNew();
            while (true)
            {
                foreach (var p in peers)
                {
                    bool was = p.Connected || p.Connecting;
                    p.Poll();
                    if (was && !p.Connected && !p.Connecting) Retire(p);
                }
                if (peers.All(p => !p.Connecting && (!p.Connected || !barriers || p.BarrierAnswered))) return true;
                if (wait.ElapsedMilliseconds > 5000) return false;
                Thread.Sleep(1);
            }
        }

        long batches = 0;
        while (sent < inputs)
        {
            batches++;
            foreach (var p in peers)
                if (!p.Connected && !p.Connecting)
                {
                    p.Connect(p.Index % 3 == 0 ? "Ann" : "Player " + p.Index);
                    everUsed.Add(p.Port);
                }
            if (!Settle(barriers: false)) Fault("a player's connection was not welcomed within 5 s", batches);
            for (int i = 0; i < Players && sent < inputs; i++)
            {
                var peer = peers[i];
                for (int k = 0; k < BatchSize && sent < inputs && peer.Connected; k++)
                {
                    var request = requests[i].Next(peer);
                    if (request.Move != PeerMove.Send)
                    {
                        Note(history[i], request.Move.ToString().ToLowerInvariant());
                        Retire(peer);
                        if (request.Move == PeerMove.Disconnect) peer.Disconnect();
                        else peer.Vanish();
                        break;
                    }
                    var bytes = mutate.Next(MutateOneIn) == 0 ? mutator.Mutate(request.Bytes) : request.Bytes;
                    // The transport never delivers an empty reliable message, nor anything the sender queues after it on
                    // that channel: that only stops this player, so a mutation keeps at least a kind byte.
                    if (bytes.Length == 0) bytes = [(byte)request.Kind];
                    if (!peer.Send(bytes, request.Kind)) continue;
                    sent++;
                    Note(history[i], $"{request.Kind} {Convert.ToHexString(bytes)}");
                    if (bytes == request.Bytes && request.CreatedView != 0) peer.Created(request.CreatedView);
                }
            }
            // Two rounds: after the first, every batch is handled; after the second, every player has what the
            // server sent it because of anyone's batch.
            if (!Settle(barriers: true) || !Settle(barriers: true))
            {
                Fault("the server did not answer every player within 5 s: player " +
                      string.Join(", ", peers.Where(p => p.Connecting || p.Connected && !p.BarrierAnswered).Select(p => $"{p.Index} ({(p.Connecting ? "not welcomed" : "no answer")})")), batches);
                continue;
            }
            Check(batches);
            if (batches % ProbeEvery == 0) Probe(batches);
        }
        Probe(batches);
        Check(batches);

        void Check(long batch)
        {
            while (faults.TryDequeue(out var line)) Fault(line, batch);
            foreach (var p in peers)
            {
                foreach (var bad in p.BadServerMessages) Fault($"the server sent a malformed message: {bad}", batch);
                p.BadServerMessages.Clear();
            }
            // A player's view can trail the server by what the housekeeping did since the last answer: looked at again before it counts.
            for (int attempt = 1; ; attempt++)
            {
                var audit = AuditOf(server);
                if (audit == null)
                {
                    Fault("the server's records could not be checked within 5 s", batch);
                    return;
                }
                foreach (var problem in audit.Problems) Fault(problem, batch);
                var differences = Differences(peers, audit, retired, everUsed, clock.ElapsedMilliseconds);
                if (differences.Count == 0) return;
                if (attempt == 3)
                {
                    foreach (var d in differences) Fault(d, batch);
                    return;
                }
                Thread.Sleep(50);
                if (!Settle(barriers: true)) return;
            }
        }

        void Probe(long batch)
        {
            using var client = new RoomClient(new RoomClientSettings { ConnectAttempts = 5, ConnectRetryDelayMs = 100 });
            string? failure = null;
            client.ConnectedToMaster += () => client.JoinRandomOrCreateRoom(new RoomOptions { MaxPlayers = 8 });
            client.JoinRandomFailed += (f, text) => failure = $"{f}: {text}";
            client.Disconnected += cause => failure ??= $"disconnected ({cause})";
            client.Connect("127.0.0.1", server.Port, "Vizi/1", "Probe");
            var wait = Stopwatch.StartNew();
            while (!client.InRoom && failure == null && wait.ElapsedMilliseconds < 5000)
            {
                client.Service();
                foreach (var p in peers) p.Poll();
                Thread.Sleep(1);
            }
            if (!client.InRoom) Fault($"a fresh client could not get into a room: {failure ?? "no answer within 5 s"}", batch);
            client.Disconnect();
            client.Service();
        }

        var status = server.Status;
        long refused = peers.Sum(p => p.Refusals) + status.MalformedMessages;
        Console.WriteLine($"  {Name}: {batches} batches of up to {Players}×{BatchSize} requests, {status.DisconnectedOffenders} players cut off for malformed messages, " +
                          $"{status.Rooms} rooms open at the end");
        foreach (var p in peers) p.Dispose();
        server.Stop();
        return new LiveResult(sent, refused, crashes, distinct.Count);
    }

    private static void Note(Queue<string> history, string line)
    {
        if (history.Count == History) history.Dequeue();
        history.Enqueue(line);
    }

    private static ServerAudit? AuditOf(RoomServer server)
    {
        var audit = server.AuditAsync();
        return audit.Wait(5000) ? audit.Result : null;
    }

    /// <summary>Where a player's view of its room differs from the server's records, and connections the server holds for players that left.</summary>
    private static List<string> Differences(RoomPeer[] peers, ServerAudit audit, Dictionary<int, long> retired, HashSet<int> everUsed, long now)
    {
        var found = new List<string>();
        foreach (var p in peers)
        {
            if (!p.Connected || !p.BarrierAnswered) continue;
            var seat = audit.Rooms.SelectMany(r => r.Seats.Select(s => (Room: r, Seat: s))).FirstOrDefault(x => x.Seat.ClientPort == p.Port);
            if (p.Room == null)
            {
                if (seat.Room != null) found.Add($"player {p.Index} was not told it is #{seat.Seat.Actor} in room {seat.Room.Name}");
                continue;
            }
            if (seat.Room == null || seat.Room.Name != p.Room || seat.Seat.Actor != p.LocalActor)
            {
                found.Add($"player {p.Index} was told it is #{p.LocalActor} in room {p.Room}, but the server has it " +
                          (seat.Room == null ? "in no room" : $"as #{seat.Seat.Actor} in room {seat.Room.Name}"));
                continue;
            }
            if (seat.Room.MasterActor != p.Master)
                found.Add($"player {p.Index} was told the master of room {p.Room} is #{p.Master}, the server has #{seat.Room.MasterActor}");
            var told = string.Join(" ", p.Seats.OrderBy(s => s.Key).Select(s => s.Value ? $"#{s.Key}" : $"(#{s.Key})"));
            var held = string.Join(" ", seat.Room.Seats.Select(s => s.ClientPort != null ? $"#{s.Actor}" : $"(#{s.Actor})"));
            if (told != held) found.Add($"player {p.Index} was told room {p.Room} seats {told}; the server seats {held}");
        }
        foreach (int port in audit.ClientPorts)
        {
            if (peers.Any(p => p.Port == port && (p.Connected || p.Connecting)) || !everUsed.Contains(port)) continue;
            if (retired.TryGetValue(port, out long at) && now - at < NoticeGraceMs) continue;
            found.Add($"the server still holds a connection {NoticeGraceMs} ms after its player left (port {port})");
        }
        return found;
    }
}
