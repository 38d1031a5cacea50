using System.Numerics;
using Engine;
using Game.Country;
using RacingKit;

namespace Game.Shell.Menu;

/// <summary>
/// The main menu scene "StartScreen": the game's name, the player's name, the buttons Race, Online,
/// Leaderboard, Showcase and Quit, the detected country with its flag, the rate prompt and the game's version in
/// the corner. The country detector made here survives scene changes; later visits of the menu reuse it.
/// </summary>
public static class MainMenu
{
    public const string SceneName = "StartScreen";
    public const string OnlineLobbyScene = "OnlineLobby";
    public const string ShowcaseScene = LoadController.NextScene;

    /// <summary>Shown when the online lobby is not part of this build.</summary>
    public const string OnlineMissing = "Online play is not available: this build has no online lobby.";

    /// <summary>Shown when the game services are not running.</summary>
    public const string LeaderboardMissing = "The leaderboard is not available right now.";

    /// <summary>Fills <paramref name="scene"/> with the menu.</summary>
    public static void Build(Scene scene)
    {
        var host = scene.Host;
        scene.CreateObject("Screen").AddComponent<ScreenCtrl>();
        AddCountryDetection(scene);

        var canvas = MenuUi.Canvas(scene, "MenuCanvas");
        MenuUi.Fill(canvas, "Backdrop", MenuUi.Backdrop);
        MenuUi.Panel(canvas, "Band", MenuUi.Top, Vector2.Zero, new Vector2(4000, 200), new Color(0.09f, 0.1f, 0.15f));
        MenuUi.Label(canvas, "Title", MenuUi.Top, new Vector2(0, 70), new Vector2(900, 90), "Race Game", 72, TextAnchor.MiddleCenter, MenuUi.Accent);
        MenuUi.Label(canvas, "Subtitle", MenuUi.Top, new Vector2(0, 150), new Vector2(900, 30),
            "Three laps, checkpoints, and whoever is in your way", 22, TextAnchor.MiddleCenter, MenuUi.DimText);

        var screen = canvas.AddComponent<MainMenuScreen>();
        var buttons = canvas.Scene.CreateObject("Buttons", canvas);
        buttons.AddComponent(new UiRect()).Place(new Vector2(0.5f, 0.5f), new Vector2(-250, 60), new Vector2(360, 380));
        string[] labels = { "Race", "Online", "Leaderboard", "Showcase", "Quit" };
        Action[] actions = { screen.OnRace, screen.OnOnline, screen.OnLeaderboard, screen.OnShowcase, screen.OnQuit };
        for (int i = 0; i < labels.Length; i++)
        {
            var b = MenuUi.Button(buttons, labels[i], MenuUi.Top, new Vector2(0, 34 + i * 76), new Vector2(360, 60), labels[i], actions[i]);
            screen.Buttons.Add(b);
        }
        screen.Buttons[0]?.Object.AddComponent<FirstSelected>();

        var side = MenuUi.Panel(canvas, "Driver", MenuUi.Centre, new Vector2(250, 60), new Vector2(440, 380), MenuUi.PanelColor);
        MenuUi.Label(side, "NameCaption", MenuUi.TopLeft, new Vector2(24, 24), new Vector2(392, 30), "Your name", 22, TextAnchor.MiddleLeft, MenuUi.DimText);
        var fieldObj = scene.CreateObject("NameField", side);
        fieldObj.AddComponent(new UiRect()).Place(MenuUi.TopLeft, new Vector2(24, 60), new Vector2(392, 52));
        var field = fieldObj.AddComponent(new UiTextField { Placeholder = "Type your name", FontSize = 26, CharacterLimit = 20 });
        side.AddComponent(new PlayerName { nameField = field });
        screen.NameField = field;

        MenuUi.Label(side, "CountryCaption", MenuUi.TopLeft, new Vector2(24, 140), new Vector2(392, 30), "Racing for", 22, TextAnchor.MiddleLeft, MenuUi.DimText);
        var line = scene.CreateObject("Country", side);
        line.AddComponent(new UiRect()).Place(MenuUi.TopLeft, new Vector2(24, 176), new Vector2(392, 60));
        var flag = MenuUi.Image(line, "Flag", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(84, 56), null);
        var name = MenuUi.Label(line, "CountryName", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(292, 56), "", 28);
        line.AddComponent(new CountryLine { Flag = flag, Label = name });
        line.AddComponent<DisplayCountry>();

        MenuUi.Label(side, "Hint", MenuUi.TopLeft, new Vector2(24, 270), new Vector2(392, 90),
            "Arrows or a gamepad move between the buttons; Enter chooses.", 18, TextAnchor.UpperLeft, MenuUi.DimText);

        MenuUi.Label(canvas, "Version", MenuUi.BottomRight, new Vector2(-14, -10), new Vector2(460, 22), $"v{AppVersion.Current}", 16,
            TextAnchor.LowerRight, MenuUi.DimText);

        screen.Message = MenuUi.Label(canvas, "Message", MenuUi.Bottom, new Vector2(0, -50), new Vector2(1100, 40), "", 24, TextAnchor.MiddleCenter, MenuUi.Accent);

        RatePrompt.Build(scene);
    }

    /// <summary>The run's country detector, on a persistent object with the country table; the first one made stays.</summary>
    private static void AddCountryDetection(Scene scene)
    {
        if (CountryDetection.instance is { IsDestroyed: false } live && live.Host == scene.Host) return;
        var obj = scene.CreateObject("CountryDetection");
        obj.AddComponent<CountryData>();
        // The flags live under the density prefix; the detector's object carries its own ScreenCtrl so that
        // flags load in every later scene too.
        obj.AddComponent<ScreenCtrl>();
        obj.AddComponent(new CountryDetection { saveCountryCode = true });
    }
}
