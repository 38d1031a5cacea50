using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Content;
using Game.Content.Tracks;
using Game.Racing;
using RacingKit;

namespace Bench;

/// <summary>
/// Races 8 AI cars over 3 laps on every track of the game, headless, and prints simulated time over wall time,
/// lap times per car, cars that left the track or stood stuck for more than 10 seconds, and the AI's recoveries.
/// </summary>
public sealed class VehicleBench : IBench
{
    public string Name => "vehicles";
    public string Description => "8 AI cars, 3 laps on every track: speed-up over real time, lap times, cars off the track or stuck (--solvers: again in the physics engine's own contact order)";

    private const int Cars = 8;
    private const int Laps = 3;
    private const float TimeLimit = 900f;

    /// <summary>The race director of a bench race: the track's checkpoints and AI line, nothing else.</summary>
    internal sealed class BenchDirector : Component, IRaceDirector
    {
        public SceneObject[] Gates = Array.Empty<SceneObject>();
        public SceneObject? Line;
        public bool Closed = true;
        public IReadOnlyList<SceneObject>? Checkpoints => Gates;
        public bool ClosedLoopTrack => Closed;
        public int LapCount = VehicleBench.Laps;
        public int Laps => LapCount;
        public SceneObject? AIWaypoints => Line;
        public void OnCameraPlayerChange(int viewIndex) { }
    }

    private sealed class CarWatch
    {
        public required VehicleController Car;
        public readonly List<float> LapEnds = new();
        public float Finish = -1;
        public float StillSince = -1;
        public float LongestStill;
        public float OffSince = -1;
        public int OffTrackEvents;
        public float LongestOff;
        public int Segment = -1;
    }

    public int Run(string[] args)
    {
        var assets = FindAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("The game's assets folder (with its tracks) was not found above the bench's folder.");
            return 2;
        }
        // Arguments: an optional part of a track's name, and "--frame SECONDS" for the headless frame time
        // (0.02 by default: one physics step per frame; longer frames run several steps each).
        string? only = null;
        var frameTime = 0.02;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--breakdown") { Breakdown = true; args = args.Where((_, k) => k != i).ToArray(); break; }
        // "--solvers": each track is raced a second time with the physics engine's own contact order (not repeatable).
        var bothSolvers = args.Contains("--solvers");
        args = args.Where(a => a != "--solvers").ToArray();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frame" && i + 1 < args.Length
                && double.TryParse(args[++i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && f > 0 && f <= 0.25)
                frameTime = f;
            else only = args[i];
        }
        List<TrackInfo> tracks;
        using (var probe = NewHost(assets))
        {
            GameContent.Register(probe);
            tracks = GameContent.Tracks.ToList();
        }
        if (tracks.Count == 0)
        {
            Console.Error.WriteLine("No track could be read.");
            return 2;
        }
        // A short race first, not counted, so that the figures do not include compiling the code.
        RaceOn(assets, tracks[0], frameTime, warmUpSeconds: 30f);
        var failures = 0;
        foreach (var track in tracks)
        {
            if (only != null && !track.SceneName.Contains(only, StringComparison.OrdinalIgnoreCase) && track.Id != only) continue;
            failures += RaceOn(assets, track, frameTime);
            if (bothSolvers) RaceOn(assets, track, frameTime, fixedContactOrder: false);
        }
        Console.WriteLine(failures == 0 ? "All cars finished on every track." : $"{failures} car(s) did not finish cleanly.");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Set by "--breakdown": each race also prints the host's phase profile (microseconds per frame).</summary>
    private static bool Breakdown;

    internal static EngineHost NewHost(string assets, double frameTime = 0.02, int seed = 7) => new(new HostOptions
    {
        ConsoleLog = false,
        Headless = true,
        FixedFrameTime = frameTime,
        Seed = seed,
        AssetsDirectory = assets,
        SettingsDirectory = Path.Combine(Path.GetTempPath(), "racegame-bench", Guid.NewGuid().ToString("N")),
    });

