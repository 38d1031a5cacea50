/*
 * Measures room servers that share a Redis directory, in three parts run one after another.
 * Matchmake drives directory connections inside this process at the load of 1, 4 and 16 servers
 * and reports rate and latency. Death starts two real server processes, kills the one holding a
 * room and polls until the room is gone. The last part starts one and then three processes and
 * steps up the number of rooms until delivery or delay falls short. Each measurement over Redis
 * begins with an emptied database, and PrivateRedis supplies a server when none is given.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using RaceServer;
using Rooms;
using Rooms.Fleet;
using StackExchange.Redis;

namespace Bench;

/// <summary>
/// Room servers as a fleet over Redis: matchmaking requests per second and their p99 through the directory
/// at 1, 4 and 16 servers' worth of load (the in-memory directory under the same load as the baseline, and
/// Redis's CPU per request); the time from a server's death to its rooms leaving the directory; the rooms of
/// eight that three server processes hold against one, in the same run. Uses --redis HOST:PORT, or
/// RACEGAME_TEST_REDIS, or starts a private redis-server.
/// </summary>
public sealed class FleetBench : IBench
{
    public string Name => "fleet";
    public string Description => "fleet over Redis: matchmaking req/s and p99 at 1/4/16 servers, death to directory exit, rooms held by 3 processes vs 1";

    private const string Secret = "the fleet bench's own secret";
    private const int InFlightPerServer = 8;

    public int Run(string[] args)
    {
        int seconds = IntArg(args, "--seconds", 3);
        int roomSeconds = IntArg(args, "--room-seconds", 5);
        int threads = IntArg(args, "--threads", Math.Max(2, Environment.ProcessorCount / 2));
        // Must be in rising order: the rooms loop below stops at the first step that is not held.
        var steps = (Arg(args, "--steps") ?? "250,500,750,1000,1250,1500").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        // The option wins over the environment variable, and an empty variable counts as unset;
        // with neither a private server is started.
        string? given = Arg(args, "--redis") ?? (Environment.GetEnvironmentVariable("RACEGAME_TEST_REDIS") is { Length: > 0 } e ? e : null);
        using var own = given == null ? PrivateRedis.Start() : null;
        string? redis = given ?? own?.Address;
        if (redis == null)
        {
            Console.Error.WriteLine("fleet: no Redis (pass --redis HOST:PORT, or install redis-server)");
            return 1;
        }
        // FlushDatabase needs allowAdmin. Being declared after own, this connection is closed
        // before the private server is shut down.
        using var admin = ConnectionMultiplexer.Connect($"{redis},allowAdmin=true");
        var server = admin.GetServer(admin.GetEndPoints()[0]);
        Console.WriteLine($"Redis {server.Version} at {redis}; {Environment.ProcessorCount} cores; {InFlightPerServer} requests in flight per server, {seconds} s a row");
        Console.WriteLine($"Redis round trip (PING): p50 {Ping(admin, 0.5):0.000} ms, p99 {Ping(admin, 0.99):0.000} ms");

        Console.WriteLine();
        Console.WriteLine("directory  servers  matches/s  p50 ms  p99 ms  players/room  Redis CPU µs/match");
        int db = 1;
        foreach (int n in new[] { 1, 4, 16 })
        {
            var shared = new InMemoryRoomDirectory();
            Row("memory", n, Matchmake(_ => Task.FromResult<IRoomDirectory>(shared), n, seconds).GetAwaiter().GetResult(), null);
            // Databases 1 to 3 serve these rows, 4 to 6 the deaths below and 15 the room steps, so
            // one measurement does not see another's keys. Fresh empties them, on a Redis given by
            // the caller as well.
            string config = Fresh(server, redis, db++);
            double cpu0 = RedisCpuMs(server);
            // Each server gets a connection of its own here, while the in-memory row hands the
            // same directory to all.
            var r = Matchmake(async _ => await RedisRoomDirectory.ConnectAsync(config), n, seconds).GetAwaiter().GetResult();
            Row("redis", n, r, (RedisCpuMs(server) - cpu0) * 1000 / Math.Max(1, r.Matches));
        }

        Console.WriteLine();
        var deaths = new List<(double OutOfMatchmaking, double Gone)>();
        for (int trial = 0; trial < 3; trial++) deaths.Add(Death(Fresh(server, redis, db++)));
        Console.WriteLine("a killed server (heartbeat 1 s, expiry 3 s): out of matchmaking after "
            + string.Join(", ", deaths.Select(d => $"{d.OutOfMatchmaking:0} ms")) + "; its rooms out of the directory after "
            + string.Join(", ", deaths.Select(d => $"{d.Gone:0} ms")));

        if (args.Contains("--no-rooms")) return 0;
        Console.WriteLine();
        Console.WriteLine($"rooms of 8 at 20 Hz (held: 95% of streams delivered, p99 under 50 ms), {roomSeconds} s a step, {threads} bot threads on this machine too");
        Console.WriteLine("processes  rooms  delivered  p99 ms  server cores  generator cores");
        var held = new Dictionary<int, int>();
        foreach (int processes in new[] { 1, 3 })
        {
            held[processes] = 0;
            foreach (int rooms in steps)
            {
                string config = Fresh(server, redis, 15);
                // The constructor blocks until its server has joined the fleet, so the processes
                // are started on tasks side by side.
                var fleet = Enumerable.Range(0, processes).Select(_ => Task.Run(() => new FleetProcess(config))).ToArray();
                var servers = Task.WhenAll(fleet).GetAwaiter().GetResult();
                try
                {
                    var m = RoomsBench.MeasureRooms([.. servers.Select(s => s.Port)], rooms, roomSeconds, threads,
                        () => servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.ProcessorTime));
                    bool ok = m is { Delivered: >= 0.95, P99: < 50 };
                    Console.WriteLine(m is { } x
                        ? $"{processes,9} {rooms,6} {x.Delivered,10:P1} {x.P99,7:0.0} {x.ServerCores,13:0.00} {x.GeneratorCores,16:0.00}{(x.Lost > 0 ? $"  ({x.Lost} bots lost their connection)" : "")}"
                        : $"{processes,9} {rooms,6}  the rooms did not fill in time");
                    // Larger steps are not tried after a miss; finally still stops the servers.
                    if (!ok) break;
                    held[processes] = rooms;
                }
                finally
                {
                    foreach (var s in servers) s.Dispose();
                }
            }
        }
        Console.WriteLine($"most rooms held: one process {held[1]}, three processes {held[3]} (of the steps tried)");
        return 0;
    }

    private static void Row(string kind, int servers, (double PerSecond, double P50, double P99, int Rooms, long Matches) r, double? cpu) =>
        Console.WriteLine($"{kind,-9} {servers,8} {r.PerSecond,10:0} {r.P50,7:0.00} {r.P99,7:0.00} {(double)r.Matches / Math.Max(1, r.Rooms),13:0.00} {(cpu is { } c ? c.ToString("0.0", CultureInfo.InvariantCulture) : "-"),19}");

    /// <summary>
    /// Servers' worth of matchmaking: each server (a directory connection of its own, as a process has) keeps
    /// requests in flight; each request reserves a seat (join random or create) and the owning server claims it,
    /// as when the player lands. Heartbeats run beside, once a second, as they would.
    /// </summary>
    private static async Task<(double PerSecond, double P50, double P99, int Rooms, long Matches)> Matchmake(
        Func<int, Task<IRoomDirectory>> open, int servers, int seconds)
    {
        var directories = new IRoomDirectory[servers];
        var addresses = new Dictionary<string, int>();
        for (int i = 0; i < servers; i++)
        {
            directories[i] = await open(i);
            addresses[$"10.0.{i / 250}.{i % 250 + 1}:7790"] = i;
        }
        var rooms = new ConcurrentDictionary<string, int>();
        // Used as sets of room names, one per server; workers of any server add to them while the
        // heartbeat reads the keys.
        var owned = addresses.Keys.Select(_ => new ConcurrentDictionary<string, bool>()).ToArray();
        async Task Beat(int i, string address) =>
            await directories[i].HeartbeatAsync(new FleetServer(address, "bench", owned[i].Count, 0, 1_000_000, false), TimeSpan.FromSeconds(10), [.. owned[i].Keys]);
        // Each server reports once before the workers start, so the first requests find servers to
        // place rooms on.
        foreach (var (address, i) in addresses) await Beat(i, address);
        long matches = 0, made = 0;
        bool recording = false, running = true;
        var latencies = new ConcurrentBag<List<double>>();
        var workers = new List<Task>();
        foreach (var (address, i) in addresses)
        {
            workers.Add(Task.Run(async () =>
            {
                while (Volatile.Read(ref running))
                {
                    await Task.Delay(1000);
                    await Beat(i, address);
                }
            }));
            for (int k = 0; k < InFlightPerServer; k++)
                workers.Add(Task.Run(async () =>
                {
                    var mine = new List<double>();
                    // Each worker writes to its own list, so adding needs no lock; the lists are
                    // read after the workers have ended.
                    latencies.Add(mine);
                    var d = directories[i];
                    while (Volatile.Read(ref running))
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        var request = new SeatRequest(SeatMode.RandomOrCreate, "Bench/1", "room-" + Guid.NewGuid().ToString("N")[..10], 8,
                            true, Guid.NewGuid().ToString("N"), TimeSpan.FromSeconds(10));
                        var seat = await d.ReserveAsync(request);
                        if (Volatile.Read(ref recording))
                        {
                            // The time covers the reservation, not the claim. A request counts
                            // when it finishes while recording is on, even if it began earlier.
                            mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                            Interlocked.Increment(ref matches);
                            if (seat.Outcome == SeatOutcome.Created) Interlocked.Increment(ref made);
                        }
                        if (!seat.HasSeat) continue;
                        // The seat may be on any server, so the claim goes through the owner's
                        // directory, with the ticket of the reservation and the room's new player
                        // count: 1 for the first, then one more each time.
                        int owner = addresses[seat.Server];
                        owned[owner][seat.Room] = true;
                        await directories[owner].ClaimAsync("Bench/1", seat.Room, request.TicketId, rooms.AddOrUpdate(seat.Room, 1, (_, n) => n + 1));
                        // The in-memory directory answers at once: without a pause its loops would take every thread.
                        await Task.Yield();
                    }
                }));
        }
        // Half a second of load before recording, so connection and first-run costs stay out.
        await Task.Delay(500);
        Volatile.Write(ref recording, true);
        var clock = Stopwatch.StartNew();
        await Task.Delay(seconds * 1000);
        Volatile.Write(ref recording, false);
        double elapsed = clock.Elapsed.TotalSeconds;
        // Stops the loops after their current round; a heartbeat loop may take up to a second
        // more, which elapsed, read before, leaves out.
        Volatile.Write(ref running, false);
        await Task.WhenAll(workers);
        // The in-memory directory sits in all slots, and Distinct disposes it once.
        foreach (var d in directories.Distinct()) d.Dispose();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Of 1000 sorted times p99 is index 990; the cap keeps a q of 1 inside the array.
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return (matches / elapsed, P(0.5), P(0.99), (int)made, matches);
    }

    /// <summary>A fleet of two; the room goes to the one that is then killed; how long until Redis forgets it.</summary>
    private static (double OutOfMatchmaking, double Gone) Death(string config)
    {
        using var victim = new FleetProcess(config);
        using var survivor = new FleetProcess(config);
        using var directory = RedisRoomDirectory.ConnectAsync(config).GetAwaiter().GetResult();
        using var redis = ConnectionMultiplexer.Connect(config);
        var db = redis.GetDatabase();
        // The survivor drains, so that the new room goes to the victim; it still sweeps.
        directory.DrainAsync(survivor.Address).Wait();
        // Longer than the 1 s heartbeat, so the drain has time to be seen.
        Thread.Sleep(1500);
        using var client = new RoomClient(new RoomClientSettings { DisconnectTimeoutMs = 60_000 });
        client.ConnectedToMaster += () => client.CreateRoom("doomed");
        client.Connect("127.0.0.1", victim.Port, "Bench/1", "driver");
        var wait = Stopwatch.StartNew();
        // Waits until both the client and Redis know the room; Service must be called for the
        // client to make progress.
        while (!(client.InRoom && db.KeyExists("fleet:r:Bench/1:doomed")) && wait.ElapsedMilliseconds < 10_000)
        {
            client.Service();
            Thread.Sleep(5);
        }
        if (!client.InRoom) throw new InvalidOperationException("the room was not made: " + string.Join(" | ", victim.Lines));
        // Lets a further heartbeat pass, so that the room is a settled one when its server dies.
        Thread.Sleep(1200);
        victim.Kill();
        var clock = Stopwatch.StartNew();
        double outAt = -1;
        while (clock.ElapsedMilliseconds < 15_000)
        {
            // Asks for a seat in the room as a player would, until the answer is RoomNotFound for
            // the first time. The ticket lasts 1 ms so that probes do not fill the room's eight
            // seats.
            if (outAt < 0 && directory.ReserveAsync(new SeatRequest(SeatMode.Named, "Bench/1", "doomed", 8, true, "probe", TimeSpan.FromMilliseconds(1)))
                    .GetAwaiter().GetResult().Outcome == SeatOutcome.RoomNotFound)
                outAt = clock.Elapsed.TotalMilliseconds;
            // When the key is already gone and no probe noticed, both times are the same. The loop
            // looks about every 20 ms, so the figures are no finer than that.
            if (!db.KeyExists("fleet:r:Bench/1:doomed")) return (outAt < 0 ? clock.Elapsed.TotalMilliseconds : outAt, clock.Elapsed.TotalMilliseconds);
            Thread.Sleep(20);
        }
        // Still there after 15 s: Gone is NaN, and the first time is -1 if no probe was answered
        // with RoomNotFound.
        return (outAt, double.NaN);
    }

    /// <summary>
    /// Sends 2000 pings one after another and picks the sorted time at q: 0.99 gives index 1979.
    /// Each call measures anew.
    /// </summary>
    private static double Ping(ConnectionMultiplexer redis, double q)
    {
        var db = redis.GetDatabase();
        var times = new double[2000];
        for (int i = 0; i < times.Length; i++) times[i] = db.Ping().TotalMilliseconds;
        Array.Sort(times);
        return times[(int)(q * (times.Length - 1))];
    }

    /// <summary>
    /// User plus system time since Redis started, turned from seconds into milliseconds; callers
    /// take the difference of two readings.
    /// </summary>
    private static double RedisCpuMs(IServer server)
    {
        var cpu = server.Info("cpu").SelectMany(g => g).ToDictionary(kv => kv.Key, kv => kv.Value);
        return (double.Parse(cpu["used_cpu_user"], CultureInfo.InvariantCulture) + double.Parse(cpu["used_cpu_sys"], CultureInfo.InvariantCulture)) * 1000;
    }

    /// <summary>An emptied database of the bench's Redis, as a configuration string.</summary>
    private static string Fresh(IServer server, string redis, int db)
    {
        server.FlushDatabase(db);
        return $"{redis},defaultDatabase={db}";
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntArg(string[] args, string name, int fallback) =>
        int.TryParse(Arg(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>A redis-server of the bench's own on a free port, without persistence; shut down at the end.</summary>
    private sealed class PrivateRedis : IDisposable
    {
        public string Address { get; }
        private readonly int _port;

        private PrivateRedis(int port)
        {
            _port = port;
            Address = $"127.0.0.1:{port}";
        }

        public static PrivateRedis? Start()
        {
            int port = 20000 + Random.Shared.Next(20000);
            try
            {
                // With daemonize the started process exits once the server is in the background,
                // so WaitForExit returns while the server lives on.
                using var p = Process.Start(new ProcessStartInfo("redis-server", ["--port", $"{port}", "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--daemonize", "yes"])
                    { RedirectStandardOutput = true, UseShellExecute = false })!;
                p.WaitForExit();
                if (p.ExitCode != 0) return null;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // The executable could not be started; null lets Run report that there is no
                // Redis.
                return null;
            }
            // Gives the background server time to open its port before the first connection.
            Thread.Sleep(300);
            return new PrivateRedis(port);
        }

        public void Dispose()
        {
            try
            {
                // The background server is not a child held here, so it is stopped over its port;
                // nosave skips writing a dump.
                using var p = Process.Start(new ProcessStartInfo("redis-cli", ["-p", $"{_port}", "shutdown", "nosave"]) { RedirectStandardOutput = true, UseShellExecute = false })!;
                p.WaitForExit(5000);
            }
            catch (System.ComponentModel.Win32Exception) { }
        }
    }

    /// <summary>The RaceServer executable in the fleet, on free ports, with the limits off for bots of one address.</summary>
    private sealed class FleetProcess : IDisposable
    {
        private readonly Process _process;
        public readonly ConcurrentQueue<string> Lines = new();
        public int Port { get; }
        public string Address => $"127.0.0.1:{Port}";

        public FleetProcess(string redis)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RaceServer.dll"));
            foreach (var a in new[]
            {
                "--address", "127.0.0.1", "--port", "0", "--status-port", "-1", "--services-port", "-1", "--status-interval", "0", "--redis", redis,
                "--max-clients", "1000000", "--max-rooms", "100000", "--max-connections-per-address", "1000000", "--max-rooms-per-address", "1000000",
                "--max-address-rate", "10000000",
            }) info.ArgumentList.Add(a);
            info.Environment["RACESERVER_FLEET_SECRET"] = Secret;
            info.Environment["DOTNET_gcServer"] = "1";
            _process = Process.Start(info)!;
            // Handlers go on before reading begins, so no line is lost; null marks the end of a
            // stream.
            _process.OutputDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) Lines.Enqueue(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (Port == 0 && !_process.HasExited && clock.ElapsedMilliseconds < 30_000)
            {
                Thread.Sleep(20);
                // The server was started with port 0 and chooses its own, so the port is read from
                // its output. No match gives 0 and keeps the loop waiting, up to 30 s or until the
                // process ends.
                Port = Lines.Select(l => Regex.Match(l, @"in the fleet as 127\.0\.0\.1:(\d+)")).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).FirstOrDefault();
            }
            if (Port == 0)
            {
                // A constructor that throws leaves no object to dispose, so the process is stopped
                // here.
                Kill();
                throw new InvalidOperationException("the server did not join the fleet: " + string.Join(" | ", Lines));
            }
        }

        /// <summary>Processor time the server process has used so far.</summary>
        public TimeSpan ProcessorTime
        {
            get
            {
                // Process caches its figures; without Refresh repeated readings would not move.
                _process.Refresh();
                return _process.HasExited ? TimeSpan.Zero : _process.TotalProcessorTime;
            }
        }

        public void Kill()
        {
            // May be called again after the process has ended, as Death does through Kill and then
            // Dispose.
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }

        public void Dispose()
        {
            Kill();
            _process.Dispose();
        }
    }
}
