namespace Rooms;

/// <summary>A remote call as received on one networked object.</summary>
public readonly record struct RpcCall(NetworkObject Target, string Method, IReadOnlyList<object?> Args, int SenderActorNumber, Player? Sender)
{
    /// <summary>Argument <paramref name="index"/> as <typeparamref name="T"/>; throws <see cref="RoomValueTypeException"/> when missing or of another type.</summary>
    public T Arg<T>(int index) => RoomValues.As<T>(index < Args.Count ? Args[index] : null, $"argument {index} of {Method}");
}
