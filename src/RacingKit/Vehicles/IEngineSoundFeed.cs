namespace RacingKit;

/// <summary>
/// What a vehicle controller tells the engine sound on its vehicle. The controller finds every feed on its
/// object and children (active or not) when it starts, hands each its master flag then and whenever the flag
/// changes, and writes the gas pedal and reversing state every physics step. Called on the main loop.
/// </summary>
public interface IEngineSoundFeed
{
    /// <summary>The controller's gas pedal amount, -1..1 (negative while reversing); written every physics step.</summary>
    float GasPedalValue { get; set; }

    /// <summary>True while the gas pedal amount is negative, false while positive; left alone at exactly 0.</summary>
    bool IsReversing { get; set; }

    /// <summary>The controller's master flag: the sound of the first lobby player's vehicle.</summary>
    bool Master { get; set; }
}
