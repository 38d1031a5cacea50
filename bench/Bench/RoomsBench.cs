using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Rooms;
using Rooms.Wire;

namespace Bench;

/// <summary>
/// Rooms of 8 bot clients on loopback, each bot streaming 2 floats and a transform of its car at 20 Hz:
/// relayed messages per second, p50 and p99 relay latency, server CPU and memory. The same traffic then
/// goes through a bare LiteNetLib relay (no rooms, no checks) for the cost ratio. The room server enforces the
/// race's rules as a game's would: each room's master starts a race once its 8 bots are in, and each bot creates
/// its car when it hears the start (with --unchecked a row of the server without the race's rules follows; the
/// per-address limits are lifted, as 800 bots share one address here). Each server runs in a
/// child process so that its CPU and memory are its own; the bots share a few threads in LiteNetLib's
/// manual update mode.
/// </summary>
public sealed class RoomsBench : IBench
{
    public string Name => "rooms";
    public string Description => "N rooms of 8 bots streaming at 20 Hz through the room server and a bare relay (--rooms N, --seconds S, --threads T, --flush MS, --update MS, --find, --bare-only, --rooms-only, --unchecked)";

    private const int PlayersPerRoom = 8;
    private static int _flushMs;
    private static int _updateMs = 5;
    private const int SendRate = 20;
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>Microseconds on the clock every bot shares (wraps after about 35 minutes; compared by difference).</summary>
    private static int NowMicros => unchecked((int)(Clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency));

    public int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--serve") return Serve(args[1], IntArg(args, "--flush", 0), IntArg(args, "--update", 5));
        bool unchecked_ = args.Contains("--unchecked");
        _flushMs = IntArg(args, "--flush", 0);
        _updateMs = IntArg(args, "--update", 5);
        int rooms = IntArg(args, "--rooms", 100);
        int seconds = IntArg(args, "--seconds", 10);
        int threads = IntArg(args, "--threads", Math.Max(2, Environment.ProcessorCount / 2));
        bool find = args.Contains("--find");
        bool roomsOnly = args.Contains("--rooms-only"), bareOnly = args.Contains("--bare-only");
        Console.WriteLine($"{PlayersPerRoom} bots a room, {SendRate} Hz, {seconds} s measured, {threads} bot threads, {Environment.ProcessorCount} cores");
        Console.WriteLine("server   rooms  bots   sent/s  relayed/s  delivered  p50 ms  p99 ms  server CPU %  CPU ms/s per room  memory MB"
            + "  dgrams in/s dgrams out/s  KB in/s  KB out/s");
        if (!find)
        {
            Result? service = bareOnly ? null : Measure("rooms", rooms, seconds, threads);
            Result? loose = unchecked_ && !bareOnly ? Measure("unchecked", rooms, seconds, threads) : null;
            Result? bare = roomsOnly ? null : Measure("bare", rooms, seconds, threads);
            if (service != null && bare != null)
                Console.WriteLine($"room service (race rules on) / bare relay: CPU {service.CpuPercent / Math.Max(0.01, bare.CpuPercent):0.00}x, "
                    + $"memory {service.MemoryMb / Math.Max(1, bare.MemoryMb):0.00}x, p99 {service.P99 / Math.Max(0.01, bare.P99):0.00}x");
            if (service != null && loose != null)
                Console.WriteLine($"race rules on / off: CPU {service.CpuPercent / Math.Max(0.01, loose.CpuPercent):0.00}x, "
                    + $"memory {service.MemoryMb / Math.Max(1, loose.MemoryMb):0.00}x, p99 {service.P99 / Math.Max(0.01, loose.P99):0.00}x");
            return 0;
        }
        // Grow the load until the room service no longer holds it: everything relayed and p99 under 50 ms.
        int held = 0;
        foreach (int n in new[] { 100, 250, 500, 750, 1000, 1250, 1500, 2000 })
        {
            var r = Measure("rooms", n, seconds, threads);
            if (!r.Held) break;
            held = n;
        }
        Console.WriteLine($"most rooms of {PlayersPerRoom} held at {SendRate} Hz with p99 under 50 ms: {held} (of the steps tried)");
        return 0;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    private sealed record Result(int Rooms, double Sent, double Relayed, double Delivered, double P50, double P99, double CpuPercent, double MemoryMb)
    {
        public bool Held => Delivered >= 0.95 && P99 < 50;
    }

    /// <summary>Per-thread counters and a latency histogram in 0.1 ms steps up to 2 s.</summary>
    private sealed class Stats
    {
        public readonly long[] Histogram = new long[20_001];
        public long Sent, Received, Passes;
        public bool Recording;

