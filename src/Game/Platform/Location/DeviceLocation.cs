using Engine;

namespace Game.Platform.Location;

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
