namespace Game.Content.Audio;

/// <summary>
/// Makes the nine engine loops of a voice. Every loop lasts exactly <see cref="LoopSeconds"/> and joins
/// seamlessly: each periodic part completes a whole number of cycles in it (the crank frequency is rounded to
/// whole hertz, even ones so that a cylinder pattern repeats too), firing pulses that run past the end wrap to
/// the start, and noise is filtered as a loop. The same voice and layer always give the same samples.
/// </summary>
public static class EngineSynth
{
    /// <summary>Samples per second of every clip the game makes.</summary>
    public const int SampleRate = 48000;

    /// <summary>Length of every engine loop, seconds.</summary>
    public const float LoopSeconds = 1f;

    /// <summary>Samples of every engine loop (mono).</summary>
    public const int LoopLength = (int)(SampleRate * LoopSeconds);

    /// <summary>Engine speed the loop of <paramref name="layer"/> sounds at (after rounding to whole hertz), revolutions per minute.</summary>
    public static float RecordedRpm(EngineVoice voice, EngineLayer layer) => CrankHz(voice, layer) * 60f;

    /// <summary>The crank frequency of a layer's loop: even whole hertz (at least 2).</summary>
    private static int CrankHz(EngineVoice voice, EngineLayer layer)
    {
        var rpm = NominalRpm(voice, layer);
        var hz = (int)MathF.Round(rpm / 60f / 2f) * 2;
        return Math.Max(2, hz);
    }

    private static float NominalRpm(EngineVoice v, EngineLayer layer) => layer switch
    {
        EngineLayer.Idle => v.IdleRpm,
        EngineLayer.LowOff or EngineLayer.LowOn => v.LowRpm,
        EngineLayer.MedOff or EngineLayer.MedOn => v.MedRpm,
        EngineLayer.HighOff or EngineLayer.HighOn => v.HighRpm,
        EngineLayer.Limiter => v.RedlineRpm,
        EngineLayer.Reverse => v.IdleRpm + (v.LowRpm - v.IdleRpm) * 0.6f,
        _ => v.IdleRpm,
    };

    private static bool IsOn(EngineLayer layer) =>
        layer is EngineLayer.LowOn or EngineLayer.MedOn or EngineLayer.HighOn or EngineLayer.Limiter;

    private static bool IsOff(EngineLayer layer) =>
        layer is EngineLayer.LowOff or EngineLayer.MedOff or EngineLayer.HighOff;

    /// <summary>Mono samples of one loop, in -1..1.</summary>
    public static float[] Layer(EngineVoice voice, EngineLayer layer)
    {
        var random = new SynthRandom(SynthRandom.SeedOf(voice.Name + "/" + layer));
        var samples = voice.Kind == EngineKind.Turbine
            ? Turbine(voice, layer, ref random)
            : Piston(voice, layer, ref random);
        SynthBuffer.RemoveDc(samples);
        var rms = layer switch
        {
            EngineLayer.Idle => 0.16f,
            EngineLayer.Reverse => 0.15f,
            _ when IsOff(layer) => 0.13f,
            _ => 0.21f,
        };
        SynthBuffer.Normalize(samples, rms, 0.95f);
        return samples;
    }

    // ---- piston engines ----

