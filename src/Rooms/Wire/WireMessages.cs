using LiteNetLib.Utils;

namespace Rooms.Wire;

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
