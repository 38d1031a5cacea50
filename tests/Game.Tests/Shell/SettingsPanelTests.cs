/*
 * Tests the settings panel on a headless host that runs frames of a fixed 0.02 s. Each test calls
 * Build, which makes the host, an optional sun and the panel, runs one frame and then starts the
 * panel; the test then changes the panel or the input and runs frames for the change to take
 * effect. Results are read from the panel, the static Settings members, the host's stored settings
 * and its time scale.
 */
using Game.Content.Audio;
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance a folder of its own, so a value stored by one test can't
    /// become another's starting value.
    /// </summary>
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "settings-panel-tests-" + Guid.NewGuid().ToString("N"));
    private EngineHost _host = null!;
    private Settings _panel = null!;
    private Light? _sun;

    private void Build(bool withSun = true, Action<SettingsStore>? stored = null)
    {
        _host = new EngineHost(new HostOptions { Headless = true, FixedFrameTime = 0.02, SettingsDirectory = _settings, ConsoleLog = false, Seed = 3 });
        // Runs before the panel is built and started, so the panel finds these values as if an
        // earlier session had stored them.
        stored?.Invoke(_host.Settings);
        if (withSun) _sun = _host.ActiveScene.CreateObject("Directional Light").AddComponent<Light>();
        _panel = SettingsPanelBuilder.Build(_host.ActiveScene, MusicTracks.For(Game.Content.Tracks.TrackTheme.Coast));
        _host.RunFrame();
        _panel.ZStart();
    }

    public void Dispose()
    {
        _host.Dispose();
        // A missing folder is accepted, but another failure to delete still fails the test.
        try { Directory.Delete(_settings, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Shadows_AreOnAndVolumesTakeTheirDefaults_WithNothingStored()
    {
        Build();
        Assert.True(_panel.ShadowsOn);
        Assert.Equal(LightShadows.Soft, _sun!.Shadows);
        Assert.Equal(1, _host.Settings.GetInt("shadows", -1));
        Assert.Equal(0.6f, Settings.sound);
        Assert.Equal(0.8f, Settings.zik);
        Assert.Equal(0.6f, _panel.slidersound!.Value);
        Assert.False(_panel.panel!.ActiveSelf);
        Assert.NotNull(_panel.MusicPlayer);
        Assert.Same(_panel.scked, _panel.shdw!.Texture);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(7, false)]
    [InlineData(1, true)]
    public void Shadows_AreOn_OnlyForAStoredOne(int stored, bool on)
    {
        Build(stored: s => s.SetInt("shadows", stored));
        Assert.Equal(on, _panel.ShadowsOn);
        // A stored 7 counts as off and is written back as 0. The default of -1 would show up if
        // nothing had been written.
        Assert.Equal(on ? 1 : 0, _host.Settings.GetInt("shadows", -1));
        _panel.Shadows();
        Assert.Equal(!on, _panel.ShadowsOn);
        Assert.Equal(on ? LightShadows.None : LightShadows.Soft, _sun!.Shadows);
    }

    [Fact]
    public void ShadowsChoice_IsStillKept_WithoutASun()
    {
        Build(withSun: false);
        _panel.Shadows();
        Assert.Equal(0, _host.Settings.GetInt("shadows", -1));
    }

    [Fact]
    public void Opening_PausesTheGame_AndClosingResumesIt()
    {
        Build();
        _panel.Open();
        Assert.True(Settings.opened);
        Assert.Equal(0, _host.Time.TimeScale);
        Assert.True(_panel.panel!.ActiveSelf);
        Assert.Same(_panel.shdw!.Object, _host.Ui.CurrentSelected);
        _panel.Close();
        Assert.False(Settings.opened);
        Assert.Equal(1, _host.Time.TimeScale);
        Assert.False(_panel.panel.ActiveSelf);
    }

    [Fact]
    public void Sliders_AreStored_OnlyWhileThePanelIsOpen()
    {
        Build();
        // Moved while the panel is closed, so the next frame leaves the volume at 0.6; the same
        // slider value is taken over once the panel is open.
        _panel.slidersound!.Value = 0.3f;
        _host.RunFrame();
        Assert.Equal(0.6f, Settings.sound);
        _panel.Open();
        _host.RunFrame();
        Assert.Equal(0.3f, Settings.sound);
        Assert.Equal(0.3f, _host.Settings.GetFloat("sound", 0));
    }

    [Fact]
    public void Music_StopsAtOneTenth_AndANewTrackStartsAboveIt()
    {
        Build();
        _panel.Open();
        // Exactly 0.1 already stops the music: the limit belongs to the silent side.
        _panel.sliderzik!.Value = 0.1f;
        _host.RunFrame();
        Assert.Null(_panel.MusicPlayer);
        _panel.sliderzik.Value = 0.5f;
        _host.RunFrame();
        var player = _panel.MusicPlayer;
        Assert.NotNull(player);
        var source = player!.GetComponent<AudioSource>()!;
        Assert.True(source.Loop);
        Assert.Equal(0.5f, source.Volume);
        Assert.NotNull(source.Clip);
    }

    [Fact]
    public void HoldingCancel_TogglesAtMostTwiceASecondOfRealTime_EvenWhilePaused()
    {
        Build();
        var toggles = 0;
        var was = Settings.opened;
        _host.Input.ForceButton("Cancel", true);
        // 100 frames of 0.02 s at two toggles a second give about 4; 3 to 5 leaves room for where
        // the first one falls. Opening sets the time scale to 0, so a wait counted in scaled time
        // would stop after the first toggle.
        for (int i = 0; i < 100; i++)   // two seconds of frames
        {
            _host.RunFrame();
            if (Settings.opened != was) { toggles++; was = Settings.opened; }
        }
        _host.Input.ForceButton("Cancel", false);
        Assert.InRange(toggles, 3, 5);
    }

    [Fact]
    public void Quit_ClosesThePanel()
    {
        Build();
        _panel.Open();
        _panel.Quit();
        Assert.False(Settings.opened);
        Assert.Equal(1, _host.Time.TimeScale);
    }
}
