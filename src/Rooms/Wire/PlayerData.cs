/*
 * Carries one player inside JoinedRoomMessage's list and as the whole body of PlayerJoinedMessage.
 */
using LiteNetLib.Utils;

namespace Rooms.Wire;

/// <summary>A player as the server describes it in a room.</summary>
public sealed class PlayerData
{
    public int ActorNumber;
    public string Nickname = "";
    public bool IsInactive;
    public List<KeyValuePair<string, object?>> Properties = [];

    public void Write(NetDataWriter w)
    {
        w.Put(ActorNumber);
        w.PutString(Nickname);
        w.Put(IsInactive);
        w.PutProperties(Properties);
    }

    public void Read(WireReader r)
    {
        ActorNumber = r.ReadInt();
        Nickname = r.ReadString();
        IsInactive = r.ReadBool();
        // Assigns a new list, so a reference taken from Properties earlier keeps the old entries.
        Properties = r.ReadProperties();
    }
}
