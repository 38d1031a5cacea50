/*
 * Tests how an engine sound behaves over its life on a vehicle: going silent far from the camera
 * and returning, starting up, being disabled, and playing crashes and pedal shakes. Each test
 * makes a rig, sets the sound's fields, places it in the scene and runs frames of 0.02 s, since
 * changes to position, pedal or settings take effect only when a frame runs. The tests then read
 * the sound's layer fields, which are null for a silent layer, and the audio components on its
 * object. The main camera is static and shared by the race sounds, and the effects volume is a
 * static setting too.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;
using RacingKit;

namespace Game.Tests.Vehicle;

/// <summary>Near and far, start-up and restart, reverb zone, crash source and engine shake of the engine sounds.</summary>
public sealed class EngineSoundLifeTests : IDisposable
{
    private VehicleRig? _rig;

    /// <summary>
    /// Keeps the rig in the field so that Dispose can release it. Call it once per test: a second
    /// call would replace the first rig, which would then never be disposed.
    /// </summary>
    private VehicleRig Rig(bool withCamera = true) => _rig = new VehicleRig(withCamera);

    public void Dispose() => _rig?.Dispose();

    /// <summary>Sources that are on: a silent layer's source is switched off and kept as a spare, not destroyed.</summary>
    private static int Sources(LayeredEngineSound s) => s.Object.GetComponents<AudioSource>().Count(a => a.Enabled);

    /// <summary>
    /// The limits themselves count as near: 50 m for the plain sound and 80 m for the race one,
    /// with half a metre more being far. The distance is the z position, so the cases rely on the
    /// camera standing at the origin.
    /// </summary>
    [Theory]
    [InlineData(false, 50f, false, true)]
    [InlineData(false, 50.5f, false, false)]
    [InlineData(true, 80f, false, true)]       // the race variant listens to 80 m
    [InlineData(true, 80.5f, false, false)]
    [InlineData(true, 80.5f, true, true)]      // ... and the master vehicle at any distance
    [InlineData(true, 5000f, true, true)]
    public void NearAndFar_ByDistanceAndMaster(bool race, float distance, bool master, bool near)
    {
        var rig = Rig();
        LayeredEngineSound sound = VehicleRig.Authored(race ? new RaceEngineSound { master = master } : new LayeredEngineSound());
        sound.gasPedalValue = 0.5f;
        // Reversing is set so that a second layer plays beside the low one, and the return is
        // checked on both.
        sound.isReversing = true;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(3);
        Assert.True(sound.isCameraNear);
        Assert.NotNull(sound.lowOn);
        Assert.NotNull(sound.reversing);

        // Away and back twice: every departure silences the vehicle, not only the first.
        for (int trip = 0; trip < 2; trip++)
        {
            sound.Transform.Position = new Vector3(0, 0, distance);
            rig.Frames(3);
            Assert.Equal(near, sound.isCameraNear);
            // A far sound clears its layer field even though the source component stays on the
            // object as a spare, so null here means silent and not destroyed.
            Assert.Equal(near, sound.lowOn != null);
            if (!near) Assert.Equal(0, Sources(sound));

            // Back near: the layers play again, switched on so that the audio system mixes them.
            sound.Transform.Position = new Vector3(0, 0, 10);
            rig.Frames(3);
            Assert.True(sound.isCameraNear);
            foreach (var layer in new[] { sound.lowOn, sound.reversing })
                Assert.True(layer is { Enabled: true, IsPlaying: true }, "a returning layer is heard");
        }
    }

    [Fact]
    public void LayersThatComeBack_PlayAgainFromTheSourcesTheyLeft_AndTheSpareLeavesWithTheSound()
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new RaceEngineSound());
        sound.gasPedalValue = 0.5f;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(3);
        // Counts the switched-off sources too, unlike Sources, so a return that added a new source
        // instead of reusing a spare would raise the number.
        var components = sound.Object.GetComponents<AudioSource>().Count;
        // Held separately because sound.lowOn becomes null when the vehicle is far, and the source
        // it pointed to must still be checked.
        var low = sound.lowOn!;
        for (int lap = 0; lap < 5; lap++)
        {
            sound.Transform.Position = new Vector3(0, 0, 500);
            rig.Frames(2);
            Assert.False(low.IsPlaying);
            Assert.Equal(0, Sources(sound));
            sound.Transform.Position = new Vector3(0, 0, 10);
            rig.Frames(2);
            // Every layer plays again, from the start, on a source it had before: the object does not grow.
            Assert.True(sound.lowOn!.IsPlaying);
            // The expected 0.4 on every lap shows that a reused source gets its proper volume back
            // and does not keep the level at which it was silenced.
            Assert.Equal(0.8f * 0.5f, sound.lowOn.Volume, 4);
            Assert.Equal(components, sound.Object.GetComponents<AudioSource>().Count);
        }

        // The sound is destroyed while far, when its sources are all switched-off spares and its
        // layer fields no longer point to them. The object itself stays, so a spare left behind
        // would be found on it.
        sound.Transform.Position = new Vector3(0, 0, 500);
        rig.Frames(2);
        Component.Destroy(sound);
        rig.Frames(1);
        Assert.Empty(sound.Object.GetComponents<AudioSource>());
    }

    [Fact]
    public void AFarVehicle_KeepsItsSourcesUnUpdated_WhenItMustNotDestroyThem()
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound());
        // With this off, a far sound keeps its sources switched on and merely stops updating them.
        sound.destroyAudioSources = false;
        sound.gasPedalValue = 0.5f;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        var volume = sound.lowOn!.Volume;
        sound.Transform.Position = new Vector3(0, 0, 500);
        rig.Frames(2);
        Assert.False(sound.isCameraNear);
        // Full gas would change the low layer's volume if the sound were still updated, so an
        // unchanged volume shows that the updates have stopped.
        sound.gasPedalValue = 1f;
        rig.Frames(2);
        Assert.Equal(volume, sound.lowOn!.Volume);
        Assert.Equal(8, Sources(sound)); // every layer but the reverse
    }

    [Fact]
    public void WithoutAnyCamera_TheRaceSoundStaysFarAndSilent()
    {
        var rig = Rig(withCamera: false);
        var sound = VehicleRig.Authored(new RaceEngineSound());
        rig.Place(sound, Vector3.Zero);
        rig.Frames(5);
        Assert.False(sound.isCameraNear);
        Assert.Equal(0, Sources(sound));
        // Without a camera there is no distance to measure; the sound takes itself as far and
        // leaves this message in the log.
        Assert.True(rig.Host.MemoryLog.Contains(" isCameraNear = false "));
    }

    [Fact]
    public void TheSharedCamera_IsTakenFromTheScene_AndCopiedEveryFrame()
    {
        var rig = Rig();
        var a = rig.Place(VehicleRig.Authored(new RaceEngineSound()), new Vector3(0, 0, 10));
        var b = rig.Place(VehicleRig.Authored(new RaceEngineSound()), new Vector3(0, 0, 20));
        rig.Frames(1);
        Assert.Same(rig.Camera, RaceEngineSound.mainCamera);
        Assert.Same(rig.Camera, a.mCamera);

        // The camera assignment points every engine sound at another camera; far from it, both go quiet.
        var other = rig.Host.ActiveScene.CreateObject("Chase camera");
        // At 1000 m the camera is 990 m and 980 m from the two sounds, well beyond the 80 m limit
        // of the race variant.
        other.Transform.Position = new Vector3(0, 0, 1000);
        RaceEngineSound.mainCamera = other.AddComponent<Camera>();
        rig.Frames(2);
        Assert.Same(RaceEngineSound.mainCamera, b.mCamera);
        Assert.False(a.isCameraNear);
        Assert.False(b.isCameraNear);
    }

    [Fact]
    public void StartUp_FixesTheRaceDistancesThresholdAndCrashClip()
    {
        var rig = Rig();
        // In the scene before the sound starts, because start-up takes the crash clip from it.
        var manager = rig.Host.ActiveScene.CreateObject("Sounds").AddComponent<SoundManager>();
        manager.CrashClip = VehicleRig.Clip("crash");
        // Values that differ from the fixed ones, so the check below passes only if start-up
        // overwrites them all.
        var sound = new RaceEngineSound { optimisationLevel = 0.5f, minDistance = 7, spatialBlend = 0.3f };
        sound.maxDistance = 10;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(1);
        Assert.Equal((0.1f, 1f, 80f, 1f), (sound.optimisationLevel, sound.minDistance, sound.maxDistance, sound.spatialBlend));
        Assert.Same(manager.CrashClip, sound.crashClip);
    }

    [Theory]
    [InlineData(10f, 0.5f)]    // near: the idle is made again at once, the start-up is not repeated
    [InlineData(500f, 1f)]     // far: no idle source, so the start-up runs again 0.15 s after the enabling
    public void Enabling_RepeatsTheStartUp_OnlyWhileTheIdleIsMissing(float distance, float blendAfter)
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound());
        rig.Place(sound, new Vector3(0, 0, distance));
        rig.Frames(3);
        sound.Enabled = false;
        // Serves as a marker: start-up writes 1 here, so the value stays 0.5 for as long as
        // start-up has not run again. It is set while the sound is disabled, before the enabling
        // that begins the 0.15 s wait.
        sound.spatialBlend = 0.5f;
        sound.Enabled = true;
        rig.Frames(5);                         // 0.1 s: the routine still waits
        Assert.Equal(0.5f, sound.spatialBlend);
        rig.Frames(5);                         // 0.2 s
        Assert.Equal(blendAfter, sound.spatialBlend);
    }

    [Fact]
    public void TheReverbZone_FollowsDisablingAndEnabling_ButNotAFarNearCycle()
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound { reverbZoneSetting = AudioReverbPreset.Cave });
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(1);
        AssertZone(sound, AudioReverbPreset.Cave);

        sound.Enabled = false;
        rig.Frames(1);
        // The frame in between matters: it carries out the destruction that disabling asked for.
        Assert.Empty(sound.Object.GetComponents<AudioReverbZone>());
        sound.Enabled = true;
        rig.Frames(1);
        AssertZone(sound, AudioReverbPreset.Cave);

        // Off and on within one frame: the zone being destroyed is not reused.
        sound.Enabled = false;
        sound.Enabled = true;
        rig.Frames(1);
        AssertZone(sound, AudioReverbPreset.Cave);

        // Going far removes the zone and coming back does not restore it, although the setting
        // still says Cave. Only a changed setting or a new enabling makes a zone again.
        sound.Transform.Position = new Vector3(0, 0, 500);
        rig.Frames(2);
        Assert.Empty(sound.Object.GetComponents<AudioReverbZone>());
        sound.Transform.Position = new Vector3(0, 0, 10);
        rig.Frames(3);
        Assert.Empty(sound.Object.GetComponents<AudioReverbZone>());

        // A preset other than the last one applied brings the zone back, and Off removes it.
        sound.reverbZoneSetting = AudioReverbPreset.Hangar;
        rig.Frames(2);
        AssertZone(sound, AudioReverbPreset.Hangar);
        sound.reverbZoneSetting = AudioReverbPreset.Off;
        rig.Frames(2);
        Assert.Empty(sound.Object.GetComponents<AudioReverbZone>());
    }

    /// <summary>
    /// Requires exactly one zone, so a leftover beside the new one fails as well as a missing one.
    /// The sound's own record of the preset must agree with the component, or later changes would
    /// be compared with the wrong value.
    /// </summary>
    private static void AssertZone(LayeredEngineSound sound, AudioReverbPreset preset)
    {
        var zone = Assert.Single(sound.Object.GetComponents<AudioReverbZone>());
        Assert.Equal(preset, zone.ReverbPreset);
        Assert.Equal(preset, sound.reverbZoneControll);
    }

    /// <summary>
    /// For example 0.002 × 1 × 100 × 1 = 0.2, and halving either the master or the effects volume
    /// gives 0.1. The last case would reach 90 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0.002f, 1f, 1f, 0.2f)]      // volume = high level × master × 100 × effects volume
    [InlineData(0.002f, 1f, 0.5f, 0.1f)]
    [InlineData(0.002f, 0.5f, 1f, 0.1f)]
    [InlineData(0.9f, 1f, 1f, 1f)]          // far above 1: full volume
    public void ACrash_PlaysOnce_AndItsSourceRemovesItself(float highLevel, float master, float effects, float volume)
    {
        var rig = Rig();
        // Set after the rig is made, because this static value belongs to the game that is
        // current.
        Game.Shell.Settings.sound = effects;
        var sound = VehicleRig.Authored(new RaceEngineSound());
        sound.highVolCurve = AnimationCurve.Constant(highLevel);
        sound.masterVolume = master;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        // Given after the first frames, since start-up can write this field itself. The short clip
        // keeps the wait for the source's removal short.
        sound.crashClip = VehicleRig.Clip("crash", 0.1f);
        sound.audioMixer = rig.Host.Audio.Effects;
        sound.isCrash = true;
        rig.Frames(1);
        Assert.False(sound.isCrash);
        var crash = sound.crashOn!;
        Assert.Same(sound.crashClip, crash.Clip);
        Assert.True(crash.IsPlaying);
        Assert.Same(rig.Host.Audio.Effects, crash.OutputGroup);
        Assert.False(crash.Loop);
        Assert.Equal(1f, crash.Pitch);
        Assert.Equal(volume, crash.Volume, 4);

        // The source is due to go 0.25 s after the crash. With the frame already run, this check
        // comes at about 0.22 s and the next at about 0.32 s, one on each side.
        rig.Seconds(0.2);          // the clip (0.1 s) and 0.15 s more
        Assert.False(crash.IsDestroyed);
        rig.Seconds(0.1);
        Assert.True(crash.IsDestroyed);
    }

    [Fact]
    public void ACrashRequest_WaitsForAClipAndForTheCamera()
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new RaceEngineSound());
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        // The flag is a request: it is cleared when the crash plays and stays raised while
        // something holds it back.
        sound.isCrash = true;
        rig.Frames(2);
        Assert.True(sound.isCrash);          // no clip: stays raised, nothing plays
        Assert.Null(sound.crashOn);
        sound.Transform.Position = new Vector3(0, 0, 500);
        rig.Frames(2);
        // The clip arrives while the vehicle is far, so from here on distance is the only thing
        // that holds the crash back.
        sound.crashClip = VehicleRig.Clip("crash");
        rig.Frames(2);
        Assert.True(sound.isCrash);          // far from the camera: waits
        Assert.Null(sound.crashOn);
        sound.Transform.Position = new Vector3(0, 0, 10);
        rig.Frames(2);
        Assert.False(sound.isCrash);
        Assert.NotNull(sound.crashOn);
        // The crash is not one of the engine's layers: turning the engine off leaves it playing.
        sound.Enabled = false;
        rig.Frames(1);
        Assert.False(sound.crashOn!.IsDestroyed);
    }

    /// <summary>
    /// Both values come from half the change: the offset is 1 minus that half and the range is the
    /// half itself. A change of 0.35 gives 0.825 and 0.175, so a wobble runs from 0.65 up to 1 and
    /// never above full gas.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 0.825f, 0.175f)]
    [InlineData(0.5f, 0.75f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    public void TheShakeRange_ComesFromTheVolumeChange(float change, float offset, float range)
    {
        var sound = new LayeredEngineSound { shakeVolumeChange = change };
        sound.UpdateStartRange();
        Assert.Equal(offset, sound._oscillateOffset, 5);
        Assert.Equal(range, sound._oscillateRange, 5);
        Assert.Equal(change, sound.shakeVolumeChangeDetect);
    }

    [Theory]
    [InlineData(ShakeLenghtType.Fix)]
    [InlineData(ShakeLenghtType.Random)]
    public void Press_ShakesWithinItsGasRangeForSomeFrames_ThenFollowsThePedal(ShakeLenghtType length)
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound());
        sound.gasPedalValueSetting = GasPedalValue.Simulated;
        sound.engineShakeSetting = EngineShake.AllwaysOn;
        sound.shakeLenghtSetting = length;
        // Half of the 7000 limit, so the ratio the curves are read at is 0.5. The shake moves it
        // by a tenth of the gas range, 0.0175, on either side.
        sound.engineCurrentRPM = 3500;
        sound.gasPedalValue = 0;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(2);
        Assert.InRange(sound.gasPedalValue, 0f, 0.0001f); // released: the pedal stays down

        sound.gasPedalPressing = true;
        int frames = 0;
        // lenght is the progress of the shake, which ends at 1. The cap of 500 frames ends the
        // loop if it never gets there, and the frame count below then fails.
        while (sound.lenght < 1 && frames < 500)
        {
            rig.Frames(1);
            frames++;
            // Every one of these frames ran a shake step.
            Assert.InRange(sound.gasPedalValue, 0.65f - 1e-5f, 1f + 1e-5f);
            Assert.InRange(sound.clipsValue, 0.5f - 0.0176f, 0.5f + 0.0176f);
        }
        // Each frame adds 0.01 to 0.12: between 9 and 100 frames.
        Assert.InRange(frames, 9, 100);
        // With the shake over, the pedal climbs from wherever the wobble left it, and it may
        // already be so close to 1 that a rise can't be seen.
        var before = sound.gasPedalValue;
        rig.Frames(10);
        Assert.True(sound.gasPedalValue > before || sound.gasPedalValue > 0.99f);
        Assert.Equal(0.5f, sound.clipsValue, 5);

        sound.gasPedalPressing = false;
        rig.Frames(1);
        // One released frame sets the progress back to 0, while the pedal itself takes many frames
        // to go down.
        Assert.Equal(0f, sound.lenght);
        rig.Frames(100);
        Assert.True(sound.gasPedalValue < 0.001f, "released, the pedal goes back down");
    }

    [Fact]
    public void TheFixedLengthStutter_WobblesAtTheRatioHeardTheFrameBefore()
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound());
        sound.gasPedalValueSetting = GasPedalValue.Simulated;
        sound.engineShakeSetting = EngineShake.AllwaysOn;
        sound.shakeLenghtSetting = ShakeLenghtType.Fix;
        sound.engineCurrentRPM = 3500;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(1);
        sound.gasPedalPressing = true;
        rig.Frames(3);                        // a stutter lasts 9 frames at least
        Assert.True(sound.lenght is > 0 and < 1);

        // The revolutions jump to the limit: this frame's gas wobble still runs at the ratio heard last frame,
        // while the ratio it is heard at trembles around the new one.
        sound.engineCurrentRPM = 7000;
        // Must be read before the frame, which overwrites it. It is close to 0.5 here and close to
        // 1 afterwards, so using the new value would roughly double the angle of the gas wobble.
        var heard = sound.clipsValue;
        rig.Frames(1);
        // Read after the frame, as the expected sines need the game time at which that frame ran.
        var t = rig.Host.Time.GameTime;
        var (offset, range) = (sound._oscillateOffset, sound._oscillateRange);
        Assert.Equal(offset + MathF.Sin(t * sound.shakeLength * heard) * range, sound.gasPedalValue, 5);
        Assert.Equal(1f + MathF.Sin(t * sound.shakeLength) * (range / 10f), sound.clipsValue, 5);
    }

    /// <summary>
    /// A press shakes when its draw is below the chance, so these two chances make the result
    /// certain whatever the random numbers are.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]      // draws are 0.1 or more: never below 0
    [InlineData(1.01f, true)]    // ... and at most 1: always below 1.01
    public void RandomShake_DrawsOncePerPress(float chance, bool shakes)
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound());
        sound.gasPedalValueSetting = GasPedalValue.Simulated;
        sound.engineShakeSetting = EngineShake.Random;
        sound.randomChance = chance;
        sound.engineCurrentRPM = 3500;
        sound.gasPedalValue = 0f;
        rig.Place(sound, new Vector3(0, 0, 10));
        rig.Frames(1);
        sound.gasPedalPressing = true;
        rig.Frames(1);
        var draw = sound.randomShakingValue;
        Assert.InRange(draw, 0.1f, 1f);
        Assert.Equal(shakes, sound.lenght > 0);
        // Still the same press, so the draw must not change. After four pressed frames without a
        // stutter, each covering 11 % of the remaining way, the pedal is at 1 - 0.89^4, about
        // 0.37, which explains the lower bound of 0.3.
        rig.Frames(3);
        Assert.Equal(draw, sound.randomShakingValue);
        // Without a stutter the pedal rises towards 1; with one it wobbles in its range.
        Assert.InRange(sound.gasPedalValue, shakes ? 0.65f - 1e-5f : 0.3f, 1f + 1e-5f);
        var pressed = sound.gasPedalValue;
        sound.gasPedalPressing = false;
        rig.Frames(1);
        // Releasing clears the draw and the progress together, so nothing of this press is left
        // for the next one.
        Assert.Equal((0f, 0f), (sound.randomShakingValue, sound.lenght));
        Assert.True(sound.gasPedalValue < pressed, "released, the pedal goes down");
    }

    [Fact]
    public void WithoutShake_TheSimulatedPedalFollowsItsTarget()
    {
        var rig = Rig();
        var sound = VehicleRig.Authored(new LayeredEngineSound());
        sound.gasPedalValueSetting = GasPedalValue.Simulated;
        sound.gasPedalValue = 0;
        rig.Place(sound, new Vector3(0, 0, 10));
        sound.gasPedalPressing = true;
        rig.Frames(1);
        // One frame of 0.02 s at 5.5 per second: 11 % of the way.
        Assert.Equal(0.11f, sound.gasPedalValue, 4);
        // Each frame leaves 89 % of the gap, so after 100 frames about 0.00001 of it remains; the
        // pedal nears its target without a fixed arrival time.
        rig.Frames(100);
        Assert.True(sound.gasPedalValue > 0.999f);
        sound.gasPedalPressing = false;
        rig.Frames(100);
        Assert.True(sound.gasPedalValue < 0.001f);
    }

    [Fact]
    public void TheVehicleController_FeedsGasReverseAndMaster()
    {
        var rig = Rig();
        var car = rig.Vehicle();
        // The sound sits on a child of the car and gets its values from the controller above it;
        // the test sets nothing on the sound directly.
        var child = rig.Host.ActiveScene.CreateObject("Engine", car.Object);
        var sound = child.AddComponent(VehicleRig.Authored(new RaceEngineSound()));
        car.Master = true;
        rig.Frames(2);
        Assert.True(sound.master);
        car.GasPedal = -0.5f;
        rig.Frames(2);
        Assert.Equal((-0.5f, true), (sound.gasPedalValue, sound.isReversing));
        // Zero gas after a negative value still reads as reversing; the positive value that
        // follows ends it.
        car.GasPedal = 0f;
        rig.Frames(2);
        Assert.Equal((0f, true), (sound.gasPedalValue, sound.isReversing));
        car.GasPedal = 0.25f;
        rig.Frames(2);
        Assert.Equal((0.25f, false), (sound.gasPedalValue, sound.isReversing));
    }
}
