/*
 * Plays matchmaking against a RoomServer inside the test process: random joins, joins by name, the
 * lobby list, leaving, rejoining and disconnecting. Each test owns a Loopback, which starts the
 * server and disposes it with the clients it made. Its InRoom tries a random join and creates a
 * room for eight if that fails, while Connect stops at the master server, for tests that must see
 * the failure themselves. Callbacks store their results in locals, and PumpUntil services the
 * clients until those locals show the outcome, so handlers are attached before the request whose
 * answer they record.
 */
using Rooms;

namespace Rooms.Tests;

public sealed class MatchmakingTests
{
    [Fact]
    public void JoinRandom_FillsRoomsToEight_ThenANewRoomOpens()
    {
        using var net = new Loopback();
        var clients = new List<RoomClient>();
        // InRoom waits for each player before the next one starts. So p0 finds nothing and creates
        // a room, p1 to p7 fill it to eight, and p8 finds no free seat and opens a second.
        for (int i = 0; i < 9; i++) clients.Add(net.InRoom($"p{i}"));

        var first = clients[0].CurrentRoom!.Name;
        Assert.All(clients.Take(8), c => Assert.Equal(first, c.CurrentRoom!.Name));
        Assert.NotEqual(first, clients[8].CurrentRoom!.Name);
        // PlayerCount is each client's own view, and p0 hears of later joins only as it is
        // serviced, so the count is awaited and not asserted at once.
        net.PumpUntil(() => clients[0].CurrentRoom!.PlayerCount == 8, "everyone sees 8 players");
        Assert.Equal(8, clients[0].CurrentRoom!.MaxPlayers);
        // InRoom sets only MaxPlayers, so this and the next two checks pin down the default room
        // options.
        Assert.True(clients[0].CurrentRoom!.IsOpen && clients[0].CurrentRoom!.IsVisible);
        Assert.True(clients[0].CurrentRoom!.CleanupCacheOnLeave);
        Assert.Equal(TimeSpan.Zero, clients[0].CurrentRoom!.PlayerTtl);
        // InRoom passes null as the room name, so the name was generated.
        Assert.StartsWith("room-", first);
    }

    [Fact]
    public void JoinRandom_KeepsGameVersionsApart()
    {
        using var net = new Loopback();
        var a = net.InRoom("a", "Vizi/1");
        // Connect and not InRoom, which would answer the failed random join by creating a room.
        // The room of `a` has seven free seats, so only the version keeps `b` out.
        var b = net.Connect("b", "Vizi/2");
        JoinFailure? failure = null;
        b.JoinRandomFailed += (f, _) => failure = f;
        b.JoinRandomRoom();
        net.PumpUntil(() => failure != null, "b's random join fails");
        Assert.Equal(JoinFailure.NoMatchFound, failure);
        Assert.False(b.InRoom);

        // The name of a room of another version is unknown too.
        JoinFailure? byName = null;
        b.JoinRoomFailed += (f, _) => byName = f;
        b.JoinRoom(a.CurrentRoom!.Name);
        net.PumpUntil(() => byName != null, "b's join by name fails");
        Assert.Equal(JoinFailure.RoomNotFound, byName);
    }

    [Fact]
    public void JoinRandom_SkipsClosedAndHiddenRooms_JoinByNameTellsWhy()
    {
        using var net = new Loopback();
        var closed = net.Connect("closed");
        closed.CreateRoom("shut", new RoomOptions { IsOpen = false });
        var hidden = net.Connect("hidden");
        hidden.CreateRoom("secret", new RoomOptions { IsVisible = false });
        // The creators sit in their own rooms, which keeps both rooms alive while `c` looks for
        // one.
        net.PumpUntil(() => closed.InRoom && hidden.InRoom, "both rooms exist");

        var c = net.Connect("c");
        var failures = new List<JoinFailure>();
        c.JoinRandomFailed += (f, _) => failures.Add(f);
        c.JoinRoomFailed += (f, _) => failures.Add(f);
        c.JoinRandomRoom();
        // Both handlers add to one list, so each failure is awaited before the next request; that
        // fixes the order compared below.
        net.PumpUntil(() => failures.Count == 1, "random join fails");
        c.JoinRoom("shut");
        net.PumpUntil(() => failures.Count == 2, "closed room refuses");
        Assert.Equal([JoinFailure.NoMatchFound, JoinFailure.RoomClosed], failures);

        // A hidden room can still be joined by name.
        c.JoinRoom("secret");
        net.PumpUntil(() => c.InRoom, "c joins the hidden room");
        Assert.Equal("secret", c.CurrentRoom!.Name);
    }

