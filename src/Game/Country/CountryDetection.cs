using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Platform;
using Game.Platform.Json;
using Game.Platform.Location;
using Game.Platform.Web;
using Game.Shell;

namespace Game.Country;

/// <summary>
/// Finds the device's country once per run and publishes it as the host's country state and in the settings store
/// ("CountryCode", "CountryName"). Sources, in order: a code handed in by the caller, the code stored by an
/// earlier run, the location service turned into a country by reverse geocoding, and IP geolocation. "XX"
/// marks a device whose country was not found. Sits on a scene object with the country table; the first one
/// created lives for the whole run and any later one removes its own object. Everything runs on the main loop.
/// </summary>
public sealed class CountryDetection : Component
{
    /// <summary>The country table; when unset at creation, the <see cref="CountryData"/> of the same object.</summary>
    public CountryData? countryData;
    /// <summary>Start a detection when the component is created.</summary>
    public bool autoStart = true;
    /// <summary>Allow the code stored by an earlier run to be used.</summary>
    public bool saveCountryCode;
    /// <summary>Longitude of the detected place, degrees.</summary>
    public float lng;
    /// <summary>Latitude of the detected place, degrees.</summary>
    public float lat;

    /// <summary>The current country code.</summary>
    public static string countryCode { get => Shared.Current.countryCode; set => Shared.Current.countryCode = value; }
    /// <summary>English name of the current code; "Unknown" outside the table, "Unknown location" after a failed detection.</summary>
    public static string countryName { get => Shared.Current.countryName; set => Shared.Current.countryName = value; }
    /// <summary>Continent of the current code, or "Unknown".</summary>
    public static string continentName { get => Shared.Current.continentName; set => Shared.Current.continentName = value; }
    /// <summary>Resource folder of the flag images, below the density prefix.</summary>
    public static string flagPath { get => Shared.Current.flagPath; set => Shared.Current.flagPath = value; }
    /// <summary>Flag image of the current code.</summary>
    public static Texture? flagTexture { get => Shared.Current.flagTexture; set => Shared.Current.flagTexture = value; }
    /// <summary>"" during and after a successful detection, "Could not determine Location" after a failed one.</summary>
    public static string statusMessage { get => Shared.Current.statusMessage; set => Shared.Current.statusMessage = value; }
    /// <summary>True once a detection has finished.</summary>
    public static bool done { get => Shared.Current.done; set => Shared.Current.done = value; }
    /// <summary>True when the last detection obtained a flag image.</summary>
    public static bool success { get => Shared.Current.success; set => Shared.Current.success = value; }
    /// <summary>The live detector.</summary>
    public static CountryDetection? instance { get => Shared.Current.instance; set => Shared.Current.instance = value; }

    /// <summary>Settings key of the detected code.</summary>
    public const string CountryCodeKey = "CountryCode";
    /// <summary>Settings key of the detected country's name.</summary>
    public const string CountryNameKey = "CountryName";
    /// <summary>Code of a device whose country was not found.</summary>
    public const string NotFound = "XX";
    /// <summary>Path and query start of the reverse-geocoding service.</summary>
    public const string GeocodePath = "/maps/api/geocode/json?latlng=";
    /// <summary>Path of the IP-geolocation service.</summary>
    public const string IpPath = "/json.gp";
    /// <summary>Seconds of game time a web request may take.</summary>
    public const float RequestTimeLimit = 8f;
    /// <summary>Seconds of game time between two looks at a running web request.</summary>
    public const float PollInterval = 0.2f;
    /// <summary>One-second waits granted to a starting location service.</summary>
    public const int LocationWaits = 20;

    protected override void OnCreate()
    {
        var state = Shared.Of(Host);
        if (state.instance is { IsDestroyed: false })
        {
            SceneObject.DestroyImmediate(Object);
            return;
        }
        state.instance = this;
        SceneObject.DontDestroyOnLoad(Object);
        countryData ??= GetComponent<CountryData>();
        if (countryData == null) Log.Warning("CountryDetection: no country table on '" + Name + "'; countries read as \"Unknown\".");
        if (autoStart) StartRoutine(Locate());
    }

    protected override void OnDestroyed()
    {
        var state = Shared.Of(Host);
        if (state.instance == this) state.instance = null;
    }

    /// <summary>Starts a detection with no given code, the stored code allowed; returns at once.</summary>
    public void LocateNow() => StartRoutine(Locate());

    /// <summary>A detection with no given code and the stored code allowed.</summary>
    public IEnumerator Locate() => Locate("", true);

    /// <summary>A detection of <paramref name="useCountryCode"/>, the stored code not allowed.</summary>
    public IEnumerator Locate(string useCountryCode) => Locate(useCountryCode, false);

