using System.Diagnostics;
using System.Runtime;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Rooms;
using Rooms.Wire;

namespace Bench;

public sealed partial class RoomsBench
{
    // ---- Bots ----

    /// <summary>Bots in this process, on threads of their own.</summary>
    private abstract class Bots : ILoad
    {
        protected readonly Thread[] Threads;
        protected readonly Stats[] PerThread;
        protected volatile bool Running = true;
        private int _ready;
        private int _lost;

        public int LostCount => Volatile.Read(ref _lost);
        protected void MarkLost() => Interlocked.Increment(ref _lost);

        protected Bots(int threads)
        {
            Threads = new Thread[threads];
            PerThread = new Stats[threads];
            for (int i = 0; i < threads; i++) PerThread[i] = new Stats();
        }

        public int ReadyCount => Volatile.Read(ref _ready);
        protected void MarkReady() => Interlocked.Increment(ref _ready);
        public abstract int Total { get; }

        public bool WaitReady(TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (ReadyCount < Total)
            {
                // Bots turned away (a server of another kind) wait no longer than those that failed on their own.
                if (clock.Elapsed > timeout || ReadyCount + LostCount >= Total) return false;
                Thread.Sleep(50);
            }
            return true;
        }

        public void SetRecording(bool on)
        {
            foreach (var s in PerThread) Volatile.Write(ref s.Recording, on);
        }

        public (long sent, long received, long[] histogram, long passes) Totals()
        {
            Thread.Sleep(100);
            var hist = new long[PerThread[0].Histogram.Length];
            long sent = 0, received = 0, passes = 0;
            foreach (var s in PerThread)
            {
                passes = passes == 0 ? s.Passes : Math.Min(passes, s.Passes);
                sent += s.Sent;
                received += s.Received;
                for (int i = 0; i < hist.Length; i++) hist[i] += s.Histogram[i];
            }
            return (sent, received, hist, passes);
        }

        protected void StartThreads(Action<int> loop)
        {
            for (int t = 0; t < Threads.Length; t++)
            {
                int index = t;
                Threads[t] = new Thread(() => loop(index)) { IsBackground = true, Name = $"bots {index}" };
                Threads[t].Start();
            }
        }

        /// <summary>The whole process's processor time: the bots are all it runs while measuring.</summary>
        public TimeSpan Cpu => Process.GetCurrentProcess().TotalProcessorTime;

        public TimeSpan GcPause => GC.GetTotalPauseDuration();

        /// <summary>Room for the garbage of a measuring window of up to 20 s with some to spare (the bots make about 5 MB a second per 100 rooms).</summary>
        private long NoCollectionBytes => Math.Clamp(Total / PlayersPerRoom * (2L << 20), 128L << 20, 1536L << 20);

