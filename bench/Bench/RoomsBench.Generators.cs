using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Bench;

public sealed partial class RoomsBench
{
    /// <summary>The load generator: bots in rooms of 8, in this process or spread over child processes.</summary>
    private interface ILoad : IDisposable
    {
        int Total { get; }
        int ReadyCount { get; }
        int LostCount { get; }
        bool WaitReady(TimeSpan timeout);
        void SetRecording(bool on);

        /// <summary>Streams sent and received while recording, their latency histogram, and the fewest bot passes of any thread.</summary>
        (long sent, long received, long[] histogram, long passes) Totals();

        /// <summary>
        /// Holds the generator's garbage collections off until <paramref name="on"/> is false again: a collection
        /// stops every bot of its process for as long as it takes to bring them all to a halt, which on a busy
        /// machine is tens of milliseconds, and would show as relay latency. A player's game is one client a
        /// process and is not measured here. Collections that come anyway are counted in <see cref="GcPause"/>.
        /// </summary>
        void HoldCollections(bool on);

        /// <summary>Processor time the generator has used so far, every process of it.</summary>
        TimeSpan Cpu { get; }

        /// <summary>Time the generator's garbage collector has paused it so far, summed over its processes.</summary>
        TimeSpan GcPause { get; }

        /// <summary>The generator's processes, to find their sockets.</summary>
        IEnumerable<int> ProcessIds { get; }
    }

    /// <summary>
    /// The rooms of child process <paramref name="share"/> of <paramref name="of"/>: every room whose number
    /// leaves that remainder. A room is always driven whole by one process (and one thread of it), so a stream's
    /// send time and its arrival are read on the same clock.
    /// </summary>
    private static int[] ShareOf(int rooms, int share, int of) => [.. Enumerable.Range(0, rooms).Where(r => r % of == share)];

    /// <summary>
    /// The generator spread over child processes, each driving its share of the rooms with its own bot threads.
    /// A child reports its readiness as it goes, and its counters and latency histogram when told to stop
    /// recording; the parent adds them up and reads each child's processor time itself.
    /// </summary>
    private sealed class GeneratorProcesses : ILoad
    {
        private readonly List<Child> _children = [];

        public GeneratorProcesses(string kind, string host, int port, string prefix, int rooms, int processes, int threads)
        {
            Total = rooms * PlayersPerRoom;
            for (int k = 0; k < processes; k++)
                _children.Add(new Child(kind, host, port, prefix, rooms, k, processes, Math.Max(1, threads / processes)));
        }

        public int Total { get; }
        public int ReadyCount => _children.Sum(c => Volatile.Read(ref c.Ready));
        public int LostCount => _children.Sum(c => Volatile.Read(ref c.Lost));

        public bool WaitReady(TimeSpan timeout)
        {
            var clock = Stopwatch.StartNew();
            while (ReadyCount < Total)
            {
                if (clock.Elapsed > timeout || _children.Any(c => c.Exited) || ReadyCount + LostCount >= Total) return false;
                Thread.Sleep(50);
            }
            return true;
        }

        public void SetRecording(bool on)
        {
            foreach (var c in _children) c.Tell(on ? "record" : "stop");
        }

        public void HoldCollections(bool on)
        {
            foreach (var c in _children) c.Tell(on ? "hold" : "release");
        }