    [Fact]
    public void CreateRoom_WithATakenName_Fails()
    {
        using var net = new Loopback();
        var a = net.Connect("a");
        var b = net.Connect("b");
        bool created = false;
        a.CreatedRoom += () => created = true;
        a.CreateRoom("same");
        net.PumpUntil(() => a.InRoom, "a creates");
        Assert.True(created);
        JoinFailure? failure = null;
        b.CreateRoomFailed += (f, _) => failure = f;
        b.CreateRoom("same");
        net.PumpUntil(() => failure != null, "b fails");
        Assert.Equal(JoinFailure.NameInUse, failure);
        // A refused create leaves the client on the master server, free to ask again.
        Assert.Equal(ClientState.ConnectedToMaster, b.State);
    }

    [Fact]
    public void Lobby_ListsVisibleRoomsOfTheSameVersion()
    {
        // A short interval, so that list updates arrive well within the five seconds PumpUntil
        // allows.
        using var net = new Loopback(o => o.RoomListInterval = TimeSpan.FromMilliseconds(50));
        var watcher = net.Connect("watcher");
        IReadOnlyList<RoomInfo> rooms = [];
        bool joined = false;
        watcher.JoinedLobby += () => joined = true;
        watcher.RoomListUpdated += list => rooms = list;
        watcher.JoinLobby();
        net.PumpUntil(() => joined, "watcher is in the lobby");

        net.InRoom("host");
        net.InRoom("other", "Vizi/9");
        // By now the server has two rooms, since the Vizi/9 player could not join the host's. A
        // list of one shows that the other version is filtered out.
        net.PumpUntil(() => rooms.Count == 1, "the list shows the room");
        Assert.Equal(1, rooms[0].PlayerCount);
        Assert.Equal(8, rooms[0].MaxPlayers);
        Assert.True(watcher.InLobby);
    }

