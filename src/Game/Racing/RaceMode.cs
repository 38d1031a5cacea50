using Engine;

namespace Game.Racing;

/// <summary>
/// The kind of race the menus asked for, read by the race scene: a single race, a time trial or a race of the
/// cup (which it carries). Set before a race scene loads; a quick race from the command line is a single race.
/// One per host.
/// </summary>
public sealed class RaceMode : EngineSystem
{
    public static RaceMode Of(EngineHost host) => host.GetSystem<RaceMode>() ?? host.AddSystem(new RaceMode());

    public RaceKind Kind { get; set; } = RaceKind.Race;

    /// <summary>The cup under way when <see cref="Kind"/> is <see cref="RaceKind.Cup"/>.</summary>
    public Cup? Cup { get; set; }

    public void SingleRace()
    {
        Kind = RaceKind.Race;
        Cup = null;
    }
}