    /// <summary>
    /// The detection: the given code, else the stored one (when <paramref name="loadSavedData"/> and
    /// <see cref="saveCountryCode"/>), else the location service, else the IP service; "XX" when none gives a
    /// code. Ends with the names and flag set, <see cref="done"/> true, a log line, and the settings written
    /// when a flag image was found.
    /// </summary>
    public IEnumerator Locate(string useCountryCode, bool loadSavedData)
    {
        countryCode = useCountryCode ?? "";
        countryName = continentName = "";
        flagTexture = null;
        statusMessage = "";
        done = success = false;

        if (countryCode != "")
        {
            if (countryCode == "UK") countryCode = "GB";
            var row = countryData?.GetCountryID(countryCode) ?? -1;
            if (row >= 0)
            {
                lng = countryData!.countryInfo[row].lng;
                lat = countryData.countryInfo[row].lat;
            }
        }

        var fromStore = loadSavedData && LoadSavedCountryCode() && !string.IsNullOrEmpty(useCountryCode) && countryCode != NotFound;
        if (!fromStore)
        {
            if (countryCode == "") yield return GetCountryCodeViaGPS();
            if (countryCode is "" or NotFound) yield return GetCountryCodeViaIP();
            if (countryCode is "" or NotFound)
            {
                statusMessage = "Could not determine Location";
                countryCode = NotFound;
            }
        }

        success = LoadData(countryCode) != null;
        if (string.IsNullOrEmpty(countryName) || countryCode == NotFound) countryName = "Unknown location";
        done = true;
        Log.Info("CountryDetection.Locate: " + (success ? "Located!" : "Could not locate.") + " - " + countryCode + ", " + countryName + ", " + continentName);
        if (success)
        {
            Host.Settings.SetString(CountryCodeKey, countryCode);
            Host.Settings.SetString(CountryNameKey, countryName);
        }
    }

    /// <summary>
    /// Takes the stored code: false when <see cref="saveCountryCode"/> is off or nothing is stored; otherwise the
    /// first two characters of the stored value become <see cref="countryCode"/>. A stored value shorter than two
    /// characters (a damaged settings file) reads as "XX".
    /// </summary>
    public bool LoadSavedCountryCode()
    {
        if (!saveCountryCode || !Host.Settings.HasKey(CountryCodeKey)) return false;
        var stored = Host.Settings.GetString(CountryCodeKey, NotFound);
        countryCode = stored.Length >= 2 ? stored[..2] : NotFound;
        return true;
    }

    /// <summary>Sets code, names and flag for <paramref name="useCountryCode"/>; the "XX" flag when it has none. Returns the flag.</summary>
    public Texture? LoadData(string useCountryCode)
    {
        countryCode = useCountryCode;
        continentName = countryData?.GetContinentName(useCountryCode) ?? "Unknown";
        countryName = countryData?.GetCountryName(useCountryCode) ?? "Unknown";
        flagTexture = LoadFlag(useCountryCode) ?? LoadFlag(NotFound);
        return flagTexture;
    }