    [Fact]
    public void LeaveRoom_ReturnsToMaster_AndEmptyRoomCloses()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        // Attached after InRoom, so the first arrival at the master server is not recorded. What
        // follows is the order on leaving: first out of the room, then back on the master.
        var events = new List<string>();
        a.LeftRoom += () => events.Add("left");
        a.ConnectedToMaster += () => events.Add("master");
        a.LeaveRoom();
        net.PumpUntil(() => events.Count == 2, "a leaves");
        Assert.Equal(["left", "master"], events);
        Assert.Null(a.CurrentRoom);
        net.PumpUntil(() => net.Server.Status.Rooms == 0, "the room closes");
    }

    [Fact]
    public void LeaveAsInactive_KeepsTheSeatForARejoin()
    {
        using var net = new Loopback();
        var host = net.Connect("host");
        // Thirty seconds is far longer than the test takes, so the inactive seat cannot lapse
        // before the rejoin.
        host.CreateRoom("kept", new RoomOptions { PlayerTtl = TimeSpan.FromSeconds(30) });
        net.PumpUntil(() => host.InRoom, "host creates");
        var guest = net.Connect("guest");
        guest.JoinRoom("kept");
        net.PumpUntil(() => guest.InRoom, "guest joins");
        int actor = guest.LocalPlayer!.ActorNumber;
        var car = guest.Instantiate("NCar01", NetVector3.Zero, NetQuaternion.Identity)!;
        net.PumpUntil(() => host.GetObject(car.ViewId) != null, "host sees the car");

        Player? left = null;
        host.PlayerLeft += p => left = p;
        guest.LeaveRoom(becomeInactive: true);
        net.PumpUntil(() => left != null && guest.State == ClientState.ConnectedToMaster, "guest leaves as inactive");
        Assert.True(left!.IsInactive);
        // An inactive player keeps the seat and the car but is not counted: the host sees the
        // count go from 2 to 1, and to 2 again after the rejoin.
        Assert.Equal(1, host.CurrentRoom!.PlayerCount);
        Assert.NotNull(host.GetObject(car.ViewId));

        NetworkObject? back = null;
        // The rejoining guest is sent its own car again as a newly instantiated object. It is
        // still the guest's because the actor number is the same as before.
        guest.ObjectInstantiated += o => back = o;
        guest.RejoinRoom("kept");
        net.PumpUntil(() => guest.InRoom && back != null, "guest rejoins");
        Assert.Equal(actor, guest.LocalPlayer!.ActorNumber);
        Assert.True(back!.IsMine);
        net.PumpUntil(() => host.CurrentRoom!.PlayerCount == 2, "host sees the guest back");
    }

    [Fact]
    public void Connect_WithNoServer_ReportsUnreachable()
    {
        using var net = new Loopback();
        int freePort;
        // Binding to port 0 lets the system pick an unused port, and disposing the socket frees it
        // before the client calls. The Loopback server listens on another port and is here only to
        // service and dispose the client.
        using (var probe = new System.Net.Sockets.UdpClient(0)) freePort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var client = net.NewClient(new RoomClientSettings { ConnectAttempts = 2, ConnectRetryDelayMs = 50 });
        DisconnectCause? cause = null;
        client.Disconnected += c => cause = c;
        // True means only that the attempt has begun. The failure comes later through
        // Disconnected, after two tries 50 ms apart.
        Assert.True(client.Connect("127.0.0.1", freePort, Loopback.Version, "lonely"));
        net.PumpUntil(() => cause != null, "the connection gives up");
        Assert.Equal(DisconnectCause.ServerUnreachable, cause);
        Assert.Equal(ClientState.Disconnected, client.State);
    }

    [Fact]
    public void Disconnect_EndsTheSession_AndOthersSeeThePlayerLeave()
    {
        using var net = new Loopback();
        var a = net.InRoom("a");
        var b = net.InRoom("b");
        Player? left = null;
        a.PlayerLeft += p => left = p;
        DisconnectCause? cause = null;
        b.Disconnected += c => cause = c;
        b.Disconnect();
        net.PumpUntil(() => cause != null && left != null, "b is gone");
        Assert.Equal(DisconnectCause.DisconnectByClient, cause);
        Assert.Equal("b", left!.Nickname);
        // The room keeps the default PlayerTtl of zero, so a player who disconnects is gone for
        // good and not held as inactive.
        Assert.False(left.IsInactive);
    }

    [Fact]
    public void PlayersWhoAskAtTheSameMoment_Meet()
    {
        using var net = new Loopback();
        var clients = Enumerable.Range(0, 4).Select(i => net.Connect($"p{i}")).ToList();
        var created = 0;
        foreach (var c in clients) c.CreatedRoom += () => created++;
        // Everyone asks before anyone's answer has come back.
        foreach (var c in clients) Assert.True(c.JoinRandomOrCreateRoom(new RoomOptions { MaxPlayers = 8 }));
        net.PumpUntil(() => clients.All(c => c.InRoom), "everyone is in a room");
        // With separate steps for searching and creating, all four could find nothing and open
        // four rooms. One name and one CreatedRoom event show that the first request made the room
        // and the other three joined it.
        Assert.Single(clients.Select(c => c.CurrentRoom!.Name).Distinct());
        Assert.Equal(1, created);
        net.PumpUntil(() => clients.All(c => c.CurrentRoom!.PlayerCount == 4), "everyone sees four players");
    }
}
