using Engine;

namespace Game.Vehicle;

/// <summary>
/// A vehicle's engine sound made of up to nine looping layers (idle; low, medium and high bands with a gas-on
/// and a gas-off loop each; rev limiter; reverse), one sound source each. Every frame it reads each layer's
/// volume and pitch curves at the revolution ratio and cross-fades each band's loops by the gas pedal value;
/// a layer has a source only while audible, and none while the listening camera is farther than
/// <see cref="maxDistance"/> (a silent layer's source is switched off and kept for the next layer that comes in).
/// Everything runs on the main loop. This file holds the data and the mixing; the sources, the reverb zone and
/// the start-up are in LayeredEngineSound.Sources.cs.
/// </summary>
public partial class LayeredEngineSound : Component
{
    /// <summary>Multiplies the volume of every source.</summary>
    public float masterVolume = 1f;

    /// <summary>When set, every source created is routed to this group.</summary>
    public AudioMixerGroup? audioMixer;

    /// <summary>Take inaudible layers' sources off, and all sources of a far vehicle; when false they are only left alone.</summary>
    public bool destroyAudioSources = true;

    /// <summary>Input: engine revolutions per minute.</summary>
    public float engineCurrentRPM;

    /// <summary>Input: the gas pedal is pressed (read when the pedal is simulated).</summary>
    public bool gasPedalPressing;

    /// <summary>Gas pedal position 0..1: written by the owner, or computed here when simulated.</summary>
    public float gasPedalValue = 1f;

    public GasPedalValue gasPedalValueSetting = GasPedalValue.Simulated;

    /// <summary>Rate, per second, at which the simulated pedal follows its target.</summary>
    public float gasPedalSimSpeed = 5.5f;

    /// <summary>Revolutions that map to ratio 1; must be greater than 0.</summary>
    public float maxRPMLimit = 7000f;

    /// <summary>Doppler level given to each source at creation.</summary>
    public float dopplerLevel = 1f;

    /// <summary>2D/3D blend given to each source; forced to 1 at start-up.</summary>
    public float spatialBlend = 1f;

    /// <summary>Multiplies every pitch read from a pitch curve (not the reverse layer's while it is updated).</summary>
    public float pitchMultiplier = 1f;

    /// <summary>Wanted preset of the vehicle's own reverb zone; Off means no zone.</summary>
    public AudioReverbPreset reverbZoneSetting = AudioReverbPreset.Off;

    /// <summary>The preset last applied.</summary>
    internal AudioReverbPreset reverbZoneControll = AudioReverbPreset.Off;

    /// <summary>A layer whose level is not above this is not played.</summary>
    public float optimisationLevel = 0.01f;

    public AudioRolloffMode audioRolloffMode = AudioRolloffMode.Custom;

    /// <summary>Metres below which a source is not attenuated.</summary>
    public float minDistance = 1f;

    /// <summary>Sources' maximum distance, and how near the camera must be for the sound to play, metres.</summary>
    public float maxDistance = 50f;

    /// <summary>Input: the vehicle is in reverse gear.</summary>
    public bool isReversing;

    /// <summary>Play the rev-limiter layer.</summary>
    public bool useRPMLimit = true;

    /// <summary>Play the reverse layer.</summary>
    public bool enableReverseGear = true;

    /// <summary>Input: vehicle speed, read by the reverse layer (as speed ÷ 55).</summary>
    public float carCurrentSpeed = 1f;

    public AudioClip? idleClip;
    public AnimationCurve? idleVolCurve;
    public AnimationCurve? idlePitchCurve;

    public AudioClip? lowOffClip;
    public AudioClip? lowOnClip;
    public AnimationCurve? lowVolCurve;
    public AnimationCurve? lowPitchCurve;

    public AudioClip? medOffClip;
    public AudioClip? medOnClip;
    public AnimationCurve? medVolCurve;
    public AnimationCurve? medPitchCurve;

    public AudioClip? highOffClip;
    public AudioClip? highOnClip;
    public AnimationCurve? highVolCurve;
    public AnimationCurve? highPitchCurve;

    public AudioClip? maxRPMClip;
    public AnimationCurve? maxRPMVolCurve;
    /// <summary>The limiter's own pitch: its loop is recorded faster than the high band's.</summary>
    public AnimationCurve? maxRPMPitchCurve;

