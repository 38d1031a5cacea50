/*
 * Plays whole online races over a loopback room server, with the real game on one side and a bare
 * room client, Ann, on the other. StartRace brings both into the same race and returns a Race
 * record, from which the tests read the two vehicles, the director and the coordinator. Ann then
 * acts by raising room events, making a remote call, changing her input stream or leaving, and the
 * tests check what the game makes of it. Everything crosses real sockets, so an effect is awaited
 * with RunUntil; to show that something did not happen, a test first waits for a later sign that
 * the message was handled.
 */
using System.Numerics;
using Engine;
using Game.Online;
using Game.Racing;
using RacingKit;
using Rooms;

namespace Game.Tests.Online;

/// <summary>
/// An online race between the game and another player (a bare room client): the start from the other player,
/// the vehicles of both on the game's side, race events, the remote call, the input stream, finishes.
/// </summary>
public sealed class OnlineRaceTests
{
    /// <summary>
    /// What a test needs of a running race. The two vehicles are looked up on each use, so they are
    /// valid only while the director and the coordinator still hold them.
    /// </summary>
    private sealed record Race(OnlineFixture F, Peer Ann, NetworkObject AnnCar, PeerInputs AnnInputs, RaceManager Director, NetRaceManager Coordinator)
    {
        public VehicleController Mine => Director.myCar!;
        /// <summary>
        /// The game's copy of Ann's car, found by her actor number. The lookup works only while she
        /// is in the room and her car is registered.
        /// </summary>
        public VehicleController AnnCopy => Coordinator.PlayerControllers[Ann.Client.LocalPlayer!.ActorNumber];
    }

    /// <summary>Ann makes the room, the game joins, Ann starts the race on "Track B" and creates her car at once.</summary>
    private static Race StartRace(OnlineFixture f)
    {
        // The order matters: Ann makes the room and is its master, so the game joins second and
        // gets player number 2 and slot 1, which the tests count on.
        var ann = f.AddPeer("Ann", createRoom: true);
        f.EnterLobby();
        Assert.False(f.Client.IsMasterClient);
        // Event 1 carries the track's name and starts the race; the game takes it from Ann because
        // she is the master.
        ann.Client.RaiseEvent(1, "Track B");
        // Ann's car arrives while the game is still loading the track; it must end up in the race.
        var car = ann.Client.Instantiate("NCar02", new Vector3(-3, 0, 0).ToNetVector(), NetQuaternion.Identity)!;
        var inputs = new PeerInputs { Steering = 0.5f, Gas = 1f, Position = new NetVector3(-3, 0, 0) };
        car.Observers.Add(inputs);
        f.RunUntil(() => f.Host.ActiveScene.Name == "Track B", "the game loads the track");
        // Read only now, because the director is built along with the track scene and does not
        // exist before it is loaded.
        var director = RaceManager.Instance!;
        f.RunUntil(() => director.IsPlaying, "the race starts");
        var coordinator = NetRaceManager.Instance!;
        // Ann's car may be registered later than the game's own, and AnnCopy would fail without
        // it.
        f.RunUntil(() => coordinator.PlayerControllers.Count == 2, "both vehicles are registered");
        return new Race(f, ann, car, inputs, director, coordinator);
    }

