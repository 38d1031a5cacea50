using System.Numerics;
using Engine;
using Game.Platform;
using Engine.Rooms;
using Game.Racing;
using RacingKit;
using Rooms;

namespace Game.Online;

/// <summary>
/// The one controller of the online lobby: connects to the room service, finds or creates a room, keeps the
/// three message lines and the track name of the lobby screen current, draws the track, creates the local
/// lobby player once the client is in a room and answers the racing kit's lobby requests. Its object outlives
/// scene changes, so the same manager serves the lobby, the race that follows and the return to the lobby.
/// The readiness count, the start rule and the room events are in NetLobbyManager.Readiness.cs.
/// </summary>
public sealed partial class NetLobbyManager : RoomBehaviour, INetworkLobbyManager
{
    // The class-wide names of the lobby's state stay; the state itself is the host's online race.

    /// <summary>The live lobby manager, or none offline.</summary>
    public static NetLobbyManager? Instance { get => OnlineRace.Current.Lobby; set => OnlineRace.Current.Lobby = value; }

    /// <summary>The local player's player number, used as the grid slot in an online race.</summary>
    public static int startPos { get => OnlineRace.Current.startPos; set => OnlineRace.Current.startPos = value; }

    /// <summary>Game time (seconds) from which the start rule counts; moved by joins, arrivals and returns from a race.</summary>
    public static float startTime { get => OnlineRace.Current.startTime; set => OnlineRace.Current.startTime = value; }

    /// <summary>True once this client, as master client, has sent the race start.</summary>
    public static bool onlineStarted { get => OnlineRace.Current.onlineStarted; set => OnlineRace.Current.onlineStarted = value; }

    /// <summary>True once the race start has been received: the client is in the race.</summary>
    public static bool inPlay { get => OnlineRace.Current.inPlay; set => OnlineRace.Current.inPlay = value; }

    /// <summary>The local player's name as last reported by the lobby player; sent with a finish.</summary>
    public static string pName { get => OnlineRace.Current.pName; set => OnlineRace.Current.pName = value; }

    /// <summary>Scene name of the current track, on which this client would start the race.</summary>
    public static string ctrack { get => OnlineRace.Current.ctrack; set => OnlineRace.Current.ctrack = value; }

    /// <summary>Name of the online lobby scene whose loading runs the start-up again.</summary>
    public const string NetLobbySceneName = "NetLobby";

    /// <summary>Shown while the client looks for its room.</summary>
    public const string ConnectingText = "Connecting To Server....";
    public const string InRoomText = "Connected Succesfully, We Are In A Room";
    public const string WaitingText = "Waiting For Other Players to Join Room";
    public const string TrainingText = "You May Start Training Laps While Waiting";
    public const string PlayersInRoomSuffix = " Players In The Room";
    public const string StartingSoonText = "Race Starting Soon. Get Ready";
    public const string JustLeftSuffix = " Just Left Room";
    public const string RaceInProgressText = "A Race Is In Progress In That Room. Looking For Another";

    /// <summary>Seconds a player alone in a room waits before looking for other players again (plus up to two, drawn).</summary>
    public float LookAgainSeconds = 5f;

    /// <summary>The three message lines of the lobby screen (looked up by tag on first use).</summary>
    public UiText? text1, text2, text3;

    /// <summary>Shows the scene name of the current track; may be absent.</summary>
    public UiText? SceneName;

    /// <summary>The ready-count line (looked up by tag by the per-frame step).</summary>
    public UiText? WaitPlayers;

    /// <summary>Version number in the game version string.</summary>
    public byte NetGameVersion = 1;

    /// <summary>Game type named in the game version string.</summary>
    public GameTypes GameType = GameTypes.Vizi;

    /// <summary>Answer to the kit's maximum-players request.</summary>
    public int maxPlayers = 8;

    /// <summary>Scene loaded after this client has left a room.</summary>
    public string LobbyScene = "OnlineLobby";