    private static int RaceOn(string assets, TrackInfo info, double frameTime, float warmUpSeconds = 0, bool fixedContactOrder = true)
    {
        using var host = NewHost(assets, frameTime);
        host.Physics.Deterministic = fixedContactOrder;
        GameContent.Register(host);
        var layout = GameContent.LayoutOf(info.SceneName)!;
        var watches = new List<CarWatch>();
        host.Scenes.Register("Bench " + info.SceneName, scene => Build(scene, layout, watches));
        host.Scenes.LoadNow("Bench " + info.SceneName);
        host.RunFrame();
        foreach (var w in watches)
        {
            w.Car.Frozen = false;
            w.Car.EnableControls(-1);
        }

        var line = watches[0].Car.Ai!;

        var profile = Breakdown && warmUpSeconds <= 0 ? new FrameProfile() : null;
        host.Profile = profile;
        var rank = 1;
        var sw = Stopwatch.StartNew();
        var start = host.Time.GameTime;
        float now = 0;
        var limit = warmUpSeconds > 0 ? warmUpSeconds : TimeLimit;
        while (now < limit && watches.Any(w => w.Finish < 0))
        {
            host.RunFrame();
            now = host.Time.GameTime - start;
            foreach (var w in watches)
            {
                var car = w.Car;
                if (w.Finish >= 0) continue;
                while (w.LapEnds.Count < car.CurrentLap) w.LapEnds.Add(now);
                if (car.HasJustFinished(rank)) { w.Finish = now; rank++; continue; }
                // Stuck: under 1 m/s for a while (the AI backs off and respawns long before 10 s).
                if (car.Speed < 1f) { if (w.StillSince < 0) w.StillSince = now; w.LongestStill = MathF.Max(w.LongestStill, now - w.StillSince); }
                else w.StillSince = -1;
                // Off the track: farther from the AI line than the road and its barriers allow.
                var path = car.Ai?.Path;
                // A search near last frame's segment finds no nearer point than the whole path has: only a car
                // that looks off from there needs the whole path searched, and the answer is the same.
                var off = false;
                if (path != null)
                {
                    var position = car.Transform.Position;
                    var offLimit = layout.BarrierOffset + 3f;
                    var near = path.Locate(position, w.Segment);
                    off = near.Offset > offLimit;
                    if (off && w.Segment >= 0)
                    {
                        near = path.Locate(position, -1);
                        off = near.Offset > offLimit;
                    }
                    w.Segment = near.Segment;
                }
                if (off)
                {
                    if (w.OffSince < 0) { w.OffSince = now; w.OffTrackEvents++; }
                    w.LongestOff = MathF.Max(w.LongestOff, now - w.OffSince);
                }
                else w.OffSince = -1;
            }
        }
        var wall = sw.Elapsed.TotalSeconds;
        if (warmUpSeconds > 0) return 0;

        Console.WriteLine($"== {info.SceneName} ({info.Length:0} m{(info.Icy ? ", icy" : "")}{(info.HasBoosts ? ", boosts" : "")}): " +
                          $"{now:0.0} s simulated in {wall:0.00} s, {now / wall:0}x real time, {host.Physics.StepCount} physics steps, frames of {frameTime} s" +
                          (fixedContactOrder ? "" : ", the physics engine's own contact order"));
        if (profile != null)
        {
            host.Profile = null;
            Console.WriteLine($"    {host.Physics.BodyCount} physics bodies, {profile.Frames} frames");
            foreach (var (phase, us, bytes) in profile.Summary().OrderByDescending(p => p.MicrosecondsPerFrame))
                if (us >= 0.5) Console.WriteLine($"    {phase,-36} {us,8:0.0} us {bytes,8:0.0} B per frame");
        }
        if (!fixedContactOrder) return 0;
        var failures = 0;
        foreach (var w in watches.OrderBy(w => w.Finish < 0 ? float.MaxValue : w.Finish))
        {
            var laps = new List<string>();
            var previous = 0f;
            foreach (var end in w.LapEnds) { laps.Add((end - previous).ToString("0.0")); previous = end; }
            var finished = w.Finish >= 0;
            var clean = finished && w.LongestStill <= 10f && w.OffTrackEvents == 0;
            if (!clean) failures++;
            Console.WriteLine($"  {w.Car.ObjectName,-8} {(finished ? $"finished {w.Finish,6:0.0} s" : "did not finish ")}  laps {string.Join(" / ", laps),-20} " +
                              $"recoveries {w.Car.RecoveryCount}  off track {w.OffTrackEvents} ({w.LongestOff:0.0} s)  longest standstill {w.LongestStill:0.0} s");
        }
        return failures;
    }