    [Fact]
    public void TheGame_JoiningSecond_RacesInSlotOne_WithBothVehiclesLabelled()
    {
        using var f = new OnlineFixture();
        var race = StartRace(f);
        Assert.True(NetLobbyManager.inPlay);
        // Slots count from 0 and player numbers from 1, so the second player, "Player #2", stands
        // on slot 1.
        Assert.Equal(1, NetLobbyManager.startPos);
        Assert.Equal("Player #2", NetLobbyManager.pName);
        Assert.True(race.Coordinator.Enabled);

        // The game's own vehicle stands on slot 1, named after the player, driven by the player.
        var mine = race.Mine;
        // This is StartPositions[1] of the fixture's race scene.
        Assert.Equal(new Vector3(3, 0, 0), mine.Transform.Position);
        Assert.True(mine.GetComponent<NetVehicleController>()!.IsMine);
        Assert.True(mine.ControlsEnabled);
        Assert.Equal("NCar01", f.Host.Settings.GetString("icarname", ""));
        // The new nickname has to travel through the room before the vehicle can take it, hence a
        // wait where Ann's name can be checked at once.
        f.RunUntil(() => mine.ObjectName == "Player #2", "the vehicle takes the owner's name");

        // Ann's copy is hers: named after her, never driven here, steered by her stream.
        var copy = race.AnnCopy;
        Assert.Equal("Ann", copy.ObjectName);
        Assert.Equal("Ann", copy.GetComponent<NetVehicleController>()!.PlayerName);
        Assert.False(copy.ControlsEnabled);
        // Exact comparison works here, as 0.5 and 1 have exact float values and nothing smooths
        // them on the way.
        f.RunUntil(() => copy.Steering == 0.5f && copy.GasPedal == 1f, "Ann's inputs reach her copy");
        Assert.Equal(copy.Object.Scene, f.Host.ActiveScene);

        // The countdown put every owner's nickname on the labels.
        Assert.Equal("Ann", LabelText(copy));
        Assert.Equal("Player #2", LabelText(mine));

        // Ann sees the game's readiness after its ad.
        var game = race.Ann.Other!;
        Assert.True(game.Properties.Get<bool>("Rdy"));
        Assert.False(game.Properties.Get<bool>("opened"));
    }

    [Fact]
    public void RaceEvents_ControlOnlyThisClientsVehicles_AndShowTheEndScreen()
    {
        using var f = new OnlineFixture();
        var race = StartRace(f);
        var ann = race.Ann.Client;

        ann.RaiseEvent(NetRaceManager.DisableControlForPlayers_EventCode, null);
        f.RunUntil(() => !race.Mine.ControlsEnabled, "race event 0 takes the game's controls");
        ann.RaiseEvent(NetRaceManager.EnableControlForPlayers_EventCode, null);
        f.RunUntil(() => race.Mine.ControlsEnabled, "race event 1 gives them back");
        // The event is for everybody, but a client switches only the vehicles it owns, so Ann's
        // copy must stay off here.
        Assert.False(race.AnnCopy.ControlsEnabled);
        // Switching another player's copy on or off changes nothing.
        race.AnnCopy.GetComponent<NetVehicleController>()!.EnableControls();
        Assert.False(race.AnnCopy.ControlsEnabled);

        // The remote call on the game's vehicle reaches its owner.
        var gameCar = ann.Objects.Values.First(o => o.OwnerActorNumber != ann.LocalPlayer!.ActorNumber && o.TemplateName.StartsWith("NCar", StringComparison.Ordinal));
        ann.Rpc(gameCar, "DisableControl");
        f.RunUntil(() => !race.Mine.ControlsEnabled, "the remote call takes the game's controls");

        var panel = race.Director.EndGameRanking[0]!;
        Assert.False(panel.ActiveSelf);
        // A marker: if the null payload were accepted, the text would be overwritten.
        panel.GetComponent<UiText>()!.Text = "before";
        ann.RaiseEvent(NetRaceManager.ShowEndGameScreen_EventCode, null);
        // An unknown code that only gets logged. It is sent after the null payload and events of
        // one sender arrive in order, so once its log line is there, the earlier event has been
        // handled and the checks below are not too early.
        ann.RaiseEvent(7, null);
        f.RunUntil(() => f.Host.MemoryLog.Entries.Any(e => e.Message == "EventCode:7"), "the events arrive");
        Assert.Equal("before", panel.GetComponent<UiText>()!.Text);
        Assert.False(panel.ActiveSelf);
        Assert.Contains(f.Host.MemoryLog.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("payload of event 3"));

        // An empty text is a valid payload, unlike null: the panel opens and shows nothing.
        ann.RaiseEvent(NetRaceManager.ShowEndGameScreen_EventCode, "");
        f.RunUntil(() => panel.GetComponent<UiText>()!.Text == "", "the empty end text is shown");
        Assert.True(panel.ActiveSelf);
        Assert.True(race.Director.BackToMenuButton!.Object.ActiveSelf);
        ann.RaiseEvent(NetRaceManager.ShowEndGameScreen_EventCode, "The end");
        f.RunUntil(() => panel.GetComponent<UiText>()!.Text == "The end", "the end text is shown");
    }

