using System.Numerics;

namespace Engine;

/// <summary>How a 3D source's volume falls with its distance to the listener.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance: full up to the minimum distance, then minimum ÷ distance, held beyond the maximum distance.</summary>
    Logarithmic = 0,
    /// <summary>Full up to the minimum distance, falling in a straight line to silence at the maximum distance.</summary>
    Linear = 1,
    /// <summary>The source's <see cref="AudioSource.CustomRolloffCurve"/> read at distance ÷ maximum distance.</summary>
    Custom = 2,
}

/// <summary>
/// Plays a clip from its scene object: volume, pitch (by resampling, so a higher pitch also plays faster),
/// looping, a blend between flat (2D) and positional (3D) sound with distance rolloff and doppler, and routing
/// to a mixer group. Settings are read by the audio system once per frame on the main loop; the mixer applies
/// them from its next block on, ramping volumes so that changes do not click.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _panStereo;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private float _dopplerLevel = 1f;
    private int _priority = 128;

    // Playback state kept by the main loop; the mixer reports the position and the end of a play back.
    internal int Slot = -1;
    internal long SourceId;
    internal long PlayToken;
    internal long SeekToken;
    internal double SeekFrame;
    internal bool Playing;
    internal bool PausedFlag;
    internal double LastKnownFrame;
    internal Vector3 LastPosition;
    internal Vector3 Velocity;
    internal RigidBody? Body;
    internal bool HasLastPosition;
    internal bool DestroyObjectWhenFinished;
    internal float DestroyAtGameTime = -1;

    /// <summary>The sound to play; changing it while playing stops the old clip.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (Playing) Stop();
            if (Host is { } host) host.Audio.Prepare(value);
        }
    }

    /// <summary>Loudness 0..1; values outside are clamped (above 1 plays at full volume).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Playback rate, 0..8: 2 plays an octave higher and twice as fast, 0.5 an octave lower and half as fast,
    /// 0 holds the sound (silently) where it is.
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 8f);
    }

    /// <summary>Starts again from the beginning at the end of the clip.</summary>
    public bool Loop { get; set; }

    /// <summary>
    /// Each play rises from silence to its level over the first 10 ms instead of starting at once: for loops
    /// that join a sound already playing (a stop always fades out over the same time).
    /// </summary>
    public bool FadeIn { get; set; }

    /// <summary>Plays as soon as the component is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Silences the source; it keeps playing (and its time runs on).</summary>
    public bool Mute { get; set; }

    /// <summary>0 (most important) to 256 (least); when more sources play than the mixer mixes, the least important are silenced first.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>0 = flat (same in both ears, no distance effect), 1 = fully positional; in between blends the two.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Left (−1) to right (1) placement of the flat part of the sound.</summary>
    public float PanStereo
    {
        get => _panStereo;
        set => _panStereo = float.IsNaN(value) ? 0 : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>How the positional part fades with distance.</summary>
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>
    /// Gain against distance ÷ <see cref="MaxDistance"/> (0..1) for <see cref="AudioRolloffMode.Custom"/>;
    /// none uses <see cref="DefaultCustomRolloff"/>.
    /// </summary>
    public AnimationCurve? CustomRolloffCurve { get; set; }

    /// <summary>Metres within which the source is not attenuated (at least 0.01).</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsNaN(value) ? 1 : MathF.Max(0.01f, value);
    }

    /// <summary>Metres at which the rolloff ends (silence for linear and custom rolloff).</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsNaN(value) ? 500 : MathF.Max(0.01f, value);
    }

    /// <summary>Strength of the doppler pitch shift from the source's and the listener's motion, 0..5 (0 = none).</summary>
    public float DopplerLevel
    {
        get => _dopplerLevel;
        set => _dopplerLevel = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 5f);
    }

    /// <summary>The group the source plays through; none means straight into the master group.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>Same as <see cref="OutputGroup"/>.</summary>
    public AudioMixerGroup? Group
    {
        get => OutputGroup;
        set => OutputGroup = value;
    }

    /// <summary>Leaves the source out of the reverb of zones around the listener.</summary>
    public bool BypassReverbZones { get; set; }

    /// <summary>True from <see cref="Play()"/> until <see cref="Stop"/> or the end of a clip that does not loop, except while paused.</summary>
    public bool IsPlaying => Playing && !PausedFlag;

    /// <summary>True while paused (<see cref="UnPause"/> goes on, <see cref="Play()"/> starts again).</summary>
    public bool IsPaused => Playing && PausedFlag;

    /// <summary>Position in the clip, seconds (as the mixer last reported it). Setting it jumps there.</summary>
    public new float Time
    {
        get => _clip == null ? 0 : (float)(LastKnownFrame / _clip.Frequency);
        set
        {
            if (_clip == null || float.IsNaN(value)) return;
            var frame = Math.Clamp((double)value * _clip.Frequency, 0, Math.Max(0, _clip.Samples - 1));
            SeekFrame = frame;
            LastKnownFrame = frame;
            SeekToken = AudioSystem.NextToken();
        }
    }

    /// <summary>
    /// The world velocity used for doppler, metres per second: that of a rigid body on the object or a parent,
    /// else measured from the object's motion (smoothed over a few frames).
    /// </summary>
    public Vector3 MeasuredVelocity => Velocity;

    /// <summary>The rolloff curve used when <see cref="CustomRolloffCurve"/> is not set: a smooth fall from 1 to 0.</summary>
    public static AnimationCurve DefaultCustomRolloff { get; } = new(
        new Keyframe(0f, 1f, 0f, -3f),
        new Keyframe(0.2f, 0.45f),
        new Keyframe(0.5f, 0.15f),
        new Keyframe(1f, 0f, 0f, 0f));

    /// <summary>Starts the clip from the beginning (or from <see cref="Time"/> when it was set while stopped).</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (Slot >= 0 && Body == null) Body = Object.GetComponentInParent<RigidBody>();
        var start = Playing ? 0 : SeekFrame;
        Playing = true;
        PausedFlag = false;
        PlayToken = AudioSystem.NextToken();
        SeekFrame = start;
        LastKnownFrame = start;
        SeekToken = AudioSystem.NextToken();
    }

    /// <summary>Stops; the next play starts from the beginning.</summary>
    public void Stop()
    {
        Playing = false;
        PausedFlag = false;
        PlayToken = 0;
        SeekFrame = 0;
        LastKnownFrame = 0;
    }

    /// <summary>Holds the sound where it is.</summary>
    public void Pause()
    {
        if (Playing) PausedFlag = true;
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause() => PausedFlag = false;

    /// <summary>Plays the clip once and destroys this source when it has finished (looping is turned off).</summary>
    public void PlayOnceAndDestroy()
    {
        Loop = false;
        DestroyWhenFinished = true;
        Play();
    }

    /// <summary>Destroys this source (the component) once a clip that does not loop has finished.</summary>
    public bool DestroyWhenFinished { get; set; }

    /// <summary>Destroys this source after <paramref name="seconds"/> of game time, whether or not it still plays.</summary>
    public void DestroyAfter(float seconds) => DestroyAtGameTime = Host.Time.GameTime + MathF.Max(0, seconds);

    /// <summary>
    /// Plays <paramref name="clip"/> once at a world position from a new object that destroys itself when the
    /// clip has finished; returns that source (for further settings) or none without a clip.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) =>
        EngineHost.Current.Audio.PlayClipAtPoint(clip, position, volume);

    /// <summary>The gain of the positional part at <paramref name="distance"/> metres, by the rolloff mode (0..1).</summary>
    public float Attenuation(float distance)
    {
        if (float.IsNaN(distance)) return 0;
        var min = _minDistance;
        var max = MathF.Max(_maxDistance, min);
        switch (RolloffMode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= min) return 1;
                if (distance >= max) return 0;
                return 1 - (distance - min) / (max - min);
            case AudioRolloffMode.Custom:
                var curve = CustomRolloffCurve ?? DefaultCustomRolloff;
                return Math.Clamp(curve.Evaluate(distance / _maxDistance), 0f, 1f);
            default:
                return min / Math.Clamp(distance, min, max);
        }
    }

    protected override void OnEnabled()
    {
        Host.Audio.Register(this);
        if (PlayOnAwake) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        Host.Audio.Unregister(this);
    }

    protected override void OnDestroyed() => Host.Audio.Unregister(this);
}
