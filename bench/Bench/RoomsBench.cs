using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Rooms of 8 bot clients on loopback, each bot streaming 2 floats and a transform of its car at 20 Hz:
/// relayed messages per second, p50 and p99 relay latency, server CPU and memory, the load generator's own
/// CPU and the kernel's UDP drops while measuring. The same traffic then goes through a bare LiteNetLib relay
/// (no rooms, no checks) for the cost ratio. The room server enforces the race's rules as a game's would: each
/// room's master starts a race once its 8 bots are in, and each bot creates its car when it hears the start
/// (with --unchecked a row of the server without the race's rules follows; the per-address limits are lifted,
/// as thousands of bots share one address here). Each server runs in a child process so that its CPU and
/// memory are its own; the bots share a few threads in LiteNetLib's manual update mode, in this process or
/// (--processes N) in N child processes that each drive a share of the rooms. --find grows the rooms step by
/// step, each step beside the bare relay, and reports the most held. For more cores than one machine has, the
/// server runs alone (--serve-only) and generators on other machines drive it (--server HOST:PORT); each bot
/// times its streams on its own process's clock, a room's 8 bots always in one process.
/// </summary>
public sealed partial class RoomsBench : IBench
{
    public string Name => "rooms";
    public string Description => "N rooms of 8 bots streaming at 20 Hz through the room server and a bare relay (--rooms N, --seconds S, --threads T, --processes P, "
        + "--socket-buffer-kb K, --bot-buffer-kb K, --server-gc workstation|server|HEAPS (default: as the room server is built, 4 heaps), --flush MS, --update MS, --find [--steps A,B,..], --bare-only, --rooms-only, --unchecked, --poll-every-bot; "
        + "the server alone for other machines' generators: --serve-only [--kind rooms|unchecked|bare] [--address A] [--port P] [--report-every S]; "
        + "a generator for it: --server HOST:PORT --generator-id N [--kind K] [--start-at HH:MM:SS])";

    private const int PlayersPerRoom = 8;
    private const int SendRate = 20;
    private const int HistogramBuckets = 20_001;
    /// <summary>Room names on a server of the bench's own, started for one measurement: "bench-0", "bench-1", ...</summary>
    private const string LoopbackPrefix = "bench-";
    private static RemoteServer? _remote;
    private static int _step;
    private static int _flushMs;
    private static int _updateMs = 5;
    private static int _serverBufferKb = Rooms.RoomServerOptions.DefaultSocketBufferBytes / 1024;
    private static int _botBufferKb = 4096;
    private static int _processes = 1;
    private static bool _pollEveryBot;
    private static string _serverGc = "";
    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    /// <summary>Microseconds on the clock every bot of a process shares (wraps after about 35 minutes; compared by difference).</summary>
    private static int NowMicros => unchecked((int)(Clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency));

