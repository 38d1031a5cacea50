using Engine;
using Game.Platform;
using Game.Platform.Ads;

namespace Game.Shell;

/// <summary>
/// Shows a full-screen ad before each race, from two networks: an interstitial kept loaded in advance and a
/// video. Each request tries one network and falls back to the other; the video goes first on every third
/// request, from the fourth on. <see cref="opened"/> is true while an ad is on screen. One instance serves the
/// whole run of a host; later ones remove themselves.
/// </summary>
public sealed class Ads : Component
{
    private static bool videoInitDone { get => Shared.Current.videoInitDone; set => Shared.Current.videoInitDone = value; }

    /// <summary>The single instance.</summary>
    public static Ads? instance { get => Shared.Current.instance; set => Shared.Current.instance = value; }

    /// <summary>Number of show requests so far.</summary>
    public static int nAd { get => Shared.Current.nAd; set => Shared.Current.nAd = value; }

    /// <summary>True while an ad is on screen.</summary>
    public static bool opened { get => Shared.Current.opened; set => Shared.Current.opened = value; }

    private IInterstitialAd? interstitial;
    private AdRequest? requesti;

    /// <summary>The interstitial network's client (the house client unless replaced before creation).</summary>
    public IInterstitialAdClient? InterstitialClient;

    /// <summary>The video network's client (the house client unless replaced before creation).</summary>
    public IVideoAdClient? VideoClient;

    /// <summary>Placement of the video ads.</summary>
    public const string VideoPlacement = "video";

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
        var config = GameConfig.Of(Host);
        InterstitialClient ??= new HouseInterstitialClient(Host)
        {
            CloseDelay = config.InterstitialCloseDelay,
            AutoClose = config.InterstitialAutoClose,
        };
        VideoClient ??= new HouseVideoAdClient(Host) { Length = config.VideoAdLength };
    }

    protected override void OnStart() => loadInter();

    /// <summary>Creates and loads a fresh interstitial.</summary>
    public void loadInter()
    {
        if (InterstitialClient == null) return;
        // The replaced interstitial must not close or fail the ad shown after it.
        if (interstitial != null)
        {
            interstitial.OnAdFailedToLoad -= InterOnAdFailedToLoad;
            interstitial.OnAdLoaded -= InterOnAdLoaded;
            interstitial.OnAdClosed -= InterOnAdClosed;
        }
        interstitial = InterstitialClient.CreateInterstitial(GameConfig.Of(Host).InterstitialAdUnitId);
        requesti = new AdRequest();
        interstitial.LoadAd(requesti);
        interstitial.OnAdFailedToLoad += InterOnAdFailedToLoad;
        interstitial.OnAdLoaded += InterOnAdLoaded;
        interstitial.OnAdClosed += InterOnAdClosed;
        interstitial.LoadAd(new AdRequest());
        videoInitDone = false;
    }

    /// <summary>The interstitial loaded: the video network is initialised once after each reload.</summary>
    public void InterOnAdLoaded()
    {
        if (videoInitDone) return;
        videoInitDone = true;
        VideoClient?.Initialize(GameConfig.Of(Host).VideoAdGameId, testMode: false);
    }

    public void InterOnAdFailedToLoad(string reason)
    {
        opened = false;
        loadInter();
    }

    public void InterOnAdClosed()
    {
        opened = false;
        loadInter();
    }

    /// <summary>Shows an ad if one is ready, choosing the network order, and counts the request.</summary>
    public void ShowAd()
    {
        if ((nAd - 1) % 3 == 2) showVideoFirst();
        else showInterstitialFirst();
        nAd++;
    }

    public void showInterstitialFirst()
    {
        if (interstitial != null && interstitial.IsLoaded())
        {
            opened = true;
            interstitial.Show();
            return;
        }
        if (VideoClient != null && VideoClient.IsReady(VideoPlacement))
        {
            opened = true;
            VideoClient.Show(VideoPlacement, HandleShowResult);
        }
        else
        {
            opened = false;
        }
        loadInter();
    }

    public void showVideoFirst()
    {
        Log.Info("Ads: showing a video ad first");
        if (VideoClient != null && VideoClient.IsReady(VideoPlacement))
        {
            opened = true;
            VideoClient.Show(VideoPlacement, HandleShowResult);
            loadInter();
            return;
        }
        if (interstitial != null && interstitial.IsLoaded())
        {
            opened = true;
            interstitial.Show();
            return;
        }
        opened = false;
    }

    /// <summary>The video ended: the ad is off the screen.</summary>
    public void HandleShowResult(ShowResult result)
    {
        opened = false;
        switch (result)
        {
            case ShowResult.Finished: Log.Info("The ad was successfully shown."); break;
            case ShowResult.Skipped: Log.Info("The ad was skipped before reaching the end."); break;
            default: Log.Error("The ad failed to be shown."); break;
        }
    }

    protected override void OnDestroyed()
    {
        var state = Shared.Of(Host);
        if (state.instance == this) state.instance = null;
    }

    /// <summary>What the game keeps of this class per host (see <see cref="HostServices"/>).</summary>
    internal sealed class Shared
    {
        /// <summary>The state of the host running on this thread.</summary>
        public static Shared Current => HostServices.Current.Get<Shared>();

        /// <summary>The state of <paramref name="host"/>.</summary>
        public static Shared Of(EngineHost host) => HostServices.Of(host).Get<Shared>();

        public bool videoInitDone;
        public Ads? instance;
        public int nAd;
        private bool _opened;

        /// <summary>True while an ad is on screen; raises <see cref="Opened"/> when it turns true.</summary>
        public bool opened
        {
            get => _opened;
            set
            {
                var was = _opened;
                _opened = value;
                if (value && !was) Opened?.Invoke();
            }
        }

        /// <summary>Raised when an ad comes on screen.</summary>
        public event Action? Opened;
    }
}
