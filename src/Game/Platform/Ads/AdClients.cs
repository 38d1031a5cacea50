namespace Game.Platform.Ads;

/// <summary>A request for an ad, as an interstitial network takes it.</summary>
public sealed class AdRequest
{
    /// <summary>Free-form targeting keywords (none by default).</summary>
    public List<string> Keywords { get; } = new();
}

/// <summary>One interstitial (full-screen) ad: loaded in advance, shown once, then replaced. Events come on the main loop.</summary>
public interface IInterstitialAd
{
    /// <summary>Starts loading; <see cref="OnAdLoaded"/> or <see cref="OnAdFailedToLoad"/> follows in a later frame.</summary>
    void LoadAd(AdRequest request);

    /// <summary>True once loaded and not yet shown.</summary>
    bool IsLoaded();

    /// <summary>Shows the ad over the game; <see cref="OnAdClosed"/> follows when the player closes it.</summary>
    void Show();

    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdClosed;
}

/// <summary>An interstitial network's client: makes interstitials for an ad-unit identifier.</summary>
public interface IInterstitialAdClient
{
    IInterstitialAd CreateInterstitial(string adUnitId);
}

/// <summary>How a video ad ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>A video network's client: initialised once with a game identifier, shows placements.</summary>
public interface IVideoAdClient
{
    /// <summary>Prepares the client for a game; placements become ready some time later.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>True when the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows the placement; <paramref name="onResult"/> runs on the main loop when it ends.</summary>
    void Show(string placementId, Action<ShowResult> onResult);
}
