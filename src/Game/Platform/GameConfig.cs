using System.Text.Json;
using System.Text.Json.Serialization;

using Engine;

namespace Game.Platform;

/// <summary>
/// The game's configuration: addresses of outside services and identifiers of the ad and store accounts.
/// Every value has an embedded default that works with no network (services off, servers on this machine).
/// Read from a JSON file given with --config; unknown keys are ignored, a malformed file is an error.
/// </summary>
public sealed class GameConfig
{
    /// <summary>The configuration of <paramref name="host"/>: the one given to <see cref="Use"/>, else the embedded defaults.</summary>
    public static GameConfig Of(EngineHost host) => HostServices.Of(host).Get<GameConfig>();

    /// <summary>Puts <paramref name="config"/> in force in <paramref name="host"/> (the executable at start-up, tests).</summary>
    public static void Use(EngineHost host, GameConfig config) => HostServices.Of(host).Set(config);

    /// <summary>Host (with scheme, e.g. "http://127.0.0.1:8080") of the IP-geolocation service; none: off.</summary>
    public string? IpGeolocationHost { get; set; }

    /// <summary>Host (with scheme) of the reverse-geocoding service; none: off.</summary>
    public string? GeocodingHost { get; set; }

    /// <summary>A fixed position for the desktop location service; none: the location service is off.</summary>
    public FixedLocation? Location { get; set; }

    /// <summary>Room server as "host:port"; none: a server on this machine (started in the game when none answers).</summary>
    public string? RoomServer { get; set; }

    /// <summary>Address (with scheme, e.g. "http://192.168.1.20:7792") of the game services; none: they run inside the game.</summary>
    public string? GameServices { get; set; }

    /// <summary>Ad-unit identifier of the interstitial network.</summary>
    public string InterstitialAdUnitId { get; set; } = "house-interstitial";

    /// <summary>Game identifier of the video-ad network.</summary>
    public string VideoAdGameId { get; set; } = "house-video";

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay { get; set; } = 2f;

    /// <summary>Seconds after which an unattended interstitial closes itself.</summary>
    public float InterstitialAutoClose { get; set; } = 5f;

    /// <summary>Length of the video ad in seconds.</summary>
    public float VideoAdLength { get; set; } = 4f;

    /// <summary>The game's package id in the app store.</summary>
    public string StorePackageId { get; set; } = "com.example.racegame";

    /// <summary>Where feedback e-mails go.</summary>
    public string FeedbackEmail { get; set; } = "feedback@example.com";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads a configuration file; throws <see cref="FormatException"/> naming the file and the problem.</summary>
    public static GameConfig Load(string path)
    {
        try
        {
            var config = JsonSerializer.Deserialize<GameConfig>(File.ReadAllText(path), Options);
            return config ?? throw new FormatException("the file is empty");
        }
        catch (JsonException e)
        {
            throw new FormatException($"configuration '{path}' is not valid: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new FormatException($"configuration '{path}' cannot be read: {e.Message}", e);
        }
    }
}