    public AudioClip? reversingClip;
    public AnimationCurve? reversingVolCurve;
    public AnimationCurve? reversingPitchCurve;

    internal AudioSource? engineIdle;
    internal AudioSource? lowOff;
    internal AudioSource? lowOn;
    internal AudioSource? medOff;
    internal AudioSource? medOn;
    internal AudioSource? highOff;
    internal AudioSource? highOn;
    internal AudioSource? maxRPM;
    internal AudioSource? reversing;

    /// <summary>The ratio every curve is read at this frame.</summary>
    internal float clipsValue;

    /// <summary>The ratio the engine shake produces.</summary>
    internal float clipsValue2;

    /// <summary>The listening camera; the scene's main camera is taken at start-up when none is set.</summary>
    public Camera? mainCamera;

    /// <summary>The camera is within <see cref="maxDistance"/>; decided every physics step.</summary>
    public bool isCameraNear;

    public EngineShake engineShakeSetting = EngineShake.Off;
    public ShakeLenghtType shakeLenghtSetting = ShakeLenghtType.Fix;

    /// <summary>Wobble speed of the stutter in <see cref="ShakeLenghtType.Fix"/> mode.</summary>
    public float shakeLength = 50f;

    /// <summary>How far the gas value dips below 1 during a stutter.</summary>
    public float shakeVolumeChange = 0.35f;

    /// <summary>In <see cref="EngineShake.Random"/> mode a press stutters when its draw is below this.</summary>
    public float randomChance = 0.5f;

    internal float _endRange = 1f;
    internal float shakeVolumeChangeDetect;
    internal float _oscillateRange;
    internal float _oscillateOffset;

    /// <summary>Progress of the current stutter; it lasts while this is below 1.</summary>
    internal float lenght;

    /// <summary>The draw of the current press in random mode; 0 until drawn.</summary>
    internal float randomShakingValue;

    internal WaitForSeconds? _wait;

    /// <summary>The far-camera shutdown has been done.</summary>
    internal bool alreadyDestroyed;

    /// <summary>Engine revolutions over the limit: the point every curve is read at.</summary>
    private float Ratio => engineCurrentRPM / maxRPMLimit;

    // ---- the variant's hooks (the race engine sound changes these) ----

    /// <summary>Factor of every volume written to a source (the race variant's effects volume).</summary>
    private protected virtual float VolumeScale => 1f;

    /// <summary>A high-band source quieter than this is destroyed.</summary>
    private protected virtual float HighDestroyThreshold => 0.1f;

    /// <summary>The race variant updates a newly created high gas-on source in its frame of creation.</summary>
    private protected virtual bool UpdateHighOnAfterCreate => false;

    /// <summary>The camera the distance check measures from.</summary>
    private protected virtual Camera? ListenerCamera
    {
        get => mainCamera;
        set => mainCamera = value;
    }

    /// <summary>True when the sound counts as near at <paramref name="distance"/> metres from the camera.</summary>
    private protected virtual bool IsNear(float distance) => distance <= maxDistance;

    /// <summary>Called by the distance check when there is no camera.</summary>
    private protected virtual void OnNoCamera() { }

    /// <summary>First thing of every mixing update, before the camera gate.</summary>
    private protected virtual void BeforeMixing() { }

    /// <summary>Between the medium and the high band.</summary>
    private protected virtual void AfterMediumBand() { }

    // ---- the mixing, every frame ----

    protected override void OnUpdate()
    {
        if (Host.Options.Unwatched) return;
        BeforeMixing();

        if (!isCameraNear)
        {
            if (!alreadyDestroyed)
            {
                if (destroyAudioSources) DestroyAll();
                alreadyDestroyed = true;
            }
            return;
        }

        UpdatePedalAndRatio();
        MixIdle();
        MixBand(Band.Low);
        MixBand(Band.Medium);
        AfterMediumBand();
        MixBand(Band.High);
        MixLimiter();
        MixReverse();
    }

