/*
 * Runs shell components on headless hosts with a fixed frame time and a fixed seed, so that each
 * run takes the same steps. The first class covers the choice between two ad networks, a settings
 * panel stripped of its music, and a name stored while its field is destroyed. The second opens
 * the settings panel and works it through the Submit button alone. Each test builds its own
 * objects in the active scene, and each class deletes its settings folder after disposing the
 * host.
 */
using Engine;
using Game.Platform.Ads;
using Game.Platform.Services;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>The ad order's fallbacks, the settings panel without music, the name after its field is gone, the local leaderboard file.</summary>
public sealed class ShellReviewTests : IDisposable
{
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "shell-review-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public ShellReviewTests()
    {
        _host = new EngineHost(new HostOptions { Headless = true, FixedFrameTime = 0.02, SettingsDirectory = _settings, ConsoleLog = false, Seed = 5 });
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_settings, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Theory]
    // The fourth request goes to the video network first: shown there, the interstitial is made anew;
    // without a video the loaded interstitial is shown and kept until it closes.
    [InlineData(true, "video", 2)]
    [InlineData(false, "interstitial", 1)]
    public void FourthRequest_TriesTheVideoFirst(bool videoReady, string shown, int interstitials)
    {
        var inter = new FakeInterstitials();
        var video = new FakeVideos();
        var ads = _host.ActiveScene.CreateObject("Ads").AddComponent(new Ads { InterstitialClient = inter, VideoClient = video });
        _host.RunFrame();
        // The interstitial has to be loaded in both rows: it is the fallback without a video, and
        // with one it shows that the video is preferred.
        inter.Current.CompleteLoad();
        video.Ready = videoReady;
        // The counter is static and outlives a host, so it is set here: ShowAd raises it from 3 to
        // 4, making this the fourth request.
        Ads.nAd = 3;
        var before = inter.Created.Count;

        ads.ShowAd();

        Assert.True(Ads.opened);
        Assert.Equal(4, Ads.nAd);
        // After a video the current interstitial has no shows, so the video count is looked at
        // first; "nothing" makes a failed choice readable in the test output.
        Assert.Equal(shown, video.Shown.Count == 1 ? "video" : inter.Current.Shows == 1 ? "interstitial" : "nothing");
        // The interstitial that existed before the call counts as the first. With one made
        // beforehand, the video row expects 1 - 1 + 2 = 2 and the other row 1 - 1 + 1 = 1.
        Assert.Equal(before - 1 + interstitials, inter.Created.Count);
        Assert.Contains(_host.MemoryLog.Entries, e => e.Level == LogLevel.Information && e.Message.Contains("video"));
    }

    [Fact]
    public void Panel_StillStartsAndStaysSilent_WithoutMusicTracks()
    {
        _host.ActiveScene.CreateObject("Directional Light").AddComponent<Light>();
        var panel = SettingsPanelBuilder.Build(_host.ActiveScene);
        // The tracks are removed after building but before the first frame, so the panel never
        // starts with them. The volume slider must still get its value and the panel must still
        // close.
        panel.music = null;
        _host.RunFrame();
        panel.ZStart();
        Assert.Equal(0.8f, panel.sliderzik!.Value);
        Assert.False(panel.panel!.ActiveSelf);
        Assert.Null(panel.MusicPlayer?.GetComponent<AudioSource>()?.Clip);
    }

    [Fact]
    public void TypedName_IsKept_OnceTheNameFieldIsGone()
    {
        // The field's screen closing stores what was typed: the lobby asks for the name in the next scene.
        _host.Settings.SetString("pname", "Bob");
        var obj = _host.ActiveScene.CreateObject("Name");
        var field = obj.AddComponent(new UiTextField { Text = "Ana" });
        obj.AddComponent(new PlayerName { nameField = field });
        // No frame has run, so the typed text can only reach the setting through GetName or the
        // teardown; with the field gone, "Ana" must already have replaced "Bob".
        SceneObject.DestroyImmediate(obj);
        Assert.Equal("Ana", PlayerName.GetName());
        Assert.Equal("Ana", _host.Settings.GetString("pname", ""));
    }
}

public sealed class SettingsFocusReviewTests : IDisposable
{
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "settings-focus-review-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public SettingsFocusReviewTests()
    {
        _host = new EngineHost(new HostOptions { Headless = true, FixedFrameTime = 0.02, SettingsDirectory = _settings, ConsoleLog = false, Seed = 5 });
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_settings, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void OpeningThePanel_PutsTheFocusOnTheShadowsButton()
    {
        var panel = SettingsPanelBuilder.Build(_host.ActiveScene);
        _host.RunFrame();
        panel.ZStart();
        panel.Open();
        Assert.NotNull(_host.Ui.SelectedControl);
        // Read after opening, so that only the button press can account for the change.
        var on = panel.ShadowsOn;
        // Submit is held for one frame and released for the next. Nothing points at a control, so
        // the press reaches the shadows button only if opening the panel gave it the focus.
        _host.Input.ForceButton("Submit", true);
        _host.RunFrame();
        _host.Input.ForceButton("Submit", false);
        _host.RunFrame();
        Assert.NotEqual(on, panel.ShadowsOn);
    }
}
