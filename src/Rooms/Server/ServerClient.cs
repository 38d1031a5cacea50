using LiteNetLib;

namespace Rooms.Server;

// The server's records are touched by the server thread only.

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
    /// <summary>A matchmaking request of this client waits for the fleet's directory.</summary>
    public bool Matchmaking;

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
