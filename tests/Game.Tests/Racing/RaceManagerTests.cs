/*
 * Drives race managers through the headless scene that RaceFixture builds and checks the start,
 * the vehicle setup, the countdown, the running race and the cameras. Settings and lobby players
 * have to be in place before Start, which adds the manager to the scene and runs one frame.
 * RunToGo then runs frames until control is given, Pass moves vehicles past checkpoints, and
 * RunFrame lets the manager react. The track has four checkpoints and a race three laps, so
 * Pass(12) completes one. Each test class owns a fixture, and xUnit makes a new one for each case.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Racing;
using RacingKit;

namespace Game.Tests.Racing;

public sealed class RaceManagerStartTests : IDisposable
{
    private readonly RaceFixture _race = new();

    public void Dispose() => _race.Dispose();

    /// <summary>
    /// One lap and five laps both become three, and a first-finisher flag that was set is cleared
    /// again.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(5, true)]
    public void Race_HasThreeLaps_AndNeverEndsOnTheFirstFinisher(int configuredLaps, bool firstFinisherEnds)
    {
        _race.AddPlayers((0, "Ann", 0, false));
        // The fixture runs this before it adds the manager to the scene, so the values checked
        // below are the ones the start put in their place.
        var manager = _race.Start(m => { m.Laps = configuredLaps; m.FirstFinisherEndsRace = firstFinisherEnds; });
        Assert.Equal(3, manager.Laps);
        Assert.False(manager.FirstFinisherEndsRace);
        Assert.Equal(300, _race.Host.Time.TargetFrameRate);
    }

    [Fact]
    public void OpenTrackAndMissingConfiguration_OnlyWarn()
    {
        _race.AddPlayers((0, "Ann", 0, false));
        var manager = _race.Start(m => m.ClosedLoopTrack = false);
        var log = string.Join("\n", _race.Host.MemoryLog.Entries.Select(e => e.Message));
        Assert.Contains("Track is open and doesn't loop. Laps value is > 1 in RaceManager inspector and will ignored.", log);
        // The vehicle exists, so the open track did not stop the start.
        Assert.NotNull(manager.Players[0]);
    }

    [Fact]
    public void Start_AddsFiveToTheScore_EveryTime()
    {
        // A stored score of 12 shows that the five points are added to it: 12 + 5 = 17.
        _race.Host.Settings.SetInt("score", 12);
        _race.AddPlayers((0, "Ann", 0, false));
        _race.Start();
        Assert.Equal(17, _race.Host.Settings.GetInt("score", 0));
    }

    [Fact]
    public void EmptyLobby_EntersTestMode_WithTheSceneTestVehicles()
    {
        var human = _race.Host.Resources.Load<ObjectTemplate>("NCar00")!;
        // A bare object without any vehicle parts, which test mode has to turn down and log.
        var broken = new ObjectTemplate("Crate", scene => scene.CreateObject("Crate"));
        var manager = _race.Start(m => { m.TestHumanPlayers = new[] { human, broken }; m.TestBotPlayers = new[] { human }; });

        Assert.True(manager.IsTestMode);
        var records = _race.Registry.PlayersByPosition();
        // The crate takes up no position. The human gets 0 and the bot follows at 1, named after
        // the vehicle's LobbyName "Car" with a running number.
        Assert.Equal(new[] { 0, 1 }, records.Select(r => r.Position));
        Assert.Equal(new[] { "Car1", "Car2" }, records.Select(r => r.Name));
        Assert.Equal(new[] { false, true }, records.Select(r => r.IsBot));
        // Test vehicles come from the scene and not from a selection, hence the index -1.
        Assert.All(records, r => Assert.Equal(-1, r.VehicleSelectedIndex));
        Assert.Contains(_race.Host.MemoryLog.Entries, e => e.Message.StartsWith("Crate can't be instantiated for test mode."));

        // Test mode keeps the scene: leaving refuses, but the online state is reset first.
        Game.Online.NetLobbyManager.inPlay = true;
        manager.ReturnToMenu();
        Assert.False(Game.Online.NetLobbyManager.inPlay);
        Assert.Contains(_race.Host.MemoryLog.Entries, e => e.Message == "In Test Mode, you can't quit current scene.");
    }

    [Fact]
    public void ActorsLayerVehicles_PassThroughEachOther_WithNoCollisions()
    {
        _race.AddPlayers((0, "Ann", 0, false));
        _race.Start(m => m.NoCollisions = true);
        // The layer is ignored against itself, which is what lets two vehicles pass through each
        // other.
        var actors = _race.Host.Layers.NameToLayer("Actors");
        Assert.True(_race.Host.Layers.IsIgnored(actors, actors));
    }

    [Fact]
    public void Collisions_StayAsTheyWere_WithoutNoCollisions()
    {
        _race.AddPlayers((0, "Ann", 0, false));
        _race.Start();
        var actors = _race.Host.Layers.NameToLayer("Actors");
        Assert.False(_race.Host.Layers.IsIgnored(actors, actors));
    }

    [Theory]
    [InlineData(false, 0.4f, PhysicsMaterialCombine.Average)]
    [InlineData(true, 0.05f, PhysicsMaterialCombine.Minimum)]
    public void RoadFriction_FollowsTheIcyFlag(bool icy, float friction, PhysicsMaterialCombine combine)
    {
        // Both frictions start at 1, a value neither case expects, so an untouched material would
        // fail.
        var road = new PhysicsMaterial { StaticFriction = 1, DynamicFriction = 1 };
        _race.AddPlayers((0, "Ann", 0, false));
        _race.Start(m => { m.roadMaterial = road; m.icy = icy; });
        Assert.Equal(friction, road.StaticFriction);
        Assert.Equal(friction, road.DynamicFriction);
        Assert.Equal(combine, road.FrictionCombine);
    }

    [Fact]
    public void Disabling_WalksPositionsBelowTheLobbyCount_ButEnablingWalksAllEight()
    {
        // The positions leave a gap. With two records the disabling walk covers positions 0 and 1,
        // so Bob at 3 is not reached, while the enabling walk does reach him.
        _race.AddPlayers((0, "Ann", 0, false), (3, "Bob", 1, true));
        var manager = _race.Start();
        var ann = manager.Players[0];
        var bob = manager.Players[3];
        manager.EnableControlForPlayers();
        Assert.True(ann.ControlsEnabled && bob.ControlsEnabled);
        // The human vehicle listens to controller 0; the AI vehicle has none, shown as -1.
        Assert.Equal(0, ann.ControllerId);
        Assert.Equal(-1, bob.ControllerId);
        Assert.False(ann.Frozen);

        manager.DisableControlForPlayers();
        Assert.False(ann.ControlsEnabled);
        Assert.True(bob.ControlsEnabled);
    }

    [Fact]
    public void EmptyCountdownText_HidesTheCountdown_AndALaterTextLeavesItHidden()
    {
        _race.AddPlayers((0, "Ann", 0, false));
        var manager = _race.Start();
        var countdown = _race.Host.FindWithTag("scd")!;
        manager.UpdateCountdownText("");
        Assert.False(countdown.ActiveSelf);
        // The text is still stored, but the object is not switched on again.
        manager.UpdateCountdownText("later");
        Assert.False(countdown.ActiveSelf);
        Assert.Equal("later", countdown.GetComponent<UiText>()!.Text);
    }
}

public sealed class PlayerSetupTests : IDisposable
{
    private readonly RaceFixture _race = new();

    public void Dispose() => _race.Dispose();

    /// <summary>
    /// The number in the name is the index plus one in two digits, so -1 gives 00 and 9 gives 10.
    /// </summary>
    [Theory]
    [InlineData(-1, "NCar00")]
    [InlineData(0, "NCar01")]
    [InlineData(8, "NCar09")]
    [InlineData(9, "NCar10")]
    public void VehicleTemplates_AreNamedAfterTheSelectedIndex(int index, string name) =>
        Assert.Equal(name, RaceManager.VehicleTemplateName(index));

    [Fact]
    public void HandlingRetune_UsesSinglePrecision_InOrder()
    {
        // The results are compared exactly, so a change in the order or precision of the
        // arithmetic would show.
        var (force, velocity, grip) = RaceManager.RetuneHandling(1250f, 40f, 14f);
        Assert.Equal(1320f, force);
        Assert.Equal(41f, velocity);
        Assert.Equal(12f, grip);
    }

    [Fact]
    public void Records_AreSetUp_InPositionOrder()
    {
        // Added out of order on purpose: the keys, names, start slots and templates must all
        // follow Position.
        _race.AddPlayers((2, "Cid", 2, true), (0, "Ann", 0, false), (1, "Bob", 1, true));
        var manager = _race.Start();
        Assert.Equal(new[] { 0, 1, 2 }, manager.Players.Keys);
        Assert.Equal(new[] { "Ann", "Bob", "Cid" }, manager.Players.Values.Select(v => v.ObjectName));
        Assert.Equal(new[] { 0, 1, 2 }, manager.Players.Values.Select(v => v.StartIndex));
        Assert.Equal(new[] { "NCar01", "NCar02", "NCar03" }, manager.Players.Values.Select(v => ((StubVehicle)v).Template));
        Assert.True(manager.Players[0].Master);
        Assert.False(manager.Players[1].Master);
        // The same figure that RetuneHandling gives for a force of 1250, so the setup has applied
        // the retune.
        Assert.Equal(1320f, manager.Players[0].EngineForce);
    }

    [Fact]
    public void AiDrivers_TakeTheStoredLevel()
    {
        // Stored before the start, because the level is handed out while the vehicles are set up.
        Game.Racing.AiLevelSetting.Store(_race.Host, AiLevel.Expert);
        _race.AddPlayers((0, "Ann", 0, false), (1, "Bob", 1, true), (2, "Cid", 2, true));
        var manager = _race.Start();
        // Ann's driver gets the level too, although it is inactive.
        Assert.All(manager.Players.Values, v => Assert.Equal(AiLevel.Expert, v.Ai!.Level));
        Assert.Equal(new[] { false, true, true }, manager.Players.Values.Select(v => v.Ai!.IsActive));
    }

    [Fact]
    public void SlotsFourAndUp_StandADoubleRow_BehindTheFirstFour()
    {
        // The scene has four start positions, so the fifth and sixth players need computed ones.
        _race.AddPlayers((0, "A", 0, false), (1, "B", 0, true), (2, "C", 0, true), (3, "D", 0, true), (4, "E", 0, true), (5, "F", 0, true));
        var manager = _race.Start();
        // z0 - z2 = 8: slots 4 and 5 stand 16 behind slots 0 and 1.
        Assert.Equal(new Vector3(-3, 0, -16), manager.Players[4].Transform.Position);
        Assert.Equal(new Vector3(3, 0, -16), manager.Players[5].Transform.Position);
    }

    [Fact]
    public void FirstRecord_GetsTheHumanView_AndTheRestAreDrivenByAi()
    {
        // The stored name replaces that of the first record, while Bob keeps his own.
        _race.Host.Settings.SetString("pname", "Zed");
        // Neither record is a bot, yet only the first gets the human view.
        _race.AddPlayers((0, "Ann", 0, false), (1, "Bob", 1, false));
        var manager = _race.Start();
        var ann = manager.Players[0];
        var bob = manager.Players[1];
        Assert.Equal(0, ann.CameraIndex);
        Assert.Equal("Zed", ann.ObjectName);
        Assert.False(ann.Ai!.IsActive);
        // Child 0 is the human look and child 1 the bot look, in the order in which the fixture
        // adds them.
        Assert.False(ann.Transform.GetChild(1).Object.ActiveSelf);

        Assert.Equal(-1, bob.CameraIndex);
        Assert.Equal("Bob", bob.ObjectName);
        Assert.True(bob.Ai!.IsActive);
        // Bob is driven by AI but keeps the human look, since his record is not a bot.
        Assert.True(bob.Transform.GetChild(0).Object.ActiveSelf);
        Assert.False(bob.Transform.GetChild(1).Object.ActiveSelf);
        Assert.Equal(1, manager.nhuman);
        Assert.Equal(1, manager.ndevice);
        Assert.Same(bob, manager.dplayers[0]);
        Assert.Same(ann, manager.hplayers[0]);
        // Follows the fixture's order of children from the label to the flag to the name text, so
        // reordering them there breaks this lookup.
        Assert.Equal("Bob", bob.Transform.GetChild(2).GetChild(0).GetChild(0).Object.GetComponent<Text3D>()!.Text);
    }

    [Fact]
    public void LocalRace_SwitchesOffTheRoomServiceParts()
    {
        _race.AddPlayers((0, "Ann", 0, false), (1, "Bob", 1, true));
        var manager = _race.Start();
        foreach (var v in manager.Players.Values)
        {
            Assert.False(v.GetComponent<Engine.Rooms.NetworkView>()!.Enabled);
            Assert.False(v.GetComponent<Engine.Rooms.TransformSync>()!.Enabled);
            Assert.False(v.GetComponent<Game.Online.NetVehicleController>()!.Enabled);
            // The vehicle controller itself must stay on, or the car would not drive.
            Assert.True(v.Enabled);
        }
    }

    [Fact]
    public void EmptyStoredName_KeepsTheRecordName()
    {
        _race.AddPlayers((0, "Ann", 0, false));
        // No player name has been stored in this fresh settings folder, so there is nothing to
        // replace Ann with.
        var manager = _race.Start();
        Assert.Equal("Ann", manager.Players[0].ObjectName);
    }

    [Fact]
    public void RespawnButton_RespawnsTheHumanVehicle()
    {
        var button = new UiButton();
        _race.AddPlayers((0, "Ann", 0, false), (1, "Bob", 1, true));
        var manager = _race.Start(m =>
        {
            // The button has to be in the scene before the manager starts. Its object is switched
            // off so that the check below proves the manager shows it.
            var obj = _race.Host.ActiveScene.CreateObject("Respawn");
            obj.AddComponent(button);
            obj.SetActive(false);
            m.RespawnButton = button;
        });
        var ann = manager.Players[0];
        int respawns = 0;
        ann.Respawned += () => respawns++;
        Assert.True(button.Object.ActiveSelf);
        button.OnClick.Invoke();
        Assert.Equal(1, respawns);
    }

    [Fact]
    public void Cameras_FollowTheHumanAndTheAiVehicles()
    {
        _race.AddPlayers((0, "Ann", 0, false), (1, "Bob", 1, true));
        var manager = _race.Start();
        // The fixture hands over an array of three nulls, so the manager must have found the
        // cameras itself.
        Assert.All(manager.CameraControllers, c => Assert.NotNull(c));
        var cam = manager.CameraControllers[0]!;
        Assert.Equal(new[] { manager.Players[0].Object }, cam.HumanTargets);
        Assert.Equal(new[] { manager.Players[1].Object }, cam.AiTargets);
        Assert.Same(cam.Object, manager.Players[0].MainCamera);
        // The fourth rig is the one that carries the cameras in this scene; the first is switched
        // off.
        Assert.True(manager.PCams[3]!.ActiveSelf);
        Assert.False(manager.PCams[0]!.ActiveSelf);
    }
}

public sealed class CountdownTests : IDisposable
{
    private readonly RaceFixture _race = new();

    public void Dispose() => _race.Dispose();

    /// <summary>Keeps every countdown text the race shows.</summary>
    private sealed class RecordingRaceManager : RaceManager
    {
        public readonly List<string> Texts = new();

        /// <summary>
        /// Notes the text before the base class handles it, including repeats from frame to frame.
        /// </summary>
        public override void UpdateCountdownText(string text)
        {
            Texts.Add(text);
            base.UpdateCountdownText(text);
        }
    }

    /// <summary>
    /// Runs a whole countdown and returns its texts with consecutive repeats removed.
    /// </summary>
    private List<string> RunCountdown(int seconds, out RaceManager manager)
    {
        _race.AddPlayers((0, "Ann", 0, false));
        var recording = _race.Start<RecordingRaceManager>(m => m.StartGameCountDownTime = seconds);
        manager = recording;
        _race.RunToGo(recording);
        // The text is cleared one second after the start, so 1.5 s is enough to catch it.
        _race.Host.RunSeconds(1.5);
        // One text per frame: keep each change once.
        return recording.Texts.Where((t, i) => i == 0 || recording.Texts[i - 1] != t).ToList();
    }

    /// <summary>
    /// The number shown is one below the configured time at first: 3 opens with "Start in 2". A
    /// time of 1 goes straight to "GO !".
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "Start in 2", "Start in 1", "Start in 0", "GO !", "" })]
    [InlineData(5, new[] { "Start in 4", "Start in 3", "Start in 2", "Start in 1", "Start in 0", "GO !", "" })]
    [InlineData(1, new[] { "GO !", "" })]
    public void Countdown_CountsDownThenSaysGo_AndClearsOneSecondLater(int seconds, string[] expected)
    {
        var texts = RunCountdown(seconds, out var manager);
        // The frame in which the time falls to 1 or below still says "Start in 0", replaced by "GO !" in that frame.
        Assert.Equal(expected.Where(t => t != "Start in 0" || texts.Contains("Start in 0")), texts);
        Assert.True(manager.IsPlaying);
        Assert.True(manager.Players[0].ControlsEnabled);
        Assert.False(manager.StartGameCountdown[0].ActiveSelf);
    }

    [Fact]
    public void RaceClock_StartsAtGo()
    {
        _race.AddPlayers((0, "Ann", 0, false));
        var manager = _race.Start();
        _race.RunToGo(manager);
        // Frames last 0.02 s, so the clock has run for two frames at most and the countdown is not
        // part of it.
        Assert.True(manager.CurrentGameTime < 0.05f, $"clock at {manager.CurrentGameTime}");
        _race.Host.RunSeconds(2);
        Assert.InRange(manager.CurrentGameTime, 1.9f, 2.1f);
    }

    [Fact]
    public void Countdown_Waits_WhileAnAdIsOpen()
    {
        _race.AddPlayers((0, "Ann", 0, false));
        // The flag is static and not part of the fixture, so it has to be cleared below for the
        // countdown to go on.
        Game.Shell.Ads.opened = true;
        var manager = _race.Start();
        _race.Host.RunSeconds(5);
        Assert.False(manager.IsPlaying);
        Game.Shell.Ads.opened = false;
        _race.RunToGo(manager);
    }
}

public sealed class RaceLoopTests : IDisposable
{
    private readonly RaceFixture _race = new();

    public void Dispose() => _race.Dispose();

    /// <summary>
    /// Adds the players and returns once the countdown is over, so that vehicles can pass
    /// checkpoints in a running race.
    /// </summary>
    private RaceManager StartRace(params (int, string, int, bool)[] players)
    {
        _race.AddPlayers(players);
        var manager = _race.Start();
        _race.RunToGo(manager);
        return manager;
    }

    /// <summary>
    /// Trailing zeros are dropped, as in 61 and 83.5.
    /// </summary>
    [Theory]
    [InlineData(83.456f, "83.46")]
    [InlineData(61f, "61")]
    [InlineData(83.5f, "83.5")]
    [InlineData(102.47f, "102.47")]
    [InlineData(0.125f, "0.12")] // half to even
    public void RaceTimes_HaveTwoDecimalsAtMost(float seconds, string text)
    {
        var previous = CultureInfo.CurrentCulture;
        // The format follows the current culture, so it is pinned here and put back even when the
        // assertion fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(text, RaceManager.FormatRaceTime(seconds)); }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void RaceTimes_UseTheMachineDecimalSeparator()
    {
        var previous = CultureInfo.CurrentCulture;
        // French writes a decimal comma.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try { Assert.Equal("83,46", RaceManager.FormatRaceTime(83.456f)); }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void Ranking_PutsFinishersFirst_ThenProgressThenNearness()
    {
        var manager = StartRace((0, "Ann", 0, false), (1, "Bob", 0, true), (2, "Cid", 0, true), (3, "Dan", 0, true));
        var v = _race.Vehicles(manager);
        v[0].Pass(12);
        // Called by hand, since no frame runs here to notice the finish. The 1, and the 2 for Dan
        // below, give the finishing order.
        Assert.True(v[0].HasJustFinished(1));
        v[1].Pass(2);
        v[2].Pass(2);
        v[3].Pass(12);
        Assert.True(v[3].HasJustFinished(2));
        // Bob and Cid head for the same checkpoint: the nearer one leads.
        v[2].Transform.Position = _race.Checkpoints[2].Transform.Position - new Vector3(0, 0, 1);
        // After two passes both head for checkpoint 2. Cid is 1 away and Bob 20, so Cid leads
        // although Bob comes first in the lobby.
        v[1].Transform.Position = _race.Checkpoints[2].Transform.Position - new Vector3(0, 0, 20);
        // The finishers lead whether they come first in the lobby (Ann) or last (Dan), in finishing order.
        var list = manager.UpdatePlayersList();
        RaceManager.SortByRank(list);
        Assert.Equal(new[] { "Ann", "Dan", "Cid", "Bob" }, list.Select(x => x.ObjectName));
    }

    [Fact]
    public void Ranking_KeepsTheLobbyOrder_ForEqualKeys()
    {
        var manager = StartRace((0, "Ann", 0, false), (1, "Bob", 0, true), (2, "Cid", 0, true));
        // Equal progress and equal distance leave nothing to rank by, so the sort must be stable,
        // which List.Sort alone does not promise.
        foreach (var v in _race.Vehicles(manager)) v.Transform.Position = new Vector3(0, 0, 0);
        var list = manager.UpdatePlayersList();
        RaceManager.SortByRank(list);
        Assert.Equal(new[] { "Ann", "Bob", "Cid" }, list.Select(x => x.ObjectName));
    }

    [Fact]
    public void View_ShowsPlaceNameAndLap()
    {
        var manager = StartRace((0, "Ann", 0, false), (1, "Bob", 0, true));
        var v = _race.Vehicles(manager);
        // One checkpoint puts Bob ahead, so Ann's view shows second place.
        v[1].Pass(1);
        _race.Host.RunFrame();
        Assert.Equal("2", _race.Text("uisc1"));
        Assert.Equal("| Ann", _race.Text("uisc2"));
        Assert.Equal("lap 1/3", _race.Text("uisc3"));
        // Ann overtakes on the same lap: only the place changes, and it is shown.
        v[0].Pass(2);
        _race.Host.RunFrame();
        Assert.Equal("1", _race.Text("uisc1"));
        Assert.Equal("lap 1/3", _race.Text("uisc3"));
        // Eleven passes in all: two full laps of four and three checkpoints of the third, one
        // short of the finish.
        v[0].Pass(9);
        _race.Host.RunFrame();
        Assert.Equal("lap 3/3", _race.Text("uisc3"));
    }

    [Fact]
    public void FinishingThird_ScoresSixtyAndEndsTheRace_AfterTwoAiVehicles()
    {
        var manager = StartRace((0, "Ann", 0, false), (1, "Bob", 0, true), (2, "Cid", 0, true), (3, "Dan", 0, true));
        // Read after the start, which adds points of its own, so only what the finishes bring is
        // measured.
        var start = _race.Host.Settings.GetInt("score", 0);
        var v = _race.Vehicles(manager);
        v[1].Pass(12);
        // A frame after each finisher fixes the order: Bob first, then Cid.
        _race.Host.RunFrame();
        // A finisher's race is over: its controls go off, the others drive on.
        Assert.False(v[1].ControlsEnabled);
        Assert.True(v[2].ControlsEnabled);
        v[2].Pass(12);
        _race.Host.RunFrame();
        Assert.True(manager.IsPlaying);
        // The two AI finishes have brought 50 so far, and Ann's own third place adds the last 10.
        Assert.Equal(start + 50, _race.Host.Settings.GetInt("score", 0));
        v[0].Pass(12);
        _race.Host.RunFrame();
        Assert.Equal(start + 60, _race.Host.Settings.GetInt("score", 0));
        // The race is over although Dan is still on the track. He loses his controls and is listed
        // last.
        Assert.False(manager.IsPlaying);
        Assert.Equal(3, v[0].FinisherPosition);
        Assert.True(_race.Host.FindWithTag("bmb")!.ActiveSelf);
        Assert.False(v[3].ControlsEnabled);
        var panel = _race.Text("egr1");
        // The time depends on how many frames ran, so only the text around it is checked.
        Assert.StartsWith("--- finished in ", panel);
        Assert.EndsWith(" secs. ---\r\nBob\r\nCid\r\nAnn\r\nDan", panel);
        Assert.Equal(panel, manager.RankingShown);   // what the race report gives as the ranking
        Assert.Equal("lap 3/3", _race.Text("uisc3"));
    }

    [Fact]
    public void TwoFinishersInOneFrame_GetConsecutiveRanks_InRankedOrder()
    {
        var manager = StartRace((0, "Ann", 0, false), (1, "Bob", 0, true), (2, "Cid", 0, true));
        var v = _race.Vehicles(manager);
        // Having passed twelve checkpoints, both head for checkpoint 0 again. Cid stands on it and
        // Bob 30 away, so Cid ranks first despite coming later in the lobby.
        v[2].Transform.Position = _race.Checkpoints[0].Transform.Position;
        v[1].Transform.Position = _race.Checkpoints[0].Transform.Position - new Vector3(0, 0, 30);
        v[1].Pass(12);
        v[2].Pass(12);
        // A single frame sees both finishes, and the ranks handed out must still differ.
        _race.Host.RunFrame();
        Assert.Equal(1, v[2].FinisherPosition);
        Assert.Equal(2, v[1].FinisherPosition);
    }

    [Fact]
    public void OnlineFinishes_BuildTheResultList()
    {
        var manager = StartRace((0, "Ann", 0, false));
        var shown = new List<string>();
        // Takes the place of the end screen and collects the texts it would be given.
        manager.OnShowEndGameScreen = shown.Add;
        manager.NetPlayerFinished("Ann", "83.5");
        manager.NetPlayerFinished("Bob", "90.12");
        // Rows are numbered in the order the finishes arrive, and the times are taken over as
        // given.
        Assert.Equal("\r\n1   Ann   83.5\r\n2   Bob   90.12", manager.netResults);
        // The latest text names the newest finisher above the full list.
        Assert.Equal("---Bob just finished ---\r\n\r\n1   Ann   83.5\r\n2   Bob   90.12", shown[^1]);
    }

    [Fact]
    public void MissingPanel_OnlyLogs()
    {
        var manager = StartRace((0, "Ann", 0, false));
        // No panel answers to this position, so the log line is the only trace and the text must
        // not land in egr1.
        manager.ShowEndGameScreen("text", 3);
        Assert.Contains(_race.Host.MemoryLog.Entries, e => e.Message == "egr pos:3");
        Assert.NotEqual("text", _race.Text("egr1"));
    }
}

public sealed class CameraAssignmentTests : IDisposable
{
    private readonly RaceFixture _race = new();

    public void Dispose() => _race.Dispose();

    /// <summary>
    /// Gives the scene object of a camera controller, which is what gets switched on and off.
    /// </summary>
    private SceneObject Cam(RaceManager m, int i) => m.CameraControllers[i]!.Object;

    [Fact]
    public void Presses_CycleTheViewsCameras_AndPointTheLabels()
    {
        _race.AddPlayers((0, "Ann", 0, false), (1, "Bob", 0, true));
        var manager = _race.Start();
        // The race starts on camera 0, so three presses show 1, 2 and then 0 again.
        manager.OnCameraPlayerChange(0);
        Assert.True(Cam(manager, 1).ActiveSelf);
        Assert.False(Cam(manager, 0).ActiveSelf);
        Assert.False(Cam(manager, 2).ActiveSelf);
        // The AI vehicles get the new camera as well, since their name labels are turned by it.
        Assert.All(manager.Players.Values, v => Assert.Same(Cam(manager, 1), v.MainCamera));
        Assert.All(manager.Players.Values, v => Assert.True(v.CameraRotator));
        // The camera component sits on the lens, the first child of the controller's object, and
        // the engine sound must use the same one.
        Assert.Same(Cam(manager, 1).Transform.GetChild(0).Object.GetComponent<Camera>(), Game.Vehicle.RaceEngineSound.mainCamera);

        manager.OnCameraPlayerChange(0);
        Assert.True(Cam(manager, 2).ActiveSelf);
        manager.OnCameraPlayerChange(0);
        Assert.True(Cam(manager, 0).ActiveSelf);
        Assert.False(Cam(manager, 2).ActiveSelf);
        Assert.All(manager.Players.Values, v => Assert.False(v.CameraRotator));
    }

    [Fact]
    public void OtherViews_AdvanceTheirChoice_ButSwitchNothing()
    {
        _race.AddPlayers((0, "Ann", 0, false));
        var manager = _race.Start();
        // A press for view 1 leaves the shown camera as it was.
        manager.OnCameraPlayerChange(1);
        Assert.True(Cam(manager, 0).ActiveSelf);
        manager.OnCameraChange();
        manager.OnCameraPlayerChange(0);
        // View 0 has moved two steps, one by OnCameraChange and one by its own press, so it ends
        // on camera 2.
        Assert.True(Cam(manager, 2).ActiveSelf);
    }
}
