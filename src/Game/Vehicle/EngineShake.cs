namespace Game.Vehicle;

/// <summary>When a press of the gas pedal makes the engine stutter.</summary>
public enum EngineShake
{
    Off = 0,
    /// <summary>Some presses, by a draw per press.</summary>
    Random = 1,
    /// <summary>Every press.</summary>
    AllwaysOn = 2,
}