    public int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--serve")
            return Serve(args[1], IntArg(args, "--flush", 0), IntArg(args, "--update", 5), IntArg(args, "--socket-buffer-kb", _serverBufferKb),
                StringArg(args, "--address", "127.0.0.1"), IntArg(args, "--port", 0));
        if (args.Length >= 2 && args[0] == "--generate") return Generate(args[1], args);
        ServeOnlyOptions? serveOnly;
        try
        {
            (serveOnly, _remote) = ParsePlacement(args, DateTime.UtcNow);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"rooms: {e.Message}");
            return 2;
        }
        bool unchecked_ = args.Contains("--unchecked");
        _flushMs = IntArg(args, "--flush", 0);
        _updateMs = IntArg(args, "--update", 5);
        _serverBufferKb = IntArg(args, "--socket-buffer-kb", _serverBufferKb);
        _botBufferKb = IntArg(args, "--bot-buffer-kb", _botBufferKb);
        _processes = Math.Max(1, IntArg(args, "--processes", 1));
        _pollEveryBot = args.Contains("--poll-every-bot");
        int gcAt = Array.IndexOf(args, "--server-gc");
        _serverGc = gcAt >= 0 && gcAt + 1 < args.Length ? args[gcAt + 1] : "";
        int rooms = IntArg(args, "--rooms", 100);
        int seconds = IntArg(args, "--seconds", 10);
        int threads = IntArg(args, "--threads", Math.Max(2, Environment.ProcessorCount / 2));
        bool find = args.Contains("--find");
        bool roomsOnly = args.Contains("--rooms-only"), bareOnly = args.Contains("--bare-only");
        if (serveOnly != null) return ServeOnly(serveOnly);
        if (_remote != null) return RunRemote(rooms, seconds, threads, find ? Steps(args) : null);
        Console.WriteLine($"{PlayersPerRoom} bots a room, {SendRate} Hz, {seconds} s measured, {threads} bot threads in {_processes} generator process(es), "
            + $"{Environment.ProcessorCount} cores; socket buffers asked: server {_serverBufferKb} KB, bots {_botBufferKb} KB");
        Console.WriteLine("server   rooms  bots   sent/s  relayed/s  delivered  p50 ms  p99 ms  server CPU %  CPU ms/s per room  memory MB"
            + "  dgrams in/s dgrams out/s  KB in/s  KB out/s  generator CPU %  rcvbuf drops");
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
        return Find(Steps(args), seconds, threads);
    }

    private static int[] Steps(string[] args)
    {
        int i = Array.IndexOf(args, "--steps");
        if (i < 0 || i + 1 >= args.Length) return [250, 500, 750, 1000];
        return [.. args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).Where(n => n > 0).Order()];
    }

    /// <summary>
    /// Grows the load until the room service no longer holds it (95 % of the streams delivered, p99 under 50 ms),
    /// with the bare relay measured at every step beside it.
    /// </summary>
    private int Find(int[] steps, int seconds, int threads)
    {
        Result? best = null, bestBare = null;
        var tried = new List<string>();
        foreach (int n in steps)
        {
            var r = Measure("rooms", n, seconds, threads);
            var bare = Measure("bare", n, seconds, threads);
            tried.Add($"{n} {(r.Held ? "held" : "not held")} (p99 {r.P99:0.0} ms, bare {bare.P99:0.0} ms)");
            if (!r.Held) break;
            (best, bestBare) = (r, bare);
        }
        Console.WriteLine($"steps: {string.Join("; ", tried)}");
        if (best == null)
        {
            Console.WriteLine($"most rooms of {PlayersPerRoom} held at {SendRate} Hz with p99 under 50 ms: 0 (of the steps tried)");
            return 0;
        }
        Console.WriteLine($"most rooms of {PlayersPerRoom} held at {SendRate} Hz with p99 under 50 ms: {best.Rooms} (of the steps tried); "
            + $"p99 {best.P99:0.0} ms (bare relay {bestBare!.P99:0.0} ms), server {best.CpuPercent / 100:0.00} cores (bare relay {bestBare.CpuPercent / 100:0.00}), "
            + $"generator {best.GeneratorCpuPercent / 100:0.00} cores ({best.GeneratorCpuPercent / Math.Max(0.01, best.CpuPercent):0.0}x the server), "
            + $"{best.RcvbufDrops} receive-buffer drops");
        return 0;
    }

    /// <summary>
    /// The generator alone, driving the server at --server HOST:PORT: one row, or with --find a ramp of rows on
    /// the same server (each step's rooms named apart from the last's). Exits with 1 when no stream came back.
    /// </summary>
    private int RunRemote(int rooms, int seconds, int threads, int[]? steps)
    {
        var remote = _remote!;
        Console.WriteLine($"{PlayersPerRoom} bots a room, {SendRate} Hz, {seconds} s measured, {threads} bot threads in {_processes} generator process(es), "
            + $"{Environment.ProcessorCount} cores here; generator {remote.GeneratorId} for the {remote.Kind} server at {remote.Host}:{remote.Port}; "
            + $"bots' socket buffers asked {_botBufferKb} KB");
        Console.WriteLine("server   rooms  bots   sent/s  relayed/s  delivered  p50 ms  p99 ms  generator CPU %  rcvbuf drops");
        if (steps == null) return Measure(remote.Kind, rooms, seconds, threads).Delivered > 0 ? 0 : 1;
        Result? best = null;
        var tried = new List<string>();
        foreach (int n in steps)
        {
            var r = Measure(remote.Kind, n, seconds, threads);
            tried.Add($"{n} {(r.Held ? "held" : "not held")} (p99 {r.P99:0.0} ms)");
            if (!r.Held) break;
            best = r;
        }
        Console.WriteLine($"steps: {string.Join("; ", tried)}");
        Console.WriteLine($"most rooms of {PlayersPerRoom} held at {SendRate} Hz with p99 under 50 ms by this generator: {best?.Rooms ?? 0} (of the steps tried)"
            + (best == null ? "" : $"; p99 {best.P99:0.0} ms, generator {best.GeneratorCpuPercent / 100:0.00} cores here, {best.RcvbufDrops} receive-buffer drops here; "
                + "the server's cores and drops: its own report"));
        return best == null ? 1 : 0;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    private static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    private sealed record Result(int Rooms, double Sent, double Relayed, double Delivered, double P50, double P99, double CpuPercent, double MemoryMb,
        double GeneratorCpuPercent, long? RcvbufDrops)
    {
        public bool Held => Delivered >= 0.95 && P99 < 50;
    }

    /// <summary>Per-thread counters and a latency histogram in 0.1 ms steps up to 2 s.</summary>
    private sealed class Stats
    {
        public readonly long[] Histogram = new long[HistogramBuckets];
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

    /// <summary>The bots of a measurement: room r is named <paramref name="prefix"/> and r, its 8 bots knock at <paramref name="host"/>:<paramref name="port"/>.</summary>
    private static ILoad StartLoad(string kind, string host, int port, string prefix, int rooms, int threads) => _processes <= 1
        ? LocalBots(kind, host, port, prefix, [.. Enumerable.Range(0, rooms)], threads, _botBufferKb * 1024)
        : new GeneratorProcesses(kind, host, port, prefix, rooms, _processes, threads);

    /// <summary>
    /// One row: <paramref name="rooms"/> rooms of 8 through a server of <paramref name="kind"/>, a child process of
    /// this one started for the row, or with --server the one given (whose own figures are in its own report).
    /// </summary>
    private Result Measure(string kind, int rooms, int seconds, int threads)
    {
        using var server = _remote == null ? ServerProcess.Start(kind) : null;
        var (host, port) = _remote == null ? ("127.0.0.1", server!.Port) : (_remote.Host, _remote.Port);
        using var bots = StartLoad(kind, host, port, _remote?.RoomPrefix(++_step) ?? LoopbackPrefix, rooms, threads);
        if (!bots.WaitReady(TimeSpan.FromSeconds(60 + rooms / 10)))
        {
            Console.WriteLine($"{kind,-7} {rooms,6}  setup did not finish: {bots.ReadyCount}/{rooms * PlayersPerRoom} bots ready"
                + (_remote == null ? "" : $" (is 'rooms --serve-only --kind {kind}' running at {host}:{port}, its UDP port open to this machine?)"));
            return new Result(rooms, 0, 0, 0, double.PositiveInfinity, double.PositiveInfinity, 0, 0, 0, null);
        }
        if (_remote?.StartAt is { } startAt) WaitForStart(startAt);
        double? collectMs = server?.Collect();
        bots.HoldCollections(true);
        Thread.Sleep(1500); // let streams start everywhere before measuring
        var udp0 = UdpCounters.Read();
        var cpu0 = server?.Cpu ?? TimeSpan.Zero;
        var gen0 = bots.Cpu;
        var genPause0 = bots.GcPause;
        long? serverDrops0 = server == null ? null : SocketDrops.OnPort(server.Port), botDrops0 = SocketDrops.OfProcesses(bots.ProcessIds);
        var totals0 = server?.Totals;
        var from = DateTime.UtcNow;
        var wall = Stopwatch.StartNew();
        bots.SetRecording(true);
        Thread.Sleep(seconds * 1000);
        bots.SetRecording(false);
        bots.HoldCollections(false);
        double elapsed = wall.Elapsed.TotalSeconds;
        var to = DateTime.UtcNow;
        var cpu = server == null ? 0 : (server.Cpu - cpu0).TotalMilliseconds;
        var gen = (bots.Cpu - gen0).TotalMilliseconds;
        var genPause = (bots.GcPause - genPause0).TotalMilliseconds;
        long? serverDrops = server == null ? null : SocketDrops.OnPort(server.Port) - serverDrops0, botDrops = SocketDrops.OfProcesses(bots.ProcessIds) - botDrops0;
        var udp = UdpCounters.Read() is { } udp1 && udp0 != null ? udp1 - udp0 : null;
        var totals1 = server?.Totals;
        double memory = server?.MemoryMb ?? 0;
        var (sent, received, hist, passes) = bots.Totals();
        double expected = sent * (PlayersPerRoom - 1);
        var result = new Result(rooms, sent / elapsed, received / elapsed, expected > 0 ? received / expected : 0,
            Percentile(hist, 0.50), Percentile(hist, 0.99), cpu / elapsed / 10.0, memory, gen / elapsed / 10.0, udp?.RcvbufErrors);
        string rcvbuf = udp == null ? "–" : udp.RcvbufErrors.ToString(CultureInfo.InvariantCulture);
        string passesAndLost = $"   (bot passes every {elapsed * 1000 / Math.Max(1, passes):0.0} ms at worst{(bots.LostCount > 0 ? $", {bots.LostCount} bots lost their connection" : "")})";
        string udpLine = udp == null ? "no UDP counters on this system" : $"UDP while measuring (machine-wide): {udp.InDatagrams} in, {udp.RcvbufErrors} receive-buffer drops, {udp.SndbufErrors} send-buffer drops";
        int cores = Environment.ProcessorCount;
        if (server == null)
        {
            Console.WriteLine($"{kind,-7} {rooms,6} {rooms * PlayersPerRoom,5} {result.Sent,8:0} {result.Relayed,10:0} {result.Delivered,9:P1} "
                + $"{result.P50,7:0.0} {result.P99,7:0.0} {result.GeneratorCpuPercent,16:0.0} {rcvbuf,13}{passesAndLost}");
            Console.WriteLine($"        measured {from:HH:mm:ss.f}–{to:HH:mm:ss.f} UTC as generator {_remote!.GeneratorId} of the server at {host}:{port} (its own figures: its report); "
                + $"this machine: generator {result.GeneratorCpuPercent / 100:0.00} cores ({result.GeneratorCpuPercent / cores:0.0} % of {cores}), "
                + $"its collections pausing it {genPause / elapsed:0.0} ms a second; {udpLine}");
            Console.WriteLine($"        dropped on the bots' sockets: {botDrops?.ToString(CultureInfo.InvariantCulture) ?? "–"}");
            return result;
        }
        var traffic = totals1!.Zip(totals0!, (b, a) => (b - a) / elapsed).ToArray();
        Console.WriteLine($"{kind,-7} {rooms,6} {rooms * PlayersPerRoom,5} {result.Sent,8:0} {result.Relayed,10:0} {result.Delivered,9:P1} "
            + $"{result.P50,7:0.0} {result.P99,7:0.0} {result.CpuPercent,13:0.0} {cpu / elapsed / rooms,18:0.000} {memory,10:0}"
            + $" {traffic[0],9:0} {traffic[1],10:0} {traffic[2] / 1024,8:0} {traffic[3] / 1024,9:0} {result.GeneratorCpuPercent,16:0.0} {rcvbuf,13}"
            + passesAndLost);
        Console.WriteLine($"        machine: server {result.CpuPercent / 100:0.00} cores ({result.CpuPercent / cores:0.0} % of {cores}), generator "
            + $"{result.GeneratorCpuPercent / 100:0.00} cores ({result.GeneratorCpuPercent / cores:0.0} %, {result.GeneratorCpuPercent / Math.Max(0.01, result.CpuPercent):0.0}x the server); "
            + udpLine
            + $"; server socket {server.Buffers}; server garbage collections {traffic[4] * elapsed:0} pausing it {traffic[5] * 1000 / 1000:0.0} ms a second "
            + $"(one before measuring: {(collectMs == null ? "no answer" : $"{collectMs:0.0} ms")}), generator's {genPause / elapsed:0.0} ms a second");
        Console.WriteLine($"        dropped on the server's socket: {serverDrops?.ToString(CultureInfo.InvariantCulture) ?? "–"}, on the bots' sockets: {botDrops?.ToString(CultureInfo.InvariantCulture) ?? "–"}");
        return result;
    }

    /// <summary>
    /// Waits for --start-at, less the lead-in before measuring, so that generators on several machines measure
    /// the same window (their clocks kept by the system's time service are close enough for that).
    /// </summary>
    private static void WaitForStart(DateTime startAt)
    {
        var wait = startAt - TimeSpan.FromMilliseconds(1500) - DateTime.UtcNow;
        if (wait > TimeSpan.Zero)
        {
            Console.WriteLine($"        every bot is streaming; measuring from {startAt:HH:mm:ss} UTC");
            Thread.Sleep(wait);
        }
        else Console.WriteLine($"        measuring {-wait.TotalSeconds:0.0} s after --start-at {startAt:HH:mm:ss}: the rooms took that much longer to fill");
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
}
