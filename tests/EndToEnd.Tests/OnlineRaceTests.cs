using System.Diagnostics;
using Rooms;

namespace EndToEnd.Tests;

/// <summary>
/// Online races between real game processes on a room server: three clients race to the end with a hostile
/// room member among them, two clients that go online at once meet, and a client and then the server dying
/// mid-race leave the others told and able to go back.
/// </summary>
public sealed class OnlineRaceTests
{
    private static readonly TimeSpan RaceLimit = TimeSpan.FromMinutes(6);

    /// <summary>A small client that joins the room as a player and tries, during the race, everything a cheat would.</summary>
    private sealed class Hostile : IDisposable
    {
        public readonly RoomClient Client = new(new RoomClientSettings { ConnectAttempts = 5, ConnectRetryDelayMs = 200 });
        public readonly List<RequestRefusal> Refusals = [];
        public readonly List<NetworkObject> Cars = [];
        public string? Track;
        private readonly Thread _thread;
        private volatile bool _running = true;
        private readonly Queue<Action> _work = new();

        public Hostile(int port)
        {
            Client.RequestRefused += r => Refusals.Add(r);
            Client.ObjectInstantiated += o => { if (o.TemplateName.StartsWith("NCar", StringComparison.Ordinal)) Cars.Add(o); };
            Client.EventReceived += e => { if (e.Code == 1 && e.Payload is string track) Track = track; };
            Client.ConnectedToMaster += () => Client.JoinRandomOrCreateRoom(new RoomOptions { MaxPlayers = 8 });
            // Counted ready, so that the race is not held up by this member.
            Client.JoinedRoom += () => Client.SetLocalPlayerProperties([new("Lrdy", true), new("Rdy", true)]);
            Client.Connect("127.0.0.1", port, "Vizi/1", "Player #1");
            _thread = new Thread(() =>
            {
                while (_running)
                {
                    lock (_work) while (_work.Count > 0) _work.Dequeue()();
                    Client.Service();
                    Thread.Sleep(5);
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public void Do(Action action)
        {
            lock (_work) _work.Enqueue(action);
        }

        public void Attack()
        {
            Do(() =>
            {
                Client.RaiseEvent(0, null);                              // stop every car
                Client.RaiseEvent(1, null);                              // release them
                Client.RaiseEvent(2, null);                              // the countdown again
                Client.RaiseEvent(3, "forged results");                  // every result panel
                Client.RaiseEvent(1, "Arctic 1");                        // another track mid-race
                Client.RaiseEvent(2, new[] { "Player #1", "0.01" });     // a finish that never was
                Client.RaiseEvent(2, new[] { "a", "1", "b" });           // a report longer than two strings
                foreach (var car in Cars.Where(c => !c.IsDestroyed)) Client.Rpc(car, "DisableControl");
                for (int i = 0; i < 4; i++) Client.Instantiate("NCar01", new NetVector3(0, -500, 0), NetQuaternion.Identity);
                Client.SetNickname("Player #2");
            });
        }

        public void Dispose()
        {
            _running = false;
            _thread.Join();
            Client.Dispose();
        }
    }

    [Fact]
    public void ThreeClients_RaceToTheEnd_AndHoldTheSameResults_WhateverAHostileMemberSends()
    {
        using var run = new OnlineRun();
        run.StartServer();
        var games = Enumerable.Range(1, 3).Select(n => run.StartGame(n)).ToList();
        // The hostile member joins the room a game made, as a plain member (not its master).
        OnlineRun.WaitFor(() => run.ServerLines.Any(l => l.Contains(" opened by ")), TimeSpan.FromSeconds(60), "a game opens a room");
        using var hostile = new Hostile(run.Port);
        OnlineRun.WaitFor(() => hostile.Client.InRoom, TimeSpan.FromSeconds(20), "the hostile member is in the room");
        Assert.False(hostile.Client.IsMasterClient);

        OnlineRun.WaitFor(() => hostile.Track != null, TimeSpan.FromSeconds(90), "the race starts");
        // Once every car is on the grid, the hostile member tries everything, then leaves.
        OnlineRun.WaitFor(() => hostile.Cars.Count(c => !c.IsDestroyed) >= 3, TimeSpan.FromSeconds(60), "the three cars are built");
        Thread.Sleep(8000);
        hostile.Attack();
        OnlineRun.WaitFor(() => hostile.Refusals.Count >= 10, TimeSpan.FromSeconds(20), "the server refuses the attacks");
        hostile.Do(() => hostile.Client.LeaveRoom());

        var exits = games.Select(g => OnlineRun.ExitOf(g, RaceLimit)).ToList();
        Assert.All(exits, e => Assert.Equal(0, e));
        var races = Enumerable.Range(1, 3).Select(n => run.Report(n)["race"]!.AsObject()).ToList();
        var ranking = races[0]["rankingText"]!.GetValue<string>();
        Assert.All(races, r => Assert.Equal(ranking, r["rankingText"]!.GetValue<string>()));
        Assert.All(races, r => Assert.Equal(hostile.Track, r["track"]!.GetValue<string>()));
        var lines = ranking.Split("\r\n").Where(l => l.Length > 0 && char.IsDigit(l[0])).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Equal(["1", "2", "3"], lines.Select(l => l.Split(' ')[0]));
        Assert.DoesNotContain("forged", ranking);
        Assert.DoesNotContain("0.01", ranking);
        // Each attack came back refused with its reason; one car was the member's own, the other three were not made.
        Assert.Contains(hostile.Refusals, r => r.Reason == RefusalReason.NotMaster);
        Assert.Contains(hostile.Refusals, r => r.Reason == RefusalReason.NotOwner);
        Assert.Contains(hostile.Refusals, r => r.Reason == RefusalReason.TooMany);
        Assert.Contains(hostile.Refusals, r => r.Reason == RefusalReason.Forbidden);
        for (int n = 1; n <= 3; n++) Assert.DoesNotContain("forged", run.Log(n));
    }

    [Fact]
    public void TwoClientsThatGoOnlineAtOnce_Meet()
    {
        using var run = new OnlineRun();
        run.StartServer();
        // Both ask before either has a room. One room opened means they met at once: a player left alone would
        // have looked again after 5 s, leaving its room and opening another.
        var games = new[] { run.StartGame(1, "--seconds", "12"), run.StartGame(2, "--seconds", "12") };
        OnlineRun.WaitFor(() => run.ServerLines.Any(l => l.Contains(" as #2,")), TimeSpan.FromSeconds(60), "a second player joins a room");
        Assert.All(games, g => Assert.Equal(0, OnlineRun.ExitOf(g, TimeSpan.FromMinutes(2))));
        var opened = run.ServerLines.Where(l => l.Contains(" opened by ")).ToList();
        Assert.True(opened.Count == 1, "rooms opened: " + string.Join(" | ", run.ServerLines));
        // The one who came first heard the other enter its room.
        Assert.Contains(new[] { run.Log(1), run.Log(2) }, log => log.Contains(" entered the room"));
    }

    [Fact]
    public void AClientAndThenTheServerDyingMidRace_LeaveTheOthersToldAndAbleToGoBack()
    {
        using var run = new OnlineRun();
        run.StartServer();
        // After the kills, each survivor presses the way back and ends the run in the lobby.
        var script = run.WriteScript("back.txt", "wait 55\nclick \"Back to menu\"\n");
        var started = Stopwatch.StartNew();
        var games = Enumerable.Range(1, 3).Select(n => run.StartGame(n, "--seconds", "70", "--input-script", script)).ToList();
        OnlineRun.WaitFor(() => run.ServerLines.Any(l => l.Contains("match started")), TimeSpan.FromSeconds(40), "the race starts");
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(40), "the race started too late for the script's timing");
        Thread.Sleep(6000);
        games[2].Kill(entireProcessTree: true);
        OnlineRun.WaitFor(() => run.Log(1).Contains("left the race") && run.Log(2).Contains("left the race"), TimeSpan.FromSeconds(15),
            "the others are told that a player left");
        run.Server!.Kill(entireProcessTree: true);
        OnlineRun.WaitFor(() => run.Log(1).Contains("connection lost") && run.Log(2).Contains("connection lost"), TimeSpan.FromSeconds(15),
            "the others are told that the connection is lost");
        for (int n = 1; n <= 2; n++)
        {
            Assert.Equal(0, OnlineRun.ExitOf(games[n - 1], TimeSpan.FromMinutes(2)));
            var report = run.Report(n);
            // Back in the online lobby (either of its scene names).
            Assert.Contains(report["scene"]!.GetValue<string>(), new[] { "OnlineLobby", "NetLobby" });
        }
    }
}
