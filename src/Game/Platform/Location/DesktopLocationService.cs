namespace Game.Platform.Location;

/// <summary>
/// The desktop's location service. Desktops have no position sensor, so the position is configuration: with
/// none, the service reports that the user has not enabled it; with one, a started service reports that
/// position as its fix (after <see cref="StartupDelay"/>, to behave like a receiver that needs a moment). A
/// configured position outside the globe makes the service fail on start.
/// </summary>
public sealed class DesktopLocationService : ILocationService
{
    private readonly FixedLocation? _position;
    private readonly Func<DateTime> _utcNow;
    private DateTime _startedAt;
    private LocationServiceStatus _status = LocationServiceStatus.Stopped;
    private LocationInfo _last;

    /// <param name="position">The fixed position; none means the location is off.</param>
    /// <param name="startupDelay">Time from start to the first fix.</param>
    /// <param name="utcNow">The clock (UTC); the system clock unless a test gives one.</param>
    public DesktopLocationService(FixedLocation? position, TimeSpan startupDelay = default, Func<DateTime>? utcNow = null)
    {
        _position = position;
        StartupDelay = startupDelay;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <summary>Time from start to the first fix.</summary>
    public TimeSpan StartupDelay { get; }

    public bool IsEnabledByUser => _position != null;

    public LocationServiceStatus Status
    {
        get
        {
            if (_status == LocationServiceStatus.Initializing && _utcNow() - _startedAt >= StartupDelay)
            {
                var p = _position!;
                _last = new LocationInfo((float)p.Latitude, (float)p.Longitude, (float)p.Altitude, (float)p.HorizontalAccuracy,
                    (_utcNow() - DateTime.UnixEpoch).TotalSeconds);
                _status = LocationServiceStatus.Running;
            }
            return _status;
        }
    }

    public LocationInfo LastData => _last;

    public void Start()
    {
        if (_status is LocationServiceStatus.Initializing or LocationServiceStatus.Running) return;
        if (_position == null || !OnTheGlobe(_position))
        {
            _status = LocationServiceStatus.Failed;
            return;
        }
        _startedAt = _utcNow();
        _status = LocationServiceStatus.Initializing;
    }

    public void Stop() => _status = LocationServiceStatus.Stopped;

    private static bool OnTheGlobe(FixedLocation p) =>
        double.IsFinite(p.Latitude) && double.IsFinite(p.Longitude) && double.IsFinite(p.Altitude) && double.IsFinite(p.HorizontalAccuracy)
        && Math.Abs(p.Latitude) <= 90 && Math.Abs(p.Longitude) <= 180 && p.HorizontalAccuracy >= 0;
}
