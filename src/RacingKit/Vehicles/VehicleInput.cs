namespace RacingKit;

/// <summary>One physics step's driving amounts: steering -1..1, gas pedal -1..1, brake 0..1.</summary>
public readonly record struct VehicleInput(float Steering, float GasPedal, float Brake)
{
    /// <summary>Hands off the controls.</summary>
    public static readonly VehicleInput None = new(0, 0, 0);
}
