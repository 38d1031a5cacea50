/*
 * Runs CountryDetection inside an EngineHost, with a loopback HTTP server answering for both web
 * services and FakeLocation for the device. A typical test sets the server's answers first, makes
 * a detector with Detector(), starts Locate as a routine, and steps frames in RunUntilDone until
 * the static done flag is set. Results are then read from CountryDetection's static members, the
 * detector's lng and lat, the stored settings, the memory log and the list of requests. Because
 * the outcome is static, it stays from one run to the next until a new run resets it, so two runs
 * must not overlap.
 */
using System.Collections;
using Engine;
using Game.Platform;
using Game.Country;
using Game.Platform.Location;
using Game.Shell;
using Game.Tests.Platform;

namespace Game.Tests.Country;

/// <summary>A location service whose state the test sets.</summary>
internal sealed class FakeLocation : ILocationService
{
    public bool IsEnabledByUser { get; set; } = true;
    public LocationServiceStatus Status { get; set; } = LocationServiceStatus.Stopped;
    /// <summary>
    /// Start moves Status here at once, and nothing changes it afterwards but Stop or the test.
    /// With Initializing the service therefore never becomes ready.
    /// </summary>
    public LocationServiceStatus StatusAfterStart { get; set; } = LocationServiceStatus.Running;
    public LocationInfo LastData { get; set; }
    /// <summary>
    /// Starts and Stops count calls, so a test can show that the service was left alone, or that it
    /// was switched off again after use.
    /// </summary>
    public int Starts { get; private set; }
    public int Stops { get; private set; }

    public void Start()
    {
        Starts++;
        Status = StatusAfterStart;
    }

    public void Stop()
    {
        Stops++;
        Status = LocationServiceStatus.Stopped;
    }
}

/// <summary>
/// xUnit creates a new instance for each test case, so every row of a theory has its own server,
/// host, settings and flag images.
/// </summary>
public sealed class CountryDetectionTests : IDisposable
{
    /// <summary>
    /// The coordinates are JSON strings, not numbers. The city after the longitude matters:
    /// ReadIpAnswer needs a comma behind a value, and a value that ends the object reads as 0.
    /// </summary>
    private const string IpBodyDe =
        """{"countryCode":"DE","countryName":"Germany","latitude":"52.5","longitude":"13.4","city":"Berlin"}""";

    /// <summary>
    /// The GUID keeps the stored country code of one test case out of reach of another, also when
    /// they run at the same time.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "country-tests-" + Guid.NewGuid().ToString("N"));
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Switched off by default, so that Locate goes on to the IP service. Tests of the location
    /// route switch it on themselves.
    /// </summary>
    private readonly FakeLocation _location = new() { IsEnabledByUser = false };
    private readonly EngineHost _host;

    public CountryDetectionTests()
    {
        // Flag images of distinct sizes, so a test can tell which one was loaded.
        Flag("200percent/flags/XX", 30, 20);
        Flag("200percent/flags/DE", 50, 30);
        Flag("200percent/flags/FR", 60, 40);
        Flag("200percent/flags/GB", 70, 35);
        _host = new EngineHost(new HostOptions
        {
            ConsoleLog = false,
            SettingsDirectory = Path.Combine(_root, "settings"),
            AssetsDirectory = Path.Combine(_root, "assets"),
        });
        // Both services point to the one server and are told apart by path: /json.gp for the IP
        // service, /maps/api/geocode/json for geocoding.
        GameConfig.Use(_host, new GameConfig { IpGeolocationHost = _server.Host, GeocodingHost = _server.Host });
        DeviceLocation.Use(_host, _location);
        // LoadFlag takes its folder prefix from this component's resourcePath, which is how the
        // images under 200percent/ are found.
        _host.ActiveScene.CreateObject("Screen").AddComponent<ScreenCtrl>();
    }

