using LiteNetLib;

namespace Rooms.Wire;

/// <summary>How each kind of message travels: the one table of channels and delivery methods.</summary>
public static class Delivery
{
    /// <summary>Channel of everything that must arrive, in order.</summary>
    public const byte ReliableChannel = 0;

    /// <summary>Channel of observed streams: newest wins, late packets are dropped.</summary>
    public const byte StreamChannel = 1;

    /// <summary>Channel of clock samples.</summary>
    public const byte TimeChannel = 2;

    /// <summary>Number of channels both sides open.</summary>
    public const byte ChannelCount = 3;

    /// <summary>The channel and delivery method of a kind of message.</summary>
    public static (byte Channel, DeliveryMethod Method) Of(MessageKind kind) => kind switch
    {
        MessageKind.StreamBatch or MessageKind.StreamRelay or MessageKind.StreamBundle => (StreamChannel, DeliveryMethod.Sequenced),
        MessageKind.TimeRequest or MessageKind.TimeReply => (TimeChannel, DeliveryMethod.Unreliable),
        _ => (ReliableChannel, DeliveryMethod.ReliableOrdered),
    };
}
