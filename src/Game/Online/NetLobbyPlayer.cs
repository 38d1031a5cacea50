using System.Numerics;
using Engine;
using Engine.Rooms;
using RacingKit;
using Rooms;

namespace Game.Online;

/// <summary>
/// The local player in a room of the online lobby, created over the room service right after joining. At its
/// start it clears the player's readiness and vehicle properties, announces the country and the ad state, names
/// the player and records the player number as start slot. Afterwards it mirrors the owner's readiness and
/// vehicle choice on its buttons and labels and offers the vehicle choice and the ready toggle. It is also the
/// lobby player record that the lobby registry carries into the race.
/// </summary>
public sealed class NetLobbyPlayer : RoomBehaviour, ILobbyPlayerRecord
{
    /// <summary>The local player's lobby entry, or none offline.</summary>
    public static NetLobbyPlayer? Instance { get => OnlineRace.Current.LobbyPlayer; set => OnlineRace.Current.LobbyPlayer = value; }

    public const string ReadyText = "- READY -";
    public const string NotReadyText = "READY ?";

    /// <summary>Lobby record position; not used by this class.</summary>
    public int Position { get; set; }

    /// <summary>Lobby name of the vehicle shown.</summary>
    public string VehicleName { get; set; } = "";

    /// <summary>Index into the lobby manager's vehicle templates.</summary>
    public int VehicleSelectedIndex { get; set; }

    /// <summary>Lobby record flag; always false here.</summary>
    public bool IsBot { get; set; }

    /// <summary>Player name label.</summary>
    public UiText? PlayerName;

    /// <summary>Previous and next vehicle.</summary>
    public UiButton? LeftButton, RightButton;

    /// <summary>The ready toggle; holds a text label.</summary>
    public UiButton? ReadyButton;

    /// <summary>Lobby name of the vehicle.</summary>
    public UiText? VehicleText;

    /// <summary>Lobby picture of the vehicle.</summary>
    public UiImage? VehicleImage;

    /// <summary>Ready button picture when not ready, and when ready.</summary>
    public Texture? ReadyButtonSprite, CancelReadyButtonSprite;

    /// <summary>The lobby player's own screen (shown while a lobby scene is up); may be absent.</summary>
    public SceneObject? Screen;

    private int _currentTrackSelected;
    private string _playerName = "";
    private bool _duplicate;

    /// <summary>Where the object is held.</summary>
    public Vector3 elementPosition;

    /// <summary>The owner's lobby readiness as last seen.</summary>
    public bool readyToBegin;

    /// <summary>Track index from the room property "tId".</summary>
    public int TrackSelected => _currentTrackSelected;

    /// <summary>
    /// The record's name. Reading gives the stored record name, which nothing assigns; writing renames the owner
    /// and reports the name.
    /// </summary>
    public new string Name
    {
        get => _playerName;
        set
        {
            if (View is { IsMine: true }) Client.SetNickname(value ?? "");
            OnPlayerNameChanged(value ?? "");
        }
    }

    private Player? Owner => View?.Owner;

    private bool IsMine => View?.IsMine == true;

    protected override void OnCreate()
    {
        var online = OnlineRace.Of(Host);
        if (online.LobbyPlayer is { IsDestroyed: false } live && live.Object is { IsDestroyed: false })
        {
            // Another player's copy (or a second one of ours): only the first lobby player lives on this client.
            // Its network binding comes right after creation, so the object goes at the end of the frame and
            // never starts.
            _duplicate = true;
            Enabled = false;
            SceneObject.Destroy(Object);
            return;
        }
        online.LobbyPlayer = this;
        SceneObject.DontDestroyOnLoad(Object);
    }

    protected override void OnEnabled()
    {
        if (_duplicate) return;
        base.OnEnabled();
    }

    protected override void OnDestroyed()
    {
        var online = OnlineRace.Of(Host);
        if (!_duplicate && online.LobbyPlayer == this) online.LobbyPlayer = null;
    }

