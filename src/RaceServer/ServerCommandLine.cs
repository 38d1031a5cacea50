/*
 * Turns flags and environment variables into the options of the room service, the game services
 * and the fleet. Parse first gathers raw text by flag name, variables before arguments so that
 * arguments overwrite them, and Apply then converts and checks each surviving value. Rules that
 * span several settings, such as Redis needing a secret, are checked last, when the order in which
 * the settings came no longer matters. Bad input ends in a FormatException whose message names the
 * flag or variable it came from.
 */
using System.Globalization;
using System.Reflection;
using GameServices;
using Rooms;
using Rooms.Fleet;

namespace RaceServer;

/// <summary>
/// The server's settings from flags and environment variables. A flag wins over its variable; a variable
/// wins over the default. Every flag has the form "--name value"; the variable is RACESERVER_ and the name
/// in capitals with '-' as '_' (--max-rooms and RACESERVER_MAX_ROOMS).
/// </summary>
public sealed class ServerCommandLine
{
    /// <summary>Room-service options, limits included.</summary>
    public RoomServerOptions Rooms { get; } = new() { BindAddress = "0.0.0.0" };

    /// <summary>TCP port of the HTTP status endpoint; 0 picks a free one, -1 turns it off.</summary>
    public int StatusPort { get; private set; } = RoomServerOptions.DefaultPort + 1;

    /// <summary>TCP port of the game services (accounts and leaderboards); -1 turns them off.</summary>
    public int ServicesPort { get; private set; } = RoomServerOptions.DefaultPort + 2;

    /// <summary>Game-services options: storage and limits (address and port are set from the flags above).</summary>
    public ServiceOptions Services { get; } = new() { SqlitePath = Path.Combine(DataFolder.Default("racegame-server"), "services.db") };

    /// <summary>Seconds between status lines on the console; 0 prints none.</summary>
    public int StatusInterval { get; private set; } = 30;

    /// <summary>File the log is appended to as well as the console; none when empty.</summary>
    public string? LogFile { get; private set; }

    /// <summary>Redis of the fleet this server joins ("HOST:PORT" or a StackExchange.Redis configuration string); null for a server on its own.</summary>
    public string? Redis { get; private set; }

    /// <summary>The fleet's secret for seat tickets, from --fleet-secret-file, RACESERVER_FLEET_SECRET or --fleet-secret; never printed.</summary>
    public byte[]? FleetSecret { get; private set; }

    /// <summary>Host name or address players reach this server at, as the fleet lists it; null: the listening address, or the machine's name.</summary>
    public string? PublicAddress { get; private set; }

    /// <summary>"host:port" of a fleet server to drain: with --drain the program tells the fleet and exits.</summary>
    public string? Drain { get; private set; }

    /// <summary>True when --help was given.</summary>
    public bool ShowHelp { get; private set; }