        public void HoldCollections(bool on)
        {
            try
            {
                if (on && GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) GC.TryStartNoGCRegion(NoCollectionBytes);
                else if (!on && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
            {
                // More garbage than room ended the hold early, or the runtime cannot give that much: collections go on.
            }
        }

        public IEnumerable<int> ProcessIds => [Environment.ProcessId];

        public virtual void Dispose()
        {
            Running = false;
            foreach (var t in Threads) t?.Join();
        }
    }

    /// <summary>A bot's car: 2 floats of input and a transform, after the latency probe.</summary>
    private sealed class CarStream(Stats stats, Func<bool> counting) : IStreamObserver
    {
        private float _phase;

        public void OnStream(RoomStream stream)
        {
            if (stream.IsWriting)
            {
                _phase += 0.05f;
                stream.Write(NowMicros);
                stream.Write(MathF.Sin(_phase));
                stream.Write(1f);
                stream.Write(new NetVector3(_phase, 0, MathF.Cos(_phase)));
                stream.Write(new NetQuaternion(0, MathF.Sin(_phase / 2), 0, MathF.Cos(_phase / 2)));
                if (counting() && stats.Recording) stats.Sent++;
                return;
            }
            int sent = stream.ReadInt();
            stream.ReadFloat();
            stream.ReadFloat();
            stream.ReadVector3();
            stream.ReadQuaternion();
            stats.Record(sent);
        }
    }

    /// <summary>The bots of <paramref name="roomIds"/> for a server of <paramref name="kind"/> at <paramref name="host"/>:<paramref name="port"/>, in this process.</summary>
    private static Bots LocalBots(string kind, string host, int port, string prefix, int[] roomIds, int threads, int bufferBytes) => kind == "bare"
        ? new BareRelayBots(host, port, prefix, roomIds, threads, bufferBytes)
        : new RoomServiceBots(host, [port], prefix, roomIds, threads, bufferBytes);

    /// <summary>
    /// Bots in rooms of <see cref="PlayersPerRoom"/> spread over the servers at <paramref name="ports"/> (room r's
    /// players knock at server r modulo their number): the share of streams delivered and their p99 in ms, or
    /// null when the rooms did not fill in time; beside them the cores the bots of this process and the servers
    /// (their processor time read by <paramref name="serversCpu"/>) used while measuring. The fleet bench compares
    /// fleets with it.
    /// </summary>
    internal static (double Delivered, double P99, int Lost, double GeneratorCores, double ServerCores)? MeasureRooms(
        int[] ports, int rooms, int seconds, int threads, Func<TimeSpan>? serversCpu = null)
    {
        using var bots = new RoomServiceBots("127.0.0.1", ports, LoopbackPrefix, [.. Enumerable.Range(0, rooms)], threads, _botBufferKb * 1024);
        if (!bots.WaitReady(TimeSpan.FromSeconds(60 + rooms / 10))) return null;
        bots.HoldCollections(true);
        Thread.Sleep(1500);
        var clock = Stopwatch.StartNew();
        var generator0 = Environment.CpuUsage.TotalTime;
        var servers0 = serversCpu?.Invoke() ?? TimeSpan.Zero;
        bots.SetRecording(true);
        Thread.Sleep(seconds * 1000);
        bots.SetRecording(false);
        var generatorCores = (Environment.CpuUsage.TotalTime - generator0).TotalSeconds / clock.Elapsed.TotalSeconds;
        var serverCores = serversCpu == null ? 0 : (serversCpu() - servers0).TotalSeconds / clock.Elapsed.TotalSeconds;
        bots.HoldCollections(false);
        var (sent, received, hist, _) = bots.Totals();
        double expected = sent * (PlayersPerRoom - 1);
        return (expected > 0 ? received / expected : 0, Percentile(hist, 0.99), bots.LostCount, generatorCores, serverCores);
    }

    /// <summary>
    /// Which of a bot thread's bots to service on a pass: those whose socket received something since the last
    /// pass (all found in one system call), those whose send is due, and any not serviced for
    /// <see cref="IdleMs"/> (for the transport's timers), instead of every bot with two system calls each on
    /// every pass. Sends go out on the same passes as before; latency is still read when a stream is taken from
    /// the socket, on the pass after it arrived. With --poll-every-bot (or without epoll) every bot is serviced on
    /// every pass, as the generator did before.
    /// </summary>
    private sealed class ServicePlan(int bots) : IDisposable
    {
        /// <summary>Longest a bot goes without being serviced.</summary>
        public const long IdleMs = 10;

        private readonly SocketReadiness? _readiness = _pollEveryBot ? null : SocketReadiness.TryCreate(bots);
        private readonly List<long> _due = new(bots);
        private readonly List<bool> _watched = new(bots);
        private int[] _ready = new int[Math.Max(1, bots)];

        /// <summary>The next bot, numbered in the order added; its socket (null: none yet) is watched where it can be.</summary>
        public void Add(Socket? socket)
        {
            _watched.Add(socket != null && _readiness?.Add(socket, _due.Count) == true);
            _due.Add(0);
            if (_ready.Length < _due.Count) Array.Resize(ref _ready, _due.Count * 2);
        }

        /// <summary>Services the bots of this pass; <paramref name="service"/> services one and answers when it must be serviced next at the latest.</summary>
        public void Service(long now, Func<int, long> service)
        {
            if (_readiness == null)
            {
                for (int i = 0; i < _due.Count; i++) service(i);
                return;
            }
            // Due no sooner than the next pass: a bot is serviced at most once a pass, as before.
            int n = _readiness.Wait(_ready);
            for (int k = 0; k < n; k++) _due[_ready[k]] = Math.Max(now + 1, service(_ready[k]));
            for (int i = 0; i < _due.Count; i++)
                if (now >= _due[i] || !_watched[i]) _due[i] = Math.Max(now + 1, service(i));
        }

        public void Dispose() => _readiness?.Dispose();
    }

    private sealed class RoomServiceBots : Bots
    {
        private readonly int _total;

        public RoomServiceBots(string host, int[] ports, string prefix, int[] roomIds, int threads, int bufferBytes) : base(threads)
        {
            _total = roomIds.Length * PlayersPerRoom;
            StartThreads(t => Loop(t, host, ports, prefix, roomIds, bufferBytes));
        }

        public override int Total => _total;

        private void Loop(int t, string host, int[] ports, string prefix, int[] roomIds, int bufferBytes)
        {
            var stats = PerThread[t];
            var mine = new List<RoomClient>();
            using var plan = new ServicePlan((roomIds.Length / Threads.Length + 1) * PlayersPerRoom);
            // Rooms are dealt to threads whole, so that each room's creator is serviced by the same thread as its guests.
            for (int i = t; i < roomIds.Length; i += Threads.Length)
                for (int p = 0; p < PlayersPerRoom; p++)
                {
                    int r = roomIds[i];
                    var client = new RoomClient(new RoomClientSettings { ManualUpdate = true, SendRate = SendRate, DisconnectTimeoutMs = 15_000, SocketBufferBytes = bufferBytes });
                    string roomName = prefix + r.ToString(CultureInfo.InvariantCulture);
                    int seat = p;
                    bool creator = seat == 0;
                    client.ConnectedToMaster += () =>
                    {
                        if (creator) client.CreateRoom(roomName);
                        else client.JoinRoom(roomName);
                    };
                    // A guest that comes before the room exists tries again.
                    client.JoinRoomFailed += (_, _) => client.JoinRoom(roomName);
                    // As in the game: the master starts the race when the room is full, and every bot creates its car at the start.
                    client.PlayerEntered += _ =>
                    {
                        if (client.IsMasterClient && client.CurrentRoom!.PlayerCount == PlayersPerRoom) client.RaiseEvent(1, "bench");
                    };
                    client.EventReceived += e =>
                    {
                        if (e.Code != 1 || e.Payload is not string) return;
                        var car = client.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity)!;
                        car.Observers.Add(new CarStream(stats, () => true));
                        MarkReady();
                    };
                    client.ObjectInstantiated += o => o.Observers.Add(new CarStream(stats, () => false));
                    client.Disconnected += cause =>
                    {
                        if (!Running) return; // closing down at the end
                        MarkLost();
                        if (LostCount <= 3) Console.WriteLine($"bot {r}.{seat} lost its connection: {cause}");
                    };
                    client.Connect(host, ports[r % ports.Length], "Bench/1", $"bot {r}.{p}");
                    mine.Add(client);
                    plan.Add(client.TransportSocket);
                    if (mine.Count % 64 == 0) ServiceAll(mine);
                }
            while (Running)
            {
                long now = Clock.ElapsedMilliseconds;
                plan.Service(now, i =>
                {
                    mine[i].Service();
                    return now + Math.Min(ServicePlan.IdleMs, mine[i].MillisecondsToTick ?? ServicePlan.IdleMs);
                });
                if (stats.Recording) stats.Passes++;
                Thread.Sleep(1);
            }
            foreach (var c in mine) c.Dispose();
        }

        private static void ServiceAll(List<RoomClient> clients)
        {
            foreach (var c in clients) c.Service();
        }
    }

