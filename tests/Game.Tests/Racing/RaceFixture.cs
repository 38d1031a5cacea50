using System.Numerics;
using Engine;
using Game.Online;
using Game.Racing;
using RacingKit;

namespace Game.Tests.Racing;

/// <summary>A vehicle without physics: the race logic only needs its bookkeeping and its controls.</summary>
public sealed class StubVehicle : VehicleController
{
    /// <summary>The template the vehicle was made from.</summary>
    public string Template = "";

    public override bool IsGrounded => true;
    public override bool IsOffRoad => false;
    protected override void Drive(float dt) { }

    /// <summary>Passes <paramref name="count"/> checkpoints at once.</summary>
    public void Pass(int count)
    {
        for (int i = 0; i < count; i++) Progress.PassNext();
    }
}

/// <summary>
/// A headless race scene as the game authors one: four grid slots, a camera rig with three cameras, the tagged
/// texts and panels, four checkpoints, and vehicle templates NCar00 to NCar10 with the parts the race expects.
/// </summary>
public sealed class RaceFixture : IDisposable
{
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "race-tests-" + Guid.NewGuid().ToString("N"));

    public RaceFixture()
    {
        Host = new EngineHost(new HostOptions { Headless = true, FixedFrameTime = 0.02, SettingsDirectory = _settings, ConsoleLog = false, Seed = 1 });
        Host.Layers.Ensure("Actors");
        for (int i = 0; i <= 10; i++)
        {
            var name = RaceManager.VehicleTemplateName(i - 1);
            Host.Resources.RegisterTemplate(name, scene => BuildVehicle(scene, name));
        }
        for (int i = 1; i <= 8; i++) Host.Resources.Register("Flag" + i, new Material("Flag" + i, Color.White));
    }

    public EngineHost Host { get; }

    public SceneObject[] Checkpoints { get; private set; } = Array.Empty<SceneObject>();

    public LobbyRegistry Registry => LobbyRegistry.Ensure(Host);

    /// <summary>Adds lobby records (position, name, vehicle index, bot).</summary>
    public void AddPlayers(params (int Position, string Name, int Vehicle, bool Bot)[] players)
    {
        foreach (var p in players)
            Registry.AddPlayer(new LocalLobbyPlayer { Position = p.Position, Name = p.Name, VehicleSelectedIndex = p.Vehicle, IsBot = p.Bot });
    }

    /// <summary>Builds the scene and its race manager (configured by <paramref name="configure"/>) and runs one frame.</summary>
    public RaceManager Start(Action<RaceManager>? configure = null) => Start<RaceManager>(configure);

    public T Start<T>(Action<T>? configure = null) where T : RaceManager, new()
    {
        var scene = Host.ActiveScene;
        Checkpoints = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            Checkpoints[i] = scene.CreateObject("Checkpoint" + i);
            Checkpoints[i].Transform.Position = new Vector3(0, 0, 50 * (i + 1));
        }
        var rigs = new SceneObject?[4];
        for (int r = 0; r < 4; r++) rigs[r] = scene.CreateObject("Rig" + r);
        scene.CreateObject("Head", rigs[3]);
        for (int c = 0; c < 3; c++)
        {
            var camObject = scene.CreateObject("Cam" + c, rigs[3]);
            camObject.AddComponent<ChaseCameraController>();
            var lens = scene.CreateObject("Lens", camObject);
            lens.AddComponent<Camera>();
        }
        Tagged("Countdown", "scd").AddComponent<UiText>();
        for (int j = 1; j <= 4; j++) Tagged("Result" + j, "egr" + j).AddComponent<UiText>();
        foreach (var tag in new[] { "uisc1", "uisc2", "uisc3" }) Tagged(tag, tag).AddComponent<UiText>();
        Tagged("Back", "bb").AddComponent<UiButton>();
        Tagged("BackToMenu", "bmb").AddComponent<UiButton>();

        var manager = new T
        {
            PCams = rigs,
            StartPositions = new[] { new Vector3(-3, 0, 0), new Vector3(3, 0, 0), new Vector3(-3, 0, -8), new Vector3(3, 0, -8) },
            Checkpoints = Checkpoints,
            CameraControllers = new CameraController?[3],
        };
        configure?.Invoke(manager);
        scene.CreateObject("RaceManager").AddComponent(manager);
        Host.RunFrame();
        return manager;
    }

    public SceneObject Tagged(string name, string tag)
    {
        var obj = Host.ActiveScene.CreateObject(name);
        obj.Tag = tag;
        return obj;
    }

    public string Text(string tag, int index = 0) =>
        Host.FindAllWithTag(tag).ElementAtOrDefault(index)?.GetComponent<UiText>()?.Text ?? "<none>";

    /// <summary>Runs frames until the countdown said "GO !" and control is given.</summary>
    public void RunToGo(RaceManager manager, double maxSeconds = 10)
    {
        var end = Host.Time.GameTime + maxSeconds;
        while (!manager.IsPlaying && Host.Time.GameTime < end) Host.RunFrame();
        Assert.True(manager.IsPlaying, "the race never started");
    }

    public List<StubVehicle> Vehicles(RaceManager manager) =>
        manager.Players.Values.Cast<StubVehicle>().ToList();

    private static SceneObject BuildVehicle(Scene scene, string name)
    {
        var root = scene.CreateObject(name);
        root.Layer = scene.Host.Layers.NameToLayer("Actors");
        scene.CreateObject("HumanLook", root);
        scene.CreateObject("BotLook", root);
        var label = scene.CreateObject("Label", root);
        var quad = scene.CreateObject("Flag", label);
        quad.AddComponent<MeshRenderer>();
        var text = scene.CreateObject("Name", quad);
        text.AddComponent<Text3D>();
        root.AddComponent(new VehicleLobbyInfo { LobbyName = "Car" });
        root.AddComponent(new StubVehicle { Template = name });
        // The room-service parts every template carries; a local race switches them off.
        root.AddComponent<Engine.Rooms.NetworkView>();
        root.AddComponent<Engine.Rooms.TransformSync>();
        root.AddComponent<Game.Online.NetVehicleController>();
        root.AddComponent<AiDriver>();
        return root;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_settings, recursive: true); } catch (DirectoryNotFoundException) { }
    }
}
