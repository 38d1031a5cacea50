namespace Rooms.Server;

// The server's records are touched by the server thread only.

/// <summary>A creation rule as a dictionary key (rules are records, equal by value).</summary>
internal readonly record struct RoomRuleKey(CreationRule Rule);

/// <summary>A room.</summary>
internal sealed class ServerRoom(string name, VersionSpace space, long sequence)
{
    public readonly string Name = name;
    public readonly VersionSpace Space = space;
    public readonly long Sequence = sequence;
    public int MaxPlayers;
    public bool IsVisible;
    public bool IsOpen;
    public bool CleanupCacheOnLeave;
    public int PlayerTtlMs;
    public int EmptyRoomTtlMs;
    public int NextActor = 1;
    public int MasterActor;
    public long EmptySince;
    public bool Closed;
    // The match: from its starting event until its objects are gone.
    public bool InMatch;
    public long MatchStartedAt;
    public bool MatchObjectsMade;
    public readonly HashSet<int> ResultsThisMatch = [];
    // The last arrival of a player, from which the master's start deadline counts.
    public long LastArrivalAt;
    public readonly Dictionary<string, object> Properties = new(StringComparer.Ordinal);
    public int TableBytes;
    /// <summary>Counts writes of the room's properties, so that the fleet's directory hears of changes.</summary>
    public int PropertiesVersion;
    /// <summary>Seats in actor order.</summary>
    public readonly List<ServerMember> Members = new(Wire.Protocol.MaxPlayersPerRoom);
    public readonly Dictionary<int, ServerObject> Objects = [];

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var m in Members) if (m.IsActive) n++;
            return n;
        }
    }

    public ServerMember? Find(int actor)
    {
        foreach (var m in Members) if (m.Actor == actor) return m;
        return null;
    }

    /// <summary>Open to joining: open by its options and not in a match.</summary>
    public bool Joinable => IsOpen && !InMatch;

    public RoomInfo Info => new(Name, ActiveCount, MaxPlayers, Joinable);
}
