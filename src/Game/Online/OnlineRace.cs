using System.Numerics;
using Engine;
using Engine.Rooms;
using Game.Racing;
using RacingKit;
using Rooms;

namespace Game.Online;

/// <summary>
/// Online play's state in one game (one per host) and its answers to the race director: the live lobby manager,
/// lobby player and race coordinator, the grid slot, the start clock and the race flags, over the room service.
/// Made on first use and registered on the host as its <see cref="IOnlineRace"/>, where the race director finds it.
/// The class-wide names the lobby code uses (<see cref="NetLobbyManager.startPos"/>, <see cref="NetLobbyPlayer.Instance"/>,
/// ...) read and write this object.
/// </summary>
public sealed class OnlineRace : IOnlineRace
{
    private readonly EngineHost _host;

    private OnlineRace(EngineHost host) => _host = host;

    /// <summary>The online state of <paramref name="host"/>, made and registered on first use.</summary>
    public static OnlineRace Of(EngineHost host)
    {
        var services = HostServices.Of(host);
        lock (services)
        {
            var existing = services.Find<OnlineRace>();
            if (existing != null) return existing;
            var made = new OnlineRace(host);
            services.Set(made);
            // A stand-in put there by a test stays.
            if (services.Find<IOnlineRace>() == null) services.Set<IOnlineRace>(made);
            return made;
        }
    }

    /// <summary>The online state of the host running on this thread.</summary>
    public static OnlineRace Current => Of(EngineHost.Current);

    // ---- state ----

    /// <summary>The live lobby manager, or none offline.</summary>
    public NetLobbyManager? Lobby;

    /// <summary>The local player's lobby entry, or none offline.</summary>
    public NetLobbyPlayer? LobbyPlayer;

    /// <summary>The race scene's coordinator, or none.</summary>
    public NetRaceManager? Coordinator;

    /// <summary>The local player's player number, used as the grid slot in an online race.</summary>
    public int startPos;

    /// <summary>Game time (seconds) from which the start rule counts; moved by joins, arrivals and returns from a race.</summary>
    public float startTime;

    /// <summary>True once this client, as master client, has sent the race start.</summary>
    public bool onlineStarted;

    /// <summary>True once the race start has been received: the client is in the race.</summary>
    public bool inPlay;

    /// <summary>The local player's name as last reported by the lobby player; sent with a finish.</summary>
    public string pName = "Player #1";

    /// <summary>Scene name of the current track, on which this client would start the race.</summary>
    public string ctrack = "Asia 1";

    private RoomClient Client => NetworkService.Of(_host).Client;

    // ---- the race director's questions ----

    public bool HasLobbyManager => Lobby != null;

    public bool HasLobbyPlayer => LobbyPlayer != null;

    public bool HasCoordinator => Coordinator != null;

    public int StartSlot => startPos;

    public bool InPlay => inPlay;

    public void ResetRaceFlags(float now)
    {
        startTime = now;
        onlineStarted = false;
        inPlay = false;
    }

    public void DropLobbyPlayer()
    {
        if (LobbyPlayer == null) return;
        SceneObject.DestroyImmediate(LobbyPlayer.Object);
        LobbyPlayer = null;
    }

    public void RemoveCoordinator()
    {
        if (Coordinator != null) SceneObject.DestroyImmediate(Coordinator.Object);
    }

    public void ClearTexts() => Lobby?.ClearTexts();

    public void SetUnready() => Lobby?.SetUnready();

    public bool ArePlayersReadyAdState() => Lobby?.ArePlayersReadyAdState() ?? true;

    public void SendFinishedUpdate(string playerName, string timeText) => Lobby?.SendFinishedUpdate(playerName, timeText);

    public string LocalPlayerName => pName;

    public VehicleController? CreateNetworkedVehicle(string templateName, Vector3 position, Quaternion rotation)
    {
        var view = NetworkService.Of(_host).Instantiate(templateName, position, rotation, 0);
        if (view == null) return null;
        var vehicle = view.GetComponent<VehicleController>();
        if (vehicle == null)
        {
            _host.Log.Error($"The networked template '{templateName}' has no vehicle controller.");
            NetworkService.Of(_host).Destroy(view);
        }
        return vehicle;
    }

    /// <summary>While the pre-race ad is up the lobby player's owner counts as watching it (this client's copy only).</summary>
    public void MarkAdOpened()
    {
        if (LobbyPlayer?.View?.Owner is { } owner) owner.Properties.SetLocal("opened", true);
    }

    /// <summary>Out of the ad: ready in the lobby and to race, the country, and no ad open, in one update.</summary>
    public void PublishReadyAfterAd(string countryCode)
    {
        if (LobbyPlayer?.View is not { IsMine: true }) return;
        Client.SetLocalPlayerProperties(new KeyValuePair<string, object?>[]
        {
            new(NetRaceManager.PlayerProperty_LobbyReady_Key, true),
            new(NetRaceManager.PlayerProperty_Ready_Key, true),
            new("CountryCode", countryCode),
            new("opened", false),
        });
    }

    /// <summary>
    /// Every vehicle of the coordinator's table with its owner's nickname and country code (none when the owner
    /// has no "CountryCode"); a country code of another type than text fails the reader.
    /// </summary>
    public IReadOnlyList<RoomVehicle> RoomVehicles()
    {
        var list = new List<RoomVehicle>();
        var coordinator = Coordinator;
        if (coordinator == null) return list;
        var room = Client.CurrentRoom;
        foreach (var (actor, vehicle) in coordinator.PlayerControllers)
        {
            if (vehicle == null || vehicle.IsDestroyed) continue;
            var owner = room?.GetPlayer(actor);
            var nickname = owner?.Nickname ?? vehicle.GetComponent<NetVehicleController>()?.PlayerName ?? "";
            // Another player's code of another type reads as no code: the car keeps its flag and the race still starts.
            var country = owner != null ? PeerValues.Text(owner, "CountryCode", _host.Log) : null;
            list.Add(new RoomVehicle(vehicle, nickname, country));
        }
        return list;
    }

    public void EnableCoordinator()
    {
        var coordinator = Coordinator;
        if (coordinator == null || coordinator.IsDestroyed)
        {
            _host.Log.Error("This online race scene has no NetRaceManager.");
            return;
        }
        coordinator.RaceManager ??= RaceManager.Of(_host);
        coordinator.Enabled = true;
        if (_host.FindObjectOfType<OnlineRaceBanner>(includeInactive: true) is { } banner) banner.Enabled = true;
    }

    /// <summary>
    /// Leaves the room as an inactive member; the lobby manager then loads the lobby scene. Without a room (the
    /// connection was lost) the lobby scene is loaded at once, where matchmaking starts again.
    /// </summary>
    public void LeaveRace()
    {
        if (Client.LeaveRoom(becomeInactive: true)) return;
        SceneLoader.LoadScene(_host, Lobby is { IsDestroyed: false } lobby ? lobby.LobbyScene : OnlineSetup.OnlineLobbySceneName);
    }
}