    private void UpdatePedalAndRatio()
    {
        if (gasPedalValueSetting == GasPedalValue.NotSimulated)
        {
            clipsValue = Ratio;
            return;
        }
        if (shakeVolumeChangeDetect != shakeVolumeChange) UpdateStartRange();
        switch (engineShakeSetting)
        {
            case EngineShake.AllwaysOn:
                if (gasPedalPressing)
                {
                    if (lenght < 1)
                    {
                        ShakeStep();
                        clipsValue = clipsValue2;
                    }
                    else
                    {
                        FollowPedal(1);
                        clipsValue = Ratio;
                    }
                }
                else
                {
                    FollowPedal(0);
                    lenght = 0;
                    clipsValue = Ratio;
                }
                break;
            case EngineShake.Random:
                if (gasPedalPressing)
                {
                    if (randomShakingValue == 0) randomShakingValue = Host.Random.Range(0.1f, 1f);
                    if (randomShakingValue < randomChance && lenght < 1)
                    {
                        ShakeStep();
                        clipsValue = clipsValue2;
                    }
                    else
                    {
                        FollowPedal(1);
                        clipsValue = Ratio;
                    }
                }
                else
                {
                    clipsValue = Ratio;
                    randomShakingValue = 0;
                    lenght = 0;
                    FollowPedal(0);
                }
                break;
            default:
                clipsValue = Ratio;
                FollowPedal(gasPedalPressing ? 1 : 0);
                break;
        }
    }

    private void FollowPedal(float target) =>
        gasPedalValue = MathUtil.Lerp(gasPedalValue, target, Time.DeltaTime * gasPedalSimSpeed);

    /// <summary>One frame of the stutter: the gas value wobbles inside its range while the ratio trembles a little.</summary>
    private void ShakeStep()
    {
        var t = Time.GameTime;
        var r = clipsValue;
        if (shakeLenghtSetting == ShakeLenghtType.Fix)
        {
            gasPedalValue = _oscillateOffset + MathF.Sin(t * shakeLength * r) * _oscillateRange;
            clipsValue2 = Ratio + MathF.Sin(t * shakeLength) * (_oscillateRange / 10f);
        }
        else
        {
            var j = Host.Random.Range(10, 100);
            gasPedalValue = _oscillateOffset + MathF.Sin(t * r * j) * _oscillateRange;
            var k = Host.Random.Range(10, 100);
            clipsValue2 = Ratio + MathF.Sin(t * k) * (_oscillateRange / 10f);
        }
        lenght += Host.Random.Range(0.01f, 0.12f);
    }

    /// <summary>Recomputes the stutter's gas range from <see cref="shakeVolumeChange"/>.</summary>
    internal void UpdateStartRange()
    {
        shakeVolumeChangeDetect = shakeVolumeChange;
        var start = 1 - shakeVolumeChange;
        _oscillateRange = (_endRange - start) * 0.5f;
        _oscillateOffset = start + _oscillateRange;
    }

    /// <summary>The idle layer; the race variant plays it only while no gas-on layer plays.</summary>
    private protected virtual void MixIdle()
    {
        if (idleClip == null) return;
        var r = clipsValue;
        var level = Read(idleVolCurve, r) * masterVolume;
        if (level > optimisationLevel)
        {
            if (engineIdle == null) CreateIdle();
            else
            {
                engineIdle.Volume = level * VolumeScale;
                engineIdle.Pitch = Read(idlePitchCurve, r) * pitchMultiplier;
            }
        }
        else if (destroyAudioSources) DestroySource(ref engineIdle);
    }

    private enum Band { Low, Medium, High }

