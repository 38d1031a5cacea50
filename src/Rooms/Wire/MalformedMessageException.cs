namespace Rooms.Wire;

/// <summary>A message that does not follow the wire format: too short, too long, an unknown tag or bad text.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);
