/*
 * Runs a room server, a UDP relay and two engine hosts in one process and measures how far the
 * viewer's copy of a car is from the owner's car. For each round trip Measure starts the server,
 * then the relay that needs its port, then connects both hosts and waits until they share a room
 * and the viewer has the car. After that each pass moves the car along Loop, steps both hosts once
 * and compares positions. Summarise turns the distances into Figures and Print writes them. Both
 * hosts are stepped by the same thread, so both positions belong to the same frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Engine;
using Engine.Rooms;
using NetRelay;
using Rooms;

namespace Bench;

/// <summary>
/// How a remote car looks on a bad network: two game hosts meet on a room server through the delay-and-loss
/// relay, one drives a car round a track-like loop at 24 to 28 m/s, and at every frame the other's copy is
/// compared with where the owner has the car at that instant. For each round trip: median, p90 and max of
/// that distance, and frames in which the copy jumps by more than 1 m beyond the car's own motion. The same
/// received poses shown the way copies used to be (interpolated 100 ms in the past) give the baseline.
/// </summary>
public sealed class NetFeelBench : IBench
{
    public string Name => "netfeel";
    public string Description => "a remote car against its owner through the relay at 0/150/300 ms round trip, 20 ms jitter, 2 % loss (--seconds S, --rtt a,b,c)";

    private const double FrameTime = 1.0 / 60;

    public int Run(string[] args)
    {
        int seconds = IntArg(args, "--seconds", 20);
        // Unlike --seconds, which falls back to its default on bad input, a part here that is not
        // a whole number makes int.Parse throw.
        var rtts = StringArg(args, "--rtt", "0,150,300").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Console.WriteLine($"{seconds} s measured per round trip, 60 frames a second, 20 ms jitter, 2 % loss, car at 24-28 m/s");
        Console.WriteLine("round trip  shown at   median m   p90 m   max m   jumps > 1 m   frames");
        foreach (var rtt in rtts)
        {
            // Both rows come from one run, so they saw the same packets, delays and losses.
            var (now, past) = Measure(rtt, seconds);
            Print(rtt, "present", now);
            Print(rtt, "100 ms ago", past);
        }
        return 0;
    }

    private static void Print(int rtt, string how, Figures f) =>
        Console.WriteLine($"{rtt,7} ms  {how,-10} {f.Median,8:0.00} {f.P90,7:0.00} {f.Max,7:0.00} {f.Jumps,10} {f.Frames,10}");

    private sealed record Figures(double Median, double P90, double Max, int Jumps, int Frames);

    private static (Figures Now, Figures Past) Measure(int rttMs, int seconds)
    {
        using var server = new RoomServer(new RoomServerOptions { Port = 0, Templates = ["NCar01"], NetworkUpdateMs = 1 });
        // Port 0 asks the system for a free port, so the server must have started before
        // server.Port is read for the relay.
        server.Start();
        // Half the round trip goes on each direction: 150 ms becomes 75 ms one way. A round trip
        // of 0 still has the jitter and loss. The fixed seed is the same for each round trip.
        var conditions = new RelayConditions { OneWayDelayMs = rttMs / 2.0, JitterMs = 20, Loss = 0.02, Seed = 12 };
        using var relay = new UdpRelay(new IPEndPoint(IPAddress.Loopback, server.Port), conditions);
        using var owner = NewHost("owner");
        using var viewer = NewHost("viewer");
        var hosts = new[] { owner, viewer };
        foreach (var host in hosts)
        {
            var client = NetworkService.Of(host).Client;
            // Subscribed before Connect, so the event cannot come too early. The first client to
            // get there creates the room and the other can join it.
            client.ConnectedToMaster += () => client.JoinRandomOrCreateRoom();
            NetworkService.Of(host).Connect($"127.0.0.1:{relay.Port}", "Bench/1", host == owner ? "owner" : "viewer");
        }
        var clock = Stopwatch.StartNew();
        long frame = 0;
        // Runs one frame on both hosts, then sleeps until that frame is due on a schedule counted
        // from the clock's start. If frame 60 ends at 0.990 s it sleeps 10 ms. A late frame does
        // not sleep, so delays are caught up and do not add up.
        void Step()
        {
            foreach (var h in hosts) h.RunFrame();
            frame++;
            var wait = frame * FrameTime - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        // Keeps stepping the hosts while it waits, since the network work advances with their
        // frames. Returns false once more than limit seconds of real time have passed with the
        // condition unmet.
        bool Until(Func<bool> condition, double limit)
        {
            var start = clock.Elapsed.TotalSeconds;
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds - start > limit) return false;
                Step();
            }
            return true;
        }
        var ownerClient = NetworkService.Of(owner).Client;
        var viewerClient = NetworkService.Of(viewer).Client;
        // Being in a room is not enough, as each client could have created its own; a player count
        // of 2 shows that they met.
        if (!Until(() => ownerClient.InRoom && viewerClient.InRoom && viewerClient.CurrentRoom!.PlayerCount == 2, 20))
            throw new InvalidOperationException("the two hosts did not meet through the relay");
        var car = NetworkService.Of(owner).Instantiate("NCar01", Vector3.Zero, Quaternion.Identity, 0)!;
        NetworkView? copy = null;
        // The condition also assigns copy, so copy is set whenever Until returns true.
        if (!Until(() => (copy = NetworkService.Of(viewer).GetView(car.ViewId)) != null, 10))
            throw new InvalidOperationException("the viewer never got the car");
        var sync = copy!.GetComponent<TransformSync>()!;
        var track = new Loop();
        double distance = 0;
        var now = new List<double>();
        var past = new List<double>();
        int jumpsNow = 0, jumpsPast = 0;
        Vector3? lastShown = null, lastPast = null, lastOwner = null;
        // Three seconds (180 frames) let the copy settle before anything is recorded; with the
        // default 20 s the total is 1,380 frames.
        long warmUp = (long)(3 / FrameTime), total = warmUp + (long)(seconds / FrameTime);
        for (long i = 0; i < total; i++)
        {
            // At 24 to 28 m/s the car moves 0.40 to 0.47 m a frame. Its pose is set before Step,
            // so this frame's work already sees the position that the copy is compared with.
            distance += track.Speed(distance) * FrameTime;
            var (position, heading) = track.At(distance);
            car.Transform.Position = position;
            car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
            Step();
            var shown = copy.Transform.Position;
            // Samples the viewer's received poses at 100 ms before its current server time;
            // unchecked lets the millisecond count wrap instead of throwing.
            sync.Buffer.TrySample(unchecked(viewerClient.ServerTimeMs - 100), out var oldWay, out _);
            var pastShown = oldWay.ToEngine();
            if (i >= warmUp)
            {
                now.Add(Vector3.Distance(shown, position));
                past.Add(Vector3.Distance(pastShown, position));
                // The last positions are also stored during the warm-up, so the first measured
                // frame already has predecessors. All three are set together, so lastPast has a
                // value here too.
                if (lastShown is { } s && lastOwner is { } o)
                {
                    // Compares movements, not positions: a copy that moves 2 m while the car moves
                    // 0.45 m the same way is 1.55 m off and counts. A steady lag does not count,
                    // and neither does one frame of standing still.
                    if (((shown - s) - (position - o)).Length() > 1) jumpsNow++;
                    if (((pastShown - lastPast!.Value) - (position - o)).Length() > 1) jumpsPast++;
                }
            }
            (lastShown, lastPast, lastOwner) = (shown, pastShown, position);
        }
        return (Summarise(now, jumpsNow), Summarise(past, jumpsPast));
    }

    private static Figures Summarise(List<double> values, int jumps)
    {
        values.Sort();
        // Picks from the sorted values by index, capped at the last one: of 1,200 values the
        // median is number 600 and p90 number 1080, counting from 0. With no values the figures
        // are NaN.
        double At(double q) => values.Count == 0 ? double.NaN : values[Math.Min(values.Count - 1, (int)(q * values.Count))];
        return new Figures(At(0.5), At(0.9), values.Count == 0 ? double.NaN : values[^1], jumps, values.Count);
    }

    /// <summary>
    /// Both hosts need the same template, because the viewer builds its own copy of the car by
    /// name; the name must also match the server's template list. FixedFrameTime equals the step by
    /// which Measure advances the car.
    /// </summary>
    private static EngineHost NewHost(string name)
    {
        var host = new EngineHost(new HostOptions
        {
            ConsoleLog = false,
            SettingsDirectory = Directory.CreateTempSubdirectory("netfeel-" + name).FullName,
            FixedFrameTime = FrameTime,
        });
        host.Resources.RegisterTemplate("NCar01", scene =>
        {
            var car = scene.CreateObject("NCar01");
            car.AddComponent(new NetworkView());
            car.AddComponent(new TransformSync());
            return car;
        });
        return host;
    }

    /// <summary>
    /// A closed loop the size of a race track: two straights, two hairpins of 60 m radius and an S-bend, with
    /// the speed swinging between 24 and 28 m/s (slower in the bends).
    /// </summary>
    private sealed class Loop
    {
        private readonly List<Vector3> _points = [];
        /// <summary>
        /// Runs parallel to _points: _at[i] is the path length from the start to _points[i],
        /// beginning at 0 and never falling, as the binary search in At requires.
        /// </summary>
        private readonly List<double> _at = [];

        public Loop()
        {
            // Control points in metres; the path runs through them with Catmull-Rom curves.
            Vector3[] control =
            [
                new(0, 0, 0), new(150, 0, 0), new(250, 0, 20), new(290, 0, 90), new(250, 0, 160), new(150, 0, 180),
                new(80, 0, 150), new(20, 0, 190), new(-60, 0, 180), new(-110, 0, 110), new(-90, 0, 30),
            ];
            double length = 0;
            for (int i = 0; i < control.Length; i++)
            {
                // The indices wrap round to close the loop. Adding the length first keeps i = 0
                // from giving -1; it picks the last control point instead.
                var p0 = control[(i - 1 + control.Length) % control.Length];
                var p1 = control[i];
                var p2 = control[(i + 1) % control.Length];
                var p3 = control[(i + 2) % control.Length];
                // t stops at 0.99, because t = 1 is the next section's first point and would be
                // stored twice. The 11 sections give 1,100 points.
                for (int k = 0; k < 100; k++)
                {
                    var p = CatmullRom(p0, p1, p2, p3, k / 100f);
                    if (_points.Count > 0) length += Vector3.Distance(_points[^1], p);
                    _points.Add(p);
                    _at.Add(length);
                }
            }
            // Adds the closing piece from the last point back to the first, which _at does not
            // hold.
            Length = length + Vector3.Distance(_points[^1], _points[0]);
        }

        public double Length { get; }

        /// <summary>
        /// Gives p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the curve, so neighbouring
        /// sections join smoothly.
        /// </summary>
        private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
        {
            float t2 = t * t, t3 = t2 * t;
            return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
        }

        /// <summary>
        /// Depends on the distance alone, not on the curvature. Five whole sine waves fit in a lap,
        /// so the speed does not jump where the lap closes.
        /// </summary>
        public double Speed(double distance) => 26 + 2 * Math.Sin(distance / Length * 2 * Math.PI * 5);

        /// <summary>
        /// Expects a distance of zero or more and wraps it to one lap. The heading is the yaw about
        /// Y, 0 towards +Z and a quarter turn towards +X, and is constant between two neighbouring
        /// points.
        /// </summary>
        public (Vector3 Position, float Heading) At(double distance)
        {
            distance %= Length;
            int i = _at.BinarySearch(distance);
            // A miss returns the complement of the next larger entry's index, so one less is the
            // point just passed: with lengths 0, 1.5 and 3, distance 2 gives index 1.
            if (i < 0) i = ~i - 1;
            i = Math.Clamp(i, 0, _points.Count - 1);
            var a = _points[i];
            var b = _points[(i + 1) % _points.Count];
            // The last point's piece ends at Length and leads back to point 0. Coincident points
            // give a span of 0, which the next line keeps out of the division.
            double span = (i + 1 < _at.Count ? _at[i + 1] : Length) - _at[i];
            float t = span > 0 ? (float)((distance - _at[i]) / span) : 0;
            var d = b - a;
            return (Vector3.Lerp(a, b, t), MathF.Atan2(d.X, d.Z));
        }
    }

    /// <summary>
    /// Returns the fallback if the name is absent, is the last argument or is followed by something
    /// other than a whole number.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    private static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