        public void Record(int sentMicros)
        {
            if (!Recording) return;
            Received++;
            int tenths = Math.Clamp(unchecked(NowMicros - sentMicros) / 100, 0, Histogram.Length - 1);
            Histogram[tenths]++;
        }
    }

    private Result Measure(string kind, int rooms, int seconds, int threads)
    {
        using var server = ServerProcess.Start(kind);
        var bots = kind == "bare" ? BareBots(server.Port, rooms, threads) : RoomBots(server.Port, rooms, threads);
        using var _ = bots;
        if (!bots.WaitReady(TimeSpan.FromSeconds(60 + rooms / 10)))
        {
            Console.WriteLine($"{kind,-7} {rooms,6}  setup did not finish: {bots.ReadyCount}/{rooms * PlayersPerRoom} bots ready");
            return new Result(rooms, 0, 0, 0, double.PositiveInfinity, double.PositiveInfinity, 0, 0);
        }
        Thread.Sleep(1500); // let streams start everywhere before measuring
        var cpu0 = server.Cpu;
        var totals0 = server.Totals;
        var wall = Stopwatch.StartNew();
        bots.SetRecording(true);
        Thread.Sleep(seconds * 1000);
        bots.SetRecording(false);
        double elapsed = wall.Elapsed.TotalSeconds;
        var cpu = (server.Cpu - cpu0).TotalMilliseconds;
        var totals1 = server.Totals;
        var traffic = totals1.Zip(totals0, (b, a) => (b - a) / elapsed).ToArray();
        double memory = server.MemoryMb;
        var (sent, received, hist, passes) = bots.Totals();
        double expected = sent * (PlayersPerRoom - 1);
        var result = new Result(rooms, sent / elapsed, received / elapsed, expected > 0 ? received / expected : 0,
            Percentile(hist, 0.50), Percentile(hist, 0.99), cpu / elapsed / 10.0, memory);
        Console.WriteLine($"{kind,-7} {rooms,6} {rooms * PlayersPerRoom,5} {result.Sent,8:0} {result.Relayed,10:0} {result.Delivered,9:P1} "
            + $"{result.P50,7:0.0} {result.P99,7:0.0} {result.CpuPercent,13:0.0} {cpu / elapsed / rooms,18:0.000} {memory,10:0}"
            + $" {traffic[0],9:0} {traffic[1],10:0} {traffic[2] / 1024,8:0} {traffic[3] / 1024,9:0}"
            + $"   (bot passes every {elapsed * 1000 / Math.Max(1, passes):0.0} ms at worst{(bots.LostCount > 0 ? $", {bots.LostCount} bots lost their connection" : "")})");
        return result;
    }

    private static double Percentile(long[] histogram, double q)
    {
        long total = histogram.Sum();
        if (total == 0) return double.PositiveInfinity;
        long target = (long)Math.Ceiling(total * q), seen = 0;
        for (int i = 0; i < histogram.Length; i++)
            if ((seen += histogram[i]) >= target) return (i + 0.5) / 10.0;
        return histogram.Length / 10.0;
    }

    // ---- The server side, in a child process ----

    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private long[] _totals = new long[4];

