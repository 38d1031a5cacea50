using LiteNetLib.Utils;

namespace Rooms.Server;

// The server's records are touched by the server thread only.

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
