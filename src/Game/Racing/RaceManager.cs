using System.Numerics;
using Engine;
using Game.Shell;
using RacingKit;

namespace Game.Racing;

/// <summary>
/// The director of a race scene: checks its configuration, chooses local, test or online mode, builds the grid,
/// counts down, ranks the vehicles every frame, awards score, shows results, switches cameras and leaves the
/// race. One instance lives in every race scene. Everything runs on the main loop.
/// </summary>
public partial class RaceManager : Component, IRaceDirector, IPausedRace
{
    /// <summary>Developer switch: no score, no ad, and an AI driver in every vehicle. Nothing sets it.</summary>
    public static bool debug { get => Shared.Current.debug; set => Shared.Current.debug = value; }

    /// <summary>Phone layout flag; every race sets it, so only the first lobby player gets a human view.</summary>
    public static bool mobile { get => Shared.Current.mobile; set => Shared.Current.mobile = value; }

    /// <summary>Online play's part of the race: what online play registered on the host, or none (see <see cref="IOnlineRace"/>).</summary>
    public static IOnlineRace? Online
    {
        get => HostServices.Current.Find<IOnlineRace>();
        set => HostServices.Current.Set(value);
    }

    /// <summary>The race director of the host running on this thread, or none.</summary>
    public static RaceManager? Instance => EngineHost.CurrentOrNull is { } host ? Of(host) : null;

    /// <summary>The race director of <paramref name="host"/>, or none.</summary>
    public static RaceManager? Of(EngineHost host) => Shared.Of(host).instance is { IsDestroyed: false } r ? r : null;

    // ---- configuration (authored in the scene) ----

    /// <summary>Camera rigs, at least 4; rig 3 is the one-view rig.</summary>
    public SceneObject?[] PCams = Array.Empty<SceneObject?>();

    /// <summary>Friction material of the road surface.</summary>
    public PhysicsMaterial? roadMaterial;

    /// <summary>Grid slots 0-3; slots 4-7 stand behind them.</summary>
    public Vector3[] StartPositions = Array.Empty<Vector3>();

    /// <summary>Heading of every spawned vehicle, degrees about the vertical axis.</summary>
    public int StartAngleDegree;

    /// <summary>When set, setup needs a usable camera and activates camera 0.</summary>
    public bool DynamicCameras;

    /// <summary>Camera slots of the human views, 3 per view.</summary>
    public CameraController?[] CameraControllers = new CameraController?[3];

    /// <summary>Countdown text objects (all objects tagged "scd" after setup).</summary>
    public SceneObject[] StartGameCountdown = Array.Empty<SceneObject>();

    /// <summary>Result panels, one per human view.</summary>
    public SceneObject?[] EndGameRanking = new SceneObject?[4];

    /// <summary>Opens and closes the settings panel (tag "bb").</summary>
    public UiButton? BackButton;

    /// <summary>Leaves the race; hidden until the race ends (tag "bmb").</summary>
    public UiButton? BackToMenuButton;

    /// <summary>Puts the human's vehicle back on the track.</summary>
    public UiButton? RespawnButton;

    /// <summary>Per human view: rank, name and lap texts.</summary>
    public SceneObject[] ScoreText1 = Array.Empty<SceneObject>();
    public SceneObject[] ScoreText2 = Array.Empty<SceneObject>();
    public SceneObject[] ScoreText3 = Array.Empty<SceneObject>();

    /// <summary>The track is a loop and laps count.</summary>
    public bool ClosedLoopTrack = true;

    /// <summary>Cleared at creation: a race never ends on its first finisher.</summary>
    public bool FirstFinisherEndsRace;

    /// <summary>Laps of the race; every race has 3.</summary>
    public int Laps = 1;

    /// <summary>Countdown length in seconds.</summary>
    public int StartGameCountDownTime = 3;

    /// <summary>When set, vehicles do not collide with each other.</summary>
    public bool NoCollisions;

    /// <summary>Ordered checkpoints of the track.</summary>
    public SceneObject[] Checkpoints = Array.Empty<SceneObject>();

    /// <summary>Holder of the AI drivers' waypoints.</summary>
    public SceneObject? AIWaypoints;

