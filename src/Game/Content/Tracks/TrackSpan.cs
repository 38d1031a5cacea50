using System.Numerics;

namespace Game.Content.Tracks;

/// <summary>A stretch of the lap, metres along the centre line from the start line.</summary>
public readonly record struct TrackSpan(float From, float To)
{
    public float Length => To - From;
}
