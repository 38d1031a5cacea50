using System.Collections;
using System.Diagnostics;
using Engine;

namespace Bench;

/// <summary>Cost of the headless frame loop itself: per frame, allocations, and many waiting routines.</summary>
public sealed class HostBench : IBench
{
    public string Name => "host";
    public string Description => "headless frame loop: 1,000 objects / 2,000 components, allocations, 10,000 routines (--breakdown: time and bytes per phase)";

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnUpdate() => Angle += Time.DeltaTime;
    }

    private sealed class Follower : Component
    {
        public float Value;
        protected override void OnLateUpdate() => Value = Value * 0.5f + 1f;
        protected override void OnFixedStep() => Value += 0.001f;
    }

    private sealed class Sleeper : Component
    {
        public IEnumerator Sleep()
        {
            var wait = new WaitForSeconds(1000f);
            while (true) yield return wait;
        }
    }

    public int Run(string[] args)
    {
        Breakdown = args.Contains("--breakdown");
        var settings = Path.Combine(Path.GetTempPath(), "racegame-bench", Guid.NewGuid().ToString("N"));
        using (var host = new EngineHost(new HostOptions { ConsoleLog = false, SettingsDirectory = settings }))
        {
            Measure(host, "empty scene", 20000);
        }
        using (var host = new EngineHost(new HostOptions { ConsoleLog = false, SettingsDirectory = settings }))
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = host.ActiveScene.CreateObject("o" + i);
                o.AddComponent<Spinner>();
                o.AddComponent<Follower>();
            }
            Measure(host, "1,000 objects, 2,000 components", 20000);
        }
        using (var host = new EngineHost(new HostOptions { ConsoleLog = false, SettingsDirectory = settings }))
        {
            var o = host.ActiveScene.CreateObject("sleepers");
            for (int i = 0; i < 10000; i++)
            {
                var s = o.AddComponent<Sleeper>();
                s.StartRoutine(s.Sleep());
            }
            Measure(host, "10,000 waiting routines", 5000);
        }
        return 0;
    }

    private static void Measure(EngineHost host, string label, int frames)
    {
        for (int i = 0; i < 500; i++) host.RunFrame(); // warm up
        var times = new double[frames];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        Array.Sort(times);
        Console.WriteLine($"{label}: median {times[frames / 2]:0.0} us/frame, p99 {times[(int)(frames * 0.99)]:0.0} us, " +
                          $"mean {times.Average():0.0} us; allocated {allocated / (double)frames:0.0} bytes/frame");
        if (Breakdown) PrintBreakdown(host, frames);
    }

    /// <summary>Set by "--breakdown": after each case, the same frames again with the host's phase profile.</summary>
    private static bool Breakdown;

    private static void PrintBreakdown(EngineHost host, int frames)
    {
        var profile = new FrameProfile();
        host.Profile = profile;
        for (int i = 0; i < 200; i++) host.RunFrame(); // every phase seen once before counting
        profile.Reset();
        for (int i = 0; i < frames; i++) host.RunFrame();
        host.Profile = null;
        foreach (var (phase, us, bytes) in profile.Summary())
            if (us >= 0.05 || bytes > 0) Console.WriteLine($"    {phase,-28} {us,8:0.00} us {bytes,8:0.0} B");
    }
}
