namespace Game.Vehicle;

/// <summary>Who moves the engine sound's gas pedal value.</summary>
public enum GasPedalValue
{
    /// <summary>The engine sound follows <c>gasPedalPressing</c> itself, with the engine shake.</summary>
    Simulated = 0,
    /// <summary>The owner writes the value.</summary>
    NotSimulated = 1,
}

/// <summary>When a press of the gas pedal makes the engine stutter.</summary>
public enum EngineShake
{
    Off = 0,
    /// <summary>Some presses, by a draw per press.</summary>
    Random = 1,
    /// <summary>Every press.</summary>
    AllwaysOn = 2,
}

/// <summary>How the stutter's wobble speed is chosen.</summary>
public enum ShakeLenghtType
{
    /// <summary>From <c>shakeLength</c>.</summary>
    Fix = 0,
    /// <summary>Drawn anew every frame of the stutter.</summary>
    Random = 1,
}
