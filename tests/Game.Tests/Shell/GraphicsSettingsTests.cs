/*
 * Checks how stored graphics choices reach Host.Screen, the particle emitters and the lighting.
 * Tests put values in Host.Settings or call GraphicsSettings, and then read the requested values
 * from the screen and scene objects, since no window is opened. GraphicsSettings.Of gives the
 * settings for a host, and a later call sees choices made earlier. Objects created after a choice
 * take it up too: emitters within some frames, a new scene's lighting on loading.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>The graphics choices: kept in the store, handed to the screen, presets for slow machines.</summary>
public sealed class GraphicsSettingsTests : IDisposable
{
    private readonly ShellHost _shell = new();

    public void Dispose() => _shell.Dispose();

    private EngineHost Host => _shell.Host;

    [Fact]
    public void StoredChoicesReachTheScreenAtStart_UnlessTheCommandLineSaidOtherwise()
    {
        var s = Host.Settings;
        s.SetInt("gfx.width", 1600);
        s.SetInt("gfx.height", 900);
        s.SetInt("gfx.fullscreen", 1);
        s.SetInt("gfx.vsync", 0);
        s.SetInt("gfx.shadows", 7); // out of range: read as the highest
        var g = GraphicsSettings.Of(Host);
        g.ApplyAtStart(sizeGiven: false, fullScreenGiven: false, vsyncGiven: false);
        Assert.Equal((1600, 900), Host.Screen.SizeRequested);
        Assert.True(Host.Screen.FullScreenRequested);
        Assert.False(Host.Screen.VSyncRequested);
        // 7 is beyond the range of shadow choices, so the highest one applies, a map of 4096.
        Assert.Equal(4096, Host.Screen.ShadowMapSizeRequested);

        // Cleared so that a value written by the second call could be told from one left by the
        // first.
        Host.Screen.SizeRequested = null;
        Host.Screen.VSyncRequested = null;
        g.ApplyAtStart(sizeGiven: true, fullScreenGiven: false, vsyncGiven: true);
        Assert.Null(Host.Screen.SizeRequested);
        Assert.Null(Host.Screen.VSyncRequested);
    }

    [Fact]
    public void TheFastPreset_TurnsShadowsOff_ThinsTheParticles_AndSoftensTheClouds()
    {
        var g = GraphicsSettings.Of(Host);
        Host.Scenes.Register("Smoke", scene => scene.CreateObject("Emitter").AddComponent<ParticleEmitter>());
        Host.Scenes.LoadNow("Smoke");
        _shell.Frames(1);
        var emitter = Host.FindObjectOfType<ParticleEmitter>()!;
        // The baseline before any preset: particles at the full rate.
        Assert.Equal(1f, emitter.RateScale);

        g.ApplyPreset(GraphicsPreset.Fast);
        Assert.Equal(GraphicsPreset.Fast, g.CurrentPreset);
        Assert.Equal(0, Host.Settings.GetInt("shadows", 1));
        Assert.Equal(GraphicsSettings.ShadowMapSizes[0], Host.Screen.ShadowMapSizeRequested);
        Assert.Equal(GraphicsSettings.EffectsScales[0], emitter.RateScale);
        Assert.Equal(0, Host.ActiveScene.Lighting.CloudDetail);

        // A car that comes later gets the same quality within half a second.
        var later = Host.ActiveScene.CreateObject("Later").AddComponent<ParticleEmitter>();
        // At 60 frames a second, 31 frames take about 0.52 s, just over the half second allowed.
        _shell.Frames(31);
        Assert.Equal(GraphicsSettings.EffectsScales[0], later.RateScale);

        g.SetEffectsQuality(1);
        // Once a single choice differs from the Fast preset, no preset is reported as current.
        Assert.Null(g.CurrentPreset);
        Assert.Equal(1, GraphicsSettings.Of(Host).EffectsQuality);
        // The next scene's sky takes the chosen quality too.
        Host.Scenes.LoadNow("Smoke");
        Assert.Equal(1, Host.ActiveScene.Lighting.CloudDetail);
    }

    [Fact]
    public void TheScreenshotKey_WithoutAWindow_SaysSo()
    {
        // This call sets up the controls on the host, which have to exist before the key is
        // tapped.
        PlayerControls.Of(Host);
        _shell.Input.Tap(Key.F12);
        _shell.Frames(2);
        Assert.True(Host.MemoryLog.Contains("Screenshot: nothing is drawn to save", LogLevel.Warning));
    }
}