    /// <summary>The vehicles offered online, in lobby order ("cId" indexes this list).</summary>
    public List<ObjectTemplate> AvailableVehiclesTemplate = new();

    /// <summary>Scene names of the tracks; must not be empty.</summary>
    public List<string> AvailableTracksSceneName = new();

    /// <summary>Track pictures, handed to the kit on request (entries may be missing).</summary>
    public List<Texture?> AvailableTracksSprite = new();

    private int _currentTrackSelected;

    /// <summary>Matchmaking has been started and no room joined since.</summary>
    public bool isConnecting;

    /// <summary>Seconds added to the start timer when a player enters.</summary>
    public int gameDelay0 = 10;

    /// <summary>Seconds: start delay of a room of 2.</summary>
    public int gameDelay2 = 12;

    /// <summary>Seconds: start delay of a room of 3 or more.</summary>
    public int gameDelay3 = 8;

    /// <summary>Players of the room whose "Lrdy" is true.</summary>
    public int playersReadyCount;

    /// <summary>Line under the messages that tells the player when the game plays without a room server; may be absent.</summary>
    public UiText? StatusText;

    private bool _duplicate;
    private double _aloneSince = double.NaN;
    private bool _lookingAgain;
    private bool _sceneHooked;
    private readonly Dictionary<ObjectTemplate, (string Name, Texture? Picture)> _lobbyInfo = new();
    // Copies of other players' vehicles that arrived while this client was still loading the track.
    private readonly List<SceneObject> _carried = new();

    /// <summary>Index of the current track in <see cref="AvailableTracksSceneName"/>.</summary>
    public int CurrentTrackSelected => _currentTrackSelected;

    /// <summary>The game version string: the game type's name, a slash and <see cref="NetGameVersion"/>.</summary>
    public string GameVersion => GameType + "/" + NetGameVersion;

    /// <summary>The online part of the race director.</summary>
    public IOnlineRace Online => OnlineRace.Of(Host);

    // ---- life ----

    protected override void OnCreate()
    {
        var online = OnlineRace.Of(Host);
        if (online.Lobby is { IsDestroyed: false } live && live.Object is { IsDestroyed: false })
        {
            // The lobby scene was loaded again: the first manager keeps its state.
            _duplicate = true;
            SceneObject.DestroyImmediate(Object);
            return;
        }
        online.Lobby = this;
        SceneObject.DontDestroyOnLoad(Object);
    }

    protected override void OnEnabled()
    {
        if (_duplicate) return;
        base.OnEnabled();
        Client.ObjectInstantiated += OnObjectArrived;
    }

    protected override void OnDisabled()
    {
        if (!_duplicate) Client.ObjectInstantiated -= OnObjectArrived;
        base.OnDisabled();
    }

    protected override void OnStart() => StartUp();

    /// <summary>Start-up: clock and race flags reset, a track drawn, the kit's slot filled, the messages set.</summary>
    private void StartUp()
    {
        startTime = Time.GameTime;
        onlineStarted = false;
        inPlay = false;
        if (AvailableTracksSceneName.Count > 0)
        {
            _currentTrackSelected = Host.Random.Range(0, AvailableTracksSceneName.Count);
            ctrack = AvailableTracksSceneName[_currentTrackSelected];
            ShowTrack(ctrack);
        }
        else Log.Error("NetLobbyManager: the list of track scene names is empty; no race can start.");
        NetworkLobby.Set(Host, this);
        if (!_sceneHooked)
        {
            Host.Scenes.SceneLoaded += OnSceneLoadedStep;
            _sceneHooked = true;
        }
        SetMessages();
        CheckLobbyPlayersReadyState();
    }

    private void OnSceneLoadedStep(Scene scene, LoadMode mode)
    {
        Log.Info($"NetLobbyManager: scene '{scene.Name}' loaded ({mode})");
        CarryArrivalsInto(scene);
        var loaded = Host.LoadedScenes;
        if (loaded.Count > 0 && loaded[0].Name == NetLobbySceneName)
        {
            startTime = Time.GameTime;
            StartUp();
        }
    }

