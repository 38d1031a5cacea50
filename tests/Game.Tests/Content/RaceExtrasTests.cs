using Engine;
using Game.Content.Race;
using Game.Racing;

namespace Game.Tests.Content;

/// <summary>
/// Whole races on a real track with AI at every wheel: the results table and the HUD behind it, the personal
/// bests and the ghost a race leaves, the time trial that races that ghost, and a cup race's points.
/// </summary>
public sealed class RaceExtrasTests : IDisposable
{
    private readonly EngineHost _host = ContentHost.Create();

    public void Dispose() => _host.Dispose();

    private void RunToTheEnd()
    {
        // 50 frames a second: a three-lap race and its wind-down take well under ten minutes.
        Assert.True(_host.RunUntil(() => RaceTiming.Find(_host) is { WindDownOver: true }, 50 * 600), "the race and its wind-down ended");
        _host.RunFrame();
    }

    private static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };

    [Fact]
    public void ARace_ShowsItsResults_KeepsTheBests_AndItsGhostDrivesTheTimeTrial()
    {
        Assert.True(QuickRace.Start(_host, "Asia 1", 0, 2, autopilot: true));
        Assert.True(_host.RunUntil(() => RaceManager.Of(_host) is { IsPlaying: true }, 50 * 30));
        _host.RunSeconds(3);
        var hud = _host.FindObjectOfType<TimingHud>()!;
        Assert.StartsWith("Lap  ", hud.LapTime!.Text);
        Assert.Matches(@"^\d+$", hud.Speed!.Text);
        var table = _host.FindObjectOfType<ResultsTable>()!;
        Assert.False(Shown(table.Panel));

        RunToTheEnd();
        var manager = RaceManager.Of(_host)!;
        Assert.True(Shown(table.Panel));
        Assert.True(Shown(table.RestartButton!.Object) && Shown(table.NextButton!.Object));
        // The HUD makes way for the results; the ranking panel keeps its own text beside the table.
        Assert.All(hud.RaceOnly, o => Assert.False(o.ActiveSelf));
        Assert.False(Shown(manager.RespawnButton!.Object));
        Assert.StartsWith("--- finished in ", manager.EndGameRanking[0]!.GetComponent<UiText>()!.Text);
        var rows = table.Cells.Where(r => r[1].Text != "").ToList();
        Assert.Equal(3, rows.Count);
        Assert.Contains(rows, r => r[1].Text == "Player");
        Assert.All(rows, r => Assert.Matches(@"^(\d+:)?\d+\.\d\d$|^\+|^DNF$", r[3].Text));

        // The records: the best lap and race in this car on this track, and that lap's ghost beside them.
        var best = PersonalBests.Of(_host).Get("Asia 1", "NCar01");
        var player = RaceTiming.Find(_host)!.Of(manager.hplayers[0]!)!;
        Assert.Equal(player.Clock.BestLap, best.BestLap);
        Assert.Equal(player.FinishTime, best.BestRace);
        Assert.StartsWith("New best lap", table.Records!.Text);
        var ghost = GhostStore.Of(_host).Load("Asia 1", "NCar01")!;
        Assert.Equal(best.BestLap!.Value, ghost.LapTime, 3);
        Assert.InRange(ghost.Samples.Count, (int)(ghost.LapTime / 0.05f), (int)(ghost.LapTime / 0.05f) + 2);

        // Restart: the same race again, with the same drivers.
        table.RestartButton.Press();
        Assert.True(_host.RunUntil(() => RaceManager.Of(_host) is { IsPlaying: true } m && !ReferenceEquals(m, manager), 50 * 60));
        Assert.Equal(new[] { "AI 1", "AI 2", "Player" }, RaceManager.Of(_host)!.Players.Values.Select(v => v.ObjectName).Order());
        Assert.Equal("Asia 1", _host.ActiveScene.Name);

        // A time trial: the player alone, and the ghost of that lap driving beside it, see-through.
        RaceMode.Of(_host).Kind = RaceKind.TimeTrial;
        Assert.True(QuickRace.Start(_host, "Asia 1", 0, 0, autopilot: true));
        Assert.True(_host.RunUntil(() => RaceManager.Of(_host) is { IsPlaying: true }, 50 * 30));
        _host.RunSeconds(2);
        Assert.Single(RaceManager.Of(_host)!.Players);
        var ghostCar = GhostCar.Find(_host)!;
        Assert.NotNull(ghostCar.Lap);
        Assert.True(Shown(ghostCar.Body));
        var parts = ghostCar.Body!.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(parts);
        Assert.All(parts, p => Assert.True(p.Material!.Transparent && p.Material.Color.A < 0.5f));
        Assert.Null(ghostCar.Body.GetComponentInChildren<RigidBody>());
    }

    [Fact]
    public void ACupRace_GivesPointsByPlace_AndIsKeptForTheNextRun()
    {
        var cup = new Cup
        {
            Tracks = new[] { "Asia 1", "Europe 1", "Arctic 1", "America 1" },
            Drivers = new[] { "Player", "AI 1", "AI 2" }.Select((n, i) => new CupDriver { Name = n, Vehicle = i, IsPlayer = i == 0 }).ToList(),
        };
        RaceMode.Of(_host).Kind = RaceKind.Cup;
        RaceMode.Of(_host).Cup = cup;
        Assert.True(QuickRace.Start(_host, "Asia 1", 0, 2, autopilot: true));
        RunToTheEnd();
        var awarded = CupRaceResult.Find(_host)!.Awarded!;
        var manager = RaceManager.Of(_host)!;
        foreach (var car in manager.Players.Values)
            Assert.Equal(Cup.PointsFor(car.FinisherPosition), awarded[car.ObjectName]);
        Assert.Equal(1, cup.RacesRun);
        Assert.Equal("Europe 1", cup.NextTrack);

        // The table shows the cup's points, and its button leads to the standings.
        var table = _host.FindObjectOfType<ResultsTable>()!;
        Assert.Equal("Cup standings", table.NextButton!.Label);
        Assert.False(table.RestartButton!.Object.ActiveSelf);
        var winner = table.Cells.First(r => r[0].Text == "1");
        Assert.Equal("+10", winner[5].Text);

        var kept = CupStore.Of(_host).Load()!;
        Assert.Equal(1, kept.RacesRun);
        Assert.Equal(cup.Drivers.Select(d => d.Points), kept.Drivers.Select(d => d.Points));
    }
}
