/*
 * Checks how the race server turns command-line flags and environment variables into settings, and
 * how its status endpoint and its executable answer from outside. The settings tests call
 * ServerCommandLine.Parse with a lookup function in place of the real environment, so the
 * variables set on the machine running them do not matter. The endpoint test serves the figures of
 * an in-process Loopback server, while the last test starts a ServerProcess and joins it with a
 * real client over the network. Both read the status page through the raw HTTP helper Get at the
 * end of the class.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using RaceServer;
using Rooms;
using TestSupport;

namespace Rooms.Tests;

public sealed class RaceServerTests
{
    /// <summary>
    /// Three layers meet here: the port is in both places and the flag's 9100 beats the variable's
    /// 9000, the room limit is in a variable alone, and the bind address is in neither and falls to
    /// its default.
    /// </summary>
    [Fact]
    public void Settings_ComeFromFlagsOverVariablesOverDefaults()
    {
        var env = new Dictionary<string, string> { ["RACESERVER_PORT"] = "9000", ["RACESERVER_MAX_ROOMS"] = "12", ["RACESERVER_SOCKET_BUFFER_KB"] = "4096" };
        var config = ServerCommandLine.Parse(["--port", "9100", "--templates", "NetLobbyPlayer, Kart*"], k => env.GetValueOrDefault(k));
        Assert.Equal(9100, config.Rooms.Port);
        // The variable is in kilobytes and the option in bytes: 4096 KB becomes 4096 * 1024 =
        // 4194304.
        Assert.Equal(4 * 1024 * 1024, config.Rooms.SocketBufferBytes);
        Assert.Equal(12, config.Rooms.MaxRooms);
        // The list is split at the comma and the space after it is dropped; the asterisk stays in
        // the entry as typed.
        Assert.Equal(["NetLobbyPlayer", "Kart*"], config.Rooms.Templates);
        Assert.Equal("0.0.0.0", config.Rooms.BindAddress);

        var defaults = ServerCommandLine.Parse([], _ => null);
        Assert.Equal(RoomServerOptions.DefaultPort, defaults.Rooms.Port);
        Assert.Equal(ServerCommandLine.DefaultTemplates, defaults.Rooms.Templates);
        Assert.Equal(RoomServerOptions.DefaultSocketBufferBytes, defaults.Rooms.SocketBufferBytes);
        Assert.Equal(RoomServerOptions.DefaultPort + 2, defaults.ServicesPort);
        Assert.Null(defaults.Services.PostgresConnectionString);
    }

    [Fact]
    public void GameServices_TakeTheirStorageAndLimitsFromFlagsAndVariables()
    {
        // The connection string, with its password, is meant to come from the environment.
        var env = new Dictionary<string, string> { ["RACESERVER_POSTGRES"] = "Host=db;Database=race", ["RACESERVER_SERVICES_RATE_TOKEN"] = "30" };
        // A limit of 0 is accepted here, although -1 is refused for a rate limit in
        // BadSettings_AreNamedInTheError.
        var config = ServerCommandLine.Parse(["--services-port", "9200", "--db", "/srv/race/services.db", "--services-rate-address", "0"], k => env.GetValueOrDefault(k));
        Assert.Equal(9200, config.ServicesPort);
        Assert.Equal("/srv/race/services.db", config.Services.SqlitePath);
        Assert.Equal("Host=db;Database=race", config.Services.PostgresConnectionString);
        Assert.Equal((30, 0), (config.Services.RequestsPerMinutePerToken, config.Services.RequestsPerMinutePerAddress));
        // Unlike the rate limits, the services port lets -1 through unchanged.
        Assert.Equal(-1, ServerCommandLine.Parse(["--services-port", "-1"], _ => null).ServicesPort);
    }

    [Fact]
    public void LogFile_ComesFromTheFlagOrTheVariable_AndTheVersionIsStamped()
    {
        var env = new Dictionary<string, string> { ["RACESERVER_LOG_FILE"] = "/var/log/raceserver/raceserver.log" };
        // The same variable is set for this line and the next, so the second shows the flag
        // winning over it.
        Assert.Equal("/var/log/raceserver/raceserver.log", ServerCommandLine.Parse([], k => env.GetValueOrDefault(k)).LogFile);
        Assert.Equal("here.log", ServerCommandLine.Parse(["--log-file", "here.log"], k => env.GetValueOrDefault(k)).LogFile);
        Assert.Null(ServerCommandLine.Parse([], _ => null).LogFile);
        Assert.True(ServerCommandLine.Parse(["--version"], _ => null).ShowVersion);
        // The build writes the repository's version into the server: X.Y.Z, maybe a pre-release part and a commit.
        Assert.Matches(@"^\d+\.\d+\.\d+(-[0-9A-Za-z.]+)?(\+[0-9a-f]+(\.dirty)?)?$", ServerCommandLine.Version);
    }

    /// <summary>
    /// Each row gives one flag, its value and a piece of text the error must contain. No variables
    /// are set, so the rows for --redis and --drain fail for want of a companion setting and not
    /// for their own value. The large buffer, 999999999 KB, is about a million million bytes, far
    /// more than a 32-bit integer holds; "too short" has 9 bytes against the 16 required.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000", "--port")]
    [InlineData("--address", "localhost", "--address")]
    [InlineData("--max-rate", "-3", "--max-rate")]
    [InlineData("--services-port", "x", "--services-port")]
    [InlineData("--services-rate-token", "-1", "--services-rate-token")]
    [InlineData("--socket-buffer-kb", "-1", "--socket-buffer-kb")]
    [InlineData("--socket-buffer-kb", "999999999", "--socket-buffer-kb")]
    [InlineData("--bogus", "1", "unknown option")]
    [InlineData("--redis", "127.0.0.1:6379", "needs the fleet's secret")]
    [InlineData("--fleet-secret", "too short", "at least 16 bytes")]
    [InlineData("--fleet-secret-file", "/nonexistent/fleet-secret", "cannot read the secret file")]
    [InlineData("--drain", "127.0.0.1:7790", "need --redis")]
    public void BadSettings_AreNamedInTheError(string flag, string value, string named)
    {
        var e = Assert.Throws<FormatException>(() => ServerCommandLine.Parse([flag, value], _ => null));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void TheFleetsSecret_ComesFromAFileOrTheVariable_AndDrainWantsAnAddress()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The spaces in front and the newline behind must be stripped, since the secret is
            // compared below without them. An editor's closing newline would otherwise give two
            // servers different secrets.
            File.WriteAllText(file, "  a secret of the fleet from a file\n");
            var config = ServerCommandLine.Parse(["--redis", "cache:6379", "--fleet-secret-file", file, "--public-address", "race1.example"], _ => null);
            Assert.Equal(("cache:6379", "a secret of the fleet from a file", "race1.example"),
                (config.Redis, System.Text.Encoding.UTF8.GetString(config.FleetSecret!), config.PublicAddress));
            var env = new Dictionary<string, string> { ["RACESERVER_FLEET_SECRET"] = "a secret of the fleet from a variable" };
            Assert.NotNull(ServerCommandLine.Parse(["--redis", "cache:6379"], k => env.GetValueOrDefault(k)).FleetSecret);
            // Draining another server needs Redis only.
            Assert.Equal("10.0.0.7:7790", ServerCommandLine.Parse(["--redis", "cache:6379", "--drain", "10.0.0.7:7790"], _ => null).Drain);
            // An address without a port is refused, and the message shows the form expected.
            Assert.Contains("HOST:PORT", Assert.Throws<FormatException>(() => ServerCommandLine.Parse(["--redis", "cache:6379", "--drain", "10.0.0.7"], _ => null)).Message);
            Assert.Null(ServerCommandLine.Parse([], _ => null).Redis);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A value that came from a variable is reported under the variable's name, so the reader is
    /// not sent looking for a flag nobody typed.
    /// </summary>
    [Fact]
    public void ABadVariable_IsNamed()
    {
        var e = Assert.Throws<FormatException>(() => ServerCommandLine.Parse([], k => k == "RACESERVER_STATUS_PORT" ? "x" : null));
        Assert.Contains("RACESERVER_STATUS_PORT", e.Message);
    }

    [Fact]
    public void StatusEndpoint_AnswersWithRoomsAndPlayers_AndRefusesOtherRequests()
    {
        using var net = new Loopback();
        net.InRoom("a");
        net.InRoom("b");
        // Port 0 lets the system pick a free port, which is why the requests below use
        // endpoint.Port. The figures come through a delegate, so the endpoint can ask for the
        // current ones and is not tied to those of this moment.
        using var endpoint = new StatusEndpoint(IPAddress.Loopback, 0, () => net.Server.Status);
        endpoint.Start();
        // The body is fetched once and not retried, so the figures must count both players before
        // the request goes out.
        net.PumpUntil(() => net.Server.Status.PlayersInRooms == 2, "the status counts both players", 3000);

        var (code, body) = Get(endpoint.Port, "GET /status HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.Equal(200, code);
        using var json = JsonDocument.Parse(body);
        Assert.Equal(1, json.RootElement.GetProperty("rooms").GetInt32());
        Assert.Equal(2, json.RootElement.GetProperty("playersInRooms").GetInt32());
        Assert.True(json.RootElement.TryGetProperty("messagesInPerSecond", out _));
        Assert.Equal(2, json.RootElement.GetProperty("roomList")[0].GetProperty("players").GetInt32());

        Assert.Equal(404, Get(endpoint.Port, "GET /other HTTP/1.1\r\n\r\n").code);
        Assert.Equal(405, Get(endpoint.Port, "POST /status HTTP/1.1\r\n\r\n").code);
        Assert.Equal(400, Get(endpoint.Port, "hello\r\n\r\n").code);
    }

    [Fact]
    public void TheExecutable_ServesRoomsAndStatus_AndLogsPlayers()
    {
        // A random name keeps runs that overlap from sharing a database.
        var db = Path.Combine(Path.GetTempPath(), $"raceserver-test-{Guid.NewGuid():N}.db");
        try
        {
            using var server = new ServerProcess(["--services-port", "0", "--db", db, "--status-interval", "1"]);
            var client = new RoomClient(new RoomClientSettings { ConnectAttempts = 5, ConnectRetryDelayMs = 100 });
            // Locals declared with using are disposed in reverse order, so the client goes before
            // the server process, and both are gone before the finally block deletes the database
            // files.
            using var _ = client;
            // The room is requested from the event, because it can be created once the client has
            // reached the master and not straight after Connect. The handler is attached first so
            // the event cannot be missed.
            client.ConnectedToMaster += () => client.CreateRoom("from-outside");
            client.Connect("127.0.0.1", server.Port, Loopback.Version, "visitor");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The client makes progress when Service is called, so the loop must keep calling it;
            // the five-second limit turns a server that never answers into a failed assertion
            // instead of a hang.
            while (!client.InRoom && clock.ElapsedMilliseconds < 5000)
            {
                client.Service();
                Thread.Sleep(1);
            }
            Assert.True(client.InRoom);
            clock.Restart();
            string body = "";
            // The status may lag behind the join, so it is polled until the room shows up, with
            // the client still serviced to keep its connection going.
            while (!body.Contains("from-outside") && clock.ElapsedMilliseconds < 5000)
            {
                client.Service();
                body = Get(server.StatusPort, "GET /status HTTP/1.1\r\n\r\n").body;
                Thread.Sleep(50);
            }
            Assert.Contains("from-outside", body);
            Assert.Contains(server.Lines, l => l.Contains("visitor joined from-outside"));
        }
        finally
        {
            // The wildcard also removes files SQLite may leave beside the database, such as those
            // ending in -wal and -shm.
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(db) + "*")) File.Delete(f);
        }
    }

    /// <summary>
    /// Sends the request text as it stands over a plain socket, which an HTTP client would not
    /// allow for a malformed one. Reading to the end relies on the server closing the connection
    /// after its answer. The code is the second word of the status line, as 200 in "HTTP/1.1 200
    /// OK", and the body starts after the first blank line.
    /// </summary>
    private static (int code, string body) Get(int port, string request)
    {
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = reader.ReadToEnd();
        int code = int.Parse(text.Split(' ')[1]);
        return (code, text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }
}
