using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Audio;
using Game.Content.Vehicles;
using Game.Vehicle;
using RacingKit;

namespace Game.Tests.Vehicle;

/// <summary>The synthesised clips, the authored curves, and the sound every vehicle template gets.</summary>
public sealed class ClipAndProfileTests
{
    public static IEnumerable<object[]> VoicesAndLayers() =>
        from v in EngineVoice.All from l in Enum.GetValues<EngineLayer>() select new object[] { v.Name, l };

    [Theory]
    [MemberData(nameof(VoicesAndLayers))]
    public void EveryEngineLoop_IsALoudEnoughSeamlessSecond(string voiceName, EngineLayer layer)
    {
        var voice = EngineVoice.Find(voiceName)!;
        var s = VehicleClips.Engine(voice, layer);
        Assert.Equal((1, 48000, 48000), (s.Channels, s.Frequency, s.Samples));
        var x = new float[s.Samples];
        s.GetData(x);
        Assert.All(x, v => Assert.True(float.IsFinite(v)));
        var rms = MathF.Sqrt(x.Sum(v => v * v) / x.Length);
        Assert.InRange(rms, 0.1f, 0.3f);
        Assert.InRange(x.Max(MathF.Abs), 0.2f, 0.951f);

        // Seamless: predicting the first sample from the last two is no worse than anywhere inside the loop.
        float worst = 0;
        for (int i = 2; i < x.Length; i++) worst = MathF.Max(worst, MathF.Abs(x[i] - (2 * x[i - 1] - x[i - 2])));
        var join = MathF.Abs(x[0] - (2 * x[^1] - x[^2]));
        Assert.True(join <= worst, $"join {join} against {worst} inside");

        // Every periodic part repeats a whole number of times: the crank runs at whole, even hertz.
        var crank = EngineSynth.RecordedRpm(voice, layer) / 60f;
        Assert.Equal(0f, crank % 2f);
    }

    [Fact]
    public void TheSameInput_GivesTheSameSamples()
    {
        var a = EngineSynth.Layer(EngineVoice.Muscle, EngineLayer.MedOn);
        var b = EngineSynth.Layer(EngineVoice.Muscle, EngineLayer.MedOn);
        Assert.Equal(a, b);
        Assert.Equal(EffectSynth.Crash(), EffectSynth.Crash());
        Assert.NotEqual(EngineSynth.Layer(EngineVoice.Sport, EngineLayer.MedOn), a);
        Assert.Same(VehicleClips.Skid, VehicleClips.Skid);
    }

    [Fact]
    public void Effects_AreAudible_AndTheCrashDiesAway()
    {
        var crash = EffectSynth.Crash();
        Assert.InRange(crash.Max(MathF.Abs), 0.5f, 0.9001f);
        Assert.Equal(0f, crash[^1]);
        var head = crash.Take(4800).Max(MathF.Abs);
        var tail = crash.Skip(crash.Length - 4800).Max(MathF.Abs);
        Assert.True(tail < head * 0.05f);
        foreach (var loop in new[] { EffectSynth.Skid(), EffectSynth.Rock(), EffectSynth.Wind() })
            Assert.InRange(MathF.Sqrt(loop.Average(v => v * v)), 0.02f, 0.3f);
    }

    public static IEnumerable<object[]> Voices() => EngineVoice.All.Select(v => new object[] { v.Name });