    /// <summary>True when --version was given.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>
    /// One table serves three uses: which variables are looked up, which options are accepted, and
    /// the usage text. A new entry also needs a case in Apply, whose switch has no default: without
    /// one the option would be accepted and ignored. --help and --version are absent because they
    /// take no value. Defaults written as plain digits in the help, such as 120, are not read from
    /// the options and have to be kept in step by hand.
    /// </summary>
    private static readonly (string Name, string Help)[] Flags =
    [
        ("address", "IPv4 address to listen on (default 0.0.0.0)"),
        ("port", $"UDP port of the room service (default {RoomServerOptions.DefaultPort})"),
        ("status-port", $"TCP port of the HTTP status endpoint, -1 for none (default {RoomServerOptions.DefaultPort + 1})"),
        ("status-interval", "seconds between status lines on the console, 0 for none (default 30)"),
        ("services-port", $"TCP port of the game services (accounts, leaderboards), -1 for none (default {RoomServerOptions.DefaultPort + 2})"),
        ("db", "SQLite file of the game services (default $XDG_DATA_HOME/racegame-server/services.db)"),
        ("postgres", "PostgreSQL connection string; the game services keep their data there instead of --db (prefer the variable, which keeps the password off the process list)"),
        ("services-rate-token", "requests per minute one player may make to the game services, 0 for no limit (default 120)"),
        ("services-rate-address", "requests per minute one address may make to the game services, 0 for no limit (default 1200)"),
        ("redis", "HOST:PORT of the fleet's Redis: this server joins the fleet, whose directory matches players across all its servers (default: on its own)"),
        ("fleet-secret-file", "file holding the fleet's secret that signs seat tickets (at least 16 bytes; every server of the fleet has the same)"),
        ("fleet-secret", "the fleet's secret itself (prefer the file or the variable, which keep it off the process list)"),
        ("public-address", "host name or address players reach this server at, as the fleet lists it (default: --address, or the machine's name for 0.0.0.0)"),
        ("drain", "HOST:PORT of a fleet server to take out of matchmaking while its races finish; needs --redis, tells the fleet and exits"),
        ("log-file", "also append the log to this file (default: console only)"),
        ("templates", "comma-separated template names network creation accepts; 'Name*' accepts a prefix (default NetLobbyPlayer,NCar*)"),
        ("max-clients", "most connected clients"),
        ("max-rooms", "most rooms at a time"),
        ("max-rate", "messages per second one client may send"),
        ("max-message-bytes", "longest message accepted"),
        ("max-payload-bytes", "largest event payload or remote-call arguments"),
        ("max-table-bytes", "largest property table of a player or a room"),
        ("max-objects", "most networked objects per player"),
        ("max-connections-per-address", "most connections from one IP address (default 16)"),
        ("max-rooms-per-address", "most rooms one IP address may open in a minute (default 20)"),
        ("max-address-rate", "messages per second from all connections of one IP address (default 2000)"),
        ("socket-buffer-kb", $"receive and send buffer of the UDP socket in KB, 0 for the transport's own (default {RoomServerOptions.DefaultSocketBufferBytes / 1024}; Linux caps it at net.core.rmem_max unless run with CAP_NET_ADMIN)"),
        ("race-rules", "on (default): the master client alone starts and drives a race, one car per driver and race; off: events unchecked"),
    ];

    /// <summary>Default template names: the lobby player and the vehicle templates of the game.</summary>
    public static readonly string[] DefaultTemplates = ["NetLobbyPlayer", "NCar*"];

    /// <summary>The server's version, stamped from the repository at build time.</summary>
    public static string Version =>
        typeof(ServerCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Usage text.</summary>
    public static string Usage =>
        "RaceServer: the room service of the racing game.\n\nOptions (each also as an environment variable RACESERVER_NAME):\n"
        + string.Join("\n", Flags.Select(f => $"  --{f.Name,-20} {f.Help}")) + "\n  --version              the server's version\n  --help                 this text";

    /// <summary>Reads the settings; throws <see cref="FormatException"/> naming the bad flag or variable.</summary>
    public static ServerCommandLine Parse(string[] args, Func<string, string?>? environment = null)
    {
        // A caller may pass its own lookup, for instance a dictionary's, to parse without touching
        // the process environment.
        environment ??= Environment.GetEnvironmentVariable;
        // Source keeps the spelling the user gave, "--port" or "RACESERVER_PORT", for the error
        // messages. Names compare ordinally, so --Port is an unknown option.
        var values = new Dictionary<string, (string Value, string Source)>(StringComparer.Ordinal);
        foreach (var (name, _) in Flags)
        {
            // Invariant upper-casing matters for names with an i, such as max-clients: under a
            // Turkish culture it would become a dotted capital and the variable would not be
            // found.
            var variable = "RACESERVER_" + name.ToUpperInvariant().Replace('-', '_');
            // An empty variable counts as unset and leaves the default. An empty value given to a
            // flag is kept, and it is up to Apply to take or refuse it.
            if (environment(variable) is { Length: > 0 } v) values[name] = (v, variable);
        }
        var result = new ServerCommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Does not end the parsing: later arguments are still read, and the checks after the
            // loop still run.
            if (arg is "--help" or "-h")
            {
                result.ShowHelp = true;
                continue;
            }
            if (arg == "--version")
            {
                result.ShowVersion = true;
                continue;
            }
            // The StartsWith test comes first because it also guarantees the two characters that
            // arg[2..] cuts off. The whole rest must be a flag name, so "--port=5000" is refused
            // as unknown; the value has to be the next argument.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || !Flags.Any(f => f.Name == arg[2..]))
                throw new FormatException($"unknown option '{arg}' (see --help)");
            if (i + 1 >= args.Length) throw new FormatException($"option '{arg}' needs a value");
            // Takes the next argument whatever it looks like, which lets "--status-port -1" work.
            // It also means "--port --help" reads "--help" as the port, which Int then refuses.
            // When a flag is repeated, the last one wins.
            values[arg[2..]] = (args[++i], arg);
        }
        // Runs once both sources are merged, so a value that was overridden is never checked: a
        // malformed RACESERVER_PORT does no harm when --port is given.
        result.Apply(values);
        // Both settings only mean something inside a fleet, so giving one without Redis is
        // reported instead of being ignored.
        if (result.Redis == null && (result.FleetSecret != null || result.Drain != null))
            throw new FormatException("--fleet-secret and --drain need --redis");
        // A drain run is exempt: it only leaves a request in the directory and handles no seat
        // tickets.
        if (result.Redis != null && result.Drain == null && result.FleetSecret == null)
            throw new FormatException("--redis needs the fleet's secret: --fleet-secret-file, RACESERVER_FLEET_SECRET or --fleet-secret");
        return result;
    }

