using Engine;
using Game.Shell;
using RacingKit;

namespace Game.Vehicle;

/// <summary>
/// The engine sound of the racing vehicles: the layered engine sound with every volume scaled by the effects
/// volume (<see cref="Settings.sound"/>), one listening camera shared by all vehicles, a crash clip played once
/// on request, fixed distances and threshold, an idle layer heard only while no gas-on layer plays, and a high
/// band that reacts to the limiter in its first frame. The vehicle controller feeds it gas, reverse and the
/// master flag every physics step; <see cref="SolidSoundBehaviour"/> feeds revolutions and crashes.
/// </summary>
public class RaceEngineSound : LayeredEngineSound, IEngineSoundFeed
{
    /// <summary>The sound counts as near the camera at any distance (the first lobby player's vehicle).</summary>
    public bool master;

    /// <summary>Crash clip; taken from the sound manager at start-up.</summary>
    public AudioClip? crashClip;

    /// <summary>The crash source created last; it removes itself when the clip is over.</summary>
    internal AudioSource? crashOn;

    /// <summary>
    /// The listening camera of every race engine sound. The race director's camera assignment sets it whenever
    /// a human view changes camera; a missing one is taken from the scene's main camera at start-up.
    /// </summary>
    public static new Camera? mainCamera { get => Shared.Current.mainCamera; set => Shared.Current.mainCamera = value; }

    /// <summary>Copy of the shared camera, refreshed every frame.</summary>
    public Camera? mCamera;

    private Shared? _shared;

    /// <summary>The state of this sound's host, looked up once.</summary>
    private Shared HostState => _shared ??= Shared.Of(Host);

    /// <summary>Crash request: raised on a hard hit, lowered when the crash clip starts.</summary>
    public bool isCrash;

    public RaceEngineSound()
    {
        maxDistance = 80f;
    }

    /// <summary>Seconds the crash source outlives its clip.</summary>
    internal const float CrashTail = 0.15f;

    /// <summary>The effects volume, 0..1.</summary>
    private static float S => Settings.sound;

    private protected override float VolumeScale => S;
    private protected override float HighDestroyThreshold => 0.15f;
    private protected override bool UpdateHighOnAfterCreate => true;

    private protected override Camera? ListenerCamera
    {
        get => HostState.mainCamera;
        set => HostState.mainCamera = value;
    }

    private protected override bool IsNear(float distance) => distance <= maxDistance || master;

    private protected override void OnNoCamera() => Log.Info(" isCameraNear = false ");

    private protected override void BeforeMixing() => mCamera = HostState.mainCamera;

    private protected override void BeforeStartUp()
    {
        optimisationLevel = 0.1f;
        var manager = SoundManager.Instance;
        if (manager != null) crashClip = manager.CrashClip;
        else Log.Info("RaceEngineSound: the sound manager instance is missing; no crash clip.");
        maxDistance = 80f;
        minDistance = 1f;
    }

    private protected override float IdleCreationVolume(float r) => Read(idleVolCurve, r) * masterVolume * 200f * S;

    private protected override void MixIdle()
    {
        var r = clipsValue;
        if (idleClip != null && lowOn == null && medOn == null && highOn == null)
        {
            if (engineIdle == null) CreateIdle();
            else
            {
                engineIdle.Volume = Read(idleVolCurve, r) * masterVolume * 500f * S;
                engineIdle.Pitch = Read(idlePitchCurve, r) * pitchMultiplier;
            }
        }
        else if (destroyAudioSources) DestroySource(ref engineIdle);
    }

    private protected override void AfterMediumBand()
    {
        if (crashClip != null && isCrash)
        {
            CreateCrash();
            isCrash = false;
        }
    }

    /// <summary>Plays the crash clip once from a new source that removes itself after the clip.</summary>
    internal void CreateCrash()
    {
        if (crashClip == null) return;
        var source = Object.AddComponent<AudioSource>();
        crashOn = source;
        source.SpatialBlend = spatialBlend;
        source.RolloffMode = audioRolloffMode;
        source.DopplerLevel = dopplerLevel;
        source.Volume = Read(highVolCurve, clipsValue) * masterVolume * 100f * S;
        source.Pitch = 1f;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Clip = crashClip;
        source.Loop = false;
        source.Play();
        if (audioMixer != null) source.OutputGroup = audioMixer;
        source.DestroyAfter(crashClip.Length + CrashTail);
    }

    // ---- what the vehicle controller writes ----

    float IEngineSoundFeed.GasPedalValue
    {
        get => gasPedalValue;
        set => gasPedalValue = value;
    }

    bool IEngineSoundFeed.IsReversing
    {
        get => isReversing;
        set => isReversing = value;
    }

    bool IEngineSoundFeed.Master
    {
        get => master;
        set => master = value;
    }

    /// <summary>What the game keeps of this class per host (see <see cref="HostServices"/>).</summary>
    internal sealed class Shared
    {
        /// <summary>The state of the host running on this thread.</summary>
        public static Shared Current => HostServices.Current.Get<Shared>();

        /// <summary>The state of <paramref name="host"/>.</summary>
        public static Shared Of(EngineHost host) => HostServices.Of(host).Get<Shared>();

        public Camera? mainCamera;
    }
}