    private static void Build(Scene scene, TrackLayout layout, List<CarWatch> watches)
    {
        BuildTrack(scene, layout);
        for (int i = 0; i < Cars; i++)
        {
            var car = SpawnCar(scene.Host, layout, i, "NCar" + (i + 1).ToString("00"));
            if (car == null) continue;
            car.Ai!.IsActive = true;
            watches.Add(new CarWatch { Car = car });
        }
    }

    /// <summary>The track, its road as the race director sets it, the skid marks, the sounds and a bench director.</summary>
    internal static BuiltTrack BuildTrack(Scene scene, TrackLayout layout, int laps = Laps)
    {
        var track = TrackBuilder.Build(scene, layout);
        var road = track.RoadMaterial;
        if (layout.Data.Icy)
        {
            road.FrictionCombine = PhysicsMaterialCombine.Minimum;
            road.StaticFriction = road.DynamicFriction = 0.05f;
        }
        else
        {
            road.FrictionCombine = PhysicsMaterialCombine.Average;
            road.StaticFriction = road.DynamicFriction = 0.4f;
        }
        scene.CreateObject("Skidmarks").AddComponent<Skidmarks>();
        scene.CreateObject("Sound Manager").AddComponent<SoundManager>();
        scene.CreateObject("Bench Director").AddComponent(new BenchDirector
        {
            Gates = track.Checkpoints,
            Line = track.AIWaypoints,
            Closed = layout.Data.Closed,
            LapCount = laps,
        });
        return track;
    }

    /// <summary>
    /// Puts vehicle template <paramref name="template"/> on grid slot <paramref name="slot"/> (0 to 7), frozen, with the
    /// race director's retune of its handling and its network parts off; none (and an error logged) when it is missing.
    /// </summary>
    internal static VehicleController? SpawnCar(EngineHost host, TrackLayout layout, int slot, string template, string? name = null)
    {
        var starts = layout.StartPositions;
        var found = host.Resources.Load<ObjectTemplate>(template);
        if (found == null) { host.Log.Error($"Bench: no template {template}."); return null; }
        var position = slot < 4 ? starts[slot % 4]
            : new Vector3(starts[slot - 4].X, starts[slot - 4].Y, starts[slot - 4].Z + (starts[0].Z - starts[2].Z) * -2f);
        var obj = host.Instantiate(found, position, MathUtil.Euler(0, layout.StartAngleDegree, 0));
        var car = obj.GetComponent<VehicleController>()!;
        foreach (var c in obj.GetComponents<Component>())
            if (c is INetworkedVehiclePart) c.Enabled = false;
        car.Frozen = true;
        // As the race director does when it spawns a car: the car is handed the scene's director.
        car.UseRaceDirector(host.FindObjectOfType<BenchDirector>());
        car.ObjectName = name ?? template;
        (car.EngineForce, car.FullThrottleVelocity, car.Grip) = RaceManager.RetuneHandling(car.EngineForce, car.FullThrottleVelocity, car.Grip);
        if (car.Ai == null) { host.Log.Error($"Bench: {template} has no AI driver."); SceneObject.Destroy(obj); return null; }
        return car;
    }

    internal static string? FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, GameContent.TracksFolder))) return candidate;
        }
        return null;
    }
}