    [Fact]
    public void AFinishReport_ReachesTheResults_WithoutRestartingTheCountdown()
    {
        using var f = new OnlineFixture();
        var race = StartRace(f);
        // Lets the race clock move off 0, so that a restarted countdown would show as a clock that
        // went back.
        f.Run(5);
        float clock = race.Director.CurrentGameTime;
        Assert.True(clock > 0);

        // A finish is event 2 with two strings, the name and the time.
        race.Ann.Client.RaiseEvent(2, new[] { "Ann", "83.5" });
        f.RunUntil(() => race.Director.netResults.Contains("Ann"), "the finish reaches the results");
        Assert.Contains("83.5", race.Director.netResults);
        f.Run(5);
        Assert.True(race.Director.CurrentGameTime > clock, "the race clock went back to 0");
        Assert.True(race.Director.IsPlaying);

        // The game's own finish goes to everybody with its name.
        race.Director.netResults = "";
        NetLobbyManager.Instance!.SendFinishedUpdate(NetLobbyManager.pName, "90.12");
        int game = race.Ann.Other!.ActorNumber;
        // Filtered by sender, because Ann's own report above has the same code.
        f.RunUntil(() => race.Ann.Events.Any(e => e.Code == 2 && e.SenderActorNumber == game), "Ann gets the game's finish");
        Assert.Equal(new[] { "Player #2", "90.12" }, race.Ann.Events.First(e => e.Code == 2 && e.SenderActorNumber == game).PayloadAs<string[]>());
        // The report also comes back to its sender, so the game adds its own result on the same
        // path as everyone else's.
        f.RunUntil(() => race.Director.netResults.Contains("Player #2"), "the game hears its own finish");
    }

    [Fact]
    public void ALeaverAndALostConnection_AreShown_AndTheWayBackLeadsToTheLobby()
    {
        using var f = new OnlineFixture();
        var race = StartRace(f);
        var banner = f.Host.FindObjectOfType<OnlineRaceBanner>()!;
        var back = race.Director.BackToMenuButton!;
        Assert.False(back.Object.ActiveSelf);

        race.Ann.Client.LeaveRoom();
        // This has to be seen before the server goes, since the lost connection replaces the
        // banner's text.
        f.RunUntil(() => banner.Text == "Ann" + OnlineRaceBanner.LeftSuffix, "the game shows that Ann left");

        f.Server!.Dispose();
        // The room service calls a silent server lost after 5 s of real time; a loaded machine may take longer to notice.
        f.RunUntil(() => banner.Text == OnlineRaceBanner.ConnectionLostText, "the game shows the lost connection", 15_000);
        Assert.True(back.Object.ActiveSelf);
        back.Press();
        // Taken before the wait, because f.Manager throws when there is no lobby manager.
        var lobby = f.Manager.LobbyScene;
        f.RunUntil(() => f.Host.ActiveScene.Name == lobby, "the way back leads to the lobby");
        // With no server left, the lobby goes on without one.
        f.RunUntil(() => f.Client.InRoom && f.Client.OfflineMode, "the lobby plays offline");
    }

    [Fact]
    public void TheOwnFinish_OffersTheWayBack()
    {
        using var f = new OnlineFixture();
        var race = StartRace(f);
        Assert.False(race.Director.BackToMenuButton!.Object.ActiveSelf);
        // Passes the remaining checkpoints directly instead of driving, until the score reaches
        // the goal and the car counts as finished.
        var progress = race.Mine.Progress;
        while (progress.ProgressScore < progress.Goal) progress.PassNext();
        f.RunUntil(() => race.Director.BackToMenuButton!.Object.ActiveSelf, "the button shows once the own car is in");
        f.RunUntil(() => race.Director.netResults.Contains("Player #2"), "the own finish is in the results");
    }

