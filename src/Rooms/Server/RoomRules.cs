namespace Rooms;

/// <summary>
/// What a game's rooms allow beyond the service's own checks: who may raise which event with which payload,
/// which event starts a match and which one reports a result, which templates a player may create once per
/// match, and how long the master client may leave a due match unstarted. A room is "in a match" from the
/// event that starts one until the objects created for it are gone (or nobody is left); meanwhile it is
/// closed to joining and hidden from the room list. With no event rules (the default) events pass unchecked.
/// </summary>
public sealed class RoomRules
{
    /// <summary>
    /// Event rules. An event whose code has rules must match one of them (same code and payload shape);
    /// codes without rules pass as they are.
    /// </summary>
    public IReadOnlyList<EventRule> Events { get; init; } = [];

    /// <summary>Templates a player may create only during a match, and only so many times per match.</summary>
    public IReadOnlyList<CreationRule> Creations { get; init; } = [];

    /// <summary>
    /// Remote calls on an object are taken only from its owner or the master client, except for the method
    /// names listed here, which anyone in the room may call.
    /// </summary>
    public IReadOnlyCollection<string> RemoteCallsForAnyone { get; init; } = [];

    /// <summary>
    /// With a match-starting rule: when a room of at least two active players has gone this long since its
    /// last arrival without a match starting, the master role moves to the next player. Zero turns it off.
    /// </summary>
    public TimeSpan MasterStartDeadline { get; init; }

    /// <summary>A match that has created none of its objects this long after it started is over.</summary>
    public TimeSpan MatchStartGrace { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>No rules beyond the service's own: events unchecked, remote calls from owner or master.</summary>
    public static RoomRules None { get; } = new();

    internal bool HasRulesFor(byte code)
    {
        foreach (var rule in Events) if (rule.Code == code) return true;
        return false;
    }

    /// <summary>The rule of this code whose payload shape fits, or null.</summary>
    internal EventRule? Match(byte code, object? payload)
    {
        foreach (var rule in Events)
            if (rule.Code == code && rule.Fits(payload)) return rule;
        return null;
    }

    internal bool HasMatchStart
    {
        get
        {
            foreach (var rule in Events) if (rule.Effect == EventEffect.StartsMatch) return true;
            return false;
        }
    }

    internal CreationRule? CreationFor(string template)
    {
        foreach (var rule in Creations) if (rule.Covers(template)) return rule;
        return null;
    }
}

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
    /// <summary>The sender's result: taken once per player and match.</summary>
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

/// <summary>Templates (an exact name, or a prefix ending in '*') limited to a number of creations per player and match.</summary>
public sealed record CreationRule(string Template, int PerPlayerPerMatch)
{
    internal bool Covers(string template) => Template.EndsWith('*')
        ? template.StartsWith(Template[..^1], StringComparison.Ordinal)
        : template == Template;
}
