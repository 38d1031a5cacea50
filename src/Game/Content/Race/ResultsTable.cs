using System.Numerics;
using Engine;
using Game.Content.Vehicles;
using Game.Racing;
using Game.Shell;
using RacingKit;

namespace Game.Content.Race;

/// <summary>
/// The results table beside the ranking panel, once the race is over: place, driver, car, race time (the
/// winner's) or the gap to the winner, best lap and the points of this race (the cup's points in a cup, else
/// what the finish added to the score), and a line of personal bests. During the wind-down the rows of cars
/// still racing fill in as they finish. Its buttons restart the race, go on to the next track (the cup's
/// standings in a cup) or, with the race director's own button, go back.
/// </summary>
public sealed class ResultsTable : Component
{
    public const int Rows = 8;

    public SceneObject? Panel;
    public UiText? Title;
    public UiText? Records;
    public UiText[][] Cells = Array.Empty<UiText[]>();
    public UiButton? RestartButton;
    public UiButton? NextButton;

    private bool _shown;
    private string _lastText = "";

    /// <summary>Builds the hidden table and its buttons on the race HUD's canvas.</summary>
    public static ResultsTable Build(SceneObject canvas)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var panel = UiBuild.Panel(canvas, "Results Table", centre, new Vector2(262, -10), new Vector2(690, 400), new Color(0.03f, 0.04f, 0.08f, 0.93f));
        var table = canvas.AddComponent(new ResultsTable { Panel = panel });
        table.Title = UiBuild.Label(panel, "Title", new Vector2(0, 0), new Vector2(16, 8), new Vector2(658, 36), "Results", 28, TextAnchor.MiddleLeft, new Color(1f, 0.85f, 0.2f));
        float[] x = { 16, 60, 236, 366, 500, 614 };
        float[] w = { 40, 170, 124, 128, 108, 60 };
        string[] heads = { "#", "Driver", "Car", "Time", "Best lap", "Pts" };
        var dim = new Color(0.7f, 0.78f, 0.9f);
        for (int c = 0; c < heads.Length; c++)
            UiBuild.Label(panel, "Head " + heads[c], Vector2.Zero, new Vector2(x[c], 48), new Vector2(w[c], 28), heads[c], 18, c >= 3 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, dim);
        table.Cells = new UiText[Rows][];
        for (int r = 0; r < Rows; r++)
        {
            table.Cells[r] = new UiText[heads.Length];
            for (int c = 0; c < heads.Length; c++)
                table.Cells[r][c] = UiBuild.Label(panel, $"Cell {r} {c}", Vector2.Zero, new Vector2(x[c], 80 + r * 34), new Vector2(w[c], 32), "", 20, c >= 3 ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft);
        }
        table.Records = UiBuild.Label(panel, "Records", Vector2.Zero, new Vector2(16, 356), new Vector2(658, 36), "", 20, TextAnchor.MiddleLeft, new Color(0.75f, 0.55f, 1f));
        var bottom = new Vector2(0.5f, 1);
        table.RestartButton = UiBuild.Button(canvas, "Restart", bottom, new Vector2(-330, -70), new Vector2(300, 64), "Restart", table.Restart, 28);
        table.NextButton = UiBuild.Button(canvas, "Next Track", bottom, new Vector2(330, -70), new Vector2(300, 64), "Next track", table.Next, 28);
        panel.SetActive(false);
        table.RestartButton.Object.SetActive(false);
        table.NextButton.Object.SetActive(false);
        return table;
    }

    protected override void OnLateUpdate()
    {
        var manager = RaceManager.Of(Host);
        var timing = RaceTiming.Find(Host);
        if (manager == null || timing == null || !timing.RaceOver || Panel == null) return;
        if (!_shown)
        {
            _shown = true;
            Panel.SetActive(true);
            var local = LobbyRegistry.Of(Host) is not { IsOnline: true } && !manager.IsTestMode;
            var cup = RaceMode.Of(Host) is { Kind: RaceKind.Cup, Cup: not null };
            RestartButton?.Object.SetActive(local && !cup);
            NextButton?.Object.SetActive(local);
            if (NextButton != null && cup) NextButton.Label = "Cup standings";
            if (manager.BackToMenuButton != null)
                Host.Ui.SetSelected(manager.BackToMenuButton.Object);
        }
        var text = Describe(manager, timing);
        if (text == _lastText) return;
        _lastText = text;
        Fill(manager, timing);
    }

    /// <summary>A fingerprint of what the table shows, so that it is rebuilt only when a car finishes.</summary>
    private static string Describe(RaceManager manager, RaceTiming timing) =>
        string.Join(",", timing.Cars.Select(c => $"{c.Car.FinisherPosition}:{c.Car.CurrentLap}")) + (timing.WindDownOver ? "!" : "") + (CupRaceResult.Find(manager.Host)?.Awarded != null ? "cup" : "");

    private void Fill(RaceManager manager, RaceTiming timing)
    {
        var ranking = manager.UpdatePlayersList();
        RaceManager.SortByRank(ranking);
        var winner = ranking.Count > 0 ? timing.Of(ranking[0])?.FinishTime : null;
        var mode = RaceMode.Of(Host);
        var cupPoints = mode is { Kind: RaceKind.Cup } ? CupRaceResult.Find(Host)?.Awarded : null;
        for (int r = 0; r < Rows; r++)
        {
            var row = Cells[r];
            if (r >= ranking.Count)
            {
                foreach (var cell in row) cell.Text = "";
                continue;
            }
            var car = ranking[r];
            var t = timing.Of(car);
            var finished = car.FinisherPosition > 0;
            var human = car.CameraIndex >= 0;
            var colour = human ? new Color(1f, 0.85f, 0.2f) : finished ? Color.White : new Color(0.65f, 0.7f, 0.8f);
            foreach (var cell in row) cell.Color = colour;
            row[0].Text = (r + 1).ToString();
            row[1].Text = car.ObjectName;
            row[2].Text = VehicleDesign.OfCar(car.Object)?.LobbyName ?? "";
            row[3].Text = !finished
                ? (timing.WindDownOver ? "DNF" : $"lap {Math.Min(car.CurrentLap + 1, manager.Laps)}/{manager.Laps}")
                : r == 0 || winner == null || t?.FinishTime == null ? RaceClockText.Time(t?.FinishTime)
                : RaceClockText.Gap(t.FinishTime.Value - winner.Value);
            row[4].Text = RaceClockText.Time(t?.Clock.BestLap);
            int points;
            if (cupPoints != null) points = cupPoints.TryGetValue(car.ObjectName, out var p) ? p : 0;
            else points = finished && t?.FinishTime is float ft && ft <= timing.EndTime + 1e-4f ? Math.Max(0, 10 * (5 - (car.FinisherPosition + 1))) : 0;
            row[5].Text = points > 0 ? "+" + points : "-";
        }
        if (Title != null)
            Title.Text = mode.Kind switch
            {
                RaceKind.TimeTrial => "Time trial",
                RaceKind.Cup when mode.Cup != null => $"Cup race {mode.Cup.RacesRun} of {mode.Cup.Tracks.Count}",
                _ => timing.WindDownOver ? "Results" : "Results  (the others are finishing…)",
            };
        if (Records != null) Records.Text = RecordsLine(PersonalBestKeeper.Find(Host));
    }

    /// <summary>The personal bests line: what this race beat, or the records that still stand.</summary>
    public static string RecordsLine(PersonalBestKeeper? keeper)
    {
        if (keeper?.Update is not { } u) return keeper?.Before is { BestLap: not null } b ? $"Personal bests: lap {RaceClockText.Time(b.BestLap)}, race {RaceClockText.Time(b.BestRace)}" : "";
        var parts = new List<string>();
        if (u.NewBestLap) parts.Add($"New best lap {RaceClockText.Time(u.After.BestLap)}!");
        if (u.NewBestRace) parts.Add($"New best race {RaceClockText.Time(u.After.BestRace)}!");
        if (parts.Count == 0) return $"Personal bests: lap {RaceClockText.Time(u.After.BestLap)}, race {RaceClockText.Time(u.After.BestRace)}";
        return string.Join("   ", parts);
    }

    /// <summary>The same race again, with the same drivers and cars.</summary>
    public void Restart() => SceneLoader.LoadScene(Host, Object.Scene.Name);

    /// <summary>The next track of the game's list (after the last, the first), or the cup's standings in a cup.</summary>
    public void Next()
    {
        if (RaceMode.Of(Host) is { Kind: RaceKind.Cup, Cup: not null })
        {
            CupRaceResult.Find(Host)?.Score();
            SceneLoader.LoadScene(Host, Shell.Menu.CupStandingsScreen.SceneName);
            return;
        }
        var tracks = GameContent.TrackSceneNames.Where(Host.Scenes.Contains).ToList();
        if (tracks.Count == 0) return;
        var i = tracks.IndexOf(Object.Scene.Name);
        SceneLoader.LoadScene(Host, tracks[(i + 1) % tracks.Count]);
    }
}
