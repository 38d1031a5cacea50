namespace Game.Content.Audio;

/// <summary>
/// The vehicles' effect sounds: a crash (once), and tyre skid, flying rocks, a scrape along a barrier, tyres in
/// snow and wind as seamless loops.
/// Like the engine loops, each is a pure function of its name: the same name gives the same samples.
/// </summary>
public static class EffectSynth
{
    private const int Rate = EngineSynth.SampleRate;

    /// <summary>Length of the crash, seconds.</summary>
    public const float CrashSeconds = 1.3f;

    /// <summary>Samples of each effect (all mono).</summary>
    public const int CrashFrames = (int)(Rate * CrashSeconds), SkidFrames = Rate, RockFrames = Rate, WindFrames = Rate * 2,
        ScrapeFrames = Rate, SnowFrames = Rate;

    /// <summary>A hard hit: a low thump, a crunch, ringing panels and falling bits.</summary>
    public static float[] Crash(string name = "Crash")
    {
        var random = new SynthRandom(SynthRandom.SeedOf(name));
        var n = CrashFrames;
        var samples = new float[n];

        // Thump: a falling sine.
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var hz = 35f + 65f * MathF.Exp(-t / 0.08f);
            phase += 2 * Math.PI * hz / Rate;
            samples[i] += 0.9f * MathF.Exp(-t / 0.13f) * (float)Math.Sin(phase);
        }

        // Crunch: broadband noise dying fast.
        var crunch = SynthBuffer.Noise(n, ref random);
        Biquad.LowPass(Rate, 3500f).Process(crunch);
        for (int i = 0; i < n; i++) samples[i] += 1.4f * crunch[i] * MathF.Exp(-i / (Rate * 0.07f));

        // Panels ringing: inharmonic partials, each with its own decay.
        float[] partials = { 410f, 1130f, 1870f, 2660f, 3950f };
        foreach (var basis in partials)
        {
            var hz = basis * random.Range(0.93f, 1.07f);
            var decay = random.Range(0.18f, 0.5f);
            var amp = random.Range(0.08f, 0.2f);
            var start = random.Range(0f, 0.4f);
            for (int i = 0; i < n; i++)
            {
                var t = i / (float)Rate;
                samples[i] += amp * MathF.Exp(-t / decay) * MathF.Sin(2 * MathF.PI * hz * t + start);
            }
        }

        // Bits and glass falling after the hit.
        for (int k = 0; k < 28; k++)
        {
            var at = (int)(Rate * (0.05f + 0.75f * (float)Math.Pow(random.NextDouble(), 1.6)));
            var amp = 0.5f * MathF.Exp(-at / (Rate * 0.35f)) * random.Range(0.3f, 1f);
            var length = Rate / random.Range(150f, 600f);
            for (int j = 0; j < length && at + j < n; j++)
                samples[at + j] += amp * MathF.Exp(-j / (length * 0.3f)) * random.NextSigned();
        }

