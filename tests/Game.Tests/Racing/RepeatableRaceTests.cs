using System.Numerics;
using Engine;
using Game.Racing;
using Game.Tests.Content;
using RacingKit;

namespace Game.Tests.Racing;

/// <summary>
/// The same race, run twice in one process on two hosts with the same flags and input, moves every car along
/// the same path, step for step. The player's car is held at full throttle, straight on into the barriers, so
/// that its crashes and the AI cars that meet it try the physics' contact solving, not just a clean drive.
/// </summary>
public sealed class RepeatableRaceTests
{
    /// <summary>Notes every car's position after each physics step (it runs after the physics world).</summary>
    private sealed class PathRecorder : EngineSystem
    {
        public readonly List<(string Car, Vector3 Position)[]> Steps = new();

        protected override void OnFixedStep(float dt)
        {
            var cars = Host.FindObjectsOfType<VehicleController>();
            if (cars.Count == 0) return;
            Steps.Add(cars.Select(c => (c.ObjectName, c.Transform.Position)).OrderBy(c => c.ObjectName, StringComparer.Ordinal).ToArray());
        }
    }

    private static List<(string Car, Vector3 Position)[]> RunRace(string script, double seconds)
    {
        using var host = new EngineHost(new HostOptions
        {
            ConsoleLog = false,
            SettingsDirectory = ContentHost.NewFolder(),
            AssetsDirectory = ContentHost.AssetsFolder,
        });
        GameSetup.Configure(host);
        host.AddSystem(new InputScriptRunner(InputScript.Parse(script)));
        var recorder = host.AddSystem(new PathRecorder());
        Assert.True(QuickRace.Start(host, "asia1", vehicleIndex: 0, bots: 3, autopilot: false));
        host.RunSeconds(seconds);
        return recorder.Steps;
    }

    [Fact]
    public void TheSameScriptedRaceTwice_PutsEveryCarInTheSamePlaceAtEveryPhysicsStep()
    {
        const string script = "hold key:W\nwait 100\n";
        var first = RunRace(script, 60);
        var second = RunRace(script, 60);

        Assert.True(first.Count > 2500, $"only {first.Count} physics steps with cars");
        Assert.Equal(first.Count, second.Count);
        Assert.Equal(4, first[0].Length);
        for (int step = 0; step < first.Count; step++)
            for (int car = 0; car < first[step].Length; car++)
                if (first[step][car] != second[step][car])
                    Assert.Fail($"step {step}: {first[step][car].Car} at {first[step][car].Position} in the first race, " +
                                $"{second[step][car].Car} at {second[step][car].Position} in the second");
        // The player's car did move and crash: the comparison covered more than cars standing on the grid.
        var player = first[^1].Single(c => c.Car == "Player").Position;
        Assert.True(Vector3.Distance(first[0].Single(c => c.Car == "Player").Position, player) > 20);
    }
}
