using Rooms;

namespace Game.Online;

/// <summary>
/// What the room server started inside the game enforces, the same as a standalone race server: the master
/// client alone starts a race (the lobby's start with the track's scene name) and drives its flow (the race
/// events without the lobby's payloads); any driver reports its own finish, once per race, as name and time; a
/// car is created once per driver and race; a master client that leaves a due race unstarted hands the role on.
/// </summary>
public static class OnlineRules
{
    /// <summary>A room of two or more that has waited this long since its last arrival gets a new master client.</summary>
    public static readonly TimeSpan MasterStartDeadline = TimeSpan.FromSeconds(30);

    /// <summary>The rules of online races.</summary>
    public static RoomRules Race { get; } = new()
    {
        Events =
        [
            new(NetLobbyManager.StartRace_EventCode, EventPayload.Text, Phase: EventPhase.BetweenMatches, Effect: EventEffect.StartsMatch),
            new(NetRaceManager.DisableControlForPlayers_EventCode, EventPayload.None, Phase: EventPhase.InMatch),
            new(NetRaceManager.EnableControlForPlayers_EventCode, EventPayload.None, Phase: EventPhase.InMatch),
            new(NetRaceManager.StartCountDown_EventCode, EventPayload.None, Phase: EventPhase.InMatch),
            new(NetLobbyManager.PlayerFinished_EventCode, EventPayload.Texts, MasterOnly: false, Phase: EventPhase.InMatch,
                Effect: EventEffect.Result, ArrayLength: 2),
            new(NetRaceManager.ShowEndGameScreen_EventCode, EventPayload.Text, Phase: EventPhase.InMatch),
        ],
        Creations = [new CreationRule("NCar*", 1)],
        MasterStartDeadline = MasterStartDeadline,
    };
}