    /// <summary>Bots of the bare relay: the same packet as the room service's stream batch, at the same rate.</summary>
    private sealed class BareRelayBots : Bots
    {
        private readonly int _total;

        public BareRelayBots(string host, int port, string prefix, int[] roomIds, int threads, int bufferBytes) : base(threads)
        {
            _total = roomIds.Length * PlayersPerRoom;
            StartThreads(t => Loop(t, host, port, prefix, roomIds, bufferBytes));
        }

        public override int Total => _total;

        private sealed class Bot : INetEventListener
        {
            public required Stats Stats;
            public required Action Ready;
            public required Action Lost;
            public NetManager Manager = null!;
            public NetPeer? Peer;
            public long LastUpdate;
            public long NextSend;
            public float Phase;
            public uint Tick;

            public void OnPeerConnected(NetPeer peer) => Ready();

            public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
            {
                // kind, tick, timestamp, item count, view id, length, then the int probe's tag and value.
                var r = new WireReader();
                r.SetSource(reader.RawData, reader.Position, reader.AvailableBytes);
                r.Skip(1 + 4 + 4 + 1 + 4 + 2 + 1);
                Stats.Record(r.ReadInt());
            }

            public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
            public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => Lost();
            public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
            public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
            public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
            public void OnMessageDelivered(NetPeer peer, object userData) { }
            public void OnNtpResponse(NtpPacket packet) { }
            public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        }

