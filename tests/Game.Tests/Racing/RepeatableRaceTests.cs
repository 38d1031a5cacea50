using System.Numerics;
using Engine;
using Game.Racing;
using Game.Tests.Content;
using RacingKit;

namespace Game.Tests.Racing;

/// <summary>
/// The same race, run on several hosts in one process with the same flags and input, moves every car along
/// the same path, step for step. The player's car is held at full throttle, straight on into the barriers, so
/// that its crashes and the AI cars that meet it try the physics' contact solving, not just a clean drive. A race
/// nobody watches (the headless game's: no particles, skid marks or sounds) drives the same as one that is watched.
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

    private static (EngineHost Host, PathRecorder Recorder) NewRace(string script, bool unwatched = false)
    {
        var host = new EngineHost(new HostOptions
        {
            Unwatched = unwatched,
            ConsoleLog = false,
            SettingsDirectory = ContentHost.NewFolder(),
            AssetsDirectory = ContentHost.AssetsFolder,
        });
        GameSetup.Configure(host);
        host.AddSystem(new InputScriptRunner(InputScript.Parse(script)));
        var recorder = host.AddSystem(new PathRecorder());
        Assert.True(QuickRace.Start(host, "asia1", vehicleIndex: 0, bots: 3, autopilot: false));
        return (host, recorder);
    }

    [Fact]
    public void TheSameScriptedRaceAgain_WatchedOrNot_PutsEveryCarInTheSamePlaceAtEveryPhysicsStep()
    {
        const string script = "hold key:W\nwait 100\n";
        // One race alone, then two at once, frame by frame: no race may leave anything behind for another.
        const int frames = 60 * 60;
        var (host1, recorder1) = NewRace(script);
        using (host1)
            for (int frame = 0; frame < frames; frame++) host1.RunFrame();
        var (host2, recorder2) = NewRace(script);
        var (host3, recorder3) = NewRace(script, unwatched: true);
        using (host2)
        using (host3)
            for (int frame = 0; frame < frames; frame++)
            {
                host2.RunFrame();
                host3.RunFrame();
            }
        var first = recorder1.Steps;
        foreach (var second in new[] { recorder2.Steps, recorder3.Steps })
        {
            Assert.Equal(first.Count, second.Count);
            for (int step = 0; step < first.Count; step++)
                for (int car = 0; car < first[step].Length; car++)
                    if (first[step][car] != second[step][car])
                        Assert.Fail($"step {step}: {first[step][car].Car} at {first[step][car].Position} in the first race, " +
                                    $"{second[step][car].Car} at {second[step][car].Position} in another");
        }

        Assert.True(first.Count > 2500, $"only {first.Count} physics steps with cars");
        Assert.Equal(4, first[0].Length);
        // The player's car did move and crash: the comparison covered more than cars standing on the grid.
        var player = first[^1].Single(c => c.Car == "Player").Position;
        Assert.True(Vector3.Distance(first[0].Single(c => c.Car == "Player").Position, player) > 20);
    }
}
