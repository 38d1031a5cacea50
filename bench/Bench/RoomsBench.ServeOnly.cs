using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench;

public sealed partial class RoomsBench
{
    /// <summary>
    /// The server alone, for generators on other machines (--serve-only): a room server (or the bare relay) in a
    /// child process, built and run as for the bench's own rows, until Ctrl+C or SIGTERM. Its own figures for the
    /// time since the last report come on every line typed at its input and every --report-every seconds, and
    /// those of the whole run at the end; "collect" typed there has it collect its garbage (as the bench's own
    /// server does before each measuring window). It lifts the per-address limits as the bench's own server does (every
    /// bot of a generator machine shares its address): run it where only the generators can reach its port.
    /// </summary>
    private static int ServeOnly(ServeOnlyOptions options)
    {
        ServerProcess server;
        try
        {
            server = ServerProcess.Start(options.Kind, options.Address, options.Port);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"rooms: {e.Message}");
            return 1;
        }
        using (server)
        {
            Console.WriteLine($"{options.Kind} server listening on {options.Address}:{server.Port}, socket {server.Buffers}, {Environment.ProcessorCount} cores; "
                + $"generators: bench/Bench rooms --server HOST:{server.Port} --generator-id N{(options.Kind == "rooms" ? "" : $" --kind {options.Kind}")} --rooms R. "
                + "Enter prints the figures since the last report, 'collect' has it collect its garbage, Ctrl+C stops.");
            var stop = new ManualResetEventSlim();
            var asked = new AutoResetEvent(false);
            void Stop(PosixSignalContext context)
            {
                context.Cancel = true;
                stop.Set();
            }
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            // An input that ends (a server started in the background) only ends the asking.
            new Thread(() =>
            {
                while (Console.ReadLine() is { } line)
                {
                    if (line.Trim() == "collect")
                    {
                        double? ms = server.Collect();
                        Console.WriteLine(ms == null ? "the server did not answer" : FormattableString.Invariant($"the server collected its garbage in {ms:0.0} ms"));
                    }
                    else asked.Set();
                }
            }) { IsBackground = true, Name = "report requests" }.Start();
            var first = ServerSnapshot.Take(server);
            var last = first;
            // Periodic reports fall on whole multiples of the period in UTC, so that a generator measuring from
            // --start-at one of them for that many seconds finds the server's figures of the same window.
            long period = TimeSpan.FromSeconds(options.ReportEverySeconds).Ticks;
            DateTime NextDue() => new((DateTime.UtcNow.Ticks / period + 1) * period, DateTimeKind.Utc);
            var due = period > 0 ? NextDue() : DateTime.MaxValue;
            var window = new Occupancy();
            var whole = new Occupancy();
            var handles = new WaitHandle[] { stop.WaitHandle, asked };
            while (true)
            {
                int which = WaitHandle.WaitAny(handles, (int)Math.Clamp((due - DateTime.UtcNow).TotalMilliseconds, 0, 1000));
                if (which == 0) break;
                if (server.Exited)
                {
                    Console.Error.WriteLine("rooms: the server process ended by itself");
                    return 1;
                }
                var totals = server.Totals;
                window.Add(totals);
                whole.Add(totals);
                if (which == 1 || DateTime.UtcNow >= due)
                {
                    var now = ServerSnapshot.Take(server);
                    Console.WriteLine(now.Since(last, ReferenceEquals(last, first) ? "since the start" : "since the last report", window));
                    (last, window) = (now, new Occupancy());
                    if (period > 0) due = NextDue();
                }
            }
            var end = ServerSnapshot.Take(server);
            if (!ReferenceEquals(last, first) && end.At - last.At > TimeSpan.FromSeconds(0.5)) Console.WriteLine(end.Since(last, "since the last report", window));
            Console.WriteLine(end.Since(first, "whole run", whole));
        }
        return 0;
    }

    /// <summary>A server child's running figures at one moment, as its operator's report takes them.</summary>
    private sealed record ServerSnapshot(TimeSpan At, DateTime Utc, TimeSpan Cpu, double MemoryMb, long[] Totals, long? SocketDrops, UdpCounters? Udp)
    {
        public static readonly Stopwatch Clock = Stopwatch.StartNew();

        public static ServerSnapshot Take(ServerProcess server) =>
            new(Clock.Elapsed, DateTime.UtcNow, server.Cpu, server.MemoryMb, server.Totals, Bench.SocketDrops.OnPort(server.Port), UdpCounters.Read());

        /// <summary>One line: who was connected, and what the server did and was dropped since <paramref name="before"/>.</summary>
        public string Since(ServerSnapshot before, string label, Occupancy occupancy)
        {
            double seconds = Math.Max(0.001, (At - before.At).TotalSeconds);
            double Rate(int i) => (Totals[i] - before.Totals[i]) / seconds;
            double cores = (Cpu - before.Cpu).TotalSeconds / seconds;
            var (clients, rooms) = occupancy.Mean;
            string perRoom = rooms >= 1 ? FormattableString.Invariant($" ({cores * 1000 / rooms:0.00} ms a second per room)") : "";
            var udp = Udp != null && before.Udp != null ? Udp - before.Udp : null;
            return FormattableString.Invariant(
                    $"{label}, {before.Utc:HH:mm:ss.f}–{Utc:HH:mm:ss.f} UTC ({seconds:0.0} s): {clients:0} clients in {rooms:0} rooms on average ({Totals[6]} in {Totals[7]} now); ")
                + FormattableString.Invariant($"server {cores:0.00} cores{perRoom}, {MemoryMb:0} MB; ")
                + FormattableString.Invariant($"datagrams {Rate(0):0}/s in, {Rate(1):0}/s out; {Rate(2) / 1024:0} KB/s in, {Rate(3) / 1024:0} KB/s out; ")
                + FormattableString.Invariant($"{Totals[4] - before.Totals[4]} garbage collections pausing it {Rate(5):0.0} ms a second; ")
                + FormattableString.Invariant($"dropped on its socket: {(SocketDrops - before.SocketDrops)?.ToString(CultureInfo.InvariantCulture) ?? "–"}; ")
                + (udp == null ? "no UDP counters on this system"
                    : FormattableString.Invariant($"machine-wide {udp.InDatagrams} datagrams in, {udp.RcvbufErrors} receive-buffer and {udp.SndbufErrors} send-buffer drops"));
        }
    }

    /// <summary>Clients and rooms sampled about once a second over a report's window.</summary>
    private sealed class Occupancy
    {
        private long _clients, _rooms, _samples;

        public void Add(long[] totals)
        {
            _clients += totals[6];
            _rooms += totals[7];
            _samples++;
        }

        public (double Clients, double Rooms) Mean => _samples == 0 ? (0, 0) : ((double)_clients / _samples, (double)_rooms / _samples);
    }
}
