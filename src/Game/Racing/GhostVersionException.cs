using System.Text;

namespace Game.Racing;

/// <summary>A ghost file written by another version of the game.</summary>
public sealed class GhostVersionException : FormatException
{
    public GhostVersionException(int version) : base($"file version {version}, this game reads version {GhostLap.FormatVersion}") => Version = version;
    public int Version { get; }
}
