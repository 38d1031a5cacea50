using System.Numerics;
using Engine;
using RacingKit;

namespace Game.Vehicle;

/// <summary>The few calls the vehicle effects make into the racing kit's sound manager and skid marks, in one place.</summary>
internal static class KitLinks
{
    /// <summary>The scene's sound manager: the shared instance, else the first one found.</summary>
    public static SoundManager? FindSoundManager(EngineHost host) =>
        SoundManager.Instance ?? host.FindObjectOfType<SoundManager>();

    /// <summary>The scene's skid marks manager, or none.</summary>
    public static Skidmarks? FindSkidmarks(EngineHost host) => host.FindObjectOfType<Skidmarks>();

    /// <summary>True when <paramref name="other"/> is on the physics layer named "Ground".</summary>
    public static bool IsGround(EngineHost host, SceneObject? other)
    {
        if (other == null) return false;
        var ground = host.Layers.NameToLayer("Ground");
        return ground >= 0 && other.Layer == ground;
    }

    /// <summary>A looped clip from a player that follows <paramref name="follow"/>; none while effects are off.</summary>
    public static AudioSource? PlayLooped(SoundManager manager, AudioClip clip, Vector3 position, SceneObject follow) =>
        manager.PlayLooped(clip, position, follow);

    public static void PlayOnce(SoundManager manager, AudioClip clip, Vector3 position) =>
        manager.PlayOnce(clip, position);

    /// <summary>Removes a looped player the sound manager made, with the object it made for it.</summary>
    public static void DestroyPlayer(AudioSource source) => SceneObject.Destroy(source.Object);

    public static int AddSkidMark(Skidmarks marks, Vector3 point, Vector3 normal, float intensity, int lastIndex) =>
        marks.AddSkidMark(point, normal, intensity, lastIndex);
}

