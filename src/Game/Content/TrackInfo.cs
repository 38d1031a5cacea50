using Engine;
using Game.Content.Tracks;
using RacingKit;

namespace Game.Content;

/// <summary>A track the lobby offers: its id, the name shown (which is also its race scene's name) and a line about it.</summary>
public sealed record TrackInfo(string Id, string DisplayName, string SceneName, string Description, TrackTheme Theme, bool Icy, bool HasBoosts, float Length)
{
    /// <summary>The track's map seen from above (<see cref="TrackPictures.Size"/> pixels square), for the track choosers.</summary>
    public Texture? Picture { get; init; }
}