    protected override void OnDestroyed()
    {
        if (_duplicate) return;
        if (_sceneHooked) Host.Scenes.SceneLoaded -= OnSceneLoadedStep;
        _sceneHooked = false;
        var online = OnlineRace.Of(Host);
        if (online.Lobby == this) online.Lobby = null;
        if (NetworkLobby.Of(Host) == this) NetworkLobby.Set(Host, null);
    }

    // ---- message lines ----

    public void SetText1(string text) => SetLine(ref text1, "text1", text);
    public void SetText2(string text) => SetLine(ref text2, "text2", text);
    public void SetText3(string text) => SetLine(ref text3, "text3", text);

    /// <summary>Empties the three message lines (the race scene does it when the player's vehicle is created).</summary>
    public void ClearTexts()
    {
        SetText1("");
        SetText2("");
        SetText3("");
    }

    private void SetLine(ref UiText? label, string tag, string text)
    {
        var line = Label(ref label, tag);
        if (line == null) return;
        line.Text = text;
        line.Object.SetActive(text != "");
    }

    /// <summary>
    /// The label, looked up by tag when not yet known. A label whose scene has gone (the lobby scene was left and
    /// loaded again) counts as not known, so that the lines of the new lobby screen are used.
    /// </summary>
    private UiText? Label(ref UiText? label, string tag)
    {
        if (label is { IsDestroyed: false } known && known.Object is { IsDestroyed: false }) return known;
        label = Host.FindWithTag(tag)?.GetComponent<UiText>();
        return label;
    }

    /// <summary>Fills the three lines from the connection and room state; outside a room it starts matchmaking when not connected.</summary>
    public void SetMessages()
    {
        var room = Client.InRoom ? Client.CurrentRoom : null;
        if (room != null)
        {
            SetText1(InRoomText);
            if (room.PlayerCount == 1)
            {
                SetText2(WaitingText);
                SetText3(TrainingText);
            }
            else
            {
                SetText2(room.PlayerCount + PlayersInRoomSuffix);
                SetText3(StartingSoonText);
            }
            return;
        }
        SetText1(ConnectingText);
        SetText2("");
        SetText3("");
        if (Client.State == ClientState.Disconnected) StartMatchmaking();
    }

    /// <summary>Shows <paramref name="text"/> on the status line under the messages, when the screen has one.</summary>
    private void SetStatus(string text)
    {
        if (StatusText is not { IsDestroyed: false } || StatusText.Object.IsDestroyed)
            StatusText = Host.FindWithTag(StatusTag)?.GetComponent<UiText>();
        if (StatusText != null) StatusText.Text = text;
    }

    /// <summary>Tag of the status line of the lobby screen.</summary>
    public const string StatusTag = "NetStatus";

    // ---- track ----

    /// <summary>
    /// The master client draws a track and publishes it as room property "tId"; every client shows the room's
    /// track (the one the master will start the race on) as it hears of it.
    /// </summary>
    public void OnCurrentTrackChanged()
    {
        if (!Client.InRoom) return;
        Log.Info("NetLobbyManager: " + AvailableTracksSceneName.Count + " tracks");
        if (AvailableTracksSceneName.Count == 0)
        {
            Log.Error("NetLobbyManager: the list of track scene names is empty; no track can be drawn.");
            return;
        }
        if (!Client.IsMasterClient)
        {
            TakeRoomTrack();
            return;
        }
        _currentTrackSelected = Host.Random.Range(0, AvailableTracksSceneName.Count);
        Client.SetRoomProperty(NetRaceManager.RoomProperty_TrackId_Key, _currentTrackSelected);
        ctrack = AvailableTracksSceneName[_currentTrackSelected];
        ShowTrack(ctrack);
    }