    [Fact]
    public void AFinishReport_CountsOnceForItsSender_UnderTheSendersName_AndOnlyAsTwoStrings()
    {
        using var f = new OnlineFixture();
        var race = StartRace(f);
        f.Run(5);
        // Three strings instead of two: the report must be refused as a whole, not cut down to its
        // first two.
        race.Ann.Client.RaiseEvent(2, new[] { "Ann", "80", "Player #2" });
        f.RunUntil(() => f.Host.MemoryLog.Entries.Any(e => e.Message.Contains("payload of event 2")), "the long report is refused");
        Assert.Equal("", race.Director.netResults);

        // Ann claims the game's name and an impossible time: it is her own line that shows.
        race.Ann.Client.RaiseEvent(2, new[] { "Player #2", "0.01" });
        f.RunUntil(() => race.Director.netResults.Contains("0.01"), "the report arrives");
        // The name comes from the sender of the event, not from the payload, so "Player #2" is
        // replaced by "Ann" while the time is shown as sent.
        Assert.Contains("Ann   0.01", race.Director.netResults);
        Assert.DoesNotContain("Player #2", race.Director.netResults);

        race.Ann.Client.RaiseEvent(2, new[] { "Ann", "75" });
        // Waiting for the log line proves that the second report was handled before the check that
        // 75 is missing.
        f.RunUntil(() => f.Host.MemoryLog.Entries.Any(e => e.Message.Contains("reported a finish again")), "the second report is dropped");
        Assert.DoesNotContain("75", race.Director.netResults);
    }

    [Fact]
    public void TheInputStream_KeepsWhatWasReadBeforeAWrongType_AndALeaverGoesFromTheTable()
    {
        using var f = new OnlineFixture();
        var race = StartRace(f);
        var copy = race.AnnCopy;
        f.RunUntil(() => copy.GasPedal == 1f, "Ann's gas arrives");
        // PeerInputs writes the pose, then steering, then gas. The changed steering therefore
        // marks the first stream that also has gas as an int.
        race.AnnInputs.Steering = -0.25f;
        race.AnnInputs.Gas = 0f;
        race.AnnInputs.SendGasAsInt = true;
        f.RunUntil(() => copy.Steering == -0.25f, "the steering before the bad value is applied");
        f.Run(5);
        // The int 0 must not be taken for a float: the last good gas stays at 1, while the
        // steering read before it is kept.
        Assert.Equal(1f, copy.GasPedal);

        // Held in a variable because AnnCopy can no longer find the vehicle once Ann has left.
        var copyObject = copy.Object;
        race.Ann.Client.LeaveRoom();
        f.RunUntil(() => copyObject.IsDestroyed, "Ann's copy goes with her");
        f.Step();
        Assert.Single(race.Coordinator.PlayerControllers);
        // UpdatePlayersList must agree with the table: only the game's own vehicle is left.
        Assert.Same(race.Mine, race.Coordinator.UpdatePlayersList().Single());
    }

    [Fact]
    public void LeavingTheRace_LeavesTheRoom_AndBringsTheGameBackToTheLobby()
    {
        using var f = new OnlineFixture();
        var race = StartRace(f);
        race.Director.ReturnToMenu();
        // Checked without running a frame: the lobby player and the inPlay flag go within the call
        // itself, while the scene change and the new room take frames.
        Assert.Null(NetLobbyPlayer.Instance);
        Assert.False(NetLobbyManager.inPlay);
        f.RunUntil(() => f.Host.ActiveScene.Name == NetLobbyManager.NetLobbySceneName, "the lobby is loaded again");
        // Loading the lobby again connects by itself; the test does nothing more to get back into
        // a room.
        f.RunUntil(() => f.Client.InRoom && NetLobbyPlayer.Instance != null, "the game is back in a room with a lobby player");
        Assert.Equal(NetLobbyManager.InRoomText, f.Text("text1"));
    }

    /// <summary>
    /// Follows the child order set by BuildVehicle: "Label" is the third child after "HumanLook"
    /// and "BotLook", then come "Flag" and "Name". A child added before "Label" would break the
    /// path.
    /// </summary>
    private static string LabelText(VehicleController vehicle) =>
        vehicle.Transform.GetChild(2).GetChild(0).GetChild(0).Object.GetComponent<Text3D>()!.Text;
}

internal static class NetVectorExtensions
{
    /// <summary>
    /// Ann uses the room client without the engine, so positions have to be turned into the room
    /// library's own vector type, part by part.
    /// </summary>
    public static NetVector3 ToNetVector(this Vector3 v) => new(v.X, v.Y, v.Z);
}
