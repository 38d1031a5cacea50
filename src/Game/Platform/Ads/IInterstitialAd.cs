namespace Game.Platform.Ads;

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
