using Engine;

namespace Game.Racing;

/// <summary>
/// A host's tracks as races see them: how a track name from the command line becomes its race scene (the game's
/// content fills it in) and the scene of the track raced last, which the lobby offers again.
/// </summary>
public sealed class RaceTracks
{
    /// <summary>The tracks of <paramref name="host"/>.</summary>
    public static RaceTracks Of(EngineHost host) => HostServices.Of(host).Get<RaceTracks>();

    /// <summary>The tracks of the host running on this thread.</summary>
    public static RaceTracks Current => HostServices.Current.Get<RaceTracks>();

    /// <summary>Turns a track name into its scene name; none when unknown.</summary>
    public Func<string, string?> SceneOfTrack { get; set; } = _ => null;

    /// <summary>Scene of the track raced last, or none.</summary>
    public string? LastTrackScene { get; set; }
}
