using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using RaceServer;
using Rooms;

namespace Rooms.Tests;

public sealed class RaceServerTests
{
    [Fact]
    public void Settings_ComeFromFlagsOverVariablesOverDefaults()
    {
        var env = new Dictionary<string, string> { ["RACESERVER_PORT"] = "9000", ["RACESERVER_MAX_ROOMS"] = "12" };
        var config = ServerCommandLine.Parse(["--port", "9100", "--templates", "NetLobbyPlayer, Kart*"], k => env.GetValueOrDefault(k));
        Assert.Equal(9100, config.Rooms.Port);
        Assert.Equal(12, config.Rooms.MaxRooms);
        Assert.Equal(["NetLobbyPlayer", "Kart*"], config.Rooms.Templates);
        Assert.Equal("0.0.0.0", config.Rooms.BindAddress);

        var defaults = ServerCommandLine.Parse([], _ => null);
        Assert.Equal(RoomServerOptions.DefaultPort, defaults.Rooms.Port);
        Assert.Equal(ServerCommandLine.DefaultTemplates, defaults.Rooms.Templates);
    }

    [Theory]
    [InlineData("--port", "70000", "--port")]
    [InlineData("--address", "localhost", "--address")]
    [InlineData("--max-rate", "-3", "--max-rate")]
    [InlineData("--bogus", "1", "unknown option")]
    public void BadSettings_AreNamedInTheError(string flag, string value, string named)
    {
        var e = Assert.Throws<FormatException>(() => ServerCommandLine.Parse([flag, value], _ => null));
        Assert.Contains(named, e.Message);
    }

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
        using var endpoint = new StatusEndpoint(IPAddress.Loopback, 0, () => net.Server.Status);
        endpoint.Start();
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
