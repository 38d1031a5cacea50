namespace Game.Vehicle;

/// <summary>How the stutter's wobble speed is chosen.</summary>
public enum ShakeLenghtType
{
    /// <summary>From <c>shakeLength</c>.</summary>
    Fix = 0,
    /// <summary>Drawn anew every frame of the stutter.</summary>
    Random = 1,
}