    /// <summary>The room's track ("tId"), when it names one of ours, becomes the current track and is shown.</summary>
    private void TakeRoomTrack()
    {
        if (Client.CurrentRoom is not { } room || !room.Properties.TryGet<int>(NetRaceManager.RoomProperty_TrackId_Key, out var index)) return;
        if (index < 0 || index >= AvailableTracksSceneName.Count)
        {
            Log.Warning($"NetLobbyManager: the room's track {index} is not one of this game's {AvailableTracksSceneName.Count}.");
            return;
        }
        _currentTrackSelected = index;
        ctrack = AvailableTracksSceneName[index];
        ShowTrack(ctrack);
    }

    private void ShowTrack(string name)
    {
        if (SceneName is not { IsDestroyed: false } || SceneName.Object.IsDestroyed)
            SceneName = Host.FindWithTag(SceneNameTag)?.GetComponent<UiText>();
        if (SceneName != null) SceneName.Text = name;
    }

    protected override void OnRoomPropertiesUpdate(IReadOnlyList<string> changedKeys)
    {
        if (!changedKeys.Contains(NetRaceManager.RoomProperty_TrackId_Key)) return;
        try
        {
            TakeRoomTrack();
        }
        catch (RoomValueTypeException e)
        {
            Log.Error("NetLobbyManager: " + e.Message);
        }
    }

    protected override void OnMasterClientSwitched(Player newMaster)
    {
        // A new master starts the race on the track the room shows.
        if (newMaster.IsLocal && !inPlay) TakeRoomTrack();
    }

    /// <summary>Tag of the track name label of the lobby screen.</summary>
    public const string SceneNameTag = "SceneName";

    // ---- matchmaking and room notifications ----

    /// <summary>Connects with the game version string; a random room is joined once the master server answers.</summary>
    public void StartMatchmaking()
    {
        isConnecting = true;
        if (Client.State != ClientState.Disconnected) return;
        var nickname = Host.Settings.GetString("pname", "");
        if (nickname == "") nickname = pName;
        Network.Connect(GameConfig.Of(Host).RoomServer, GameVersion, nickname);
    }

    protected override void OnConnectedToMaster()
    {
        Log.Info("NetLobbyManager: connected to the master server; joining a random room or creating one");
        JoinRandomOrCreate();
    }

    protected override void OnJoinedLobby()
    {
        if (isConnecting) JoinRandomOrCreate();
    }

    /// <summary>
    /// A random open room, or a new one of 8 players when there is none, in one step on the server: two players who
    /// ask at the same moment meet in one room instead of each making their own.
    /// </summary>
    private void JoinRandomOrCreate() =>
        Client.JoinRandomOrCreateRoom(new RoomOptions { MaxPlayers = maxPlayers, IsVisible = true, IsOpen = true });

    protected override void OnJoinRoomFailed(JoinFailure failure, string message)
    {
        Log.Info($"NetLobbyManager: that room cannot be joined ({message}); looking for another");
        if (failure == JoinFailure.MatchInProgress) SetText2(RaceInProgressText);
        JoinRandomOrCreate();
    }

    protected override void OnCreateRoomFailed(JoinFailure failure, string message)
    {
        // The server refused a new room (full, for example): say so and try matchmaking again shortly.
        Log.Warning($"NetLobbyManager: a room could not be created ({message}); trying again");
        SetText2("No room is free yet, trying again...");
        StartRoutine(RetryMatchmaking());
    }

    private System.Collections.IEnumerator RetryMatchmaking()
    {
        yield return new WaitForRealSeconds(2f);
        if (Client.IsConnectedAndReady && !Client.InRoom) JoinRandomOrCreate();
    }

