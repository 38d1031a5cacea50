/*
 * Turns the state of a cup into a table of text cells and hands the cup on to the next race. Build
 * lays out the canvas once and stores the widgets in the component's fields; OnStart then finds
 * the cup and Show writes it into those widgets, so Build must have filled the fields first. The
 * cup is shared through RaceMode, with CupStore as the fallback when no cup is held there.
 * NextRace and Back are the two ways out, and both set up RaceMode before they load a scene.
 */
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Vehicles;
using Game.Online;
using Game.Racing;
using RacingKit;

namespace Game.Shell.Menu;

/// <summary>
/// The scene "CupStandings", between the races of a cup: the drivers by points with their place in every race
/// run so far, the next track, and at the end the winner. "Next race" puts the cup's drivers back in the lobby
/// registry and loads the next track; "Back to menu" leaves the cup kept for later (a finished cup is done with).
/// </summary>
public sealed class CupStandingsScreen : Component
{
    public const string SceneName = "CupStandings";

    public UiText? Title, Subtitle, Winner;
    /// <summary>
    /// Indexed by row, then column: 0 rank, 1 driver, 2 car, 3 to 6 the races, 7 points. Show
    /// relies on this order, which follows the headings in Build.
    /// </summary>
    public UiText[][] Cells = Array.Empty<UiText[]>();
    public UiButton? NextButton;

    /// <summary>
    /// Null until OnStart, and afterwards too when neither RaceMode nor CupStore has a cup;
    /// NextRace checks for that.
    /// </summary>
    private Cup? _cup;

