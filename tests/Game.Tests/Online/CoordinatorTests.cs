/*
 * Checks how NetRaceManager carries a race director's countdown, control, text and result hooks
 * through a room, and how it keeps its table of vehicles by owner number. OfflineRace builds the
 * scene for the tests that need a director: it joins an offline room, adds a QuietDirector with
 * its widgets, and adds a coordinator whose Enabled flag the test picks. The tests then call the
 * coordinator or invoke the director's hook delegates as a race would, and step frames until the
 * effect has come back through the room. ManagerStart is advanced by hand with MoveNext, so a test
 * decides which frames pass between its steps.
 */
using System.Collections;
using Engine;
using Game.Online;
using Game.Racing;
using RacingKit;

namespace Game.Tests.Online;

/// <summary>A race director that does not set a race up; it records the countdowns started for it.</summary>
public sealed class QuietDirector : RaceManager
{
    /// <summary>
    /// Goes up when the countdown routine is first advanced, not when the method is called, because
    /// the increment sits in an iterator body. A count of 1 therefore proves that the routine
    /// really ran.
    /// </summary>
    public int Countdowns;

    /// <summary>
    /// Overridden without a base call, so the base class's start work does not run against the few
    /// widgets these tests supply.
    /// </summary>
    protected override void OnStart() { }

    public override IEnumerator StartGameCountdownCoroutine()
    {
        Countdowns++;
        yield break;
    }
}

/// <summary>
/// The race coordinator in the room service's offline mode (a local room with the game alone, master client and
/// player number 0) and, where readiness matters, in a room on a loopback server.
/// </summary>
public sealed class CoordinatorTests
{
    /// <summary>An offline room with a quiet director (countdown, results, buttons, score lines) and a coordinator.</summary>
    internal static (QuietDirector Director, NetRaceManager Coordinator) OfflineRace(OnlineFixture f, bool enabled)
    {
        // Subscribed before StartOffline, so the join cannot be missed if the connection is
        // reported during that call.
        f.Client.ConnectedToMaster += () => f.Client.JoinRandomRoom();
        Assert.True(f.Network.StartOffline("Solo"));
        f.RunUntil(() => f.Client.InRoom, "the offline room");
        var scene = f.Host.ActiveScene;
        SceneObject Labelled(string name)
        {
            var o = scene.CreateObject(name);
            o.AddComponent<UiText>();
            return o;
        }
        var countdown = Labelled("Countdown");
        var result = Labelled("Result");
        // Hidden here so that finding it active later proves the end screen was shown; the same
        // holds for the back-to-menu button below.
        result.SetActive(false);
        var back = scene.CreateObject("Back").AddComponent<UiButton>();
        var backToMenu = scene.CreateObject("BackToMenu").AddComponent<UiButton>();
        backToMenu.Object.SetActive(false);
        var director = scene.CreateObject("RaceManager").AddComponent(new QuietDirector
        {
            StartGameCountdown = new[] { countdown },
            EndGameRanking = new SceneObject?[] { result, null, null, null },
            BackButton = back,
            BackToMenuButton = backToMenu,
            ScoreText1 = new[] { Labelled("Rank") },
            ScoreText2 = new[] { Labelled("Name") },
            ScoreText3 = new[] { Labelled("Lap") },
        });
        var coordinator = OnlineSetup.AddCoordinator(scene, director);
        // Set before the first Step, so that frame already sees the chosen state.
        coordinator.Enabled = enabled;
        f.Step();
        return (director, coordinator);
    }