    private static float[] Piston(EngineVoice v, EngineLayer layer, ref SynthRandom random)
    {
        var crank = CrankHz(v, layer);
        var firingsPerTurn = Math.Max(1, v.Cylinders / 2);
        var firingHz = crank * firingsPerTurn;
        var firings = (int)(firingHz * LoopSeconds);
        var on = IsOn(layer);
        var off = IsOff(layer);
        var load = on ? 1f : off ? 0.25f : 0.5f;
        var spread = MathF.Max(0, (NominalRpm(v, layer) - v.IdleRpm) / MathF.Max(1, v.RedlineRpm - v.IdleRpm));

        // Each cylinder has its own strength, fixed for the voice, so the pattern repeats every cam cycle.
        var cylRandom = new SynthRandom(SynthRandom.SeedOf(v.Name, 17));
        var pattern = new float[Math.Max(1, v.Cylinders)];
        for (int c = 0; c < pattern.Length; c++) pattern[c] = 1f + v.Lope * cylRandom.NextSigned();

        var impulses = new float[LoopLength];
        var period = LoopLength / (double)firings;
        var jitter = off ? 0.12f : 0.06f;
        for (int k = 0; k < firings; k++)
        {
            var amp = pattern[k % pattern.Length] * (1f + jitter * random.NextSigned());
            if (off && random.NextDouble() < 0.05) amp *= 0.3f; // a misfire on the overrun
            var at = k * period + period * 0.03 * random.NextSigned();
            Splat(impulses, at, amp);
        }

        // The raw pulse train through the exhaust: a lowpassed body for the firing tone, a resonance for colour.
        var body = (float[])impulses.Clone();
        var bodyCut = MathF.Min(5000f, firingHz * (on ? 7f : off ? 3.5f : 5f));
        var lp = Biquad.LowPass(SampleRate, bodyCut);
        lp.ProcessLoop(body);
        lp.ProcessLoop(body);
        var reson = (float[])impulses.Clone();
        var q = MathF.Max(0.8f, MathF.PI * v.ExhaustHz * v.PulseDecay);
        Biquad.BandPass(SampleRate, v.ExhaustHz * (1f + 0.6f * spread), q).ProcessLoop(reson);
        var second = (float[])impulses.Clone();
        Biquad.BandPass(SampleRate, v.ExhaustHz * 2.7f * (1f + 0.4f * spread), q * 1.3f).ProcessLoop(second);

        var samples = new float[LoopLength];
        SynthBuffer.Normalize(body, 1f, 100f);
        SynthBuffer.Normalize(reson, 1f, 100f);
        SynthBuffer.Normalize(second, 1f, 100f);
        SynthBuffer.Mix(samples, body, 0.7f);
        SynthBuffer.Mix(samples, reson, 0.8f);
        SynthBuffer.Mix(samples, second, 0.25f + 0.25f * load);

        // A low crank-rate rumble gives the engine weight at low speed.
        for (int i = 0; i < LoopLength; i++)
            samples[i] += 0.25f * (1f - spread) * MathF.Sin(2 * MathF.PI * crank * i / SampleRate);

        // Intake and valve noise, breathing with the firings.
        var noise = SynthBuffer.Noise(LoopLength, ref random);
        Biquad.BandPass(SampleRate, 1400f + 1800f * spread + (on ? 600f : 0f), 0.9f).ProcessLoop(noise);
        SynthBuffer.Normalize(noise, 1f, 100f);
        var noiseGain = v.Noise * (0.4f + 0.8f * load);
        for (int i = 0; i < LoopLength; i++)
        {
            var phase = 2 * MathF.PI * firingHz * i / SampleRate;
            var breath = 0.35f + 0.65f * Square(0.5f + 0.5f * MathF.Cos(phase));
            samples[i] += noise[i] * noiseGain * breath;
        }

        SynthBuffer.Normalize(samples, 0.3f, 100f);
        SynthBuffer.Saturate(samples, v.Drive * (0.35f + 0.65f * load));

        if (off)
        {
            // The overrun is muffled, and pops now and then.
            var muffle = Biquad.LowPass(SampleRate, 700f + firingHz * 2f);
            muffle.ProcessLoop(samples);
            AddPops(samples, ref random, count: 3 + (int)(6 * spread), gain: 0.9f);
        }
        if (layer == EngineLayer.Limiter) Chop(samples, ref random);
        if (layer == EngineLayer.Reverse) AddWhine(samples, v.ReverseWhineHz, 0.55f);
        return samples;
    }

    // ---- turbines (air cars) ----