        public (long sent, long received, long[] histogram, long passes) Totals()
        {
            var hist = new long[HistogramBuckets];
            long sent = 0, received = 0, passes = long.MaxValue;
            foreach (var c in _children)
            {
                var report = c.WaitReport(TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("a generator process sent no figures");
                sent += report.Sent;
                received += report.Received;
                passes = Math.Min(passes, report.Passes);
                for (int i = 0; i < hist.Length; i++) hist[i] += report.Histogram[i];
            }
            return (sent, received, hist, passes == long.MaxValue ? 0 : passes);
        }

        public TimeSpan Cpu => _children.Aggregate(TimeSpan.Zero, (sum, c) => sum + c.Cpu);

        public TimeSpan GcPause => TimeSpan.FromMilliseconds(_children.Sum(c => Volatile.Read(ref c.PauseMs)));

        public IEnumerable<int> ProcessIds => _children.Select(c => c.Id);

        public void Dispose()
        {
            foreach (var c in _children) c.Dispose();
        }

        private sealed class Child : IDisposable
        {
            private readonly Process _process;
            private readonly ManualResetEventSlim _reported = new();
            private Report? _report;
            private TimeSpan _lastCpu;
            public int Ready, Lost;
            public long PauseMs;

            public Child(string kind, string host, int port, string prefix, int rooms, int share, int of, int threads)
            {
                var path = Environment.ProcessPath!;
                var info = new ProcessStartInfo(path) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
                if (Path.GetFileNameWithoutExtension(path) == "dotnet") info.ArgumentList.Add(typeof(RoomsBench).Assembly.Location);
                foreach (var a in new[] { "rooms", "--generate", kind, "--host", host, "--port", I(port), "--prefix", prefix, "--rooms", I(rooms), "--share", I(share), "--of", I(of),
                             "--threads", I(threads), "--bot-buffer-kb", I(_botBufferKb) })
                    info.ArgumentList.Add(a);
                if (_pollEveryBot) info.ArgumentList.Add("--poll-every-bot");
                // Thousands of clients make a large heap that each collection must scan; a larger first generation
                // collects a few times a minute instead of every second, and its pauses stop every bot of the process.
                info.Environment["DOTNET_GCgen0size"] = "0x4000000";
                _process = Process.Start(info)!;
                new Thread(Read) { IsBackground = true, Name = $"generator {share} reader" }.Start();
            }

            private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

            public bool Exited => _process.HasExited;

            public int Id => _process.Id;

            public TimeSpan Cpu
            {
                get
                {
                    // A child that has exited keeps the figure last read while it ran.
                    try
                    {
                        _process.Refresh();
                        if (!_process.HasExited) _lastCpu = _process.TotalProcessorTime;
                    }
                    catch (InvalidOperationException) { }
                    return _lastCpu;
                }
            }

            public void Tell(string line)
            {
                if (line == "stop") _reported.Reset();
                _process.StandardInput.WriteLine(line);
                _process.StandardInput.Flush();
            }

            public Report? WaitReport(TimeSpan timeout) => _reported.Wait(timeout) ? _report : null;

            private void Read()
            {
                while (_process.StandardOutput.ReadLine() is { } line)
                {
                    var parts = line.Split(' ');
                    switch (parts[0])
                    {
                        case "ready" when parts.Length == 4:
                            Volatile.Write(ref Ready, int.Parse(parts[1], CultureInfo.InvariantCulture));
                            Volatile.Write(ref Lost, int.Parse(parts[2], CultureInfo.InvariantCulture));
                            Volatile.Write(ref PauseMs, long.Parse(parts[3], CultureInfo.InvariantCulture));
                            break;
                        case "figures":
                            _report = Report.Parse(parts);
                            _reported.Set();
                            break;
                        default:
                            Console.WriteLine(line);
                            break;
                    }
                }
            }

            public void Dispose()
            {
                try
                {
                    _process.StandardInput.Close();
                    if (!_process.WaitForExit(15_000)) _process.Kill();
                }
                catch (Exception e) when (e is InvalidOperationException or IOException) { }
                _process.Dispose();
            }
        }
    }

    /// <summary>A child's figures: "figures SENT RECEIVED PASSES BUCKET:COUNT ..." (only the buckets that were hit).</summary>
    private sealed record Report(long Sent, long Received, long Passes, long[] Histogram)
    {
        public static string Format(long sent, long received, long passes, long[] histogram)
        {
            var line = new StringBuilder(FormattableString.Invariant($"figures {sent} {received} {passes}"));
            for (int i = 0; i < histogram.Length; i++)
                if (histogram[i] != 0) line.Append(CultureInfo.InvariantCulture, $" {i}:{histogram[i]}");
            return line.ToString();
        }

        public static Report Parse(string[] parts)
        {
            var hist = new long[HistogramBuckets];
            foreach (var bucket in parts.Skip(4))
            {
                var kv = bucket.Split(':');
                hist[int.Parse(kv[0], CultureInfo.InvariantCulture)] = long.Parse(kv[1], CultureInfo.InvariantCulture);
            }
            long L(int i) => long.Parse(parts[i], CultureInfo.InvariantCulture);
            return new Report(L(1), L(2), L(3), hist);
        }
    }

    /// <summary>
    /// A child generator process: connects its share of the rooms, reports "ready N LOST GC-PAUSE-MS" every 200 ms,
    /// records between "record" and "stop" on its standard input and answers each "stop" with its figures;
    /// ends when its standard input closes.
    /// </summary>
    private static int Generate(string kind, string[] args)
    {
        int rooms = IntArg(args, "--rooms", 100), share = IntArg(args, "--share", 0), of = IntArg(args, "--of", 1);
        _pollEveryBot = args.Contains("--poll-every-bot");
        using var bots = LocalBots(kind, StringArg(args, "--host", "127.0.0.1"), IntArg(args, "--port", 0), StringArg(args, "--prefix", LoopbackPrefix),
            ShareOf(rooms, share, of), IntArg(args, "--threads", 2), IntArg(args, "--bot-buffer-kb", 0) * 1024);
        var done = new ManualResetEventSlim();
        new Thread(() =>
        {
            while (!done.Wait(200)) Console.WriteLine($"ready {bots.ReadyCount} {bots.LostCount} {(long)GC.GetTotalPauseDuration().TotalMilliseconds}");
        }) { IsBackground = true }.Start();
        while (Console.ReadLine() is { } command)
        {
            if (command == "record") bots.SetRecording(true);
            else if (command == "hold") bots.HoldCollections(true);
            else if (command == "release") bots.HoldCollections(false);
            else if (command == "stop")
            {
                bots.SetRecording(false);
                var (sent, received, hist, passes) = bots.Totals();
                Console.WriteLine(Report.Format(sent, received, passes, hist));
            }
        }
        done.Set();
        return 0;
    }
}
