namespace RacingKit;

/// <summary>
/// One player of a lobby, carried by the <see cref="LobbyRegistry"/> from the lobby into the race scene.
/// The game's own lobby players implement it; <see cref="LobbyPlayerRecord"/> is the kit's plain version.
/// </summary>
public interface ILobbyPlayerRecord
{
    /// <summary>Slot of the player in the lobby (0-based); the race puts vehicles on the grid in this order.</summary>
    int Position { get; set; }

    /// <summary>Display name of the player.</summary>
    string Name { get; set; }

    /// <summary>Name of the chosen vehicle.</summary>
    string VehicleName { get; set; }

    /// <summary>Index of the chosen vehicle in the lobby's vehicle list; the race loads template "NCar" + (index + 1) as two digits.</summary>
    int VehicleSelectedIndex { get; set; }

    /// <summary>True for an AI driver.</summary>
    bool IsBot { get; set; }
}
