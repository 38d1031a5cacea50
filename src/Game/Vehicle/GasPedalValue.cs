namespace Game.Vehicle;

/// <summary>Who moves the engine sound's gas pedal value.</summary>
public enum GasPedalValue
{
    /// <summary>The engine sound follows <c>gasPedalPressing</c> itself, with the engine shake.</summary>
    Simulated = 0,
    /// <summary>The owner writes the value.</summary>
    NotSimulated = 1,
}
