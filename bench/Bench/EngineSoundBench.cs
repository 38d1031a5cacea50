/*
 * Renders engine sounds offline through the real mixer, writes WAV files and judges them by signal
 * analysis. Run makes the clips, then calls the acceleration, crash, cost and race parts in turn;
 * each builds and disposes its own EngineHost while they share one temporary settings folder.
 * Checked parts return a bool, and these combine into the exit code. The recording pattern is to
 * start a capture, run frames of 1/60 s, then stop the capture and take the stereo mix. The
 * analysis helpers at the end turn that mix into levels, pitches and spectrum shifts.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Shell;
using Game.Vehicle;

namespace Bench;

/// <summary>
/// Listens to the engine sound: renders one car revving from standstill to its limiter, and a crash, to WAV
/// files through the real mixer (headless, offline), checks that the acceleration is not silent, barely clips
/// and rises in pitch, and measures the mixer's cost with 8 vehicles' engine sounds playing.
/// </summary>
public sealed class EngineSoundBench : IBench
{
    public string Name => "engine-sound";

    public string Description =>
        "engine sound to WAV (revs and a crash) with level, clipping and pitch checks; mixer cost with 8 vehicles " +
        "and in a real race [--seconds N] [--voice Compact|Sport|Muscle|Rally|Jet] [--out DIR] [--track ID] [--assets DIR]";

    private const int Rate = AudioMixer.SampleRate;

    /// <summary>
    /// Returns 0 when the checks pass, 1 when one fails and 2 for a bad option. A race skipped for
    /// want of assets does not count as a failure.
    /// </summary>
    public int Run(string[] args)
    {
        var seconds = 8.0;
        var voice = EngineVoice.Sport;
        var outDir = Path.Combine(Path.GetTempPath(), "racegame-bench", "engine-sound");
        var track = "asia1";
        string? assets = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guards also check the value, so a missing or bad one falls through to the
                // default case and ends the run. At least 2 s are needed to leave a ramp: 2 * 0.85
                // - 1 = 0.7 s.
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= 2:
                    seconds = s; i++; break;
                case "--voice" when i + 1 < args.Length && EngineVoice.Find(args[i + 1]) is EngineVoice v:
                    voice = v; i++; break;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i]; break;
                case "--track" when i + 1 < args.Length:
                    track = args[++i]; break;
                case "--assets" when i + 1 < args.Length:
                    assets = args[++i]; break;
                default:
                    Console.Error.WriteLine($"engine-sound: unknown or bad option '{args[i]}'");
                    return 2;
            }
        }
        Directory.CreateDirectory(outDir);
        var settings = Path.Combine(Path.GetTempPath(), "racegame-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var sw = Stopwatch.StartNew();
            foreach (var layer in Enum.GetValues<EngineLayer>()) VehicleClips.Engine(voice, layer);
            _ = VehicleClips.Crash;
            Console.WriteLine($"voice {voice.Name}: nine loops and the crash made in {sw.ElapsedMilliseconds} ms");

            var ok = Acceleration(voice, seconds, outDir, settings);
            // &= does not short-circuit, so the crash is rendered and written even when the
            // acceleration failed.
            ok &= Crash(voice, outDir, settings);
            MixerCost(settings);
            assets ??= FindAssets();
            if (assets == null) Console.WriteLine("race: no assets folder with tracks found (give --assets DIR); skipped");
            else
            {
                // This race's result counts towards ok; the one after it is run for comparison and
                // its result is dropped.
                ok &= Race(track, assets, outDir, settings, music: true);
                // The same race with the music off: the engines' and effects' own share of the mix.
                Race(track, assets, outDir, settings, music: false);
            }
            return ok ? 0 : 1;
        }
        finally
        {
            // The folder goes even when a part throws; failing to delete it must not hide the
            // outcome of the run.
            try { Directory.Delete(settings, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The settings panel's default effects volume; each host keeps its own.</summary>
    private const float EffectsVolume = 0.6f;

    private static EngineHost NewHost(string settings)
    {
        // With a fixed frame time 60 RunFrame calls are one second of game time however fast the
        // machine is, so the frame counts below translate directly into seconds of sound.
        var host = new EngineHost(new HostOptions { ConsoleLog = false, SettingsDirectory = settings, Seed = 3, FixedFrameTime = 1.0 / 60.0 });
        Settings.sound = EffectsVolume;
        var cam = host.ActiveScene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        return host;
    }

    /// <summary>A car's engine sound 6 m in front of the listener; revolutions and gas are fed as a car would.</summary>
    private static RaceEngineSound Engine(EngineHost host, EngineVoice voice, Vector3 at, float topSpeed = 40f)
    {
        var car = host.ActiveScene.CreateObject("Car");
        car.Transform.Position = at;
        var child = host.ActiveScene.CreateObject("SoundEngine", car);
        var sound = EngineSoundProfile.AddRaceEngineSound(child, voice, topSpeed);
        sound.master = true;
        return sound;
    }

    private static bool Acceleration(EngineVoice voice, double seconds, string outDir, string settings)
    {
        using var host = NewHost(settings);
        var sound = Engine(host, voice, new Vector3(0, 0, 6));
        var capture = host.Audio.StartCapture();
        // A second at idle, the pedal down through the revs, the last 15 % of the time on the limiter.
        var ramp = seconds * 0.85 - 1.0;
        var frames = (int)Math.Round(seconds * 60);
        var rpmAt = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            var t = f / 60.0;
            // For an 8 s run the ramp lasts 5.8 s, from 1.0 to 6.8 s: the share is 0 before it,
            // 0.5 at 3.9 s and 1 for the last 1.2 s.
            var share = Math.Clamp((t - 1.0) / ramp, 0, 1);
            sound.gasPedalValue = t < 1.0 ? 0f : 1f;
            // The factor 1.02 carries the revs 2 % past maxRPMLimit, so the end of the ramp really
            // reaches the limit.
            sound.engineCurrentRPM = (float)(sound.maxRPMLimit * 1.02 * share);
            rpmAt[f] = sound.engineCurrentRPM;
            host.RunFrame();
        }
        var mix = host.Audio.StopCapture();
        _ = capture;
        var path = Path.Combine(outDir, $"accelerate-{voice.Name.ToLowerInvariant()}.wav");
        WavFile.Write(path, mix, 2, Rate);
        var mono = Mono(mix);
        Console.WriteLine($"wrote {path} ({mono.Length / (double)Rate:0.0} s)");

        Console.WriteLine("   time    revs     rms   zero-x/s  pitch Hz  rms-freq Hz  shift (octaves)");
        var window = Rate / 4;
        // Zero crossings and autocorrelation use the low-passed copy, where hiss adds fewer false
        // crossings; level, RMS frequency and spectrum use the full signal.
        var low = LowPassed(mono, 900f);
        var times = new List<double>();
        var zcr = new List<double>();
        var pitch = new List<double>();
        var spread = new List<double>();
        var shifts = new List<double>();
        double[]? previousSpectrum = null;
        double shifted = 0;
        var silentWindows = 0;
        for (int start = 0; start + window <= mono.Length; start += window)
        {
            var t = (start + window / 2) / (double)Rate;
            var rms = Rms(mono, start, window);
            if (rms < 0.003) silentWindows++;
            var z = ZeroCrossings(low, start, window) * (Rate / (double)window);
            var f0 = Autocorrelation(low, start, window, 25, 700);
            var frame = Math.Min(frames - 1, (int)(t * 60));
            var fr = RmsFrequency(mono, start, window);
            var spectrum = LogSpectrum(mono, start);
            // The first window has nothing to be compared with and counts as no shift. The
            // spectrum is kept outside the ramp too, so the first ramp window is measured against
            // the one before it.
            var step = previousSpectrum == null ? 0 : Shift(previousSpectrum, spectrum);
            previousSpectrum = spectrum;
            var inRamp = t >= 1.0 && t <= 1.0 + ramp;
            if (inRamp) { times.Add(t); zcr.Add(z); pitch.Add(f0); spread.Add(fr); shifts.Add(step); shifted += step; }
            if ((start / window) % 2 == 0)
                Console.WriteLine($"  {t,5:0.00}  {rpmAt[frame],6:0}  {rms,6:0.000}  {z,8:0}  {f0,8:0.0}  {fr,11:0}  {shifted,8:+0.00;-0.00}");
        }
        var clipped = mono.Count(v => MathF.Abs(v) >= 0.999f) + mix.Count(v => MathF.Abs(v) >= 0.999f);
        var overall = Rms(mono, 0, mono.Length);
        var rhoZ = Spearman(times, zcr);
        var rhoP = Spearman(times, pitch);
        // Four windows are one second at either end of the ramp. In a 2 s run the ramp holds just
        // three, with middles at 1.125, 1.375 and 1.625 s, and Take and Skip then use all three.
        var first = zcr.Take(4).Average();
        var last = zcr.Skip(zcr.Count - 4).Average();
        var notSilent = overall > 0.01 && silentWindows == 0;
        var pitchFirst = pitch.Take(4).Average();
        var pitchLast = pitch.Skip(pitch.Count - 4).Average();
        var rhoF = Spearman(times, spread);
        var spreadFirst = spread.Take(4).Average();
        var spreadLast = spread.Skip(spread.Count - 4).Average();
        // The verdict: how far the whole spectrum slides up, window to window (whichever partial is loudest).
        var up = shifts.Count(v => v >= 0) / (double)Math.Max(1, shifts.Count);
        // Both are needed: the sum shows that the spectrum moved more than half an octave, and the
        // share of steps shows that it did not do so in one jump.
        var rising = shifted > 0.5 && up >= 0.8;
        Console.WriteLine($"not silent: {(notSilent ? "yes" : "NO")} (rms {overall:0.000}, {silentWindows} silent quarter-seconds)");
        Console.WriteLine($"clipped samples: {clipped} of {mix.Length}");
        var expected = Math.Log2(voice.RedlineRpm / voice.IdleRpm);
        Console.WriteLine($"pitch rising: {(rising ? "yes" : "NO")} (the spectrum slides up {shifted:0.00} octaves over the ramp, " +
            $"{up:P0} of the steps up or level; idle to rev limit is {expected:0.00} octaves)");
        Console.WriteLine($"  rank correlation with time: zero crossings {rhoZ:0.00} ({first:0}/s -> {last:0}/s), " +
            $"autocorrelation pitch {rhoP:0.00} ({pitchFirst:0} -> {pitchLast:0} Hz), RMS frequency {rhoF:0.00} ({spreadFirst:0} -> {spreadLast:0} Hz)");
        // Up to ten samples at full scale are tolerated; the correlations above are printed but do
        // not decide.
        return notSilent && rising && clipped <= 10;
    }

    /// <summary>
    /// Records 2.5 s with the crash set off after 0.25 s, which is what the three measuring windows
    /// rely on.
    /// </summary>
    private static bool Crash(EngineVoice voice, string outDir, string settings)
    {
        using var host = NewHost(settings);
        var manager = host.ActiveScene.CreateObject("Sound Manager").AddComponent<RacingKit.SoundManager>();
        manager.CrashClip = VehicleClips.Crash;
        var sound = Engine(host, voice, new Vector3(0, 0, 6));
        host.Audio.StartCapture();
        for (int f = 0; f < 150; f++)
        {
            // Frame 15 is 0.25 s, so the first quarter second is idle and the second holds the
            // hit. Moving this means moving the windows below.
            if (f == 15) sound.isCrash = true;
            host.RunFrame();
        }
        // Counted 2.25 s after the hit: a source that still holds the crash clip by then was not
        // cleaned up, and the check fails.
        var crashSources = host.FindObjectsOfType<AudioSource>().Count(s => s.Clip == VehicleClips.Crash);
        var mix = host.Audio.StopCapture();
        var path = Path.Combine(outDir, "crash.wav");
        WavFile.Write(path, mix, 2, Rate);
        var mono = Mono(mix);
        var before = Rms(mono, 0, Rate / 4);
        var hit = Rms(mono, Rate / 4, Rate / 4);
        var after = Rms(mono, mono.Length - Rate / 4, Rate / 4);
        var clipped = mix.Count(v => MathF.Abs(v) >= 0.999f);
        Console.WriteLine($"wrote {path}: idle rms {before:0.000}, hit rms {hit:0.000}, last quarter-second rms {after:0.000}, clipped {clipped}, crash source left after 2.5 s: {crashSources}");
        return hit > before * 2 && crashSources == 0;
    }

    private static void MixerCost(string settings)
    {
        using var host = NewHost(settings);
        var voices = EngineVoice.All;
        var sounds = new List<RaceEngineSound>();
        for (int i = 0; i < 8; i++)
        {
            var s = Engine(host, voices[i % voices.Count], new Vector3(-14 + 4 * i, 0, 10 + i));
            s.gasPedalValue = i % 3 == 0 ? 0.5f : 1f;
            sounds.Add(s);
        }
        // A race in progress: each car somewhere in its revs, moving a little every frame.
        for (int f = 0; f < 120; f++) Step(host, sounds, f);
        // Taken after two unmeasured seconds, when the voices have had time to start.
        var playing = host.Audio.PlayingCount;

        host.Audio.StartCapture();
        const int frames = 600; // 10 s
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) Step(host, sounds, 120 + f);
        var withMix = sw.Elapsed.TotalSeconds;
        host.Audio.StopCapture();

        sw.Restart();
        // Frame numbers carry on from 120 to 720 and beyond, so the revs go on without a jump
        // between the stretches.
        for (int f = 0; f < frames; f++) Step(host, sounds, 720 + f);
        var without = sw.Elapsed.TotalSeconds;

        // The mixer alone on the same sources: 10 s of sound.
        var buffer = new float[Rate / 100 * 2];
        sw.Restart();
        // The buffer holds 10 ms of stereo, so 1000 blocks are 10 s. No frame runs in between to
        // change gains or pitches.
        for (int b = 0; b < 1000; b++) host.Audio.Mixer.Render(buffer);
        var mixOnly = sw.Elapsed.TotalSeconds;

        Console.WriteLine($"8 vehicles, {playing} sources playing:");
        Console.WriteLine($"  mixer alone: {mixOnly * 1000:0.0} ms per 10 s of sound = {mixOnly / 10 * 100:0.00} % of one core");
        Console.WriteLine($"  a frame with the mix rendered: {withMix / frames * 1000:0.000} ms; with the mix skipped (no device): {without / frames * 1000:0.000} ms");
        Console.WriteLine($"  the whole headless frame loop at 60 frames per second with the mix: {withMix / 10 * 100:0.00} % of one core");
    }

    /// <summary>
    /// A real race through the game's own set-up: the player's car on autopilot among 7 AI cars, with the track's
    /// music at the default volume or without music. After the countdown, 15 s of the mix are recorded from the
    /// real mixer while the cars race.
    /// </summary>
    private static bool Race(string track, string assets, string outDir, string settings, bool music)
    {
        using var host = new EngineHost(new HostOptions
        {
            ConsoleLog = false, SettingsDirectory = settings, Seed = 5, FixedFrameTime = 1.0 / 60.0, AssetsDirectory = assets,
        });
        Game.GameSetup.Configure(host);
        Settings.sound = EffectsVolume;
        // Without music the music group is silenced: the race itself runs as it does with music.
        host.Audio.Music.Volume = music ? 1f : 0f;
        if (!Game.Racing.QuickRace.Start(host, track, 0, 7, autopilot: true))
        {
            Console.WriteLine($"race: track '{track}' is unknown");
            return false;
        }
        // Countdown and start.
        for (int f = 0; f < 6 * 60; f++) host.RunFrame();
        // The list is fetched once, after the first six seconds; sounds switched off later stay in
        // it and are passed over below.
        var engines = host.FindObjectsOfType<RaceEngineSound>();
        host.Audio.StartCapture();
        var sw = Stopwatch.StartNew();
        int frames = 15 * 60, sourcesMax = 0;
        double sourcesSum = 0;
        var rpmMin = float.MaxValue;
        var rpmMax = 0f;
        for (int f = 0; f < frames; f++)
        {
            host.RunFrame();
            var playing = host.Audio.PlayingCount;
            sourcesSum += playing;
            sourcesMax = Math.Max(sourcesMax, playing);
            foreach (var e in engines)
            {
                if (!e.IsActiveAndEnabled) continue;
                rpmMin = MathF.Min(rpmMin, e.engineCurrentRPM);
                rpmMax = MathF.Max(rpmMax, e.engineCurrentRPM);
            }
        }
        var wall = sw.Elapsed.TotalSeconds;
        var mix = host.Audio.StopCapture();
        var path = Path.Combine(outDir, music ? $"race-{track}.wav" : $"race-{track}-no-music.wav");
        WavFile.Write(path, mix, 2, Rate);
        var mono = Mono(mix);
        var rms = Rms(mono, 0, mono.Length);
        var clipped = mix.Count(v => MathF.Abs(v) >= 0.999f);
        var live = engines.Count(e => e.IsActiveAndEnabled);
        var near = engines.Count(e => e.IsActiveAndEnabled && e.isCameraNear);
        Console.WriteLine($"wrote {path}: 15 s of a race on {track}{(music ? "" : " without music")}, rms {rms:0.000}, peak {mono.Max(MathF.Abs):0.000}, clipped {clipped}, effects volume {Settings.sound:0.00}");
        Console.WriteLine($"  {live} engine sounds live ({near} near the listening camera), revolutions {rpmMin:0}..{rpmMax:0}; sources playing {sourcesSum / frames:0.0} on average, {sourcesMax} at most");
        Console.WriteLine($"  whole game frame (8 cars, physics, AI, engine sounds, mix): {wall / frames * 1000:0.00} ms");
        // The track's own music under the race: its loop's level and peak, and its share of the mix.
        var player = Settings.instance?.MusicPlayer?.GetComponent<AudioSource>();
        // Without a settings instance, player or clip this is false; the missing music is then
        // reported for the race run with music.
        if (player?.Clip is AudioClip clip)
        {
            var loop = new float[clip.Samples * clip.Channels];
            clip.GetData(loop);
            var loopRms = Rms(loop, 0, loop.Length);
            var gain = player.Volume * host.Audio.Music.Volume;
            Console.WriteLine($"  music '{clip.Name}' ({clip.Length:0.0} s loop): loop rms {loopRms:0.000}, peak {loop.Max(MathF.Abs):0.000}; " +
                $"played at volume {player.Volume:0.00}, about {loopRms * gain:0.000} rms in the mix against the mix's {rms:0.000}");
        }
        else if (music) Console.WriteLine("  music: none playing");
        return rms > 0.005;
    }

    /// <summary>The game's assets folder: next to the program, or in a parent of the working folder.</summary>
    private static string? FindAssets()
    {
        // Either place must hold a tracks folder inside assets; an assets folder without one is
        // passed over and the search goes on upwards.
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(Path.Combine(beside, "tracks"))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "tracks"))) return candidate;
        }
        return null;
    }

    private static void Step(EngineHost host, List<RaceEngineSound> sounds, int frame)
    {
        for (int i = 0; i < sounds.Count; i++)
        {
            var s = sounds[i];
            // One sweep takes 5 s and the cars start an eighth apart. Car 4 at frame 150: 0.5 +
            // 0.5 = 1, which wraps to 0, so its revs drop from the limit back to 10 %.
            var phase = (frame / 60.0 * 0.2 + i / 8.0) % 1.0;
            s.engineCurrentRPM = (float)(s.maxRPMLimit * (0.1 + 0.9 * phase));
            s.Transform.Position += new Vector3(0, 0, 0.01f);
        }
        host.RunFrame();
    }

    // ---- analysis ----

    private static float[] Mono(float[] stereo)
    {
        var m = new float[stereo.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
        return m;
    }

    private static float[] LowPassed(float[] x, float hz)
    {
        // Two one-pole passes: enough to keep the engine's fundamental and lose the hiss.
        var y = (float[])x.Clone();
        // The share of the gap to the input closed at each sample; the -3 dB point of one pass
        // lies near hz, so two passes together cut about 6 dB there.
        var a = 1 - MathF.Exp(-2 * MathF.PI * hz / Rate);
        for (int pass = 0; pass < 2; pass++)
        {
            float s = 0;
            // Filters in place: y[i] is read before it is overwritten, so the second pass works on
            // the first one's output. The state starts at 0 for each.
            for (int i = 0; i < y.Length; i++) { s += a * (y[i] - s); y[i] = s; }
        }
        return y;
    }

    private static double Rms(float[] x, int start, int count)
    {
        double sum = 0;
        for (int i = start; i < start + count && i < x.Length; i++) sum += (double)x[i] * x[i];
        return Math.Sqrt(sum / Math.Max(1, count));
    }

    /// <summary>
    /// Must be a power of two, which Fft relies on.
    /// </summary>
    private const int SpectrumSize = 8192;
    /// <summary>
    /// 480 points over log2(125) = 6.97 octaves put neighbouring points about 0.0145 octave apart,
    /// the finest shift that Shift can report.
    /// </summary>
    private const int LogBins = 480;
    private const double LowHz = 40, HighHz = 5000;

    /// <summary>Decibel magnitudes of a Hann-windowed stretch, on a logarithmic frequency grid from 40 Hz to 5 kHz.</summary>
    private static double[] LogSpectrum(float[] x, int start)
    {
        var re = new double[SpectrumSize];
        var im = new double[SpectrumSize];
        for (int i = 0; i < SpectrumSize && start + i < x.Length; i++)
            re[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / SpectrumSize));
        Fft(re, im);
        var bins = new double[LogBins];
        for (int k = 0; k < LogBins; k++)
        {
            // Equal steps are equal frequency ratios, so a change of pitch moves the whole pattern
            // sideways by the same number of points at low and high frequencies.
            var hz = LowHz * Math.Pow(HighHz / LowHz, k / (double)(LogBins - 1));
            var at = hz / Rate * SpectrumSize;
            var i = (int)at;
            var frac = at - i;
            // The grid point falls between two FFT bins: at 20.25 bin 20 gets weight 0.75 and bin
            // 21 gets 0.25.
            var m = (1 - frac) * Math.Sqrt(re[i] * re[i] + im[i] * im[i]) + frac * Math.Sqrt(re[i + 1] * re[i + 1] + im[i + 1] * im[i + 1]);
            bins[k] = 20 * Math.Log10(m + 1e-9);
        }
        // Only the shape matters: remove the mean.
        var mean = bins.Average();
        for (int k = 0; k < LogBins; k++) bins[k] -= mean;
        return bins;
    }

    /// <summary>How far (octaves) spectrum <paramref name="b"/> is slid up against <paramref name="a"/>: the best-matching shift.</summary>
    private static double Shift(double[] a, double[] b)
    {
        // Shifts go up to 24 points, about 0.35 octave a window. The same margin at both ends
        // keeps b[k + shift] in range and lets every shift be scored over the same 432 points.
        const int most = 24;
        double best = double.MinValue;
        int bestShift = 0;
        for (int shift = -most; shift <= most; shift++)
        {
            double sum = 0;
            int n = 0;
            // A peak at point 100 in a and 105 in b multiplies best at shift 5, so rising pitch
            // gives a positive result, here about 0.073 octave.
            for (int k = most; k < LogBins - most; k++) { sum += a[k] * b[k + shift]; n++; }
            var score = sum / n;
            if (score > best) { best = score; bestShift = shift; }
        }
        return bestShift * Math.Log2(HighHz / LowHz) / (LogBins - 1);
    }

    /// <summary>
    /// In-place radix-2 transform of re and im, both of the same power-of-two length; the results
    /// are not scaled by the length.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the samples in bit-reversed order, which the passes below need as input: with n =
        // 8, index 1 trades places with 4 and 3 with 6. The test i < j makes each pair swap just
        // once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int p = i + k, q = p + len / 2;
                    var tr = re[q] * cr - im[q] * ci;
                    var ti = re[q] * ci + im[q] * cr;
                    re[q] = re[p] - tr; im[q] = im[p] - ti;
                    re[p] += tr; im[p] += ti;
                    // The next factor is the last one turned by the angle. nr holds the new real
                    // part until ci, which needs the old one, is done.
                    var nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }

    /// <summary>The RMS frequency of a window (hertz): how fast the signal moves against how large it is.</summary>
    private static double RmsFrequency(float[] x, int start, int count)
    {
        // For a sine well below the sampling rate the differences are about 2 pi f / Rate times as
        // large as the samples, so the root of the ratio gives back f. Silence gives 0.
        double e = 0, d = 0;
        for (int i = start + 1; i < start + count; i++)
        {
            e += (double)x[i] * x[i];
            var dx = x[i] - x[i - 1];
            d += (double)dx * dx;
        }
        return e <= 0 ? 0 : Math.Sqrt(d / e) * Rate / (2 * Math.PI);
    }

    /// <summary>
    /// Counts sign changes and halves them, as a cycle has two: signs + - + - + make four changes,
    /// two cycles. Zero counts as positive.
    /// </summary>
    private static int ZeroCrossings(float[] x, int start, int count)
    {
        int n = 0;
        for (int i = start + 1; i < start + count; i++) if ((x[i - 1] < 0) != (x[i] < 0)) n++;
        return n / 2;
    }

    /// <summary>The strongest repetition period in a window, as a frequency (hertz), searched between two bounds.</summary>
    private static double Autocorrelation(float[] x, int start, int count, double minHz, double maxHz)
    {
        // Every fourth sample is plenty below 700 Hz.
        const int step = 4;
        var n = count / step;
        var d = new float[n];
        for (int i = 0; i < n; i++) d[i] = x[start + i * step];
        var rate = Rate / (double)step;
        // Long lags are low frequencies, so maxHz sets the shortest. Capping at n / 2 keeps at
        // least half the window overlapping.
        int minLag = (int)(rate / maxHz), maxLag = Math.Min(n / 2, (int)(rate / minHz));
        double best = 0;
        int bestLag = 0;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double sum = 0, e1 = 0, e2 = 0;
            for (int i = 0; i + lag < n; i++)
            {
                sum += d[i] * d[i + lag];
                e1 += d[i] * d[i];
                e2 += d[i + lag] * d[i + lag];
            }
            // Dividing by both energies makes r independent of level and of how many samples
            // overlap. A silent window gives r = 0, leaves bestLag at 0 and returns 0 Hz.
            var r = sum / Math.Sqrt(e1 * e2 + 1e-12);
            if (r > best) { best = r; bestLag = lag; }
        }
        return bestLag == 0 ? 0 : rate / bestLag;
    }

    /// <summary>
    /// Pearson correlation of the ranks, so a steady rise gives 1 whether or not it is linear.
    /// Fewer than three points give 0.
    /// </summary>
    private static double Spearman(List<double> a, List<double> b)
    {
        if (a.Count < 3) return 0;
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average(), num = 0, da = 0, db = 0;
        for (int i = 0; i < ra.Length; i++)
        {
            num += (ra[i] - ma) * (rb[i] - mb);
            da += (ra[i] - ma) * (ra[i] - ma);
            db += (rb[i] - mb) * (rb[i] - mb);
        }
        return num / Math.Sqrt(da * db + 1e-12);
    }

    /// <summary>
    /// Gives each value its place in ascending order: 5, 2, 9 becomes 1, 0, 2. OrderBy is stable,
    /// so equal values keep list order.
    /// </summary>
    private static double[] Ranks(List<double> v)
    {
        var order = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
        var r = new double[v.Count];
        for (int k = 0; k < order.Length; k++) r[order[k]] = k;
        return r;
    }
}
