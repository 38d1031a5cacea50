using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Rooms;

namespace Bench;

public sealed partial class RoomsBench
{
    /// <summary>The server alone, for generators on other machines: <c>--serve-only [--kind K] [--address A] [--port P] [--report-every S]</c>.</summary>
    internal sealed record ServeOnlyOptions(string Kind, string Address, int Port, int ReportEverySeconds);

    /// <summary>
    /// A generator that starts no server: <c>--server HOST:PORT --generator-id G [--kind K] [--start-at HH:MM:SS]</c>.
    /// <see cref="Host"/> is the server's IPv4 address, resolved once so that thousands of bots do not each look it up.
    /// </summary>
    internal sealed record RemoteServer(string Host, int Port, int GeneratorId, string Kind, DateTime? StartAt)
    {
        private readonly string _run = DateTime.UtcNow.ToString("HHmmss", CultureInfo.InvariantCulture);

        /// <summary>
        /// The start of the room names of one measurement: the generator's id keeps its rooms apart from other
        /// generators' on the same server, the run's start time and the step from its own earlier runs and steps,
        /// whose rooms the server may not have closed yet.
        /// </summary>
        public string RoomPrefix(int step) => FormattableString.Invariant($"bench-g{GeneratorId}-{_run}s{step}-");
    }

    private static readonly string[] Kinds = ["rooms", "unchecked", "bare"];

    // Options that only make sense where the server is started, and those that only make sense where bots are.
    private static readonly string[] ServerOptions = ["--flush", "--update", "--socket-buffer-kb", "--server-gc", "--address", "--report-every"];
    private static readonly string[] GeneratorOptions = ["--rooms", "--seconds", "--threads", "--processes", "--bot-buffer-kb", "--find", "--steps", "--generator-id", "--start-at", "--poll-every-bot"];

    /// <summary>
    /// Where this run's server lives, from the command line: started here on loopback (both null, the default),
    /// started alone for other machines' generators, or elsewhere at --server HOST:PORT. Throws
    /// <see cref="FormatException"/> naming the option at fault.
    /// </summary>
    internal static (ServeOnlyOptions? Serve, RemoteServer? Remote) ParsePlacement(string[] args, DateTime nowUtc)
    {
        bool serveOnly = args.Contains("--serve-only");
        string? server = Value(args, "--server");
        if (serveOnly && server != null)
            throw new FormatException("--serve-only and --server exclude each other: --serve-only on the server's machine, --server HOST:PORT on the generators'");
        string kind = Value(args, "--kind") ?? "rooms";
        if (!Kinds.Contains(kind)) throw new FormatException($"--kind: '{kind}' is not {string.Join(", ", Kinds)}");
        if (!serveOnly && server == null)
        {
            foreach (var name in new[] { "--kind", "--address", "--port", "--report-every", "--generator-id", "--start-at" })
                if (args.Contains(name)) throw new FormatException($"{name} goes with --serve-only or --server HOST:PORT");
            return (null, null);
        }
        if (serveOnly)
        {
            foreach (var name in GeneratorOptions.Concat(["--unchecked", "--bare-only", "--rooms-only"]))
                if (args.Contains(name)) throw new FormatException($"{name} is for the generator, not --serve-only");
            string address = Value(args, "--address") ?? "127.0.0.1";
            // Written out in full: the parser would also take "10.0.0" for 10.0.0.0.
            if (!IPAddress.TryParse(address, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork || ip.ToString() != address)
                throw new FormatException($"--address: '{address}' is not an IPv4 address of this machine (0.0.0.0 listens on all of them)");
            return (new ServeOnlyOptions(kind, address, IntOption(args, "--port", 0, 0, 65535), IntOption(args, "--report-every", 0, 0, 86_400)), null);
        }
        foreach (var name in ServerOptions.Concat(["--port", "--unchecked", "--bare-only", "--rooms-only"]))
            if (args.Contains(name))
                throw new FormatException(name switch
                {
                    "--port" => "--port: with --server the port is the one in HOST:PORT",
                    "--unchecked" or "--bare-only" or "--rooms-only" =>
                        $"{name}: a generator given --server drives the one server it is given; say which kind it is with --kind {string.Join("|", Kinds)}",
                    _ => $"{name} is the server's: give it to --serve-only on the server's machine",
                });
        var (host, port) = ResolveServer(server!);
        string id = Value(args, "--generator-id")
            ?? throw new FormatException("--server needs --generator-id N (0 to 999), a different N for each generator machine driving the same server, so that their rooms' names do not collide");
        int generatorId = ParseInt("--generator-id", id, 0, 999);
        DateTime? startAt = null;
        if (Value(args, "--start-at") is { } at)
        {
            if (args.Contains("--find")) throw new FormatException("--start-at measures one window; it does not go with --find");
            startAt = NextTimeOfDay(at, nowUtc);
        }
        return (null, new RemoteServer(host, port, generatorId, kind, startAt));
    }

    /// <summary>"HOST:PORT" to the host's IPv4 address and the port; a clear error when it is not that or the host is unknown.</summary>
    internal static (string Host, int Port) ResolveServer(string text)
    {
        if (!RoomClient.TrySplitAddress(text, out string host, out int port))
            throw new FormatException($"--server: '{text}' is not HOST:PORT (a host name or IPv4 address, a colon, and a port from 1 to 65535)");
        IPAddress[] addresses;
        try
        {
            addresses = Dns.GetHostAddresses(host);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            throw new FormatException($"--server: host '{host}' not found ({e.Message})");
        }
        var v4 = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork)
            ?? throw new FormatException($"--server: host '{host}' has no IPv4 address (the room client speaks IPv4)");
        return (v4.ToString(), port);
    }

    /// <summary>The next time "HH:MM:SS" (UTC) comes, or that time today if it passed less than an hour ago (the generator then starts at once and says how late).</summary>
    private static DateTime NextTimeOfDay(string text, DateTime nowUtc)
    {
        if (!TimeSpan.TryParseExact(text, @"hh\:mm\:ss", CultureInfo.InvariantCulture, out var time))
            throw new FormatException($"--start-at: '{text}' is not a UTC time of day as HH:MM:SS");
        var at = nowUtc.Date + time;
        return at < nowUtc - TimeSpan.FromHours(1) ? at.AddDays(1) : at;
    }

    /// <summary>The word after <paramref name="name"/>, null when the option is absent; an option given without one is an error.</summary>
    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        if (i < 0) return null;
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{name} needs a value");
        return args[i + 1];
    }

    private static int IntOption(string[] args, string name, int fallback, int min, int max) =>
        Value(args, name) is { } text ? ParseInt(name, text, min, max) : fallback;

    private static int ParseInt(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max
            ? v
            : throw new FormatException($"{name}: '{text}' is not a whole number from {min} to {max}");
}