    [Theory]
    [MemberData(nameof(Voices))]
    public void Curves_KeepOneEngineSpeed_AndNoSilentGapUpToTheLimiter(string voiceName)
    {
        var voice = EngineVoice.Find(voiceName)!;
        var c = EngineSoundProfile.Curves.For(voice, race: true);
        // Past the limit too: a boost or a downhill pushes the ratio above 1.
        for (float r = 0; r <= 1.1001f; r += 0.01f)
        {
            // Whatever layer plays, the limiter's too, it sounds like the same engine speed; past the limit the
            // engine holds its redline.
            var rpm = voice.IdleRpm + (voice.RedlineRpm - voice.IdleRpm) * MathF.Min(r, 1f);
            Assert.InRange(c.LowPitch.Evaluate(r) * EngineSynth.RecordedRpm(voice, EngineLayer.LowOn), rpm - 1, rpm + 1);
            Assert.InRange(c.MedPitch.Evaluate(r) * EngineSynth.RecordedRpm(voice, EngineLayer.MedOn), rpm - 1, rpm + 1);
            Assert.InRange(c.HighPitch.Evaluate(r) * EngineSynth.RecordedRpm(voice, EngineLayer.HighOn), rpm - 1, rpm + 1);
            Assert.InRange(c.IdlePitch.Evaluate(r) * EngineSynth.RecordedRpm(voice, EngineLayer.Idle), rpm - 1, rpm + 1);
            Assert.InRange(c.LimiterPitch.Evaluate(r) * EngineSynth.RecordedRpm(voice, EngineLayer.Limiter), rpm - 1, rpm + 1);
            // At every ratio some band is above the race threshold of 0.1, so the gas is always heard.
            var loudest = MathF.Max(c.LowVolume.Evaluate(r), MathF.Max(c.MedVolume.Evaluate(r), c.HighVolume.Evaluate(r)));
            Assert.True(loudest > 0.3f, $"gap at {r}");
            // A crash at the usual effects volume is at full volume at any speed.
            Assert.True(c.HighVolume.Evaluate(r) * 100 * 0.6f >= 1f);
        }
        // At the top the limiter is loud enough to make the high band step back.
        Assert.True(c.LimiterVolume.Evaluate(1f) * 0.6f >= 0.95f);
        Assert.Equal(0f, c.LimiterVolume.Evaluate(EngineSoundProfile.TopSpeedRatio - 0.04f));
    }

    [Fact]
    public void EveryVehicleTemplate_CarriesItsEngineSounds_AndTheRaceSceneItsClips()
    {
        using var rig = new VehicleRig();
        var host = rig.Host;
        GameContent.Register(host);
        foreach (var design in VehicleDesign.All)
        {
            var car = host.Resources.Load<ObjectTemplate>(design.ResourceName)!.Instantiate(host.ActiveScene);
            var link = car.GetComponent<SolidSoundBehaviour>()!;
            Assert.Same(VehicleClips.Crash, link.CrashSound);
            foreach (var i in new[] { 0, 1 })
            {
                var sound = car.Transform.GetChild(i).Object.GetComponent<RaceEngineSound>()!;
                Assert.NotNull(sound.idleClip);
                Assert.NotNull(sound.reversingClip);
                Assert.Same(host.Audio.Effects, sound.audioMixer);
                Assert.Equal(GasPedalValue.NotSimulated, sound.gasPedalValueSetting);
                Assert.Equal(design.FullThrottleVelocity * 80 / EngineSoundProfile.TopSpeedRatio, sound.maxRPMLimit, 2);
            }
            // The car's own crash sound stays unset: a hit is heard once, from the engine sound.
            Assert.Null(car.GetComponent<CarBehaviour>()?.CrashSound);
        }
    }

    [Fact]
    public void ACarDrivenAtTopSpeed_ReadsItsCurvesNearTheTop()
    {
        using var rig = new VehicleRig();
        var car = rig.Vehicle();
        var sound = new RaceEngineSound();
        EngineSoundProfile.Apply(sound, EngineVoice.Sport, topSpeed: 40);
        rig.Host.ActiveScene.CreateObject("Engine", car.Object).AddComponent(sound);
        car.Object.AddComponent<SolidSoundBehaviour>();
        car.Move(new Vector3(0, 0, 40));
        car.GasPedal = 1;
        rig.Frames(3);
        Assert.Equal(EngineSoundProfile.TopSpeedRatio, sound.clipsValue, 3);
        Assert.NotNull(sound.highOn);
        Assert.Null(sound.lowOn);

        // On the limiter, the limiter and the high band sound like one engine speed.
        car.Move(new Vector3(0, 0, 41.5f));
        rig.Frames(3);
        Assert.NotNull(sound.maxRPM);
        var voice = EngineVoice.Sport;
        var high = sound.highOn!.Pitch * EngineSynth.RecordedRpm(voice, EngineLayer.HighOn);
        Assert.InRange(sound.maxRPM!.Pitch * EngineSynth.RecordedRpm(voice, EngineLayer.Limiter), high - 1, high + 1);
    }
}