    private void MixBand(Band band)
    {
        var r = clipsValue;
        var (onClip, offClip, volCurve, pitchCurve) = band switch
        {
            Band.Low => (lowOnClip, lowOffClip, lowVolCurve, lowPitchCurve),
            Band.Medium => (medOnClip, medOffClip, medVolCurve, medPitchCurve),
            _ => (highOnClip, highOffClip, highVolCurve, highPitchCurve),
        };
        ref var on = ref band == Band.Low ? ref lowOn : ref band == Band.Medium ? ref medOn : ref highOn;
        ref var off = ref band == Band.Low ? ref lowOff : ref band == Band.Medium ? ref medOff : ref highOff;
        var high = band == Band.High;
        var threshold = high ? HighDestroyThreshold : optimisationLevel;

        var level = Read(volCurve, r) * masterVolume;
        if (!(level > optimisationLevel))
        {
            if (destroyAudioSources)
            {
                DestroySource(ref on);
                DestroySource(ref off);
            }
            return;
        }

        var pitch = Read(pitchCurve, r) * pitchMultiplier;
        if (onClip != null)
        {
            if (on == null)
            {
                on = Create(band, gasOn: true);
                if (high && UpdateHighOnAfterCreate && on != null) UpdateOn(on, level, pitch, high);
            }
            else UpdateOn(on, level, pitch, high);
        }
        if (on != null && destroyAudioSources && on.Volume < threshold) DestroySource(ref on);

        if (offClip != null)
        {
            if (off == null) off = Create(band, gasOn: false);
            else
            {
                off.Volume = level * (1 - gasPedalValue) * VolumeScale;
                off.Pitch = pitch;
            }
        }
        if (off != null && destroyAudioSources && off.Volume < threshold) DestroySource(ref off);
    }

    private void UpdateOn(AudioSource on, float level, float pitch, bool high)
    {
        var volume = level * gasPedalValue * VolumeScale;
        // Next to a loud limiter the high gas-on loop steps back, so the limiter's stutter is heard.
        if (high && maxRPM != null && maxRPM.Volume >= 0.95f) volume /= 3.3f;
        on.Volume = volume;
        on.Pitch = pitch;
    }

    private AudioSource? Create(Band band, bool gasOn) => (band, gasOn) switch
    {
        (Band.Low, true) => CreateLowOn(),
        (Band.Low, false) => CreateLowOff(),
        (Band.Medium, true) => CreateMedOn(),
        (Band.Medium, false) => CreateMedOff(),
        (Band.High, true) => CreateHighOn(),
        _ => CreateHighOff(),
    };

    private void MixLimiter()
    {
        if (maxRPMClip == null)
        {
            useRPMLimit = false;
            return;
        }
        if (!useRPMLimit)
        {
            DestroySource(ref maxRPM);
            return;
        }
        var r = clipsValue;
        var level = Read(maxRPMVolCurve, r) * masterVolume;
        if (level > optimisationLevel)
        {
            if (maxRPM == null) CreateRPMLimit();
            else
            {
                maxRPM.Volume = level * VolumeScale;
                maxRPM.Pitch = Read(maxRPMPitchCurve, r) * pitchMultiplier;
            }
        }
        else
        {
            if (maxRPM != null && maxRPM.Volume > level * VolumeScale) maxRPM.Volume = level * VolumeScale;
            if (destroyAudioSources) DestroySource(ref maxRPM);
        }
    }

    private void MixReverse()
    {
        if (!enableReverseGear)
        {
            isReversing = false;
            return;
        }
        if (reversingClip == null)
        {
            enableReverseGear = false;
            isReversing = false;
            return;
        }
        var r = clipsValue;
        if (isReversing && Read(reversingVolCurve, r) * masterVolume > optimisationLevel)
        {
            if (reversing == null) CreateReverse();
            else
            {
                var s = carCurrentSpeed / 55f;
                reversing.Volume = Read(reversingVolCurve, s) * masterVolume * VolumeScale;
                reversing.Pitch = Read(reversingPitchCurve, s);
            }
        }
        else if (destroyAudioSources) DestroySource(ref reversing);
    }

    // ---- the distance check, every physics step ----

    protected override void OnFixedStep()
    {
        if (Host.Options.Unwatched) return;
        var camera = ListenerCamera;
        if (camera == null || camera.IsDestroyed)
        {
            isCameraNear = false;
            OnNoCamera();
            return;
        }
        var d = System.Numerics.Vector3.Distance(camera.Transform.Position, Transform.Position);
        if (!IsNear(d)) isCameraNear = false;
        else
        {
            isCameraNear = true;
            alreadyDestroyed = false;
        }
        if (!enableReverseGear && reversing != null && destroyAudioSources) DestroySource(ref reversing);
        if (!useRPMLimit && maxRPM != null) DestroySource(ref maxRPM);
        if (reverbZoneSetting != reverbZoneControll) SetReverbZone();
    }

    /// <summary>A curve read at a point; a missing curve reads 0.</summary>
    private protected static float Read(AnimationCurve? curve, float at) => curve?.Evaluate(at) ?? 0f;
}
