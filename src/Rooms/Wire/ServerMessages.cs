/*
 * Defines the bodies of what a server tells its clients: room lists, a full room snapshot on
 * joining, later changes to it, relayed events, calls and streams, and clock replies.
 * WireMessages.Put resets the writer, adds the Kind byte and then calls Write; the receiving end
 * consumes that byte before it calls Read. Fields carry no names or tags, so changing one method
 * alone shifts the meaning of every later byte. Delivery.Of picks the channel from Kind, and only
 * StreamRelay and TimeReply here leave the reliable ordered one. Read throws
 * MalformedMessageException on bad input and may leave a message partly filled.
 */
using LiteNetLib.Utils;

namespace Rooms.Wire;

// Messages from the server to a client, one small class each; Write and Read mirror each other.

public sealed class WelcomeMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.Welcome;
    /// <summary>The server clock in milliseconds.</summary>
    public int ServerTime;
    /// <summary>The server's limit on one object's stream per tick, so that the client can warn before sending.</summary>
    public int MaxStreamBytesPerObject;

    public void Write(NetDataWriter w)
    {
        w.Put(ServerTime);
        w.Put(MaxStreamBytesPerObject);
    }

    public void Read(WireReader r)
    {
        ServerTime = r.ReadInt();
        MaxStreamBytesPerObject = r.ReadInt();
    }
}

/// <summary>
/// The kind byte is the whole message, so WireMessages.FromBytes rejects even one byte after it.
/// </summary>
public sealed class LobbyJoinedMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.LobbyJoined;
    public void Write(NetDataWriter w) { }
    public void Read(WireReader r) { }
}

public sealed class LobbyLeftMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.LobbyLeft;
    public void Write(NetDataWriter w) { }
    public void Read(WireReader r) { }
}

public sealed class RoomListMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.RoomList;
    public List<RoomInfo> Rooms = [];

    public void Write(NetDataWriter w)
    {
        // The count travels in 16 bits, so the list must not exceed 65535 rooms, or the count
        // would no longer match the entries after it.
        w.Put((ushort)Rooms.Count);
        foreach (var room in Rooms)
        {
            w.PutString(room.Name);
            // One byte holds 0 to 255, which leaves ample space above Protocol.MaxPlayersPerRoom
            // (8).
            w.Put((byte)room.PlayerCount);
            w.Put((byte)room.MaxPlayers);
            w.Put(room.IsOpen);
        }
    }

    public void Read(WireReader r)
    {
        int count = r.ReadUShort();
        // The count comes from the packet, so it only hints at the capacity: a message that claims
        // 60000 rooms reserves 256 slots, and the list grows further only as entries are really
        // read.
        Rooms = new List<RoomInfo>(Math.Min(count, 256));
        // C# evaluates arguments from left to right, so these calls consume the name, both counts
        // and the open flag in the order Write put them.
        for (int i = 0; i < count; i++)
            Rooms.Add(new RoomInfo(r.ReadString(), r.ReadByte(), r.ReadByte(), r.ReadBool()));
    }
}

/// <summary>The request's seat is on another server: the client connects there and shows the ticket.</summary>
public sealed class RedirectMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.Redirect;
    /// <summary>The request this answers.</summary>
    public MessageKind Operation;
    /// <summary>"host:port" of the server that holds the seat.</summary>
    public string Address = "";
    public string Room = "";
    /// <summary>
    /// Presented with a JoinWithTicket request once the client has connected to Address.
    /// </summary>
    public string Ticket = "";

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Operation);
        w.PutString(Address);
        w.PutString(Room);
        w.PutString(Ticket);
    }

    public void Read(WireReader r)
    {
        // An enum cast does not check its value, so a byte without a MessageKind member passes
        // through and code that switches on Operation needs a default case.
        Operation = (MessageKind)r.ReadByte();
        Address = r.ReadString();
        Room = r.ReadString();
        Ticket = r.ReadString();
    }
}

public sealed class OperationFailedMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.OperationFailed;
    /// <summary>The request that failed (join random, create, join, rejoin).</summary>
    public MessageKind Operation;
    public JoinFailure Failure;
    public string Message = "";

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Operation);
        // The failure code travels as one byte, so JoinFailure values must stay within 0 to 255.
        w.Put((byte)Failure);
        w.PutString(Message);
    }

    public void Read(WireReader r)
    {
        Operation = (MessageKind)r.ReadByte();
        Failure = (JoinFailure)r.ReadByte();
        Message = r.ReadString();
    }
}

