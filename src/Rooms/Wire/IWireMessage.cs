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