    protected override void OnJoinedRoom()
    {
        isConnecting = false;
        Log.Info("NetLobbyManager: joined a room; master client: " + Client.IsMasterClient);
        startTime = Time.GameTime;
        var player = NetLobbyPlayer.Instance;
        if (player is { IsDestroyed: false } && Client.CurrentRoom is { } room)
        {
            var name = "Player #" + (room.PlayerCount + 1);
            // Only the owner's client can rename the owner.
            if (player.View is { IsMine: true }) Client.SetNickname(name);
            player.OnPlayerNameChanged(name);
        }
        OnCurrentTrackChanged();
        CheckLobbyPlayersReadyState();
        SetText1(InRoomText);
        SetMessages();
        if (NetLobbyPlayer.Instance is not { IsDestroyed: false })
            Network.Instantiate(NetLobbyPlayerTemplate, Vector3.Zero, Quaternion.Identity, 0);
    }

    /// <summary>Template name of the lobby player created over the room service.</summary>
    public const string NetLobbyPlayerTemplate = "NetLobbyPlayer";

    protected override void OnPlayerEnteredRoom(Player player)
    {
        Log.Info("NetLobbyManager: " + player.Nickname + " entered the room");
        startTime = Time.GameTime - gameDelay3 + gameDelay0;
        OnCurrentTrackChanged();
        CheckLobbyPlayersReadyState();
        if (Client.IsMasterClient) Log.Info("NetLobbyManager: this client is the master client");
        if (!inPlay) SetMessages();
    }

    protected override void OnPlayerLeftRoom(Player player)
    {
        CheckLobbyPlayersReadyState();
        // The count follows the room, so that the lines never show players who have gone.
        if (!inPlay) SetMessages();
        SetText1(player.Nickname + JustLeftSuffix);
    }

    protected override void OnLeftRoom()
    {
        // Looking for others again stays in the lobby; any other way out of a room goes back to the lobby scene.
        if (_lookingAgain)
        {
            _lookingAgain = false;
            return;
        }
        SceneLoader.LoadScene(Host, LobbyScene);
    }

    /// <summary>
    /// A player alone in a room for <see cref="LookAgainSeconds"/> (and up to two more, drawn, so that two lonely
    /// players do not keep crossing) leaves it and looks for a room with others again.
    /// </summary>
    private void LookAgainWhenAlone()
    {
        if (!Client.InRoom || Client.OfflineMode || inPlay || onlineStarted || Client.CurrentRoom is not { PlayerCount: 1 })
        {
            _aloneSince = double.NaN;
            return;
        }
        double now = Time.RealTimeSinceStartup;
        if (double.IsNaN(_aloneSince))
        {
            _aloneSince = now + Host.Random.Range(0f, 2f);
            return;
        }
        if (now - _aloneSince < LookAgainSeconds) return;
        _aloneSince = double.NaN;
        Log.Info("NetLobbyManager: still alone in the room; looking for other players again");
        _lookingAgain = Client.LeaveRoom();
    }

    protected override void OnDisconnected(DisconnectCause cause) =>
        Log.Warning("NetLobbyManager: disconnected from the room service: " + cause);

    /// <summary>No room server could be reached: the lobby says so and goes on in the offline mode of the room service.</summary>
    protected override void OnCannotConnect(string message)
    {
        SetStatus("No room server answers (" + message + "). Playing offline: nobody else can join this room.");
        var nickname = Host.Settings.GetString("pname", "");
        if (Client.State == ClientState.Disconnected) Network.StartOffline(nickname == "" ? pName : nickname);
    }

    /// <summary>For the back button of the lobby screen: the start scene, without the lobby registry and this manager.</summary>
    public void ReturnToStartScreen()
    {
        // Leaving the lobby leaves the room too: a player who stayed connected would keep a seat nobody uses.
        NetRaceManager.Disconnect(Host);
        if (NetLobbyPlayer.Instance is { IsDestroyed: false } player)
        {
            SceneObject.DestroyImmediate(player.Object);
            NetLobbyPlayer.Instance = null;
        }
        Host.Scenes.Load("Start");
        if (LobbyRegistry.Instance is { } registry) SceneObject.Destroy(registry.Object);
        SceneObject.Destroy(Object);
    }

    // ---- copies that arrive during the track's loading ----

