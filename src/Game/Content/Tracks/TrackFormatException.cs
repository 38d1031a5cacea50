using System.Numerics;

namespace Game.Content.Tracks;

/// <summary>A track file that cannot be used; the message names the file and the problem.</summary>
public sealed class TrackFormatException : Exception
{
    public TrackFormatException(string message) : base(message) { }
}
