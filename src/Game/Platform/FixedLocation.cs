namespace Game.Platform;

/// <summary>A position the desktop location service reports as its fix.</summary>
public sealed class FixedLocation
{
    public double Latitude { get; set; }
    public double Longitude { get; set; }
    public double Altitude { get; set; }
    public double HorizontalAccuracy { get; set; } = 10;
}
