namespace Game.Platform.Ads;

/// <summary>An interstitial network's client: makes interstitials for an ad-unit identifier.</summary>
public interface IInterstitialAdClient
{
    IInterstitialAd CreateInterstitial(string adUnitId);
}
