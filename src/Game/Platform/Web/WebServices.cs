namespace Game.Platform.Web;

/// <summary>
/// The outside web services the game asks, with their hosts from the game's configuration. With no host
/// configured, a request to that service fails at once.
/// </summary>
public static class WebServices
{
    /// <summary>Name of the IP-geolocation service in logs and errors.</summary>
    public const string IpGeolocation = "IP-geolocation";

    /// <summary>Name of the reverse-geocoding service in logs and errors.</summary>
    public const string ReverseGeocoding = "reverse-geocoding";

    /// <summary>Starts a GET on the IP-geolocation service.</summary>
    public static WebRequest GetIpGeolocation(GameConfig config, string pathAndQuery) =>
        WebRequest.Get(config.IpGeolocationHost, pathAndQuery, IpGeolocation);

    /// <summary>Starts a GET on the reverse-geocoding service.</summary>
    public static WebRequest GetReverseGeocoding(GameConfig config, string pathAndQuery) =>
        WebRequest.Get(config.GeocodingHost, pathAndQuery, ReverseGeocoding);
}
