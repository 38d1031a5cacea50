/*
 * Checks how held keys become driving input and camera steps, and where the camera controllers
 * stand relative to what they follow. The input tests hold keys on a scripted device, run frames
 * so that the host takes them in, then read the result from RaceInput, a car or the track's
 * recorded camera steps. The camera tests move bare scene objects by hand and compare the camera's
 * position after a frame. Each test builds its own KitWorld and disposes it.
 */
using System.Numerics;
using Engine;

namespace RacingKit.Tests;

public class RaceInputTests
{
    private static (KitWorld, ScriptedInput) World()
    {
        var w = new KitWorld();
        var keys = new ScriptedInput();
        w.Host.Input.AddDevice(keys);
        return (w, keys);
    }

    [Theory]
    // keys held, controller id, expected steering, gas, brake
    [InlineData(new[] { Key.W, Key.D }, 0, 1f, 1f, 0f)]
    [InlineData(new[] { Key.Up, Key.Left, Key.Space }, 0, -1f, 1f, 1f)]
    [InlineData(new[] { Key.S }, 0, 0f, -1f, 0f)]
    [InlineData(new[] { Key.I, Key.J }, 1, -1f, 1f, 0f)]
    [InlineData(new[] { Key.K, Key.RightShift }, 1, 0f, -1f, 1f)]
    // One player's keys never drive the other, and AI or unknown ids read nothing.
    [InlineData(new[] { Key.W, Key.D }, 1, 0f, 0f, 0f)]
    [InlineData(new[] { Key.I, Key.L }, 0, 0f, 0f, 0f)]
    [InlineData(new[] { Key.W }, -1, 0f, 0f, 0f)]
    [InlineData(new[] { Key.W }, 9, 0f, 0f, 0f)]
    public void Keyboard_MapsToTheDrivingAmounts_OfPlayersOneAndTwo(Key[] held, int controller, float steer, float gas, float brake)
    {
        var (w, keys) = World();
        using var _ = w;
        RaceInput.BindDefaults(w.Host.Input);
        foreach (var k in held) keys.Hold(k);
        w.Host.RunFrame();
        // One comparison covers the three amounts, so a key that leaks into another one fails too:
        // S must give gas -1 and leave the brake at 0.
        Assert.Equal(new VehicleInput(steer, gas, brake), RaceInput.Read(w.Host.Input, controller));
    }

    [Fact]
    public void HumanCar_DrivesFromItsKeys_AndRespawnsOnItsButton()
    {
        var (w, keys) = World();
        using var _ = w;
        w.Ground();
        var car = w.Car(new Vector3(0, 1, 0));
        var other = w.Car(new Vector3(10, 1, 0), name: "second");
        // Half a second, 25 frames, lets both cars settle before speeds are measured.
        w.Run(0.5);
        car.EnableControls(0);
        other.EnableControls(1);
        keys.Hold(Key.W);
        w.Run(2);
        Assert.True(car.ForwardSpeed > 5f);
        Assert.InRange(other.Speed, 0, 0.2f);
        keys.Release(Key.W);

        var before = car.Transform.Position;
        keys.Tap(Key.R);
        w.Host.RunFrame();
        w.Host.RunFrame();
        // Back at its start, at rest.
        Assert.InRange(Vector3.Distance(car.Transform.Position, new Vector3(0, 1, 0)), 0, 0.7f);
        // Guards the check above: a car that never drove off would also be near its start.
        Assert.True(Vector3.Distance(before, car.Transform.Position) > 5f);
        Assert.InRange(car.Speed, 0, 0.5f);
    }

    [Fact]
    public void ReleasingACameraButton_StepsThatView_AndViewTwoPointsTheListenerAtTheMainCamera()
    {
        var (w, keys) = World();
        using var _ = w;
        var track = TestTrack.Create(w);
        var main = w.Scene.CreateObject("camera");
        main.Tag = "MainCamera";
        SceneObject? listener = null;
        var listenerCalls = 0;
        KitHooks.Of(w.Host).ListenerCamera = o => { listener = o; listenerCalls++; };
        // BindDefaults is not called in this test, so the layer alone has to make C and O work.
        RaceInput.EnsureLayer(w.Host);
        keys.Hold(Key.C);
        w.Host.RunFrame();
        Assert.Empty(track.CameraSteps);
        keys.Release(Key.C);
        w.Host.RunFrame();
        Assert.Equal(new[] { 0 }, track.CameraSteps);
        Assert.Equal(0, listenerCalls);

        keys.Tap(Key.O);
        w.Host.RunFrame();
        w.Host.RunFrame();
        Assert.Equal(new[] { 0, 1 }, track.CameraSteps);
        // Two frames ran after one tap, so a count of 1 shows that the hook fires per release and
        // not per frame; stepping view 0 left it at 0.
        Assert.Equal(1, listenerCalls);
        Assert.Same(main, listener);
    }
}

