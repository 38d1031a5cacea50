/*
 * Runs whole races through RaceFixture and checks what they leave behind in settings, scene texts,
 * flag materials and recorded calls. A test adds its players, starts a RaceManager, and runs to
 * the go signal where the race must be under way; it then makes stub vehicles pass checkpoints or
 * clicks buttons and runs frames so the director can react. The online tests put a recording
 * double into the static RaceManager.Online before the start and compare the calls it collected.
 * xUnit builds a new class instance for each test case, so no two cases share a fixture.
 */
using System.Numerics;
using Engine;
using Game.Online;
using Game.Racing;
using Game.Shell;
using Game.Tests.Shell;
using RacingKit;

namespace Game.Tests.Racing;

/// <summary>Score, flags, texts and pauses of a local race, around the cases the other race tests leave out.</summary>
public sealed class RaceReviewTests : IDisposable
{
    private readonly RaceFixture _race = new();

    public void Dispose()
    {
        _race.Dispose();
    }

    /// <summary>
    /// Adds the players before the start and returns once the go signal has been reached. In each
    /// tuple the first item is the key in manager.Players and the last is true for a car driven by
    /// the AI. The configure action is handed to the fixture's Start, for changes the race must
    /// begin with.
    /// </summary>
    private RaceManager StartRace(Action<RaceManager>? configure, params (int, string, int, bool)[] players)
    {
        _race.AddPlayers(players);
        var manager = _race.Start(configure);
        _race.RunToGo(manager);
        return manager;
    }

    /// <summary>
    /// Registers a blank picture under the resource name of that country's flag. Tests compare the
    /// returned instance by reference, so it has to be registered before the race starts and the
    /// cars get their flags.
    /// </summary>
    private Texture Flag(string code)
    {
        var t = new Texture("flag-" + code, 2, 2);
        _race.Host.Resources.Register("flags/" + code, t);
        return t;
    }

    /// <summary>
    /// Reaches the flag by position in the vehicle's hierarchy: third child, then its first child.
    /// Reordering the children breaks this lookup. The result is null when the material has no
    /// picture.
    /// </summary>
    private Texture? FlagOf(VehicleController v) =>
        v.Transform.GetChild(2).GetChild(0).Object.GetComponent<MeshRenderer>()!.Material?.MainTexture;

    [Fact]
    public void Start_IsReportedOnce_AndAFourthFinisherAddsNothingButIsStillReported()
    {
        var services = new RecordingServices();
        // The client is static and has to be in place before the race starts, because the start
        // itself already reports a score.
        ServicesManager.Client = services;
        _race.Host.ActiveScene.CreateObject("Services").AddComponent<ServicesManager>();
        _race.Host.Settings.SetInt("score", 100);

        var manager = StartRace(null, (0, "Ann", 0, false), (1, "Bob", 0, true), (2, "Cid", 0, true), (3, "Dan", 0, true));
        // The stored 100 plus 5 for starting a race gives 105, reported a single time.
        Assert.Equal(new long[] { 105 }, services.Submitted.Select(s => s.Score));

        var v = _race.Vehicles(manager);
        foreach (var ai in new[] { v[1], v[2], v[3] })
        {
            // The frame after each pass lets the director rank one car before the next one
            // finishes, which fixes the order as Bob, Cid, Dan.
            ai.Pass(12);
            _race.Host.RunFrame();
        }
        v[0].Pass(12);
        _race.Host.RunFrame();

        Assert.Equal(4, v[0].FinisherPosition);
        Assert.False(manager.IsPlaying);
        // 30, 20 and 10 for the three AI vehicles; the human's fourth place adds nothing but is reported.
        Assert.Equal(new long[] { 105, 135, 155, 165, 165 }, services.Submitted.Select(s => s.Score));
    }

