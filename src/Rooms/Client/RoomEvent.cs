namespace Rooms;

/// <summary>A room event as received: code, payload and the sender named by the server.</summary>
public readonly record struct RoomEvent(byte Code, object? Payload, int SenderActorNumber, Player? Sender)
{
    /// <summary>The payload as <typeparamref name="T"/>; throws <see cref="RoomValueTypeException"/> when it is missing or of another type.</summary>
    public T PayloadAs<T>() => RoomValues.As<T>(Payload, $"payload of event {Code}");
}