    private void OnObjectArrived(NetworkObject obj)
    {
        // The race start has been received and the track is loading: a copy built now would go with the lobby
        // scene, so it is kept aside, switched off so that its parts start only in the track's scene, and
        // carried into that scene.
        if (!inPlay || SceneLoader.Instance is not { IsLoading: true }) return;
        if (obj.Tag is not NetworkView view || view.Object is not { IsDestroyed: false } copy) return;
        if (copy.Transform.Parent != null) return;
        SceneObject.DontDestroyOnLoad(copy);
        copy.SetActive(false);
        _carried.Add(copy);
    }

    private void CarryArrivalsInto(Scene scene)
    {
        if (_carried.Count == 0) return;
        var holder = scene.CreateObject("Arrivals");
        foreach (var copy in _carried)
        {
            if (copy.IsDestroyed) continue;
            copy.Transform.SetParent(holder.Transform, keepWorld: true);
            copy.Transform.SetParent(null, keepWorld: true);
            copy.SetActive(true);
        }
        _carried.Clear();
        SceneObject.DestroyImmediate(holder);
    }

    // ---- vehicles ----

    /// <summary>The lobby name and picture of the vehicle template at <paramref name="index"/> (built once aside to read them).</summary>
    public (string Name, Texture? Picture) VehicleLobbyInfoOf(int index)
    {
        if (index < 0 || index >= AvailableVehiclesTemplate.Count) return ("", null);
        var template = AvailableVehiclesTemplate[index];
        if (_lobbyInfo.TryGetValue(template, out var known)) return known;
        (string, Texture?) info = (template.Name, null);
        SceneObject? probe = null;
        try
        {
            probe = template.Instantiate(Host.ActiveScene);
            if (probe.GetComponent<VehicleLobbyInfo>() is { } lobby)
                info = (lobby.LobbyName != "" ? lobby.LobbyName : template.Name, lobby.LobbyPicture);
        }
        catch (Exception e)
        {
            Log.Error($"NetLobbyManager: the vehicle template '{template.Name}' could not be built: {e.Message}");
        }
        finally
        {
            if (probe != null) SceneObject.DestroyImmediate(probe);
        }
        _lobbyInfo[template] = info;
        return info;
    }

    // ---- the racing kit's lobby requests ----

    int INetworkLobbyManager.MaxPlayers => maxPlayers;
    IReadOnlyList<string> INetworkLobbyManager.TrackSceneNames => AvailableTracksSceneName;
    IReadOnlyList<Texture?> INetworkLobbyManager.TrackPictures => AvailableTracksSprite;
    IReadOnlyList<ObjectTemplate> INetworkLobbyManager.VehicleTemplates => AvailableVehiclesTemplate;
    bool INetworkLobbyManager.IsDirectConnectionEnabled => false;
    bool INetworkLobbyManager.AllPlayersReadyToPlay() => AllPlayersReadyToPlay();
    void INetworkLobbyManager.OnPlayerReadinessChanged() => CheckLobbyPlayersReadyState();
    void INetworkLobbyManager.StartMatchmaking() => StartMatchmaking();
    void INetworkLobbyManager.JoinMatch(string matchId) => Client.JoinRoom(matchId);
    void INetworkLobbyManager.ConnectDirect(string address) => Log.Error("NetLobbyManager: direct connection is not supported; use matchmaking.");
    void INetworkLobbyManager.RefreshServerList() => Log.Warning("NetLobbyManager: no refresh is needed with the default lobby.");
    void INetworkLobbyManager.CreateMatchmakingGame() { }
    void INetworkLobbyManager.ReturnToLobby() { }
    void INetworkLobbyManager.ReturnToStartScreen() => SceneLoader.LoadScene(Host, "StartScreen");

    void INetworkLobbyManager.ReturnToMainScreen()
    {
        if (Client.State != ClientState.Disconnected) Client.Disconnect();
    }

    void INetworkLobbyManager.StartGame() { }
}
