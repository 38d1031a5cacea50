namespace Rooms;

/// <summary>The payload an event rule expects.</summary>
public enum EventPayload : byte
{
    /// <summary>No payload.</summary>
    None,
    /// <summary>One string.</summary>
    Text,
    /// <summary>An array of exactly <see cref="EventRule.ArrayLength"/> strings.</summary>
    Texts,
}

/// <summary>When an event is taken, relative to the room's match.</summary>
public enum EventPhase : byte
{
    /// <summary>Always.</summary>
    Any,
    /// <summary>Only while the room is not in a match.</summary>
    BetweenMatches,
    /// <summary>Only during a match.</summary>
    InMatch,
}

/// <summary>What a taken event does to the room's match.</summary>
public enum EventEffect : byte
{
    None,
    /// <summary>Starts a match: the room closes and hides until the match is over.</summary>
    StartsMatch,
    /// <summary>The sender's result: taken once per player and match, from a player who created something for the match.</summary>
    Result,
}

/// <summary>One accepted form of an event.</summary>
public sealed record EventRule(byte Code, EventPayload Payload, bool MasterOnly = true, EventPhase Phase = EventPhase.Any,
    EventEffect Effect = EventEffect.None, int ArrayLength = 0)
{
    internal bool Fits(object? payload) => Payload switch
    {
        EventPayload.None => payload is null,
        EventPayload.Text => payload is string,
        EventPayload.Texts => payload is string[] a && a.Length == ArrayLength,
        _ => false,
    };
}
