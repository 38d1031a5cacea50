using System.Collections.Concurrent;
using System.Diagnostics;
using Rooms;

namespace Rooms.Tests;

/// <summary>A real server on loopback and the clients of one test; every wait is bounded.</summary>
public sealed class Loopback : IDisposable
{
    public const string Version = "Vizi/1";

    private readonly List<RoomClient> _clients = [];

    public Loopback(Action<RoomServerOptions>? configure = null)
    {
        var options = new RoomServerOptions
        {
            Port = 0,
            Templates = ["NetLobbyPlayer", "NCar*"],
            Log = line => ServerLog.Enqueue(line),
            NetworkUpdateMs = 1,
        };
        configure?.Invoke(options);
        Server = new RoomServer(options);
        Server.Start();
    }

    public RoomServer Server { get; }

    /// <summary>Every line the server logged.</summary>
    public ConcurrentQueue<string> ServerLog { get; } = new();

    public int Port => Server.Port;

    /// <summary>A client that is connected to the master server.</summary>
    public RoomClient Connect(string nickname, string version = Version, RoomClientSettings? settings = null)
    {
        var client = NewClient(settings);
        bool connected = false;
        client.ConnectedToMaster += () => connected = true;
        Assert.True(client.Connect("127.0.0.1", Port, version, nickname));
        PumpUntil(() => connected, $"{nickname} connects");
        return client;
    }

    public RoomClient NewClient(RoomClientSettings? settings = null)
    {
        var client = new RoomClient(settings ?? new RoomClientSettings { ConnectAttempts = 3, ConnectRetryDelayMs = 100 });
        _clients.Add(client);
        return client;
    }

    /// <summary>A connected client in a room: the first creates it, the others join it at random.</summary>
    public RoomClient InRoom(string nickname, string version = Version)
    {
        var client = Connect(nickname, version);
        bool failed = false;
        client.JoinRandomFailed += (_, _) =>
        {
            failed = true;
            client.CreateRoom(null, new RoomOptions { MaxPlayers = 8 });
        };
        client.JoinRandomRoom();
        PumpUntil(() => client.InRoom, $"{nickname} gets into a room");
        _ = failed;
        return client;
    }

    /// <summary>Services every client until <paramref name="condition"/> holds; fails the test after 5 seconds.</summary>
    public void PumpUntil(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail($"timed out waiting until {what}");
            Pump();
            Thread.Sleep(1);
        }
    }

    /// <summary>Services every client for a while (to show that something does not happen).</summary>
    public void PumpFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Pump();
            Thread.Sleep(1);
        }
    }

    public void Pump()
    {
        foreach (var c in _clients.ToArray()) c.Service();
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        Server.Dispose();
    }
}
