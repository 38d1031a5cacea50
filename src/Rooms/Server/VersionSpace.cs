namespace Rooms.Server;

// The server's records are touched by the server thread only.

/// <summary>All rooms and lobby clients of one game version string; versions never meet.</summary>
internal sealed class VersionSpace(string version)
{
    public readonly string Version = version;
    /// <summary>Rooms in creation order: random matchmaking fills the oldest first.</summary>
    public readonly List<ServerRoom> Rooms = [];
    public readonly Dictionary<string, ServerRoom> ByName = new(StringComparer.Ordinal);
    public readonly HashSet<ServerClient> Lobby = [];
    public bool ListDirty;
}
