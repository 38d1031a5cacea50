using Game.Content.Audio;
using Engine;
using Game.Content.Tracks;
using Game.Shell;
using Game.Tests.Content;

namespace Game.Tests.Shell;

/// <summary>The race music: one loop per track, chosen by the track, clean to listen to, and never made headless.</summary>
public sealed class MusicTracksTests
{
    public static TheoryData<string, TrackTheme> Tracks() => new()
    {
        { "Asia 1", TrackTheme.Forest }, { "America 1", TrackTheme.Desert }, { "Arctic 1", TrackTheme.Arctic }, { "Europe 1", TrackTheme.Coast },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void ARace_PlaysItsTracksOwnMusic_WithoutMakingItsSamples(string scene, TrackTheme theme)
    {
        using var host = ContentHost.Create();
        Assert.True(host.Scenes.LoadNow(scene));
        host.RunSeconds(0.5);

        var source = Settings.Shared.Of(host).instance!.MusicPlayer!.GetComponent<AudioSource>()!;
        Assert.Same(MusicTracks.For(theme), source.Clip);
        Assert.True(source.IsPlaying);
        // A headless run has no output reading the music: its samples are never made.
        Assert.False(source.Clip!.SamplesMade);
    }

    [Fact]
    public void EveryTheme_HasMusicOfItsOwn()
    {
        var names = Enum.GetValues<TrackTheme>().Select(t => MusicTracks.For(t).Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public void StartingTheMusic_OnABar_TakesOneDrawFromTheRandomSource_AsBefore()
    {
        // A seeded race must run the same whatever music plays: starting it takes exactly one whole-number draw.
        using var withMusic = ContentHost.Create();
        using var byHand = ContentHost.Create();
        withMusic.ActiveScene.CreateObject("Directional Light").AddComponent<Light>();
        var panel = SettingsPanelBuilder.Build(withMusic.ActiveScene, MusicTracks.For(TrackTheme.Arctic));
        withMusic.RunFrame();
        panel.ZStart();
        var source = panel.MusicPlayer!.GetComponent<AudioSource>()!;
        var bars = source.Time / (source.Clip!.Length / MusicTracks.Bars);
        Assert.Equal(MathF.Round(bars), bars, 3);
        byHand.Random.Range(0, 2);
        for (int i = 0; i < 5; i++) Assert.Equal(byHand.Random.Range(0, 1000), withMusic.Random.Range(0, 1000));
    }

    [Theory]
    [InlineData(TrackTheme.Forest)]
    [InlineData(TrackTheme.Desert)]
    [InlineData(TrackTheme.Arctic)]
    [InlineData(TrackTheme.Coast)]
    public void EachLoop_IsAudible_NeverClips_AndRepeatsWithoutAClick(TrackTheme theme)
    {
        var clip = MusicTracks.Make(theme);
        var samples = new float[clip.Samples];
        clip.GetData(samples);
        var rms = MathF.Sqrt(samples.Average(s => s * s));
        Assert.InRange(rms, 0.03f, 0.4f);
        Assert.True(samples.Max(MathF.Abs) < 0.99f, "the mix stays under full scale");
        // No jump between neighbouring samples bigger than the music makes on its own, the seam included.
        var jumps = Enumerable.Range(1, samples.Length - 1).Select(i => MathF.Abs(samples[i] - samples[i - 1])).OrderBy(d => d).ToList();
        var usual = jumps[(int)(jumps.Count * 0.999)];
        Assert.True(MathF.Abs(samples[0] - samples[^1]) <= usual, $"seam {MathF.Abs(samples[0] - samples[^1])} against {usual}");
        Assert.Equal(0, clip.Samples % MusicTracks.Bars);
    }
}
