namespace Game.Racing;

/// <summary>What kind of race the next race scene runs.</summary>
public enum RaceKind
{
    /// <summary>A single race against AI drivers (or online players).</summary>
    Race,

    /// <summary>The player alone against the ghost of the personal best lap.</summary>
    TimeTrial,

    /// <summary>One race of the cup under way.</summary>
    Cup,
}