    protected override void OnStart()
    {
        var owner = Owner;
        if (IsMine)
        {
            Client.SetLocalPlayerProperties(new KeyValuePair<string, object?>[]
            {
                new(NetRaceManager.PlayerProperty_LobbyReady_Key, null),
                new(NetRaceManager.PlayerProperty_Ready_Key, null),
                new(NetRaceManager.PlayerProperty_CarId_Key, null),
                new("CountryCode", NetLobbyManager.StoredCountryCode(Host)),
                new("opened", true),
            });
        }
        int number = owner?.PlayerNumber ?? -1;
        if (!IsMine && owner != null)
            VehicleSelectedIndex = PeerValues.Int(owner, NetRaceManager.PlayerProperty_CarId_Key, Log) ?? 0;
        NetLobbyManager.startPos = number;
        Log.Info("startPos:" + number);
        var stored = Host.Settings.GetString("pname", "");
        var nickname = stored != "" ? stored : "Player #" + (number + 1);
        if (IsMine) Client.SetNickname(nickname);
        OnPlayerNameChanged(IsMine ? nickname : owner?.Nickname ?? nickname);
        if (IsMine) ChooseStoredVehicle();
        readyToBegin = owner != null && PeerValues.IsTrue(owner, NetRaceManager.PlayerProperty_LobbyReady_Key, Log);
        // The buttons are wired last: their readiness report is the start-up's last step.
        InitUI();
        OnClientReady(readyToBegin);
    }

    /// <summary>
    /// The vehicle the player raced last (stored under "icarname") is shown first, and stored when nothing is, so
    /// that the race always has a vehicle to create.
    /// </summary>
    private void ChooseStoredVehicle()
    {
        var manager = NetLobbyManager.Instance;
        if (manager == null || manager.AvailableVehiclesTemplate.Count == 0) return;
        var stored = Host.Settings.GetString(RacingKit.LobbyVehicles.ChosenVehicleKey, "");
        var index = manager.AvailableVehiclesTemplate.FindIndex(t => t.Name == stored);
        VehicleSelectedIndex = index >= 0 ? index : 0;
        ShowSelectedVehicle();
    }

    protected override void OnUpdate()
    {
        if (Transform.Position != elementPosition) Transform.Position = elementPosition;
        // The lobby player travels with the player into the race; its screen belongs to the lobby only.
        if (Screen is { IsDestroyed: false } screen) screen.SetActive(OnlineSetup.IsLobbyScene(Host.ActiveScene.Name));
    }

    // ---- buttons ----

    /// <summary>Connects the buttons: the owner chooses and toggles, the other players' copies only show.</summary>
    public void InitUI()
    {
        if (IsMine)
        {
            LeftButton?.Object.SetActive(true);
            RightButton?.Object.SetActive(true);
            Rewire(LeftButton, OnLeftButton);
            Rewire(RightButton, OnRightButton);
            Rewire(ReadyButton, OnReady);
            if (ReadyButton != null) ReadyButton.Interactable = true;
            OnClientReady(false);
        }
        else
        {
            LeftButton?.Object.SetActive(false);
            RightButton?.Object.SetActive(false);
            if (ReadyButton != null) ReadyButton.Interactable = false;
            UpdateReadyButtonText(false);
        }
    }

