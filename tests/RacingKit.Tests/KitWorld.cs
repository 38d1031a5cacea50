using System.Numerics;
using Engine;
using RacingKit;

namespace RacingKit.Tests;

/// <summary>
/// Small worlds for the kit's tests: a headless host at 50 frames a second (one physics step per frame), a flat
/// static ground box, cars and air cars built in code, and a stadium-shaped loop with checkpoints and waypoints.
/// </summary>
internal sealed class KitWorld : IDisposable
{
    public KitWorld(double frameTime = 0.02, int seed = 1)
    {
        Host = new EngineHost(new HostOptions
        {
            ConsoleLog = false,
            FixedFrameTime = frameTime,
            Seed = seed,
            SettingsDirectory = Path.Combine(Path.GetTempPath(), "racegame-tests", Guid.NewGuid().ToString("N")),
        });
        Host.RunFrame();
    }

    public EngineHost Host { get; }

    public Scene Scene => Host.ActiveScene;

    /// <summary>A static box whose top face is at height 0: <paramref name="size"/> metres square.</summary>
    public SceneObject Ground(float size = 600f, PhysicsMaterial? material = null)
    {
        var g = Scene.CreateObject("ground");
        g.Layer = Host.Layers.Ensure("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1, size);
        box.Material = material;
        return g;
    }

    /// <summary>A 250 kg car with four wheels, standing at <paramref name="position"/> facing <paramref name="headingDegrees"/>.</summary>
    public CarController Car(Vector3 position, float headingDegrees = 0, string name = "car", bool ai = false)
    {
        var car = Scene.CreateObject(name);
        car.Layer = Host.Layers.Ensure("Actors");
        car.Transform.Position = position;
        car.Transform.Rotation = MathUtil.Euler(0, headingDegrees, 0);
        var rb = car.AddComponent<RigidBody>();
        rb.Mass = 250;
        rb.CenterOfMass = new Vector3(0, -0.25f, 0);
        rb.AngularDrag = 0.5f;
        var shell = Scene.CreateObject("body", car);
        shell.Layer = car.Layer;
        shell.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 4f);
        foreach (var (x, z, front) in new[] { (-0.8f, 1.3f, true), (0.8f, 1.3f, true), (-0.8f, -1.3f, false), (0.8f, -1.3f, false) })
        {
            var w = Scene.CreateObject(front ? "front wheel" : "rear wheel", car);
            w.Transform.LocalPosition = new Vector3(x, 0, z);
            var wheel = w.AddComponent<Wheel>();
            wheel.Steered = front;
            wheel.Driven = true;
        }
        var controller = car.AddComponent<CarController>();
        controller.UseRaceDirector(Director);
        if (ai) car.AddComponent<AiDriver>().IsActive = true;
        return controller;
    }

