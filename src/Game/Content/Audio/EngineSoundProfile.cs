using Engine;
using Game.Vehicle;

namespace Game.Content.Audio;

/// <summary>
/// Authors a vehicle's layered engine sound: its nine clips from a voice, and volume and pitch curves over the
/// revolution ratio so that the layers cross-fade from standstill (idle, then the low band) through the medium
/// and high bands to the limiter at the vehicle's top speed. Pitch curves make every loop sound at the same
/// engine speed at every ratio, so a cross-fade changes the colour of the sound, not its pitch.
/// </summary>
public static class EngineSoundProfile
{
    /// <summary>Share of the rev range a car reaches at its top speed on the flat; a speed boost hits the limiter.</summary>
    public const float TopSpeedRatio = 0.96f;

    /// <summary>Revolutions per metre per second that <see cref="SolidSoundBehaviour"/> feeds by default.</summary>
    public const float DefaultSpeedFactor = 80f;

    /// <summary>
    /// Sets clips, curves and the rev limit of <paramref name="sound"/> for a vehicle whose top speed on the
    /// flat is <paramref name="topSpeed"/> metres per second, fed <paramref name="speedFactor"/> revolutions per
    /// metre per second. The race engine sound reads its gas from the vehicle controller (not simulated).
    /// </summary>
    public static void Apply(LayeredEngineSound sound, EngineVoice voice, float topSpeed, float speedFactor = DefaultSpeedFactor)
    {
        var race = sound is RaceEngineSound;
        sound.maxRPMLimit = MathF.Max(1f, topSpeed * speedFactor / TopSpeedRatio);
        if (race) sound.gasPedalValueSetting = GasPedalValue.NotSimulated;

        sound.idleClip = VehicleClips.Engine(voice, EngineLayer.Idle);
        sound.lowOffClip = VehicleClips.Engine(voice, EngineLayer.LowOff);
        sound.lowOnClip = VehicleClips.Engine(voice, EngineLayer.LowOn);
        sound.medOffClip = VehicleClips.Engine(voice, EngineLayer.MedOff);
        sound.medOnClip = VehicleClips.Engine(voice, EngineLayer.MedOn);
        sound.highOffClip = VehicleClips.Engine(voice, EngineLayer.HighOff);
        sound.highOnClip = VehicleClips.Engine(voice, EngineLayer.HighOn);
        sound.maxRPMClip = VehicleClips.Engine(voice, EngineLayer.Limiter);
        sound.reversingClip = VehicleClips.Engine(voice, EngineLayer.Reverse);

        var curves = Curves.For(voice, race);
        sound.idleVolCurve = curves.IdleVolume;
        sound.idlePitchCurve = curves.IdlePitch;
        sound.lowVolCurve = curves.LowVolume;
        sound.lowPitchCurve = curves.LowPitch;
        sound.medVolCurve = curves.MedVolume;
        sound.medPitchCurve = curves.MedPitch;
        sound.highVolCurve = curves.HighVolume;
        sound.highPitchCurve = curves.HighPitch;
        sound.maxRPMVolCurve = curves.LimiterVolume;
        sound.maxRPMPitchCurve = curves.LimiterPitch;
        sound.reversingVolCurve = curves.ReverseVolume;
        sound.reversingPitchCurve = curves.ReversePitch;
    }

    /// <summary>The curves of one voice.</summary>
    public sealed record Curves(
        AnimationCurve IdleVolume, AnimationCurve IdlePitch,
        AnimationCurve LowVolume, AnimationCurve LowPitch,
        AnimationCurve MedVolume, AnimationCurve MedPitch,
        AnimationCurve HighVolume, AnimationCurve HighPitch,
        AnimationCurve LimiterVolume, AnimationCurve LimiterPitch,
        AnimationCurve ReverseVolume, AnimationCurve ReversePitch)
    {
        /// <summary>
        /// Curves of <paramref name="voice"/>. The race engine sound multiplies its idle level by 500 (200 in the
        /// frame the idle source is made) and its crash by 100 times the high band's level, and plays only bands
        /// above 0.1; its curves are keyed for that: a tiny idle level, and a high band that never falls below
        /// 0.03 (unheard as a band, yet a full-volume crash at any speed).
        /// </summary>
        public static Curves For(EngineVoice voice, bool race)
        {
            var idlePeak = race ? 0.0016f : 0.8f;
            var highFloor = race ? 0.03f : 0f;
            return new Curves(
                IdleVolume: AnimationCurve.Smooth((0f, idlePeak), (0.08f, idlePeak * 0.7f), (0.2f, 0f)),
                IdlePitch: PitchFor(voice, EngineLayer.Idle),
                LowVolume: AnimationCurve.Smooth((0f, 0.55f), (0.1f, 1f), (0.3f, 0.9f), (0.42f, 0.3f), (0.5f, 0f)),
                LowPitch: PitchFor(voice, EngineLayer.LowOn),
                MedVolume: AnimationCurve.Smooth((0.25f, 0f), (0.35f, 0.5f), (0.45f, 1f), (0.62f, 0.9f), (0.72f, 0.3f), (0.8f, 0f)),
                MedPitch: PitchFor(voice, EngineLayer.MedOn),
                HighVolume: AnimationCurve.Smooth((0f, highFloor), (0.55f, highFloor), (0.65f, 0.5f), (0.75f, 1f), (1f, 1f)),
                HighPitch: PitchFor(voice, EngineLayer.HighOn),
                // Past the top, the limiter is loud enough (at the usual effects volume) to push the high band back.
                LimiterVolume: AnimationCurve.Smooth((0.93f, 0f), (0.97f, 1f), (1f, 1.7f)),
                LimiterPitch: PitchFor(voice, EngineLayer.Limiter),
                // The reverse layer is read at speed ÷ 55: a car backs up at a few metres per second.
                ReverseVolume: AnimationCurve.Smooth((0f, 0.6f), (0.2f, 1f), (1f, 1f)),
                ReversePitch: AnimationCurve.Linear(0f, 0.8f, 0.25f, 1.5f));
        }

        /// <summary>Pitch that makes a layer's loop sound at the engine speed of each ratio.</summary>
        private static AnimationCurve PitchFor(EngineVoice voice, EngineLayer layer)
        {
            var recorded = EngineSynth.RecordedRpm(voice, layer);
            return AnimationCurve.Linear(0f, voice.IdleRpm / recorded, 1f, voice.RedlineRpm / recorded);
        }
    }

    /// <summary>
    /// Adds a ready race engine sound to <paramref name="engineChild"/> (the vehicle's engine-sound child), routed
    /// to the effects group; returns it.
    /// </summary>
    public static RaceEngineSound AddRaceEngineSound(SceneObject engineChild, EngineVoice voice, float topSpeed)
    {
        var sound = new RaceEngineSound { audioMixer = engineChild.Host.Audio.Effects };
        Apply(sound, voice, topSpeed);
        engineChild.AddComponent(sound);
        return sound;
    }
}
