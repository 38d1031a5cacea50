/*
 * Times the software mixer block by block and prints medians and 99th percentiles. A bare loop
 * over 80 sources comes first as a floor, then the real mixer runs with the same number of
 * sources, once dry and once with reverb. Both start with 200 unrecorded blocks so that first-run
 * costs stay out of the figures. In the mixer runs the benchmark calls Render itself and
 * interleaves engine frames at the 60 Hz rate, timing frames and blocks separately.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>Cost of the software mixer with a full race's sounds: 8 vehicles × 9 looping engine layers plus effects.</summary>
public sealed class AudioBench : IBench
{
    public string Name => "audio";
    public string Description => "mixer: 8 vehicles x 9 looping layers + 8 effects (80 3D sources), us per 10 ms block";

    /// <summary>An output that leaves rendering to the benchmark.</summary>
    private sealed class ManualOutput : IAudioOutput
    {
        public string Name => "manual";
        public bool IsRealtime => false;
        public void Start(AudioMixer mixer) { }
        public void Pump(double seconds) { }
        public void Dispose() { }
    }

    /// <summary>
    /// Circles its object around the origin at 0.5 radians a second, about 12.6 s a lap, so that
    /// the sources on it keep moving while blocks are timed.
    /// </summary>
    private sealed class Lap : Component
    {
        public float Phase;
        public float Radius = 60;
        protected override void OnUpdate()
        {
            Phase += Time.DeltaTime * 0.5f;
            Transform.Position = new Vector3(MathF.Cos(Phase) * Radius, 0, MathF.Sin(Phase) * Radius);
        }
    }

    public int Run(string[] args)
    {
        // The count is taken from the second argument; a missing or non-integer one gives 3000
        // blocks.
        var blocks = args.Length > 1 && int.TryParse(args[1], out var b) ? b : 3000;
        RawMixLoop(blocks);
        foreach (var reverb in new[] { false, true })
            Measure(reverb, blocks);
        return 0;
    }

    /// <summary>
    /// The floor under the mixer: 80 mono loops read at a pitch with linear interpolation and added into a stereo
    /// block with a gain per side, in a bare loop (no sources, no 3D, no groups, no limiter).
    /// </summary>
    private static void RawMixLoop(int blocks)
    {
        const int sources = 80;
        var frames = AudioMixer.BlockFrames;
        var loops = new float[sources][];
        var positions = new double[sources];
        for (int s = 0; s < sources; s++)
        {
            // Lengths run from 22050 to 29713 samples, so the loops wrap at different moments and
            // not all in one block.
            loops[s] = new float[22050 + 97 * s];
            for (int i = 0; i < loops[s].Length; i++) loops[s][i] = 0.3f * MathF.Sin(i * (0.01f + 0.0003f * s));
        }
        var block = new float[frames * AudioMixer.Channels];
        var times = new double[blocks];
        var sw = new Stopwatch();
        for (int n = -200; n < blocks; n++)
        {
            sw.Restart();
            Array.Clear(block);
            for (int s = 0; s < sources; s++)
            {
                var loop = loops[s];
                // Steps run from 0.6 to 1.39 samples a frame, far below a loop's length, so the
                // single subtraction after the step is enough to wrap.
                double pos = positions[s], step = 0.6 + 0.01 * s;
                float left = 0.5f + 0.004f * s, right = 1 - left;
                for (int f = 0; f < frames; f++)
                {
                    int i = (int)pos;
                    // At position 10.25 this takes three quarters of sample 10 and one quarter of
                    // sample 11; after the last sample the neighbour is sample 0, which keeps the
                    // read inside the array.
                    float t = (float)(pos - i), a = loop[i], v = a + (loop[i + 1 == loop.Length ? 0 : i + 1] - a) * t;
                    block[2 * f] += v * left;
                    block[2 * f + 1] += v * right;
                    pos += step;
                    if (pos >= loop.Length) pos -= loop.Length;
                }
                positions[s] = pos;
            }
            // Negative n is warm-up: the positions move on, but nothing is stored.
            if (n >= 0) times[n] = sw.Elapsed.TotalMilliseconds * 1000;
        }
        Array.Sort(times);
        Console.WriteLine($"raw mix loop: {sources} sources; mix median {times[blocks / 2]:0.0} us per 10 ms block, p99 {times[(int)(blocks * 0.99)]:0.0} us");
    }

    private static void Measure(bool reverb, int blocks)
    {
        var settings = Path.Combine(Path.GetTempPath(), "racegame-bench", Guid.NewGuid().ToString("N"));
        using var host = new EngineHost(new HostOptions { ConsoleLog = false, SettingsDirectory = settings, Seed = 7 });
        // Start and Pump do nothing here, so this output asks for no blocks and the timed Render
        // calls below set the pace.
        host.Audio.SetOutput(new ManualOutput());

        var listener = host.ActiveScene.CreateObject("camera");
        listener.AddComponent<AudioListener>();
        if (reverb) listener.AddComponent<AudioReverbZone>().ReverbPreset = AudioReverbPreset.Arena;

        // Engine layers: looping clips of different lengths and rates, as a synthesiser would make them.
        var layers = new AudioClip[9];
        for (int i = 0; i < layers.Length; i++)
        {
            var rate = i % 2 == 0 ? 44100 : 22050;
            var hz = 60 + 25 * i;
            // Half a second of sound per layer: 22050 frames at 44100 Hz or 11025 at 22050 Hz,
            // with base tones from 60 to 260 Hz.
            layers[i] = AudioClip.Generate($"layer{i}", rate / 2, 1, rate,
                (f, _) => 0.3f * MathF.Sin(2 * MathF.PI * hz * f / rate) + 0.1f * MathF.Sin(2 * MathF.PI * hz * 3.01f * f / rate));
        }
        var effect = AudioClip.Generate("skid", 44100 * 2, 2, 44100, (f, c) => 0.2f * MathF.Sin(f * (0.05f + 0.01f * c)));
        var curve = AnimationCurve.Smooth((0f, 0.2f), (0.5f, 1f), (1f, 0.6f));

        var sources = new List<AudioSource>();
        for (int car = 0; car < 8; car++)
        {
            var obj = host.ActiveScene.CreateObject("car" + car);
            obj.AddComponent(new Lap { Phase = car * 0.7f, Radius = 20 + car * 8 });
            for (int i = 0; i < 9; i++)
            {
                var s = obj.AddComponent<AudioSource>();
                s.Clip = layers[i];
                s.Loop = true;
                s.SpatialBlend = 1;
                s.RolloffMode = AudioRolloffMode.Custom;
                s.MinDistance = 1;
                s.MaxDistance = 200;
                s.OutputGroup = host.Audio.Effects;
                s.Play();
                sources.Add(s);
            }
            var fx = obj.AddComponent<AudioSource>();
            fx.Clip = effect;
            fx.Loop = true;
            fx.SpatialBlend = 1;
            fx.MaxDistance = 200;
            fx.Play();
            sources.Add(fx);
        }

        var block = new float[AudioMixer.BlockFrames * AudioMixer.Channels];
        var times = new double[blocks];
        var frameTimes = new List<double>();
        var sw = new Stopwatch();
        long allocated = 0;
        // About 1.67 blocks per 60 Hz frame: run a frame (which publishes new gains and pitches) every other block or so.
        double owed = 0;
        for (int i = -200; i < blocks; i++)
        {
            // Each block uses up one unit and each frame adds about 1.67. From 0 the balance goes
            // -1 (frame, 0.67), -0.33 (frame, 1.33), 0.33, -0.67 (frame, 1), 0: three frames to
            // five blocks.
            owed -= 1;
            if (owed < 0)
            {
                // r swings between 0.3 and 1, so pitch moves between 0.9 and 1.6 and the gains and
                // pitches differ from frame to frame.
                float r = 0.3f + 0.7f * (0.5f + 0.5f * MathF.Sin(i * 0.01f));
                for (int k = 0; k < sources.Count; k++)
                {
                    sources[k].Volume = curve.Evaluate(r) * (k % 9 == 0 ? 0.5f : 1f);
                    sources[k].Pitch = 0.6f + r;
                }
                sw.Restart();
                host.RunFrame();
                if (i >= 0) frameTimes.Add(sw.Elapsed.TotalMilliseconds * 1000);
                owed += AudioMixer.SampleRate / 60.0 / AudioMixer.BlockFrames;
            }
            // The counter is per thread and Render is called on this one, so the difference leaves
            // out the frame run above.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Audio.Mixer.Render(block);
            var us = sw.Elapsed.TotalMilliseconds * 1000;
            if (i >= 0)
            {
                times[i] = us;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        Array.Sort(times);
        frameTimes.Sort();
        var median = times[blocks / 2];
        // A 10 ms block is 10000 us, so the median divided by 100 is a percentage of one core: 250
        // us gives 2.5 %.
        Console.WriteLine($"{(reverb ? "with reverb" : "dry")}: {sources.Count} sources, {host.Audio.Mixer.ActiveVoices} voices; " +
                          $"mix median {median:0.0} us per 10 ms block ({median / 100:0.00} % of one core), " +
                          $"p99 {times[(int)(blocks * 0.99)]:0.0} us, max {times[^1]:0.0} us; " +
                          $"allocated {allocated / (double)blocks:0.0} bytes/block; " +
                          $"frame loop incl. publishing {frameTimes[frameTimes.Count / 2]:0.0} us/frame");
    }
}
