using Rooms;

namespace RaceServer;

/// <summary>
/// The racing game's room rules: the master client alone starts a race (event 1 with the track's scene name)
/// and drives its flow (events 0 to 3 without the lobby's payloads); any driver reports its own finish once per
/// race (event 2 with name and time); a car is created once per driver and race; a master client that leaves a
/// due race unstarted hands the role on.
/// </summary>
public static class RaceRules
{
    /// <summary>The event codes of the lobby and of the race, as both families use them.</summary>
    public const byte DisableControls = 0, StartRaceOrEnableControls = 1, FinishedOrStartCountdown = 2, ShowEndScreen = 3;

    /// <summary>The longest a room of two or more may wait after its last arrival before the master role moves.</summary>
    public static readonly TimeSpan MasterStartDeadline = TimeSpan.FromSeconds(30);

    /// <summary>The rules a race server enforces.</summary>
    public static RoomRules Create(IEnumerable<string>? carTemplates = null) => new()
    {
        Events =
        [
            new(StartRaceOrEnableControls, EventPayload.Text, Phase: EventPhase.BetweenMatches, Effect: EventEffect.StartsMatch),
            new(DisableControls, EventPayload.None, Phase: EventPhase.InMatch),
            new(StartRaceOrEnableControls, EventPayload.None, Phase: EventPhase.InMatch),
            new(FinishedOrStartCountdown, EventPayload.None, Phase: EventPhase.InMatch),
            new(FinishedOrStartCountdown, EventPayload.Texts, MasterOnly: false, Phase: EventPhase.InMatch,
                Effect: EventEffect.Result, ArrayLength: 2),
            new(ShowEndScreen, EventPayload.Text, Phase: EventPhase.InMatch),
        ],
        Creations = [.. (carTemplates ?? ["NCar*"]).Select(t => new CreationRule(t, 1))],
        MasterStartDeadline = MasterStartDeadline,
    };
}
