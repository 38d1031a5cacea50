using System.Numerics;
using Engine;
using Game.Shell;
using Game.Vehicle;

namespace Game.Tests.Vehicle;

/// <summary>Levels, pitches and thresholds of the layered and race engine sounds, read from their real sources.</summary>
public sealed class EngineSoundMixingTests : IDisposable
{
    private VehicleRig? _rig;

    private VehicleRig Rig(float effectsVolume = 1f) => _rig = new VehicleRig(effectsVolume: effectsVolume);

    public void Dispose() => _rig?.Dispose();

    private static readonly string[] Layers = { "engineIdle", "lowOn", "lowOff", "medOn", "medOff", "highOn", "highOff", "maxRPM", "reversing" };

    private static AudioSource? Source(LayeredEngineSound s, string name) => name switch
    {
        "engineIdle" => s.engineIdle,
        "lowOn" => s.lowOn,
        "lowOff" => s.lowOff,
        "medOn" => s.medOn,
        "medOff" => s.medOff,
        "highOn" => s.highOn,
        "highOff" => s.highOff,
        "maxRPM" => s.maxRPM,
        _ => s.reversing,
    };

    // Half the rev limit (r = 0.5), master volume 0.8, pitch multiplier 1.2. The first frame creates the sources,
    // the second updates them: both give the same levels. Expected (volume, pitch) per layer, "-" for no source.
    [Theory]
    [InlineData(false, 1f, 0.75f, 1, "engineIdle=0.4/1.8 lowOn=0.48/1.8 lowOff=0.16/1.8 medOn=0.36/1.2 medOff=0.12/1.2 highOn=0.54/2.4 highOff=0.18/2.4 maxRPM=0.4/1.8 reversing=-")]
    [InlineData(false, 1f, 0.75f, 2, "engineIdle=0.4/1.8 lowOn=0.48/1.8 lowOff=0.16/1.8 medOn=0.36/1.2 medOff=0.12/1.2 highOn=0.54/2.4 highOff=0.18/2.4 maxRPM=0.4/1.8 reversing=-")]
    // The race variant: everything × the effects volume 0.5, the threshold fixed at 0.1 (0.15 for the high band),
    // and the idle gone once a gas-on layer plays; in the first frame it was made (at 200 × its level) before the
    // bands came in.
    [InlineData(true, 0.5f, 0.75f, 1, "engineIdle=1/1.8 lowOn=0.24/1.8 lowOff=- medOn=0.18/1.2 medOff=- highOn=0.27/2.4 highOff=- maxRPM=0.2/1.8 reversing=-")]
    [InlineData(true, 0.5f, 0.75f, 2, "engineIdle=- lowOn=0.24/1.8 lowOff=- medOn=0.18/1.2 medOff=- highOn=0.27/2.4 highOff=- maxRPM=0.2/1.8 reversing=-")]
    // Little gas: the gas-off loops carry the bands, the gas-on loops are below the threshold, the idle stays.
    [InlineData(true, 0.5f, 0.25f, 2, "engineIdle=1/1.8 lowOn=- lowOff=0.24/1.8 medOn=- medOff=0.18/1.2 highOn=- highOff=0.27/2.4 maxRPM=0.2/1.8 reversing=-")]
    public void EveryLayer_FollowsItsCurves_GasAndMasterVolume(bool race, float effects, float gas, int frames, string expected)
    {
        var rig = Rig(effects);
        LayeredEngineSound sound = race ? new RaceEngineSound() : new LayeredEngineSound();
        VehicleRig.Authored(sound);
        sound.engineCurrentRPM = 3500;
        sound.gasPedalValue = gas;
        sound.masterVolume = 0.8f;
        sound.pitchMultiplier = 1.2f;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(frames);

        foreach (var item in expected.Split(' '))
        {
            var (name, value) = (item.Split('=')[0], item.Split('=')[1]);
            var source = Source(sound, name);
            if (value == "-")
            {
                Assert.True(source == null, $"{name} should not play");
                continue;
            }
            Assert.True(source != null, $"{name} should play");
            var parts = value.Split('/');
            Assert.Equal(float.Parse(parts[0]), source!.Volume, 4);
            Assert.Equal(float.Parse(parts[1]), source.Pitch, 4);
            Assert.True(source.IsPlaying && source.Loop, $"{name} loops");
            Assert.Equal(1f, source.SpatialBlend);
            Assert.Equal(AudioRolloffMode.Custom, source.RolloffMode);
        }
    }

