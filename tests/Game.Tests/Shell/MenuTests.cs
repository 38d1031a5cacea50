/*
 * Drives the menu scenes as a player would: the main menu with its country line and rate prompt,
 * the race setup lobby, and the showcase. Scenes are registered by name and loaded into the
 * headless host, and OpenMenu and OpenLobby return the screen component once it has settled. Tests
 * then press buttons, move the focus or feed keys, and read visible texts, settings and the active
 * scene. Cars and tracks come from templates and a track source that each test sets up before
 * opening the lobby. Scene changes asked for by a button take further frames, so RunUntilScene
 * waits for them.
 */
using System.Numerics;
using Engine;
using Game.Country;
using Game.Platform;
using Game.Platform.Location;
using Game.Shell;
using Game.Shell.Menu;
using Game.Tests.Platform;
using RacingKit;

namespace Game.Tests.Shell;

public sealed class MenuTests : IDisposable
{
    private readonly ShellHost _shell = new();
    private EngineHost Host => _shell.Host;

    /// <summary>
    /// The location service, flag images and scenes must be in place before a menu is loaded. The
    /// two flags differ in size, 30 by 20 and 50 by 30, so a test can tell by the width which one
    /// is shown.
    /// </summary>
    public MenuTests()
    {
        DeviceLocation.Use(Host, new DesktopLocationService(null));
        Flag("XX", 30, 20);
        Flag("DE", 50, 30);
        Host.Scenes.Register(MainMenu.SceneName, MainMenu.Build);
        Host.Scenes.Register(RaceSetup.SceneName, RaceSetup.Build);
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Writes just the first 24 bytes of a PNG: the signature, the start of the IHDR chunk, and the
    /// size. There are no pixels, which is enough for tests that ask for the texture's width.
    /// </summary>
    private void Flag(string code, int width, int height)
    {
        var file = Path.Combine(Host.Resources.AssetsDirectory, "200percent", "flags", code + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var header = new byte[24];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(header, 0);
        // PNG stores width and height as four bytes each, highest byte first, at 16 and 20. Only
        // the lowest byte is set, so sizes must stay below 256.
        header[19] = (byte)width;
        header[23] = (byte)height;
        File.WriteAllBytes(file, header);
    }

    /// <summary>
    /// The frames after loading let the components start and the first focus settle before a test
    /// looks at the screen.
    /// </summary>
    private MainMenuScreen OpenMenu()
    {
        Host.Scenes.LoadNow(MainMenu.SceneName);
        _shell.Frames(2);
        return Host.FindObjectOfType<MainMenuScreen>()!;
    }

    private string CountryText() => Host.Find("CountryName")!.GetComponent<UiText>()!.Text;
    private Texture? FlagShown() => Host.Find("Flag")!.GetComponent<UiImage>()!.Texture;

    /// <summary>
    /// Gives false if the scene has not become active within the limit, so callers assert the
    /// result.
    /// </summary>
    private bool RunUntilScene(string name) => Host.RunUntil(() => Host.Scenes.ActiveSceneName == name, 600);

    [Fact]
    public void FreshStart_ShowsTheUnknownCountry_AndFocusesRace()
    {
        OpenMenu();
        var texts = Host.Ui.VisibleTexts();
        foreach (var label in new[] { "Race Game", "Race", "Online", "Leaderboard", "Showcase", "Quit", "Unknown location" })
            Assert.Contains(label, texts);
        // 30 is the width of the XX flag made in the constructor.
        Assert.Equal(30, FlagShown()!.Width);
        Assert.True(Host.MemoryLog.Contains("CountryDetection.Locate: Located! - XX, Unknown location, Unknown"));
        Assert.Equal("XX", Host.Settings.GetString("CountryCode"));

        Assert.Equal("Race", Host.Ui.CurrentSelected!.Name);
        Host.Ui.Navigate(MoveDirection.Down);
        Assert.Equal("Online", Host.Ui.CurrentSelected!.Name);
    }

    [Fact]
    public void ConfiguredIpService_ShowsGermany()
    {
        using var server = new LoopbackHttpServer();
        server.On("/json.gp", Answer.Ok("""{"countryCode":"DE","latitude":"52.5","longitude":"13.4","x":"y"}"""));
        // Has to be set before the menu opens, because opening it starts the detection.
        GameConfig.Use(Host, new GameConfig { IpGeolocationHost = server.Host });
        OpenMenu();
        Assert.Equal(CountryLine.Locating, CountryText());
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Real time limits this loop, since the answer comes over a real socket while game time is
        // held back.
        while (!CountryDetection.done && wall.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Game time creeps until the answer left the server, so the game's time limit cannot beat it.
            Host.RunFrame(server.Answered < 1 ? 0.001 : 1.0 / 60);
            Thread.Sleep(1);
        }
        // One more frame lets the country line take up the finished result.
        _shell.Frames(1);
        Assert.Equal("Germany", CountryText());
        Assert.Equal(50, FlagShown()!.Width);
    }

    [Fact]
    public void Detector_SurvivesTheMenu_AndIsMadeOnce()
    {
        OpenMenu();
        var detector = CountryDetection.instance!;
        // The detector lives in the persistent scene, so loading another scene does not destroy
        // it.
        Assert.True(detector.Object.Scene.IsPersistent);
        Host.Scenes.LoadNow(MainMenu.SceneName);
        _shell.Frames(2);
        Assert.Same(detector, CountryDetection.instance);
        Assert.Single(Host.FindObjectsOfType<CountryDetection>());
        // The rebuilt menu has a new text object, which must be filled from the detector that had
        // already finished.
        Assert.Equal("Unknown location", CountryText());
    }

    [Fact]
    public void Online_WithoutItsScene_SaysSo()
    {
        var menu = OpenMenu();
        // Buttons are indexed in menu order: 0 is Race, 1 Online, 2 Leaderboard and 4 Quit.
        menu.Buttons[1]!.Press();
        Assert.Contains(MainMenu.OnlineMissing, Host.Ui.VisibleTexts());
        Assert.Equal(MainMenu.SceneName, Host.Scenes.ActiveSceneName);

        // Registering the scene is enough for the same button to work, so its existence is checked
        // at each press and not when the menu is built.
        Host.Scenes.Register(MainMenu.OnlineLobbyScene, s => s.CreateObject("Lobby"));
        menu.Buttons[1]!.Press();
        Assert.True(RunUntilScene(MainMenu.OnlineLobbyScene));
    }

    [Fact]
    public void Leaderboard_WithoutServices_SaysSo_AndQuitQuits()
    {
        var menu = OpenMenu();
        menu.Buttons[2]!.Press();
        Assert.Contains(MainMenu.LeaderboardMissing, Host.Ui.VisibleTexts());
        Assert.False(Host.QuitRequested);
        menu.Buttons[4]!.Press();
        Assert.True(Host.QuitRequested);
    }

    [Fact]
    public void Leaderboard_WithServices_ShowsTheBoard_OverAnIdleMenu()
    {
        try
        {
            var menu = OpenMenu();
            // Added after the menu was opened, so the menu has to look for the services when the
            // button is pressed.
            Host.ActiveScene.CreateObject("Services").AddComponent<ServicesManager>();
            menu.Buttons[2]!.Press();
            _shell.Frames(2);
            Assert.NotNull(Host.FindObjectOfType<Game.Platform.Services.LeaderboardPanel>());
            // The buttons are switched off while the board is open, so input meant for the board
            // cannot press them.
            Assert.All(menu.Buttons, b => Assert.False(b!.Interactable));
            Assert.DoesNotContain(MainMenu.LeaderboardMissing, Host.Ui.VisibleTexts());
        }
        finally
        {
        }
    }

    [Fact]
    public void RatePrompt_OnTheFifthStart_TakesTheFocus()
    {
        // Four earlier starts are stored, which makes this one the fifth.
        Host.Settings.SetInt("nrate", 4);
        var menu = OpenMenu();
        var prompt = RateManager.instance!;
        Assert.True(prompt.popupVisible);
        Assert.Equal("Action", Host.Ui.CurrentSelected!.Name);
        Assert.All(menu.Buttons, b => Assert.False(b!.Interactable));
        Assert.Equal("Remind Later", prompt.btnText!.Text);

        // Closing the prompt gives the menu its buttons back by the next frame.
        prompt.SendFeedbackRate();
        _shell.Frames(1);
        Assert.All(menu.Buttons, b => Assert.True(b!.Interactable));
    }

    [Fact]
    public void RatePrompt_EscapeIsItsLaterChoice()
    {
        Host.Settings.SetInt("nrate", 4);
        var menu = OpenMenu();
        var prompt = RateManager.instance!;
        Assert.True(prompt.popupVisible);
        // Forces the button down for one frame; null then hands it back to the real input.
        Host.Input.ForceButton("Cancel", true);
        Host.RunFrame();
        Host.Input.ForceButton("Cancel", null);
        _shell.Frames(1);
        Assert.False(prompt.popupVisible);
        // A stored time shows that the prompt was put off, so Escape counts as "later".
        Assert.NotEqual("", Host.Settings.GetString(RateManager.OldTimeKey, ""));
        Assert.NotEqual(100, Host.Settings.GetInt(RateManager.RatedKey, 0)); // not "never"
        Assert.All(menu.Buttons, b => Assert.True(b!.Interactable));
    }

    [Fact]
    public void TypingOnTheMenu_GoesToTheNameBox()
    {
        var menu = OpenMenu();
        Assert.Equal("Race", Host.Ui.CurrentSelected!.Name);
        // The Race button has the focus, not the name box. The first letters must move the focus
        // without being lost, and the next one must add to them instead of replacing them, which
        // gives "Kimo".
        _shell.Input.Type("Kim");
        _shell.Frames(1);
        _shell.Input.Type("o");
        _shell.Frames(1);
        Assert.True(menu.NameField!.IsEditing);
        Assert.Equal("Kimo", menu.NameField.Text);
    }

    // ---- the local lobby ----

    private void Garage(int cars)
    {
        for (int i = 1; i <= cars; i++)
        {
            // Copied for each round because the template runs later: a lambda using i itself would
            // see its final value, and all of three cars would be called "Car 4".
            var lobbyName = "Car " + i;
            Host.Resources.RegisterTemplate($"NCar{i:00}", scene =>
            {
                var o = scene.CreateObject("car");
                o.AddComponent<StandVehicle>();
                o.AddComponent(new VehicleLobbyInfo { LobbyName = lobbyName });
                return o;
            });
        }
    }

    /// <summary>
    /// Makes each name both a loadable scene and a choice in the lobby. TrackSource belongs to the
    /// class, not to the host, so a test that depends on tracks sets it before opening the lobby.
    /// </summary>
    private void Tracks(params string[] scenes)
    {
        foreach (var s in scenes) Host.Scenes.Register(s, scene => scene.CreateObject("track " + s));
        RaceSetup.TrackSource = _ => scenes.Select(s => new TrackChoice(s, s + " circuit", "A track")).ToList();
    }

    private RaceSetupScreen OpenLobby()
    {
        Host.Scenes.LoadNow(RaceSetup.SceneName);
        _shell.Frames(2);
        return Host.FindObjectOfType<RaceSetupScreen>()!;
    }

    [Fact]
    public void Race_FromTheMenu_OpensTheLobby()
    {
        var menu = OpenMenu();
        menu.Buttons[0]!.Press();
        Assert.True(RunUntilScene(RaceSetup.SceneName));
        Assert.Contains("Race setup", Host.Ui.VisibleTexts());
    }

    [Fact]
    public void Keyboard_DownThenSubmit_ChoosesTheSelectedButton()
    {
        OpenMenu();
        // Down goes through the keyboard, while Submit is forced on the input, so both ways into
        // the menu are covered.
        _shell.Input.Tap(Key.Down);
        _shell.Frames(2);
        Assert.Equal("Online", Host.Ui.CurrentSelected!.Name);
        Host.Input.ForceButton("Submit", true);
        Host.RunFrame();
        Host.Input.ForceButton("Submit", null);
        Assert.Contains(MainMenu.OnlineMissing, Host.Ui.VisibleTexts());
    }

    [Fact]
    public void StartRace_FillsTheRegistry_StoresTheCar_AndLoadsTheTrack()
    {
        Garage(3);
        Tracks("Asia 1", "Forest 2");
        // The driver's name is read from the settings, so it is stored before the lobby opens.
        Host.Settings.SetString("pname", "Kim");
        var lobby = OpenLobby();
        Assert.Equal(new[] { "NCar01", "NCar02", "NCar03" }, lobby.TemplateNames);
        Assert.Contains("Car 1", Host.Ui.VisibleTexts());
        Assert.Contains("Driver: Kim", Host.Ui.VisibleTexts());

        // Track and car each move from index 0 to 1, giving "Forest 2" and "Car 2".
        lobby.NextTrack();
        lobby.NextVehicle();
        lobby.SetBots(2);
        Assert.Contains("Intermediate", Host.Ui.VisibleTexts());
        // Three steps up end at Expert, and one step back gives Advanced, the level stored further
        // down.
        lobby.HarderAi();
        lobby.HarderAi();
        lobby.HarderAi();
        Assert.Equal(RacingKit.AiLevel.Expert, lobby.AiLevel);
        lobby.EasierAi();
        Assert.Contains("Advanced", Host.Ui.VisibleTexts());
        // The preview of the chosen car is shown and the one of the car left behind is hidden.
        Assert.True(lobby.Previews[1]!.ActiveSelf);
        Assert.False(lobby.Previews[0]!.ActiveSelf);
        lobby.StartButton!.Press();

        var records = LobbyRegistry.Instance!.PlayersByPosition();
        // The player comes first with car index 1. Bots take the cars that follow and wrap round
        // the garage of three: index 2, then 0.
        Assert.Equal(new[] { (0, "Kim", "Car 2", 1, false), (1, "Ayla", "Car 3", 2, true), (2, "Bruno", "Car 1", 0, true) },
            records.Select(r => (r.Position, r.Name, r.VehicleName, r.VehicleSelectedIndex, r.IsBot)));
        Assert.False(LobbyRegistry.Instance.IsOnline);
        Assert.Equal("NCar02", Host.Settings.GetString("icarname"));
        Assert.Equal("advanced", Host.Settings.GetString(Game.Racing.AiLevelSetting.Key));
        Assert.True(RunUntilScene("Forest 2"));
        Assert.Equal(3, LobbyRegistry.Instance!.Count);   // the records travel with the registry

        // Back in the lobby after the race, the last choice is shown again.
        lobby = OpenLobby();
        // Track 1, car 1, two bots and the Advanced level come back although the lobby screen is a
        // new one.
        Assert.Equal((1, 1, 2, RacingKit.AiLevel.Advanced), (lobby.TrackIndex, lobby.VehicleIndex, lobby.Bots, lobby.AiLevel));
    }

    [Fact]
    public void LeftAndRight_ChangeTheFocusedValue_UpAndDownMoveTheFocus()
    {
        Garage(3);
        Tracks("Asia 1", "Forest 2");
        var lobby = OpenLobby();
        Assert.Equal("ModeValue", Host.Ui.CurrentSelected!.Name);
        // On a value row, left and right change the value and leave the focus where it is; up and
        // down walk through the rows.
        Host.Ui.Navigate(MoveDirection.Right);
        Assert.Equal(Game.Racing.RaceKind.TimeTrial, lobby.Mode);
        Assert.Contains("Start time trial", Host.Ui.VisibleTexts());
        Assert.Contains("none", Host.Ui.VisibleTexts()); // alone on the track
        Host.Ui.Navigate(MoveDirection.Left);
        Assert.Equal(Game.Racing.RaceKind.Race, lobby.Mode);

        Host.Ui.Navigate(MoveDirection.Down);
        Assert.Equal("TrackValue", Host.Ui.CurrentSelected!.Name);
        Host.Ui.Navigate(MoveDirection.Right);
        Assert.Equal(1, lobby.TrackIndex);
        // Down moves from the track to the car, and Left then steps back from car 0.
        Host.Ui.Navigate(MoveDirection.Down);
        Host.Ui.Navigate(MoveDirection.Left);
        Assert.Equal(2, lobby.VehicleIndex); // wraps round the garage
        Assert.Equal("CarValue", Host.Ui.CurrentSelected!.Name);
    }

    [Fact]
    public void Cancel_LeavesTheLobbyForTheMenu()
    {
        Garage(1);
        Tracks("Asia 1");
        OpenLobby();
        Host.Input.ForceButton("Cancel", true);
        Host.RunFrame();
        Host.Input.ForceButton("Cancel", null);
        Assert.True(RunUntilScene(MainMenu.SceneName));
    }

    /// <summary>
    /// The number of bots is held between 0 and 7: -3 becomes 0 and 12 becomes 7. One car in the
    /// garage is enough for seven bots, as cars may be used more than once.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(7, 7)]
    [InlineData(12, 7)]
    public void AiDrivers_StayWithinTheGrid(int asked, int bots)
    {
        Garage(1);
        Tracks("Asia 1");
        var lobby = OpenLobby();
        lobby.SetBots(asked);
        Assert.Equal(bots, lobby.Bots);
    }

    [Fact]
    public void WithoutTracks_TheRaceCannotStart()
    {
        Garage(2);
        RaceSetup.TrackSource = _ => Array.Empty<TrackChoice>();
        var lobby = OpenLobby();
        Assert.False(lobby.StartButton!.Interactable);
        Assert.Contains(RaceSetup.NoTracks, Host.Ui.VisibleTexts());
        // Calls the method directly, past the disabled button, so it has to refuse by itself: no
        // registry is made and the lobby stays.
        lobby.StartRace();
        Assert.Null(LobbyRegistry.Instance);
        Assert.Equal(RaceSetup.SceneName, Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void BrokenTrackSources_AreLoggedAndLeftOut()
    {
        Tracks("Asia 1");
        // "Nowhere" was not registered as a scene, so it is dropped with a warning while the good
        // track stays in the list.
        RaceSetup.TrackSource = _ => new[] { new TrackChoice("Asia 1", "Asia"), new TrackChoice("Nowhere", "Lost") };
        Assert.Equal(new[] { "Asia 1" }, RaceSetup.Tracks(Host).Select(t => t.SceneName));
        Assert.True(Host.MemoryLog.Contains("has no scene 'Nowhere'", LogLevel.Warning));

        // A source that throws gives an empty list and a logged error carrying its message, so the
        // lobby can still open.
        RaceSetup.TrackSource = _ => throw new InvalidDataException("track file 'x.track' is broken");
        Assert.Empty(RaceSetup.Tracks(Host));
        Assert.True(Host.MemoryLog.Contains("x.track", LogLevel.Error));
    }

    [Fact]
    public void Showcase_ShowsTheGarage_AndLeadsToTheMenu()
    {
        Garage(2);
        Host.Scenes.Register(DemoMap.SceneName, DemoMap.Build);
        Host.Scenes.LoadNow(DemoMap.SceneName);
        _shell.Frames(2);
        var demo = Host.FindObjectOfType<DemonstratorManager>()!;
        // Both vehicles come from the garage's templates. With two of them and three cameras, all
        // three demonstrator buttons appear.
        Assert.Equal(2, demo.Vehicles.Count);
        Assert.Equal(3, demo.Cameras.Count);
        Assert.Equal(0, demo.CurrentVehicleIndex);
        Assert.Equal(new[] { "Change camera", "Reset vehicle position", "Change vehicle" }, _shell.GuiButtons());

        // The menu button has the focus from the start, so the way back can be taken without a
        // pointer.
        Assert.Equal(DemoMap.MenuButton, Host.Ui.CurrentSelected!.GetComponentInChildren<UiText>()!.Text);
        Host.Ui.CurrentSelected.GetComponent<UiButton>()!.Press();
        Assert.True(RunUntilScene(MainMenu.SceneName));
    }
}
