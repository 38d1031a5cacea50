/*
 * Measures what one EngineHost.RunFrame call costs in four scenes: empty, many updating
 * components, many waiting routines, and a mix of UI, sound and physics. Run builds each scene in
 * a fresh host and hands it to Measure, which warms the loop up, times single frames and prints a
 * line of figures. The private components exist only to give the frame loop work. The static
 * Breakdown flag has to be set before the first Measure call, because Measure reads it to decide
 * whether PrintBreakdown runs the frames again with a profile attached.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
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

    /// <summary>
    /// Halving and adding 1 pulls Value towards 2 (0, 1, 1.5, 1.75, ...), so it stays bounded
    /// however many frames run.
    /// </summary>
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
            // One wait object serves every turn of the loop, so a resumed routine allocates no new
            // one. Until the 1,000 s are over the routine stays at its first yield, so the load is
            // the waiting itself.
            var wait = new WaitForSeconds(1000f);
            while (true) yield return wait;
        }
    }

    private sealed class Hud : Component
    {
        public int Clicks;
        protected override void OnGui()
        {
            Gui.Label(new Rect(10, 10, 300, 30), "Lap 2/3", 20, Color.White);
            Gui.Box(new Rect(10, 50, 200, 100), "Position");
            if (Gui.LayoutButton("Pause")) Clicks++;
        }
    }

    /// <summary>A small race-like scene: a canvas of widgets, a GUI overlay, looping sounds, bodies on the ground, a scripted pointer.</summary>
    private static void BuildMixedScene(EngineHost host)
    {
        var scene = host.ActiveScene;
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();
        for (int i = 0; i < 30; i++)
        {
            var o = scene.CreateObject("widget" + i, canvas);
            // Steps of 40 with a width of 36 leave gaps of 4; the last widget (i = 29) is placed
            // at x = 1180.
            o.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(20 + 40 * i, 20), new Vector2(36, 36));
            if (i % 2 == 0) o.AddComponent<UiImage>();
            else o.AddComponent<UiText>().Text = "Label " + i;
        }
        for (int i = 0; i < 8; i++)
        {
            var b = scene.CreateObject("button" + i, canvas);
            b.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -200 + 50 * i), new Vector2(240, 40));
            b.AddComponent<UiImage>();
            b.AddComponent<UiButton>();
            var caption = scene.CreateObject("caption", b);
            caption.AddComponent<UiRect>().Stretch();
            caption.AddComponent<UiText>().Text = "Button " + i;
        }
        scene.CreateObject("hud").AddComponent<Hud>();

        // All the sources share this clip. At 48,000 samples a second, 0.05 radians per sample
        // makes a tone of about 382 Hz.
        var clip = AudioClip.Generate("hum", 48000, 1, 48000, (f, c) => MathF.Sin(f * 0.05f) * 0.2f);
        scene.CreateObject("listener").AddComponent<AudioListener>();
        for (int i = 0; i < 16; i++)
        {
            var o = scene.CreateObject("sound" + i);
            o.Transform.Position = new Vector3(i * 3 - 24, 0, 10);
            var src = o.AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = true;
            src.SpatialBlend = 1;
            src.Play();
        }

        var ground = scene.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // A box 1 high centred at y = -0.5 has its top at y = 0, beneath the bodies, whose x runs
        // from -20 to 18.
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        for (int i = 0; i < 20; i++)
        {
            var o = scene.CreateObject("box" + i);
            // Starting heights cycle through 0.50, 0.51 and 0.52.
            o.Transform.Position = new Vector3(i * 2 - 20, 0.5f + (i % 3) * 0.01f, 0);
            o.AddComponent<BoxCollider>();
            o.AddComponent<RigidBody>();
        }

        var pointer = new ScriptedInput();
        // The pointer is placed once and not moved again, so the frames carry a present but
        // motionless device.
        pointer.MoveMouse(new Vector2(host.Screen.Width / 2f, host.Screen.Height / 2f));
        host.Input.AddDevice(pointer);
    }

    public int Run(string[] args)
    {
        Breakdown = args.Contains("--breakdown");
        // The GUID gives each run its own settings path, so nothing saved by an earlier run is
        // read; the four hosts of one run share it.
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
                // Each Sleeper runs one routine and overrides no per-frame method, which keeps
                // update calls out of this case.
                var s = o.AddComponent<Sleeper>();
                s.StartRoutine(s.Sleep());
            }
            Measure(host, "10,000 waiting routines", 5000);
        }
        using (var host = new EngineHost(new HostOptions { ConsoleLog = false, SettingsDirectory = settings }))
        {
            BuildMixedScene(host);
            Measure(host, "widgets, GUI, 16 sounds, 20 bodies, pointer", 10000);
        }
        return 0;
    }

    private static void Measure(EngineHost host, string label, int frames)
    {
        // Warm up for a second at least, so that the runtime has compiled the loop's code fully before counting.
        var warmUp = Stopwatch.StartNew();
        // Both limits must be met: at 20 us a frame the one second decides (about 50,000 frames),
        // at 5 ms the 500 frames do (2.5 s).
        for (int i = 0; i < 500 || warmUp.Elapsed.TotalSeconds < 1; i++) host.RunFrame();
        // Made before the allocation counter is read, so its 8 bytes per frame are not charged to
        // the loop.
        var times = new double[frames];
        // Counts this thread only; what other threads allocate does not show in the result.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.RunFrame();
            times[i] = sw.Elapsed.TotalMilliseconds * 1000.0;
        }
        // Read before the sorting and printing below, whose own allocations would otherwise be
        // counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        // Sorting lets percentiles be read by index: with 20,000 frames the median is times[10000]
        // and p99 is times[19800].
        Array.Sort(times);
        Console.WriteLine($"{label}: median {times[frames / 2]:0.0} us/frame, p99 {times[(int)(frames * 0.99)]:0.0} us, " +
                          $"mean {times.Average():0.0} us; allocated {allocated / (double)frames:0.0} bytes/frame");
        if (Breakdown) PrintBreakdown(host, frames);
    }

    /// <summary>Set by "--breakdown": after each case, the same frames again with the host's phase profile.</summary>
    private static bool Breakdown;

    /// <summary>
    /// The profile is attached only here, after Measure has printed, so profiling cannot affect the
    /// timings above. Reset then drops the 200 preparatory frames from the sums.
    /// </summary>
    private static void PrintBreakdown(EngineHost host, int frames)
    {
        var profile = new FrameProfile();
        host.Profile = profile;
        for (int i = 0; i < 200; i++) host.RunFrame(); // every phase seen once before counting
        profile.Reset();
        for (int i = 0; i < frames; i++) host.RunFrame();
        host.Profile = null;
        // Costliest phase first. A phase under 0.05 us is left out only if it allocated nothing:
        // 0.04 us with 16 bytes is still printed.
        foreach (var (phase, us, bytes) in profile.Summary().OrderByDescending(p => p.MicrosecondsPerFrame))
            if (us >= 0.05 || bytes > 0) Console.WriteLine($"    {phase,-28} {us,8:0.00} us {bytes,8:0.0} B");
    }
}
