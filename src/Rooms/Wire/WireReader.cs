using System.Buffers.Binary;
using System.Text;

namespace Rooms.Wire;

/// <summary>
/// Bounds-checked reader over one received message. Every read either succeeds or throws
/// <see cref="MalformedMessageException"/>; nothing reads past the end of the message.
/// </summary>
public sealed class WireReader
{
    /// <summary>Longest string the format allows, in UTF-8 bytes (servers apply their own, smaller limits).</summary>
    public const int MaxStringBytes = 4096;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private byte[] _data = [];
    private int _position;
    private int _end;

    /// <summary>An empty reader; call <see cref="SetSource"/> before reading.</summary>
    public WireReader() { }

    /// <summary>A reader over a whole array.</summary>
    public WireReader(byte[] data) => SetSource(data, 0, data.Length);

    /// <summary>Points the reader at <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public void SetSource(byte[] data, int offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length) throw new ArgumentOutOfRangeException(nameof(length));
        _data = data;
        _position = offset;
        _end = offset + length;
    }

    /// <summary>The array being read.</summary>
    public byte[] Data => _data;

    /// <summary>Index of the next byte to read in <see cref="Data"/>.</summary>
    public int Position => _position;

    /// <summary>Bytes left.</summary>
    public int Remaining => _end - _position;

    /// <summary>True when every byte has been read.</summary>
    public bool AtEnd => _position >= _end;

    /// <summary>Throws unless every byte has been read: trailing bytes make a message malformed.</summary>
    public void ExpectEnd()
    {
        if (_position != _end) throw new MalformedMessageException($"{_end - _position} unexpected trailing bytes");
    }

    private int Take(int count)
    {
        if (count < 0 || _end - _position < count) throw new MalformedMessageException("message ends too early");
        int at = _position;
        _position += count;
        return at;
    }

    /// <summary>Skips <paramref name="count"/> bytes.</summary>
    public void Skip(int count) => Take(count);

    public byte ReadByte() => _data[Take(1)];

    /// <summary>A bool: exactly 0 or 1.</summary>
    public bool ReadBool()
    {
        byte b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new MalformedMessageException($"bad bool {b}"),
        };
    }

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(Take(2), 2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(Take(4), 4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(_data.AsSpan(Take(8), 8));
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(Take(4), 4));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(Take(4), 4));

    /// <summary>A float that must be finite (positions, rotations, stream values).</summary>
    public float ReadFiniteFloat()
    {
        float f = ReadFloat();
        if (!float.IsFinite(f)) throw new MalformedMessageException("non-finite number");
        return f;
    }

    /// <summary>A length-prefixed UTF-8 string; never null.</summary>
    public string ReadString() => ReadOptionalString() ?? throw new MalformedMessageException("missing string");

    /// <summary>A length-prefixed UTF-8 string or null.</summary>
    public string? ReadOptionalString()
    {
        ushort length = ReadUShort();
        if (length == WireWriter.NullStringLength) return null;
        if (length > MaxStringBytes) throw new MalformedMessageException($"string of {length} bytes");
        int at = Take(length);
        try
        {
            return StrictUtf8.GetString(_data, at, length);
        }
        catch (DecoderFallbackException)
        {
            throw new MalformedMessageException("string is not UTF-8");
        }
    }

    public NetVector3 ReadVector3() => new(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());
    public NetQuaternion ReadQuaternion() => new(ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat(), ReadFiniteFloat());

    /// <summary>One typed value (tag then data).</summary>
    public object? ReadValue()
    {
        var kind = (RoomValueKind)ReadByte();
        switch (kind)
        {
            case RoomValueKind.None: return null;
            case RoomValueKind.Bool: return ReadBool();
            case RoomValueKind.Int: return ReadInt();
            case RoomValueKind.Float: return ReadFiniteFloat();
            case RoomValueKind.String: return ReadString();
            case RoomValueKind.Byte: return ReadByte();
            case RoomValueKind.StringArray:
                int count = ReadByte();
                var array = new string[count];
                for (int i = 0; i < count; i++) array[i] = ReadString();
                return array;
            default: throw new MalformedMessageException($"unknown value tag {(byte)kind}");
        }
    }

    /// <summary>Reads a typed value without building it; returns its kind.</summary>
    public RoomValueKind SkipValue()
    {
        var kind = (RoomValueKind)ReadByte();
        switch (kind)
        {
            case RoomValueKind.None: break;
            case RoomValueKind.Bool: ReadBool(); break;
            case RoomValueKind.Int: Take(4); break;
            case RoomValueKind.Float: ReadFiniteFloat(); break;
            case RoomValueKind.Byte: Take(1); break;
            case RoomValueKind.String: SkipString(); break;
            case RoomValueKind.StringArray:
                int count = ReadByte();
                for (int i = 0; i < count; i++) SkipString();
                break;
            default: throw new MalformedMessageException($"unknown value tag {(byte)kind}");
        }
        return kind;
    }

    private void SkipString()
    {
        // Checked like a real read so that a relayed stream never carries text a receiver would refuse.
        ReadString();
    }

    /// <summary>A key/value list as written by <see cref="WireWriter.PutProperties"/>; null values mean removal.</summary>
    public List<KeyValuePair<string, object?>> ReadProperties()
    {
        int count = ReadUShort();
        var list = new List<KeyValuePair<string, object?>>(Math.Min(count, 64));
        for (int i = 0; i < count; i++)
        {
            string key = ReadString();
            list.Add(new(key, ReadValue()));
        }
        return list;
    }
}
