using Rooms.Server;
using Rooms.Wire;

namespace Rooms;

// The game's rules on top of the service's checks: who may raise which event, the room's match, creations
// per match, remote calls from owner or master, and the master's start deadline.
public sealed partial class RoomServer
{
    private long _mastersMoved;

    private RoomRules Rules => _options.Rules;

    /// <summary>
    /// Checks an event against the rules and applies its effect on the match. Returns null when the event is
    /// taken, otherwise the reason and the text of the refusal.
    /// </summary>
    private (RefusalReason Reason, string Text)? CheckEvent(ServerRoom room, ServerMember member, byte code, object? payload)
    {
        if (!Rules.HasRulesFor(code)) return null;
        if (Rules.Match(code, payload) is not { } rule)
            return (RefusalReason.Forbidden, $"event {code} does not take {Describe(payload)}");
        if (rule.MasterOnly && room.MasterActor != member.Actor)
            return (RefusalReason.NotMaster, $"only the master client may raise event {code}");
        if (rule.Phase == EventPhase.InMatch && !room.InMatch)
            return (RefusalReason.NotNow, $"event {code} belongs to a match and none is running");
        if (rule.Phase == EventPhase.BetweenMatches && room.InMatch)
            return (RefusalReason.NotNow, $"event {code} is refused while a match is running");
        switch (rule.Effect)
        {
            case EventEffect.StartsMatch:
                StartMatch(room, member);
                break;
            case EventEffect.Result:
                // A result comes from someone who took part: with per-match creations, someone who made one.
                if (Rules.Creations.Count > 0 && member.CreatedThisMatch.Count == 0)
                    return (RefusalReason.NotNow, $"#{member.Actor} has created nothing in this match and has no result to report");
                if (!room.ResultsThisMatch.Add(member.Actor))
                    return (RefusalReason.TooMany, $"#{member.Actor} has reported its result of this match already");
                break;
        }
        return null;
    }

    private static string Describe(object? payload) => payload switch
    {
        null => "no payload",
        string[] a => $"an array of {a.Length} strings",
        _ => $"a payload of type {payload.GetType().Name}",
    };

    private void StartMatch(ServerRoom room, ServerMember by)
    {
        room.InMatch = true;
        room.MatchStartedAt = Now;
        room.MatchObjectsMade = false;
        room.ResultsThisMatch.Clear();
        foreach (var m in room.Members) m.CreatedThisMatch.Clear();
        room.Space.ListDirty = true;
        Log($"room {room.Name}: match started by #{by.Actor}; closed to joining");
    }

    private void EndMatch(ServerRoom room, string why)
    {
        room.InMatch = false;
        room.LastArrivalAt = Now;
        room.Space.ListDirty = true;
        Log($"room {room.Name}: match over ({why}); open again");
    }

    /// <summary>Null when the member may create this template now, otherwise the refusal.</summary>
    private (RefusalReason Reason, string Text)? CheckCreation(ServerRoom room, ServerMember member, string template, out bool forMatch)
    {
        forMatch = false;
        if (Rules.CreationFor(template) is not { } rule) return null;
        if (!room.InMatch) return (RefusalReason.NotNow, $"\"{template}\" is created only during a match");
        var key = new RoomRuleKey(rule);
        member.CreatedThisMatch.TryGetValue(key, out int made);
        if (made >= rule.PerPlayerPerMatch)
            return (RefusalReason.TooMany, $"#{member.Actor} has created {made} of \"{rule.Template}\" in this match already");
        member.CreatedThisMatch[key] = made + 1;
        forMatch = true;
        return null;
    }

    /// <summary>Remote calls from the object's owner or the master client, and calls any member may make.</summary>
    private bool MayCall(ServerRoom room, ServerMember member, ServerObject target, string method) =>
        target.Owner == member.Actor || room.MasterActor == member.Actor || Rules.RemoteCallsForAnyone.Contains(method);

    /// <summary>Ends matches whose objects are gone, and moves the master role of rooms whose due match did not start.</summary>
    private void WatchMatches(long now)
    {
        bool watchMaster = Rules.HasMatchStart && Rules.MasterStartDeadline > TimeSpan.Zero;
        long deadline = (long)Rules.MasterStartDeadline.TotalMilliseconds;
        long grace = (long)Rules.MatchStartGrace.TotalMilliseconds;
        foreach (var space in _spaces.Values)
            foreach (var room in space.Rooms)
            {
                if (room.InMatch)
                {
                    if (room.ActiveCount == 0) EndMatch(room, "nobody left");
                    else if (room.MatchObjectsMade && !HasMatchObjects(room)) EndMatch(room, "back in the lobby");
                    else if (!room.MatchObjectsMade && now - room.MatchStartedAt > grace) EndMatch(room, "nothing was created for it");
                    continue;
                }
                if (!watchMaster || room.ActiveCount < 2 || now - room.LastArrivalAt <= deadline) continue;
                MoveMasterOn(room);
                room.LastArrivalAt = now;
            }
    }

    private static bool HasMatchObjects(ServerRoom room)
    {
        foreach (var o in room.Objects.Values) if (o.ForMatch) return true;
        return false;
    }

    /// <summary>Gives the master role to the next active player after the current master, in actor order.</summary>
    private void MoveMasterOn(ServerRoom room)
    {
        ServerMember? next = null, first = null;
        foreach (var m in room.Members)
        {
            if (!m.IsActive || m.Actor == room.MasterActor) continue;
            first ??= m;
            if (m.Actor > room.MasterActor && (next == null || m.Actor < next.Actor)) next = m;
        }
        next ??= first;
        if (next == null) return;
        Log($"room {room.Name}: #{room.MasterActor} did not start the due match; #{next.Actor} is the master now");
        _mastersMoved++;
        room.MasterActor = next.Actor;
        SendToRoom(room, new MasterChangedMessage { Actor = next.Actor });
    }
}
