namespace Rooms;

/// <summary>A room event as received: code, payload and the sender named by the server.</summary>
public readonly record struct RoomEvent(byte Code, object? Payload, int SenderActorNumber, Player? Sender)
{
    /// <summary>The payload as <typeparamref name="T"/>; throws <see cref="RoomValueTypeException"/> when it is missing or of another type.</summary>
    public T PayloadAs<T>() => RoomValues.As<T>(Payload, $"payload of event {Code}");
}

/// <summary>A remote call as received on one networked object.</summary>
public readonly record struct RpcCall(NetworkObject Target, string Method, IReadOnlyList<object?> Args, int SenderActorNumber, Player? Sender)
{
    /// <summary>Argument <paramref name="index"/> as <typeparamref name="T"/>; throws <see cref="RoomValueTypeException"/> when missing or of another type.</summary>
    public T Arg<T>(int index) => RoomValues.As<T>(index < Args.Count ? Args[index] : null, $"argument {index} of {Method}");
}

/// <summary>A request the server refused, with its reason.</summary>
public readonly record struct RequestRefusal(string Request, RefusalReason Reason, string Message);
