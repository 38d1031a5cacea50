using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Platform;
using Game.Online;
using Engine.Rooms;
using Game.Racing;
using Game.Tests.Racing;
using RacingKit;
using Rooms;

namespace Game.Tests.Online;

/// <summary>
/// A room server on loopback, one game (a headless host with the online lobby, the "NetLobbyPlayer" template,
/// five networked test vehicles "NCar01".."NCar05" and two small race scenes "Track A" and "Track B"), and bare
/// room clients that play the other players the way another build of the game would. Every wait is bounded.
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    public const string Version = "Vizi/1";
    public static readonly string[] Tracks = { "Track A", "Track B" };

    private readonly string _settings = Path.Combine(Path.GetTempPath(), "online-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<Peer> _peers = new();

    /// <summary>A game with a room server of its own, with none, or (<paramref name="serverPort"/>) with the one already running on that port of this machine.</summary>
    public OnlineFixture(double frameTime = 0.05, bool withServer = true, bool realContent = false, int? serverPort = null)
    {
        if (withServer && serverPort == null)
        {
            Server = new RoomServer(new RoomServerOptions { Port = 0, Templates = ["NetLobbyPlayer", "NCar*"], NetworkUpdateMs = 1 });
            Server.Start();
        }
        ServerPort = serverPort ?? Server?.Port;
        Host = new EngineHost(new HostOptions
        {
            Headless = true, FixedFrameTime = frameTime, SettingsDirectory = _settings, ConsoleLog = false, Seed = 3,
            AssetsDirectory = realContent ? Content.ContentHost.AssetsFolder : Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        if (ServerPort != null) GameConfig.Use(Host, new GameConfig { RoomServer = "127.0.0.1:" + ServerPort });
        if (realContent)
        {
            // The game as it ships: its scenes, vehicles and tracks, with online play.
            GameSetup.Configure(Host);
            OnlineSetup.Register(Host);
            return;
        }
        Host.Layers.Ensure("Actors");
        for (int i = 1; i <= 5; i++)
        {
            var name = "NCar" + i.ToString("00");
            var index = i;
            Host.Resources.RegisterTemplate(name, scene => BuildVehicle(scene, name, "Car " + index));
        }
        Host.Resources.RegisterTemplate(NetLobbyManager.NetLobbyPlayerTemplate, NetLobbyPlayerTemplate.Build);
        Host.Scenes.Register(OnlineSetup.OnlineLobbySceneName, scene => OnlineLobbyScene.Build(scene, Tracks));
        Host.Scenes.Register(NetLobbyManager.NetLobbySceneName, scene => OnlineLobbyScene.Build(scene, Tracks));
        foreach (var track in Tracks) Host.Scenes.Register(track, BuildRaceScene);
        Host.Scenes.Register("Start", scene => scene.CreateObject("Boot"));
    }

    public RoomServer? Server { get; }

    /// <summary>The port of the room server the game and the peers use, when there is one.</summary>
    public int? ServerPort { get; }

    public EngineHost Host { get; }

    public NetworkService Network => NetworkService.Of(Host);

    public RoomClient Client => Network.Client;

    public NetLobbyManager Manager => NetLobbyManager.Instance ?? throw new InvalidOperationException("no lobby manager");

    // ---- running ----

    /// <summary>One game frame; the peers are serviced too.</summary>
    public void Step()
    {
        Host.RunFrame();
        foreach (var p in _peers) p.Client.Service();
        Thread.Sleep(1);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails the test after <paramref name="timeoutMs"/> real milliseconds.</summary>
    public void RunUntil(Func<bool> condition, string what, int timeoutMs = 10_000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) Assert.Fail($"timed out waiting until {what}");
            Step();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>
    /// Opens the online lobby and waits until the game is in a room with its lobby player. A player alone in a room
    /// normally looks for others again after a few seconds of the host's clock, which runs far ahead of real time
    /// here: a peer's join over real sockets on a loaded machine could take longer and find the game gone. So the
    /// fixture switches looking again off; the tests of it switch it back on.
    /// </summary>
    public void EnterLobby()
    {
        Host.Scenes.LoadNow(OnlineSetup.OnlineLobbySceneName);
        RunUntil(() => Client.InRoom && NetLobbyPlayer.Instance is { IsDestroyed: false } p && p.View?.NetworkObject != null, "the game is in a room with its lobby player");
        Manager.LookAgainSeconds = float.PositiveInfinity;
    }

    /// <summary>The text of the first active label with the tag.</summary>
    public string Text(string tag) => Host.FindWithTag(tag)?.GetComponent<UiText>()?.Text ?? "<hidden>";

    // ---- other players ----

    /// <summary>Another player: a bare client that joins the game's room (or makes one when <paramref name="createRoom"/>).</summary>
    public Peer AddPeer(string nickname, bool createRoom = false)
    {
        var peer = new Peer(nickname);
        _peers.Add(peer);
        var client = peer.Client;
        bool ready = false;
        client.ConnectedToMaster += () => ready = true;
        Assert.True(client.Connect("127.0.0.1", ServerPort!.Value, Version, nickname));
        RunUntil(() => ready, nickname + " connects");
        if (createRoom) client.CreateRoom(null, new RoomOptions { MaxPlayers = 8 });
        else client.JoinRandomRoom();
        RunUntil(() => client.InRoom, nickname + " is in a room");
        return peer;
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.Client.Dispose();
        Host.Dispose();
        Server?.Dispose();
        try { Directory.Delete(_settings, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    // ---- content ----

    /// <summary>A test vehicle with the parts an online race needs: the kit's controller, the label tree and the networked parts.</summary>
    public static SceneObject BuildVehicle(Scene scene, string name, string lobbyName)
    {
        var root = scene.CreateObject(name);
        root.SetActive(false);
        root.Layer = scene.Host.Layers.NameToLayer("Actors");
        scene.CreateObject("HumanLook", root);
        scene.CreateObject("BotLook", root);
        var label = scene.CreateObject("Label", root);
        var quad = scene.CreateObject("Flag", label);
        quad.AddComponent<MeshRenderer>();
        scene.CreateObject("Name", quad).AddComponent<Text3D>();
        root.AddComponent(new VehicleLobbyInfo { LobbyName = lobbyName });
        root.AddComponent(new StubVehicle { Template = name });
        root.AddComponent<AiDriver>();
        OnlineSetup.AddNetworkParts(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>A small race scene: grid, checkpoints, one camera rig, the tagged texts and buttons, the race director and its coordinator.</summary>
    private static void BuildRaceScene(Scene scene)
    {
        var checkpoints = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            checkpoints[i] = scene.CreateObject("Checkpoint" + i);
            checkpoints[i].Transform.Position = new Vector3(0, 0, 50 * (i + 1));
        }
        var rigs = new SceneObject?[4];
        for (int r = 0; r < 4; r++) rigs[r] = scene.CreateObject("Rig" + r);
        scene.CreateObject("Head", rigs[3]);
        for (int c = 0; c < 3; c++)
        {
            var cam = scene.CreateObject("Cam" + c, rigs[3]);
            cam.AddComponent<ChaseCameraController>();
            scene.CreateObject("Lens", cam).AddComponent<Camera>();
        }
        Tagged(scene, "Countdown", "scd").AddComponent<UiText>();
        for (int j = 1; j <= 4; j++) Tagged(scene, "Result" + j, "egr" + j).AddComponent<UiText>();
        foreach (var tag in new[] { "uisc1", "uisc2", "uisc3" }) Tagged(scene, tag, tag).AddComponent<UiText>();
        Tagged(scene, "Back", "bb").AddComponent<UiButton>();
        var backToMenu = Tagged(scene, "BackToMenu", "bmb").AddComponent<UiButton>();
        var director = scene.CreateObject("RaceManager").AddComponent(new RaceManager
        {
            PCams = rigs,
            StartPositions = new[] { new Vector3(-3, 0, 0), new Vector3(3, 0, 0), new Vector3(-3, 0, -8), new Vector3(3, 0, -8) },
            Checkpoints = checkpoints,
            CameraControllers = new CameraController?[3],
        });
        OnlineSetup.AddCoordinator(scene, director);
        OnlineRaceBanner.Build(scene.CreateObject("Hud"), backToMenu);
    }

    private static SceneObject Tagged(Scene scene, string name, string tag)
    {
        var obj = scene.CreateObject(name);
        obj.Tag = tag;
        return obj;
    }
}

/// <summary>Another player of the room: a bare room client, with the events it received.</summary>
public sealed class Peer
{
    public Peer(string nickname)
    {
        Nickname = nickname;
        Client = new RoomClient(new RoomClientSettings { ConnectAttempts = 3, ConnectRetryDelayMs = 100 });
        Client.EventReceived += e => Events.Add(e);
    }

    public string Nickname { get; }

    public RoomClient Client { get; }

    public List<RoomEvent> Events { get; } = new();

    /// <summary>The game's player as this client sees it.</summary>
    public Player? Other => Client.CurrentRoom?.Players.FirstOrDefault(p => !p.IsLocal);

    public void Set(string key, object? value) => Client.SetLocalPlayerProperty(key, value);
}

/// <summary>
/// What a peer's vehicle streams, in the order of the template's observed parts: the pose and velocity (the
/// transform synchroniser's part), then steering and gas (or, to test a broken peer, gas of another type).
/// </summary>
public sealed class PeerInputs : IStreamObserver
{
    public float Steering, Gas;
    public bool SendGasAsInt;
    public NetVector3 Position;

    public void OnStream(RoomStream stream)
    {
        if (!stream.IsWriting) return;
        stream.Write(Position);
        stream.Write(NetQuaternion.Identity);
        stream.Write(NetVector3.Zero);
        stream.Write(Steering);
        if (SendGasAsInt) stream.Write((int)Gas);
        else stream.Write(Gas);
    }
}
