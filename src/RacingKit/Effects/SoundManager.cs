using System.Numerics;
using Engine;

namespace RacingKit;

/// <summary>
/// The race scene's sound effects: the clips vehicles share (the crash clip) and two ways to play a clip at a
/// place, looped (the caller keeps the source) or once (the player removes itself). Everything plays through the
/// effects mixer group. While the game's effects volume is 0 nothing plays and no source is returned.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>Clip of a hard crash, shared by every vehicle's engine sound.</summary>
    public AudioClip? CrashClip;

    /// <summary>Further shared clips by name (skids, boosts, pick-ups).</summary>
    public readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>Volume of every effect this manager plays, 0..1, before the game's effects volume.</summary>
    public float Volume = 1f;

    /// <summary>The sound manager of the scene running on this thread (the last one created), or none.</summary>
    public static SoundManager? Instance => EngineHost.CurrentOrNull is { } host ? Of(host) : null;

    /// <summary>The last sound manager created in <paramref name="host"/>, or none.</summary>
    public static SoundManager? Of(EngineHost host) =>
        HostServices.Of(host).Find<Slot>()?.Manager is { IsDestroyed: false } m && !m.Object.IsDestroyed ? m : null;

    /// <summary>The game's effects volume now (1 without a hook; a failing hook counts as 1 and is logged).</summary>
    public float EffectsVolume
    {
        get
        {
            var hook = KitHooks.Of(Host).EffectsVolume;
            if (hook == null) return 1f;
            try { return MathUtil.Clamp01(hook()); }
            catch (Exception e)
            {
                Log.Error($"Sound manager: the effects volume could not be read: {e.Message}");
                return 1f;
            }
        }
    }

    /// <summary>True while effects may play.</summary>
    public bool EffectsOn => EffectsVolume > 0f;

    protected override void OnCreate() => HostServices.Of(Host).Get<Slot>().Manager = this;

    protected override void OnDestroyed()
    {
        var slot = HostServices.Of(Host).Get<Slot>();
        if (slot.Manager == this) slot.Manager = null;
    }

    /// <summary>The host's last sound manager.</summary>
    private sealed class Slot
    {
        public SoundManager? Manager;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> looped at <paramref name="position"/> from a new object (a child of
    /// <paramref name="follow"/> when given, so that it moves with it) and returns its source; the caller stops
    /// and destroys it. None without a clip or while effects are off.
    /// </summary>
    public AudioSource? PlayLooped(AudioClip? clip, Vector3 position, SceneObject? follow = null, float volume = 1f)
    {
        if (clip == null || !EffectsOn) return null;
        var obj = follow != null && !follow.IsDestroyed
            ? Host.ActiveScene.CreateObject("Looped " + clip.Name, follow)
            : Host.ActiveScene.CreateObject("Looped " + clip.Name);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.FadeIn = true;
        source.Volume = volume * Volume * EffectsVolume;
        source.SpatialBlend = 1f;
        source.OutputGroup = Host.Audio.Effects;
        source.Play();
        return source;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/>; its player removes itself after the
    /// clip. Nothing happens without a clip or while effects are off.
    /// </summary>
    public void PlayOnce(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null || !EffectsOn) return;
        Host.Audio.PlayClipAtPoint(clip, position, volume * Volume * EffectsVolume, Host.Audio.Effects);
    }

    /// <summary>A shared clip by name, or none.</summary>
    public AudioClip? GetClip(string name) => Clips.TryGetValue(name, out var c) ? c : null;
}
