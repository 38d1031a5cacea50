namespace Rooms;

/// <summary>A room as listed in the lobby.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen);
