namespace Rooms;

/// <summary>A request the server refused, with its reason.</summary>
public readonly record struct RequestRefusal(string Request, RefusalReason Reason, string Message);