    [Fact]
    public void FinishingFirst_AddsThirtyAndEndsTheRace_WhileTheOthersStillDrive()
    {
        var manager = StartRace(null, (0, "Ann", 0, false), (1, "Bob", 0, true));
        // Read after the start, so that the points given for starting are already in it and the
        // difference is the winner's 30 alone.
        var before = _race.Host.Settings.GetInt("score", 0);
        var v = _race.Vehicles(manager);
        v[0].Pass(12);
        _race.Host.RunFrame();
        Assert.Equal(before + 30, _race.Host.Settings.GetInt("score", 0));
        Assert.False(manager.IsPlaying);
        // Position 0 means that Bob has not finished. His controls are off all the same, because
        // the race ended with Ann's finish.
        Assert.Equal(0, v[1].FinisherPosition);
        Assert.False(v[1].ControlsEnabled);
        // Only the end of the text is compared, since the time before it varies. Bob is listed
        // after Ann although he never finished.
        Assert.EndsWith(" secs. ---\r\nAnn\r\nBob", _race.Text("egr1"));
    }

    [Fact]
    public void OpenTrack_HasNoLapText()
    {
        StartRace(m => m.ClosedLoopTrack = false, (0, "Ann", 0, false));
        _race.Host.RunFrame();
        Assert.Equal("", _race.Text("uisc3"));
        // This text is filled in, which shows that the empty lap text above is not just a display
        // that was never updated.
        Assert.Equal("1", _race.Text("uisc1"));
    }

    [Theory]
    [InlineData("DEU-extra", "DE")]
    [InlineData(null, "XX")]
    public void HumanVehicle_ShowsTheFlagOfTheStoredCountrysFirstTwoLetters_AndEveryOtherVehicleTheEuFlag(string? stored, string shown)
    {
        if (stored != null) _race.Host.Settings.SetString("CountryCode", stored);
        var human = Flag(shown);
        var eu = Flag("EU");
        // Registers a decoy under the uncut code, here "DEU-extra". A lookup that forgot to cut
        // the code to "DE" would find this picture, and the reference check below would fail.
        Flag(stored ?? "none");
        // A second human record in a local race is treated as another vehicle.
        var manager = StartRace(null, (0, "Ann", 0, false), (1, "Bob", 0, false), (2, "Cid", 0, true));
        Assert.Same(human, FlagOf(manager.Players[0]));
        Assert.Same(eu, FlagOf(manager.Players[1]));
        Assert.Same(eu, FlagOf(manager.Players[2]));
        // Bob's record says human, yet he gets no camera and his AI is switched on.
        Assert.Equal(-1, manager.Players[1].CameraIndex);
        Assert.True(manager.Players[1].Ai!.IsActive);
        // Each vehicle has a flag material of its own, numbered in labelling order.
        Assert.Equal(new[] { "Flag1", "Flag2", "Flag3" },
            manager.Players.Values.Select(p => p.Transform.GetChild(2).GetChild(0).Object.GetComponent<MeshRenderer>()!.Material!.Name));
    }

    [Fact]
    public void WithNoHumanVehicle_Flag1StillGetsTheStoredCountrysFlag_AndTheOthersWearTheNextOnes()
    {
        _race.Host.Settings.SetString("CountryCode", "DE");
        var de = Flag("DE");
        var eu = Flag("EU");
        var manager = StartRace(null, (0, "Ann", 0, true), (1, "Bob", 0, true));
        // No car wears Flag1 here, so it is loaded from the resources instead of being read from a
        // vehicle.
        Assert.Same(de, _race.Host.Resources.Load<Material>("Flag1")!.MainTexture);
        Assert.Equal(new[] { "Flag2", "Flag3" },
            manager.Players.Values.Select(p => p.Transform.GetChild(2).GetChild(0).Object.GetComponent<MeshRenderer>()!.Material!.Name));
        Assert.All(manager.Players.Values, p => Assert.Same(eu, FlagOf(p)));
    }

