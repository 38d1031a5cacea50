using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>
/// A headless run is a function of its flags, seed, input script and files: two game processes started together
/// with the same ones write the same report, byte for byte but for its frame-time measurements (how long the
/// frames took on the wall clock is the machine's, not the run's). The player's car is driven straight on into the
/// barriers, where a race is most sensitive to the order in which the physics solves its contacts.
/// </summary>
public sealed class RepeatableRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "repeatable-run-" + Guid.NewGuid().ToString("N"));

    public RepeatableRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task TwoProcessesWithTheSameFlagsAndScript_WriteTheSameReport()
    {
        var script = Path.Combine(_dir, "hold.txt");
        File.WriteAllText(script, "hold key:W\nwait 100\n");
        var runs = Enumerable.Range(0, 2).Select(i => Task.Run(() =>
        {
            var report = Path.Combine(_dir, $"report{i}.json");
            // No seed: headless runs all take the same one.
            var (exit, _, stderr) = GameProcess.Run(null, "--headless", "--race", "asia1", "--bots", "3", "--seconds", "150",
                "--input-script", script, "--settings-dir", Path.Combine(_dir, $"settings{i}"), "--report", report);
            Assert.True(exit == 0, $"exit {exit}: {stderr}");
            var json = File.ReadAllText(report);
            var frameTimes = System.Text.RegularExpressions.Regex.Match(json, "\n  \"frameTimes\": \\{[^}]*\\},?");
            Assert.True(frameTimes.Success, "the report has no frameTimes section");
            return json.Remove(frameTimes.Index, frameTimes.Length);
        }));
        var reports = await Task.WhenAll(runs);
        var (first, second) = (reports[0], reports[1]);

        Assert.Equal(first, second);
        // The race was run: the player's car left the grid, and the AI cars got well past it while it was in the barriers.
        var vehicles = JsonNode.Parse(first)!["race"]!["vehicles"]!.AsArray();
        Assert.Equal(4, vehicles.Count);
        var player = (int)vehicles.Single(v => (bool)v!["isHuman"]!)!["progress"]!;
        Assert.InRange(player, 1, int.MaxValue);
        Assert.Contains(vehicles, v => (int)v!["progress"]! > player + 10);
    }
}
