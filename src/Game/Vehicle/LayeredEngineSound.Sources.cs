using System.Collections;
using Engine;

namespace Game.Vehicle;

// The engine sound's sources: creating and configuring each layer's source, the vehicle's own reverb zone,
// destroying everything, and the start-up that runs again a little after every enabling.
public partial class LayeredEngineSound
{
    /// <summary>Seconds the start-up waits after an enabling before it runs again.</summary>
    internal const float RestartDelay = 0.15f;

    private protected void CreateIdle() =>
        engineIdle = CreateSource(idleClip, IdleCreationVolume(clipsValue), Read(idlePitchCurve, clipsValue) * pitchMultiplier);

    /// <summary>The idle source's volume in its frame of creation.</summary>
    private protected virtual float IdleCreationVolume(float r) => Read(idleVolCurve, r) * masterVolume;

    private AudioSource? CreateLowOn() => lowOn = CreateBandSource(lowOnClip, lowVolCurve, lowPitchCurve, gasPedalValue);
    private AudioSource? CreateLowOff() => lowOff = CreateBandSource(lowOffClip, lowVolCurve, lowPitchCurve, 1 - gasPedalValue);
    private AudioSource? CreateMedOn() => medOn = CreateBandSource(medOnClip, medVolCurve, medPitchCurve, gasPedalValue);
    private AudioSource? CreateMedOff() => medOff = CreateBandSource(medOffClip, medVolCurve, medPitchCurve, 1 - gasPedalValue);
    private AudioSource? CreateHighOn() => highOn = CreateBandSource(highOnClip, highVolCurve, highPitchCurve, gasPedalValue);
    private AudioSource? CreateHighOff() => highOff = CreateBandSource(highOffClip, highVolCurve, highPitchCurve, 1 - gasPedalValue);

    private void CreateRPMLimit() =>
        maxRPM = CreateSource(maxRPMClip, Read(maxRPMVolCurve, clipsValue) * masterVolume * VolumeScale,
            Read(maxRPMPitchCurve, clipsValue) * pitchMultiplier);

    // Created from the ratio; its updates follow the speed from the next frame on.
    private void CreateReverse() =>
        reversing = CreateSource(reversingClip, Read(reversingVolCurve, clipsValue) * masterVolume * VolumeScale,
            Read(reversingPitchCurve, clipsValue) * pitchMultiplier);

    private AudioSource? CreateBandSource(AudioClip? clip, AnimationCurve? volume, AnimationCurve? pitch, float gas) =>
        CreateSource(clip, Read(volume, clipsValue) * masterVolume * gas * VolumeScale, Read(pitch, clipsValue) * pitchMultiplier);

    /// <summary>
    /// Sources of layers that went silent, switched off and kept on this object for the next layer that comes
    /// in: layers come and go many times a second, and a race must not make and throw away a component each time.
    /// </summary>
    private readonly Stack<AudioSource> _spareSources = new();

    /// <summary>Configures and starts one looping source on this object (a spare one, or a new one); none without a clip.</summary>
    private protected AudioSource? CreateSource(AudioClip? clip, float volume, float pitch, bool loop = true)
    {
        if (clip == null) return null;
        var source = TakeSpareSource() ?? Object.AddComponent<AudioSource>();
        source.SpatialBlend = spatialBlend;
        source.RolloffMode = audioRolloffMode;
        source.DopplerLevel = dopplerLevel;
        source.Volume = volume;
        source.Pitch = pitch;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Clip = clip;
        source.Loop = loop;
        // A layer that comes in while the others play rises over a few milliseconds instead of clicking.
        source.FadeIn = loop;
        source.Play();
        // Routing follows the group set at the moment of creation; older sources keep theirs.
        source.OutputGroup = audioMixer;
        return source;
    }

    private AudioSource? TakeSpareSource()
    {
        while (_spareSources.Count > 0)
        {
            var spare = _spareSources.Pop();
            if (spare.IsDestroyed) continue;
            spare.Enabled = true;
            return spare;
        }
        return null;
    }

    /// <summary>Silences a layer's source at once and takes the layer off it: the source is switched off and kept as a spare.</summary>
    private protected void DestroySource(ref AudioSource? source)
    {
        if (source == null) return;
        source.Stop();
        source.Enabled = false;
        if (!source.IsDestroyed) _spareSources.Push(source);
        source = null;
    }

