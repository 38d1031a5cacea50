using System.Globalization;
using Game.Racing;

namespace Game.Content.Vehicles;

/// <summary>
/// A car's figures as it races (after the race director's retune): top speed in km/h, acceleration as driving
/// force over mass in m/s², grip, and whether it is an air car that hovers instead of rolling on wheels.
/// </summary>
public readonly record struct VehicleFigures(float TopSpeedKmh, float Acceleration, float Grip, bool AirCar)
{
    public static VehicleFigures Of(VehicleDesign design)
    {
        var (force, velocity, grip) = RaceManager.RetuneHandling(design.EngineForce, design.FullThrottleVelocity, design.Grip);
        return new VehicleFigures(velocity * 3.6f, force / design.Mass, grip, design.Hover);
    }

    /// <summary>The figures in one line, as the race setup shows them.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Top speed {TopSpeedKmh:0} km/h   Acceleration {Acceleration:0.0} m/s²   Grip {Grip:0.0}");
}
