using System.Numerics;
using RacingKit;

namespace Game.Racing;

/// <summary>
/// What a race director asks of online play: the room service and the online lobby. Online play fills
/// <see cref="RaceManager.Online"/> when it joins a race scene; offline it stays none and the online
/// branches of the race are never taken.
/// </summary>
public interface IOnlineRace
{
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

/// <summary>A room member's vehicle as the race labels it.</summary>
public readonly record struct RoomVehicle(VehicleController Vehicle, string Nickname, string? CountryCode);
