using System.Numerics;
using RacingKit;

namespace Game.Racing;

/// <summary>
/// What a race director asks of online play, and the only way the race reaches it: the room service, the online
/// lobby and the race's online state. Online play registers it on the host, where <see cref="RaceManager.Online"/>
/// finds it; a host without online play has none and the online branches of the race are never taken.
/// </summary>
public interface IOnlineRace
{
    /// <summary>True while the online lobby manager lives.</summary>
    bool HasLobbyManager { get; }

    /// <summary>True while the local player's online lobby entry lives.</summary>
    bool HasLobbyPlayer { get; }

    /// <summary>True while the race scene's online coordinator lives.</summary>
    bool HasCoordinator { get; }

    /// <summary>The local player's player number: its grid slot in an online race.</summary>
    int StartSlot { get; }

    /// <summary>True once the race start has been received: the client is in the race.</summary>
    bool InPlay { get; }

    /// <summary>Leaving a race: the start rule counts from game time <paramref name="now"/>, the race flags are cleared.</summary>
    void ResetRaceFlags(float now);

    /// <summary>Drops the local player's online lobby entry.</summary>
    void DropLobbyPlayer();

    /// <summary>A race that is not online does without the scene's online coordinator: it is removed.</summary>
    void RemoveCoordinator();

    /// <summary>Clears the online lobby's message lines.</summary>
    void ClearTexts();

    /// <summary>Marks the local player as not ready in the room.</summary>
    void SetUnready();

    /// <summary>True when no room member has an ad open.</summary>
    bool ArePlayersReadyAdState();

    /// <summary>Announces the local player's finish to the room.</summary>
    void SendFinishedUpdate(string playerName, string timeText);

    /// <summary>The local player's name in the room.</summary>
    string LocalPlayerName { get; }

    /// <summary>Creates the local player's vehicle over the room service (every member gets a copy).</summary>
    VehicleController? CreateNetworkedVehicle(string templateName, Vector3 position, Quaternion rotation);

    /// <summary>Marks the local player as watching an ad (a local change of "opened", not published).</summary>
    void MarkAdOpened();

    /// <summary>Publishes the local player's readiness after the ad, with its country code.</summary>
    void PublishReadyAfterAd(string countryCode);

    /// <summary>Every room member's vehicle, in the coordinator's order, with the owner's nickname and country code.</summary>
    IReadOnlyList<RoomVehicle> RoomVehicles();

    /// <summary>Switches on the race scene's online coordinator.</summary>
    void EnableCoordinator();

    /// <summary>Leaves the room as an inactive member and drops the local lobby player.</summary>
    void LeaveRace();
}
