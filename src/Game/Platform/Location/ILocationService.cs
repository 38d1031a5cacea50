namespace Game.Platform.Location;

/// <summary>The device's location service, polled from the main loop.</summary>
public interface ILocationService
{
    /// <summary>True when the user allows the game to use the location.</summary>
    bool IsEnabledByUser { get; }

    /// <summary>The current state; reading it is cheap and may advance a starting service.</summary>
    LocationServiceStatus Status { get; }

    /// <summary>The last fix; all zero before the first.</summary>
    LocationInfo LastData { get; }

    /// <summary>Starts looking for a fix.</summary>
    void Start();

    /// <summary>Stops the service; the last fix is kept.</summary>
    void Stop();
}
