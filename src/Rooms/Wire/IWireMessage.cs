using LiteNetLib.Utils;

namespace Rooms.Wire;

/// <summary>
/// One message of the wire format. <see cref="Write"/> and <see cref="Read"/> mirror each other field by field;
/// the kind byte in front of the fields is written by <see cref="WireMessages.Put"/> and read by the receiver's dispatcher.
/// </summary>
public interface IWireMessage
{
    /// <summary>Which message this is.</summary>
    MessageKind Kind { get; }

    /// <summary>Writes the fields (not the kind byte).</summary>
    void Write(NetDataWriter w);

    /// <summary>Reads the fields (after the kind byte); throws <see cref="MalformedMessageException"/>.</summary>
    void Read(WireReader r);
}

/// <summary>Helpers shared by the messages.</summary>
public static class WireMessages
{
    /// <summary>Resets <paramref name="w"/> and writes the kind byte and the message.</summary>
    public static NetDataWriter Put(this NetDataWriter w, IWireMessage message)
    {
        w.Reset();
        w.Put((byte)message.Kind);
        message.Write(w);
        return w;
    }

    /// <summary>Writes a message into a fresh array (tests and tools).</summary>
    public static byte[] ToBytes(IWireMessage message) => new NetDataWriter().Put(message).CopyData();

    /// <summary>Reads a whole message of a known kind from bytes that start with its kind byte.</summary>
    public static T FromBytes<T>(byte[] data) where T : IWireMessage, new()
    {
        var r = new WireReader(data);
        var message = new T();
        var kind = (MessageKind)r.ReadByte();
        if (kind != message.Kind) throw new MalformedMessageException($"expected {message.Kind}, found {kind}");
        message.Read(r);
        r.ExpectEnd();
        return message;
    }

    internal static void PutArgs(this NetDataWriter w, object?[] args)
    {
        if (args.Length > byte.MaxValue) throw new ArgumentException("too many arguments");
        w.Put((byte)args.Length);
        foreach (var a in args) w.PutValue(a);
    }

    internal static object?[] ReadArgs(this WireReader r)
    {
        int count = r.ReadByte();
        if (count == 0) return [];
        var args = new object?[count];
        for (int i = 0; i < count; i++) args[i] = r.ReadValue();
        return args;
    }
}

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
        Properties = r.ReadProperties();
    }
}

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

/// <summary>One object's part of a stream batch: its view id and where its values lie in <see cref="StreamItems.Source"/>.</summary>
public readonly record struct StreamItem(int ViewId, int Offset, int Length);

/// <summary>The items of a stream batch or relay, shared by both messages.</summary>
public sealed class StreamItems
{
    /// <summary>Most items in one packet.</summary>
    public const int MaxItems = 64;

    /// <summary>The array the item offsets point into (the received packet, or the sender's buffer).</summary>
    public byte[] Source = [];

    /// <summary>The items in order.</summary>
    public readonly List<StreamItem> Items = new(8);

    /// <summary>Writes the items (count, then view id, length and the value bytes of each).</summary>
    public void Write(NetDataWriter w)
    {
        w.Put((byte)Items.Count);
        foreach (var item in Items)
        {
            w.Put(item.ViewId);
            w.Put((ushort)item.Length);
            w.Put(Source, item.Offset, item.Length);
        }
    }

    /// <summary>
    /// Reads the items in place: offsets point into the reader's array, which must outlive their use.
    /// Each item must hold whole typed values.
    /// </summary>
    public void Read(WireReader r)
    {
        Items.Clear();
        Source = r.Data;
        int count = r.ReadByte();
        if (count > MaxItems) throw new MalformedMessageException($"{count} stream items");
        for (int i = 0; i < count; i++)
        {
            int viewId = r.ReadInt();
            int length = r.ReadUShort();
            if (length > r.Remaining) throw new MalformedMessageException("stream item ends too early");
            int start = r.Position;
            int end = start + length;
            while (r.Position < end) r.SkipValue();
            if (r.Position != end) throw new MalformedMessageException("stream item length does not match its values");
            Items.Add(new StreamItem(viewId, start, length));
        }
    }
}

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