public class CameraControllerTests
{
    /// <summary>
    /// Heading is in degrees about the vertical axis: 0 faces +z, 90 faces +x.
    /// </summary>
    private static SceneObject Target(KitWorld w, string name, Vector3 at, float heading = 0)
    {
        var o = w.Scene.CreateObject(name);
        o.Transform.Position = at;
        o.Transform.Rotation = MathUtil.Euler(0, heading, 0);
        return o;
    }

    [Fact]
    public void Cameras_StandBehindTheirTargetAndFollowSmoothly_OnceTheGameStarted()
    {
        using var w = new KitWorld();
        var human = Target(w, "human", new Vector3(0, 0, 0), heading: 90);
        var bot = Target(w, "bot", new Vector3(50, 0, 0));
        var chase = w.Scene.CreateObject("chase").AddComponent<ChaseCameraController>();
        chase.HumanTargets = new[] { human };
        chase.AiTargets = new[] { bot };
        // The lists must be filled before this call, which picks the target; a human car wins over
        // an AI car.
        chase.RefreshTargets();
        w.Host.RunFrame();
        Assert.Same(human, chase.Target);
        // Heading 90: the car looks along +x, the camera stands on its -x side, above it, looking at it.
        AssertNear(new Vector3(-chase.Distance, chase.Height, 0), chase.Transform.Position);
        // Above 0.8 allows about 37 degrees off +x, room for the downward tilt towards the car.
        Assert.True(Vector3.Dot(chase.Transform.Forward, Vector3.UnitX) > 0.8f);

        // Before the start it sticks to the car; afterwards it lags and catches up.
        human.Transform.Position = new Vector3(10, 0, 0);
        w.Host.RunFrame();
        AssertNear(new Vector3(10 - chase.Distance, chase.Height, 0), chase.Transform.Position);
        chase.GameStarted = true;
        human.Transform.Position = new Vector3(20, 0, 0);
        w.Host.RunFrame();
        var x = chase.Transform.Position.X;
        // The target jumped 10 m. After one frame the camera must have covered between 0.5 m and
        // 9.5 m of that, which rules out both standing still and snapping.
        Assert.InRange(x, 10 - chase.Distance + 0.5f, 20 - chase.Distance - 0.5f);
        w.Run(2);
        AssertNear(new Vector3(20 - chase.Distance, chase.Height, 0), chase.Transform.Position);
    }

    [Fact]
    public void HumanCarIndex_PicksTheTarget_AndAiCarsStandInWithoutAHuman()
    {
        using var w = new KitWorld();
        var h0 = Target(w, "h0", Vector3.Zero);
        var h1 = Target(w, "h1", new Vector3(0, 0, 30));
        var bot = Target(w, "bot", new Vector3(50, 0, 0));
        var far = w.Scene.CreateObject("far").AddComponent<FarCameraController>();
        var close = w.Scene.CreateObject("close").AddComponent<CloseCameraController>();
        Assert.True(far.Distance > new ChaseCameraController().Distance);
        Assert.True(close.Distance < new ChaseCameraController().Distance);

        far.HumanTargets = new[] { h0, h1 };
        far.HumanCarIndex = 1;
        far.RefreshTargets();
        Assert.Same(h1, far.Target);

        close.AiTargets = new[] { bot };
        close.RefreshTargets();
        w.Host.RunFrame();
        Assert.Same(bot, close.Target);
        // The bot has heading 0 and faces +z, so behind it is a smaller z.
        AssertNear(new Vector3(50, close.Height, -close.Distance), close.Transform.Position);

        // A target that goes away hands over to the next one.
        SceneObject.Destroy(h1);
        w.Host.RunFrame();
        w.Host.RunFrame();
        // HumanCarIndex is still 1 and the array still holds the destroyed h1, yet the camera
        // falls back to h0 without another RefreshTargets call.
        Assert.Same(h0, far.Target);
        close.Follow(h0);
        Assert.Same(h0, close.Target);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
