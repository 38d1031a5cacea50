namespace Game.Platform.Ads;

/// <summary>A request for an ad, as an interstitial network takes it.</summary>
public sealed class AdRequest
{
    /// <summary>Free-form targeting keywords (none by default).</summary>
    public List<string> Keywords { get; } = new();
}
