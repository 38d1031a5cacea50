using LiteNetLib.Utils;

namespace Rooms.Wire;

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
