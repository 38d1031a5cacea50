/*
 * Builds a small driving scene and times single physics steps on it, once per combination of
 * contact order, substep count and wheels or bellies. Run calls Measure for each case, and Measure
 * makes its own host, so no bodies carry over from one case to the next. After a single frame the
 * scene is advanced by hand: Drive puts forces on every car, then the physics world steps by Dt,
 * and that order matters because the step consumes the forces. An untimed warm-up comes first,
 * then the timed loop. Stats and RayCost turn what was measured into the printed lines.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// One physics step of a race's worth of bodies: 8 car-sized bodies held up by 4 ray-cast wheels each, driving round
/// a triangle-mesh track among 200 static props.
/// </summary>
public sealed class PhysicsBench : IBench
{
    public string Name => "physics";
    public string Description => "physics step: 8 cars with 4 ray-cast wheels each on a triangle-mesh track, 200 props (goal < 1 ms), contacts in a fixed and in the engine's own order";

    /// <summary>
    /// Seconds of simulated time per step: 3000 steps are 60 s of driving, and the 1500 warm-up
    /// steps are 30 s.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// The radius is that of the road's centre line, so with this width the road runs from 113 m to
    /// 127 m from the origin.
    /// </summary>
    private const float TrackRadius = 120f, RoadWidth = 14f;

    /// <summary>A car: a chassis body and the local points its four wheels hang from.</summary>
    private sealed class Car
    {
        public required SceneObject Object;
        public required RigidBody Body;
        /// <summary>
        /// Order matters: the first two mounts (z = +1.3) are the front wheels, and Wheels steers
        /// exactly the indexes below 2.
        /// </summary>
        public readonly Vector3[] Mounts =
        {
            new(-0.8f, -0.3f, 1.3f), new(0.8f, -0.3f, 1.3f), new(-0.8f, -0.3f, -1.3f), new(0.8f, -0.3f, -1.3f),
        };
        /// <summary>
        /// Wheels whose ray hit something in the latest Drive, 0 to 4. Drive resets it every step,
        /// and on bellies it stays 0.
        /// </summary>
        public int Grounded;
    }

    public int Run(string[] args)
    {
        // A missing or non-numeric first argument gives 3000 steps.
        var steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        // Each case twice: contacts solved in a fixed order (the game's, so that runs repeat), then in the physics
        // engine's own order.
        foreach (var fixedOrder in new[] { true, false })
        {
            foreach (var substeps in new[] { 1, 2 })
                Measure(substeps, steps, onWheels: true, fixedOrder);
            // The contact-heavy case: the same cars without suspension, sliding round on their bellies.
            Measure(2, steps, onWheels: false, fixedOrder);
        }
        return 0;
    }

    /// <summary>
    /// Builds the scene, warms it up, times the steps and prints the figures for one case. The
    /// bodies are placed identically in each case, so differences between the printed blocks come
    /// from the parameters.
    /// </summary>
    private static void Measure(int substeps, int steps, bool onWheels, bool fixedOrder)
    {
        // A fresh folder name per case, so that no settings saved by an earlier case are picked
        // up.
        var settings = Path.Combine(Path.GetTempPath(), "racegame-bench", Guid.NewGuid().ToString("N"));
        using var host = new EngineHost(new HostOptions { ConsoleLog = false, SettingsDirectory = settings });
        var physics = host.Physics;
        physics.SubstepCount = substeps;
        physics.Deterministic = fixedOrder;
        var scene = host.ActiveScene;
        var ground = host.Layers.Ensure("Ground");
        var actors = host.Layers.Ensure("Actors");
        var props = host.Layers.Ensure("Props");

        var track = scene.CreateObject("track");
        track.Layer = ground;
        // 480 segments give 960 road triangles and 60 × 60 cells give 7200 terrain triangles, 8160
        // together.
        var (vertices, indices) = TrackMesh(segments: 480, terrainCells: 60);
        track.AddComponent<MeshCollider>().SetMesh(vertices, indices);

        // A fixed seed puts the props in the same places in every case and every run.
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var prop = scene.CreateObject("prop" + i);
            prop.Layer = props;
            var angle = i * MathF.Tau / 200f;
            // Even props stand outside the road and odd ones inside, 9 to 15 m from the centre
            // line. The road's edge is at 7 m, so at least 2 m stay free between the edge and a
            // prop's centre.
            var r = TrackRadius + (i % 2 == 0 ? 1 : -1) * (RoadWidth / 2 + 2 + (float)random.NextDouble() * 6);
            prop.Transform.Position = new Vector3(MathF.Cos(angle) * r, 0.5f, MathF.Sin(angle) * r);
            // Every third prop is a sphere (67 of 200), the others are boxes 1 to 4 m long. They
            // get no RigidBody, which keeps them static.
            if (i % 3 == 0) prop.AddComponent<SphereCollider>();
            else prop.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1 + i % 4);
        }

        var cars = new List<Car>();
        for (int i = 0; i < 8; i++)
        {
            var o = scene.CreateObject("car" + i);
            o.Layer = actors;
            var angle = i * MathF.Tau / 8f;
            // Alternate cars start 3 m inside and 3 m outside the centre line, both well within
            // the 7 m half width, and 45 degrees apart.
            var r = TrackRadius + (i % 2 == 0 ? -3 : 3);
            o.Transform.Position = new Vector3(MathF.Cos(angle) * r, 1.0f, MathF.Sin(angle) * r);
            // Facing along the ring, the way the angle grows.
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
            var body = scene.CreateObject("body", o);
            body.AddComponent<ConvexCollider>().Points = CarHull();
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 1200;
            rb.CenterOfMass = new Vector3(0, -0.35f, 0);
            rb.AngularDrag = 0.5f;
            cars.Add(new Car { Object = o, Body = rb });
        }
        // The last frame the host runs: from here on only physics.Step moves the scene, so
        // rendering and scripts stay out of the timings.
        host.RunFrame();

        var mask = host.Layers.GetMask("Ground", "Props", "Actors");
        // Long enough for the cars to settle on their springs and for the runtime to finish compiling the hot paths.
        for (int i = 0; i < 1500; i++) Step(physics, cars, mask, onWheels);

        var wheelTimes = new double[steps];
        var stepTimes = new double[steps];
        var totalTimes = new double[steps];
        var sw = new Stopwatch();
        // Read after the sample arrays and the stopwatch exist, so their memory is not counted.
        // Only this thread's allocations are included, whereas the collection count below is for
        // the whole process.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var grounded = 0L;
        var contacts = 0L;
        for (int s = 0; s < steps; s++)
        {
            sw.Restart();
            foreach (var car in cars) Drive(physics, car, mask, onWheels);
            // Time since the restart up to here is the cost of the wheels. The stopwatch keeps
            // running, so the world step is the total minus this value; both are stored in
            // microseconds.
            var wheels = sw.Elapsed.TotalMilliseconds;
            physics.Step(Dt);
            var total = sw.Elapsed.TotalMilliseconds;
            wheelTimes[s] = wheels * 1000;
            stepTimes[s] = (total - wheels) * 1000;
            totalTimes[s] = total * 1000;
            // Tallied after the total has been read, so that the counting does not show up in the
            // step times.
            foreach (var car in cars)
            {
                grounded += car.Grounded;
                contacts += car.Body.Body!.Jitter.Contacts.Count;
            }
        }
        // Taken before the LINQ and the string formatting below, which allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var gcs = GC.CollectionCount(0) - gcBefore;

        // Horizontal distance from the centre line at the end of the run, for the worst car. Much
        // more than 7 m means a car has left the road and the timings no longer describe driving
        // on it.
        var offLine = cars.Max(c => MathF.Abs(new Vector2(c.Object.Transform.Position.X, c.Object.Transform.Position.Z).Length() - TrackRadius));
        var speed = cars.Average(c => c.Body.Velocity.Length());
        Console.WriteLine($"{(onWheels ? "on wheels" : "on bellies")}, substeps {substeps}, contacts in {(fixedOrder ? "a fixed" : "the engine's own")} order: " +
                          $"{physics.BodyCount} bodies, {indices.Length / 3} track triangles, {steps} steps");
        Console.WriteLine(onWheels ? $"  32 wheel ray casts + forces: {Stats(wheelTimes)}" : $"  driving forces:              {Stats(wheelTimes)}");
        Console.WriteLine($"  world step:                  {Stats(stepTimes)}");
        Console.WriteLine($"  whole physics step:          {Stats(totalTimes)}");
        if (onWheels) Console.WriteLine($"  one wheel ray cast alone:    {RayCost(physics, cars[0], mask):0.00} us");
        // 32 is 8 cars times 4 wheels, so 100% means that every ray hit in every step.
        Console.WriteLine($"  allocated {allocated / (double)steps:0.0} bytes/step, {gcs} gen-0 collections; " +
                          $"wheels grounded {100.0 * grounded / (steps * 32.0):0}%, mean speed {speed:0.0} m/s, " +
                          $"furthest from the ring {offLine:0.0} m, {contacts / (double)steps:0.0} car contacts a step");
    }

    /// <summary>Mean cost of one suspension-length ray cast from a car's wheel mount, microseconds.</summary>
    private static double RayCost(PhysicsWorld physics, Car car, int mask)
    {
        const int casts = 200_000;
        var t = car.Object.Transform;
        var origin = t.TransformPoint(car.Mounts[0]);
        var down = -t.Up;
        // Nothing moves during the loop, so the same ray is cast each time. If any cast misses,
        // the result is NaN, because a miss does different work and its time would not stand for a
        // wheel on the ground.
        var hits = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < casts; i++)
            if (physics.Raycast(origin, down, 0.6f, mask, out _, car.Body)) hits++;
        var us = sw.Elapsed.TotalMilliseconds * 1000 / casts;
        return hits == casts ? us : double.NaN;
    }

    private static string Stats(double[] us)
    {
        // Sorts a copy, so the caller's samples stay in step order. With 100 samples the median is
        // sorted[50] and p95 is sorted[95]. At least one sample is needed.
        var sorted = (double[])us.Clone();
        Array.Sort(sorted);
        return $"median {sorted[sorted.Length / 2],6:0.0} us, p95 {sorted[(int)(sorted.Length * 0.95)],6:0.0} us, mean {sorted.Average(),6:0.0} us";
    }

    /// <summary>
    /// One untimed step for the warm-up, with the same order of work as the timed loop.
    /// </summary>
    private static void Step(PhysicsWorld physics, List<Car> cars, int mask, bool onWheels)
    {
        foreach (var car in cars) Drive(physics, car, mask, onWheels);
        physics.Step(Dt);
    }

    private static void Drive(PhysicsWorld physics, Car car, int mask, bool onWheels)
    {
        if (onWheels)
        {
            Wheels(physics, car, mask);
            return;
        }
        // Pushed along and turned at the centre of mass: the chassis slides on the track mesh in wide circles.
        var rb = car.Body;
        car.Grounded = 0;
        var t = car.Object.Transform;
        // Pushes only below 8 m/s, and the torque below stops above a yaw rate of 0.4 rad/s. At
        // both limits a car circles with a radius of about 8 / 0.4 = 20 m.
        if (rb.Velocity.Length() < 8f) rb.AddForce(t.Forward * 12000f);
        rb.AddTorque(t.Up * (rb.AngularVelocity.Y > 0.4f ? 0f : 6000f));
    }

    /// <summary>
    /// A plain ray-cast suspension with tyre grip, a little throttle up to 25 m/s and front wheels that steer round
    /// the ring: enough to keep the cars driving on the road.
    /// </summary>
    private static void Wheels(PhysicsWorld physics, Car car, int mask)
    {
        const float rest = 0.6f, stiffness = 30000f, damping = 3500f, grip = 6000f, wheelBase = 2.6f;
        var t = car.Object.Transform;
        var rb = car.Body;
        var up = t.Up;
        var position = t.Position;
        // At least 1, so that the division below stays finite for a car at the origin.
        var radius = MathF.Max(1, new Vector2(position.X, position.Z).Length());
        var outward = new Vector3(position.X, 0, position.Z) / radius;
        var velocity = rb.Velocity;
        // Share of the speed that points away from the ring's centre, from -1 to 1. Below 1 m/s
        // the divisor is held at 1, which avoids dividing by zero at a standstill.
        var drift = Vector3.Dot(velocity, outward) / MathF.Max(1, velocity.Length());
        // The centre of the ring lies to the left: steer left for the curve, more when outside the ring or drifting out.
        var steer = -Math.Clamp(MathF.Atan(wheelBase / TrackRadius) + 0.03f * (radius - TrackRadius) + 0.8f * drift, -0.4f, 0.4f);
        var steered = Quaternion.CreateFromAxisAngle(up, steer);
        var throttle = velocity.Length() < 25f ? 800f : 0f;
        car.Grounded = 0;
        for (int i = 0; i < 4; i++)
        {
            var origin = t.TransformPoint(car.Mounts[i]);
            // A wheel with nothing within 0.6 m below its mount is in the air and gives no spring,
            // grip or throttle.
            if (!physics.Raycast(origin, -up, rest, mask, out var hit, rb)) continue;
            car.Grounded++;
            var n = hit.Normal;
            var v = rb.PointVelocity(hit.Point);
            // A hit at 0.5 m with no vertical motion gives 30000 × 0.1 = 3000 N. Moving towards
            // the ground makes the dot product negative, so damping then adds to the push.
            var spring = stiffness * (rest - hit.Distance) - damping * Vector3.Dot(v, n);
            var heading = i < 2 ? Vector3.Transform(t.Forward, steered) : t.Forward;
            // Side and ahead both lie in the plane of the ground that was hit, so grip and
            // throttle follow its slope.
            var side = Vector3.Normalize(Vector3.Cross(n, heading));
            var ahead = Vector3.Cross(side, n);
            // The spring is cut off at zero because a tyre can push the car up but not pull it
            // down. Grip opposes sideways slip and reaches its 5000 N limit at about 0.83 m/s.
            var force = n * MathF.Max(0, spring)
                        - side * Math.Clamp(Vector3.Dot(v, side) * grip, -5000f, 5000f)
                        + ahead * throttle;
            rb.AddForce(force, hit.Point);
        }
    }

    /// <summary>A wedge-shaped car body, 1.8 × 0.9 × 4.2 metres.</summary>
    private static Vector3[] CarHull() => new Vector3[]
    {
        new(-0.9f, -0.3f, -2.1f), new(0.9f, -0.3f, -2.1f), new(-0.9f, -0.3f, 2.1f), new(0.9f, -0.3f, 2.1f),
        new(-0.8f, 0.3f, -1.9f), new(0.8f, 0.3f, -1.9f), new(-0.85f, 0.1f, 2.0f), new(0.85f, 0.1f, 2.0f),
        new(-0.7f, 0.6f, -0.8f), new(0.7f, 0.6f, -0.8f), new(-0.7f, 0.6f, 0.6f), new(0.7f, 0.6f, 0.6f),
    };

    /// <summary>A ring road slightly above a gently rolling terrain grid, both facing up.</summary>
    private static (Vector3[] Vertices, int[] Indices) TrackMesh(int segments, int terrainCells)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Three rises and three dips round the ring, from -0.35 m to 0.45 m, so that the
            // suspension has something to work on.
            var y = 0.05f + 0.4f * MathF.Sin(3 * a);
            vertices.Add(dir * (TrackRadius - RoadWidth / 2) + new Vector3(0, y, 0));
            vertices.Add(dir * (TrackRadius + RoadWidth / 2) + new Vector3(0, y, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            // The modulo closes the ring: segment 479 joins vertices 958 and 959 back to 0 and 1.
            int inner = 2 * i, outer = inner + 1, nextInner = 2 * ((i + 1) % segments), nextOuter = nextInner + 1;
            // The winding makes the normals point up; swapping two indexes would turn the triangle
            // over. The terrain below uses the same winding.
            indices.AddRange(new[] { inner, nextInner, outer, outer, nextInner, nextOuter });
        }
        var half = TrackRadius + 80;
        // The terrain shares the vertex list with the road, so its indexes start after the road's
        // vertices, at 960 for 480 segments.
        var start = vertices.Count;
        var row = terrainCells + 1;
        for (int z = 0; z <= terrainCells; z++)
            for (int x = 0; x <= terrainCells; x++)
            {
                // Spreads the grid evenly from -200 m to 200 m, which makes a cell about 6.7 m
                // wide with 60 cells.
                float px = -half + 2 * half * x / terrainCells, pz = -half + 2 * half * z / terrainCells;
                vertices.Add(new Vector3(px, -0.5f + 0.3f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.05f), pz));
            }
        for (int z = 0; z < terrainCells; z++)
            for (int x = 0; x < terrainCells; x++)
            {
                // Corners of a cell: b is the next vertex in x, c the next in z. With 61 vertices
                // a row, the first cell is a = 960, b = 961, c = 1021, d = 1022.
                int a = start + z * row + x, b = a + 1, c = a + row, d = c + 1;
                indices.AddRange(new[] { a, c, b, b, c, d });
            }
        return (vertices.ToArray(), indices.ToArray());
    }
}
