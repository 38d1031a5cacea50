using System.Numerics;
using Engine;
using Engine.Rooms;
using Game.Racing;
using RacingKit;
using Rooms;

namespace Game.Online;

/// <summary>
/// What the race director asks of online play, answered by the online lobby manager, the lobby player, the race
/// coordinator and the room service of one game. The lobby manager puts it into <see cref="RaceManager.Online"/>.
/// </summary>
public sealed class OnlineRace : IOnlineRace
{
    private readonly EngineHost _host;

    public OnlineRace(EngineHost host) => _host = host;

    private RoomClient Client => NetworkService.Of(_host).Client;

    public void ClearTexts() => NetLobbyManager.Instance?.ClearTexts();

    public void SetUnready() => NetLobbyManager.Instance?.SetUnready();

    public bool ArePlayersReadyAdState() => NetLobbyManager.Instance?.ArePlayersReadyAdState() ?? true;

    public void SendFinishedUpdate(string playerName, string timeText) => NetLobbyManager.Instance?.SendFinishedUpdate(playerName, timeText);

    public string LocalPlayerName => NetLobbyManager.pName;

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
        if (NetLobbyPlayer.Instance?.View?.Owner is { } owner) owner.Properties.SetLocal("opened", true);
    }

    /// <summary>Out of the ad: ready in the lobby and to race, the country, and no ad open, in one update.</summary>
    public void PublishReadyAfterAd(string countryCode)
    {
        if (NetLobbyPlayer.Instance?.View is not { IsMine: true }) return;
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
        var coordinator = NetRaceManager.Instance;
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
        var coordinator = NetRaceManager.Instance;
        if (coordinator == null || coordinator.IsDestroyed)
        {
            _host.Log.Error("This online race scene has no NetRaceManager.");
            return;
        }
        coordinator.RaceManager ??= RaceManager.Instance;
        coordinator.Enabled = true;
    }

    public void LeaveRace() => Client.LeaveRoom(becomeInactive: true);
}
