/*
 * Checks how Ads chooses between an interstitial and a video, with hand-driven fakes in place of
 * both ad networks. The constructor attaches one Ads component to the fakes and runs a frame,
 * after which the first interstitial exists. Tests then play the network's part: CompleteLoad ends
 * a load, Close dismisses an interstitial, and Pending delivers a video's result. Ads.opened and
 * Ads.nAd are static, so the exact counts hold only if the request count is zero when a test
 * begins.
 */
using Engine;
using Game.Platform.Ads;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>An interstitial network whose ads load when the test says so.</summary>
internal sealed class FakeInterstitials : IInterstitialAdClient
{
    public readonly List<FakeInterstitial> Created = new();
    public bool LoadsSucceed = true;

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new FakeInterstitial(this);
        Created.Add(ad);
        return ad;
    }

    /// <summary>
    /// Throws while nothing has been created. Ads replaces its interstitial after a failed load, so
    /// read this again after each step instead of keeping the ad.
    /// </summary>
    public FakeInterstitial Current => Created[^1];
}

internal sealed class FakeInterstitial : IInterstitialAd
{
    private readonly FakeInterstitials _network;
    /// <summary>
    /// Show and Close leave this set, so a test that needs an unready ad must clear it by hand.
    /// </summary>
    public bool Loaded;
    public int Shows;
    public int Loads;

    public FakeInterstitial(FakeInterstitials network) => _network = network;

    public void LoadAd(AdRequest request) => Loads++;
    public bool IsLoaded() => Loaded;
    public void Show() => Shows++;

    /// <summary>Finishes loading: loaded or failed, as the network is set.</summary>
    public void CompleteLoad()
    {
        // The flag is set before the event, so a handler that asks IsLoaded already gets true.
        if (_network.LoadsSucceed) { Loaded = true; OnAdLoaded?.Invoke(); }
        else OnAdFailedToLoad?.Invoke("no fill");
    }

    public void Close() => OnAdClosed?.Invoke();

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdClosed;
}

internal sealed class FakeVideos : IVideoAdClient
{
    public int Initialised;
    public bool Ready;
    public readonly List<string> Shown = new();
    public Action<ShowResult>? Pending;

    public void Initialize(string gameId, bool testMode) => Initialised++;
    /// <summary>
    /// Ready alone is not enough: the answer stays false until Initialize has been called.
    /// </summary>
    public bool IsReady(string placementId) => Ready && Initialised > 0;
    public void Show(string placementId, Action<ShowResult> onResult)
    {
        Shown.Add(placementId);
        Pending = onResult;
    }
}

public sealed class AdsTests : IDisposable
{
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "ads-tests-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;
    private readonly FakeInterstitials _inter = new();
    private readonly FakeVideos _video = new();
    private readonly Ads _ads;

    public AdsTests()
    {
        _host = new EngineHost(new HostOptions { Headless = true, SettingsDirectory = _settings, ConsoleLog = false });
        _ads = _host.ActiveScene.CreateObject("Ads").AddComponent(new Ads { InterstitialClient = _inter, VideoClient = _video });
        _host.RunFrame();
    }

    public void Dispose()
    {
        // The host goes first, so it has finished with the directory before that is deleted. The
        // directory may not exist, which is no failure here.
        _host.Dispose();
        try { Directory.Delete(_settings, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void FirstInterstitial_IsLoadedTwiceAtStart_AndTheVideoWaitsForIt()
    {
        Assert.Single(_inter.Created);
        Assert.Equal(2, _inter.Current.Loads);
        Assert.Equal(0, _video.Initialised);
        // IsReady still answers false because Initialised is 0, so the request finds neither kind
        // of ad.
        _video.Ready = true;
        _ads.ShowAd();
        Assert.False(Ads.opened);   // nothing could be shown before an interstitial loaded
        Assert.Equal(1, Ads.nAd);
        _inter.Current.CompleteLoad();
        Assert.Equal(1, _video.Initialised);
    }

    [Theory]
    // Requests 1-3 try the interstitial first, the 4th the video, then 5-6 interstitial, the 7th video.
    [InlineData(new[] { 'I', 'I', 'I', 'V', 'I', 'I', 'V' })]
    public void Video_GoesFirst_OnEveryThirdRequestFromTheFourth(char[] expected)
    {
        _video.Ready = true;
        var got = new List<char>();
        for (int i = 0; i < expected.Length; i++)
        {
            // Both kinds are ready at each request, so the result shows preference, not
            // availability: request 4 picks the video although an interstitial is loaded.
            _inter.Current.CompleteLoad();
            var videosBefore = _video.Shown.Count;
            // Summed over all created ads, so a show is still counted if Ads has moved on to a new
            // interstitial.
            var showsBefore = _inter.Created.Sum(a => a.Shows);
            _ads.ShowAd();
            got.Add(_video.Shown.Count > videosBefore ? 'V' : _inter.Created.Sum(a => a.Shows) > showsBefore ? 'I' : '-');
            Assert.True(Ads.opened);
            if (got[^1] == 'V') _video.Pending!(ShowResult.Finished);
            else _inter.Current.Close();
            Assert.False(Ads.opened);
        }
        Assert.Equal(expected, got);
        Assert.Equal(expected.Length, Ads.nAd);
    }

    [Fact]
    public void Race_GoesOnAtOnceAndTheRequestStillCounts_WithNothingReady()
    {
        _ads.ShowAd();
        _ads.ShowAd();
        Assert.False(Ads.opened);
        Assert.Equal(2, Ads.nAd);
    }

    [Fact]
    public void FailedLoad_ClearsOpened_AndLoadsAFreshInterstitial()
    {
        _inter.LoadsSucceed = false;
        Ads.opened = true;
        _inter.Current.CompleteLoad();
        Assert.False(Ads.opened);
        Assert.Equal(2, _inter.Created.Count);
    }

    [Fact]
    public void FallingBackToTheVideo_ReloadsTheInterstitial()
    {
        _inter.Current.CompleteLoad();
        _video.Ready = true;
        // The completed load was needed to initialise the video. Clearing the flag then leaves the
        // video as the only choice for request 1, which otherwise goes to the interstitial.
        _inter.Current.Loaded = false;
        _ads.ShowAd();
        Assert.Single(_video.Shown);
        Assert.Equal("video", _video.Shown[0]);
        Assert.Equal(2, _inter.Created.Count);
    }

    [Theory]
    [InlineData(ShowResult.Failed, LogLevel.Error, "The ad failed to be shown.")]
    [InlineData(ShowResult.Skipped, LogLevel.Information, "The ad was skipped before reaching the end.")]
    [InlineData(ShowResult.Finished, LogLevel.Information, "The ad was successfully shown.")]
    public void VideoResults_AreLogged(ShowResult result, LogLevel level, string message)
    {
        Ads.opened = true;
        _ads.HandleShowResult(result);
        Assert.False(Ads.opened);
        Assert.Contains(_host.MemoryLog.Entries, e => e.Level == level && e.Message == message);
    }

    [Fact]
    public void SecondAdsComponent_RemovesItself()
    {
        var second = _host.ActiveScene.CreateObject("Ads again");
        second.AddComponent(new Ads { InterstitialClient = _inter, VideoClient = _video });
        // No frame runs in between: the duplicate's whole object is destroyed while the component
        // is being added.
        Assert.True(second.IsDestroyed);
        Assert.Same(_ads, Ads.instance);
    }
}