    private static float[] Turbine(EngineVoice v, EngineLayer layer, ref SynthRandom random)
    {
        var spin = CrankHz(v, layer);
        var on = IsOn(layer);
        var off = IsOff(layer);
        var load = on ? 1f : off ? 0.2f : 0.5f;
        var spread = MathF.Max(0, (NominalRpm(v, layer) - v.IdleRpm) / MathF.Max(1, v.RedlineRpm - v.IdleRpm));
        var samples = new float[LoopLength];

        var whine = (int)MathF.Round(spin * v.WhineRatio);
        var wobble = 3; // whole cycles per loop, so the slow beat joins too
        for (int i = 0; i < LoopLength; i++)
        {
            var t = i / (float)SampleRate;
            var beat = 1f + 0.15f * MathF.Sin(2 * MathF.PI * wobble * t);
            samples[i] =
                0.5f * beat * MathF.Sin(2 * MathF.PI * whine * t)
                + 0.2f * MathF.Sin(2 * MathF.PI * whine * 2 * t + 0.7f)
                + 0.12f * MathF.Sin(2 * MathF.PI * (whine - spin) * t)
                + 0.3f * MathF.Sin(2 * MathF.PI * spin * t)
                + 0.15f * MathF.Sin(2 * MathF.PI * spin * 2 * t + 1.3f);
        }

        // The roar of the exhaust stream: deep noise opening up with speed and load.
        var roar = SynthBuffer.Noise(LoopLength, ref random);
        var roarCut = 400f + 2600f * spread + 900f * load;
        var lp = Biquad.LowPass(SampleRate, roarCut);
        lp.ProcessLoop(roar);
        lp.ProcessLoop(roar);
        SynthBuffer.Normalize(roar, 1f, 100f);
        SynthBuffer.Mix(samples, roar, v.Noise * (0.4f + 1.2f * load));

        var hiss = SynthBuffer.Noise(LoopLength, ref random);
        Biquad.BandPass(SampleRate, v.ExhaustHz * 8f, 1.2f).ProcessLoop(hiss);
        SynthBuffer.Normalize(hiss, 1f, 100f);
        SynthBuffer.Mix(samples, hiss, 0.12f + 0.1f * spread);

        SynthBuffer.Normalize(samples, 0.3f, 100f);
        SynthBuffer.Saturate(samples, v.Drive * (0.5f + 0.5f * load));
        if (layer == EngineLayer.Limiter) Chop(samples, ref random);
        if (layer == EngineLayer.Reverse) AddWhine(samples, v.ReverseWhineHz, 0.5f);
        return samples;
    }

    // ---- pieces ----

    private static float Square(float x) => x * x;

    /// <summary>Adds an impulse at a fractional sample position, split over two samples, wrapping round the loop.</summary>
    internal static void Splat(float[] target, double at, float amp)
    {
        var n = target.Length;
        at %= n;
        if (at < 0) at += n;
        var i = (int)at;
        var frac = (float)(at - i);
        target[i % n] += amp * (1 - frac);
        target[(i + 1) % n] += amp * frac;
    }

    /// <summary>Short decaying noise bursts at seeded places: backfires on the overrun.</summary>
    private static void AddPops(float[] samples, ref SynthRandom random, int count, float gain)
    {
        var n = samples.Length;
        var length = SampleRate / 200; // 5 ms
        var peak = SynthBuffer.Peak(samples);
        for (int p = 0; p < count; p++)
        {
            var start = (int)(random.NextDouble() * n);
            var amp = gain * peak * random.Range(0.4f, 1f);
            for (int j = 0; j < length; j++)
            {
                var env = MathF.Exp(-j / (length * 0.25f));
                samples[(start + j) % n] += amp * env * random.NextSigned();
            }
        }
    }

    /// <summary>The rev limiter: the engine cuts out and comes back several times a second, with a pop at each cut.</summary>
    private static void Chop(float[] samples, ref SynthRandom random)
    {
        var n = samples.Length;
        const int cutsPerLoop = 14; // whole cuts per loop, so the rhythm joins
        var cycle = n / (double)cutsPerLoop;
        var ramp = SampleRate / 500; // 2 ms edges, no clicks
        var peak = SynthBuffer.Peak(samples);
        for (int i = 0; i < n; i++)
        {
            var pos = i % cycle;
            var openLength = cycle * 0.62;
            float gate;
            if (pos < ramp) gate = (float)(pos / ramp);
            else if (pos < openLength - ramp) gate = 1;
            else if (pos < openLength) gate = (float)((openLength - pos) / ramp);
            else gate = 0.12f;
            samples[i] *= MathF.Max(gate, 0.12f);
        }
        for (int c = 0; c < cutsPerLoop; c++)
        {
            var start = (int)(c * cycle + cycle * 0.64);
            var amp = peak * random.Range(0.3f, 0.7f);
            for (int j = 0; j < SampleRate / 250; j++)
                samples[(start + j) % n] += amp * MathF.Exp(-j / 40f) * random.NextSigned();
        }
    }

    /// <summary>Straight-cut gear whine of the reverse gear, at whole hertz so the loop joins.</summary>
    private static void AddWhine(float[] samples, float hz, float gain)
    {
        var f = Math.Max(1, (int)MathF.Round(hz));
        var rms = SynthBuffer.Rms(samples);
        for (int i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var w = MathF.Sin(2 * MathF.PI * f * t) + 0.35f * MathF.Sin(2 * MathF.PI * 2 * f * t + 0.4f);
            samples[i] += gain * rms * 2f * w;
        }
    }
}