    private static string TextOf(SceneObject obj) => obj.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Two seconds is the lower limit: 0 and 1 are raised to 2 with a warning, 2 itself passes
    /// untouched, and 5 shows that longer countdowns are kept.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(0, 2, true)]
    [InlineData(2, 2, false)]
    [InlineData(5, 5, false)]
    public void ManagerStart_Offline_SendsTheCountdownAtOnce_AndRaisesAShortCountdownToTwoSeconds(int configured, int expected, bool warned)
    {
        using var f = new OnlineFixture(withServer: false);
        var (director, coordinator) = OfflineRace(f, enabled: false);
        director.StartGameCountDownTime = configured;
        var codes = new List<byte>();
        f.Client.EventReceived += e => codes.Add(e.Code);

        var routine = coordinator.ManagerStart();
        // A single MoveNext ends the routine: offline, no frame is spent waiting for other players
        // to be ready.
        Assert.False(routine.MoveNext());
        f.Step();
        Assert.Equal(new byte[] { NetRaceManager.StartCountDown_EventCode }, codes);
        Assert.Equal(expected, director.StartGameCountDownTime);
        var warning = $"StartGameCountDownTime was changed to 2 seconds (from {configured}. In network, StartGameCountDownTime must be at least 2 seconds.";
        // Compares the warning's presence with the expected flag, so the cases 2 and 5 also fail
        // if a needless warning is logged.
        Assert.Equal(warned, f.Host.MemoryLog.Entries.Any(e => e.Level == LogLevel.Warning && e.Message == warning));
    }

    [Fact]
    public void ManagerStart_InARoom_WaitsUntilEveryPlayerIsReadyToPlay()
    {
        // This test needs the loopback server, because readiness is only worth waiting for when a
        // second client can withhold it.
        using var f = new OnlineFixture();
        f.EnterLobby();
        var ann = f.AddPeer("Ann");
        var coordinator = OnlineSetup.AddCoordinator(f.Host.ActiveScene, null);
        var routine = coordinator.ManagerStart();
        // Each true from MoveNext means the routine is still waiting. The Step between calls lets
        // the room's traffic run, so the wait is tested over 20 live frames.
        for (int i = 0; i < 20; i++)
        {
            Assert.True(routine.MoveNext(), "the routine went on without the players being ready");
            f.Step();
        }
        f.Client.SetLocalPlayerProperty("Rdy", true);
        ann.Set("Rdy", true);
        f.RunUntil(() => f.Manager.AllPlayersReadyToPlay(), "both are ready to play");
        while (routine.MoveNext()) f.Step();
        // Filtering by sender makes sure the event Ann got was raised by the game.
        int game = f.Client.LocalPlayer!.ActorNumber;
        f.RunUntil(() => ann.Events.Any(e => e.Code == 2 && e.SenderActorNumber == game), "Ann gets the countdown start");
        // The lobby's finish message also uses code 2 but carries a string array; the countdown
        // start is the one with no payload.
        Assert.Null(ann.Events.First(e => e.Code == 2 && e.SenderActorNumber == game).Payload);
    }

    [Fact]
    public void NetStart_RoutesTheDirectorsHooksThroughTheRoom()
    {
        using var f = new OnlineFixture(withServer: false);
        var (director, coordinator) = OfflineRace(f, enabled: true);
        var car = f.Network.Instantiate("NCar01", default, System.Numerics.Quaternion.Identity)!.GetComponent<VehicleController>()!;
        f.Step();
        Assert.Same(car, coordinator.PlayerControllers[f.Client.LocalPlayer!.ActorNumber]);
        // Cleared first, so the true value after NetStart can only have been set since then.
        director.NoCollisions = false;

        coordinator.NetStart();
        Assert.Equal(NetRaceManager.WaitingForPlayersText, TextOf(director.StartGameCountdown[0]));
        Assert.True(director.NoCollisions);
        f.RunUntil(() => director.Countdowns == 1, "the offline master client starts the countdown through the room");
        // The test never writes "Rdy" itself, so the value comes from the code under test.
        Assert.True(f.Client.LocalPlayer!.Properties.Get<bool>("Rdy"));

        // The hooks are invoked as the director would invoke them. The vehicle changes only once
        // the call has gone through the room, hence the wait after each one.
        director.OnEnableControlForPlayers!();
        f.RunUntil(() => car.ControlsEnabled, "enabling goes through the room");
        Assert.Equal(0, car.ControllerId);
        director.OnDisableControlForPlayer!(car);
        f.RunUntil(() => !car.ControlsEnabled, "the remote call takes the vehicle's controls");
        // Controls must be on again before the hook for all players is tried; otherwise the last
        // wait would pass at once on the state left by the single-vehicle hook.
        director.OnEnableControlForPlayers!();
        f.RunUntil(() => car.ControlsEnabled, "enabled again");
        director.OnDisableControlForPlayers!();
        f.RunUntil(() => !car.ControlsEnabled, "disabling goes through the room");

        Assert.Same(car, Assert.Single(director.OnUpdatePlayersList!()));
        director.OnUpdateCountdownText!("Start in 2");
        Assert.Equal("Start in 2", TextOf(director.StartGameCountdown[0]));
        // An empty text hides the label's object instead of leaving a blank label on screen.
        director.OnUpdateCountdownText!("");
        Assert.False(director.StartGameCountdown[0].ActiveSelf);

        director.OnShowEndGameScreen!("Done");
        f.RunUntil(() => director.EndGameRanking[0]!.ActiveSelf, "the end screen is shown");
        Assert.Equal("Done", TextOf(director.EndGameRanking[0]!));
        Assert.True(director.BackToMenuButton!.Object.ActiveSelf);

        // Both buttons now leave the room service.
        director.BackToMenuButton.Press();
        // Read straight after the press with no frame stepped: offline, the client is disconnected
        // by the time Press returns.
        Assert.Equal(Rooms.ClientState.Disconnected, f.Client.State);
    }

