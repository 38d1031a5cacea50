using System.Text.Json.Nodes;
using RaceGame;

namespace EndToEnd.Tests;

/// <summary>A whole race on a real track, headless, through the game's own command line: AI drives every car.</summary>
public sealed class QuickRaceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quick-race-" + Guid.NewGuid().ToString("N"));

    public QuickRaceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs a race with no time limit: a headless race ends by itself once its results are in.</summary>
    private JsonObject RunRace(string track, int bots)
    {
        var report = Path.Combine(_dir, "report.json");
        var exit = new GameRunner(CommandLine.Parse(new[]
        {
            "--headless", "--race", track, "--bots", bots.ToString(), "--autopilot",
            "--report", report, "--settings-dir", Path.Combine(_dir, "settings"), "--seed", "1",
        })).Run();
        Assert.Equal(0, exit);
        return (JsonObject)JsonNode.Parse(File.ReadAllText(report))!["race"]!;
    }

    [Fact]
    public void QuickRace_PlayersCarFinishesThreeLaps_AndTheScoreFollowsTheRanks()
    {
        var race = RunRace("asia1", 3);
        Assert.Equal(3, (int)race["laps"]!);
        Assert.False((bool)race["playing"]!);
        var vehicles = race["vehicles"]!.AsArray();
        Assert.Equal(4, vehicles.Count);
        var player = vehicles.Single(v => (int)v!["startIndex"]! == 0)!;
        Assert.True((bool)player["isHuman"]!);
        var rank = (int)player["finisherPosition"]!;
        Assert.InRange(rank, 1, 4);

        // +5 at the start, then 30, 20 and 10 for the first three finishers, the player's own finish included.
        var expected = 5 + Enumerable.Range(1, Math.Min(rank, 3)).Sum(k => 40 - 10 * k);
        Assert.Equal(expected, (int)race["scoreAfter"]! - (int)race["scoreBefore"]!);

        // The others drive on for a short wind-down after the race, so their times come in; they score nothing then.
        var finished = vehicles.Where(v => (int)v!["finisherPosition"]! > 0).ToList();
        Assert.True(finished.Count > rank || rank == vehicles.Count, "somebody finished after the player in the wind-down");
        Assert.Equal(Enumerable.Range(1, finished.Count), finished.Select(v => (int)v!["finisherPosition"]!).Order());
        Assert.All(finished, v => Assert.NotNull(v!["time"]));
        Assert.True((double)race["raceTime"]! < 400, "the run ended by itself after the results");

        var text = (string)race["rankingText"]!;
        Assert.StartsWith("--- finished in ", text);
        Assert.Equal(vehicles.Count + 1, text.Split("\r\n").Length);
    }

    [Fact]
    public void QuickRace_UnknownTrack_IsABadInput()
    {
        var exit = new GameRunner(CommandLine.Parse(new[] { "--headless", "--race", "nowhere", "--settings-dir", Path.Combine(_dir, "s") })).Run();
        Assert.Equal(2, exit);
    }
}