    protected override void OnDestroyed()
    {
        // The spares leave with the sound.
        while (_spareSources.Count > 0) Destroy(_spareSources.Pop());
    }

    /// <summary>The reverb zone this component made, if it still lives.</summary>
    private AudioReverbZone? _reverbZone;

    /// <summary>The vehicle's reverb zone, or none; one that is already on its way out does not count.</summary>
    internal AudioReverbZone? ReverbZone => _reverbZone is { IsDestroyed: false } ? _reverbZone : null;

    /// <summary>Makes the vehicle's reverb zone match <see cref="reverbZoneSetting"/>.</summary>
    internal void SetReverbZone()
    {
        if (reverbZoneSetting != AudioReverbPreset.Off)
        {
            _reverbZone = ReverbZone ?? FindOwnZone() ?? Object.AddComponent<AudioReverbZone>();
            _reverbZone.ReverbPreset = reverbZoneSetting;
        }
        else RemoveReverbZone();
        reverbZoneControll = reverbZoneSetting;
    }

    // An authored zone on the object counts as the vehicle's own, unless it is being destroyed by us.
    private AudioReverbZone? FindOwnZone()
    {
        foreach (var zone in Object.GetComponents<AudioReverbZone>())
            if (!_removedZones.Contains(zone)) return zone;
        return null;
    }

    private readonly List<AudioReverbZone> _removedZones = new();

    private void RemoveReverbZone()
    {
        var zone = ReverbZone ?? FindOwnZone();
        _reverbZone = null;
        if (zone == null) return;
        // Destruction waits for the end of the frame; remember the zone so that an enabling in the same frame
        // makes a new one instead of reusing it.
        _removedZones.RemoveAll(z => z.IsDestroyed);
        _removedZones.Add(zone);
        Destroy(zone);
    }

    /// <summary>Destroys every existing source and the reverb zone (the limiter and reverse sources only while their layers are on).</summary>
    internal void DestroyAll()
    {
        DestroySource(ref engineIdle);
        DestroySource(ref lowOn);
        DestroySource(ref lowOff);
        DestroySource(ref medOn);
        DestroySource(ref medOff);
        DestroySource(ref highOn);
        DestroySource(ref highOff);
        if (useRPMLimit) DestroySource(ref maxRPM);
        if (enableReverseGear) DestroySource(ref reversing);
        RemoveReverbZone();
    }

    /// <summary>The variant's own steps in front of the start-up.</summary>
    private protected virtual void BeforeStartUp() { }

    /// <summary>The start-up sequence: camera, first ratio, near or far, oscillation range.</summary>
    internal void StartUp()
    {
        BeforeStartUp();
        spatialBlend = 1f;
        _wait = new WaitForSeconds(RestartDelay);
        var camera = ListenerCamera;
        if (camera == null || camera.IsDestroyed)
        {
            camera = RenderRegistry.For(Host).MainCamera;
            ListenerCamera = camera;
        }
        clipsValue = Ratio;
        if (camera != null)
        {
            var d = System.Numerics.Vector3.Distance(camera.Transform.Position, Transform.Position);
            if (d <= maxDistance)
            {
                isCameraNear = true;
                reverbZoneControll = reverbZoneSetting;
                SetReverbZone();
            }
            else isCameraNear = false;
        }
        UpdateStartRange();
    }

    // Unwatched runs make no engine sound at all: no layers, no mixing.
    protected override void OnStart()
    {
        if (!Host.Options.Unwatched) StartUp();
    }

    protected override void OnEnabled()
    {
        if (Host.Options.Unwatched) return;
        // Every layer's loop is made while the race loads, not in the frame where the layer first comes in.
        foreach (var clip in (ReadOnlySpan<AudioClip?>)[idleClip, lowOffClip, lowOnClip, medOffClip, medOnClip, highOffClip, highOnClip, maxRPMClip, reversingClip])
            Host.Audio.Prepare(clip);
        StartRoutine(WaitForStart());
        SetReverbZone();
    }

    protected override void OnDisabled() => DestroyAll();

    /// <summary>Runs the start-up again a little after an enabling, unless the idle layer already plays.</summary>
    internal IEnumerator WaitForStart()
    {
        // No wait object before the first start-up: one frame.
        yield return _wait;
        if (engineIdle == null) StartUp();
    }
}
