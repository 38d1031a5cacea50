using Game.Platform.Location;

namespace Game.Tests.Platform;

[Collection("Game")]
public sealed class LocationServiceTests
{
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
        var now = T0;
        var position = new FixedLocation { Latitude = 48.8566, Longitude = 2.3522, Altitude = 35, HorizontalAccuracy = 20 };
        var service = new DesktopLocationService(position, TimeSpan.FromSeconds(3), () => now);
        Assert.True(service.IsEnabledByUser);
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);

        service.Start();
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        now = T0.AddSeconds(2.9);
        Assert.Equal(LocationServiceStatus.Initializing, service.Status);
        now = T0.AddSeconds(3);
        Assert.Equal(LocationServiceStatus.Running, service.Status);

        var fix = service.LastData;
        Assert.Equal((48.8566f, 2.3522f, 35f, 20f), (fix.Latitude, fix.Longitude, fix.Altitude, fix.HorizontalAccuracy));
        Assert.Equal((T0.AddSeconds(3) - DateTime.UnixEpoch).TotalSeconds, fix.Timestamp);

        service.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, service.Status);
        Assert.Equal(fix, service.LastData);
    }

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
        var saved = GameConfig.Current;
        try
        {
            GameConfig.Current = new GameConfig();
            Assert.False(DeviceLocation.Service.IsEnabledByUser);
            GameConfig.Current = new GameConfig { Location = new FixedLocation { Latitude = 1, Longitude = 2 } };
            var service = DeviceLocation.Service;
            Assert.True(service.IsEnabledByUser);
            Assert.Same(service, DeviceLocation.Service);

            var replacement = new DesktopLocationService(null);
            DeviceLocation.Service = replacement;
            Assert.Same(replacement, DeviceLocation.Service);
        }
        finally
        {
            DeviceLocation.Service = null;
            GameConfig.Current = saved;
        }
    }
}