    public static void Build(Scene scene)
    {
        scene.CreateObject("Screen").AddComponent<ScreenCtrl>();
        var canvas = MenuUi.Canvas(scene, "CupCanvas");
        MenuUi.Fill(canvas, "Backdrop", MenuUi.Backdrop);
        MenuUi.Panel(canvas, "Band", MenuUi.Top, Vector2.Zero, new Vector2(4000, 96), new Color(0.06f, 0.07f, 0.1f, 0.92f));
        var screen = canvas.AddComponent<CupStandingsScreen>();
        screen.Title = MenuUi.Label(canvas, "Title", MenuUi.TopLeft, new Vector2(48, 20), new Vector2(700, 56), "Cup standings", 46, TextAnchor.MiddleLeft, MenuUi.Accent);
        screen.Subtitle = MenuUi.Label(canvas, "Subtitle", MenuUi.TopRight, new Vector2(-48, 20), new Vector2(600, 56), "", 26, TextAnchor.MiddleRight);

        var panel = MenuUi.Panel(canvas, "Standings", MenuUi.Top, new Vector2(0, 116), new Vector2(900, 410), MenuUi.PanelColor);
        // Left edges and widths of the columns, index for index with the headings. The last column
        // ends at 810 + 70 = 880, inside the 900 wide panel; a new column needs an entry in all
        // three arrays.
        float[] x = { 24, 70, 290, 430, 530, 630, 730, 810 };
        float[] w = { 40, 210, 130, 90, 90, 90, 70, 70 };
        string[] heads = { "#", "Driver", "Car", "Race 1", "Race 2", "Race 3", "Race 4", "Points" };
        for (int c = 0; c < heads.Length; c++)
            MenuUi.Label(panel, "Head " + c, MenuUi.TopLeft, new Vector2(x[c], 14), new Vector2(w[c], 30), heads[c], 19, c >= 3 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, MenuUi.DimText);
        // Eight rows at a pitch of 44: the last starts at 52 + 7 * 44 = 360 and ends at 400, just
        // inside the panel's height of 410. More rows need a taller panel.
        screen.Cells = new UiText[8][];
        for (int r = 0; r < 8; r++)
        {
            screen.Cells[r] = new UiText[heads.Length];
            for (int c = 0; c < heads.Length; c++)
                screen.Cells[r][c] = MenuUi.Label(panel, $"Cell {r} {c}", MenuUi.TopLeft, new Vector2(x[c], 52 + r * 44), new Vector2(w[c], 40), "", 23, c >= 3 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        }
        screen.Winner = MenuUi.Label(canvas, "Winner", MenuUi.Bottom, new Vector2(0, -128), new Vector2(1100, 44), "", 32, TextAnchor.MiddleCenter, MenuUi.Accent);
        screen.NextButton = MenuUi.Button(canvas, "Next Race", MenuUi.Bottom, new Vector2(-190, -60), new Vector2(360, 64), "Next race", screen.NextRace);
        MenuUi.Button(canvas, "Back", MenuUi.Bottom, new Vector2(210, -60), new Vector2(300, 64), "Back to menu", screen.Back);
        screen.NextButton.Object.AddComponent<FirstSelected>();
    }

    protected override void OnStart()
    {
        var mode = RaceMode.Of(Host);
        // A cup already in RaceMode wins over the stored one, so progress made in this run is not
        // replaced by an older save. The result is written back so that both places agree.
        _cup = mode.Cup ?? CupStore.Of(Host).Load();
        mode.Cup = _cup;
        if (_cup == null)
        {
            if (Subtitle != null) Subtitle.Text = "No cup is under way.";
            NextButton?.Object.SetActive(false);
            return;
        }
        Show(_cup);
        if (_cup.IsOver)
        {
            // The cup is done with: the next visit of the race setup starts a new one.
            CupStore.Of(Host).Clear();
            NextButton?.Object.SetActive(false);
        }
    }

    /// <summary>
    /// Fills every row of the table, then the line below it and the button caption. Rows past the
    /// number of drivers are blanked, and drivers past the last row are left out.
    /// </summary>
    private void Show(Cup cup)
    {
        if (Subtitle != null)
            Subtitle.Text = cup.IsOver ? "Final standings" : cup.RacesRun == 0 ? "Before the first race" : $"After race {cup.RacesRun} of {cup.Tracks.Count}";
        var standings = cup.Standings();
        for (int r = 0; r < Cells.Length; r++)
        {
            var row = Cells[r];
            if (r >= standings.Count) { foreach (var cell in row) cell.Text = ""; continue; }
            var d = standings[r];
            var colour = d.IsPlayer ? MenuUi.Accent : MenuUi.TextColor;
            foreach (var cell in row) cell.Color = colour;
            row[0].Text = (r + 1).ToString();
            row[1].Text = d.Name;
            // An index outside the garage leaves the car cell empty instead of throwing.
            row[2].Text = d.Vehicle >= 0 && d.Vehicle < VehicleDesign.Garage.Count ? VehicleDesign.Garage[d.Vehicle].LobbyName : "";
            // Places holds one entry per race run, and an entry of 0 or less reads as not
            // finished. Places of 2 and 0 give "2nd", "DNF" and two empty cells for the races
            // still to come.
            for (int race = 0; race < 4; race++)
                row[3 + race].Text = race < d.Places.Count ? (d.Places[race] > 0 ? Ordinal(d.Places[race]) : "DNF") : "";
            row[7].Text = d.Points.ToString();
        }
        // The winner's line needs both a finished cup and a winner; otherwise the next track is
        // named, or the line is emptied when there is none.
        if (Winner != null)
            Winner.Text = cup.IsOver && cup.Winner is { } w ? (w.IsPlayer ? "You win the cup!" : $"{w.Name} wins the cup!")
                : cup.NextTrack is { } next ? "Next: " + TitleOf(next) : "";
        if (NextButton?.LabelText is { } label && cup.NextTrack is { } n) label.Text = "Race on " + TitleOf(n);
    }

    /// <summary>
    /// Falls back to the scene name when no track in the content list uses that scene.
    /// </summary>
    private static string TitleOf(string scene) => GameContent.Tracks.FirstOrDefault(t => t.SceneName == scene)?.DisplayName ?? scene;

    private static string Ordinal(int place) => place switch { 1 => "1st", 2 => "2nd", 3 => "3rd", _ => place + "th" };

    protected override void OnUpdate()
    {
        if (Host.Input.GetButtonDown("Cancel")) Back();
    }

    /// <summary>The cup's drivers back in the lobby registry, in entry order, and the next track loaded.</summary>
    public void NextRace()
    {
        // Checked before the registry is touched: with no cup, no next track or a scene the host
        // does not have, the button does nothing and the lobby keeps its drivers.
        if (_cup?.NextTrack is not { } track || !Host.Scenes.Contains(track)) return;
        var registry = LobbyRegistry.Ensure(Host);
        registry.Clear();
        registry.IsOnline = false;
        for (int i = 0; i < _cup.Drivers.Count; i++)
        {
            var d = _cup.Drivers[i];
            // Position is the index in the cup's driver list, not the rank in the standings, so
            // the entry order stays the same from race to race.
            registry.AddPlayer(new LobbyPlayerRecord
            {
                Position = i, Name = d.Name, VehicleSelectedIndex = d.Vehicle, IsBot = !d.IsPlayer,
                VehicleName = d.Vehicle >= 0 && d.Vehicle < VehicleDesign.Garage.Count ? VehicleDesign.Garage[d.Vehicle].LobbyName : "",
            });
        }
        // Set before the load, so the race scene finds the cup mode and this cup when it starts.
        var mode = RaceMode.Of(Host);
        mode.Kind = RaceKind.Cup;
        mode.Cup = _cup;
        SceneLoader.LoadScene(Host, track);
    }

    /// <summary>
    /// Shared by the button and the Cancel key. It does not call CupStore itself.
    /// </summary>
    public void Back()
    {
        RaceMode.Of(Host).SingleRace();
        SceneLoader.LoadScene(Host, MainMenu.SceneName);
    }
}
