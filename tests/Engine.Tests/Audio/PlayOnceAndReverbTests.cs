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
