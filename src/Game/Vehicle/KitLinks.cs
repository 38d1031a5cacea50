using System.Numerics;
using Engine;
using RacingKit;

namespace Game.Vehicle;

/// <summary>The few calls the vehicle effects make into the racing kit's sound manager and skid marks, in one place.</summary>
internal static class KitLinks
{
    /// <summary>The scene's sound manager: the shared instance, else the first one found.</summary>
    public static SoundManager? FindSoundManager(EngineHost host) =>
        SoundManager.Instance is { IsDestroyed: false } shared ? shared : host.FindObjectOfType<SoundManager>();

    /// <summary>The scene's skid marks manager, or none.</summary>
    public static Skidmarks? FindSkidmarks(EngineHost host) => host.FindObjectOfType<Skidmarks>();

    /// <summary>True when <paramref name="other"/> is on the physics layer named "Ground".</summary>
    public static bool IsGround(EngineHost host, SceneObject? other)
    {
        if (other == null) return false;
        var ground = host.Layers.NameToLayer("Ground");
        return ground >= 0 && other.Layer == ground;
    }

    public static AudioSource? PlayLooped(SoundManager manager, AudioClip clip, Vector3 position) =>
        manager.PlayLooped(clip, position);

    public static void PlayOnce(SoundManager manager, AudioClip clip, Vector3 position) =>
        manager.PlayOnce(clip, position);

    /// <summary>Removes a player the sound manager made (with its object when it has one of its own).</summary>
    public static void DestroyPlayer(AudioSource source) => Component.Destroy(source);

    public static int AddSkidMark(Skidmarks marks, Vector3 point, Vector3 normal, float intensity, int lastIndex) =>
        marks.AddSkidMark(point, normal, intensity, lastIndex);
}

// Stand-ins until the racing kit's sound manager and skid marks manager exist; same members as theirs will have.
public class SoundManager : Component
{
    public static SoundManager? Instance;
    public AudioClip? CrashClip;
    public AudioSource? PlayLooped(AudioClip clip, Vector3 position) => null;
    public void PlayOnce(AudioClip clip, Vector3 position) { }
}

public class Skidmarks : Component
{
    public int AddSkidMark(Vector3 point, Vector3 normal, float intensity, int lastIndex) => -1;
}
