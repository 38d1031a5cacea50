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