    [Fact]
    public void AFlagThatCannotBeLoaded_ClearsThePictureTheMaterialHadBefore()
    {
        // No flag pictures at all: the materials keep nothing of an earlier race's flags.
        var stale = new Texture("earlier", 2, 2);
        // The materials are shared resources that outlive a race, so a picture set here stands for
        // one left by an earlier race. The race must overwrite it with null, not merely skip the
        // assignment.
        for (int i = 1; i <= 3; i++) _race.Host.Resources.Load<Material>("Flag" + i)!.MainTexture = stale;
        var manager = StartRace(null, (0, "Ann", 0, false), (1, "Bob", 0, true));
        Assert.All(manager.Players.Values, p => Assert.Null(FlagOf(p)));
    }

    [Fact]
    public void RaceClock_StandsStill_WhileTheSettingsPanelIsOpen()
    {
        var manager = StartRace(m => SettingsPanelBuilder.Build(_race.Host.ActiveScene), (0, "Ann", 0, false));
        _race.Host.RunSeconds(1.2); // past the panel's closing one second after "GO !"
        var clock = manager.CurrentGameTime;
        Settings.instance!.Open();
        _race.Host.RunSeconds(2);
        // Exact equality is intended: two seconds of frames must not add even one step to the
        // clock.
        Assert.Equal(clock, manager.CurrentGameTime);
        Settings.instance.Close();
        _race.Host.RunSeconds(0.5);
        // Half a second of running, with room for frame rounding. The upper bound also shows that
        // the two paused seconds are not caught up afterwards.
        Assert.InRange(manager.CurrentGameTime - clock, 0.4f, 0.6f);
    }

    [Fact]
    public void BackButton_TogglesTheSettingsPanel()
    {
        StartRace(m => SettingsPanelBuilder.Build(_race.Host.ActiveScene), (0, "Ann", 0, false));
        // Waits until the panel has closed by itself after the go signal, so that the click starts
        // from a known closed state.
        _race.Host.RunSeconds(1.2);
        Assert.False(Settings.opened);
        _race.Host.FindWithTag("bb")!.GetComponent<UiButton>()!.OnClick.Invoke();
        Assert.True(Settings.opened);
        // Opening the panel pauses the game by setting the host's time scale to zero.
        Assert.Equal(0, _race.Host.Time.TimeScale);
    }

    /// <summary>
    /// Counts the requests to leave instead of carrying them out, so the scene stays loaded while
    /// the test looks at it.
    /// </summary>
    private sealed class LeavingRaceManager : RaceManager
    {
        public int Returns;
        public override void ReturnToMenu() => Returns++;
    }

    [Fact]
    public void SettingsPanelQuit_LeavesTheRace()
    {
        _race.AddPlayers((0, "Ann", 0, false));
        var manager = _race.Start<LeavingRaceManager>(m => SettingsPanelBuilder.Build(_race.Host.ActiveScene));
        Settings.instance!.Open();
        Settings.instance.Quit();
        Assert.Equal(1, manager.Returns);
        Assert.False(Settings.opened);
    }

    private sealed class TimedRaceManager : RaceManager
    {
        public readonly List<(string Text, float At)> Texts = new();

        /// <summary>
        /// Notes the text and the game time first, then lets the base class show it, so the race
        /// runs as usual.
        /// </summary>
        public override void UpdateCountdownText(string text)
        {
            Texts.Add((text, Host.Time.GameTime));
            base.UpdateCountdownText(text);
        }
    }

    [Fact]
    public void CountdownText_IsCleared_OneSecondAfterGo()
    {
        _race.AddPlayers((0, "Ann", 0, false));
        var manager = _race.Start<TimedRaceManager>();
        _race.RunToGo(manager);
        _race.Host.RunSeconds(1.5);
        // Single also proves that each of these two texts was set exactly once.
        var go = manager.Texts.Single(t => t.Text == "GO !").At;
        var cleared = manager.Texts.Single(t => t.Text == "").At;
        // The text goes on the first frame at or after the full second, so the upper bound leaves
        // 0.03 seconds for the frame length.
        Assert.InRange(cleared - go, 1f, 1.03f);
    }

