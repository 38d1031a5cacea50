/*
 * Runs several engine hosts in one process against a loopback room server and checks that objects,
 * streams, remote calls, events and connection notices pass between them. NewGame builds a host
 * with its templates, network service and a listener that writes down what it hears; InRoom goes
 * on to connect it and wait for a room. Run then steps all hosts in turn until a condition holds,
 * so nothing arrives unless a test waits through it. The hosts, the server and the settings folder
 * are shared by the helpers and released in Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Rooms;
using Rooms;

namespace Rooms.Tests;

/// <summary>The room service inside two engine hosts that race each other over a loopback server.</summary>
public sealed class EngineIntegrationTests : IDisposable
{
    /// <summary>
    /// Sends the two inputs as a stream. Reading must take the values in the order they were
    /// written, because they carry no names: swapping one side alone would exchange steering and
    /// gas.
    /// </summary>
    private sealed class CarInput : Component, IStreamObserver
    {
        public float Steer, Gas;
        public readonly List<int> DisabledBy = [];

        public void OnStream(RoomStream stream)
        {
            if (stream.IsWriting)
            {
                stream.Write(Steer);
                stream.Write(Gas);
            }
            else
            {
                Steer = stream.ReadFloat();
                Gas = stream.ReadFloat();
            }
        }

        /// <summary>
        /// The attribute opens the method to remote calls by name even though it is private. The
        /// sender's number comes with the call and is kept, so a test can check who called.
        /// </summary>
        [NetworkRpc]
        private void DisableControl(RpcCall call) => DisabledBy.Add(call.SenderActorNumber);

        // Not marked: the network cannot reach it.
        public void Explode() => throw new InvalidOperationException("reached an unmarked method");
    }

    /// <summary>
    /// Turns each callback into a line of text; the tests wait for exact strings such as "entered
    /// b" or "event 1", so the wording here is part of the checks.
    /// </summary>
    private sealed class Listener : RoomBehaviour
    {
        public readonly List<string> Heard = [];
        protected override void OnJoinedRoom() => Heard.Add("joined");
        protected override void OnPlayerEnteredRoom(Player player) => Heard.Add("entered " + player.Nickname);
        protected override void OnRoomEvent(RoomEvent e) => Heard.Add($"event {e.Code}");
        protected override void OnCannotConnect(string message) => Heard.Add(message);
    }

    private readonly Loopback _net = new();
    private readonly List<EngineHost> _hosts = [];
    private readonly string _settings = Directory.CreateTempSubdirectory("rooms-tests").FullName;

    /// <summary>
    /// Each game gets its own settings folder by name, so two games in one test need different
    /// names. The host is listed for Run and Dispose as soon as it exists.
    /// </summary>
    private (EngineHost host, NetworkService service, Listener listener) NewGame(string name, RoomClientSettings? settings = null)
    {
        var host = new EngineHost(new HostOptions { ConsoleLog = false, SettingsDirectory = Path.Combine(_settings, name) });
        _hosts.Add(host);
        // Every host registers the same templates, because a client builds its copy of a networked
        // object from the name it receives.
        host.Resources.RegisterTemplate("NCar01", scene =>
        {
            var car = scene.CreateObject("NCar01");
            car.AddComponent(new NetworkView());
            car.AddComponent(new CarInput());
            car.AddComponent(new TransformSync());
            return car;
        });
        host.Resources.RegisterTemplate("Tank", scene => scene.CreateObject("Tank"));
        // A service with special settings must be added before the next line asks for the host's
        // service, so that the same one is found.
        if (settings != null) host.AddSystem(new NetworkService(settings));
        var service = NetworkService.Of(host);
        var listener = host.ActiveScene.CreateObject("listener").AddComponent(new Listener());
        return (host, service, listener);
    }

    /// <summary>
    /// Checks the condition before the first frame, then steps every host once per round. The 5 s
    /// limit is real time, not game time, and the short sleep gives the loopback traffic time to
    /// arrive.
    /// </summary>
    private void Run(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > 5000) Assert.Fail($"timed out waiting until {what}");
            foreach (var h in _hosts) h.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The first game finds no room, so its failed random join creates one; a second game then
    /// lands in the same room. Waiting here until the client is inside keeps that order. The
    /// handlers are attached before Connect so that no reply is missed.
    /// </summary>
    private (EngineHost, NetworkService, Listener) InRoom(string name)
    {
        var game = NewGame(name);
        var client = game.service.Client;
        client.JoinRandomFailed += (_, _) => client.CreateRoom(null);
        client.ConnectedToMaster += () => client.JoinRandomRoom();
        Assert.True(game.service.Connect($"127.0.0.1:{_net.Port}", Loopback.Version, name));
        Run(() => client.InRoom, $"{name} is in a room");
        return game;
    }

    [Fact]
    public void NetworkCreation_GivesEveryClientACopy_WithViewOwnerAndStreams()
    {
        var (hostA, a, listenerA) = InRoom("a");
        var (hostB, b, _) = InRoom("b");
        Run(() => listenerA.Heard.Contains("entered b"), "a hears b enter");
        Assert.Equal("joined", listenerA.Heard[0]);

        a.Client.SetLocalPlayerProperty("CountryCode", "FR");
        var mine = a.Instantiate("NCar01", new Vector3(1, 0, 2), Quaternion.Identity)!;
        Assert.True(mine.IsMine);
        // The view id is the same on all clients, which is how the tests find b's copy of a's
        // object.
        Run(() => b.GetView(mine.ViewId) != null, "b builds its copy");
        var copy = b.GetView(mine.ViewId)!;
        Assert.False(copy.IsMine);
        Assert.Equal(a.Client.LocalPlayer!.ActorNumber, copy.OwnerActorNumber);
        Assert.Equal(new Vector3(1, 0, 2), copy.Transform.Position);
        // The property travels separately from the creation, so it is waited for and not read at
        // once.
        Run(() => copy.Owner!.Properties.ContainsKey("CountryCode"), "b sees a's country");
        Assert.Equal("FR", copy.Owner!.Properties.Get<string>("CountryCode"));

        // The owner drives; the copy follows its inputs and, a little later, its pose.
        var input = mine.GetComponent<CarInput>()!;
        input.Steer = 0.75f;
        input.Gas = 1f;
        mine.Transform.Position = new Vector3(10, 0, 2);
        var copyInput = copy.GetComponent<CarInput>()!;
        Run(() => copyInput.Steer == 0.75f && copyInput.Gas == 1f, "b's copy takes a's inputs");
        // The pose is approached over several frames, so it is compared by distance, while the
        // inputs above must match exactly.
        Run(() => Vector3.Distance(copy.Transform.Position, new Vector3(10, 0, 2)) < 0.01f, "b's copy reaches a's position");

        // A remote call by name reaches the marked method on every copy, with the true sender.
        mine.Rpc("DisableControl");
        mine.Rpc("Explode");
        int aActor = a.Client.LocalPlayer!.ActorNumber;
        Run(() => input.DisabledBy.Count == 1 && copyInput.DisabledBy.Count == 1, "both copies are called");
        Assert.Equal(aActor, copyInput.DisabledBy[0]);
        // The refusal is logged on the calling side, so a's own log is searched.
        Run(() => hostA.MemoryLog.Entries.Any(e => e.Message.Contains("Explode")), "the unmarked call is refused with a warning");

        // When the owner leaves, its objects go from every client.
        var copyObject = copy.Object;
        a.Client.LeaveRoom();
        Run(() => copyObject.IsDestroyed, "b's copy is destroyed");
        // The object was fetched beforehand, since the view can no longer be looked up by its id
        // once it is gone.
        Assert.Null(b.GetView(mine.ViewId));
        _ = hostB;
    }

    [Fact]
    public void DestroyingTheOwnersCopy_RemovesItEverywhere_AndUnknownTemplatesAreRefusedLocally()
    {
        var (hostA, a, _) = InRoom("a");
        var (_, b, _) = InRoom("b");
        var mine = a.Instantiate("NCar01", Vector3.Zero, Quaternion.Identity)!;
        Run(() => b.GetView(mine.ViewId) != null, "b builds its copy");
        var copy = b.GetView(mine.ViewId)!.Object;
        // Destroyed through the scene and not through the network service, so the view itself has
        // to pass the removal on.
        SceneObject.Destroy(mine.Object);
        Run(() => copy.IsDestroyed, "the scene's destroy reaches b");

        // An unknown name is refused without asking the server: the call returns null and leaves a
        // warning in the local log.
        Assert.Null(a.Instantiate("NoSuchCar", Vector3.Zero, Quaternion.Identity));
        Assert.Contains(hostA.MemoryLog.Entries, e => e.Message.Contains("NoSuchCar"));
        // A template the game has but the server does not accept comes back.
        var tank = a.Instantiate("Tank", Vector3.Zero, Quaternion.Identity)!;
        // The caller gets its tank at once, before the server has answered. The object is kept in
        // a variable so its later destruction can be seen.
        var tankObject = tank.Object;
        Run(() => tankObject.IsDestroyed, "the refused creation is taken back");
    }

    [Fact]
    public void Events_ReachTheSubscribingComponents()
    {
        var (_, a, listenerA) = InRoom("a");
        var (_, _, listenerB) = InRoom("b");
        // Events go to the sender too, so both listeners are expected to hear this one.
        a.Client.RaiseEvent(1, "Track1");
        Run(() => listenerA.Heard.Contains("event 1") && listenerB.Heard.Contains("event 1"), "both hear the event");
        // A disabled component must stop receiving room events, even though its client stays in
        // the room.
        listenerB.Enabled = false;
        a.Client.RaiseEvent(2, new[] { "Player #1", "12.3" });
        Run(() => listenerA.Heard.Contains("event 2"), "a hears the second event");
        Assert.DoesNotContain("event 2", listenerB.Heard);
    }

    [Fact]
    public void NoServerAnswering_GivesACannotConnectNotice()
    {
        int freePort;
        // Binding to port 0 lets the system pick a free port. Closing the probe straight away
        // leaves a port where nothing answers.
        using (var probe = new System.Net.Sockets.UdpClient(0)) freePort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // Two attempts with a short pause make the failure come well within the time limit of Run.
        var (_, service, listener) = NewGame("alone", new RoomClientSettings { ConnectAttempts = 2, ConnectRetryDelayMs = 50 });
        service.Connect($"127.0.0.1:{freePort}", Loopback.Version, "alone");
        Run(() => listener.Heard.Any(h => h.StartsWith("cannot connect", StringComparison.Ordinal)), "the notice arrives");
        Assert.Contains($"127.0.0.1:{freePort}", listener.Heard.Last());

        // A malformed address fails at once with false, yet the listener is told as well, so the
        // game can show both kinds of failure the same way.
        Assert.False(service.Connect("no port:x", Loopback.Version, "alone"));
        Run(() => listener.Heard.Any(h => h.Contains("is not host:port")), "a bad address is told");

        // The game goes on offline, with a local room.
        Assert.True(service.StartOffline("alone"));
        // Attached after StartOffline has returned, so this relies on the event being raised in a
        // later frame and not inside that call.
        service.Client.ConnectedToMaster += () => service.Client.JoinRandomRoom();
        Run(() => service.Client.InRoom, "the offline room");
        var car = service.Instantiate("NCar01", Vector3.Zero, Quaternion.Identity)!;
        Assert.True(car.IsMine);
        Assert.Equal(0, service.Client.LocalPlayer!.PlayerNumber);
    }

    [Fact]
    public void WithNoServerNamed_TheFirstGameStartsOne_AndTheSecondUsesIt()
    {
        int port;
        using (var probe = new System.Net.Sockets.UdpClient(0)) port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var (_, first, _) = NewGame("first");
        var (_, second, _) = NewGame("second");
        // Both games look for a local server on the same port, which was free a moment ago.
        first.LocalPort = second.LocalPort = port;
        // The order decides who hosts: the first finds nobody on the port and starts a server, the
        // second finds that one and starts none.
        Assert.True(first.Connect(null, Loopback.Version, "first"));
        Assert.True(second.Connect(null, Loopback.Version, "second"));
        Run(() => first.Client.IsConnectedAndReady && second.Client.IsConnectedAndReady, "both connect");
        Assert.NotNull(first.EmbeddedServer);
        Assert.Null(second.EmbeddedServer);
        first.Client.CreateRoom("duel");
        Run(() => first.Client.InRoom, "first opens a room");
        second.Client.JoinRoom("duel");
        Run(() => second.Client.InRoom, "second joins it");
    }

    public void Dispose()
    {
        // The hosts go before the server they talk to, and the folder last, once they have let go
        // of their settings. A file still in use raises an IOException, which is swallowed so that
        // cleaning up doesn't fail a test.
        foreach (var h in _hosts) h.Dispose();
        _net.Dispose();
        try { Directory.Delete(_settings, recursive: true); } catch (IOException) { }
    }
}