        private ServerProcess(Process process, int port)
        {
            _process = process;
            Port = port;
            new Thread(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    var parts = line.Split(' ');
                    if (parts[0] == "totals" && parts.Length == 5)
                        Volatile.Write(ref _totals, parts.Skip(1).Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToArray());
                }
            }) { IsBackground = true }.Start();
        }

        /// <summary>Datagrams in, datagrams out, bytes in, bytes out, as the server last reported them.</summary>
        public long[] Totals => Volatile.Read(ref _totals);

        public int Port { get; }

        public TimeSpan Cpu
        {
            get
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        public double MemoryMb
        {
            get
            {
                _process.Refresh();
                return _process.WorkingSet64 / (1024.0 * 1024.0);
            }
        }

        public static ServerProcess Start(string kind)
        {
            var path = Environment.ProcessPath!;
            var info = new ProcessStartInfo(path) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(path) == "dotnet") info.ArgumentList.Add(typeof(RoomsBench).Assembly.Location);
            foreach (var a in new[] { "rooms", "--serve", kind, "--flush", _flushMs.ToString(CultureInfo.InvariantCulture), "--update", _updateMs.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
            // Both servers run with the throughput garbage collector, as a deployment would.
            info.Environment["DOTNET_gcServer"] = "1";
            var process = Process.Start(info)!;
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process ended at once");
            return new ServerProcess(process, int.Parse(line.Split(' ')[1], CultureInfo.InvariantCulture));
        }

        public void Dispose()
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(5000)) _process.Kill();
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }

    /// <summary>The child process: a server until its standard input closes.</summary>
    private static int Serve(string kind, int flushMs, int updateMs)
    {
        IDisposable server;
        int port;
        if (kind is "rooms" or "unchecked")
        {
            var rooms = new RoomServer(new RoomServerOptions
            {
                Port = 0,
                Templates = ["NCar*"],
                Rules = kind == "rooms" ? Game.Online.OnlineRules.Race : RoomRules.None,
                MaxClients = 100_000,
                MaxRooms = 100_000,
                MaxConnectionsPerAddress = 1_000_000,
                MaxRoomsPerAddressPerMinute = 1_000_000,
                MaxMessagesPerAddressPerSecond = 100_000_000,
                NetworkUpdateMs = updateMs,
                StreamFlushMs = flushMs,
                // Only trouble is worth a line here: a bot cut off means the figures are off.
                Log = line =>
                {
                    if (line.Contains("dropped", StringComparison.Ordinal) || line.Contains("disconnecting", StringComparison.Ordinal)) Console.Error.WriteLine(line);
                },
            });
            rooms.Start();
            (server, port) = (rooms, rooms.Port);
        }
        else
        {
            var bare = new BareRelay(updateMs);
            (server, port) = (bare, bare.Port);
        }
        Console.WriteLine($"ready {port}");
        var closed = new ManualResetEventSlim();
        new Thread(() =>
        {
            Console.In.ReadToEnd();
            closed.Set();
        }) { IsBackground = true }.Start();
        // The transport's running totals, so that the parent can take the traffic of its measuring window.
        while (!closed.Wait(250))
        {
            var t = server is RoomServer r ? r.TransportStatistics : ((BareRelay)server).Statistics;
            Console.WriteLine($"totals {t.PacketsReceived} {t.PacketsSent} {t.BytesReceived} {t.BytesSent}");
        }
        server.Dispose();
        return 0;
    }

    /// <summary>
    /// The smallest relay that does the same job: peers are put in rooms of 8 by the room number in their
    /// connection request, and every packet is passed on to the sender's room-mates unchanged.
    /// </summary>
    private sealed class BareRelay : INetEventListener, IDisposable
    {
        private readonly NetManager _manager;
        private readonly Dictionary<int, List<NetPeer>> _rooms = [];
        private readonly Thread _thread;
        private volatile bool _running = true;

        public BareRelay(int updateMs)
        {
            _manager = new NetManager(this) { ChannelsCount = Delivery.ChannelCount, AutoRecycle = true, UpdateTime = updateMs, DisconnectTimeout = 10_000, EnableStatistics = true };
            _manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
            _thread = new Thread(() =>
            {
                while (_running)
                {
                    _manager.PollEvents();
                    Thread.Sleep(1);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public int Port => _manager.LocalPort;

        public NetStatistics Statistics => _manager.Statistics;

        public void OnConnectionRequest(ConnectionRequest request)
        {
            int room = request.Data.GetInt();
            var peer = request.Accept();
            peer.Tag = room;
            if (!_rooms.TryGetValue(room, out var list)) _rooms[room] = list = [];
            list.Add(peer);
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (peer.Tag is not int room) return;
            foreach (var other in _rooms[room])
                if (other != peer) other.Send(reader.RawData, reader.Position, reader.AvailableBytes, channel, method);
        }

        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (peer.Tag is int room) _rooms[room].Remove(peer);
        }
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

        public void Dispose()
        {
            _running = false;
            _thread.Join();
            _manager.Stop();
        }
    }

    // ---- Bots ----

    private abstract class Bots : IDisposable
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
                if (clock.Elapsed > timeout) return false;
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

    private static Bots RoomBots(int port, int rooms, int threads) => new RoomServiceBots([port], rooms, threads);

    /// <summary>
    /// Bots in rooms of <see cref="PlayersPerRoom"/> spread over the servers at <paramref name="ports"/> (room r's
    /// players knock at server r modulo their number): the share of streams delivered and their p99 in ms, or
    /// null when the rooms did not fill in time. The fleet bench compares fleets with it.
    /// </summary>
    internal static (double Delivered, double P99, int Lost)? MeasureRooms(int[] ports, int rooms, int seconds, int threads)
    {
        using var bots = new RoomServiceBots(ports, rooms, threads);
        if (!bots.WaitReady(TimeSpan.FromSeconds(60 + rooms / 10))) return null;
        Thread.Sleep(1500);
        bots.SetRecording(true);
        Thread.Sleep(seconds * 1000);
        bots.SetRecording(false);
        var (sent, received, hist, _) = bots.Totals();
        double expected = sent * (PlayersPerRoom - 1);
        return (expected > 0 ? received / expected : 0, Percentile(hist, 0.99), bots.LostCount);
    }

    private sealed class RoomServiceBots : Bots
    {
        private readonly int _total;

        public RoomServiceBots(int[] ports, int rooms, int threads) : base(threads)
        {
            _total = rooms * PlayersPerRoom;
            StartThreads(t => Loop(t, ports, rooms));
        }

        public override int Total => _total;

        private void Loop(int t, int[] ports, int rooms)
        {
            var stats = PerThread[t];
            var mine = new List<RoomClient>();
            // Rooms are dealt to threads whole, so that each room's creator is serviced by the same thread as its guests.
            for (int r = t; r < rooms; r += Threads.Length)
                for (int p = 0; p < PlayersPerRoom; p++)
                {
                    var client = new RoomClient(new RoomClientSettings { ManualUpdate = true, SendRate = SendRate, DisconnectTimeoutMs = 15_000 });
                    string roomName = $"bench-{r}";
                    bool creator = p == 0;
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
                        MarkLost();
                        if (LostCount <= 3) Console.WriteLine($"bot {r}.{p} lost its connection: {cause}");
                    };
                    client.Connect("127.0.0.1", ports[r % ports.Length], "Bench/1", $"bot {r}.{p}");
                    mine.Add(client);
                    if (mine.Count % 64 == 0) ServiceAll(mine);
                }
            while (Running)
            {
                ServiceAll(mine);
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

    private static Bots BareBots(int port, int rooms, int threads) => new BareRelayBots(port, rooms, threads);

    /// <summary>Bots of the bare relay: the same packet as the room service's stream batch, at the same rate.</summary>
    private sealed class BareRelayBots : Bots
    {
        private readonly int _total;

        public BareRelayBots(int port, int rooms, int threads) : base(threads)
        {
            _total = rooms * PlayersPerRoom;
            StartThreads(t => Loop(t, port, rooms));
        }

        public override int Total => _total;

        private sealed class Bot : INetEventListener
        {
            public required Stats Stats;
            public required Action Ready;
            public NetManager Manager = null!;
            public NetPeer? Peer;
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
            public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
            public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
            public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
            public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
            public void OnMessageDelivered(NetPeer peer, object userData) { }
            public void OnNtpResponse(NtpPacket packet) { }
            public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
        }

        private void Loop(int t, int port, int rooms)
        {
            var stats = PerThread[t];
            var bots = new List<Bot>();
            var writer = new NetDataWriter();
            var values = new NetDataWriter();
            for (int r = t; r < rooms; r += Threads.Length)
                for (int p = 0; p < PlayersPerRoom; p++)
                {
                    var bot = new Bot { Stats = stats, Ready = MarkReady };
                    bot.Manager = new NetManager(bot) { ChannelsCount = Delivery.ChannelCount, AutoRecycle = true, DisconnectTimeout = 15_000 };
                    bot.Manager.StartInManualMode(0);
                    var hello = new NetDataWriter();
                    hello.Put(r);
                    bot.Peer = bot.Manager.Connect("127.0.0.1", port, hello);
                    bots.Add(bot);
                }
            long last = Clock.ElapsedMilliseconds;
            var batch = new StreamBatchMessage();
            while (Running)
            {
                long now = Clock.ElapsedMilliseconds;
                foreach (var bot in bots)
                {
                    bot.Manager.ManualUpdate(now - last);
                    bot.Manager.PollEvents();
                    if (bot.Peer is not { ConnectionState: ConnectionState.Connected } peer || now < bot.NextSend) continue;
                    bot.NextSend = Math.Max(bot.NextSend + 1000 / SendRate, now - 1000 / SendRate);
                    bot.Phase += 0.05f;
                    values.Reset();
                    values.PutValue(NowMicros);
                    values.PutValue(MathF.Sin(bot.Phase));
                    values.PutValue(1f);
                    foreach (var f in new[] { bot.Phase, 0, MathF.Cos(bot.Phase), 0, MathF.Sin(bot.Phase / 2), 0, MathF.Cos(bot.Phase / 2) }) values.PutValue(f);
                    batch.Tick = ++bot.Tick;
                    batch.Items.Items.Clear();
                    batch.Items.Source = values.Data;
                    batch.Items.Items.Add(new StreamItem(1001, 0, values.Length));
                    writer.Put(batch);
                    peer.Send(writer, Delivery.StreamChannel, DeliveryMethod.Sequenced);
                    bot.Manager.ManualUpdate(0);
                    if (stats.Recording) stats.Sent++;
                }
                last = now;
                if (stats.Recording) stats.Passes++;
                Thread.Sleep(1);
            }
            foreach (var bot in bots) bot.Manager.Stop();
        }
    }
}