    [Fact]
    public void Go_FollowsTheAdAtOnce_WithoutCountdownTexts()
    {
        _race.AddPlayers((0, "Ann", 0, false));
        // Runs inside the configure step and destroys at once, so the countdown object is already
        // gone when the director collects its countdown texts.
        var manager = _race.Start(_ => SceneObject.DestroyImmediate(_race.Host.FindWithTag("scd")!));
        Assert.Empty(manager.StartGameCountdown);
        _race.Host.RunFrame();
        Assert.True(manager.IsPlaying, "the race should start right after the ad when there is no countdown to show");
    }
}

/// <summary>An online play double: records which of its operations the race director calls, in order.</summary>
internal sealed class RecordingOnlineRace : IOnlineRace
{
    private readonly EngineHost _host;
    public readonly List<string> Calls = new();
    /// <summary>
    /// The answer ArePlayersReadyAdState gives; a test sets it to false to hold the countdown and
    /// to true to release it.
    /// </summary>
    public bool Ready = true;
    public readonly List<RoomVehicle> Vehicles = new();

    public RecordingOnlineRace(EngineHost host) => _host = host;

    public bool HasLobbyManager { get; set; }
    public bool HasLobbyPlayer { get; set; }
    public bool HasCoordinator { get; set; }
    public int StartSlot { get; set; }
    public bool InPlay { get; set; }
    public bool OnlineStarted { get; set; }

    /// <summary>
    /// Ignores the time and clears both flags, so a test can see the reset in the state as well as
    /// in Calls.
    /// </summary>
    public void ResetRaceFlags(float now)
    {
        Calls.Add("ResetRaceFlags");
        InPlay = OnlineStarted = false;
    }

    public void DropLobbyPlayer() => Calls.Add("DropLobbyPlayer");
    public void RemoveCoordinator() => Calls.Add("RemoveCoordinator");

    public void ClearTexts() => Calls.Add("ClearTexts");
    public void SetUnready() => Calls.Add("SetUnready");
    /// <summary>
    /// Records each poll, so a waiting countdown adds many entries; tests check that the entry is
    /// present, not how often.
    /// </summary>
    public bool ArePlayersReadyAdState() { Calls.Add("ArePlayersReadyAdState"); return Ready; }
    /// <summary>
    /// Leaves the time text out of the entry, because it varies and would prevent an exact
    /// comparison.
    /// </summary>
    public void SendFinishedUpdate(string playerName, string timeText) => Calls.Add($"SendFinishedUpdate {playerName}");
    public string LocalPlayerName { get; set; } = "Me";

    /// <summary>
    /// Creates an ordinary local instance from the named template, or returns null when there is no
    /// such template. The position goes into the entry, which lets tests check the starting slot.
    /// </summary>
    public VehicleController? CreateNetworkedVehicle(string templateName, Vector3 position, Quaternion rotation)
    {
        Calls.Add($"CreateNetworkedVehicle {templateName} {position}");
        var template = _host.Resources.Load<ObjectTemplate>(templateName);
        return template == null ? null : _host.Instantiate(template, position, rotation).GetComponent<VehicleController>();
    }

    public void MarkAdOpened() => Calls.Add("MarkAdOpened");
    public void PublishReadyAfterAd(string countryCode) => Calls.Add($"PublishReadyAfterAd {countryCode}");
    public IReadOnlyList<RoomVehicle> RoomVehicles() { Calls.Add("RoomVehicles"); return Vehicles; }
    public void EnableCoordinator() => Calls.Add("EnableCoordinator");
    public void LeaveRace() => Calls.Add("LeaveRace");
}

