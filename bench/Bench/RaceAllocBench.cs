using System.Globalization;
using Engine;
using Engine.RaylibBackend;
using Game.Racing;

namespace Bench;

/// <summary>
/// Bytes allocated a frame over a whole race of 8 cars as the command line starts it (<c>--race TRACK --bots 7
/// --autopilot</c>), headless or in a window: in the steady state, from the green light to the first car over the
/// line, each frame's bytes on the game thread (min / median / max and the mean), every thread's bytes over the
/// same frames, and the frame loop's phases that allocated. The baseline, from the same run, is the same host
/// with the race gone: an empty scene's frames. Windowed runs need a display (or xvfb-run) and count a fixed
/// frame time so that the race is the headless one.
/// </summary>
public sealed class RaceAllocBench : IBench
{
    public string Name => "race-alloc";

    public string Description => "bytes allocated a frame over a whole 8-car race from the green light to the first finish, with an empty scene as baseline (--track T (default every track), --window: in a window, --frame-dt S, --seconds S: only the first S seconds of racing, for a quick look)";

    private const int BaselineFrames = 600;

    public int Run(string[] args)
    {
        var tracks = new List<string>();
        bool window = false;
        double frameDt = 1.0 / 60.0;
        double? seconds = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--track" when i + 1 < args.Length: tracks.Add(args[++i]); break;
                case "--window": window = true; break;
                case "--frame-dt" when i + 1 < args.Length: frameDt = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"race-alloc: unknown option '{args[i]}'");
                    return 2;
            }
        }
        var assets = FindAssets();
        if (tracks.Count == 0)
            tracks.AddRange(Directory.GetFiles(Path.Combine(assets, "tracks"), "*.track").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!);
        var code = 0;
        foreach (var track in tracks) code = Math.Max(code, RunTrack(track, window, frameDt, seconds, assets));
        return code;
    }

    private static int RunTrack(string track, bool window, double frameDt, double? seconds, string assets)
    {
        IRenderer? renderer = null;
        if (window)
        {
            renderer = RaylibRenderer.TryCreate(new WindowOptions { Width = 1280, Height = 720, VSync = false, Resizable = false, Probe = WindowProbe.ForThisProgram() }, out var why);
            if (renderer == null)
            {
                Console.Error.WriteLine($"race-alloc: {why}");
                return 2;
            }
        }
        var settings = Path.Combine(Path.GetTempPath(), $"race-alloc-{Environment.ProcessId}");
        try
        {
            using var host = new EngineHost(new HostOptions
            {
                Headless = !window, WaitForOutsideAnswers = true, SettingsDirectory = settings, AssetsDirectory = assets,
            }, renderer);
            if (renderer is RaylibRenderer raylib)
            {
                host.Input.AddDevice(new RaylibInput(raylib));
                RaylibAudioOutput.Install(host);
            }
            Game.GameSetup.Configure(host);
            host.Scenes.Register("RaceAllocEmpty", _ => { });
            if (!QuickRace.Start(host, track, 0, 7, autopilot: true))
            {
                Console.Error.WriteLine($"race-alloc: the race on '{track}' did not start");
                return 2;
            }
            if (window)
            {
                host.Time.TargetFrameRate = 0;
                host.Renderer.SetTargetFrameRate(0);
            }

            // Up to the green light: loading and the countdown allocate by design.
            int frames = 0;
            while (RaceManager.Of(host) is not { IsPlaying: true })
            {
                host.RunFrame(frameDt);
                if (++frames > 20_000) { Console.Error.WriteLine("race-alloc: the race never started"); return 1; }
            }
            var timing = RaceTiming.Find(host);
            bool finished = false;
            if (timing != null) timing.CarFinished += _ => finished = true;

            var raceFrames = seconds is double s ? (int)Math.Ceiling(s / frameDt) : 200_000;
            var race = Measure(host, frameDt, () => finished || host.QuitRequested, raceFrames, out var phases);
            // The race gone, the same host's frames on an empty scene.
            host.Scenes.LoadNow("RaceAllocEmpty");
            for (int i = 0; i < 60; i++) host.RunFrame(frameDt);
            int baseLeft = BaselineFrames;
            var empty = Measure(host, frameDt, () => --baseLeft < 0, BaselineFrames, out _);

            Console.WriteLine($"== {track} ({(window ? "window" : "headless")}, 8 cars, {race.Frames} race frames from the green light {(finished ? "to the first finish" : "on")}, {frameDt * 1000:F2} ms a frame)");
            Console.WriteLine($"race: game thread {race.Min} / {race.Median} / {race.Max} bytes a frame (min / median / max), mean {race.Mean:F1} bytes, frames that allocated {race.Allocating} of {race.Frames}; every thread mean {race.AllThreadsMean:F1} bytes a frame");
            Console.WriteLine($"empty scene: game thread {empty.Min} / {empty.Median} / {empty.Max} bytes a frame, mean {empty.Mean:F1} bytes; every thread mean {empty.AllThreadsMean:F1} bytes a frame");
            foreach (var (phase, _, bytes) in phases.Summary().Where(p => p.BytesPerFrame >= 0.05).OrderByDescending(p => p.BytesPerFrame))
                Console.WriteLine($"  {phase,-40} {bytes,8:F1} bytes a frame");
            Console.WriteLine($"goal 0 bytes a frame in the race: {(race.Mean == 0 ? "met" : "missed")}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(settings, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed record Figures(int Frames, long Min, long Median, long Max, double Mean, int Allocating, double AllThreadsMean);

    /// <summary>Runs frames until <paramref name="done"/> (checked between frames, outside the measure) and sums what each allocated.</summary>
    private static Figures Measure(EngineHost host, double frameDt, Func<bool> done, int maxFrames, out FrameProfile phases)
    {
        var perFrame = new long[maxFrames];
        int n = 0;
        phases = new FrameProfile();
        host.Profile = phases;
        // Warm the profile's phase names so that its own book-keeping allocates nothing below.
        host.RunFrame(frameDt);
        phases.Reset();
        var allBefore = GC.GetTotalAllocatedBytes(precise: true);
        while (n < maxFrames && !done())
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame(frameDt);
            perFrame[n++] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var all = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
        host.Profile = null;
        if (n == 0) return new Figures(0, 0, 0, 0, 0, 0, 0);
        var sorted = perFrame[..n];
        Array.Sort(sorted);
        return new Figures(n, sorted[0], sorted[n / 2], sorted[^1], sorted.Sum() / (double)n, sorted.Count(b => b > 0), all / (double)n);
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "tracks"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