    /// <summary>Vehicles of test mode.</summary>
    public ObjectTemplate[] TestHumanPlayers = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] TestBotPlayers = Array.Empty<ObjectTemplate>();

    /// <summary>Icy road: changes the road friction.</summary>
    public bool icy;

    // ---- state ----

    private readonly Dictionary<int, VehicleController> _players = new();

    /// <summary>Registered vehicles keyed by lobby position, in registration order.</summary>
    public Dictionary<int, VehicleController> Players => _players;

    protected float _currentGameTime;
    protected int[] _currentCamera = new int[4];
    protected List<CameraController> _cameraControllersAvailable = new();
    protected LobbyRegistry? _lobbyManager;
    protected bool _isPlaying;
    protected bool _isNetworkMode;
    protected bool _testMode;
    protected int _currentFinisherRank = 1;

    public delegate List<VehicleController> OnUpdatePlayersListDelegate();

    public Action? OnDisableControlForPlayers;
    public Action<VehicleController>? OnDisableControlForPlayer;
    public Action? OnEnableControlForPlayers;
    public Action<string>? OnUpdateCountdownText;
    public Action<string>? OnShowEndGameScreen;
    public OnUpdatePlayersListDelegate? OnUpdatePlayersList;

    /// <summary>Number of human views.</summary>
    public int nhuman;

    /// <summary>Number of vehicles without a human view.</summary>
    public int ndevice;

    /// <summary>Running count of labelled vehicles.</summary>
    public int nplayers;

    /// <summary>The camera rig shown.</summary>
    public SceneObject? Cams;

    /// <summary>Online race: the local player's own vehicle.</summary>
    public VehicleController? myCar;

    /// <summary>Online race: the result lines so far.</summary>
    public string netResults = "";

    /// <summary>Vehicles of the human views, by view.</summary>
    public VehicleController?[] hplayers = new VehicleController?[4];

    /// <summary>Vehicles without a human view, by creation order.</summary>
    public VehicleController?[] dplayers = new VehicleController?[8];

    /// <summary>Seconds since "GO !".</summary>
    public float CurrentGameTime => _currentGameTime;

    /// <summary>True between "GO !" and the end of the race.</summary>
    public bool IsPlaying => _isPlaying;

    /// <summary>True when the scene was opened without a lobby.</summary>
    public bool IsTestMode => _testMode;

    /// <summary>Raised once when the race ends (the first lobby player's vehicle finished), after the results are shown.</summary>
    public event Action? RaceEnded;

    // ---- the kit's view ----

    IReadOnlyList<SceneObject>? IRaceDirector.Checkpoints => Checkpoints;
    bool IRaceDirector.ClosedLoopTrack => ClosedLoopTrack;
    int IRaceDirector.Laps => Laps;
    SceneObject? IRaceDirector.AIWaypoints => AIWaypoints;
    void IRaceDirector.OnCameraPlayerChange(int viewIndex) => OnCameraPlayerChange(viewIndex);

    protected override void OnCreate()
    {
        hplayers = new VehicleController?[4];
        dplayers = new VehicleController?[8];
        FirstFinisherEndsRace = false;
        Laps = 3;
        Shared.Of(Host).instance = this;
        HostServices.Of(Host).Set<IPausedRace>(this);
        if (Checkpoints.Length == 0)
            Log.Warning("List of checkpoints should be initialized in RaceManager: add the track's checkpoints to its Checkpoints.");
        if (StartPositions.Length == 0)
            Log.Warning("List of StartPositions is empty. You should provide at least one start position.");
        if (!ClosedLoopTrack && Laps > 1)
            Log.Warning("Track is open and doesn't loop. Laps value is > 1 in RaceManager inspector and will ignored.");
        Time.TargetFrameRate = 300;
    }

    protected override void OnStart()
    {
        if (!debug)
        {
            var score = Host.Settings.GetInt("score", 0);
            Host.Settings.SetInt("score", score + 5);
            ServicesManager.instance?.ReportScore();
        }
        var registry = LobbyRegistry.Of(Host);
        if (registry is { IsOnline: true })
        {
            if (Online != null) Online.EnableCoordinator();
            else Log.Error("This race was started from the online lobby, but online play is not running.");
        }
        else Online?.RemoveCoordinator();
        mobile = true;
        _isPlaying = false;
        _players.Clear();
        _isNetworkMode = false;
        _lobbyManager = registry;

        OnDisableControlForPlayers = DisableControlForPlayers;
        OnDisableControlForPlayer = DisableControlForPlayer;
        OnEnableControlForPlayers = EnableControlForPlayers;
        OnUpdateCountdownText = UpdateCountdownText;
        OnShowEndGameScreen = ShowEndGameScreen;
        OnUpdatePlayersList = _ownPlayersList = UpdatePlayersList;

        if (Registry.Count == 0) InitTestMode();

        ManagerStart();

        if (BackButton != null)
        {
            BackButton.OnClick.RemoveAllListeners();
            BackButton.OnClick.AddListener(TogSettings);
        }
        if (BackToMenuButton != null)
        {
            BackToMenuButton.OnClick.RemoveAllListeners();
            BackToMenuButton.OnClick.AddListener(ReturnToMenu);
            BackToMenuButton.Object.SetActive(false);
        }
        foreach (var texts in new[] { ScoreText1, ScoreText2, ScoreText3 })
            foreach (var t in texts) SetText(t, "");
    }

    /// <summary>The lobby registry, made when the race scene was opened without a lobby.</summary>
    protected LobbyRegistry Registry => _lobbyManager ??= LobbyRegistry.Ensure(Host);

    /// <summary>Toggles the settings panel.</summary>
    public void TogSettings() => Shell.Settings.instance?.Toggle();

    /// <summary>Road friction, the grid, collisions, no control yet, and the countdown.</summary>
    public virtual void ManagerStart()
    {
        if (roadMaterial != null)
        {
            if (icy)
            {
                roadMaterial.FrictionCombine = PhysicsMaterialCombine.Minimum;
                roadMaterial.StaticFriction = 0.05f;
                roadMaterial.DynamicFriction = 0.05f;
            }
            else
            {
                roadMaterial.FrictionCombine = PhysicsMaterialCombine.Average;
                roadMaterial.StaticFriction = 0.4f;
                roadMaterial.DynamicFriction = 0.4f;
            }
        }
        InitPlayers();
        UpdateNoPlayersCollisions();
        OnDisableControlForPlayers?.Invoke();
        StartRoutine(StartGameCountdownCoroutine());
    }

    /// <summary>With <see cref="NoCollisions"/>, vehicles on the "Actors" layer pass through each other.</summary>
    public virtual void UpdateNoPlayersCollisions()
    {
        if (!NoCollisions) return;
        var actors = Host.Layers.NameToLayer("Actors");
        if (actors >= 0) Host.Layers.IgnoreCollision(actors, actors, true);
    }

    public virtual void EnableControlForPlayers()
    {
        if (_isNetworkMode) { Log.Error("This function should not be called in network mode"); return; }
        for (int key = 0; key < 8; key++)
        {
            if (!_players.TryGetValue(key, out var vehicle)) continue;
            var record = Registry.GetPlayerAtPosition(key);
            vehicle.Frozen = false;
            vehicle.EnableControls(record != null && record.IsBot ? -1 : key);
        }
    }

    public virtual void DisableControlForPlayers()
    {
        if (_isNetworkMode) { Log.Error("This function should not be called in network mode"); return; }
        for (int key = 0; key < Registry.Count; key++)
            if (_players.TryGetValue(key, out var vehicle)) vehicle.DisableControls();
    }

    public virtual void DisableControlForPlayer(VehicleController vehicle)
    {
        if (_isNetworkMode) { Log.Error("This function should not be called in network mode"); return; }
        vehicle.DisableControls();
    }

    /// <summary>Writes the countdown text; the empty text hides the countdown objects.</summary>
    public virtual void UpdateCountdownText(string text)
    {
        if (StartGameCountdown == null) return;
        if (_isNetworkMode) { Log.Error("This function should not be called in network mode"); return; }
        foreach (var obj in StartGameCountdown)
        {
            if (obj == null) continue;
            if (text == "") obj.SetActive(false);
            else SetText(obj, text);
        }
    }

    /// <summary>Leaves the race: back to the lobby, or out of the room online. Test mode stays.</summary>
    public virtual void ReturnToMenu()
    {
        Online?.ResetRaceFlags(Time.GameTime);
        if (_testMode)
        {
            Log.Warning("In Test Mode, you can't quit current scene.");
            return;
        }
        if (_lobbyManager is not { IsOnline: true })
        {
            Registry.ReturnToLobby();
            return;
        }
        if (Online != null) Online.LeaveRace();
        else Log.Error("Online play is not running; cannot leave the room.");
        Online?.DropLobbyPlayer();
    }

    /// <summary>Sets the text of the text component on an object (a UI label or a 3D text).</summary>
    protected static void SetText(SceneObject? obj, string text)
    {
        if (obj == null) return;
        var ui = obj.GetComponent<UiText>();
        if (ui != null) { ui.Text = text; return; }
        var t3 = obj.GetComponent<Text3D>();
        if (t3 != null) t3.Text = text;
    }

    protected override void OnDestroyed()
    {
        var state = Shared.Of(Host);
        if (state.instance == this) state.instance = null;
        var services = HostServices.Of(Host);
        if (services.Find<IPausedRace>() == this) services.Set<IPausedRace>(null);
    }

    /// <summary>What the game keeps of this class per host (see <see cref="HostServices"/>).</summary>
    internal sealed class Shared
    {
        /// <summary>The state of the host running on this thread.</summary>
        public static Shared Current => HostServices.Current.Get<Shared>();

        /// <summary>The state of <paramref name="host"/>.</summary>
        public static Shared Of(EngineHost host) => HostServices.Of(host).Get<Shared>();

        public bool debug;
        public bool mobile;
        public RaceManager? instance;
    }
}