/// <summary>Where the race director hands over to online play, with online play replaced by a recording double.</summary>
public sealed class OnlineSeamReviewTests : IDisposable
{
    private readonly RaceFixture _race = new();
    private readonly RecordingOnlineRace _online;

    /// <summary>
    /// Built in the constructor because it needs the fixture's host, and a field initializer cannot
    /// read another instance field.
    /// </summary>
    public OnlineSeamReviewTests() => _online = new RecordingOnlineRace(_race.Host);

    public void Dispose() => _race.Dispose();

    /// <summary>
    /// Sets up everything online before the start and returns without running to the go signal. The
    /// stored name "Zed" differs from the record's "Player #2" on purpose, so a test can tell which
    /// one the vehicle gets.
    /// </summary>
    private RaceManager StartOnline(int startPos, bool inPlay = false)
    {
        _race.Host.Settings.SetString("icarname", "NCar02");
        _race.Host.Settings.SetString("pname", "Zed");
        _race.AddPlayers((0, "Player #2", 1, false));
        _race.Registry.IsOnline = true;
        RaceManager.Online = _online;
        _online.StartSlot = startPos;
        _online.InPlay = inPlay;
        return _race.Start();
    }

    [Fact]
    public void OnlineVehicle_IsMadeInTheRoomAtThePlayersSlot_AndKeepsTheRoomName()
    {
        var manager = StartOnline(startPos: 1);
        // Slot 1 puts the car at x = 3, while slot 0 gives x = -3 in the next test. Only the first
        // three calls are compared, as later ones may follow.
        Assert.Equal(new[] { "EnableCoordinator", "CreateNetworkedVehicle NCar02 <3, 0, 0>", "SetUnready" }, _online.Calls.Take(3));
        Assert.DoesNotContain("ClearTexts", _online.Calls);
        var mine = manager.myCar!;
        Assert.Same(mine, manager.Players[0]);
        Assert.Equal("Player #2", mine.ObjectName);
        Assert.Contains(_race.Host.MemoryLog.Entries, e => e.Message == "startPos:1");
    }

    [Fact]
    public void OnlineLobbyTexts_AreCleared_OnlyWhenInPlayWithALobbyManager()
    {
        _online.HasLobbyManager = true;
        StartOnline(startPos: 0, inPlay: true);
        Assert.Equal(new[] { "EnableCoordinator", "CreateNetworkedVehicle NCar02 <-3, 0, 0>", "ClearTexts", "SetUnready" }, _online.Calls.Take(4));
    }

    [Fact]
    public void Countdown_DoesNotWaitForTheRoom_WithoutARoomCoordinator()
    {
        var manager = StartOnline(startPos: 0);
        _race.RunToGo(manager);
        Assert.DoesNotContain("ArePlayersReadyAdState", _online.Calls);
        Assert.DoesNotContain(_online.Calls, c => c.StartsWith("PublishReadyAfterAd"));
    }

    [Fact]
    public void Countdown_WaitsForTheRoom_ThenLabelsEveryMembersVehicle()
    {
        _online.HasLobbyManager = true;
        _online.HasCoordinator = true;
        _online.Ready = false;
        var manager = StartOnline(startPos: 0);
        // Long enough for the countdown to have run out if it were not held back by the room.
        _race.Host.RunSeconds(4);
        Assert.False(manager.IsPlaying);
        Assert.Contains("ArePlayersReadyAdState", _online.Calls);
        // The member is added before the room becomes ready, so the vehicle is in the list when
        // the director asks for it to write the labels.
        _online.Vehicles.Add(new RoomVehicle(manager.myCar!, "Zoe", "FR"));
        _online.Ready = true;
        _race.RunToGo(manager);
        // The name text hangs one level below the flag. "Zoe" comes from the room's list and
        // replaces the name in the player record.
        var label = manager.myCar!.Transform.GetChild(2).GetChild(0).GetChild(0).Object.GetComponent<Text3D>()!;
        Assert.Equal("Zoe", label.Text);
        Assert.Same(manager.myCar, manager.dplayers[0]);
        _race.Host.RunSeconds(1.2);
        Assert.Equal(2, _online.Calls.Count(c => c == "RoomVehicles"));
    }