    /// <summary>
    /// Writes the gathered text into the typed settings. A name that is missing from the dictionary
    /// keeps the default of its property, so only what the user gave is checked.
    /// </summary>
    private void Apply(Dictionary<string, (string Value, string Source)> values)
    {
        var o = Rooms;
        // Templates and rules get their defaults before the loop, so that --templates and
        // --race-rules can replace them.
        o.Templates = DefaultTemplates;
        o.Rules = RaceRules.Create();
        foreach (var (name, (value, source)) in values)
        {
            switch (name)
            {
                case "address":
                    // TryParse also accepts IPv6, so "::1" gets through it and is stopped by the
                    // address family. Host names fail to parse and are refused too.
                    if (!System.Net.IPAddress.TryParse(value, out var ip) || ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
                        throw new FormatException($"{source}: '{value}' is not an IPv4 address");
                    o.BindAddress = value;
                    break;
                case "port": o.Port = Int(source, value, 0, 65535); break;
                // The range starts at -1, which turns the endpoint off; 0 is a valid value of its
                // own and asks for a free port.
                case "status-port": StatusPort = Int(source, value, -1, 65535); break;
                case "services-port": ServicesPort = Int(source, value, -1, 65535); break;
                case "db": Services.SqlitePath = value; break;
                case "postgres": Services.PostgresConnectionString = value; break;
                // For both request limits 0 is allowed and means no limit, unlike the room
                // service's max-* settings below, which start at 1 or higher.
                case "services-rate-token": Services.RequestsPerMinutePerToken = Int(source, value, 0, 1_000_000); break;
                case "services-rate-address": Services.RequestsPerMinutePerAddress = Int(source, value, 0, 10_000_000); break;
                case "status-interval": StatusInterval = Int(source, value, 0, 86400); break;
                case "log-file": LogFile = value; break;
                case "redis":
                    // Refuses a value of nothing but spaces, which would otherwise count as a
                    // Redis setting and fail only on connecting. The text is stored as given,
                    // untrimmed.
                    if (value.Trim().Length == 0) throw new FormatException($"{source}: no Redis address");
                    Redis = value;
                    break;
                // The bytes are used exactly as typed, spaces included, whereas the file variant
                // below trims its text.
                case "fleet-secret": FleetSecret = Secret(source, System.Text.Encoding.UTF8.GetBytes(value)); break;
                case "fleet-secret-file":
                    string text;
                    // Turns the usual file errors, an empty path among them, into the
                    // FormatException that Parse promises, so that callers have one exception type
                    // to handle.
                    try { text = File.ReadAllText(value); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        throw new FormatException($"{source}: cannot read the secret file '{value}': {e.Message}");
                    }
                    // Trimming drops the line break that editors add at the end of a file. Without
                    // it, a server reading the secret from a file and one reading it from the
                    // variable would hold different secrets.
                    FleetSecret = Secret(source, System.Text.Encoding.UTF8.GetBytes(text.Trim()));
                    break;
                case "public-address":
                    // The colon test refuses "host:port", since the port is not part of this
                    // setting, and with it IPv6 addresses.
                    if (value.Length == 0 || value.Contains(':') || value.Any(char.IsWhiteSpace)) throw new FormatException($"{source}: '{value}' is not a host name or address");
                    PublicAddress = value;
                    break;
                case "drain":
                    // Only the form is checked here; the split parts are discarded and the text is
                    // kept as given.
                    if (!RoomClient.TrySplitAddress(value, out _, out _)) throw new FormatException($"{source}: '{value}' is not HOST:PORT");
                    Drain = value;
                    break;
                case "templates":
                    // Entries are trimmed and empty ones dropped: "NetLobbyPlayer, ,NCar*" gives
                    // two names. A value of only commas gives none and is refused, so the list
                    // never ends up empty.
                    var names = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (names.Length == 0) throw new FormatException($"{source}: no template names");
                    o.Templates = names;
                    break;
                case "max-clients": o.MaxClients = Int(source, value, 1, 1_000_000); break;
                case "max-rooms": o.MaxRooms = Int(source, value, 1, 1_000_000); break;
                case "max-rate": o.MaxMessagesPerSecond = Int(source, value, 1, 100_000); break;
                // 1 << 20 is 1,048,576 bytes (1 MiB), the upper bound shared by the three size
                // limits here.
                case "max-message-bytes": o.MaxMessageBytes = Int(source, value, 256, 1 << 20); break;
                case "max-payload-bytes": o.MaxPayloadBytes = Int(source, value, 16, 1 << 20); break;
                case "max-table-bytes": o.MaxTableBytes = Int(source, value, 64, 1 << 20); break;
                case "max-objects": o.MaxObjectsPerPlayer = Int(source, value, 1, 999); break;
                case "max-connections-per-address": o.MaxConnectionsPerAddress = Int(source, value, 1, 1_000_000); break;
                case "max-rooms-per-address": o.MaxRoomsPerAddressPerMinute = Int(source, value, 1, 1_000_000); break;
                case "max-address-rate": o.MaxMessagesPerAddressPerSecond = Int(source, value, 1, 10_000_000); break;
                // The range is checked in KB and the result stored in bytes: 256 becomes 262,144.
                // Dividing MaxBytes by 1024 for the upper bound keeps the product within MaxBytes,
                // and 0 stays 0.
                case "socket-buffer-kb": o.SocketBufferBytes = Int(source, value, 0, SocketBufferSizes.MaxBytes / 1024) * 1024; break;
                case "race-rules":
                    // The match is exact, so "On" or "true" is refused. "on" gives the same rules
                    // as the default set above and is useful for overriding a variable that says
                    // off.
                    o.Rules = value switch
                    {
                        "on" => RaceRules.Create(),
                        "off" => RoomRules.None,
                        _ => throw new FormatException($"{source}: '{value}' is neither on nor off"),
                    };
                    break;
            }
        }
    }

    /// <summary>
    /// Measures bytes, not characters: a letter such as é counts as two in UTF-8. The message gives
    /// the source and the required length but never the secret, so it can be printed or logged.
    /// </summary>
    private static byte[] Secret(string source, byte[] secret) => secret.Length >= FleetOptions.MinSecretBytes ? secret
        : throw new FormatException($"{source}: the fleet secret must have at least {FleetOptions.MinSecretBytes} bytes");

    /// <summary>
    /// Parses a whole number with both bounds included. With a range of 0 to 65535, "65535" passes
    /// and "70000" throws, naming the source, the value and the range.
    /// </summary>
    private static int Int(string source, string value, int min, int max)
    {
        // The invariant culture makes a value read the same on each machine. A sign and
        // surrounding spaces are accepted, "1,000" and "1.5" are not, and a number too large for
        // an int makes TryParse fail, which gives the same message as one out of range.
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new FormatException($"{source}: '{value}' is not a whole number from {min} to {max}");
        return n;
    }
}
