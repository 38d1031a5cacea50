/*
 * Defines the bodies of the messages a client sends, each a plain object that the sender fills and
 * serialises with Write and the receiver rebuilds with Read. These methods write no field names or
 * tags of their own, so a value is known only by its position, and the order and width of calls
 * must match on both sides. No Write here emits Kind, so the message kind has to travel outside
 * the body. Compound values such as properties, arguments and stream items go through shared
 * helpers, whose format therefore affects several messages at once.
 */
using LiteNetLib.Utils;

namespace Rooms.Wire;

// Requests from a client to the server, one small class each; Write and Read mirror each other.

public sealed class JoinLobbyRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.JoinLobby;
    public void Write(NetDataWriter w) { }
    /// <summary>
    /// Nothing is read because the kind alone is the whole request; a field added here needs a
    /// matching Put in Write.
    /// </summary>
    public void Read(WireReader r) { }
}

public sealed class LeaveLobbyRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.LeaveLobby;
    public void Write(NetDataWriter w) { }
    public void Read(WireReader r) { }
}

public sealed class JoinRandomRoomRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.JoinRandomRoom;
    public void Write(NetDataWriter w) { }
    public void Read(WireReader r) { }
}

public sealed class CreateRoomRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.CreateRoom;
    /// <summary>Null lets the server name the room.</summary>
    public string? Name;
    /// <summary>
    /// The field's type picks the Put overload: as a byte it takes one byte, while an int would
    /// write four and leave ReadByte and every later read out of step. The default must also stay a
    /// constant within 0..255.
    /// </summary>
    public byte MaxPlayers = Protocol.MaxPlayersPerRoom;
    public bool IsVisible = true;
    public bool IsOpen = true;
    public bool CleanupCacheOnLeave = true;
    public int PlayerTtlMs;
    public int EmptyRoomTtlMs;

    public void Write(NetDataWriter w)
    {
        // Null is a legal name here, hence the optional encoding, which has to be paired with
        // ReadOptionalString. After the name come 12 fixed bytes: one for MaxPlayers, three for
        // the flags and four for each of the two times.
        w.PutOptionalString(Name);
        w.Put(MaxPlayers);
        w.Put(IsVisible);
        w.Put(IsOpen);
        w.Put(CleanupCacheOnLeave);
        w.Put(PlayerTtlMs);
        w.Put(EmptyRoomTtlMs);
    }

    public void Read(WireReader r)
    {
        Name = r.ReadOptionalString();
        MaxPlayers = r.ReadByte();
        IsVisible = r.ReadBool();
        IsOpen = r.ReadBool();
        CleanupCacheOnLeave = r.ReadBool();
        PlayerTtlMs = r.ReadInt();
        EmptyRoomTtlMs = r.ReadInt();
    }
}

/// <summary>A random join that creates a room with these options when no room can be joined.</summary>
public sealed class JoinRandomOrCreateRoomRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.JoinRandomOrCreateRoom;
    /// <summary>
    /// The body is exactly that of CreateRoomRequest, so a field added there changes this message
    /// too, and only Kind tells the two apart. Read fills this same instance instead of replacing
    /// it.
    /// </summary>
    public readonly CreateRoomRequest Create = new();
    public void Write(NetDataWriter w) => Create.Write(w);
    public void Read(WireReader r) => Create.Read(r);
}

/// <summary>Shows a seat ticket from another server of the fleet to the server it names.</summary>
public sealed class JoinWithTicketRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.JoinWithTicket;
    public string Ticket = "";
    public void Write(NetDataWriter w) => w.PutString(Ticket);
    public void Read(WireReader r) => Ticket = r.ReadString();
}

public sealed class JoinRoomRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.JoinRoom;
    public string Name = "";
    public void Write(NetDataWriter w) => w.PutString(Name);
    public void Read(WireReader r) => Name = r.ReadString();
}

/// <summary>
/// Has the same layout as JoinRoomRequest, a single string, so the kind alone separates a rejoin
/// from a first join.
/// </summary>
public sealed class RejoinRoomRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.RejoinRoom;
    public string Name = "";
    public void Write(NetDataWriter w) => w.PutString(Name);
    public void Read(WireReader r) => Name = r.ReadString();
}

public sealed class LeaveRoomRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.LeaveRoom;
    public bool BecomeInactive;
    public void Write(NetDataWriter w) => w.Put(BecomeInactive);
    public void Read(WireReader r) => BecomeInactive = r.ReadBool();
}

public sealed class SetPlayerPropertiesRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.SetPlayerProperties;
    public int TargetActor;
    /// <summary>
    /// A null value is meaningful: it asks for the key to be removed. Being a list, it keeps the
    /// order of the entries and does not itself prevent a key from appearing twice.
    /// </summary>
    public List<KeyValuePair<string, object?>> Properties = [];

    public void Write(NetDataWriter w)
    {
        w.Put(TargetActor);
        w.PutProperties(Properties);
    }

    public void Read(WireReader r)
    {
        TargetActor = r.ReadInt();
        Properties = r.ReadProperties();
    }
}