/// <summary>
/// Snapshot of a room's settings, properties, players and objects. It shares the reliable ordered
/// channel with the join, leave, property and object messages, so changes sent after it also arrive
/// after it.
/// </summary>
public sealed class JoinedRoomMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.JoinedRoom;
    public string Name = "";
    public byte MaxPlayers;
    public bool IsVisible;
    public bool IsOpen;
    public bool CleanupCacheOnLeave;
    public int PlayerTtlMs;
    public int EmptyRoomTtlMs;
    /// <summary>True for the client that created the room.</summary>
    public bool Created;
    public int LocalActor;
    public int MasterActor;
    /// <summary>
    /// Holds the properties as key and value pairs; Read replaces the list instead of adding to it.
    /// </summary>
    public List<KeyValuePair<string, object?>> RoomProperties = [];
    public List<PlayerData> Players = [];
    public List<ObjectData> Objects = [];

    public void Write(NetDataWriter w)
    {
        w.PutString(Name);
        w.Put(MaxPlayers);
        w.Put(IsVisible);
        w.Put(IsOpen);
        w.Put(CleanupCacheOnLeave);
        w.Put(PlayerTtlMs);
        w.Put(EmptyRoomTtlMs);
        w.Put(Created);
        w.Put(LocalActor);
        w.Put(MasterActor);
        w.PutProperties(RoomProperties);
        // Each list is preceded by its count, since the entries have no end marker. A byte is
        // enough for players, as a room holds at most 8.
        w.Put((byte)Players.Count);
        foreach (var p in Players) p.Write(w);
        // Objects can outnumber 255, with a range of 1000 view ids for each actor, so this count
        // takes 16 bits.
        w.Put((ushort)Objects.Count);
        foreach (var o in Objects) o.Write(w);
    }

    public void Read(WireReader r)
    {
        Name = r.ReadString();
        MaxPlayers = r.ReadByte();
        IsVisible = r.ReadBool();
        IsOpen = r.ReadBool();
        CleanupCacheOnLeave = r.ReadBool();
        PlayerTtlMs = r.ReadInt();
        EmptyRoomTtlMs = r.ReadInt();
        Created = r.ReadBool();
        LocalActor = r.ReadInt();
        MasterActor = r.ReadInt();
        RoomProperties = r.ReadProperties();
        int players = r.ReadByte();
        // A byte count cannot ask for more than 255 slots, so no cap is needed here, unlike for
        // the objects below.
        Players = new List<PlayerData>(players);
        for (int i = 0; i < players; i++)
        {
            var p = new PlayerData();
            p.Read(r);
            Players.Add(p);
        }
        int objects = r.ReadUShort();
        // Capped like the room list: the count is not yet backed by data, and a message that ends
        // early throws inside the loop.
        Objects = new List<ObjectData>(Math.Min(objects, 256));
        for (int i = 0; i < objects; i++)
        {
            var o = new ObjectData();
            o.Read(r);
            Objects.Add(o);
        }
    }
}

public sealed class PlayerJoinedMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.PlayerJoined;
    public PlayerData Player = new();
    /// <summary>
    /// PlayerData is written without a length or wrapper, so a field added there changes both this
    /// message and JoinedRoomMessage.
    /// </summary>
    public void Write(NetDataWriter w) => Player.Write(w);
    public void Read(WireReader r) => Player.Read(r);
}

public sealed class PlayerLeftMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.PlayerLeft;
    public int Actor;
    /// <summary>True when the seat is kept for a rejoin.</summary>
    public bool IsInactive;

    public void Write(NetDataWriter w)
    {
        w.Put(Actor);
        w.Put(IsInactive);
    }

    public void Read(WireReader r)
    {
        Actor = r.ReadInt();
        IsInactive = r.ReadBool();
    }
}

public sealed class LeftRoomMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.LeftRoom;
    public void Write(NetDataWriter w) { }
    public void Read(WireReader r) { }
}

public sealed class PlayerPropertiesChangedMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.PlayerPropertiesChanged;
    public int Actor;
    /// <summary>
    /// An entry with a null value means that the key is removed, so receivers must not store it as
    /// an ordinary value.
    /// </summary>
    public List<KeyValuePair<string, object?>> Properties = [];

    public void Write(NetDataWriter w)
    {
        w.Put(Actor);
        w.PutProperties(Properties);
    }

    public void Read(WireReader r)
    {
        Actor = r.ReadInt();
        Properties = r.ReadProperties();
    }
}

public sealed class RoomPropertiesChangedMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.RoomPropertiesChanged;
    public int Sender;
    /// <summary>
    /// Null values mean removal here too, as in the player's property changes.
    /// </summary>
    public List<KeyValuePair<string, object?>> Properties = [];

    public void Write(NetDataWriter w)
    {
        w.Put(Sender);
        w.PutProperties(Properties);
    }

    public void Read(WireReader r)
    {
        Sender = r.ReadInt();
        Properties = r.ReadProperties();
    }
}