        Biquad.HighPass(Rate, 25f).Process(samples);
        FadeOut(samples, Rate / 30);
        SynthBuffer.Normalize(samples, 0.22f, 0.9f);
        return samples;
    }

    /// <summary>Tyres sliding on tarmac: a wavering squeal over hiss; a one-second loop.</summary>
    public static float[] Skid(string name = "Skid")
    {
        var random = new SynthRandom(SynthRandom.SeedOf(name));
        var n = SkidFrames;
        var samples = new float[n];
        // Whole cycles per loop for the carrier and its vibrato keep the join seamless.
        const int carrier = 830, vibrato = 7, flutter = 23;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // The frequency deviation integrates to whole turns over the loop (sines of whole cycles).
            var hz = carrier + 28f * MathF.Sin(2 * MathF.PI * vibrato * t) + 9f * MathF.Sin(2 * MathF.PI * flutter * t);
            phase += 2 * Math.PI * hz / Rate;
            var p = (float)phase;
            samples[i] = 0.6f * MathF.Sin(p) + 0.25f * MathF.Sin(2 * p + 0.3f) + 0.1f * MathF.Sin(3 * p + 1.1f);
        }
        var roughness = SynthBuffer.Noise(n, ref random);
        Biquad.LowPass(Rate, 30f).ProcessLoop(roughness);
        SynthBuffer.Normalize(roughness, 0.25f, 0.6f);
        for (int i = 0; i < n; i++) samples[i] *= 1f + roughness[i];
        var hiss = SynthBuffer.Noise(n, ref random);
        Biquad.BandPass(Rate, 1900f, 1.1f).ProcessLoop(hiss);
        SynthBuffer.Normalize(hiss, 1f, 100f);
        SynthBuffer.Mix(samples, hiss, 0.18f);
        SynthBuffer.RemoveDc(samples);
        SynthBuffer.Normalize(samples, 0.2f, 0.9f);
        return samples;
    }

    /// <summary>Gravel and stones hitting the underbody; a one-second loop.</summary>
    public static float[] Rock(string name = "Rock")
    {
        var random = new SynthRandom(SynthRandom.SeedOf(name));
        var n = RockFrames;
        var samples = new float[n];
        var hits = new float[n];
        for (int k = 0; k < 45; k++)
        {
            var at = (int)(random.NextDouble() * n);
            var amp = random.Range(0.2f, 1f);
            var length = (int)(Rate / random.Range(250f, 900f));
            for (int j = 0; j < length; j++)
                hits[(at + j) % n] += amp * MathF.Exp(-j / (length * 0.25f)) * random.NextSigned();
        }
        Biquad.BandPass(Rate, 2600f, 0.8f).ProcessLoop(hits);
        SynthBuffer.Normalize(hits, 1f, 100f);
        SynthBuffer.Mix(samples, hits, 1f);
        var rumble = SynthBuffer.Noise(n, ref random);
        var lp = Biquad.LowPass(Rate, 280f);
        lp.ProcessLoop(rumble);
        lp.ProcessLoop(rumble);
        SynthBuffer.Normalize(rumble, 1f, 100f);
        SynthBuffer.Mix(samples, rumble, 0.35f);
        SynthBuffer.RemoveDc(samples);
        SynthBuffer.Normalize(samples, 0.2f, 0.9f);
        return samples;
    }

    /// <summary>Air rushing past the body; a two-second loop with a slow swell.</summary>
    public static float[] Wind(string name = "Wind")
    {
        var random = new SynthRandom(SynthRandom.SeedOf(name));
        var n = WindFrames;
        var low = SynthBuffer.Noise(n, ref random);
        var lp = Biquad.LowPass(Rate, 650f);
        lp.ProcessLoop(low);
        lp.ProcessLoop(low);
        SynthBuffer.Normalize(low, 1f, 100f);
        var whistle = SynthBuffer.Noise(n, ref random);
        Biquad.BandPass(Rate, 1250f, 2.5f).ProcessLoop(whistle);
        SynthBuffer.Normalize(whistle, 1f, 100f);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // One and three swells per loop: whole cycles, so the loop joins.
            var swell = 0.75f + 0.2f * MathF.Sin(2 * MathF.PI * 0.5f * t) + 0.08f * MathF.Sin(2 * MathF.PI * 1.5f * t + 1f);
            samples[i] = swell * (low[i] + 0.3f * whistle[i] * swell);
        }
        SynthBuffer.RemoveDc(samples);
        SynthBuffer.Normalize(samples, 0.2f, 0.9f);
        return samples;
    }

    /// <summary>Bodywork grinding along a barrier: a rough metallic rasp with a few squealing partials; a one-second loop.</summary>
    public static float[] Scrape(string name = "Scrape")
    {
        var random = new SynthRandom(SynthRandom.SeedOf(name));
        var n = ScrapeFrames;
        var grind = SynthBuffer.Noise(n, ref random);
        Biquad.BandPass(Rate, 1500f, 0.9f).ProcessLoop(grind);
        SynthBuffer.Normalize(grind, 1f, 100f);
        // The grinding stutters as the panel catches and lets go: a rough envelope of whole cycles.
        var catches = SynthBuffer.Noise(n, ref random);
        Biquad.LowPass(Rate, 40f).ProcessLoop(catches);
        SynthBuffer.Normalize(catches, 0.5f, 0.9f);
        var samples = new float[n];
        // Whole hertz over a one-second loop: the partials join.
        int[] partials = { 2300, 3170, 4410 };
        for (int i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var ring = 0f;
            foreach (var hz in partials) ring += MathF.Sin(2 * MathF.PI * hz * t);
            samples[i] = grind[i] * (0.7f + catches[i]) + 0.06f * ring * (0.5f + catches[i]);
        }
        SynthBuffer.RemoveDc(samples);
        SynthBuffer.Normalize(samples, 0.2f, 0.9f);
        return samples;
    }

    /// <summary>Tyres packing snow: a soft, dull crunch of many small grains; a one-second loop.</summary>
    public static float[] Snow(string name = "Snow")
    {
        var random = new SynthRandom(SynthRandom.SeedOf(name));
        var n = SnowFrames;
        var grains = new float[n];
        for (int k = 0; k < 160; k++)
        {
            var at = (int)(random.NextDouble() * n);
            var amp = random.Range(0.2f, 1f);
            var length = (int)(Rate / random.Range(60f, 200f));
            for (int j = 0; j < length; j++)
                grains[(at + j) % n] += amp * MathF.Exp(-j / (length * 0.4f)) * random.NextSigned();
        }
        var lp = Biquad.LowPass(Rate, 1400f);
        lp.ProcessLoop(grains);
        lp.ProcessLoop(grains);
        SynthBuffer.Normalize(grains, 1f, 100f);
        var hush = SynthBuffer.Noise(n, ref random);
        Biquad.LowPass(Rate, 500f).ProcessLoop(hush);
        SynthBuffer.Normalize(hush, 1f, 100f);
        var samples = new float[n];
        SynthBuffer.Mix(samples, grains, 1f);
        SynthBuffer.Mix(samples, hush, 0.4f);
        SynthBuffer.RemoveDc(samples);
        SynthBuffer.Normalize(samples, 0.2f, 0.9f);
        return samples;
    }

    private static void FadeOut(float[] samples, int length)
    {
        var n = samples.Length;
        for (int j = 0; j < length && j < n; j++) samples[n - 1 - j] *= j / (float)length;
    }
}
