namespace Game.Platform.Location;

/// <summary>One position fix.</summary>
/// <param name="Latitude">Degrees, north positive.</param>
/// <param name="Longitude">Degrees, east positive.</param>
/// <param name="Altitude">Metres above sea level.</param>
/// <param name="HorizontalAccuracy">Radius of uncertainty, metres.</param>
/// <param name="Timestamp">When the fix was taken, seconds since 1970-01-01 UTC.</param>
public readonly record struct LocationInfo(float Latitude, float Longitude, float Altitude, float HorizontalAccuracy, double Timestamp);
