using Engine;

namespace RacingKit;

/// <summary>
/// The director of a race scene as the kit sees it. Vehicle controllers and AI drivers find it in their scene
/// when they start; the input layer steps its cameras. The game's race director implements it.
/// </summary>
public interface IRaceDirector
{
    /// <summary>
    /// Ordered checkpoints of the track. Each is a gate across the road: its position is the middle of the road,
    /// its forward axis points along the driving direction. On a closed loop the last one is the start and finish
    /// line and the grid stands just past it.
    /// </summary>
    IReadOnlyList<SceneObject>? Checkpoints { get; }

    /// <summary>True when the track is a loop and laps count.</summary>
    bool ClosedLoopTrack { get; }

    /// <summary>Laps of the race on a closed loop.</summary>
    int Laps { get; }

    /// <summary>Holder of the AI waypoints: its children, in order, are the points the AI drivers follow.</summary>
    SceneObject? AIWaypoints { get; }

    /// <summary>Steps human view <paramref name="viewIndex"/> (0-based) to its next camera.</summary>
    void OnCameraPlayerChange(int viewIndex);
}

/// <summary>Finds the race director of the scene a component lives in.</summary>
public static class RaceDirectors
{
    /// <summary>The first active race director in the host's loaded scenes, or none.</summary>
    public static IRaceDirector? Find(EngineHost host) => host.FindObjectOfType<IRaceDirector>();
}