    /// <summary>
    /// The flag image of a code from the resources, at the density prefix of <see cref="ScreenCtrl"/> (none
    /// without one) + <see cref="flagPath"/> + the code; none when missing. Every call asks the resource loader.
    /// </summary>
    public static Texture? LoadFlag(string cc)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null || string.IsNullOrEmpty(cc)) return null;
        var prefix = ScreenCtrl.instance?.ResourcePath ?? "";
        return host.Resources.Load<Texture>(prefix + flagPath + cc);
    }

    /// <summary>A picture of a code's whole flag image, pivot at its centre, 100 pixels per unit; none without an image.</summary>
    public static FlagSprite? GetFlag(string cc)
    {
        var texture = LoadFlag(cc);
        if (texture == null) return null;
        return new FlagSprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>
    /// The location route: when the user allows it, waits up to 20 seconds for a fix, then asks the
    /// reverse-geocoding service for the country of that place. Leaves the code alone when there is no usable
    /// fix; sets "XX" when the service gives no country.
    /// </summary>
    public IEnumerator GetCountryCodeViaGPS()
    {
        var location = DeviceLocation.Of(Host);
        if (!location.IsEnabledByUser) yield break;
        location.Start();
        var budget = LocationWaits;
        while (location.Status == LocationServiceStatus.Initializing)
        {
            if (budget < 1) yield break;
            yield return new WaitForSeconds(1);
            budget--;
        }
        if (budget < 1 || location.Status == LocationServiceStatus.Failed) yield break;

        var fix = location.LastData;
        Log.Info("Location found: " + Num(fix.Latitude) + " " + Num(fix.Longitude) + " " + Num(fix.Altitude) + " " +
                 Num(fix.HorizontalAccuracy) + " " + fix.Timestamp.ToString(CultureInfo.InvariantCulture));
        lng = fix.Longitude;
        lat = fix.Latitude;
        location.Stop();
        if (lng == 0 && lat == 0) yield break;

        using var request = WebServices.GetReverseGeocoding(GameConfig.Of(Host), GeocodePath + Coordinate(lat) + "," + Coordinate(lng) + "&sensor=false");
        yield return AwaitRequest(request, GameConfig.Of(Host).GeocodingHost);
        if (request.IsDone && !request.IsError && request.Text.Length > 0)
        {
            var parsed = JsonValue.Parse(request.Text);
            if (!parsed.Success) Log.Warning("CountryDetection: reverse-geocoding answer unreadable. " + parsed.Error);
            var shortName = parsed.Root["results"][0]["address_components"][5]["short_name"].AsString;
            countryCode = shortName.Length >= 2 && IsLetterPair(shortName) ? shortName[..2] : NotFound;
        }
        else countryCode = NotFound;
    }

    /// <summary>
    /// The IP route: asks the IP-geolocation service and reads the code and the coordinates from its answer at
    /// the places a compact JSON object of string values puts them. "XX" when there is no usable answer.
    /// </summary>
    public IEnumerator GetCountryCodeViaIP()
    {
        using var request = WebServices.GetIpGeolocation(GameConfig.Of(Host), IpPath);
        yield return AwaitRequest(request, GameConfig.Of(Host).IpGeolocationHost);
        if (!request.IsDone || request.IsError || request.Text.Length == 0)
        {
            countryCode = NotFound;
            yield break;
        }
        var (code, longitude, latitude) = ReadIpAnswer(request.Text);
        countryCode = code;
        lng = longitude;
        lat = latitude;
        if (code == NotFound) Log.Warning("CountryDetection: the IP-geolocation answer holds no country code.");
    }

    /// <summary>
    /// Reads an IP-geolocation body as plain text: the two characters 14 after "countryCode", the number 12
    /// after "longitude" up to the next comma, the number 11 after "latitude" up to the next comma. A missing
    /// key or a body that ends early gives "XX" or 0; a code other than two letters gives "XX".
    /// </summary>
    public static (string Code, float Lng, float Lat) ReadIpAnswer(string text)
    {
        var code = NotFound;
        var i = text.IndexOf("countryCode", StringComparison.Ordinal);
        if (i >= 0 && i + 16 <= text.Length)
        {
            var candidate = text.Substring(i + 14, 2);
            if (IsLetterPair(candidate)) code = candidate;
        }
        return (code, NumberAfter(text, "longitude", 12), NumberAfter(text, "latitude", 11));
    }

    private static float NumberAfter(string text, string key, int offset)
    {
        var a = text.IndexOf(key, StringComparison.Ordinal);
        if (a < 0 || a + offset > text.Length) return 0;
        var b = text.IndexOf(',', a + offset);
        // The value runs to the comma, less its closing quote.
        var length = b - a - offset - 1;
        if (b < 0 || length < 0) return 0;
        return float.TryParse(text.AsSpan(a + offset, length), NumberStyles.Any, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0;
    }

    private IEnumerator AwaitRequest(WebRequest request, string? host)
    {
        var sentAt = Time.GameTime;
        // A headless run outruns the clock: it waits for the answer here (as long as a window would), so that the
        // frame that sees it, and whether it came in time, depend on the answer alone.
        if (Host.Options.WaitForOutsideAnswers) request.Wait(TimeSpan.FromSeconds(RequestTimeLimit));
        while (!request.IsDone && Time.GameTime - sentAt <= RequestTimeLimit)
            yield return new WaitForSeconds(PollInterval);
        // A service left unconfigured is the desktop default, not a fault.
        if (request.IsError && string.IsNullOrWhiteSpace(host)) Log.Info("CountryDetection: " + request.Error);
        else if (request.IsError) Log.Warning("CountryDetection: " + request.Error);
        else if (!request.IsDone) Log.Warning($"CountryDetection: no answer from {request.Url} within {RequestTimeLimit} seconds.");
    }

    private static bool IsLetterPair(string s) => s.Length >= 2 && char.IsAsciiLetter(s[0]) && char.IsAsciiLetter(s[1]);

    /// <summary>A coordinate as the services expect it: general format, at most 7 significant digits, "." as decimal point.</summary>
    public static string Coordinate(float degrees) => degrees.ToString("G7", CultureInfo.InvariantCulture);

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the game keeps of this class per host (see <see cref="HostServices"/>).</summary>
    internal sealed class Shared
    {
        /// <summary>The state of the host running on this thread.</summary>
        public static Shared Current => HostServices.Current.Get<Shared>();

        /// <summary>The state of <paramref name="host"/>.</summary>
        public static Shared Of(EngineHost host) => HostServices.Of(host).Get<Shared>();

        public string countryCode = "";
        public string countryName = "";
        public string continentName = "";
        public string flagPath = "flags/";
        public Texture? flagTexture;
        public string statusMessage = "";
        public bool done;
        public bool success;
        public CountryDetection? instance;
    }
}
