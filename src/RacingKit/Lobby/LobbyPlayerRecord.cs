namespace RacingKit;

/// <summary>The kit's plain lobby player record (no scene object behind it).</summary>
public sealed class LobbyPlayerRecord : ILobbyPlayerRecord
{
    public int Position { get; set; }
    public string Name { get; set; } = "";
    public string VehicleName { get; set; } = "";
    public int VehicleSelectedIndex { get; set; }
    public bool IsBot { get; set; }

    public override string ToString() => $"{Position}: {Name} ({VehicleName}{(IsBot ? ", AI" : "")})";
}
