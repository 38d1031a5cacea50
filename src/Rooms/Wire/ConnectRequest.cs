using LiteNetLib.Utils;

namespace Rooms.Wire;

/// <summary>What a client sends inside its connection request (not a framed message).</summary>
public sealed class ConnectRequest
{
    public string Magic = Protocol.Magic;
    public byte ProtocolVersion = Protocol.Version;
    public string GameVersion = "";
    public string Nickname = "";
    /// <summary>Secret of this client, used to take back a kept seat; the server never shows it to others.</summary>
    public string RejoinToken = "";

    public void Write(NetDataWriter w)
    {
        w.PutString(Magic);
        w.Put(ProtocolVersion);
        w.PutString(GameVersion);
        w.PutString(Nickname);
        w.PutString(RejoinToken);
    }

    public void Read(WireReader r)
    {
        Magic = r.ReadString();
        ProtocolVersion = r.ReadByte();
        GameVersion = r.ReadString();
        Nickname = r.ReadString();
        RejoinToken = r.ReadString();
    }
}
