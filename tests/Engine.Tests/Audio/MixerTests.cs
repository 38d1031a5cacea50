/*
 * Checks audio sources and the mixer by rendering without a sound device and reading the samples
 * back. A typical test creates a host, starts sources with the AudioFixture helpers, sets their
 * properties and calls Render for some seconds, then compares samples with levels worked out by
 * hand. Steady Dc clips let a gain be read from a single sample; sines show seams and pitch.
 * RunFrame and RunSeconds drive the host where motion, time keeping or capture is the subject. The
 * deferred-clip tests also wait, with time limits, for a worker thread.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Audio.AudioFixture;

namespace Engine.Tests.Audio;

public class MixerTests
{
    [Theory]
    [InlineData(1.0f, 48000, 24000)]
    [InlineData(2.0f, 48000, 12000)]
    [InlineData(0.5f, 48000, 48000)]
    [InlineData(1.0f, 24000, 24000)] // a clip at half the mixing rate is resampled, not played fast
    [InlineData(2.0f, 24000, 12000)]
    public void Pitch_ScalesPlayingLength(float pitch, int clipRate, int expectedFrames)
    {
        using var host = TestHost.Create();
        var source = Play(host, Dc(0.5f, 0.5, clipRate), loop: false);
        source.Pitch = pitch;
        // Longer than the slowest case, where 0.5 s at pitch 0.5 lasts 1 s, so the source has run
        // out before IsPlaying is read.
        var mix = host.Audio.Render(1.2);
        // The expected length is the clip's seconds / pitch × 48000, whatever the clip's own rate:
        // 0.5 / 2 × 48000 = 12000. Two frames of slack allow for the clip's ends.
        Assert.InRange(SoundingFrames(mix), expectedFrames - 2, expectedFrames + 2);
        Assert.Equal(0.5f, Left(mix, 10), 4);
        Assert.False(source.IsPlaying);
    }

    // A clip whose every frame differs and whose first is not silent, left and right apart (mono: both sides the
    // left values): at pitch 1 a loop repeats its frames exactly across block ends and wraps; at pitch 0.5 every
    // other output frame lies halfway between two of the clip's, on each channel.
    [Theory]
    [InlineData(1, 1.0f)]
    [InlineData(2, 1.0f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.5f)]
    public void ALoop_PlaysEachChannelsFramesInOrder_InterpolatedBetweenThem(int channels, float pitch)
    {
        using var host = TestHost.Create();
        const int frames = 480; // one block: the wrap falls on a block's end
        // Kept under the output limiter's knee, so that the mix gives the clip's values back unchanged.
        static float Value(int frame, int channel) => (channel == 0 ? 0.75f : -0.5f) * (frame + 1) / (float)frames;
        var source = Play(host, AudioClip.Generate("ramp", frames, channels, Rate, Value));
        source.Pitch = pitch;
        // 0.04 s is 1920 frames: four passes through the clip at pitch 1 and two at pitch 0.5, so
        // wraps are included.
        var mix = host.Audio.Render(0.04);
        for (int i = 0; i < mix.Length / 2; i++)
        {
            // Output frame i reads the clip at i × pitch. At pitch 0.5, frame 3 reads 1.5, halfway
            // between clip frames 1 and 2; frame 959 reads 479.5, halfway between the last frame
            // and the first.
            var at = i * (double)pitch;
            int f0 = (int)at % frames, f1 = (f0 + 1) % frames;
            var t = (float)(at - Math.Floor(at));
            float Expected(int ch) => Value(f0, ch) + (Value(f1, ch) - Value(f0, ch)) * t;
            Assert.Equal(Expected(0), Left(mix, i), 4);
            Assert.Equal(Expected(channels == 2 ? 1 : 0), Right(mix, i), 4);
        }
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.37f)]
    [InlineData(0.61f)]
    public void Loop_IsSeamless(float pitch)
    {
        using var host = TestHost.Create();
        var clip = Sine(400, 4); // 480 frames
        var source = Play(host, clip);
        source.Pitch = pitch;
        var mix = host.Audio.Render(0.1); // ten loops and more
        // The largest step between samples is that of the sine itself; a seam would jump.
        var slope = 2 * Math.PI * 400 * pitch / Rate * 0.5;
        // At pitch 1 the slope is 2π × 400 / 48000 × 0.5, about 0.026 a frame. The lower bound
        // below also fails a mix that is silent or too quiet.
        double maxStep = 0;
        for (int i = 1; i < mix.Length / 2; i++) maxStep = Math.Max(maxStep, Math.Abs(Left(mix, i) - Left(mix, i - 1)));
        Assert.InRange(maxStep, slope * 0.9, slope * 1.05);
        Assert.True(source.IsPlaying);
        // At pitch 1 the output frames fall on the clip's own, so the mix can be compared with the
        // endless sine across the wraps.
        if (pitch == 1f)
            for (int i = 0; i < mix.Length / 2; i++)
                Assert.Equal(0.5 * Math.Sin(2 * Math.PI * 400 * i / Rate), Left(mix, i), 4);
    }

    /// <summary>
    /// Logarithmic gain is min / distance with the distance held between min and max: 2 / 4 = 0.5
    /// and 2 / 40 = 0.05. Linear gain is (max - distance) / (max - min): (42 - 22) / 40 = 0.5. The
    /// custom curve is read at distance / max: 25 / 50 gives 0.5 on the falling line set below.
    /// </summary>
    [Theory]
    // mode, min, max, distance, expected gain
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 40f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 40f, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 40f, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 40f, 40f, 0.05f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 40f, 80f, 0.05f)] // held beyond the maximum
    [InlineData(AudioRolloffMode.Linear, 2f, 42f, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 42f, 22f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 42f, 42f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 2f, 42f, 60f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 1f, 50f, 0f, 1f)]
    [InlineData(AudioRolloffMode.Custom, 1f, 50f, 25f, 0.5f)]
    [InlineData(AudioRolloffMode.Custom, 1f, 50f, 50f, 0f)]
    public void Rolloff_GivesTheLevelAtDistance(AudioRolloffMode mode, float min, float max, float distance, float gain)
    {
        using var host = TestHost.Create();
        Listener(host);
        var source = Play(host, Dc(0.5f, 0.1), new Vector3(0, 0, distance), spatialBlend: 1);
        source.RolloffMode = mode;
        source.MinDistance = min;
        source.MaxDistance = max;
        source.DopplerLevel = 0;
        if (mode == AudioRolloffMode.Custom) source.CustomRolloffCurve = AnimationCurve.Linear(0, 1, 1, 0);
        // The gain is checked as the source calculates it and again as it is heard. The source
        // lies straight ahead, so both ears get the full gain with no loss from panning.
        Assert.Equal(gain, source.Attenuation(distance), 4);
        var mix = host.Audio.Render(0.05);
        Assert.Equal(0.5f * gain, Left(mix, 1000), 4);
        Assert.Equal(0.5f * gain, Right(mix, 1000), 4);
    }

    [Fact]
    public void DefaultCustomRolloff_FallsFromFullToSilence()
    {
        // Attenuation needs only the source's own settings, so no host or scene object is created
        // here.
        var s = new AudioSource { RolloffMode = AudioRolloffMode.Custom, MinDistance = 1, MaxDistance = 80 };
        // Starts above full level so that the strict comparison also holds at distance 0, where
        // the gain is 1.
        float previous = 1.01f;
        for (float d = 0; d <= 80; d += 2)
        {
            var g = s.Attenuation(d);
            Assert.True(g < previous, $"not falling at {d} m");
            previous = g;
        }
        Assert.Equal(1f, s.Attenuation(0), 4);
        Assert.Equal(0f, s.Attenuation(80), 4);
    }

    [Fact]
    public void SpatialBlend_MixesFlatAndPositionalParts()
    {
        using var host = TestHost.Create();
        Listener(host);
        var source = Play(host, Dc(0.5f, 0.1), new Vector3(0, 0, 4), spatialBlend: 0.25f);
        source.RolloffMode = AudioRolloffMode.Linear;
        source.MinDistance = 2;
        source.MaxDistance = 6; // half level at 4 m
        var mix = host.Audio.Render(0.02);
        // The flat three quarters ignore distance and the positional quarter is halved: 0.75 +
        // 0.125 = 0.875, times 0.5 gives 0.4375.
        Assert.Equal(0.5f * (0.75f + 0.25f * 0.5f), Left(mix, 500), 4);
    }

    [Fact]
    public void Panning_FollowsTheListenersOrientation()
    {
        using var host = TestHost.Create();
        var listener = Listener(host);
        var source = Play(host, Dc(0.5f, 0.1), new Vector3(3, 0, 0), spatialBlend: 1);
        // The source at 3 m is inside the minimum distance, so rolloff takes nothing away and only
        // its direction tells the ears apart.
        source.MinDistance = 5;
        host.RunFrame();
        var mix = host.Audio.Render(0.02);
        Assert.True(Right(mix, 500) > Left(mix, 500) * 3, "a source on the right is louder in the right ear");
        // Turn around: the same source is now on the left.
        listener.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        host.RunFrame();
        mix = host.Audio.Render(0.05);
        // Read at frame 2000, well clear of the start of the render, where levels may still be
        // ramping from the old direction to the new.
        Assert.True(Left(mix, 2000) > Right(mix, 2000) * 3);
    }

    [Theory]
    // source speed toward the listener, listener speed toward the source, doppler level
    [InlineData(30f, 0f, 1f)]
    [InlineData(-30f, 0f, 1f)]
    [InlineData(0f, 30f, 1f)]
    [InlineData(0f, -30f, 1f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(20f, 0f, 2f)]
    public void Doppler_ShiftsPitchByRelativeMotion(float sourceSpeed, float listenerSpeed, float level)
    {
        using var host = TestHost.Create(frameTime: 1.0 / 50);
        var listener = Listener(host);
        var source = Play(host, Sine(1000, 100), new Vector3(0, 0, 200), spatialBlend: 1);
        source.MinDistance = 1000; // no rolloff, only the shift
        source.DopplerLevel = level;
        // The objects are moved by position only, so the speeds have to be measured from frame to
        // frame. In 40 frames of 1/50 s a speed of 30 m/s covers 24 m of the 200, so the two never
        // pass each other.
        for (int i = 0; i < 40; i++)
        {
            source.Transform.Position += new Vector3(0, 0, -sourceSpeed / 50f);
            listener.Transform.Position += new Vector3(0, 0, listenerSpeed / 50f);
            host.RunFrame();
        }
        var mix = host.Audio.Render(0.5);
        const float c = 343f;
        // A source approaching at 30 m/s gives 1000 × 343 / 313, about 1095.8 Hz; a listener
        // approaching as fast gives 1000 × 373 / 343, about 1087.5 Hz. The level scales the
        // speeds, so 20 m/s at level 2 counts as 40, and level 0 leaves 1000 Hz.
        var expected = 1000 * (c + listenerSpeed * level) / (c - sourceSpeed * level);
        // The last argument is a tolerance of 1 Hz, not a number of decimals.
        Assert.Equal(expected, Frequency(mix), 1.0);
    }

    [Fact]
    public void Doppler_OfAPhysicsDrivenSource_IsSteadyAtSixtyFramesASecond()
    {
        // Physics moves the body in 50 Hz steps, so some 60 Hz frames see no motion at all and others a double step.
        using var host = TestHost.Create(frameTime: 1.0 / 60);
        Listener(host);
        var car = host.ActiveScene.CreateObject("car");
        car.Transform.Position = new Vector3(0, 0, 100);
        car.AddComponent<BoxCollider>();
        var body = car.AddComponent<RigidBody>();
        body.UseGravity = false;
        // The source sits on a child without a body of its own, so its velocity can come only from
        // the car that carries it.
        var engine = host.ActiveScene.CreateObject("engine", car);
        var source = engine.AddComponent<AudioSource>();
        source.Clip = Sine(1000, 100);
        source.Loop = true;
        source.SpatialBlend = 1;
        source.Play();
        host.RunFrame();
        // One frame has passed at rest. From the next one on the measured velocity must be right
        // at once, with no frames allowed for settling.
        body.Velocity = new Vector3(0, 0, -30);
        for (int i = 0; i < 30; i++)
        {
            host.RunFrame();
            // A speed taken from the step in position would read 30 × 0.02 × 60 = 36 m/s in a
            // frame with one physics step and 0 in a frame with none.
            Assert.Equal(-30f, source.MeasuredVelocity.Z, 2);
        }
    }

    [Theory]
    // master, effects, music, route to (0 none, 1 effects, 2 music), mute effects, expected gain
    [InlineData(1f, 1f, 1f, 0, false, 1f)]
    [InlineData(0.5f, 1f, 1f, 0, false, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f, 1, false, 0.25f)]
    [InlineData(1f, 0.3f, 0.8f, 2, false, 0.8f)]
    [InlineData(0.5f, 0.3f, 0.8f, 2, false, 0.4f)]
    [InlineData(1f, 1f, 1f, 1, true, 0f)]
    [InlineData(1f, 1f, 1f, 2, true, 1f)]
    public void Groups_MultiplyVolumesAlongTheirChain(float master, float effects, float music, int route, bool muteEffects, float expected)
    {
        using var host = TestHost.Create();
        var audio = host.Audio;
        audio.Master.Volume = master;
        audio.Effects.Volume = effects;
        audio.Music.Volume = music;
        audio.Effects.Mute = muteEffects;
        var source = Play(host, Dc(0.4f, 0.1));
        source.Volume = 0.5f;
        // A source without a group still goes through the master: with the master at 0.5 and no
        // route, the expected gain is 0.5.
        source.OutputGroup = route switch { 1 => audio.Effects, 2 => audio.Music, _ => null };
        var mix = audio.Render(0.02);
        // The gain is the group's volume times the master's, and the other group plays no part:
        // music at 0.8 under a master of 0.5 gives 0.4, so the sample is 0.4 × 0.5 × 0.4 = 0.08.
        Assert.Equal(0.4f * 0.5f * expected, Left(mix, 100), 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Volumes_AddUp_AndStopAtFullScale(float sign)
    {
        using var host = TestHost.Create();
        var a = Play(host, Dc(0.3f * sign, 0.1));
        var b = Play(host, Dc(0.3f * sign, 0.1));
        b.Volume = 0.5f;
        var mix = host.Audio.Render(0.02);
        // 0.3 + 0.3 × 0.5 = 0.45, low enough for the limiter to leave it alone.
        Assert.Equal(0.45f * sign, Left(mix, 10), 4);
        a.Volume = 50; // above 1 plays at full volume
        Assert.Equal(1f, a.Volume);
        // Four more sources bring the sum to 0.45 + 4 × 0.3 = 1.65, well past full scale.
        for (int i = 0; i < 4; i++) Play(host, Dc(0.3f * sign, 0.1));
        mix = host.Audio.Render(0.02);
        // The sum is held at full scale, either way.
        Assert.InRange(sign * Left(mix, 800), 0.999f, 1f);
        Assert.InRange(sign * Right(mix, 800), 0.999f, 1f);
    }

    [Theory]
    // a steady level in → what comes out
    [InlineData(0.5f, 0.5f, 0.5f)]      // under the knee: untouched
    [InlineData(0.8f, 0.8f, 0.8f)]
    [InlineData(0.9f, 0.87f, 0.9f)]     // over it: a little squeezed
    [InlineData(1.2f, 0.97f, 0.999f)]   // past full scale: bent under it, not cut flat at it
    [InlineData(-1.2f, -0.999f, -0.97f)]
    public void LoudMixes_BendUnderFullScale_InsteadOfClipping(float level, float low, float high)
    {
        using var host = TestHost.Create();
        // Two sources share the level because a clip's samples stop at 1: a steady 1.2 is the sum
        // of two clips at 0.6.
        Play(host, Dc(level / 2, 0.1));
        Play(host, Dc(level / 2, 0.1));
        var mix = host.Audio.Render(0.02);
        Assert.InRange(Left(mix, 100), low, high);
        // The bend is smooth: no step in level, and no slope steeper than before it, at the knee.
        var k = AudioMixer.LimiterKnee;
        Assert.Equal(k, AudioMixer.Limit(k + 1e-4f), 3);
        // An input 0.01 higher may raise the output by 0.01 at most, so the slope above the knee
        // is no more than 1.
        Assert.True(AudioMixer.Limit(k + 0.01f) - AudioMixer.Limit(k) <= 0.01f);
    }

    [Fact]
    public void VolumeChange_RampsWithoutAJump()
    {
        using var host = TestHost.Create();
        var source = Play(host, Dc(0.5f, 1));
        // Brings the source to its level first, since a ramp needs an earlier level to start from.
        host.Audio.Render(0.02);
        source.Volume = 0;
        var mix = host.Audio.Render(0.02);
        for (int i = 1; i < AudioMixer.BlockFrames; i++)
        {
            Assert.True(Left(mix, i) <= Left(mix, i - 1) + 1e-6f);
            Assert.True(Right(mix, i) <= Right(mix, i - 1) + 1e-6f);
        }
        // The ramp has to begin near the old level of 0.5; a mix that was silent from its first
        // frame would pass the falling check above.
        Assert.True(Left(mix, 0) > 0.45f && Right(mix, 0) > 0.45f);
        // The ramp takes one block, so the next block is silent.
        Assert.Equal(0f, Left(mix, AudioMixer.BlockFrames + 10), 5);
        Assert.Equal(0f, Right(mix, AudioMixer.BlockFrames + 10), 5);
    }

    // A playing loop that stops, is switched off or goes away with its object is not cut off mid-wave (a click):
    // it falls to silence over the next block.
    [Theory]
    [InlineData("stop")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void ASourceThatGoesQuiet_FadesOutOverOneBlock(string how)
    {
        using var host = TestHost.Create();
        // A second, steady source shows that the fade touches only the one that goes quiet: the
        // mix falls from 0.75 to 0.25, not to 0.
        var stays = Play(host, Dc(0.25f, 1));
        var source = Play(host, Dc(0.5f, 1));
        host.Audio.Render(0.02);
        switch (how)
        {
            case "stop": source.Stop(); break;
            case "disable": source.Enabled = false; break;
            // This case also runs a frame, and the fade must still lie ahead in the render that
            // follows.
            default: SceneObject.Destroy(source.Object); host.RunFrame(); break;
        }
        var mix = host.Audio.Render(0.02);
        Assert.True(Left(mix, 0) > 0.7f && Right(mix, 0) > 0.7f, $"starts near the level it had ({Left(mix, 0)})");
        for (int i = 1; i < AudioMixer.BlockFrames; i++) Assert.True(Left(mix, i) <= Left(mix, i - 1) + 1e-6f);
        // Halfway through the block the fading source is at half its level: 0.25 + 0.25 = 0.5.
        Assert.InRange(Left(mix, AudioMixer.BlockFrames / 2), 0.45f, 0.55f);
        Assert.Equal(0.25f, Left(mix, AudioMixer.BlockFrames + 10), 4);   // the other source plays on
        Assert.True(stays.IsPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewPlay_StartsAtItsLevel_OrFadesInWhenAsked(bool fadeIn)
    {
        using var host = TestHost.Create();
        var clip = Dc(0.5f, 1);
        // Built by hand because FadeIn is set before Play, while the fixture's helper starts the
        // source at once.
        var source = host.ActiveScene.CreateObject("S").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.FadeIn = fadeIn;
        source.Play();
        var mix = host.Audio.Render(0.03);
        // Compared exactly at frame 0: without a fade the first sample is already at full level.
        if (!fadeIn) Assert.Equal((0.5f, 0.5f), (Left(mix, 0), Right(mix, 0)));
        else
        {
            Assert.True(Left(mix, 0) < 0.01f && Right(mix, 0) < 0.01f);
            for (int i = 1; i < AudioMixer.BlockFrames; i++)
            {
                Assert.True(Left(mix, i) >= Left(mix, i - 1) - 1e-6f);
                Assert.True(Right(mix, i) >= Right(mix, i - 1) - 1e-6f);
            }
            // Half of 0.5 is reached in the middle of the block, give or take 0.05.
            Assert.InRange(Left(mix, AudioMixer.BlockFrames / 2), 0.2f, 0.3f);
            Assert.InRange(Right(mix, AudioMixer.BlockFrames / 2), 0.2f, 0.3f);
        }
        Assert.Equal(0.5f, Left(mix, AudioMixer.BlockFrames + 10), 4);
    }

    [Fact]
    public void PauseStopAndTime_KeepOrResetThePosition()
    {
        using var host = TestHost.Create();
        var source = Play(host, Dc(0.5f, 2), loop: false);
        host.Audio.Render(0.5);
        Assert.Equal(0.5f, source.Time, 2);
        source.Pause();
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        var mix = host.Audio.Render(0.3);
        Assert.Equal(0f, Left(mix, 5000), 5);
        // The 0.3 s rendered while paused must not move the position, so playing resumes at 0.5
        // and reaches 0.75 after another 0.25 s.
        Assert.Equal(0.5f, source.Time, 2);
        source.UnPause();
        host.Audio.Render(0.25);
        Assert.Equal(0.75f, source.Time, 2);
        source.Time = 1.9f;
        host.RunFrame(); // the mixer has not jumped yet when the frame begins
        Assert.Equal(1.9f, source.Time, 2);
        // 1.9 + 0.2 passes the end of the 2 s clip, and without looping the source stops there.
        host.Audio.Render(0.2);
        Assert.False(source.IsPlaying);
        source.Play();
        // Play after the end begins again at the start, so 0.1 s of rendering leaves the position
        // at 0.1.
        host.Audio.Render(0.1);
        Assert.Equal(0.1f, source.Time, 2);
        source.Stop();
        Assert.Equal(0f, source.Time);
        Assert.Equal(0f, Left(host.Audio.Render(0.05), 1000), 5);
    }

    [Fact]
    public void MuteAndDisabling_SilenceASource()
    {
        using var host = TestHost.Create();
        var source = Play(host, Dc(0.5f, 1));
        source.Mute = true;
        // Read at frame 1000, after the ramp that follows a change of level has ended.
        Assert.Equal(0f, Left(host.Audio.Render(0.05), 1000), 5);
        source.Mute = false;
        Assert.Equal(0.5f, Left(host.Audio.Render(0.05), 1000), 4);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, Left(host.Audio.Render(0.05), 1000), 5);
    }

    [Fact]
    public void Priority_DecidesWhoIsHeardBeyondTheVoiceLimit()
    {
        using var host = TestHost.Create();
        host.Audio.MaxVoices = 1;
        var loud = Play(host, Dc(0.5f, 1));
        loud.Priority = 200;
        var important = Play(host, Dc(0.2f, 1));
        important.Priority = 10;
        var mix = host.Audio.Render(0.05);
        // The lower number wins: priority 10 is heard over 200, although the other source is
        // louder and was started first.
        Assert.Equal(0.2f, Left(mix, 1000), 4);
        Assert.True(loud.IsPlaying); // silenced, not stopped
    }

    // Without a device the voices move on by each frame's share of the mix, whatever that is next to a block:
    // one block (100 fps), more (60 fps, 50 fps) or less (144 fps).
    [Theory]
    [InlineData(0.01)]
    [InlineData(1.0 / 60)]
    [InlineData(0.02)]
    [InlineData(1.0 / 144)]
    public void NullOutput_KeepsTimeWithTheFrames(double frameTime)
    {
        // A frame is 800 mix frames at 60 fps but 333⅓ at 144 fps, so the remainders must be
        // carried over or the position would drift.
        using var host = TestHost.Create(frameTime: frameTime);
        var source = Play(host, Dc(0.5f, 0.25), loop: false);
        host.RunSeconds(0.1);
        // The position is the one the mixer reported at the start of the last frame.
        Assert.InRange(source.Time, 0.1 - frameTime - 0.002, 0.11);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.3);
        // After 0.4 s in all, the 0.25 s clip has ended.
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void DeferredClip_IsMadeOnlyWhenASoundOutputReadsIt_AndKeepsTimeAsAMadeOne()
    {
        using var host = TestHost.Create(frameTime: 0.01);
        int made = 0;
        // Length, channels and rate are given up front, so the position can advance without
        // samples. Rate / 5 frames last 0.2 s, as long as the eager clip.
        var deferred = AudioClip.Deferred("deferred", Rate / 5, 1, Rate, () => { made++; return Enumerable.Repeat(0.25f, Rate / 5).ToArray(); });
        var eager = Play(host, Dc(0.25f, 0.2), loop: false);
        var lazy = Play(host, deferred, loop: false);
        host.RunSeconds(0.1);
        // The null output discards the sound: the deferred clip plays along, to the same position, unmade.
        Assert.Equal(0, made);
        Assert.False(deferred.SamplesMade);
        Assert.Equal(eager.Time, lazy.Time);
        Assert.True(lazy.IsPlaying);

        // Capturing needs the real samples, so from here on the maker has to run.
        host.Audio.StartCapture();
        lazy.Play();
        // The eager clip has played 0.1 s of its 0.2 s, so both still sound through this stretch
        // and add up to 0.25 + 0.25.
        host.RunSeconds(0.05);
        var samples = host.Audio.StopCapture();
        Assert.Equal(1, made);
        Assert.True(deferred.SamplesMade);
        Assert.Equal(0.5f, samples[samples.Length / 2], 3); // both clips heard now

        host.RunSeconds(0.3);
        Assert.False(lazy.IsPlaying);
        // The samples are kept once made: playing on to the end does not call the maker again.
        Assert.Equal(1, made);
    }

    [Fact]
    public void DeferredClip_GivenToASourceWhileSoundIsHeard_IsMadeOnAWorker_OnceForEverySourceSharingIt()
    {
        using var host = TestHost.Create(frameTime: 0.01);
        // Capture is started before the clip is assigned, so that sound counts as heard and the
        // assignment alone sets the worker going.
        host.Audio.StartCapture();
        int made = 0, makerThread = 0;
        // Holds the maker open so that the unfinished state can be observed. The ten-second limits
        // keep a failing test from hanging.
        using var release = new ManualResetEventSlim();
        var clip = AudioClip.Deferred("music", Rate / 5, 1, Rate, () =>
        {
            Interlocked.Increment(ref made);
            makerThread = Environment.CurrentManagedThreadId;
            release.Wait(TimeSpan.FromSeconds(10));
            return Enumerable.Repeat(0.25f, Rate / 5).ToArray();
        });
        var sources = Enumerable.Range(0, 3).Select(_ => host.ActiveScene.CreateObject("source").AddComponent<AudioSource>()).ToArray();
        // Three sources get the same clip, yet the maker must run once; the count is checked again
        // after playing.
        foreach (var s in sources) s.Clip = clip;

        // Set, not yet played nor drawn: the worker is making it while the game goes on.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref made) == 1, TimeSpan.FromSeconds(10)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, makerThread);
        Assert.False(clip.SamplesMade);
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => clip.SamplesMade, TimeSpan.FromSeconds(10)));

        sources[0].Play();
        host.RunSeconds(0.05);
        var samples = host.Audio.StopCapture();
        Assert.Equal(0.25f, samples[samples.Length / 2], 3);
        Assert.Equal(1, made);
    }

    [Fact]
    public void DeferredClip_WhoseMakerFailsOnTheWorker_FailsAgainWhereItIsRead_WithItsOwnError()
    {
        using var host = TestHost.Create(frameTime: 0.01);
        host.Audio.StartCapture();
        int tries = 0;
        var clip = AudioClip.Deferred("broken", 100, 1, Rate, () =>
        {
            Interlocked.Increment(ref tries);
            throw new InvalidDataException("the synthesiser ran out of notes");
        });
        host.ActiveScene.CreateObject("source").AddComponent<AudioSource>().Clip = clip;
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref tries) == 1, TimeSpan.FromSeconds(10)));

        // The worker's failure is not kept as a result: reading runs the maker a second time on
        // the calling thread, hence two tries, and its exception arrives unwrapped.
        var e = Assert.Throws<InvalidDataException>(() => clip.GetData(new float[100]));
        Assert.Contains("ran out of notes", e.Message);
        Assert.Equal(2, tries);
    }

    [Fact]
    public void DeferredClip_MadeToAnotherLength_IsRefusedByName()
    {
        var clip = AudioClip.Deferred("short", 100, 1, Rate, () => new float[99]);
        // The maker returns 99 values where 100 were declared. The mismatch can show only when the
        // samples are first read, so it is GetData that throws.
        var e = Assert.Throws<InvalidOperationException>(() => clip.GetData(new float[100]));
        Assert.Contains("'short'", e.Message);
    }

    [Fact]
    public void Capture_RecordsTheMixOfEachFrame()
    {
        using var host = TestHost.Create(frameTime: 0.02);
        var capture = host.Audio.StartCapture();
        Play(host, Dc(0.25f, 1));
        host.RunSeconds(0.5);
        var samples = host.Audio.StopCapture();
        // 0.5 s × 48000 = 24000 frames, with a tolerance of 2.
        Assert.Equal(24000, samples.Length / 2, 2.0);
        Assert.Equal(0.25f, samples[samples.Length / 2], 4);
        // Once the capture ends, the null output is in place again.
        Assert.IsType<NullAudioOutput>(host.Audio.Output);
    }

    [Fact]
    public void NoDevice_WarnsOnce()
    {
        using var host = TestHost.Create();
        host.Audio.UseNullOutput("test");
        host.Audio.UseNullOutput("test again");
        // The second call gives another reason but must not add a second warning.
        Assert.Single(host.MemoryLog.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("audio device"));
        Assert.IsType<NullAudioOutput>(host.Audio.Output);
    }

    [Fact]
    public void StreamThread_FeedsTheDeviceAheadOfTime()
    {
        using var host = TestHost.Create();
        Play(host, Dc(0.5f, 1));
        host.Audio.Render(0.001); // publish the source
        using var stream = new AudioStreamThread(host.Audio.Mixer, latencyFrames: 960);
        // Waits until 480 frames are buffered, as many as are read below, so that the read is
        // served in full. The deadline ends the wait if the thread never delivers.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (stream.BufferedFrames < 480 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        var buffer = new float[480 * 2];
        stream.Read(buffer);
        // The buffer is interleaved, so index 200 is the left sample of frame 100.
        Assert.Equal(0.5f, buffer[200], 4);
        Assert.Equal(0, stream.Underruns);
    }
}