public sealed class NicknameChangedMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.NicknameChanged;
    public int Actor;
    public string Nickname = "";

    public void Write(NetDataWriter w)
    {
        w.Put(Actor);
        w.PutString(Nickname);
    }

    public void Read(WireReader r)
    {
        Actor = r.ReadInt();
        Nickname = r.ReadString();
    }
}

public sealed class MasterChangedMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.MasterChanged;
    public int Actor;
    public void Write(NetDataWriter w) => w.Put(Actor);
    public void Read(WireReader r) => Actor = r.ReadInt();
}

public sealed class EventRelayMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.EventRelay;
    public int Sender;
    public byte Code;
    /// <summary>
    /// ReadValue yields null, bool, int, finite float, string, byte or string array, so a payload
    /// of another type cannot reach the receiver as such.
    /// </summary>
    public object? Payload;

    public void Write(NetDataWriter w)
    {
        w.Put(Sender);
        w.Put(Code);
        w.PutValue(Payload);
    }

    public void Read(WireReader r)
    {
        Sender = r.ReadInt();
        Code = r.ReadByte();
        Payload = r.ReadValue();
    }
}

public sealed class InstantiatedMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.Instantiated;
    public ObjectData Object = new();
    public void Write(NetDataWriter w) => Object.Write(w);
    /// <summary>
    /// Fills the existing ObjectData, so reading into the same message again also changes an object
    /// that a caller kept from the earlier read.
    /// </summary>
    public void Read(WireReader r) => Object.Read(r);
}

public sealed class DestroyedMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.Destroyed;
    public int ViewId;
    public void Write(NetDataWriter w) => w.Put(ViewId);
    public void Read(WireReader r) => ViewId = r.ReadInt();
}

public sealed class RpcRelayMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.RpcRelay;
    /// <summary>The caller, as the server knows it.</summary>
    public int Sender;
    public int ViewId;
    public string Method = "";
    public object?[] Args = [];

    public void Write(NetDataWriter w)
    {
        w.Put(Sender);
        w.Put(ViewId);
        w.PutString(Method);
        // PutArgs throws ArgumentException above 255 arguments. The fields before it are already
        // in the writer by then, so its content must not be sent.
        w.PutArgs(Args);
    }

    public void Read(WireReader r)
    {
        Sender = r.ReadInt();
        ViewId = r.ReadInt();
        Method = r.ReadString();
        // Never null: a count of zero gives an empty array.
        Args = r.ReadArgs();
    }
}

/// <summary>One member's stream batch, passed on by the server with the true sender.</summary>
public sealed class StreamRelayMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.StreamRelay;
    public int Sender;
    public uint Tick;
    public int Timestamp;
    /// <summary>
    /// Read clears and refills this same instance, so items do not pile up when a message is
    /// reused. Their offsets point into the reader's array, which must stay unchanged until the
    /// values have been used or written on.
    /// </summary>
    public readonly StreamItems Items = new();

    public void Write(NetDataWriter w)
    {
        w.Put(Sender);
        w.Put(Tick);
        w.Put(Timestamp);
        // Copies the raw value bytes from Items.Source without decoding them, so Source must still
        // be the array the offsets were made for.
        Items.Write(w);
    }

    public void Read(WireReader r)
    {
        Sender = r.ReadInt();
        Tick = r.ReadUInt();
        Timestamp = r.ReadInt();
        // Checks that each item's length ends exactly on a value boundary and that there are at
        // most 64 items, so a malformed batch throws here.
        Items.Read(r);
    }
}

/// <summary>
/// Names the refused request and a RefusalReason, where OperationFailedMessage carries a
/// JoinFailure for attempts to enter a room.
/// </summary>
public sealed class RefusedMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.Refused;
    public MessageKind Request;
    public RefusalReason Reason;
    public string Message = "";

    public void Write(NetDataWriter w)
    {
        w.Put((byte)Request);
        w.Put((byte)Reason);
        w.PutString(Message);
    }

    public void Read(WireReader r)
    {
        Request = (MessageKind)r.ReadByte();
        Reason = (RefusalReason)r.ReadByte();
        Message = r.ReadString();
    }
}

/// <summary>
/// Sent unreliably on its own channel, so a reply can be lost or overtaken by a later one; the
/// receiver must not count on one reply for each request.
/// </summary>
public sealed class TimeReplyMessage : IWireMessage
{
    public MessageKind Kind => MessageKind.TimeReply;
    public int ClientTime;
    public int ServerTime;

    public void Write(NetDataWriter w)
    {
        // Both times are plain 32-bit values, so swapping their order on one side would raise no
        // error and only give wrong clock samples.
        w.Put(ClientTime);
        w.Put(ServerTime);
    }

    public void Read(WireReader r)
    {
        ClientTime = r.ReadInt();
        ServerTime = r.ReadInt();
    }
}
