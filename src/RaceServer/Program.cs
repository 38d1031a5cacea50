/*
 * Runs the room server as a console process, with an optional Redis fleet directory, status
 * endpoint and game services around it. The options are read first, then the log, the directory,
 * the server, the endpoint and the services start in that order, since later ones use earlier
 * ones. The main thread then waits for a stop signal, logging the load at intervals, and shuts the
 * parts down. The exit code is 2 for bad options, 1 when a required part cannot start and 0
 * otherwise.
 */
using System.Net;
using System.Net.Sockets;
using GameServices;
using RaceServer;
using Rooms;
using Rooms.Fleet;
using StackExchange.Redis;

// The room service on its own: flags and environment variables set the address, ports and limits; rooms and
// players are logged; the status endpoint tells rooms, players and message rates as JSON.
ServerCommandLine config;
try
{
    config = ServerCommandLine.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine($"RaceServer: {e.Message}");
    return 2;
}
if (config.ShowHelp)
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}
if (config.ShowVersion)
{
    Console.WriteLine($"RaceServer {ServerCommandLine.Version}");
    return 0;
}

StreamWriter? logFile = null;
if (config.LogFile != null)
{
    try
    {
        // The full path is taken first so that a bare file name resolves to the current folder
        // instead of an empty one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(config.LogFile));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Appending keeps earlier runs' lines, the sharing mode lets other programs open the file
        // meanwhile, and AutoFlush hands each line on at once.
        logFile = new StreamWriter(new FileStream(config.LogFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
    {
        Console.Error.WriteLine($"RaceServer: cannot write the log file '{config.LogFile}': {e.Message}");
        return 1;
    }
}
var logLock = new object();
void Log(string line)
{
    line = $"{DateTime.UtcNow:HH:mm:ss} {line}";
    // Log is also given to the room server and the services, so calls may overlap; the lock keeps
    // lines whole and in the same order on the console and in the file.
    lock (logLock)
    {
        Console.WriteLine(line);
        logFile?.WriteLine(line);
    }
}

Log($"RaceServer {ServerCommandLine.Version}");
config.Rooms.Log = Log;
RedisRoomDirectory? directory = null;
if (config.Redis != null)
{
    try
    {
        directory = await RedisRoomDirectory.ConnectAsync(config.Redis);
    }
    catch (Exception e) when (e is RedisConnectionException or ArgumentException)
    {
        Console.Error.WriteLine($"RaceServer: cannot reach the fleet's Redis: {e.Message}");
        return 1;
    }
    // With a drain request this process only passes the order on through the directory and exits;
    // no room server is started.
    if (config.Drain != null)
    {
        await directory.DrainAsync(config.Drain);
        Console.WriteLine($"RaceServer: {config.Drain} drains within a heartbeat: no new players; its races finish");
        directory.Dispose();
        return 0;
    }
    var bind = config.Rooms.BindAddress;
    // Has to be set before the RoomServer is built from config.Rooms. Other machines cannot
    // connect to the wildcard address, so the host name is published in its place unless a public
    // address was given.
    config.Rooms.Fleet = new FleetOptions
    {
        Directory = directory,
        Secret = config.FleetSecret!,
        PublicHost = config.PublicAddress ?? (bind == "0.0.0.0" ? Dns.GetHostName() : bind),
        ServerVersion = ServerCommandLine.Version,
    };
}
using var server = new RoomServer(config.Rooms);
try
{
    server.Start();
}
catch (SocketException e)
{
    Console.Error.WriteLine($"RaceServer: cannot listen on {config.Rooms.BindAddress}:{config.Rooms.Port}: {e.Message}");
    return 1;
}

StatusEndpoint? status = null;
// A negative port turns the endpoint off; zero counts as on.
if (config.StatusPort >= 0)
{
    status = new StatusEndpoint(IPAddress.Parse(config.Rooms.BindAddress), config.StatusPort, () => server.Status);
    try
    {
        status.Start();
        Log($"status on http://{config.Rooms.BindAddress}:{status.Port}/status");
    }
    catch (SocketException e)
    {
        Console.Error.WriteLine($"RaceServer: status endpoint off, port {config.StatusPort}: {e.Message}");
        // The endpoint is optional, so the server carries on without it; null makes the shutdown
        // below skip it.
        status = null;
    }
}

GameServiceHost? services = null;
if (config.ServicesPort >= 0)
{
    config.Services.BindAddress = config.Rooms.BindAddress;
    config.Services.Port = config.ServicesPort;
    config.Services.Log = line => Log($"services: {line}");
    try
    {
        services = await GameServiceHost.StartAsync(config.Services);
    }
    catch (StorageException e)
    {
        Console.Error.WriteLine($"RaceServer: game services cannot start: {e.Message}");
        // The room server is already listening here, so it is stopped before the process gives up.
        server.Stop();
        return 1;
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"RaceServer: game services cannot listen on {config.Rooms.BindAddress}:{config.ServicesPort}: {e.Message}");
        server.Stop();
        return 1;
    }
}

// Once set, the event stays set, so a Ctrl+C that arrives before the loop still ends it at its
// first wait.
var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process on Ctrl+C and the shutdown steps below would
    // not run.
    e.Cancel = true;
    stop.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
Log($"templates: {string.Join(", ", config.Rooms.Templates)}; Ctrl+C stops");

// Wait returns false when the interval passes, which logs one round, and true once a stop is asked
// for. The interval is in seconds, so 60 waits 60000 ms; zero or less waits without a limit and
// logs no rounds.
while (!stop.Wait(config.StatusInterval > 0 ? config.StatusInterval * 1000 : Timeout.Infinite))
{
    // Read once per round so that both lines describe the same snapshot.
    var s = server.Status;
    if (s.Fleet is { } fleet)
        Log($"fleet: {fleet.Directory.Servers.Count} servers, {fleet.Directory.Rooms} rooms, {fleet.Directory.Players} players{(fleet.Draining ? "; this server drains" : "")}");
    Log($"{s.Rooms} rooms, {s.PlayersInRooms} players, {s.Clients} clients, "
        + $"{s.MessagesInPerSecond} msg/s in, {s.MessagesOutPerSecond} msg/s out, {s.Traffic.BytesInPerSecond / 1024:0.#} KB/s in, "
        + $"{s.Traffic.BytesOutPerSecond / 1024:0.#} KB/s out, {s.MalformedMessages} malformed, {s.DisconnectedOffenders} cut off");
}
// The endpoint goes first because it reads the server's status. The directory outlives the server
// that was given it, and the log file closes after the parts that write to it have been stopped.
status?.Dispose();
if (services != null) await services.DisposeAsync();
server.Stop();
directory?.Dispose();
logFile?.Dispose();
return 0;
