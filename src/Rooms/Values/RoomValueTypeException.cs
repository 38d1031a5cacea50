namespace Rooms;

/// <summary>
/// Thrown by the typed reads of the room service (properties, event payloads, stream values) when the value
/// has another type than the one asked for. A notification handler that lets it escape simply stops: the
/// client catches it, reports it through <see cref="RoomClient.HandlerFailed"/> and goes on with the other
/// handlers and notifications.
/// </summary>
public sealed class RoomValueTypeException : InvalidCastException
{
    /// <summary>Creates the failure for one read.</summary>
    public RoomValueTypeException(string what, Type expected, object? actual)
        : base($"{what}: expected {RoomValues.NameOf(expected)}, found {RoomValues.Describe(actual)}")
    {
        What = what;
        Expected = expected;
        ActualKind = RoomValues.KindOf(actual);
    }

    /// <summary>What was read: a property key, "event payload", "stream value" and so on.</summary>
    public string What { get; }

    /// <summary>The type the reader asked for.</summary>
    public Type Expected { get; }

    /// <summary>The kind of the value found (<see cref="RoomValueKind.None"/> when missing).</summary>
    public RoomValueKind ActualKind { get; }
}
