using Engine;
using Game.Content;
using Game.Content.Race;
using Game.Content.Vehicles;
using Engine.Rooms;
using RacingKit;

namespace Game.Online;

/// <summary>
/// Puts online play into a host: the lobby scenes "OnlineLobby" and "NetLobby", the network template
/// "NetLobbyPlayer", the networked parts of every vehicle template (network view, transform synchroniser,
/// <see cref="NetVehicleController"/>), a disabled <see cref="NetRaceManager"/> in every race scene, and the lobby
/// registry's ways back (to the lobby: the race flags cleared; to the start screen: disconnected), and the
/// host's online race, which the race director finds as its <see cref="Racing.IOnlineRace"/>.
/// </summary>
public static class OnlineSetup
{
    /// <summary>The online lobby scene the menu opens and a race returns to.</summary>
    public const string OnlineLobbySceneName = "OnlineLobby";

    private static readonly Action<VehicleParts> DecorateVehicle = Decorate;
    private static readonly Action<RaceSceneParts> DecorateRace = Decorate;

    /// <summary>Registers online play in <paramref name="host"/>; calling it again changes nothing.</summary>
    public static void Register(EngineHost host)
    {
        host.Scenes.Register(OnlineLobbySceneName, scene => OnlineLobbyScene.Build(scene, TracksOf(scene.Host)));
        host.Scenes.Register(NetLobbyManager.NetLobbySceneName, scene => OnlineLobbyScene.Build(scene, TracksOf(scene.Host)));
        host.Resources.RegisterTemplate(NetLobbyManager.NetLobbyPlayerTemplate, NetLobbyPlayerTemplate.Build);
        var vehicles = VehicleTemplates.DecoratorsOf(host);
        lock (vehicles)
            if (!vehicles.Contains(DecorateVehicle)) vehicles.Add(DecorateVehicle);
        var races = RaceScene.DecoratorsOf(host);
        lock (races)
            if (!races.Contains(DecorateRace)) races.Add(DecorateRace);
        NetworkService.Of(host).ServerRules = OnlineRules.Race;
        var hooks = KitHooks.Of(host);
        hooks.ReturnToLobby = () => ClearRaceFlags(host);
        hooks.ReturnToStartScreen = () => NetRaceManager.Disconnect(host);
        OnlineRace.Of(host);
    }

    /// <summary>True for the names of the online lobby scenes.</summary>
    public static bool IsLobbyScene(string name) =>
        name == OnlineLobbySceneName || name == NetLobbyManager.NetLobbySceneName ||
        (NetLobbyManager.Instance is { IsDestroyed: false } manager && name == manager.LobbyScene);

    /// <summary>The tracks of the game whose race scenes this host can load, in lobby order.</summary>
    public static List<string> TracksOf(EngineHost host) => GameContent.TrackSceneNamesOf(host).Where(host.Scenes.Contains).ToList();

    private static void ClearRaceFlags(EngineHost host)
    {
        var online = OnlineRace.Of(host);
        online.onlineStarted = false;
        online.inPlay = false;
    }

    /// <summary>The networked parts of a vehicle: its view, its pose for the other clients, its inputs and owner.</summary>
    public static void Decorate(VehicleParts parts) => AddNetworkParts(parts.Root);

    /// <summary>Adds a network view, a transform synchroniser and a networked vehicle controller to a vehicle's root.</summary>
    public static void AddNetworkParts(SceneObject vehicle)
    {
        if (vehicle.GetComponent<NetworkView>() == null) vehicle.AddComponent(new NetworkView());
        if (vehicle.GetComponent<TransformSync>() == null) vehicle.AddComponent(new TransformSync());
        if (vehicle.GetComponent<NetVehicleController>() == null) vehicle.AddComponent(new NetVehicleController());
    }

    /// <summary>Every race scene gets its coordinator, switched off until the race director enables it online.</summary>
    public static void Decorate(RaceSceneParts parts)
    {
        AddCoordinator(parts.Scene, parts.RaceManager);
        OnlineRaceBanner.Build(parts.Hud, parts.RaceManager.BackToMenuButton);
    }

    /// <summary>Adds a disabled <see cref="NetRaceManager"/> on its own object, working for <paramref name="director"/>.</summary>
    public static NetRaceManager AddCoordinator(Scene scene, Racing.RaceManager? director) =>
        scene.CreateObject("NetRaceManager").AddComponent(new NetRaceManager { Enabled = false, RaceManager = director });
}
