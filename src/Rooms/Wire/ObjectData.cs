/*
 * Carries one networked object inside JoinedRoomMessage and InstantiatedMessage; Write and Read
 * must keep one field order, because the bytes hold no field names.
 */
using LiteNetLib.Utils;

namespace Rooms.Wire;

/// <summary>A networked object as the server describes it.</summary>
public sealed class ObjectData
{
    public int ViewId;
    public int OwnerActorNumber;
    public string TemplateName = "";
    public NetVector3 Position;
    public NetQuaternion Rotation = NetQuaternion.Identity;
    public byte Group;

    public void Write(NetDataWriter w)
    {
        w.Put(ViewId);
        w.Put(OwnerActorNumber);
        w.PutString(TemplateName);
        w.PutVector3(Position);
        w.PutQuaternion(Rotation);
        w.Put(Group);
    }

    /// <summary>
    /// A short message or a non-finite position or rotation throws MalformedMessageException, with
    /// the fields before it already overwritten.
    /// </summary>
    public void Read(WireReader r)
    {
        ViewId = r.ReadInt();
        OwnerActorNumber = r.ReadInt();
        TemplateName = r.ReadString();
        Position = r.ReadVector3();
        Rotation = r.ReadQuaternion();
        Group = r.ReadByte();
    }
}
