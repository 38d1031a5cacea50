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
