using Engine;

namespace Game.Platform.Location;

/// <summary>State of the device's location service.</summary>
public enum LocationServiceStatus
{
    /// <summary>Not started, or stopped.</summary>
    Stopped,
    /// <summary>Started, still waiting for its first fix.</summary>
    Initializing,
    /// <summary>Running, with a fix in <see cref="ILocationService.LastData"/>.</summary>
    Running,
    /// <summary>Could not start, or lost its source.</summary>
    Failed,
}

/// <summary>One position fix.</summary>
/// <param name="Latitude">Degrees, north positive.</param>
/// <param name="Longitude">Degrees, east positive.</param>
/// <param name="Altitude">Metres above sea level.</param>
/// <param name="HorizontalAccuracy">Radius of uncertainty, metres.</param>
/// <param name="Timestamp">When the fix was taken, seconds since 1970-01-01 UTC.</param>
public readonly record struct LocationInfo(float Latitude, float Longitude, float Altitude, float HorizontalAccuracy, double Timestamp);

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

/// <summary>The location service a host's game uses: the desktop one built from the configuration, unless replaced.</summary>
public sealed class DeviceLocation
{
    private ILocationService? _override;
    private DesktopLocationService? _fromConfig;
    private FixedLocation? _configured;

    /// <summary>
    /// The service in force in <paramref name="host"/>. By default a <see cref="DesktopLocationService"/> for the
    /// configured fixed position (rebuilt when the configuration changes), unless <see cref="Use"/> set another.
    /// </summary>
    public static ILocationService Of(EngineHost host)
    {
        var slot = HostServices.Of(host).Get<DeviceLocation>();
        lock (slot)
        {
            if (slot._override != null) return slot._override;
            var position = GameConfig.Of(host).Location;
            if (slot._fromConfig == null || !ReferenceEquals(position, slot._configured))
            {
                slot._configured = position;
                slot._fromConfig = new DesktopLocationService(position);
            }
            return slot._fromConfig;
        }
    }

    /// <summary>Tests and other platforms put their own service in force; none restores the default.</summary>
    public static void Use(EngineHost host, ILocationService? service)
    {
        var slot = HostServices.Of(host).Get<DeviceLocation>();
        lock (slot) slot._override = service;
    }
}
