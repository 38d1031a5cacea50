using Engine;

namespace RacingKit;

/// <summary>What a lobby shows of a vehicle template: its name and picture. Sits on the template's root object.</summary>
public sealed class VehicleLobbyInfo : Component
{
    /// <summary>Name shown in the lobby ("Sprinter").</summary>
    public string LobbyName = "";

    /// <summary>Picture shown in the lobby; may be none.</summary>
    public Texture? LobbyPicture;
}
