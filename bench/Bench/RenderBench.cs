/*
 * Times a windowed scene frame by frame and prints frame-time, draw-call and CPU figures. Run
 * parses the options, creates the renderer and host, loads the scene that Build fills, then runs
 * uncounted warm-up frames before the measured ones. During those frames RingDriver moves the cars
 * and camera along the ring, so the view changes while the load stays alike. Build must fill the
 * driver's car list before it attaches the smoke emitters, because they take their parents from
 * that list.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.RaylibBackend;

namespace Bench;

/// <summary>
/// Windowed frame time of a race-like scene: 8 car-sized meshes driving round a ring, 200 props beside it,
/// 4 particle emitters and soft shadows, drawn by the Raylib renderer at 1280 × 720. Run it under a virtual
/// display when there is no screen: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Bench -- render
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render";

    public string Description => "windowed frame time at 1280x720: 8 cars, 200 props, 4 emitters, soft shadows, tiled ground (--frames N, --no-shadows, --shadow-map N, --screenshot PATH, --fixed-dt S: every frame counts S seconds, for pictures that compare between builds)";

    private const float RingRadius = 70f;

    public int Run(string[] args)
    {
        int frames = 600, warmup = 60, shadowMap = 2048;
        bool shadows = true;
        string? screenshot = null;
        double? fixedDt = null;
        // An option that needs a value matches only if another argument follows. As the last
        // argument it falls to the default case, is reported as unknown and ends the run with code
        // 2.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The floor of 10 keeps the averages and percentile indexes below valid for zero
                // or negative input. Text that is not a number throws from int.Parse.
                case "--frames" when i + 1 < args.Length: frames = Math.Max(10, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--shadow-map" when i + 1 < args.Length: shadowMap = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-shadows": shadows = false; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                case "--fixed-dt" when i + 1 < args.Length: fixedDt = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"render: unknown option '{args[i]}'");
                    return 2;
            }
        }

        var renderer = RaylibRenderer.TryCreate(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, ShadowMapSize = shadowMap, Probe = WindowProbe.ForThisProgram() }, out var why);
        if (renderer == null)
        {
            Console.Error.WriteLine($"render: {why}");
            return 2;
        }
        using var host = new EngineHost(new HostOptions { Headless = false, Seed = 7, ConsoleLog = true, AssetsDirectory = FindAssets() }, renderer);
        // Waiting for a frame-rate cap would be counted as frame time, so the host and the
        // renderer both get 0, and the window is created without vertical sync.
        host.Time.TargetFrameRate = 0;
        renderer.SetTargetFrameRate(0);
        host.Input.AddDevice(new RaylibInput(renderer));
        host.Scenes.Register("RenderBench", scene => Build(scene, shadows));
        host.Scenes.LoadNow("RenderBench");

        void RunFrame()
        {
            // A fixed step changes only how much scene time passes; the stopwatch still reads real
            // time. With 0.01 s, 60 warm-up and 600 measured frames cover 6.6 s, which puts the
            // leading car 198 units along the ring on any machine.
            if (fixedDt is double dt) host.RunFrame(dt);
            else host.RunFrame();
        }

        for (int i = 0; i < warmup; i++) RunFrame();
        var times = new double[frames];
        var sw = new Stopwatch();
        long drawCalls = 0, casters = 0;
        double sceneMs = 0, presentMs = 0;
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            RunFrame();
            // The elapsed time is read before the renderer's counters, so that collecting them
            // stays out of the frame's figure.
            times[i] = sw.Elapsed.TotalMilliseconds;
            drawCalls += renderer.DrawCalls;
            casters += renderer.ShadowCasters;
            sceneMs += renderer.SceneMilliseconds;
            presentMs += renderer.PresentMilliseconds;
        }
        wall.Stop();
        // Process keeps values it has already read; Refresh discards them so that the second
        // processor time is current.
        process.Refresh();
        // Dividing this by the wall time per frame gives the busy cores printed below: 40 ms of
        // CPU in a 16 ms frame is 2.5 cores.
        var cpuPerFrame = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        // Saved after the clocks have been read, so it does not affect the results. A failed save
        // is only reported; the exit code stays 0.
        if (screenshot != null && !renderer.SaveScreenshot(screenshot)) Console.Error.WriteLine($"render: could not save '{screenshot}'");
        int particles = RenderRegistry.For(host).ParticleEmitters.Sum(e => e.ParticleCount);

        Array.Sort(times);
        // The indexes rely on the ascending sort. For 600 frames they are 300, 570 and 599; for
        // the minimum of 10 they are 5, 9 and 9, so the 95th percentile is then the worst frame.
        double median = times[frames / 2], p95 = times[(int)(frames * 0.95)], worst = times[^1];
        Console.WriteLine($"window {renderer.Width}x{renderer.Height}, shadows {(shadows ? $"soft, {shadowMap}² map" : "off")}, {frames} frames after {warmup} warm-up");
        Console.WriteLine($"draw calls per frame {drawCalls / (double)frames:F0} (shadow casters {casters / (double)frames:F0}), particles alive {particles}");
        Console.WriteLine($"frame time median {median:F2} ms ({1000 / median:F1} fps), 95th percentile {p95:F2} ms, worst {worst:F2} ms");
        // These two are means over the run, so they need not add up to the median above.
        Console.WriteLine($"of which scene submission {sceneMs / frames:F2} ms, showing the frame {presentMs / frames:F2} ms");
        // Software OpenGL spreads drawing over every core; CPU time shows the work when other programs share them.
        Console.WriteLine($"CPU time per frame {cpuPerFrame:F1} ms over all threads ({cpuPerFrame / (wall.Elapsed.TotalMilliseconds / frames):F1} cores busy on average)");
        // Met means a median of about 16.67 ms or less. A miss does not change the exit code.
        Console.WriteLine($"goal 60 fps median: {(1000 / median >= 60 ? "met" : "missed")}");
        return 0;
    }

    /// <summary>
    /// Climbs from the program's directory to the root and takes the first "assets" folder that
    /// contains "fonts", passing over others of that name. If none is found it returns the path
    /// beside the program without checking that it exists.
    /// </summary>
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    private static void Build(Scene scene, bool shadows)
    {
        // Each prop draws its angle, distance and heading from this one generator in turn, so an
        // extra draw in between shifts the layout of all later props.
        var random = scene.Host.Random;
        scene.Lighting.FogEnabled = true;
        scene.Lighting.FogDensity = 0.008f;

        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50, 30, 0);
        // The light is added with or without shadows, so --no-shadows changes only the shadow
        // work.
        sun.AddComponent(new Light { Shadows = shadows ? LightShadows.Soft : LightShadows.None, ShadowDistance = 60 });

        var grass = TextureFactory.Noise(256, 256, 3, 64, new Color(0.36f, 0.5f, 0.28f), new Color(0.46f, 0.6f, 0.34f), name: "Grass");
        // The ground in 8 × 8 tiles of 12 × 12 cells (18,000 triangles in all), as tracks build theirs: tiles out
        // of view are skipped whole.
        var grassMaterial = new Material("Grass", Color.White, grass);
        var tile = MeshBuilder.Plane(50, 50, 12, 12, uvTile: 12.5f); // whole repeats per tile: no seams
        for (int tx = 0; tx < 8; tx++)
            for (int tz = 0; tz < 8; tz++)
                scene.CreateMeshObject($"Ground{tx}{tz}", tile, grassMaterial, new Vector3(-175 + tx * 50, 0, -175 + tz * 50), castShadows: false);
        var road = new List<Vector3>();
        // The points stop one step short of the full circle, since the closed ribbon joins the
        // last to the first. Their height of 0.02 keeps the road from flickering against the
        // ground at 0.
        for (int i = 0; i < 256; i++)
        {
            float a = i / 256f * MathF.PI * 2;
            road.Add(new Vector3(MathF.Cos(a) * RingRadius, 0.02f, MathF.Sin(a) * RingRadius));
        }
        var asphalt = TextureFactory.Noise(128, 128, 5, 16, new Color(0.22f, 0.22f, 0.24f), new Color(0.3f, 0.3f, 0.32f), name: "Asphalt");
        scene.CreateMeshObject("Road", MeshBuilder.Ribbon(road, 12, closed: true, vPerMetre: 0.1f), new Material("Road", Color.White, asphalt), Vector3.Zero, castShadows: false);

        var body = CarMesh();
        var pack = scene.CreateObject("Pack").AddComponent(new RingDriver());
        // The cars share a mesh but have a material each. Integer division puts them in rows of
        // two, 7 units apart: car 5 gets lane 2.5 and 14 behind. Their zero position lasts until
        // the driver's first update.
        for (int i = 0; i < 8; i++)
        {
            var color = Color.Lerp(new Color(0.9f, 0.2f, 0.15f), new Color(0.15f, 0.35f, 0.9f), i / 7f);
            var car = scene.CreateMeshObject($"Car{i}", body, new Material($"Car{i}", color), Vector3.Zero);
            pack.Cars.Add((car, (i % 2 == 0 ? -2.5f : 2.5f), i / 2 * 7f));
        }

        var props = new (Mesh Mesh, Material Material)[]
        {
            (MeshBuilder.Cone(0.3f, 0.8f, 12), new Material("Cone", new Color(1f, 0.45f, 0.1f))),
            (MeshBuilder.Box(new Vector3(1.2f, 1f, 0.4f)), new Material("Barrier", new Color(0.85f, 0.85f, 0.85f))),
            (MeshBuilder.Merge(new[] { (MeshBuilder.Cylinder(0.2f, 2f, 8), Matrix4x4.CreateTranslation(0, 1, 0)), (MeshBuilder.Cone(1.2f, 3f, 12), Matrix4x4.CreateTranslation(0, 2f, 0)) }, "Tree"), new Material("Tree", new Color(0.25f, 0.5f, 0.25f))),
            (MeshBuilder.Cylinder(0.35f, 1f, 12), new Material("Barrel", new Color(0.2f, 0.4f, 0.8f))),
        };
        for (int i = 0; i < 200; i++)
        {
            float a = i / 200f * MathF.PI * 2 + random.Range(-0.01f, 0.01f);
            // Even props land 56 to 62 from the centre and odd ones 78 to 84, clear of the car
            // lanes at 67.5 and 72.5. As the four kinds also go by index, cones and trees stand
            // inside, barriers and barrels outside.
            float r = RingRadius + (i % 2 == 0 ? -1 : 1) * random.Range(8f, 14f);
            var (mesh, material) = props[i % props.Length];
            // Lifts a mesh that reaches below its own origin until it rests on the ground: a
            // lowest point of -0.5 gives a height of 0.5.
            var pos = new Vector3(MathF.Cos(a) * r, mesh.Bounds.Min.Y < -0.01f ? -mesh.Bounds.Min.Y : 0, MathF.Sin(a) * r);
            var prop = scene.CreateMeshObject($"Prop{i}", mesh, material, pos);
            prop.Transform.Rotation = MathUtil.Euler(0, random.Range(0f, 360f), 0);
        }

        // Exhaust plumes behind four cars, moving with them (world-space smoke would be left behind at race speed).
        for (int i = 0; i < 4; i++)
        {
            // Takes cars 0, 2, 4 and 6, the whole lane at -2.5, so the list must already hold at
            // least seven cars.
            var emitterObj = scene.CreateObject($"Smoke{i}", pack.Cars[i * 2].Car);
            emitterObj.Transform.LocalPosition = new Vector3(0, 0.4f, -2.3f);
            emitterObj.Transform.LocalRotation = MathUtil.Euler(-20, 180, 0);
            var e = emitterObj.AddComponent(new ParticleEmitter());
            e.Main.SimulationSpace = ParticleSpace.Local;
            e.Main.StartLifetime = 1.5f;
            e.Main.StartSpeed = 2;
            e.Main.StartSize = 0.5f;
            e.Main.StartColor = new Color(0.6f, 0.6f, 0.62f, 0.6f);
            e.Main.Variation = 0.2f;
            // At 80 a second and a life of 1.5 s, an emitter levels off near 120 particles, about
            // 480 for all four, once 1.5 s of scene time has passed.
            e.Emission.RateOverTime = 80;
            e.EndSizeFactor = 3;
        }

        var cam = scene.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { FieldOfView = 60, NearClip = 0.3f, FarClip = 500 });
        pack.Camera = cam.Transform;
    }

    /// <summary>A car-sized mesh: body, cabin and four wheels (about 4.4 × 1.4 × 1.9 m).</summary>
    private static Mesh CarMesh()
    {
        var wheel = MeshBuilder.Cylinder(0.36f, 0.3f, 20);
        // Lays the cylinder's upright axis along X, as an axle. The turn must stand left of the
        // translation below to be applied first; the other way round it would swing the wheel's
        // offset as well.
        var turn = Matrix4x4.CreateRotationZ(MathF.PI / 2);
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Box(new Vector3(1.9f, 0.6f, 4.4f)), Matrix4x4.CreateTranslation(0, 0.65f, 0)),
            (MeshBuilder.Box(new Vector3(1.6f, 0.55f, 2.2f)), Matrix4x4.CreateTranslation(0, 1.2f, -0.3f)),
        };
        foreach (var (x, z) in new[] { (-0.95f, 1.4f), (0.95f, 1.4f), (-0.95f, -1.4f), (0.95f, -1.4f) })
            parts.Add((wheel, turn * Matrix4x4.CreateTranslation(x, 0.36f, z)));
        return MeshBuilder.Merge(parts, "Car");
    }

    /// <summary>Drives the cars round the ring at race speed and keeps the camera behind them.</summary>
    private sealed class RingDriver : Component
    {
        public readonly List<(SceneObject Car, float Lane, float Behind)> Cars = new();
        public Transform? Camera;
        /// <summary>
        /// Distance of the leading row along the ring's centre line. It is never wrapped, as sine
        /// and cosine repeat after each lap of about 440 units.
        /// </summary>
        private float _distance;

        protected override void OnUpdate()
        {
            _distance += 30 * Time.DeltaTime;
            foreach (var (car, lane, behind) in Cars) Place(car.Transform, _distance - behind, lane, 0);
            if (Camera != null)
            {
                // The last row runs 21 behind the leaders, so 32 leaves the camera 11 behind it.
                // LookAt then replaces the heading set by Place, aiming at a point among the cars.
                Place(Camera, _distance - 32, 0, 5);
                var target = PointAt(_distance - 8, 0, 1);
                Camera.LookAt(target);
            }
        }

        private static void Place(Transform t, float along, float lane, float height)
        {
            t.Position = PointAt(along, lane, height);
            // The heading comes from a point one unit further on at the same height, so the object
            // stays level and follows the curve.
            var ahead = PointAt(along + 1, lane, height);
            t.Rotation = MathUtil.LookRotation(ahead - t.Position, Vector3.UnitY);
        }

        private static Vector3 PointAt(float along, float lane, float height)
        {
            // The angle uses the centre radius whatever the lane, so rows stay side by side in
            // bends. At 30 units a second the outer lane really covers 72.5 / 70 × 30, about 31.1.
            float a = along / RingRadius;
            float r = RingRadius + lane;
            return new Vector3(MathF.Cos(a) * r, height, MathF.Sin(a) * r);
        }
    }
}
