using System.Numerics;
using Engine;
using static Engine.Tests.Audio.AudioFixture;

namespace Engine.Tests.Audio;

public class PlayOnceAndReverbTests
{
    [Fact]
    public void PlayClipAtPoint_DestroysItsObjectAfterTheClip()
    {
        using var host = TestHost.Create(frameTime: 0.01);
        var source = host.Audio.PlayClipAtPoint(Dc(0.5f, 0.2), new Vector3(1, 2, 3));
        Assert.NotNull(source);
        var obj = source!.Object;
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(1f, source.SpatialBlend);
        host.RunSeconds(0.15);
        Assert.False(obj.IsDestroyed);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.1);
        Assert.True(obj.IsDestroyed);
        Assert.Null(host.Audio.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void PlayOnceAndDestroy_RemovesOnlyTheSource_AndAPitchedClipEndsSooner()
    {
        using var host = TestHost.Create(frameTime: 0.01);
        var source = Play(host, Dc(0.5f, 0.2));
        source.Pitch = 2;
        source.PlayOnceAndDestroy();
        host.RunSeconds(0.13);
        Assert.True(source.IsDestroyed);
        Assert.False(source.Object.IsDestroyed);
        Assert.Equal(0, host.Audio.SourceCount);
    }

    [Fact]
    public void DestroyAfter_RemovesTheSourceOnTime()
    {
        using var host = TestHost.Create(frameTime: 0.01);
        var source = Play(host, Dc(0.5f, 0.1), loop: true);
        source.DestroyAfter(0.25f);
        host.RunSeconds(0.2);
        Assert.False(source.IsDestroyed);
        host.RunSeconds(0.1);
        Assert.True(source.IsDestroyed);
    }

    private static double TailEnergy(AudioReverbPreset preset, float listenerDistance, bool bypass = false)
    {
        using var host = TestHost.Create();
        Listener(host, new Vector3(0, 0, listenerDistance));
        var zoneObject = host.ActiveScene.CreateObject("zone");
        var zone = zoneObject.AddComponent<AudioReverbZone>();
        zone.ReverbPreset = preset;
        zone.MinDistance = 10;
        zone.MaxDistance = 15;
        var source = Play(host, Dc(0.8f, 0.05), new Vector3(0, 0, listenerDistance), loop: false);
        source.BypassReverbZones = bypass;
        host.RunFrame();
        var mix = host.Audio.Render(1.0);
        // After the 50 ms burst only the reverberation is left.
        return Rms(mix, Rate / 5, Rate);
    }

    [Fact]
    public void ReverbZone_LeavesATailThatFollowsThePresetAndTheDistance()
    {
        var cave = TailEnergy(AudioReverbPreset.Cave, 0);
        var room = TailEnergy(AudioReverbPreset.Room, 0);
        Assert.True(cave > 1e-3, $"cave tail {cave}");
        Assert.True(cave > room * 2, $"a cave rings longer than a room ({cave} vs {room})");
        Assert.Equal(0, TailEnergy(AudioReverbPreset.Off, 0));
        Assert.Equal(0, TailEnergy(AudioReverbPreset.Cave, 20)); // listener outside the zone
        Assert.Equal(0, TailEnergy(AudioReverbPreset.Cave, 0, bypass: true));
        var edge = TailEnergy(AudioReverbPreset.Cave, 12.5f);
        Assert.InRange(edge, cave * 0.2, cave * 0.8); // half way through the fade
    }

    // A zone reverberates each source at the level it is heard at: its send is the mean of the two ears' levels
    // (the mono mix of a stereo clip), and it ramps over one block when the level changes, as the dry sound does.
    // What the zone adds (the mix less that of the same scene with the source left out of the reverb) is compared
    // frame by frame with a reverb of the same preset fed that send: a send too loud, turned over, of one channel
    // only, or stepping where it should ramp, would be heard in every tunnel.
    [Theory]
    // preset, clip channels, volume, pan, volume 50 ms in, fades in
    [InlineData(AudioReverbPreset.Cave, 1, 0.5f, 0f, 0.5f, false)]
    [InlineData(AudioReverbPreset.Room, 1, 0.8f, 0f, 0.2f, false)]          // turned down: the send falls over a block
    [InlineData(AudioReverbPreset.StoneCorridor, 2, 0.6f, 0f, 0.6f, false)] // stereo: the mean of its channels
    [InlineData(AudioReverbPreset.Hangar, 1, 0.7f, 0.6f, 0.7f, false)]      // panned: the mean of the ears
    [InlineData(AudioReverbPreset.Arena, 2, 0.3f, -0.5f, 0.9f, true)]       // fading in, then turned up
    public void AZone_ReverberatesEachSourceAtItsOwnLevel_RampedLikeItsSound(
        AudioReverbPreset preset, int channels, float volume, float pan, float volumeAfter, bool fadeIn)
    {
        const int Before = 5 * AudioMixer.BlockFrames, Frames = 40 * AudioMixer.BlockFrames;
        // 100 ms of two tones, different in each channel, then the tail alone.
        static float Value(int frame, int channel) => channel == 0
            ? 0.2f * MathF.Sin(2 * MathF.PI * 300f * frame / Rate) + 0.05f * MathF.Sin(2 * MathF.PI * 1130f * frame / Rate)
            : 0.15f * MathF.Sin(2 * MathF.PI * 510f * frame / Rate + 1f);
        var clip = AudioClip.Generate("tones", Rate / 10, channels, Rate, Value);

        float[] Mix(bool bypass)
        {
            using var host = TestHost.Create();
            host.ActiveScene.CreateObject("zone").AddComponent<AudioReverbZone>().ReverbPreset = preset;
            var source = host.ActiveScene.CreateObject("source").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = volume;
            source.PanStereo = pan;
            source.FadeIn = fadeIn;
            source.BypassReverbZones = bypass;
            source.Play();
            var mix = new float[Frames * 2];
            host.Audio.Render(mix.AsSpan(0, Before * 2));
            source.Volume = volumeAfter;
            host.Audio.Render(mix.AsSpan(Before * 2));
            return mix;
        }
        var withZone = Mix(bypass: false);
        var dry = Mix(bypass: true);

        // The send the mix means: the clip's mono mix times the mean of the ears' gains, ramped across a block.
        float Send(float v) => v * (MathF.Min(1, 1 - pan) + MathF.Min(1, 1 + pan)) * 0.5f;
        var send = new float[Frames];
        for (int i = 0; i < clip.Samples; i++)
        {
            int block = i / AudioMixer.BlockFrames;
            float k = i % AudioMixer.BlockFrames / (float)AudioMixer.BlockFrames;
            var level = block switch
            {
                0 when fadeIn => Send(volume) * k,
                < Before / AudioMixer.BlockFrames => Send(volume),
                Before / AudioMixer.BlockFrames => Send(volume) + (Send(volumeAfter) - Send(volume)) * k,
                _ => Send(volumeAfter),
            };
            var mono = channels == 1 ? Value(i, 0) : (Value(i, 0) + Value(i, 1)) * 0.5f;
            send[i] = mono * level;
        }
        var reverb = new Reverb(Rate);
        var expected = new float[Frames * 2];
        for (int at = 0; at < Frames; at += AudioMixer.BlockFrames)
            reverb.Process(send.AsSpan(at, AudioMixer.BlockFrames), expected.AsSpan(at * 2, AudioMixer.BlockFrames * 2),
                ReverbSettings.For(preset), 1f, AudioMixer.BlockFrames);

        double peakWet = 0, worst = 0;
        for (int i = 0; i < Frames * 2; i++)
        {
            Assert.True(MathF.Abs(withZone[i]) < AudioMixer.LimiterKnee, "the mix stays under the limiter, so that the parts add up");
            peakWet = Math.Max(peakWet, Math.Abs(expected[i]));
            worst = Math.Max(worst, Math.Abs(withZone[i] - dry[i] - expected[i]));
        }
        Assert.True(peakWet > 0.01, $"the reverb is heard ({peakWet})");
        Assert.True(worst < peakWet * 1e-3, $"the reverb differs from that of the send by {worst} (peak {peakWet})");
    }

    [Fact]
    public void ReverbZone_StrongestZoneAroundTheListenerWins()
    {
        using var host = TestHost.Create();
        Listener(host);
        var near = host.ActiveScene.CreateObject("near").AddComponent<AudioReverbZone>();
        near.ReverbPreset = AudioReverbPreset.Hallway;
        var far = host.ActiveScene.CreateObject("far").AddComponent<AudioReverbZone>();
        far.ReverbPreset = AudioReverbPreset.Arena;
        far.Transform.Position = new Vector3(0, 0, 12);
        host.RunFrame();
        Assert.Equal((AudioReverbPreset.Hallway, 1f), host.Audio.CurrentReverb);
        SceneObject.Destroy(near.Object);
        host.RunFrame();
        host.RunFrame();
        Assert.Equal(AudioReverbPreset.Arena, host.Audio.CurrentReverb.Preset);
        Assert.Equal(0.6f, host.Audio.CurrentReverb.Weight, 4);
    }
}
