using System.Collections;
using Engine;
using Engine.Rooms;
using RacingKit;
using Rooms;
using Director = Game.Racing.RaceManager;

namespace Game.Online;

/// <summary>
/// The online companion of the race director in a race scene: keeps the networked vehicles by owner, carries out
/// the race events of the room on this client (controls of the vehicles this client owns, the countdown, the end
/// screen), and offers a start-up step that routes the director's hooks through the room. The race director
/// enables it in online races and removes it otherwise.
/// </summary>
public sealed class NetRaceManager : RoomBehaviour
{
    /// <summary>The race scene's coordinator, or none.</summary>
    public static NetRaceManager? Instance { get => OnlineRace.Current.Coordinator; set => OnlineRace.Current.Coordinator = value; }

    public const string PlayerProperty_Ready_Key = "Rdy";
    public const string PlayerProperty_CarId_Key = "cId";
    public const string PlayerProperty_LobbyReady_Key = "Lrdy";
    public const string RoomProperty_TrackId_Key = "tId";

    public const byte DisableControlForPlayers_EventCode = 0;
    public const byte EnableControlForPlayers_EventCode = 1;
    public const byte StartCountDown_EventCode = 2;
    public const byte ShowEndGameScreen_EventCode = 3;

    /// <summary>Shown on the countdown while the master client waits for every player.</summary>
    public const string WaitingForPlayersText = "WAITING FOR NETWORK PLAYERS";

    /// <summary>The race director of the scene.</summary>
    public Director? RaceManager;

    /// <summary>Copied to the race director by <see cref="NetStart"/>.</summary>
    public bool NoCollisions = true;

    /// <summary>The networked vehicles of the race by their owner's actor number.</summary>
    public Dictionary<int, VehicleController> PlayerControllers = new();

    protected override void OnCreate() => OnlineRace.Of(Host).Coordinator = this;

    protected override void OnDestroyed()
    {
        var online = OnlineRace.Of(Host);
        if (online.Coordinator == this) online.Coordinator = null;
    }

    /// <summary>Disconnects the game of <paramref name="host"/> from the room service.</summary>
    public static void Disconnect(EngineHost host)
    {
        if (host.GetSystem<NetworkService>() is { } service && service.Client.State != ClientState.Disconnected)
            service.Client.Disconnect();
    }

    // ---- room events ----

    protected override void OnRoomEvent(RoomEvent roomEvent) => OnEvent(roomEvent);

    /// <summary>
    /// The race events. Codes 0 to 2 carry no payload; a code 0 to 2 with a payload is a lobby event (a race start
    /// or a finished report) and is left to the lobby manager, so that a finish does not start the countdown again.
    /// </summary>
    public void OnEvent(RoomEvent roomEvent)
    {
        switch (roomEvent.Code)
        {
            case DisableControlForPlayers_EventCode when roomEvent.Payload == null:
                RaisedEvent_DisableControlForPlayers();
                break;
            case EnableControlForPlayers_EventCode when roomEvent.Payload == null:
                RaisedEvent_EnableControlForPlayers();
                break;
            case StartCountDown_EventCode when roomEvent.Payload == null:
                RaisedEvent_StartCountDown();
                break;
            case ShowEndGameScreen_EventCode:
                RaisedEvent_ShowEndGameScreen(roomEvent.PayloadAs<string>());
                break;
        }
    }

    // ---- start-up ----

    /// <summary>Routes the race director's hooks through the room and, on the master client, waits for every player.</summary>
    public void NetStart()
    {
        RaceManager ??= FindDirector();
        if (RaceManager == null)
        {
            Log.Error("Missing RaceManager in scene");
            return;
        }
        var director = RaceManager;
        director.OnDisableControlForPlayers = DisableControlForPlayers;
        director.OnEnableControlForPlayers = EnableControlForPlayers;
        director.OnDisableControlForPlayer = DisableControlForPlayer;
        director.OnUpdateCountdownText = UpdateCountdownText;
        director.OnShowEndGameScreen = ShowEndGameScreen;
        director.OnUpdatePlayersList = UpdatePlayersList;
        if (director.BackToMenuButton != null)
        {
            director.BackToMenuButton.OnClick.RemoveAllListeners();
            director.BackToMenuButton.OnClick.AddListener(ReturnToMenu);
        }
        director.NoCollisions = NoCollisions;
        director.UpdateNoPlayersCollisions();
        if (director.BackButton != null)
        {
            director.BackButton.OnClick.RemoveAllListeners();
            director.BackButton.OnClick.AddListener(ReturnToMenu);
        }
        foreach (var obj in director.StartGameCountdown) SetText(obj, WaitingForPlayersText);
        Client.SetLocalPlayerProperty(PlayerProperty_Ready_Key, true);
        if (Client.IsMasterClient) StartRoutine(ManagerStart());
        else director.BackToMenuButton?.Object.SetActive(false);
    }