public sealed class SetRoomPropertiesRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.SetRoomProperties;
    public List<KeyValuePair<string, object?>> Properties = [];
    public void Write(NetDataWriter w) => w.PutProperties(Properties);
    public void Read(WireReader r) => Properties = r.ReadProperties();
}

public sealed class SetNicknameRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.SetNickname;
    public int TargetActor;
    public string Nickname = "";

    public void Write(NetDataWriter w)
    {
        w.Put(TargetActor);
        w.PutString(Nickname);
    }

    public void Read(WireReader r)
    {
        TargetActor = r.ReadInt();
        Nickname = r.ReadString();
    }
}

public sealed class RaiseEventRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.RaiseEvent;
    public byte Code;
    /// <summary>
    /// Holds one of the types listed in RoomValueKind, boxed; null is valid and means no value.
    /// </summary>
    public object? Payload;

    public void Write(NetDataWriter w)
    {
        w.Put(Code);
        w.PutValue(Payload);
    }

    public void Read(WireReader r)
    {
        Code = r.ReadByte();
        Payload = r.ReadValue();
    }
}

public sealed class InstantiateRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.Instantiate;
    public int ViewId;
    public string TemplateName = "";
    public NetVector3 Position;
    /// <summary>
    /// Set explicitly because a default NetQuaternion is all zeros, which is no rotation, whereas
    /// identity has W = 1.
    /// </summary>
    public NetQuaternion Rotation = NetQuaternion.Identity;
    public byte Group;

    public void Write(NetDataWriter w)
    {
        w.Put(ViewId);
        w.PutString(TemplateName);
        w.PutVector3(Position);
        w.PutQuaternion(Rotation);
        w.Put(Group);
    }

    public void Read(WireReader r)
    {
        ViewId = r.ReadInt();
        TemplateName = r.ReadString();
        Position = r.ReadVector3();
        Rotation = r.ReadQuaternion();
        Group = r.ReadByte();
    }
}

public sealed class DestroyRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.Destroy;
    public int ViewId;
    public void Write(NetDataWriter w) => w.Put(ViewId);
    public void Read(WireReader r) => ViewId = r.ReadInt();
}

public sealed class RpcRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.Rpc;
    public int ViewId;
    public string Method = "";
    /// <summary>
    /// Boxed values in call order; Read replaces the array, so the empty default only serves a
    /// sender that passes no arguments.
    /// </summary>
    public object?[] Args = [];

    public void Write(NetDataWriter w)
    {
        w.Put(ViewId);
        w.PutString(Method);
        w.PutArgs(Args);
    }

    public void Read(WireReader r)
    {
        ViewId = r.ReadInt();
        Method = r.ReadString();
        Args = r.ReadArgs();
    }
}

/// <summary>The observed streams of the sender's objects for one send tick.</summary>
public sealed class StreamBatchMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.StreamBatch;
    /// <summary>The sender's send-tick counter.</summary>
    public uint Tick;
    /// <summary>The sender's estimate of the server clock when it wrote the batch, in milliseconds.</summary>
    public int Timestamp;
    /// <summary>
    /// Created once and filled in place by Read. On the wire the items follow eight fixed bytes,
    /// four of tick and four of timestamp.
    /// </summary>
    public readonly StreamItems Items = new();

    public void Write(NetDataWriter w)
    {
        w.Put(Tick);
        w.Put(Timestamp);
        Items.Write(w);
    }

    public void Read(WireReader r)
    {
        Tick = r.ReadUInt();
        Timestamp = r.ReadInt();
        Items.Read(r);
    }
}

/// <summary>
/// The clock is a 32-bit count of milliseconds, which wraps after about 24.9 days past zero.
/// Elapsed time should be taken by unchecked int subtraction, which survives the wrap: from
/// 2147483640 to -2147483640 gives 16 ms.
/// </summary>
public sealed class TimeRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.TimeRequest;
    /// <summary>The client's own clock in milliseconds, echoed back.</summary>
    public int ClientTime;
    public void Write(NetDataWriter w) => w.Put(ClientTime);
    public void Read(WireReader r) => ClientTime = r.ReadInt();
}

public sealed class SetInterestGroupRequest : IWireMessage
{
    public MessageKind Kind => MessageKind.SetInterestGroup;
    /// <summary>
    /// A byte spans the 256 bits of ServerMember.Groups: group 70 is bit 6 of word 1. Group 0 is
    /// received whatever its bit says, since Receives answers true for it first.
    /// </summary>
    public byte Group;
    public bool Enabled;

    public void Write(NetDataWriter w)
    {
        w.Put(Group);
        w.Put(Enabled);
    }

    public void Read(WireReader r)
    {
        Group = r.ReadByte();
        Enabled = r.ReadBool();
    }
}
