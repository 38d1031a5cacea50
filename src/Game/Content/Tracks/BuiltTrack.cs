using Engine;

namespace Game.Content.Tracks;

/// <summary>What a built track hands to the race scene.</summary>
public sealed class BuiltTrack
{
    public required TrackLayout Layout { get; init; }
    public required SceneObject Root { get; init; }

    /// <summary>The checkpoint objects in lap order; the last one is the start and finish line.</summary>
    public required SceneObject[] Checkpoints { get; init; }

    /// <summary>The holder of the AI waypoints (its children, in order).</summary>
    public required SceneObject AIWaypoints { get; init; }

    /// <summary>The road's physics material: the race director makes it slippery on icy tracks.</summary>
    public required PhysicsMaterial RoadMaterial { get; init; }

    /// <summary>The road object (layer "Ground").</summary>
    public required SceneObject Road { get; init; }

    /// <summary>The ground around the road (layer "Ground", off road).</summary>
    public required SceneObject Terrain { get; init; }

    /// <summary>Height of the ground at a point, metres.</summary>
    public required Func<float, float, float> GroundHeight { get; init; }
}
