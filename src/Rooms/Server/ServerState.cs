using LiteNetLib;
using LiteNetLib.Utils;

namespace Rooms.Server;

// The server's own records. Everything here is touched by the server thread only.

/// <summary>One connected client.</summary>
internal sealed class ServerClient(NetPeer peer, string gameVersion, string nickname, string token)
{
    public readonly NetPeer Peer = peer;
    public readonly System.Net.IPAddress Address = peer.Address;
    public readonly string GameVersion = gameVersion;
    public string Nickname = nickname;
    public readonly string Token = token;
    public bool Welcomed;
    public bool InLobby;
    public ServerRoom? Room;
    public ServerMember? Member;

    // Message rate: a token bucket refilled at the allowed rate.
    public double Tokens;
    public long LastRefill;

    // Offences (malformed, oversized, over rate) in the current window.
    public int Offences;
    public long OffenceWindowStart;
    public bool Kicked;

    // When this client was last told that its messages are over the rate (told at most once a second).
    public long RateNoticeAt = -1_000_000;
}

/// <summary>One seat of a room: an active player, or an inactive one whose seat is kept.</summary>
internal sealed class ServerMember(int actor, string nickname, string token)
{
    public readonly int Actor = actor;
    public string Nickname = nickname;
    public readonly string Token = token;
    public ServerClient? Client;
    public long SeatExpiresAt;
    public byte PlayerNumber;
    public readonly Dictionary<string, object> Properties = new(StringComparer.Ordinal);
    public int TableBytes;
    public int ObjectCount;
    // Creations of match-limited templates in the current match, by rule.
    public readonly Dictionary<RoomRuleKey, int> CreatedThisMatch = [];
    // Interest groups this member receives streams of; group 0 always.
    public readonly ulong[] Groups = [1, 0, 0, 0];

    // Stream relays waiting for the next flush, bundled into one packet for this receiver.
    public NetDataWriter? PendingStreams;
    public int PendingCount;

    public bool IsActive => Client != null;

    public bool Receives(byte group) => group == 0 || (Groups[group >> 6] & (1UL << (group & 63))) != 0;
}

/// <summary>A networked object of a room.</summary>
internal sealed class ServerObject
{
    public int ViewId;
    public int Owner;
    public string Template = "";
    public NetVector3 Position;
    public NetQuaternion Rotation;
    public byte Group;
    /// <summary>Created under a per-match rule: the match lasts while such objects remain.</summary>
    public bool ForMatch;
}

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