    private static void Rewire(UiButton? button, Action action)
    {
        if (button == null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public void OnLeftButton() => OnVehicleChange(-1);

    public void OnRightButton() => OnVehicleChange(1);

    /// <summary>The next or previous vehicle of the lobby manager's list, wrapping round at both ends.</summary>
    public void OnVehicleChange(int direction)
    {
        int n = VehicleSelectedIndex + direction;
        int count = NetLobbyManager.Instance?.AvailableVehiclesTemplate.Count ?? 0;
        if (n < 0) n = count - 1;
        if (n > count - 1) n = 0;
        OnVehicleChanged(n);
    }

    /// <summary>Publishes the choice as "cId"; the vehicle shown changes when the update comes back.</summary>
    public void OnVehicleChanged(int index)
    {
        VehicleSelectedIndex = index;
        Client.SetLocalPlayerProperty(NetRaceManager.PlayerProperty_CarId_Key, index);
    }

    /// <summary>Shows the lobby name and picture of the chosen vehicle; the owner's choice is stored for the race.</summary>
    public void ShowSelectedVehicle()
    {
        var manager = NetLobbyManager.Instance;
        if (manager == null) return;
        var (name, picture) = manager.VehicleLobbyInfoOf(VehicleSelectedIndex);
        if (VehicleText != null) VehicleText.Text = name;
        if (VehicleImage != null)
        {
            VehicleImage.Texture = picture;
            VehicleImage.Color = picture != null ? Color.White : Color.Clear;
        }
        VehicleName = VehicleText?.Text ?? name;
        // The race creates the vehicle named under "icarname": the online choice is that choice.
        if (IsMine && VehicleSelectedIndex >= 0 && VehicleSelectedIndex < manager.AvailableVehiclesTemplate.Count)
            Host.Settings.SetString(RacingKit.LobbyVehicles.ChosenVehicleKey, manager.AvailableVehiclesTemplate[VehicleSelectedIndex].Name);
    }

    /// <summary>The ready toggle: readiness inverted and published with the vehicle and race readiness cleared.</summary>
    public void OnReady()
    {
        readyToBegin = !readyToBegin;
        Client.SetLocalPlayerProperties(new KeyValuePair<string, object?>[]
        {
            new(NetRaceManager.PlayerProperty_LobbyReady_Key, readyToBegin),
            new(NetRaceManager.PlayerProperty_Ready_Key, null),
            new(NetRaceManager.PlayerProperty_CarId_Key, null),
            new("CountryCode", NetLobbyManager.StoredCountryCode(Host)),
            new("opened", true),
        });
        OnClientReady(readyToBegin);
    }

    /// <summary>Shows the readiness: when ready the choice is locked; then the lobby manager recounts.</summary>
    public void OnClientReady(bool ready)
    {
        UpdateReadyButtonText(ready);
        if (ready)
        {
            if (ReadyButton != null) ReadyButton.Interactable = false;
            LeftButton?.Object.SetActive(false);
            RightButton?.Object.SetActive(false);
        }
        else
        {
            if (ReadyButton != null) ReadyButton.Interactable = true;
            LeftButton?.Object.SetActive(true);
            RightButton?.Object.SetActive(true);
        }
        NetworkLobby.Manager?.OnPlayerReadinessChanged();
    }

    public void UpdateReadyButtonText(bool ready)
    {
        if (ReadyButton == null) return;
        ReadyButton.Label = ready ? ReadyText : NotReadyText;
        if (ReadyButton.GetComponent<UiImage>() is { } image) image.Texture = ready ? CancelReadyButtonSprite : ReadyButtonSprite;
    }

    /// <summary>Reports the player's name: the lobby player's label and the lobby manager's <see cref="NetLobbyManager.pName"/>.</summary>
    public void OnPlayerNameChanged(string name)
    {
        Log.Info("Player Name:" + name + ":" + PlayerName);
        if (PlayerName != null) PlayerName.Text = name;
        NetLobbyManager.pName = name;
    }

    /// <summary>The track is chosen by the lobby manager; the kit's track change request is ignored.</summary>
    public void OnTrackChange(int direction) { }

    // ---- room notifications ----

    protected override void OnPlayerPropertiesUpdate(Player player, IReadOnlyList<string> changedKeys)
    {
        if (Owner is not { } owner || player.ActorNumber != owner.ActorNumber) return;
        if (changedKeys.Contains(NetRaceManager.PlayerProperty_LobbyReady_Key)
            && player.Properties.ContainsKey(NetRaceManager.PlayerProperty_LobbyReady_Key))
        {
            var ready = player.Properties.Get<bool>(NetRaceManager.PlayerProperty_LobbyReady_Key);
            readyToBegin = ready;
            OnClientReady(ready);
        }
        if (changedKeys.Contains(NetRaceManager.PlayerProperty_CarId_Key)
            && player.Properties.ContainsKey(NetRaceManager.PlayerProperty_CarId_Key))
        {
            VehicleSelectedIndex = player.Properties.Get<int>(NetRaceManager.PlayerProperty_CarId_Key);
            ShowSelectedVehicle();
        }
    }

    protected override void OnRoomPropertiesUpdate(IReadOnlyList<string> changedKeys)
    {
        if (!changedKeys.Contains(NetRaceManager.RoomProperty_TrackId_Key) || Client.CurrentRoom is not { } room) return;
        if (room.Properties.ContainsKey(NetRaceManager.RoomProperty_TrackId_Key))
            _currentTrackSelected = room.Properties.Get<int>(NetRaceManager.RoomProperty_TrackId_Key);
    }

    protected override void OnLeftRoom()
    {
        // Only this client's copy of its own table: nothing is sent.
        var me = Owner is { IsLocal: true } owner ? owner : Client.LocalPlayer;
        if (me == null) return;
        me.Properties.SetLocal(NetRaceManager.PlayerProperty_LobbyReady_Key, null);
        me.Properties.SetLocal(NetRaceManager.PlayerProperty_Ready_Key, null);
        me.Properties.SetLocal(NetRaceManager.PlayerProperty_CarId_Key, null);
    }

    public override string ToString() => $"{Position}: {_playerName} ({VehicleName})";
}
