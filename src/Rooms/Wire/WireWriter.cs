using System.Text;
using LiteNetLib.Utils;

namespace Rooms.Wire;

/// <summary>Writes the wire format read by <see cref="WireReader"/>, onto a LiteNetLib writer (little-endian).</summary>
public static class WireWriter
{
    /// <summary>Length prefix that marks a null string.</summary>
    public const ushort NullStringLength = 0xFFFF;

    /// <summary>Writes a string that may be null, as a 16-bit byte length then UTF-8 bytes.</summary>
    public static void PutOptionalString(this NetDataWriter w, string? value)
    {
        if (value is null)
        {
            w.Put(NullStringLength);
            return;
        }
        int length = Encoding.UTF8.GetByteCount(value);
        if (length > WireReader.MaxStringBytes) throw new ArgumentException($"string of {length} bytes is longer than the room service carries");
        w.Put((ushort)length);
        w.EnsureFit(length);
        Encoding.UTF8.GetBytes(value, 0, value.Length, w.Data, w.Length);
        w.SetPosition(w.Length + length);
    }

    /// <summary>Writes a string; null is written as the empty string.</summary>
    public static void PutString(this NetDataWriter w, string? value) => w.PutOptionalString(value ?? "");

    public static void PutVector3(this NetDataWriter w, NetVector3 v)
    {
        w.Put(v.X);
        w.Put(v.Y);
        w.Put(v.Z);
    }

    public static void PutQuaternion(this NetDataWriter w, NetQuaternion q)
    {
        w.Put(q.X);
        w.Put(q.Y);
        w.Put(q.Z);
        w.Put(q.W);
    }

    /// <summary>Writes one typed value (tag then data). The value must pass <see cref="RoomValues.Validate"/>.</summary>
    public static void PutValue(this NetDataWriter w, object? value)
    {
        switch (value)
        {
            case null: w.Put((byte)RoomValueKind.None); break;
            case bool b: w.Put((byte)RoomValueKind.Bool); w.Put(b); break;
            case int i: w.Put((byte)RoomValueKind.Int); w.Put(i); break;
            case float f: w.Put((byte)RoomValueKind.Float); w.Put(f); break;
            case string s: w.Put((byte)RoomValueKind.String); w.PutString(s); break;
            case byte by: w.Put((byte)RoomValueKind.Byte); w.Put(by); break;
            case string[] a:
                if (a.Length > byte.MaxValue) throw new ArgumentException($"a string array of {a.Length} elements is longer than the room service carries");
                w.Put((byte)RoomValueKind.StringArray);
                w.Put((byte)a.Length);
                foreach (var s in a) w.PutString(s);
                break;
            default: throw new ArgumentException($"the room service cannot carry a value of type {value.GetType().Name}");
        }
    }

    /// <summary>Writes a key/value list; a null value means "remove the key".</summary>
    public static void PutProperties(this NetDataWriter w, IReadOnlyCollection<KeyValuePair<string, object?>> properties)
    {
        if (properties.Count > ushort.MaxValue) throw new ArgumentException("too many properties in one update");
        w.Put((ushort)properties.Count);
        foreach (var (key, value) in properties)
        {
            w.PutString(key);
            w.PutValue(value);
        }
    }
}
