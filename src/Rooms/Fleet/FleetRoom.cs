namespace Rooms.Fleet;

/// <summary>
/// A room as the directory lists it. <paramref name="Players"/> counts its seats (kept ones too);
/// <paramref name="IsOpen"/> is false while it is closed or in a race; <paramref name="Properties"/> are the
/// room properties matchmaking may filter on, as text.
/// </summary>
public sealed record FleetRoom(string Name, string GameVersion, int Players, int MaxPlayers, bool IsOpen, bool IsVisible,
    IReadOnlyDictionary<string, string> Properties);