    /// <summary>A 200 kg air car at <paramref name="position"/>.</summary>
    public AirCarController AirCar(Vector3 position, float headingDegrees = 0, string name = "air car", bool ai = false)
    {
        var car = Scene.CreateObject(name);
        car.Layer = Host.Layers.Ensure("Actors");
        car.Transform.Position = position;
        car.Transform.Rotation = MathUtil.Euler(0, headingDegrees, 0);
        var rb = car.AddComponent<RigidBody>();
        rb.Mass = 200;
        rb.AngularDrag = 0.5f;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 3.6f);
        var controller = car.AddComponent<AirCarController>();
        controller.UseRaceDirector(Director);
        if (ai) car.AddComponent<AiDriver>().IsActive = true;
        return controller;
    }

    /// <summary>The track's race director, which every car made here is handed (see <see cref="TestTrack.Create"/>).</summary>
    public IRaceDirector? Director { get; set; }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void Run(double seconds) => Host.RunSeconds(seconds);

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A race director for tests: a stadium loop (two straights of <see cref="StraightLength"/> metres joined by half
/// circles of <see cref="Radius"/> metres) on flat ground, driven anticlockwise seen from above, with checkpoints
/// every few metres and waypoints every 5 metres. The last checkpoint is the start line; cars start past it.
/// </summary>
internal sealed class TestTrack : Component, IRaceDirector
{
    public float StraightLength = 120f;
    public float Radius = 35f;
    public int CheckpointCount = 8;
    public int LapCount = 3;
    public bool Loop = true;
    public readonly List<int> CameraSteps = new();

    private SceneObject[] _checkpoints = Array.Empty<SceneObject>();
    private SceneObject? _waypoints;

    public IReadOnlyList<SceneObject>? Checkpoints => _checkpoints;
    public bool ClosedLoopTrack => Loop;
    public int Laps => LapCount;
    public SceneObject? AIWaypoints => _waypoints;
    public void OnCameraPlayerChange(int viewIndex) => CameraSteps.Add(viewIndex);

    /// <summary>Length of the loop, metres.</summary>
    public float Length => 2 * StraightLength + 2 * MathF.PI * Radius;

    /// <summary>The point and driving direction <paramref name="d"/> metres along the loop from the start line.</summary>
    public (Vector3 Point, Vector3 Direction) At(float d)
    {
        d %= Length;
        if (d < 0) d += Length;
        var half = StraightLength / 2;
        var arc = MathF.PI * Radius;
        // Start on the near straight (z = -Radius) heading +x.
        if (d < StraightLength) return (new Vector3(-half + d, 0, -Radius), Vector3.UnitX);
        d -= StraightLength;
        if (d < arc)
        {
            var a = d / Radius; // round the +x end, anticlockwise from above: from -z to +z
            var p = new Vector3(half + Radius * MathF.Sin(a), 0, -Radius * MathF.Cos(a));
            return (p, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
        }
        d -= arc;
        if (d < StraightLength) return (new Vector3(half - d, 0, Radius), -Vector3.UnitX);
        d -= StraightLength;
        {
            var a = d / Radius;
            var p = new Vector3(-half - Radius * MathF.Sin(a), 0, Radius * MathF.Cos(a));
            return (p, new Vector3(-MathF.Cos(a), 0, -MathF.Sin(a)));
        }
    }

    /// <summary>Builds the checkpoints and waypoints under this object.</summary>
    public TestTrack Build()
    {
        _checkpoints = new SceneObject[CheckpointCount];
        for (int i = 0; i < CheckpointCount; i++)
        {
            // Checkpoint i at (i + 1) / n of the loop: the last one is the start line at distance 0.
            var (p, dir) = At(Length * (i + 1) / CheckpointCount);
            var c = Object.Scene.CreateObject("checkpoint " + i, Object);
            c.Transform.Position = p + Vector3.UnitY;
            c.Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            c.AddComponent<Checkpoint>().Width = 16f;
            _checkpoints[i] = c;
        }
        _waypoints = Object.Scene.CreateObject("waypoints", Object);
        var count = (int)(Length / 5f);
        for (int i = 0; i < count; i++)
        {
            var w = Object.Scene.CreateObject("wp" + i, _waypoints);
            w.Transform.Position = At(Length * i / count).Point + Vector3.UnitY * 0.5f;
        }
        return this;
    }

    /// <summary>Grid slot <paramref name="slot"/>: two abreast, rows of 8 metres, past the start line.</summary>
    public (Vector3 Position, float Heading) Grid(int slot)
    {
        var (p, _) = At(40f - 8f * (slot / 2));
        return (p + new Vector3(0, 1.0f, slot % 2 == 0 ? -3f : 3f), 90f);
    }

    public static TestTrack Create(KitWorld world, int laps = 3, bool loop = true)
    {
        var o = world.Scene.CreateObject("track");
        var t = new TestTrack { LapCount = laps, Loop = loop };
        o.AddComponent(t);
        // The track directs the race: the cars made before it and after it are handed it, as a spawner would.
        world.Director = t;
        foreach (var car in world.Host.FindObjectsOfType<VehicleController>()) car.UseRaceDirector(t);
        return t.Build();
    }
}
