using Engine;
using Game.Content.Tracks;
using Game.Racing;
using RacingKit;

namespace Game.Content.Race;

/// <summary>What a race scene was built from, for the parts of the game that add their own objects to it.</summary>
public sealed class RaceSceneParts
{
    public required Scene Scene { get; init; }
    public required BuiltTrack Track { get; init; }
    public required SceneObject Hud { get; init; }
    public required SceneObject[] CameraRigs { get; init; }
    public required RaceManager RaceManager { get; init; }
}
