/*
 * Exercises the way from start-up to the first scene, the progress bar and the spinning loading
 * indicator, on a ShellHost stepped frame by frame. Stub scenes are registered under the names the
 * controllers ask for, so arrival shows in ActiveSceneName. The indicator tests read what was
 * drawn from the last GUI pass, so frames must run after Show or Hide before they look.
 */
using System.Numerics;
using Engine;
using Game.Shell;
using RacingKit;

namespace Game.Tests.Shell;

public sealed class BootTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private EngineHost Host => _shell.Host;

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void LoadController_WaitsThreeSeconds_ThenSwitchesOneFrameAfterTheLoadHolds()
    {
        Host.Scenes.Register("DemoGlobalMap", s => s.CreateObject("Showcase"));
        Host.Scenes.Register("Boot", s => s.CreateObject("Loader").AddComponent<LoadController>());
        Host.Scenes.LoadNow("Boot");
        var controller = Host.FindObjectOfType<LoadController>()!;
        Host.RunFrame();   // its first frame starts the pause
        var start = Host.Time.GameTime;

        Host.RunUntil(() => controller.Operation != null);
        // The upper bound allows one and a half frames of 1/60 s, so the load must begin between 3
        // and 3.025 s after the pause started.
        Assert.InRange(Host.Time.GameTime - start, 3f, 3f + 1.5f / 60);
        var op = controller.Operation!;
        Assert.False(op.AllowSceneActivation);

        // With activation held back the load stops at 0.9 and the old scene stays active. The
        // controller has to notice this and release the load within the single frame that follows.
        Host.RunUntil(() => op.Progress == 0.9f);
        Assert.Equal("Boot", Host.Scenes.ActiveSceneName);
        Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("DemoGlobalMap", Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void LoadController_WithoutTheScene_LogsAndStops()
    {
        Host.ActiveScene.CreateObject("Loader").AddComponent<LoadController>();
        // At 1/60 s a frame this is about 3.3 s, enough to get past the three-second pause to the
        // failing load. The routine count of zero then shows that the controller gave up instead
        // of waiting on.
        _shell.Frames(200);
        Assert.True(Host.MemoryLog.Contains("DemoGlobalMap", LogLevel.Error));
        Assert.Equal(0, Host.Routines.Count);
    }

    [Fact]
    public void Init_LoadsTheStartSceneThroughTheSceneLoader()
    {
        Host.Scenes.Register("Start", s => s.CreateObject("Boot screen"));
        Host.ActiveScene.CreateObject("Init").AddComponent<Init>();
        _shell.Frames(1);
        Assert.True(SceneLoader.Instance!.IsLoading);
        Assert.Equal("Start", SceneLoader.Instance.LoadingSceneName);
        // The limit is in frames and the result is ignored; if it runs out, the next assertion
        // fails and names the scene that was active instead.
        Host.RunUntil(() => Host.Scenes.ActiveSceneName == "Start", 200);
        Assert.Equal("Start", Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void BootScene_ShowsTheIndicatorAndReachesTheShowcase()
    {
        Host.Scenes.Register("DemoGlobalMap", s => s.CreateObject("Showcase"));
        Host.Scenes.Register("Start", BootScene.Build);
        Host.Scenes.LoadNow("Start");
        _shell.Frames(2);
        Assert.Contains("Race Game", Host.Ui.VisibleTexts());
        Assert.Contains(Host.Gui.LastPassControls, c => c.Kind == GuiControlKind.Texture);
        Host.RunUntil(() => Host.Scenes.ActiveSceneName == "DemoGlobalMap", 400);
        Assert.Equal("DemoGlobalMap", Host.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 0.5f)]
    [InlineData(15f, 0f, 10f, 1.5f)]
    [InlineData(-5f, 0f, 10f, -0.5f)]
    [InlineData(3f, 3f, 3f, 1f)]    // an empty range: full once reached
    [InlineData(2f, 3f, 3f, 0f)]
    public void ProgressBar_ScalesTheForegroundInX(float current, float min, float max, float x)
    {
        var bar = Host.ActiveScene.CreateObject("Bar").AddComponent<ProgressBar>();
        var front = Host.ActiveScene.CreateObject("Front");
        front.Transform.LocalScale = new Vector3(0.2f, 0.7f, 0.3f);
        // Y and Z of this vector reach the bar unchanged while X is replaced by the share, hence
        // the expected (x, 0.5, 2).
        bar._newLocalScale = new Vector3(1, 0.5f, 2);
        bar.UpdateBar(current, min, max);
        Assert.Equal(x, bar._newPercent);
        Assert.Equal(new Vector3(0.2f, 0.7f, 0.3f), front.Transform.LocalScale);   // no bar set: nothing else moves

        bar.ForegroundBar = front.Transform;
        bar.UpdateBar(current, min, max);
        Assert.Equal(new Vector3(x, 0.5f, 2), front.Transform.LocalScale);
    }
}

public sealed class LoadingIndicatorTests : IDisposable
{
    private readonly ShellHost _shell = new(dpi: 300);   // level 1: scale 2
    private EngineHost Host => _shell.Host;

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// The component is handed the 32-pixel texture and swaps it for the copy under "200percent/"
    /// once it runs. Without that copy its texture becomes null; it does not fall back to the small
    /// one. A speed of 0 keeps the image upright, so its bounds can be compared exactly.
    /// </summary>
    private LoadingIndicator Indicator(float speed, bool prefixedCopy = true)
    {
        Host.Resources.Register("Spin", new Texture("Spin", 32, 32));
        if (prefixedCopy) Host.Resources.Register("200percent/Spin", new Texture("Spin", 64, 64));
        var obj = Host.ActiveScene.CreateObject("Loading");
        obj.AddComponent<ScreenCtrl>();
        return obj.AddComponent(new LoadingIndicator { loadingIndicatorTex = Host.Resources.Load<Texture>("Spin"), speedFactor = speed });
    }

    /// <summary>
    /// The cast to a nullable makes FirstOrDefault return null when no texture was drawn, instead
    /// of an empty rectangle at the origin.
    /// </summary>
    private Rect? Drawn() =>
        Host.Gui.LastPassControls.Where(c => c.Kind == GuiControlKind.Texture).Select(c => (Rect?)c.ScreenBounds).FirstOrDefault();

    [Fact]
    public void Show_PlacesTheDensityCopy_InBaseUnits()
    {
        var indicator = Indicator(speed: 0);
        indicator.Show(new Vector2(100, 200));
        _shell.Frames(2);
        Assert.Equal(64, indicator.loadingIndicatorTex!.Width);
        // The 64-pixel copy at scale 2 measures 32 base units. Drawing scales up again, giving 64
        // pixels centred on (100, 200) * 2 = (200, 400).
        Assert.Equal(new Rect(0, 0, 32, 32), indicator.texRect);
        var r = Drawn()!.Value;
        Assert.Equal((64f, 64f), (r.Width, r.Height));
        Assert.Equal(new Vector2(200, 400), r.Center);
    }

    [Fact]
    public void ShowWithoutPosition_CentresOnTheTopLeftCorner()
    {
        var indicator = Indicator(speed: 0);
        indicator.Show();
        _shell.Frames(2);
        Assert.Equal(new Vector2(0, 0), Drawn()!.Value.Center);
    }

    [Fact]
    public void Spin_FollowsTheGameClock_AboutTheImageCentre()
    {
        var indicator = Indicator(speed: 200);
        indicator.Show(new Vector2(100, 200));
        _shell.Frames(10);
        // W is the cosine of half the angle, so this yields 0 to 360 degrees, the same range as
        // Wrap360. The expected angle comes from the total game time, not from the time since
        // Show.
        var angle = 2 * MathF.Acos(indicator.quat.W) * MathUtil.Rad2Deg;
        Assert.Equal(MathUtil.Wrap360(Host.Time.GameTime * 200), angle, 2);
        var r = Drawn()!.Value;
        Assert.Equal(200, r.Center.X, 2);
        Assert.Equal(400, r.Center.Y, 2);
        Assert.True(r.Width > 64);   // turned, so its bounds grew

        Host.Time.TimeScale = 0;
        var before = indicator.quat;
        _shell.Frames(5);
        Assert.Equal(before, indicator.quat);
    }

    [Fact]
    public void HiddenOrWithoutTexture_DrawsNothing()
    {
        var indicator = Indicator(speed: 0, prefixedCopy: false);
        indicator.Show();
        _shell.Frames(2);
        Assert.Null(indicator.loadingIndicatorTex);
        Assert.Null(Drawn());

        // The first indicator is still there and still shown, but has no texture, so whatever
        // Drawn finds from here on belongs to the second.
        var second = Indicator(speed: 0);
        _shell.Frames(2);
        Assert.NotNull(second.loadingIndicatorTex);
        Assert.Null(Drawn());   // never shown
        second.Show();
        _shell.Frames(1);
        Assert.NotNull(Drawn());
        second.Hide();
        _shell.Frames(1);
        Assert.Null(Drawn());
    }
}
