/*
 * Covers the desktop location service and the per-host lookup that hands it out. The service moves
 * from Stopped through Initializing to Running, or to Failed when it has no usable position. Tests
 * drive the timing through an injected clock, so nothing sleeps. DeviceLocation picks a service
 * for a host from its configuration unless a replacement is set.
 */
using Engine;
using Game.Platform;
using Game.Platform.Location;

namespace Game.Tests.Platform;

public sealed class LocationServiceTests
{
    /// <summary>
    /// A fresh directory name for each call keeps hosts from reading settings that another host or
    /// an earlier run stored.
    /// </summary>
    private static HostOptions Options() => new()
    {
        ConsoleLog = false,
        SettingsDirectory = Path.Combine(Path.GetTempPath(), "location-tests-" + Guid.NewGuid().ToString("N")),
    };

    private static readonly DateTime T0 = new(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void WithoutAPosition_TheUserHasNotEnabledIt()
    {
        var service = new DesktopLocationService(null);
        Assert.False(service.IsEnabledByUser);
        service.Start();
        Assert.Equal(LocationServiceStatus.Failed, service.Status);
        Assert.Equal(default, service.LastData);
    }

    [Fact]
    public void FixedPosition_InitialisesThenReportsItsFix()
    {
        // The lambda below captures this variable, so assigning it moves the service's clock. No
        // update call is needed: reading Status is enough to see the change.
        var now = T0;
        var position = new FixedLocation { Latitude = 48.8566, Longitude = 2.3522, Altitude = 35, HorizontalAccuracy = 20 };
        var service = new DesktopLocationService(position, TimeSpan.FromSeconds(3), () => now);
        Assert.True(service.IsEnabledByUser);
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);

        service.Start();
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        // The start-up time is an inclusive bound: at 2.9 s the service is still initialising, at
        // exactly 3 s it runs.
        now = T0.AddSeconds(2.9);
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        now = T0.AddSeconds(3);
        Assert.Equal(LocationServiceStatus.Running, service.Status);

        var fix = service.LastData;
        Assert.Equal((48.8566f, 2.3522f, 35f, 20f), (fix.Latitude, fix.Longitude, fix.Altitude, fix.HorizontalAccuracy));
        // The timestamp is in seconds since the Unix epoch, here for the moment the service began
        // running.
        Assert.Equal((T0.AddSeconds(3) - DateTime.UnixEpoch).TotalSeconds, fix.Timestamp);

        service.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
        // Stopping keeps the last fix readable.
        Assert.Equal(fix, service.LastData);
    }

    /// <summary>
    /// The rows break one rule each: latitude beyond 90, longitude below -180, a latitude that is
    /// not a number, and negative accuracy.
    /// </summary>
    [Theory]
    [InlineData(90.5, 0, 10)]
    [InlineData(0, -180.5, 10)]
    [InlineData(double.NaN, 0, 10)]
    [InlineData(10, 10, -1)]
    public void PositionOffTheGlobe_FailsOnStart(double lat, double lng, double accuracy)
    {
        var service = new DesktopLocationService(new FixedLocation { Latitude = lat, Longitude = lng, HorizontalAccuracy = accuracy });
        service.Start();
        Assert.Equal(LocationServiceStatus.Failed, service.Status);
    }

    [Fact]
    public void DefaultService_FollowsTheConfiguration_UnlessReplaced()
    {
        using var host = new EngineHost(Options());
        Assert.False(DeviceLocation.Of(host).IsEnabledByUser);
        // The host was already asked once, so this also shows that a later configuration takes
        // effect.
        GameConfig.Use(host, new GameConfig { Location = new FixedLocation { Latitude = 1, Longitude = 2 } });
        var service = DeviceLocation.Of(host);
        Assert.True(service.IsEnabledByUser);
        Assert.Same(service, DeviceLocation.Of(host));

        var replacement = new DesktopLocationService(null);
        DeviceLocation.Use(host, replacement);
        Assert.Same(replacement, DeviceLocation.Of(host));
        // Passing null removes the replacement and brings back the same configured instance, not a
        // new one.
        DeviceLocation.Use(host, null);
        Assert.Same(service, DeviceLocation.Of(host));

        // Another game in the same process keeps its own service.
        using var other = new EngineHost(Options());
        Assert.False(DeviceLocation.Of(other).IsEnabledByUser);
    }
}
