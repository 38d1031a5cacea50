using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LiteNetLib;
using LiteNetLib.Utils;
using Rooms;
using Rooms.Wire;

namespace Bench;

public sealed partial class RoomsBench
{
    // ---- The server side, in a child process ----

    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private long[] _totals = new long[8];
        private readonly AutoResetEvent _collected = new(false);
        private double _collectMs;

        private ServerProcess(Process process, int port, string buffers)
        {
            _process = process;
            Port = port;
            Buffers = buffers;
            new Thread(() =>
            {
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    var parts = line.Split(' ');
                    if (parts[0] == "totals" && parts.Length == 9)
                        Volatile.Write(ref _totals, parts.Skip(1).Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToArray());
                    else if (parts[0] == "collected" && parts.Length == 2)
                    {
                        Volatile.Write(ref _collectMs, double.Parse(parts[1], CultureInfo.InvariantCulture));
                        _collected.Set();
                    }
                }
            }) { IsBackground = true }.Start();
        }

        /// <summary>
        /// Has the server collect its garbage now and answers how long that took in ms (null when it did not answer
        /// in time). Its first collection after the rooms fill moves everything they hold out of the youngest
        /// generation and stops it for tens of milliseconds, once; later ones are rare and short. Taken before a
        /// measuring window of 10 s, it keeps that one start-up pause out of the window, where it alone would
        /// put about 1 % of the streams behind it and lift the p99 over 50 ms.
        /// </summary>
        public double? Collect()
        {
            _process.StandardInput.WriteLine("collect");
            _process.StandardInput.Flush();
            return _collected.WaitOne(TimeSpan.FromSeconds(10)) ? Volatile.Read(ref _collectMs) : null;
        }

        /// <summary>
        /// Datagrams in, datagrams out, bytes in, bytes out, garbage collections and their pauses in ms (running
        /// totals), then the connected clients and the rooms (at the time), as the server last reported them.
        /// </summary>
        public long[] Totals => Volatile.Read(ref _totals);

        public int Port { get; }

        /// <summary>The socket buffers the kernel granted the server, as it reported them.</summary>
        public string Buffers { get; }

        public TimeSpan Cpu
        {
            get
            {
                _process.Refresh();
                return _process.TotalProcessorTime;
            }
        }

        public bool Exited => _process.HasExited;

        public double MemoryMb
        {
            get
            {
                _process.Refresh();
                return _process.WorkingSet64 / (1024.0 * 1024.0);
            }
        }

        /// <summary>A server of <paramref name="kind"/> listening on <paramref name="address"/>:<paramref name="port"/> (0: a free port).</summary>
        public static ServerProcess Start(string kind, string address = "127.0.0.1", int port = 0)
        {
            var path = Environment.ProcessPath!;
            var info = new ProcessStartInfo(path) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(path) == "dotnet") info.ArgumentList.Add(typeof(RoomsBench).Assembly.Location);
            foreach (var a in new[] { "rooms", "--serve", kind, "--flush", _flushMs.ToString(CultureInfo.InvariantCulture), "--update", _updateMs.ToString(CultureInfo.InvariantCulture),
                "--socket-buffer-kb", _serverBufferKb.ToString(CultureInfo.InvariantCulture), "--address", address, "--port", port.ToString(CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            // Both servers run with the collector the room server is built with (RaceServer.csproj), unless --server-gc says otherwise.
            info.Environment["DOTNET_gcServer"] = "1";
            info.Environment["DOTNET_GCHeapCount"] = "4";
            info.Environment["DOTNET_GCNoAffinitize"] = "1";
            switch (_serverGc)
            {
                case "workstation":
                    info.Environment["DOTNET_gcServer"] = "0";
                    break;
                case "server":
                    info.Environment.Remove("DOTNET_GCHeapCount");
                    break;
                case var heaps when int.TryParse(heaps, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0:
                    info.Environment["DOTNET_GCHeapCount"] = n.ToString("X", CultureInfo.InvariantCulture);
                    break;
            }
            var process = Process.Start(info)!;
            // The transport may say something of its own before the server is ready; it goes to the error stream.
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null && !line.StartsWith("ready ", StringComparison.Ordinal)) Console.Error.WriteLine(line);
            if (line == null) throw new InvalidOperationException($"the {kind} server on {address}:{port} did not start (its error is above)");
            var parts = line.Split(' ', 3);
            return new ServerProcess(process, int.Parse(parts[1], CultureInfo.InvariantCulture), parts.Length > 2 ? parts[2] : "");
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

    /// <summary>
    /// The child process: a server until its standard input closes; "collect" there has it collect its garbage
    /// and answer "collected MS". A Ctrl+C at the terminal, or a SIGTERM to the whole process group, reaches it
    /// too and is left to its parent, which reads its last figures before it closes that input.
    /// </summary>
    private static int Serve(string kind, int flushMs, int updateMs, int bufferKb, string address, int port)
    {
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => context.Cancel = true);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => context.Cancel = true);
        IDisposable server;
        SocketBufferSizes? buffers;
        if (kind is "rooms" or "unchecked")
        {
            var rooms = new RoomServer(new RoomServerOptions
            {
                BindAddress = address,
                Port = port,
                Templates = ["NCar*"],
                Rules = kind == "rooms" ? Game.Online.OnlineRules.Race : RoomRules.None,
                MaxClients = 100_000,
                MaxRooms = 100_000,
                MaxConnectionsPerAddress = 1_000_000,
                MaxRoomsPerAddressPerMinute = 1_000_000,
                MaxMessagesPerAddressPerSecond = 100_000_000,
                NetworkUpdateMs = updateMs,
                StreamFlushMs = flushMs,
                SocketBufferBytes = bufferKb * 1024,
                // Only trouble is worth a line here: a bot cut off means the figures are off.
                Log = line =>
                {
                    if (line.Contains("dropped", StringComparison.Ordinal) || line.Contains("disconnecting", StringComparison.Ordinal)) Console.Error.WriteLine(line);
                },
            });
            try
            {
                rooms.Start();
            }
            catch (SocketException e)
            {
                Console.Error.WriteLine($"rooms: cannot listen on {address}:{port}: not an address of this machine, or the port is taken");
                return 1;
            }
            (server, port, buffers) = (rooms, rooms.Port, rooms.SocketBuffers);
        }
        else
        {
            var bare = BareRelay.Start(address, port, updateMs, bufferKb * 1024);
            if (bare == null)
            {
                Console.Error.WriteLine($"rooms: cannot listen on {address}:{port}: not an address of this machine, or the port is taken");
                return 1;
            }
            (server, port, buffers) = (bare, bare.Port, bare.Buffers);
        }
        Console.WriteLine($"ready {port} {buffers?.ToString() ?? "transport's own buffers"}");
        var closed = new ManualResetEventSlim();
        new Thread(() =>
        {
            while (Console.ReadLine() is { } command)
            {
                if (command != "collect") continue;
                var clock = Stopwatch.StartNew();
                GC.Collect();
                Console.WriteLine(FormattableString.Invariant($"collected {clock.Elapsed.TotalMilliseconds:0.0}"));
            }
            closed.Set();
        }) { IsBackground = true }.Start();
        // The transport's running totals, so that the parent can take the traffic of its measuring window, and who is connected.
        while (!closed.Wait(250))
        {
            var t = server is RoomServer r ? r.TransportStatistics : ((BareRelay)server).Statistics;
            var (clients, roomCount) = server is RoomServer s ? (s.Status.Clients, s.Status.Rooms) : ((BareRelay)server).Occupancy;
            Console.WriteLine($"totals {t.PacketsReceived} {t.PacketsSent} {t.BytesReceived} {t.BytesSent} {GC.CollectionCount(0)} {(long)GC.GetTotalPauseDuration().TotalMilliseconds} {clients} {roomCount}");
        }
        server.Dispose();
        return 0;
    }

    /// <summary>
    /// The smallest relay that does the same job: peers are put in rooms of 8 by the room name in their
    /// connection request, and every packet is passed on to the sender's room-mates unchanged.
    /// </summary>
    private sealed class BareRelay : INetEventListener, IDisposable
    {
        private readonly NetManager _manager;
        private readonly Dictionary<string, List<NetPeer>> _rooms = new(StringComparer.Ordinal);
        private Thread _thread = null!;
        private volatile bool _running = true;
        private volatile int _roomCount;

        private BareRelay(int updateMs)
        {
            _manager = new NetManager(this) { ChannelsCount = Delivery.ChannelCount, AutoRecycle = true, UpdateTime = updateMs, DisconnectTimeout = 10_000, EnableStatistics = true };
        }

        /// <summary>A relay listening on <paramref name="address"/>:<paramref name="port"/>, or null when that cannot be bound.</summary>
        public static BareRelay? Start(string address, int port, int updateMs, int bufferBytes)
        {
            var relay = new BareRelay(updateMs);
            if (!relay._manager.Start(IPAddress.Parse(address), IPAddress.IPv6None, port)) return null;
            relay.Buffers = SocketBuffers.Apply(relay._manager, bufferBytes);
            relay.Run();
            return relay;
        }

        private void Run()
        {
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

        /// <summary>The same socket buffers as the room server's, so that the baseline drops no more than it.</summary>
        public SocketBufferSizes? Buffers { get; private set; }

        public NetStatistics Statistics => _manager.Statistics;

        /// <summary>Connected peers and rooms with someone in them (any thread).</summary>
        public (int Peers, int Rooms) Occupancy => (_manager.ConnectedPeersCount, _roomCount);

        public void OnConnectionRequest(ConnectionRequest request)
        {
            // Only bench bots knock here, but a relay listening beyond loopback may hear anything (a room client
            // pointed at the wrong server, for one): no bench room name, no seat.
            if (!request.Data.TryGetString(out string? room) || room?.StartsWith(LoopbackPrefix, StringComparison.Ordinal) != true)
            {
                request.Reject();
                return;
            }
            var peer = request.Accept();
            peer.Tag = room;
            if (!_rooms.TryGetValue(room, out var list)) _rooms[room] = list = [];
            list.Add(peer);
            _roomCount = _rooms.Count;
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (peer.Tag is not string room) return;
            foreach (var other in _rooms[room])
                if (other != peer) other.Send(reader.RawData, reader.Position, reader.AvailableBytes, channel, method);
        }

        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (peer.Tag is not string room || !_rooms.TryGetValue(room, out var list)) return;
            list.Remove(peer);
            if (list.Count == 0) _rooms.Remove(room);
            _roomCount = _rooms.Count;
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
}