    public void Dispose()
    {
        // The host is closed before the directory with its settings and assets is deleted. Only a
        // missing directory is tolerated; another failure to delete fails the test.
        _host.Dispose();
        _server.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private void Flag(string path, int width, int height)
    {
        var file = Path.Combine(_root, "assets", path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Headless hosts read only the size from the header.
        var header = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(header, 0);
        // Width and height are four-byte big-endian numbers at offsets 16 and 20, and only their
        // two low bytes are written, so a side may be at most 65535. A width of 300 would be
        // stored as 1 and 44.
        header[18] = (byte)(width >> 8); header[19] = (byte)width;
        header[22] = (byte)(height >> 8); header[23] = (byte)height;
        File.WriteAllBytes(file, header);
    }

    /// <summary>
    /// The table sits on the same object as the detector. Turning autoStart off leaves it to the
    /// test when Locate runs and with which arguments. The parameter saveCountryCode only decides
    /// whether a stored code may be used: a successful run writes its code either way.
    /// </summary>
    private CountryDetection Detector(bool saveCountryCode = false)
    {
        var obj = _host.ActiveScene.CreateObject("Country");
        obj.AddComponent<CountryData>();
        return obj.AddComponent(new CountryDetection { autoStart = false, saveCountryCode = saveCountryCode });
    }

    /// <summary>Runs the detection to its end; see <see cref="RunUntilDone"/>.</summary>
    private void RunDetection(CountryDetection detector, IEnumerator detection, int answers = 0)
    {
        // The done flag may still be true from an earlier run, so the routine has to be started
        // before the loop looks at it.
        detector.StartRoutine(detection);
        RunUntilDone(answers);
    }

    /// <summary>
    /// Runs frames until the detection is done. Until the server has given <paramref name="answers"/> answers, and
    /// for a few seconds of wall time after the last one (the client still has to receive and read it on a busy
    /// machine), game time creeps (a millisecond a frame), so that a loopback answer always beats the game's time
    /// limit; after that, and for answers that never come, frames count their normal time.
    /// </summary>
    private void RunUntilDone(int answers = 0)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var lastAnswerAt = TimeSpan.Zero;
        var seen = 0;
        // The limit of 30 seconds of real time ends a run that is stuck; the assertion after the
        // loop then reports it.
        while (!CountryDetection.done && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (_server.Answered > seen) { seen = _server.Answered; lastAnswerAt = wall.Elapsed; }
            // With two answers expected, time creeps while seen is 0 or 1 and for three more
            // seconds after the second answer. With none expected both halves are false, so frames
            // count their normal time from the start.
            var creeping = seen < answers || (answers > 0 && wall.Elapsed - lastAnswerAt < TimeSpan.FromSeconds(3));
            // At this step the eight-second limit lies 8,000 frames away.
            if (creeping) _host.RunFrame(0.001);
            else _host.RunFrame();
            // Every frame takes real time too, or a fast loop runs out the game's time limit before a request even lands.
            Thread.Sleep(1);
        }
        Assert.True(CountryDetection.done, "the detection never finished");
    }

    /// <summary>
    /// Null means that the key was never written, which differs from a stored empty string. Tests
    /// use this to show that nothing was saved.
    /// </summary>
    private string? Stored(string key) => _host.Settings.HasKey(key) ? _host.Settings.GetString(key) : null;

    /// <summary>
    /// The order is code, country name, continent, status message. Comparing them as one tuple
    /// shows all four when a test fails.
    /// </summary>
    private static (string, string, string, string) State() =>
        (CountryDetection.countryCode, CountryDetection.countryName, CountryDetection.continentName, CountryDetection.statusMessage);

    /// <summary>
    /// UK is not a code in the table, so the detection has to turn it into GB before the lookup.
    /// Name, continent and coordinates then come from the GB row, and the width of 70 shows that
    /// the GB image was loaded.
    /// </summary>
    [Fact]
    public void GivenUK_IsGreatBritain_WithoutAsking()
    {
        var d = Detector();
        RunDetection(d, d.Locate("UK"));
        Assert.Equal(("GB", "United Kingdom", "Europe", ""), State());
        Assert.Equal((-2f, 54f), (d.lng, d.lat));
        Assert.True(CountryDetection.success);
        Assert.Equal(70, CountryDetection.flagTexture!.Width);
        Assert.Equal(("GB", "United Kingdom"), (Stored("CountryCode"), Stored("CountryName")));
        Assert.Empty(_server.Requests);
        Assert.True(_host.MemoryLog.Contains("CountryDetection.Locate: Located! - GB, United Kingdom, Europe"));
    }

    /// <summary>
    /// A given code is neither corrected nor replaced by XX: it is reported and stored as it came,
    /// and only the flag falls back. The name here is "Unknown", from the table lookup, whereas a
    /// detection that finds nothing reports "Unknown location".
    /// </summary>
    [Fact]
    public void GivenCodeOutsideTheTable_IsUsedUnchecked_WithTheUnknownFlag()
    {
        var d = Detector();
        RunDetection(d, d.Locate("gb"));
        Assert.Equal(("gb", "Unknown", "Unknown", ""), State());
        Assert.Equal(30, CountryDetection.flagTexture!.Width);   // flags/gb is missing: the XX image
        Assert.Equal("gb", Stored("CountryCode"));
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void NothingAnswersInTime_GivesUpAfterEightSecondsOfGameTime()
    {
        // Hang never answers, and RunDetection is told to expect no answers, so frames run at
        // normal game time and the limit is reached quickly in real time.
        _server.On("/json.gp", new Answer.Hang());
        var d = Detector();
        var start = _host.Time.GameTime;
        RunDetection(d, d.Locate());
        var took = _host.Time.GameTime - start;
        Assert.InRange(took, 8f, 8.5f);
        Assert.Equal(("XX", "Unknown location", "Unknown", "Could not determine Location"), State());
        Assert.Equal(("XX", "Unknown location"), (Stored("CountryCode"), Stored("CountryName")));
        Assert.True(_host.MemoryLog.Contains("CountryDetection.Locate: Located! - XX, Unknown location, Unknown"));
        Assert.True(_host.MemoryLog.Contains("within 8 seconds", LogLevel.Warning));
    }

    [Fact]
    public void WaitingForOutsideAnswers_ASlowAnswerIsSeenOnTheFrameThatAskedForIt()
    {
        // Frames at full speed outrun a half-second answer by far more than the time limit, unless the host waits.
        _host.Options.WaitForOutsideAnswers = true;
        _server.On("/json.gp", new Answer.Delayed(TimeSpan.FromSeconds(0.5), Answer.Ok(IpBodyDe)));
        var d = Detector();
        d.StartRoutine(d.Locate());
        // Frames are counted by hand, because RunUntilDone would slow game time and sleep, and so
        // hide whether the host itself waited. The cap of 1000 ends the loop if the answer never
        // arrives.
        var frames = 0;
        while (!CountryDetection.done && frames < 1000) { _host.RunFrame(); frames++; }
        Assert.Equal(("DE", "Germany"), (CountryDetection.countryCode, CountryDetection.countryName));
        // The routine started outside a frame and ran through to its end at once.
        Assert.Equal(0, frames);
    }

    [Fact]
    public void PausedGame_DoesNotTimeOut()
    {
        _server.On("/json.gp", new Answer.Hang());
        var d = Detector();
        // The limit is measured in game time, which stands still at scale 0. The 900 frames are
        // nearly twice the limit, so a limit in real time would have ended the run. Once the scale
        // is back at 1, the same run must time out as usual.
        _host.Time.TimeScale = 0;
        d.StartRoutine(d.Locate());
        for (int i = 0; i < 900; i++) _host.RunFrame();   // 15 seconds of real time
        Assert.False(CountryDetection.done);
        _host.Time.TimeScale = 1;
        RunUntilDone();
        Assert.Equal("XX", CountryDetection.countryCode);
    }

    [Fact]
    public void IpAnswer_GivesCodeNamesAndCoordinates()
    {
        _server.On("/json.gp", Answer.Ok(IpBodyDe));
        var d = Detector();
        RunDetection(d, d.Locate(), answers: 1);
        // The answer carries no continent, so "Europe" has to come from the country table by way
        // of the code.
        Assert.Equal(("DE", "Germany", "Europe", ""), State());
        Assert.Equal((13.4f, 52.5f), (d.lng, d.lat));
        Assert.Equal(50, CountryDetection.flagTexture!.Width);
        Assert.Equal(("DE", "Germany"), (Stored("CountryCode"), Stored("CountryName")));
        Assert.Equal(new[] { "/json.gp" }, _server.Requests);
    }

    /// <summary>
    /// Each value is read on its own, so a bad one does not spoil the others: longitude "abc"
    /// becomes 0 while code and latitude stay. "2e1" is read as 20, but a number with a thousands
    /// comma as 0. An answer without a proper code gives XX and still keeps its coordinates, 6 and
    /// 5. With status 500 the body is ignored, although it is well formed.
    /// </summary>
    [Theory]
    [InlineData(200, """{"countryCode":"DE","latitude":"52.5","longitude":"abc","x":"y"}""", "DE", 0f, 52.5f)]
    [InlineData(200, """{"countryCode":"FR","latitude":" -1,234.5 ","longitude":"2e1","x":"y"}""", "FR", 20f, 0f)]
    [InlineData(200, "<html>busy</html>", "XX", 0f, 0f)]
    [InlineData(200, "{\"countryCode\":\"", "XX", 0f, 0f)]
    [InlineData(200, """{"countryCode":"1\"","latitude":"5","longitude":"6","x":1}""", "XX", 6f, 5f)]
    [InlineData(500, IpBodyDe, "XX", 0f, 0f)]
    public void IpAnswers_GoodMalformedAndFailing(int status, string body, string code, float lng, float lat)
    {
        _server.On("/json.gp", new Answer.Reply(status, body));
        var d = Detector();
        RunDetection(d, d.Locate(), answers: 1);
        Assert.Equal(code, CountryDetection.countryCode);
        Assert.Equal((lng, lat), (d.lng, d.lat));
        if (code == "XX") Assert.Equal(("Unknown location", "Could not determine Location"), (CountryDetection.countryName, CountryDetection.statusMessage));
        if (status != 200) Assert.True(_host.MemoryLog.Contains("HTTP 500", LogLevel.Warning));
    }

    [Fact]
    public void DroppedConnection_GivesXX_AndLogsTheError()
    {
        _server.On("/json.gp", new Answer.Drop());
        var d = Detector();
        RunDetection(d, d.Locate(), answers: 1);
        Assert.Equal("XX", CountryDetection.countryCode);
        Assert.True(_host.MemoryLog.Contains("CountryDetection: Request to", LogLevel.Warning));
    }

    [Fact]
    public void FreshStartWithoutConfiguration_StoresXX()
    {
        // Replaces the fixture's set-up, so that there is neither a service host nor a device
        // location. A missing host counts as a normal state: it is logged as information, and no
        // warning from the detection may appear.
        GameConfig.Use(_host, new GameConfig());
        DeviceLocation.Use(_host, null);
        var d = Detector();
        RunDetection(d, d.Locate());
        Assert.Equal(("XX", "Unknown location", "Unknown", "Could not determine Location"), State());
        Assert.True(_host.MemoryLog.Contains("CountryDetection.Locate: Located! - XX, Unknown location, Unknown"));
        Assert.True(_host.MemoryLog.Contains("No host is configured for the IP-geolocation service", LogLevel.Information));
        Assert.False(_host.MemoryLog.Contains("CountryDetection", LogLevel.Warning));
        Assert.Equal("XX", Stored("CountryCode"));
    }

    /// <summary>
    /// Only the first two characters of the stored text are used, so "FRA" gives FR. The last
    /// column is both the number of answers to wait for and the number of requests expected.
    /// </summary>
    [Theory]
    [InlineData("FR", "FR", 0)]
    [InlineData("FRA", "FR", 0)]
    [InlineData("XX", "DE", 1)]
    [InlineData("F", "DE", 1)]     // too short to hold a code: read as not found
    [InlineData("", "DE", 1)]
    public void StoredCode_IsUsedWhenAllowed(string stored, string code, int requests)
    {
        // The device location is switched on and has a usable fix, so the zero starts checked
        // below show that it was skipped and not merely unavailable.
        _location.IsEnabledByUser = true;
        _location.LastData = new LocationInfo(48.85f, 2.35f, 30, 10, 0);
        _server.On("/json.gp", Answer.Ok(IpBodyDe));
        _host.Settings.SetString("CountryCode", stored);
        var d = Detector(saveCountryCode: true);
        RunDetection(d, d.Locate(), answers: requests);
        Assert.Equal(code, CountryDetection.countryCode);
        Assert.Equal(requests, _server.Requests.Count);
        Assert.Equal(0, _location.Starts);   // a stored code, even "XX", skips the location
        if (code == "FR") Assert.Equal(("France", "Europe"), (CountryDetection.countryName, CountryDetection.continentName));
    }

    [Fact]
    public void StoredCode_IsIgnoredWhenNotAllowed()
    {
        _server.On("/json.gp", Answer.Ok(IpBodyDe));
        _host.Settings.SetString("CountryCode", "FR");
        var d = Detector(saveCountryCode: false);
        RunDetection(d, d.Locate(), answers: 1);
        Assert.Equal("DE", CountryDetection.countryCode);
        Assert.Equal("DE", Stored("CountryCode"));   // always written after a success
    }

    /// <summary>
    /// Code and coordinates end up from different countries: the given UK sets the coordinates of
    /// GB, while the stored FR replaces only code and name.
    /// </summary>
    [Fact]
    public void FullForm_GivenCodeAndStoredCode_TakesTheStoredOne()
    {
        _host.Settings.SetString("CountryCode", "FR");
        var d = Detector(saveCountryCode: true);
        RunDetection(d, d.Locate("UK", true));
        Assert.Equal(("FR", "France"), (CountryDetection.countryCode, CountryDetection.countryName));
        Assert.Equal((-2f, 54f), (d.lng, d.lat));   // the coordinates of the given code stay
        Assert.Empty(_server.Requests);
    }

    /// <summary>
    /// Writes one address component per name, in the order given, since the detection picks the
    /// country by position. With the doubled dollar sign, single braces are literal text and {{s}}
    /// is the inserted value.
    /// </summary>
    private static string Geocode(params string[] shortNames) =>
        """{"results":[{"address_components":[""" +
        string.Join(",", shortNames.Select(s => $$"""{"long_name":"x","short_name":"{{s}}"}""")) + "]}]}";

    /// <summary>
    /// The country is taken from the sixth component, again by its first two characters. If that
    /// fails, the IP service is asked as well. The last two rows have a zero on one axis only,
    /// which must not be mistaken for a missing fix.
    /// </summary>
    [Theory]
    [InlineData("DE", "DE", false)]
    [InlineData("FRA", "FR", false)]
    [InlineData("D", "DE", true)]     // too short: "XX", then the IP service
    [InlineData("", "DE", true)]      // no sixth component
    [InlineData("{broken", "DE", true)]
    [InlineData("EC", "EC", false, 0f, -78.5f, "0,-78.5")]    // a fix on the equator is a fix
    [InlineData("GB", "GB", false, 51.48f, 0f, "51.48,0")]    // and so is one on the prime meridian
    public void LocationRoute_ReverseGeocodesTheFix(string sixth, string code, bool ipAsked,
                                                    float lat = 52.52f, float lng = 13.405f, string latLng = "52.52,13.405")
    {
        _location.IsEnabledByUser = true;
        _location.LastData = new LocationInfo(lat, lng, 34, 5, 1700000000);
        // The first five names are filler that puts the tested one at index 5. An empty string
        // sends three components, so there is no sixth to read.
        var body = sixth switch
        {
            "" => Geocode("1", "2", "3"),
            "{broken" => "{broken",
            _ => Geocode("1", "Mitte", "Berlin", "Berlin", "BE", sixth),
        };
        _server.On("/maps/api/geocode/json", Answer.Ok(body));
        _server.On("/json.gp", Answer.Ok(IpBodyDe));
        var d = Detector();
        RunDetection(d, d.Locate(), answers: ipAsked ? 2 : 1);
        Assert.Equal(code, CountryDetection.countryCode);
        Assert.Equal($"/maps/api/geocode/json?latlng={latLng}&sensor=false", _server.Requests[0]);
        // The code alone cannot tell the routes apart, because the IP answer is DE too. The list
        // of requests shows whether the second service was needed.
        Assert.Equal(ipAsked, _server.Requests.Contains("/json.gp"));
        // One start and one stop: the detection must not leave the location service running, even
        // when the geocoding answer is of no use.
        Assert.Equal((1, 1), (_location.Starts, _location.Stops));
        Assert.True(_host.MemoryLog.Contains($"Location found: {latLng.Replace(',', ' ')} 34 5 1700000000"));
    }

    /// <summary>
    /// A fix counts only when the status is Running, so the failed service is passed over in spite
    /// of its coordinates (10, 10). Exactly (0, 0) is read as no fix at all. Start is skipped only
    /// when the user has switched the service off.
    /// </summary>
    [Theory]
    [InlineData(false, LocationServiceStatus.Running, 0f, 0f)]   // switched off by the user
    [InlineData(true, LocationServiceStatus.Failed, 10f, 10f)]
    [InlineData(true, LocationServiceStatus.Running, 0f, 0f)]    // a fix at exactly (0, 0)
    public void LocationWithoutUsableFix_GoesToTheIpService(bool enabled, LocationServiceStatus afterStart, float lat, float lng)
    {
        _location.IsEnabledByUser = enabled;
        _location.StatusAfterStart = afterStart;
        _location.LastData = new LocationInfo(lat, lng, 0, 0, 0);
        _server.On("/json.gp", Answer.Ok(IpBodyDe));
        var d = Detector();
        RunDetection(d, d.Locate(), answers: 1);
        Assert.Equal("DE", CountryDetection.countryCode);
        Assert.Equal(new[] { "/json.gp" }, _server.Requests);
        Assert.Equal(enabled ? 1 : 0, _location.Starts);
    }

    [Fact]
    public void LocationStillInitialising_GivesUpAfterTwentySeconds()
    {
        _location.IsEnabledByUser = true;
        // The fake stays at Initializing for good, so the detection has to use up its whole wait
        // before it turns to the IP service, which then hangs as well.
        _location.StatusAfterStart = LocationServiceStatus.Initializing;
        _server.On("/json.gp", new Answer.Hang());
        var d = Detector();
        var start = _host.Time.GameTime;
        RunDetection(d, d.Locate());
        // Twenty one-second waits for the location, then eight seconds for the IP service.
        Assert.InRange(_host.Time.GameTime - start, 28f, 28.5f);
        Assert.Equal("XX", CountryDetection.countryCode);
        Assert.Equal(new[] { "/json.gp" }, _server.Requests);
    }

    [Fact]
    public void WithoutTheUnknownFlag_NothingIsStored()
    {
        // XX is the last image to fall back on, and ZZ has none of its own. Success depends on
        // having a flag: without one the run still finishes, but it reports failure and leaves the
        // settings untouched.
        File.Delete(Path.Combine(_root, "assets", "200percent/flags/XX.png"));
        var d = Detector();
        RunDetection(d, d.Locate("ZZ"));
        Assert.False(CountryDetection.success);
        Assert.Null(CountryDetection.flagTexture);
        Assert.True(_host.MemoryLog.Contains("CountryDetection.Locate: Could not locate. - ZZ, Unknown, Unknown"));
        Assert.Null(Stored("CountryCode"));
        Assert.Null(Stored("CountryName"));
    }

    [Fact]
    public void Detection_ResetsTheSharedStateWhileItRuns()
    {
        _server.On("/json.gp", new Answer.Hang());
        var d = Detector();
        // The first run fills the static members with the values for FR. The second one hangs, so
        // the empty values seen after one frame come from its reset, and a caller must check done
        // before reading them.
        RunDetection(d, d.Locate("FR"));
        d.StartRoutine(d.Locate());
        _host.RunFrame();
        Assert.Equal((false, false, null), (CountryDetection.done, CountryDetection.success, CountryDetection.flagTexture));
        Assert.Equal(("", "", "", ""), State());
    }

    [Fact]
    public void FirstDetector_LivesOn_LaterOnesRemoveThemselves()
    {
        _server.On("/json.gp", Answer.Ok(IpBodyDe));
        var first = _host.ActiveScene.CreateObject("Country");
        first.AddComponent<CountryData>();
        var detector = first.AddComponent<CountryDetection>();   // starts on its own
        Assert.Same(detector, CountryDetection.instance);
        Assert.True(first.Scene.IsPersistent);

        var second = _host.ActiveScene.CreateObject("Country again");
        second.AddComponent<CountryData>();
        second.AddComponent<CountryDetection>();
        // No frame runs between adding the component and this check, so the second detector has to
        // remove its whole object while it is being added.
        Assert.True(second.IsDestroyed);
        Assert.Same(detector, CountryDetection.instance);

        RunUntilDone(answers: 1);
        Assert.Equal("DE", CountryDetection.countryCode);
        // A single request shows that the second detector did not start a detection of its own.
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void Flags_LoadFromTheDensityPrefix()
    {
        Assert.Equal(60, CountryDetection.LoadFlag("FR")!.Width);
        // Neither loader falls back to the XX image; only Locate does that. Callers must expect
        // null for a code without an image.
        Assert.Null(CountryDetection.LoadFlag("ZZ"));
        Assert.Null(CountryDetection.GetFlag("ZZ"));

        var d = Detector();
        // Makes FR the current flag, 60 wide, so that the check below can show that fetching the
        // sprite for XX, 30 wide, does not replace it.
        RunDetection(d, d.Locate("FR"));
        var sprite = CountryDetection.GetFlag("XX")!;
        Assert.Equal(new Rect(0, 0, 30, 20), sprite.Rect);
        Assert.Equal((0.5f, 0.5f, 100f), (sprite.Pivot.X, sprite.Pivot.Y, sprite.PixelsPerUnit));
        Assert.Equal(60, CountryDetection.flagTexture!.Width);   // GetFlag leaves the current flag alone

        // The prefix is read anew on each load: once it points elsewhere, an image that was found
        // a moment ago gives null.
        _host.FindObjectOfType<ScreenCtrl>()!.resourcePath = new[] { "elsewhere/", "elsewhere/" };
        Assert.Null(CountryDetection.LoadFlag("FR"));
    }

    /// <summary>
    /// The body is searched as text and not parsed as strict JSON, so the order of the keys does
    /// not matter, and a trailing comma or a body cut short can still give a code. What cannot be
    /// read becomes XX or 0. The tuple holds longitude before latitude.
    /// </summary>
    [Theory]
    [InlineData("""{"countryCode":"DE","longitude":"13.4","latitude":"52.5",}""", "DE", 13.4f, 52.5f)]
    [InlineData("""{"latitude":"52.5","longitude":"13.4","countryCode":"DE"}""", "DE", 13.4f, 52.5f)]
    [InlineData("""{"countryCode":"DE","longitude":"13.4","latitude":"52.5"}""", "DE", 13.4f, 0f)]   // no comma after the last value
    [InlineData("""{"countryCode":"F1","longitude":"13.4","latitude":"52.5",}""", "XX", 13.4f, 52.5f)]  // a letter and a digit is no code
    [InlineData("""{"countryCode":"FR""", "FR", 0f, 0f)]                                            // cut right after the code
    [InlineData("countryCode", "XX", 0f, 0f)]
    [InlineData("longitude", "XX", 0f, 0f)]
    [InlineData("", "XX", 0f, 0f)]
    [InlineData("""longitude":",""", "XX", 0f, 0f)]
    public void IpAnswerText_NeverThrows(string body, string code, float lng, float lat)
    {
        var (c, x, y) = CountryDetection.ReadIpAnswer(body);
        Assert.Equal((code, lng, lat), (c, x, y));
    }

    /// <summary>
    /// This is the text placed in the latlng part of the geocoding request. 123.456789 is rounded
    /// to 123.4568, and a value as small as 0.00001 changes to exponent form.
    /// </summary>
    [Theory]
    [InlineData(52.52f, "52.52")]
    [InlineData(-0.1275f, "-0.1275")]
    [InlineData(123.456789f, "123.4568")]
    [InlineData(0.00001f, "1E-05")]
    public void Coordinates_AreWrittenWithSevenSignificantDigits(float value, string text) =>
        Assert.Equal(text, CountryDetection.Coordinate(value));
}
