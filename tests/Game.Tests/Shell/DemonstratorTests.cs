/*
 * Exercises DemonstratorManager, which shows one vehicle and one camera at a time and draws GUI
 * buttons to step through them. Most tests build a scene with Showcase, run frames on the shared
 * ShellHost, and then read back active flags, camera targets and button captions. A click changes
 * what is wanted, and the following frame carries it out, so a frame is run between a click and
 * its checks. xUnit creates the class anew for each test, so no scene carries over.
 */
using Engine;
using Game.Shell;
using RacingKit;

namespace Game.Tests.Shell;

/// <summary>
/// A vehicle without physics: it stays grounded, never counts as off road and ignores driving. That
/// leaves the flags and events set by the base class and the manager as the things to observe.
/// </summary>
internal sealed class StandVehicle : VehicleController
{
    public int Respawns;
    /// <summary>
    /// Counts through the public event, so the number rises when the base class really raises
    /// Respawned.
    /// </summary>
    public StandVehicle() => Respawned += () => Respawns++;
    public override bool IsGrounded => true;
    public override bool IsOffRoad => false;
    protected override void Drive(float dt) { }
}

public sealed class DemonstratorTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private EngineHost Host => _shell.Host;

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Vehicles and cameras are created before the manager, so they are already in the scene when
    /// it searches. Either count may be zero, which gives an empty list.
    /// </summary>
    private (List<StandVehicle> vehicles, List<ChaseCameraController> cameras, DemonstratorManager manager) Showcase(int vehicles, int cameras)
    {
        var scene = Host.ActiveScene;
        var v = Enumerable.Range(0, vehicles).Select(i => scene.CreateObject("Car" + i).AddComponent<StandVehicle>()).ToList();
        var c = Enumerable.Range(0, cameras).Select(i => scene.CreateObject("Camera" + i).AddComponent<ChaseCameraController>()).ToList();
        var m = scene.CreateObject("Demo").AddComponent<DemonstratorManager>();
        return (v, c, m);
    }

    [Fact]
    public void FirstFrame_DrivesTheFirstVehicle_WithTheLastCamera()
    {
        var (vehicles, cameras, m) = Showcase(2, 3);
        _shell.Frames(1);
        Assert.Equal(new[] { true, false }, vehicles.Select(v => v.Object.ActiveSelf));
        Assert.Equal((true, 0), (vehicles[0].ControlsEnabled, vehicles[0].ControllerId));
        // The starting camera is the last in the list, index 2 of 3, while the starting vehicle is
        // the first.
        Assert.Equal(new[] { false, false, true }, cameras.Select(c => c.Object.ActiveSelf));
        Assert.Equal(new[] { vehicles[0].Object }, cameras[2].HumanTargets);
        Assert.Same(vehicles[0].Object, cameras[2].Target);
        Assert.Equal((0, 2), (m.CurrentVehicleIndex, m.CurrentCameraIndex));
    }

    [Fact]
    public void Buttons_CycleAndWrap_AndTakeEffectNextFrame()
    {
        var (vehicles, cameras, m) = Showcase(2, 3);
        _shell.Frames(2);
        Assert.Equal(new[] { "Change camera", "Reset vehicle position", "Change vehicle" }, _shell.GuiButtons());

        _shell.ClickGui("Change camera");   // 2 -> 0, wrapping round
        Assert.Equal(0, m.WantedCameraIndex);
        _shell.Frames(1);
        Assert.Equal(new[] { true, false, false }, cameras.Select(c => c.Object.ActiveSelf));
        Assert.Equal(new[] { vehicles[0].Object }, cameras[0].HumanTargets);

        _shell.ClickGui("Change vehicle");
        _shell.Frames(1);
        Assert.Equal(new[] { false, true }, vehicles.Select(v => v.Object.ActiveSelf));
        Assert.False(vehicles[0].ControlsEnabled);
        Assert.True(vehicles[1].ControlsEnabled);
        Assert.Same(vehicles[1].Object, cameras[0].Target);   // the shown camera follows the new vehicle

        // With two vehicles the index goes from 1 back to 0.
        _shell.ClickGui("Change vehicle");
        _shell.Frames(1);
        Assert.Equal(0, m.CurrentVehicleIndex);

        _shell.ClickGui("Reset vehicle position");
        // No frame runs after this click: unlike the two change buttons, the reset acts at once,
        // and on the current vehicle.
        Assert.Equal(1, vehicles[0].Respawns);
    }

    [Fact]
    public void SingleCameraAndVehicle_ShowOnlyTheResetButton()
    {
        Showcase(1, 1);
        _shell.Frames(2);
        // With one of each there is nothing to change to, so both change buttons are left out.
        Assert.Equal(new[] { "Reset vehicle position" }, _shell.GuiButtons());
    }

    [Fact]
    public void UiObject_IsHidden_WhenThereIsOne()
    {
        var ui = Host.ActiveScene.CreateObject("UI");
        var other = Host.ActiveScene.CreateObject("Menu");
        Showcase(1, 1);
        _shell.Frames(1);
        Assert.False(ui.ActiveSelf);
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void EmptyScene_WarnsAndDrawsNothing()
    {
        var m = Showcase(0, 0).manager;
        _shell.Frames(2);
        Assert.True(Host.MemoryLog.Contains("No Cameras found in the scene.", LogLevel.Warning));
        Assert.True(Host.MemoryLog.Contains("No Vehicle found in the scene.", LogLevel.Warning));
        Assert.Empty(_shell.GuiButtons());
        // An index of -1 means that nothing is selected.
        Assert.Equal((-1, -1), (m.CurrentVehicleIndex, m.CurrentCameraIndex));
    }

    [Fact]
    public void CamerasWithoutVehicle_FollowNothing()
    {
        var cameras = Showcase(0, 2).cameras;
        _shell.Frames(1);
        // The last camera is still shown when no vehicle exists; it just has no target.
        Assert.True(cameras[1].Object.ActiveSelf);
        Assert.Empty(cameras[1].HumanTargets);
        Assert.Null(cameras[1].Target);
    }

    [Fact]
    public void AuthoredLists_AreKept_WhenNotSearching()
    {
        var scene = Host.ActiveScene;
        var a = scene.CreateObject("A").AddComponent<StandVehicle>();
        var b = scene.CreateObject("B").AddComponent<StandVehicle>();
        var cam = scene.CreateObject("Cam").AddComponent<ChaseCameraController>();
        // The manager is configured before it joins the scene, so the search is already off when
        // it first runs.
        var m = new DemonstratorManager { FindVehiclesInScene = false, FindCamerasInScene = false, Vehicles = { b }, Cameras = { cam } };
        scene.CreateObject("Demo").AddComponent(m);
        _shell.Frames(1);
        Assert.True(a.Object.ActiveSelf);   // not in the list: left alone
        Assert.True(b.ControlsEnabled);
        Assert.Same(b.Object, cam.Target);
    }
}
