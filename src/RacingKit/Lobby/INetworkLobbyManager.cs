using Engine;

namespace RacingKit;

/// <summary>
/// What the kit's lobby screens and lobby players ask of an online lobby. The game's online lobby manager
/// implements it and puts itself into <see cref="NetworkLobby.Manager"/>. All calls come on the main loop.
/// </summary>
public interface INetworkLobbyManager
{
    /// <summary>Most players a room takes.</summary>
    int MaxPlayers { get; }

    /// <summary>Scene names of the tracks offered online.</summary>
    IReadOnlyList<string> TrackSceneNames { get; }

    /// <summary>Pictures of those tracks, in the same order (entries may be missing).</summary>
    IReadOnlyList<Texture?> TrackPictures { get; }

    /// <summary>Vehicle templates offered online, in lobby order.</summary>
    IReadOnlyList<ObjectTemplate> VehicleTemplates { get; }

    /// <summary>True when players may connect to each other directly by address.</summary>
    bool IsDirectConnectionEnabled { get; }

    /// <summary>True when every player of the room is ready to play the race.</summary>
    bool AllPlayersReadyToPlay();

    /// <summary>A lobby player's readiness changed; the manager recounts.</summary>
    void OnPlayerReadinessChanged();

    /// <summary>Starts looking for a room.</summary>
    void StartMatchmaking();

    /// <summary>Joins the listed match with this id.</summary>
    void JoinMatch(string matchId);

    /// <summary>Connects straight to an address.</summary>
    void ConnectDirect(string address);

    /// <summary>Refreshes the list of open matches.</summary>
    void RefreshServerList();

    /// <summary>Creates a new match for others to join.</summary>
    void CreateMatchmakingGame();

    /// <summary>Leaves for the lobby screen.</summary>
    void ReturnToLobby();

    /// <summary>Leaves for the start screen.</summary>
    void ReturnToStartScreen();

    /// <summary>Leaves for the main screen, disconnecting when connected.</summary>
    void ReturnToMainScreen();

    /// <summary>Asks to start the game.</summary>
    void StartGame();
}

/// <summary>The slot through which lobby players and race scenes reach the online lobby manager.</summary>
public static class NetworkLobby
{
    /// <summary>The online lobby manager of the host running on this thread, or none offline.</summary>
    public static INetworkLobbyManager? Manager
    {
        get => EngineHost.CurrentOrNull is { } host ? Of(host) : null;
        set => HostServices.Current.Get<Slot>().Manager = value;
    }

    /// <summary>The online lobby manager of <paramref name="host"/>, or none offline.</summary>
    public static INetworkLobbyManager? Of(EngineHost host) => HostServices.Of(host).Find<Slot>()?.Manager;

    /// <summary>Puts <paramref name="manager"/> (or none) into the slot of <paramref name="host"/>.</summary>
    public static void Set(EngineHost host, INetworkLobbyManager? manager) => HostServices.Of(host).Get<Slot>().Manager = manager;

    /// <summary>The host's manager.</summary>
    private sealed class Slot
    {
        public INetworkLobbyManager? Manager;
    }
}
