using Engine;

namespace Game.Platform.Ads;

/// <summary>One ad on screen.</summary>
public sealed class HouseAdShow
{
    internal HouseAdShow(bool video, float length, float skipDelay, Action<bool> finished)
    {
        Video = video;
        Length = length;
        SkipDelay = skipDelay;
        _finished = finished;
    }

    private readonly Action<bool> _finished;
    internal float StartedAt;
    internal bool SkipRequested;

    public bool Video { get; }
    /// <summary>Seconds until the ad ends by itself.</summary>
    public float Length { get; }
    /// <summary>Seconds before it can be skipped or closed.</summary>
    public float SkipDelay { get; }

    internal bool CanSkip(float elapsed) => elapsed >= SkipDelay;
    internal void Finish(bool skipped) => _finished(skipped);
}
