using LiteNetLib.Utils;
using Rooms.Wire;

namespace Rooms;

/// <summary>
/// One object's observed stream for one send tick: the owner writes typed values in a fixed order, the
/// others read them in the same order. A read of another type than written throws
/// <see cref="RoomValueTypeException"/>; values read before it stay read.
/// </summary>
public sealed class RoomStream
{
    private NetDataWriter? _writer;
    private readonly WireReader _reader = new();
    private int _end;

    internal RoomStream() { }

    /// <summary>True on the owner's client at a send tick.</summary>
    public bool IsWriting { get; private set; }

    /// <summary>True on the other clients when a tick arrives.</summary>
    public bool IsReading => !IsWriting;

    /// <summary>The writer's actor number.</summary>
    public int SenderActorNumber { get; private set; }

    /// <summary>The writer's send-tick counter.</summary>
    public uint Tick { get; private set; }

    /// <summary>The server clock when the tick was written, in milliseconds (compare with <see cref="RoomClient.ServerTimeMs"/>).</summary>
    public int Timestamp { get; private set; }

    /// <summary>True while unread values remain.</summary>
    public bool HasMore => !IsWriting && _reader.Position < _end;

    internal void BeginWrite(NetDataWriter writer, int sender, uint tick, int timestamp)
    {
        IsWriting = true;
        _writer = writer;
        SenderActorNumber = sender;
        Tick = tick;
        Timestamp = timestamp;
    }

    internal void BeginRead(byte[] data, int offset, int length, int sender, uint tick, int timestamp)
    {
        IsWriting = false;
        _writer = null;
        _reader.SetSource(data, offset, length);
        _end = offset + length;
        SenderActorNumber = sender;
        Tick = tick;
        Timestamp = timestamp;
    }

    private NetDataWriter W => _writer ?? throw new InvalidOperationException("this stream is being read, not written");

    public void Write(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException("streams carry finite numbers only", nameof(value));
        W.Put((byte)RoomValueKind.Float);
        W.Put(value);
    }

    public void Write(int value)
    {
        W.Put((byte)RoomValueKind.Int);
        W.Put(value);
    }

    public void Write(bool value)
    {
        W.Put((byte)RoomValueKind.Bool);
        W.Put(value);
    }

    public void Write(byte value)
    {
        W.Put((byte)RoomValueKind.Byte);
        W.Put(value);
    }

    public void Write(string value) => W.PutValue(value ?? "");

    /// <summary>Writes a position as three floats.</summary>
    public void Write(NetVector3 v)
    {
        Write(v.X);
        Write(v.Y);
        Write(v.Z);
    }

    /// <summary>Writes a rotation as four floats.</summary>
    public void Write(NetQuaternion q)
    {
        Write(q.X);
        Write(q.Y);
        Write(q.Z);
        Write(q.W);
    }

    private RoomValueKind Next()
    {
        if (IsWriting) throw new InvalidOperationException("this stream is being written, not read");
        if (_reader.Position >= _end) return RoomValueKind.None;
        return (RoomValueKind)_reader.Data[_reader.Position];
    }

    private RoomValueTypeException Mismatch<T>()
    {
        object? actual = _reader.Position < _end ? _reader.ReadValue() : null;
        return new RoomValueTypeException("stream value", typeof(T), actual);
    }

    public float ReadFloat()
    {
        if (Next() != RoomValueKind.Float) throw Mismatch<float>();
        _reader.Skip(1);
        return _reader.ReadFloat();
    }

    public int ReadInt()
    {
        if (Next() != RoomValueKind.Int) throw Mismatch<int>();
        _reader.Skip(1);
        return _reader.ReadInt();
    }

    public bool ReadBool()
    {
        if (Next() != RoomValueKind.Bool) throw Mismatch<bool>();
        _reader.Skip(1);
        return _reader.ReadBool();
    }

    public byte ReadByte()
    {
        if (Next() != RoomValueKind.Byte) throw Mismatch<byte>();
        _reader.Skip(1);
        return _reader.ReadByte();
    }

    public string ReadString()
    {
        if (Next() != RoomValueKind.String) throw Mismatch<string>();
        return (string)_reader.ReadValue()!;
    }

    /// <summary>Reads three floats.</summary>
    public NetVector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads four floats.</summary>
    public NetQuaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>The next value whatever its type; null when none is left.</summary>
    public object? ReadNext()
    {
        Next();
        return _reader.Position < _end ? _reader.ReadValue() : null;
    }
}