    [Theory]
    [InlineData(0.01f, false)]   // a level equal to the threshold is not above it
    [InlineData(0.0101f, true)]
    public void ALayer_PlaysOnlyAboveTheThreshold(float level, bool plays)
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound());
        sound.lowVolCurve = AnimationCurve.Constant(level);
        sound.idleVolCurve = AnimationCurve.Constant(level);
        sound.maxRPMVolCurve = AnimationCurve.Constant(level);
        sound.gasPedalValue = 1f;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        Assert.Equal(plays, sound.lowOn != null);
        Assert.Equal(plays, sound.engineIdle != null);
        Assert.Equal(plays, sound.maxRPM != null);
        // With the gas fully on, the gas-off loop's own volume (0) is below the threshold: destroyed.
        Assert.Null(sound.lowOff);
    }

    // A layer that was playing and whose level falls to nothing (the idle past the low revolutions, the limiter
    // off the limit) stops; the other layers play on.
    [Theory]
    [InlineData("idle")]
    [InlineData("low")]
    [InlineData("medium")]
    [InlineData("high")]
    [InlineData("limiter")]
    public void ALayerWhoseLevelFallsToNothing_Stops_AndTheOthersPlayOn(string layer)
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound());
        sound.gasPedalValue = 0.5f;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        var silent = AnimationCurve.Constant(0f);
        string[] gone;
        switch (layer)
        {
            case "idle": sound.idleVolCurve = silent; gone = ["engineIdle"]; break;
            case "low": sound.lowVolCurve = silent; gone = ["lowOn", "lowOff"]; break;
            case "medium": sound.medVolCurve = silent; gone = ["medOn", "medOff"]; break;
            case "high": sound.highVolCurve = silent; gone = ["highOn", "highOff"]; break;
            default: sound.maxRPMVolCurve = silent; gone = ["maxRPM"]; break;
        }
        rig.Frames(1);
        foreach (var name in Layers.Where(n => n != "reversing"))
            Assert.True(gone.Contains(name) == (Source(sound, name) == null), $"{name} {(gone.Contains(name) ? "should stop" : "should play on")}");
    }

    // The race idle fills in for the gas-on loops: it is heard only while none of the three bands' gas-on loops plays.
    [Theory]
    [InlineData("low", false)]
    [InlineData("medium", false)]
    [InlineData("high", false)]
    [InlineData("none", true)]
    public void TheRaceIdle_PlaysOnlyWhileNoGasOnLoopPlays(string playingBand, bool idlePlays)
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new RaceEngineSound());
        sound.gasPedalValue = 1f;
        if (playingBand != "low") sound.lowVolCurve = AnimationCurve.Constant(0f);
        if (playingBand != "medium") sound.medVolCurve = AnimationCurve.Constant(0f);
        if (playingBand != "high") sound.highVolCurve = AnimationCurve.Constant(0f);
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(3);
        Assert.Equal(playingBand != "none", sound.lowOn != null || sound.medOn != null || sound.highOn != null);
        Assert.Equal(idlePlays, sound.engineIdle != null);
    }

    [Theory]
    [InlineData(false, 0.94f, 0.9f)]
    [InlineData(false, 0.95f, 0.9f / 3.3f)]
    [InlineData(false, 1f, 0.9f / 3.3f)]
    [InlineData(true, 0.95f, 0.9f / 3.3f)]
    public void TheHighGasOnLoop_StepsBack_NextToALoudLimiter(bool race, float limiter, float expected)
    {
        var rig = Rig();
        LayeredEngineSound sound = VehicleRig.Authored(race ? new RaceEngineSound() : new LayeredEngineSound());
        sound.maxRPMVolCurve = AnimationCurve.Constant(limiter);
        sound.gasPedalValue = 1f;
        sound.engineCurrentRPM = 7000;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(3);
        Assert.Equal(limiter, sound.maxRPM!.Volume, 5);
        Assert.Equal(expected, sound.highOn!.Volume, 4);
    }

    [Theory]
    [InlineData(false, 0.9f)]             // created at its plain level, reduced from the next frame on
    [InlineData(true, 0.9f / 3.3f)]       // the race variant updates it in its frame of creation
    public void ARecreatedHighGasOnLoop_NextToALoudLimiter(bool race, float volumeInItsFirstFrame)
    {
        var rig = Rig();
        LayeredEngineSound sound = VehicleRig.Authored(race ? new RaceEngineSound() : new LayeredEngineSound());
        sound.maxRPMVolCurve = AnimationCurve.Constant(1f);
        sound.gasPedalValue = 1f;
        sound.engineCurrentRPM = 7000;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(3);
        sound.gasPedalValue = 0f;             // the gas-on loop falls below its threshold and goes
        rig.Frames(1);
        Assert.Null(sound.highOn);
        sound.gasPedalValue = 1f;
        rig.Frames(1);
        Assert.Equal(volumeInItsFirstFrame, sound.highOn!.Volume, 4);
    }

    [Theory]
    [InlineData(false, 0.09f, true)]      // the plain variant keeps a high source from 0.1 on only
    [InlineData(false, 0.11f, false)]
    [InlineData(true, 0.14f, true)]       // the race variant from 0.15 on
    [InlineData(true, 0.16f, false)]
    public void HighSources_HaveTheirOwnDestroyThreshold(bool race, float volume, bool destroyed)
    {
        var rig = Rig();
        LayeredEngineSound sound = VehicleRig.Authored(race ? new RaceEngineSound() : new LayeredEngineSound());
        sound.highVolCurve = AnimationCurve.Constant(volume);
        sound.maxRPMClip = null;
        sound.gasPedalValue = 1f;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        Assert.Equal(destroyed, sound.highOn == null);
        // A low-band source at the same volume stays: its threshold is the level threshold.
        if (!race) Assert.NotNull(sound.lowOn);
    }

    [Fact]
    public void WithTheGasReleased_EachGasOnLoopIsMadeAndDestroyedEveryFrame_AndTheRaceIdlePlays()
    {
        var rig = Rig(effectsVolume: 0.5f);
        var sound = VehicleRig.Authored(new RaceEngineSound());
        sound.idleVolCurve = AnimationCurve.Constant(0.002f);
        sound.masterVolume = 0.5f;
        sound.pitchMultiplier = 2f;
        sound.gasPedalValue = 0f;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(1);
        // Made in the first frame at 200 × the level × the master and effects volumes.
        Assert.Equal(0.002f * 0.5f * 200 * 0.5f, sound.engineIdle!.Volume, 5);
        for (int i = 0; i < 3; i++)
        {
            rig.Frames(1);
            Assert.Null(sound.lowOn);
            Assert.Null(sound.medOn);
            Assert.Null(sound.highOn);
            Assert.NotNull(sound.lowOff);
            // Updated at 500 × the level × the master and effects volumes, its pitch (1 at rest) × the multiplier.
            Assert.Equal(0.002f * 0.5f * 500 * 0.5f, sound.engineIdle!.Volume, 5);
            Assert.Equal(2f, sound.engineIdle.Pitch, 5);
        }
        sound.gasPedalValue = 1f;
        rig.Frames(2);
        Assert.Null(sound.engineIdle);
    }

    [Fact]
    public void AtEffectsVolumeZero_SourcesStayButAreSilent()
    {
        var rig = Rig(effectsVolume: 0f);
        var sound = VehicleRig.Authored(new RaceEngineSound());
        sound.gasPedalValue = 0.5f;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        // The gas-on loops are destroyed by their own volume (0 < 0.1), so the idle plays, silently.
        Assert.NotNull(sound.engineIdle);
        Assert.Equal(0f, sound.engineIdle!.Volume);
        Assert.NotNull(sound.maxRPM);
        Assert.Equal(0f, sound.maxRPM!.Volume);
        Settings.sound = 1f;
        rig.Frames(2);
        Assert.NotNull(sound.lowOn);
        Assert.Equal(0.4f, sound.lowOn!.Volume, 4);
    }

    [Fact]
    public void MissingClips_GiveNoSource_AndTurnLimiterAndReverseOffForGood()
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound());
        sound.medOnClip = null;
        sound.highOffClip = null;
        sound.maxRPMClip = null;
        sound.reversingClip = null;
        sound.isReversing = true;
        sound.gasPedalValue = 0.5f;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        Assert.Null(sound.medOn);
        Assert.NotNull(sound.medOff);
        Assert.Null(sound.highOff);
        Assert.NotNull(sound.highOn);
        Assert.False(sound.useRPMLimit);
        Assert.False(sound.enableReverseGear);
        Assert.False(sound.isReversing);
        sound.maxRPMClip = VehicleRig.Clip("late");
        sound.isReversing = true;
        rig.Frames(2);
        Assert.Null(sound.maxRPM);
        Assert.False(sound.isReversing);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)]   // the race variant × the effects volume
    public void TheReverseLayer_FollowsTheSpeed_NotTheRevolutions_AndStopsWhenTurnedOff(bool race, float effects)
    {
        var rig = Rig(effects);
        LayeredEngineSound sound = VehicleRig.Authored(race ? new RaceEngineSound() : new LayeredEngineSound());
        sound.masterVolume = 0.8f;
        sound.pitchMultiplier = 1.5f;
        sound.engineCurrentRPM = 0;
        sound.carCurrentSpeed = 27.5f; // half of 55
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        Assert.Null(sound.reversing);
        sound.isReversing = true;
        rig.Frames(1);
        // Created from the ratio (0), with the pitch multiplier.
        Assert.Equal(0.2f * 0.8f * effects, sound.reversing!.Volume, 5);
        Assert.Equal(1.5f, sound.reversing.Pitch, 5);
        rig.Frames(1);
        Assert.Equal(0.6f * 0.8f * effects, sound.reversing!.Volume, 5);
        Assert.Equal(1.5f, sound.reversing.Pitch, 5);
        sound.carCurrentSpeed = 55f;
        rig.Frames(1);
        Assert.Equal(0.8f * effects, sound.reversing!.Volume, 5);
        Assert.Equal(2f, sound.reversing.Pitch, 5);
        sound.isReversing = false;
        rig.Frames(1);
        Assert.Null(sound.reversing);

        // Reversing again, then the reverse layer is turned off: its loop stops and no longer comes back.
        sound.isReversing = true;
        rig.Frames(2);
        Assert.NotNull(sound.reversing);
        sound.enableReverseGear = false;
        for (int i = 0; i < 3; i++)
        {
            rig.Frames(1);
            Assert.DoesNotContain(sound.Object.GetComponents<AudioSource>(), a => a.Clip == sound.reversingClip && a.IsPlaying);
            sound.isReversing = true;
        }
    }

    [Fact]
    public void BelowItsThreshold_TheLimiterIsTurnedDownBeforeItGoes_AndKeptWhenSourcesStay()
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound());
        sound.destroyAudioSources = false;
        sound.gasPedalValue = 1f;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        sound.maxRPMVolCurve = AnimationCurve.Constant(0.005f);
        sound.lowVolCurve = AnimationCurve.Constant(0.005f);
        var lowVolume = sound.lowOn!.Volume;
        rig.Frames(2);
        Assert.Equal(0.005f, sound.maxRPM!.Volume, 5);
        // A band below its threshold keeps its sources at their last volume.
        Assert.Equal(lowVolume, sound.lowOn!.Volume);
    }

    [Fact]
    public void Sources_AreRoutedToTheMixerGroupSetWhenTheyAreMade()
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound());
        sound.gasPedalValue = 1f;
        sound.maxRPMClip = null;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        sound.audioMixer = rig.Host.Audio.Effects;
        sound.isReversing = true;
        rig.Frames(1);
        Assert.Null(sound.lowOn!.OutputGroup);
        Assert.Same(rig.Host.Audio.Effects, sound.reversing!.OutputGroup);
    }
}