    [Fact]
    public void LocalFinish_IsAnnouncedOnce_WithTheRoomName()
    {
        _online.HasLobbyManager = true;
        _online.LocalPlayerName = "Player #2";
        var manager = StartOnline(startPos: 0);
        _race.RunToGo(manager);
        ((StubVehicle)manager.myCar!).Pass(12);
        // Runs many frames past the finish, so an announcement repeated on each frame would show
        // up as extra entries.
        _race.Host.RunSeconds(0.5);
        Assert.Equal(new[] { "SendFinishedUpdate Player #2" }, _online.Calls.Where(c => c.StartsWith("SendFinishedUpdate")));
        Assert.True(manager.IsPlaying); // an online race is never ended by the loop
    }

    [Fact]
    public void LeavingAnOnlineRace_LeavesTheRoom_InsteadOfReturningToTheLobby()
    {
        var manager = StartOnline(startPos: 0);
        // Raised after the start, so finding both flags false below can only come from leaving the
        // race.
        _online.InPlay = _online.OnlineStarted = true;
        manager.ReturnToMenu();
        Assert.Contains("LeaveRace", _online.Calls);
        Assert.False(_online.InPlay);
        Assert.False(_online.OnlineStarted);
    }

    [Fact]
    public void Player_StillGetsAVehicle_WithoutAPlayerNumber()
    {
        // A slot of -1 means that no player number was given; the car must still be created,
        // without an error in the log.
        var manager = StartOnline(startPos: -1);
        Assert.NotNull(manager.myCar);
        Assert.DoesNotContain(_race.Host.MemoryLog.Entries, e => e.Level == LogLevel.Error);
    }
}

/// <summary>Leaving a race while the pause panel is open.</summary>
public sealed class LeavePausedReviewTests : IDisposable
{
    private readonly RaceFixture _race = new();

    public void Dispose()
    {
        _race.Dispose();
    }

    [Fact]
    public void LeavingTheRace_DoesNotCarryThePauseIntoTheLobby_WithThePanelOpen()
    {
        // Gives the return to the lobby a scene to load; a single object is enough, as only the
        // scene's name is checked.
        _race.Host.Scenes.Register(RacingKit.LobbyVehicles.LocalLobbySceneName, scene => scene.CreateObject("Lobby"));
        _race.AddPlayers((0, "Ann", 0, false));
        var manager = _race.Start(m => SettingsPanelBuilder.Build(_race.Host.ActiveScene));
        _race.RunToGo(manager);
        _race.Vehicles(manager)[0].Pass(12);
        _race.Host.RunFrame();
        Assert.False(manager.IsPlaying);

        Settings.instance!.Open();                     // the player pauses after the finish...
        var back = _race.Host.FindWithTag("bmb")!;
        Assert.True(back.ActiveInHierarchy);
        back.GetComponent<UiButton>()!.OnClick.Invoke(); // ...and leaves with the button still on screen
        // The scene change may take several frames. The limit of 500 turns a change that never
        // comes into a failed assertion instead of an endless loop.
        for (int i = 0; i < 500 && _race.Host.ActiveScene.Name != RacingKit.LobbyVehicles.LocalLobbySceneName; i++) _race.Host.RunFrame();
        Assert.Equal(RacingKit.LobbyVehicles.LocalLobbySceneName, _race.Host.ActiveScene.Name);
        // The time scale belongs to the host, not the scene, so without a reset the lobby would
        // start frozen.
        Assert.Equal(1, _race.Host.Time.TimeScale);
        Assert.False(Settings.opened);
    }
}