    private Director? FindDirector() =>
        Director.Of(Host) ?? Host.FindObjectOfType<Director>();

    /// <summary>The master client's wait until every player is ready to play; then the countdown starts everywhere.</summary>
    public IEnumerator ManagerStart()
    {
        if (!Client.OfflineMode)
        {
            while (NetworkLobby.Manager is not { } lobby || !lobby.AllPlayersReadyToPlay()) yield return null;
        }
        Client.RaiseEvent(StartCountDown_EventCode, null);
        RaceManager ??= FindDirector();
        if (RaceManager == null) yield break;
        RaceManager.OnDisableControlForPlayers?.Invoke();
        if (RaceManager.StartGameCountDownTime <= 1)
        {
            Log.Warning("StartGameCountDownTime was changed to 2 seconds (from " + RaceManager.StartGameCountDownTime +
                        ". In network, StartGameCountDownTime must be at least 2 seconds.");
            RaceManager.StartGameCountDownTime = 2;
        }
    }

    // ---- the table of vehicles ----

    /// <summary>Keeps <paramref name="controller"/> as the vehicle of actor <paramref name="actorNumber"/>, replacing an earlier one.</summary>
    public void RegisterPlayer(int actorNumber, VehicleController controller)
    {
        Log.Info("RegisterPlayer");
        PlayerControllers[actorNumber] = controller;
        // Other players' cars arrive over the room: the coordinator hands them the director it works for.
        if ((RaceManager ?? FindDirector()) is { } director) controller.UseRaceDirector(director);
    }

    /// <summary>Forgets the vehicle of actor <paramref name="actorNumber"/>, when there is one.</summary>
    public void UnRegisterPlayer(int actorNumber) => PlayerControllers.Remove(actorNumber);

    /// <summary>The vehicles of the table, in its order.</summary>
    public List<VehicleController> UpdatePlayersList() => PlayerControllers.Values.ToList();

    // ---- hooks routed through the room ----

    public void DisableControlForPlayers() => Client.RaiseEvent(DisableControlForPlayers_EventCode, null);

    public void EnableControlForPlayers() => Client.RaiseEvent(EnableControlForPlayers_EventCode, null);

    /// <summary>Asks every client to take the controls of one vehicle away (its owner does).</summary>
    public void DisableControlForPlayer(VehicleController controller) => NetworkView.Of(controller)?.Rpc("DisableControl");

    /// <summary>The empty text hides the countdown objects; any other text is shown on them.</summary>
    public void UpdateCountdownText(string text)
    {
        var director = RaceManager ??= FindDirector();
        if (director == null) return;
        foreach (var obj in director.StartGameCountdown)
        {
            if (obj == null) continue;
            if (text == "") obj.SetActive(false);
            else SetText(obj, text);
        }
    }

    public void ShowEndGameScreen(string text) => Client.RaiseEvent(ShowEndGameScreen_EventCode, text ?? "");

    /// <summary>Leaves the race by disconnecting from the room service.</summary>
    public void ReturnToMenu() => Disconnect(Host);

    // ---- what the race events do here ----

    public void RaisedEvent_DisableControlForPlayers() => ControlPass(enable: false);

    public void RaisedEvent_EnableControlForPlayers() => ControlPass(enable: true);

    /// <summary>The race director's countdown, run by this coordinator.</summary>
    public void RaisedEvent_StartCountDown()
    {
        var director = RaceManager ??= FindDirector();
        if (director == null) return;
        StartRoutine(director.StartGameCountdownCoroutine());
    }

    /// <summary>Every end-ranking panel shows the text; then the back-to-menu button is shown.</summary>
    public void RaisedEvent_ShowEndGameScreen(string text)
    {
        var director = RaceManager ??= FindDirector();
        if (director == null) return;
        director.ShowOnEveryPanel(text);
        director.BackToMenuButton?.Object.SetActive(true);
    }

    /// <summary>The networked vehicle of every view this client knows enables or disables its controls (its owner's only).</summary>
    private void ControlPass(bool enable)
    {
        try
        {
            foreach (var obj in Client.Objects.Values.ToArray())
            {
                if (obj.Tag is not NetworkView view || view.Object == null) continue;
                var vehicle = view.Object.GetComponent<NetVehicleController>();
                if (vehicle == null) continue;
                if (enable) vehicle.EnableControls();
                else vehicle.DisableControls();
            }
        }
        catch (Exception)
        {
            // A failing view ends the pass; the views after it are left as they are.
        }
    }

    /// <summary>Text of the label on an object or below it (a UI label or a 3D text).</summary>
    private static void SetText(SceneObject? obj, string text)
    {
        if (obj == null) return;
        if (obj.GetComponentInChildren<UiText>(includeInactive: true) is { } ui) ui.Text = text;
        else if (obj.GetComponentInChildren<Text3D>(includeInactive: true) is { } t3) t3.Text = text;
    }
}
