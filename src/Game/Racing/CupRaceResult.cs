using Engine;
using RacingKit;

namespace Game.Racing;

/// <summary>
/// Scores a race of the cup under way: once the race and its wind-down are over, the cars' finishing order gives
/// each driver the points of the place, and the cup is saved, so that closing the game between races loses
/// nothing. A race left before its end does not count. The race director's score counts as in every
/// race. One per race scene; does nothing outside a cup.
/// </summary>
public sealed class CupRaceResult : Component
{
    private RaceTiming? _timing;
    private bool _scored;

    /// <summary>Points of this race by driver name, once scored.</summary>
    public Dictionary<string, int>? Awarded { get; private set; }

    public static CupRaceResult? Find(EngineHost host) => host.FindObjectOfType<CupRaceResult>();

    protected override void OnUpdate()
    {
        if (_scored) return;
        var mode = RaceMode.Of(Host);
        if (mode is not { Kind: RaceKind.Cup, Cup: { } cup } || cup.NextTrack != Object.Scene.Name) return;
        _timing ??= RaceTiming.Find(Host);
        if (_timing is { WindDownOver: true }) Score();
    }

    /// <summary>
    /// Scores the race now if it is over and not yet scored (the player leaves for the standings during the
    /// wind-down: the cars still racing score nothing).
    /// </summary>
    public void Score()
    {
        if (_scored) return;
        var mode = RaceMode.Of(Host);
        if (mode is not { Kind: RaceKind.Cup, Cup: { } cup } || cup.NextTrack != Object.Scene.Name) return;
        _timing ??= RaceTiming.Find(Host);
        if (_timing is not { RaceOver: true } || RaceManager.Of(Host) is not { } manager) return;
        _scored = true;
        var order = manager.Players.Values
            .Where(v => !v.IsDestroyed && v.FinisherPosition > 0)
            .OrderBy(v => v.FinisherPosition)
            .Select(v => v.ObjectName)
            .ToList();
        Awarded = cup.AddResult(order);
        CupStore.Of(Host).Save(cup);
        Log.Info($"Cup: race {cup.RacesRun} of {cup.Tracks.Count} scored.");
    }
}
