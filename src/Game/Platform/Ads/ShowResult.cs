namespace Game.Platform.Ads;

/// <summary>How a video ad ended.</summary>
public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
