/*
 * Tests ScreenCtrl, which picks a scale level from the screen's density and keeps a GUI transform
 * whose origin is normally the screen's centre. Some tests add the component to an engine host and
 * run frames, to check creation, resizing, drawing and the static instance. Others call
 * ChooseLevel or UpdateTransform on a bare ScreenCtrl, so the arithmetic can be checked with
 * chosen sizes. The level sets the scale factor, which in turn sizes the centred rectangles and
 * the debug label.
 */
using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class ScreenCtrlTests : IDisposable
{
    private readonly string _settings = Path.Combine(Path.GetTempPath(), "screenctrl-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null in tests that work on a bare ScreenCtrl, hence the null check in Dispose.
    /// </summary>
    private EngineHost? _host;

    /// <summary>
    /// Call it once per test: the field keeps only the latest host, and that is the one Dispose
    /// releases.
    /// </summary>
    private EngineHost Host(int width = 1280, int height = 720, float dpi = 96)
    {
        _host = new EngineHost(new HostOptions
        {
            ScreenWidth = width, ScreenHeight = height, ScreenDpi = dpi,
            SettingsDirectory = _settings, ConsoleLog = false,
        });
        return _host;
    }

    private static ScreenCtrl AddCtrl(EngineHost host, Action<ScreenCtrl>? configure = null)
    {
        var ctrl = new ScreenCtrl();
        // Runs before the component is added, because the level is chosen during the adding; a
        // value set later would miss that choice.
        configure?.Invoke(ctrl);
        host.ActiveScene.CreateObject("Screen").AddComponent(ctrl);
        return ctrl;
    }

    public void Dispose()
    {
        _host?.Dispose();
        try { Directory.Delete(_settings, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// With the default bounds, 210.5 lies above 210 and gives level 1 with scale 2, while 160
    /// stays at level 0 with scale 1. The resource path is the same at both levels.
    /// </summary>
    [Theory]
    [InlineData(300f, 0, 1, 2f)]
    [InlineData(210.5f, 0, 1, 2f)]
    [InlineData(210f, 0, 0, 1f)]   // the bound itself is not below the density
    [InlineData(160f, 0, 0, 1f)]
    [InlineData(0f, 0, 0, 1f)]
    [InlineData(1f, 1, 1, 2f)]     // 1 dpi or less: not reported, the authored level stays
    [InlineData(0f, 1, 1, 2f)]
    public void Creation_PicksTheLastLevelBelowTheDensity(float dpi, int authoredLevel, int level, float scale)
    {
        var host = Host(dpi: dpi);
        var ctrl = AddCtrl(host, c => c.currentLevel = authoredLevel);
        Assert.Equal(level, ctrl.currentLevel);
        Assert.Equal(scale, ctrl.ScaleFactor);
        Assert.Equal("200percent/", ctrl.ResourcePath);
        Assert.True(host.MemoryLog.Contains("ScreenCtrl: "));
    }

    [Fact]
    public void ThreeLevels_TheLastBoundBelowWins()
    {
        var ctrl = new ScreenCtrl { dpi = new[] { 0f, 150f, 300f }, scaleFactor = new[] { 1f, 1.5f, 3f }, resourcePath = new[] { "", "150/", "300/" } };
        // The bounds 0 and 150 lie below 200 but 300 does not, so index 1 wins. At 301 all three
        // lie below, and the last one wins.
        ctrl.ChooseLevel(200f);
        Assert.Equal((1, 1.5f, "150/"), (ctrl.currentLevel, ctrl.ScaleFactor, ctrl.ResourcePath));
        ctrl.ChooseLevel(301f);
        Assert.Equal((2, 3f, "300/"), (ctrl.currentLevel, ctrl.ScaleFactor, ctrl.ResourcePath));
    }

    [Fact]
    public void PortraitPhone_CentresTheOrigin_AndCentresScaledRects()
    {
        var host = Host(1080, 1920, 300);
        var ctrl = AddCtrl(host);
        host.RunFrame();
        Assert.Equal(new Vector3(540, 960, 0), ctrl.matrixCenter);
        // A density of 300 selects scale 2, so 32 units become 64 pixels, and half of that is
        // taken off each coordinate to centre the rectangle on the origin.
        Assert.Equal(new Rect(-32, -32, 64, 64), ctrl.ScaledRectCenter(0, 0, 32, 32));
        // Under the GUI transform the rectangle's centre is the screen's middle.
        var centre = Vector3.Transform(new Vector3(-32 + 32, -32 + 32, 0), ctrl.matrix);
        Assert.Equal(new Vector3(540, 960, 0), centre);
    }

    /// <summary>
    /// Halves go to the even neighbour, not upwards: a width of 1 gives 0.5 and then 0, while 3
    /// gives 1.5 and then 2. Rounding upwards would shift the origin by a pixel at some odd widths.
    /// </summary>
    [Theory]
    [InlineData(1080, 540)]
    [InlineData(1081, 540)]   // 540.5 rounds to the even 540
    [InlineData(1083, 542)]   // 541.5 rounds to the even 542
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void HalfWidth_RoundsHalvesToEven(int width, float centreX)
    {
        var ctrl = new ScreenCtrl();
        ctrl.UpdateTransform(width, 100);
        Assert.Equal(centreX, ctrl.matrixCenter.X);
    }

    /// <summary>
    /// The position is scaled too, then half the scaled size is taken off. In the second row, at
    /// scale 2, the left edge is 10 * 2 - 32 = -12 and the top is -20 * 2 - 32 = -72.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 9, 9, 1081, 0, -4f, -4f)]    // odd sizes: R(4.5) = 4 on both sides
    [InlineData(10, -20, 32, 32, 1080, 1, -12f, -72f)]
    public void ScaledRectCenter_UsesRoundedHalves(float x, float y, float w, float h, int screen, int level, float left, float top)
    {
        var ctrl = new ScreenCtrl { currentLevel = level };
        ctrl.UpdateTransform(screen, screen);
        var r = ctrl.ScaledRectCenter(x, y, w, h, screen, screen);
        var s = ctrl.ScaleFactor;
        Assert.Equal(new Rect(left, top, w * s, h * s), r);
    }

    [Fact]
    public void TurningTheDevice_MovesTheOriginOnTheNextFrame()
    {
        var host = Host(1080, 1920);
        var ctrl = AddCtrl(host);
        host.RunFrame();
        host.Screen.SetSize(1920, 1080);
        // The new size alone changes nothing: the transform is brought up to date by the next
        // frame, so the old centre still stands here.
        Assert.Equal(new Vector3(540, 960, 0), ctrl.matrixCenter);
        host.RunFrame();
        Assert.Equal(new Vector3(960, 540, 0), ctrl.matrixCenter);
        Assert.Equal((1920, 1080), (ctrl.savedScreenWidth, ctrl.savedScreenHeight));
        Assert.Equal(new Vector3(960, 540, 0), ctrl.matrix.Translation);
    }

    [Fact]
    public void Offset_MovesTheOrigin_WithoutASizeChange()
    {
        var ctrl = new ScreenCtrl();
        ctrl.UpdateTransform(800, 600);
        ctrl.matrixCenterOffset = new Vector3(10, -20, 5);
        // The size is the same as in the first call, so the offset alone must trigger the update:
        // 400 + 10 = 410 and 300 - 20 = 280.
        ctrl.UpdateTransform(800, 600);
        Assert.Equal(new Vector3(410, 280, 0), ctrl.matrixCenter);   // z is not the offset's business
        Assert.Equal(new Vector3(410, 280, 0), ctrl.matrix.Translation);
    }

    [Fact]
    public void OriginStays_WhenNotCentredOnScreen()
    {
        var ctrl = new ScreenCtrl { centerMatrixOnScreen = false, matrixCenter = new Vector3(7, 8, 0) };
        ctrl.UpdateTransform(800, 600);
        Assert.Equal(new Vector3(7, 8, 0), ctrl.matrixCenter);
        // The size is still recorded even though the origin is left as it was set.
        Assert.Equal((800, 600), (ctrl.savedScreenWidth, ctrl.savedScreenHeight));
    }

    [Fact]
    public void Matrix_ScalesThenTurnsThenMoves()
    {
        var ctrl = new ScreenCtrl();
        ctrl.UpdateTransform(200, 100);
        Assert.Equal(new Vector3(100, 50, 0), ctrl.matrix.Translation);   // built on the first frame

        ctrl.matrixAngle = 90;
        ctrl.matrixScale = new Vector3(2, 2, 1);
        ctrl.UpdateTransform(200, 100);
        // The point (1, 0, 0) is scaled to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and moved
        // by (100, 50) to (100, 52). Another order of steps would give another point.
        var p = Vector3.Transform(new Vector3(1, 0, 0), ctrl.matrix);
        // Compared to four decimals, because the sine and cosine of a right angle are not exact in
        // floating point.
        Assert.Equal(100f, p.X, 4);
        Assert.Equal(52f, p.Y, 4);
        Assert.Equal(90f, ctrl.prevMatrixAngle);
        Assert.Equal(new Vector3(2, 2, 1), ctrl.prevMatrixScale);
    }

    [Fact]
    public void DebugLabel_SitsInTheBottomRightCorner()
    {
        var ctrl = new ScreenCtrl { currentLevel = 1 };
        ctrl.UpdateTransform(1280, 720);
        // At scale 2 the label is 400 by 80 and ends 10 pixels in from the edges. Coordinates
        // count from the centre, so the left edge is 640 - 410 = 230.
        Assert.Equal(new Rect(640 - 410, 360 - 90, 400, 80), ctrl.DebugLabelRect(1280, 720));
        Assert.Equal("1280x720px @ 96.00 dpi", ScreenCtrl.DebugText(1280, 720, 96));
        Assert.Equal("1080x1920px @ 420.50 dpi", ScreenCtrl.DebugText(1080, 1920, 420.5f));
    }

    [Fact]
    public void DebugLabel_IsDrawnByTheGuiPass_OnlyWhileShowDebugInfoIsSet()
    {
        var host = Host(1280, 720, 96);
        var ctrl = AddCtrl(host, c => c.showDebugInfo = true);
        host.RunFrame();
        host.RunFrame();
        var s = ctrl.ScaleFactor;
        var label = Assert.Single(host.Gui.LastPassControls, c => c.Text == "1280x720px @ 96.00 dpi");
        Assert.Equal(GuiControlKind.Label, label.Kind);
        // Under the GUI transform, whose origin is the screen's centre, the label ends 5 units in from the corner.
        Assert.Equal(1280 - 5 * s, label.ScreenBounds.X + label.ScreenBounds.Width, 3);
        // At 96 dpi the scale is 1, so the label should end at 1275 across and 715 down, and be
        // 200 wide.
        Assert.Equal(720 - 5 * s, label.ScreenBounds.Y + label.ScreenBounds.Height, 3);
        Assert.Equal(200 * s, label.ScreenBounds.Width, 3);

        ctrl.showDebugInfo = false;
        host.RunFrame();
        Assert.DoesNotContain(host.Gui.LastPassControls, c => c.Text.EndsWith(" dpi"));
    }

    [Fact]
    public void Instance_FindsTheLiveComponent_AndWarnsWhenThereIsNone()
    {
        var host = Host();
        Assert.Null(ScreenCtrl.instance);
        Assert.True(host.MemoryLog.Contains(ScreenCtrl.MissingWarning, LogLevel.Warning));

        var ctrl = AddCtrl(host);
        Assert.Same(ctrl, ScreenCtrl.instance);
        Assert.Same(ctrl, ScreenCtrl.instance);

        // Destroy is followed by a frame so that the removal is complete before the lookup. The
        // log is then cleared, since the warning from the first lookup would otherwise satisfy the
        // last check.
        SceneObject.Destroy(ctrl.Object);
        host.RunFrame();
        host.MemoryLog.Clear();
        Assert.Null(ScreenCtrl.instance);
        Assert.True(host.MemoryLog.Contains(ScreenCtrl.MissingWarning, LogLevel.Warning));
    }

    [Fact]
    public void LevelOutsideTheArrays_FallsBackToNoPrefixAndScaleOne()
    {
        // Index 5 lies past the end of the default arrays, and both properties must return a
        // usable value instead of throwing.
        var ctrl = new ScreenCtrl { currentLevel = 5 };
        Assert.Equal(("", 1f), (ctrl.ResourcePath, ctrl.ScaleFactor));
    }
}