    [Fact]
    public void NetStart_WithoutARaceDirector_IsReported()
    {
        using var f = new OnlineFixture(withServer: false);
        f.Client.ConnectedToMaster += () => f.Client.JoinRandomRoom();
        f.Network.StartOffline("Solo");
        f.RunUntil(() => f.Client.InRoom, "the offline room");
        var coordinator = OnlineSetup.AddCoordinator(f.Host.ActiveScene, null);
        // With no director to wire up, NetStart must log the error and return; an exception here
        // would fail the test.
        coordinator.NetStart();
        Assert.Contains(f.Host.MemoryLog.Entries, e => e.Level == LogLevel.Error && e.Message == "Missing RaceManager in scene");
    }

    [Fact]
    public void TheTableOfVehicles_KeepsOneVehiclePerOwner()
    {
        using var f = new OnlineFixture(withServer: false);
        var (_, coordinator) = OfflineRace(f, enabled: false);
        // Instantiated through the host and not the network, so the test alone decides the owner
        // numbers these vehicles are registered under.
        var a = f.Host.Instantiate(f.Host.Resources.Load<ObjectTemplate>("NCar01")!, default, System.Numerics.Quaternion.Identity).GetComponent<VehicleController>()!;
        var b = f.Host.Instantiate(f.Host.Resources.Load<ObjectTemplate>("NCar02")!, default, System.Numerics.Quaternion.Identity).GetComponent<VehicleController>()!;
        coordinator.RegisterPlayer(5, a);
        coordinator.RegisterPlayer(5, b);
        Assert.Same(b, Assert.Single(coordinator.PlayerControllers).Value);
        // Removing an owner who was never registered must leave the entry for 5 alone and must not
        // throw.
        coordinator.UnRegisterPlayer(9);
        Assert.Single(coordinator.PlayerControllers);
        coordinator.UnRegisterPlayer(5);
        Assert.Empty(coordinator.UpdatePlayersList());
        Assert.Contains(f.Host.MemoryLog.Entries, e => e.Message == "RegisterPlayer");
    }

    [Fact]
    public void TwoVehiclesOfOneOwner_TheLaterReplacesTheEarlier_AndKeepsItsPlaceWhenTheEarlierGoes()
    {
        using var f = new OnlineFixture(withServer: false);
        var (_, coordinator) = OfflineRace(f, enabled: true);
        // Here the coordinator is enabled and the vehicles come through the network, so they enter
        // the table without a RegisterPlayer call from the test.
        var first = f.Network.Instantiate("NCar01", default, System.Numerics.Quaternion.Identity)!;
        var second = f.Network.Instantiate("NCar02", default, System.Numerics.Quaternion.Identity)!;
        f.Step();
        int me = f.Client.LocalPlayer!.ActorNumber;
        Assert.Same(second.GetComponent<VehicleController>(), coordinator.PlayerControllers[me]);
        SceneObject.DestroyImmediate(first.Object);
        // Both vehicles share one owner number, so a removal that looked at the number alone would
        // empty the table here. The entry may go only when the vehicle it holds goes, as the last
        // destroy shows.
        Assert.Same(second.GetComponent<VehicleController>(), coordinator.PlayerControllers[me]);
        SceneObject.DestroyImmediate(second.Object);
        Assert.Empty(coordinator.PlayerControllers);
    }
}