        private void Loop(int t, string host, int port, string prefix, int[] roomIds, int bufferBytes)
        {
            var stats = PerThread[t];
            var bots = new List<Bot>();
            using var plan = new ServicePlan((roomIds.Length / Threads.Length + 1) * PlayersPerRoom);
            var writer = new NetDataWriter();
            var values = new NetDataWriter();
            for (int i = t; i < roomIds.Length; i += Threads.Length)
                for (int p = 0; p < PlayersPerRoom; p++)
                {
                    int r = roomIds[i];
                    var bot = new Bot
                    {
                        Stats = stats,
                        Ready = MarkReady,
                        Lost = () =>
                        {
                            if (Running) MarkLost(); // not when closing down at the end
                        },
                    };
                    bot.Manager = new NetManager(bot) { ChannelsCount = Delivery.ChannelCount, AutoRecycle = true, DisconnectTimeout = 15_000 };
                    bot.Manager.StartInManualMode(0);
                    if (bufferBytes > 0) SocketBuffers.Apply(bot.Manager, bufferBytes);
                    var hello = new NetDataWriter();
                    hello.Put(prefix + r.ToString(CultureInfo.InvariantCulture));
                    bot.Peer = bot.Manager.Connect(host, port, hello);
                    bot.LastUpdate = Clock.ElapsedMilliseconds;
                    bots.Add(bot);
                    plan.Add(SocketBuffers.Ipv4SocketOf(bot.Manager));
                }
            var batch = new StreamBatchMessage();
            long now = 0;
            long Update(int i)
            {
                var bot = bots[i];
                bot.Manager.ManualUpdate(now - bot.LastUpdate);
                bot.LastUpdate = now;
                bot.Manager.PollEvents();
                if (bot.Peer is not { ConnectionState: ConnectionState.Connected } peer) return now + ServicePlan.IdleMs;
                if (now >= bot.NextSend)
                {
                    bot.NextSend = Math.Max(bot.NextSend + 1000 / SendRate, now - 1000 / SendRate);
                    bot.Phase += 0.05f;
                    values.Reset();
                    values.PutValue(NowMicros);
                    values.PutValue(MathF.Sin(bot.Phase));
                    values.PutValue(1f);
                    values.PutValue(bot.Phase);
                    values.PutValue(0f);
                    values.PutValue(MathF.Cos(bot.Phase));
                    values.PutValue(0f);
                    values.PutValue(MathF.Sin(bot.Phase / 2));
                    values.PutValue(0f);
                    values.PutValue(MathF.Cos(bot.Phase / 2));
                    batch.Tick = ++bot.Tick;
                    batch.Items.Items.Clear();
                    batch.Items.Source = values.Data;
                    batch.Items.Items.Add(new StreamItem(1001, 0, values.Length));
                    writer.Put(batch);
                    peer.Send(writer, Delivery.StreamChannel, DeliveryMethod.Sequenced);
                    bot.Manager.ManualUpdate(0);
                    if (stats.Recording) stats.Sent++;
                }
                return Math.Min(now + ServicePlan.IdleMs, bot.NextSend);
            }
            while (Running)
            {
                now = Clock.ElapsedMilliseconds;
                plan.Service(now, Update);
                if (stats.Recording) stats.Passes++;
                Thread.Sleep(1);
            }
            foreach (var bot in bots) bot.Manager.Stop();
        }
    }
}
