namespace Game.Content.Audio;

/// <summary>
/// A small seedable generator (SplitMix64) for the synthesiser: the same seed always gives the same sequence,
/// on every run, whatever the runtime's own random generator does.
/// </summary>
internal struct SynthRandom
{
    private ulong _state;

    public SynthRandom(ulong seed) => _state = seed;

    /// <summary>A seed made from a name, stable across runs (string hash codes are not).</summary>
    public static ulong SeedOf(string name, ulong salt = 0)
    {
        ulong h = 14695981039346656037UL ^ salt;
        foreach (var ch in name)
        {
            h ^= ch;
            h *= 1099511628211UL;
        }
        return h;
    }

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A real number in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>A real number in [-1, 1).</summary>
    public float NextSigned() => (float)(NextDouble() * 2.0 - 1.0);

    /// <summary>A real number in [min, max).</summary>
    public float Range(float min, float max) => (float)(min + (max - min) * NextDouble());

    /// <summary>Roughly normal noise (sum of four uniforms), mean 0, deviation about 0.58.</summary>
    public float NextGaussianish() => (NextSigned() + NextSigned() + NextSigned() + NextSigned()) * 0.5f;
}

/// <summary>
/// A second-order filter (the usual audio cookbook forms). <see cref="ProcessLoop"/> filters a loop as if it
/// repeated for ever, so that the result still joins seamlessly at its ends.
/// </summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;

    public static Biquad LowPass(double sampleRate, double hz, double q = 0.7071) => Make(sampleRate, hz, q, 0);
    public static Biquad HighPass(double sampleRate, double hz, double q = 0.7071) => Make(sampleRate, hz, q, 1);
    public static Biquad BandPass(double sampleRate, double hz, double q) => Make(sampleRate, hz, q, 2);

    private static Biquad Make(double sampleRate, double hz, double q, int kind)
    {
        hz = Math.Clamp(hz, 10.0, sampleRate * 0.45);
        var w = 2 * Math.PI * hz / sampleRate;
        var cos = Math.Cos(w);
        var alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (kind)
        {
            case 0: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
            case 1: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break; // band-pass, 0 dB peak
        }
        var a0 = 1 + alpha;
        return new Biquad { _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = -2 * cos / a0, _a2 = (1 - alpha) / a0 };
    }

    /// <summary>Filters a one-shot buffer in place, starting from silence.</summary>
    public void Process(float[] buffer)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            double x = buffer[i];
            double y = _b0 * x + _b1 * x1 + _b2 * x2 - _a1 * y1 - _a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            buffer[i] = (float)y;
        }
    }

    /// <summary>
    /// Filters a loop in place: a first pass lets the filter settle on the loop's own end, the second pass is
    /// kept, so the output is periodic (the settling error is far below hearing after a loop of a second).
    /// </summary>
    public void ProcessLoop(float[] buffer)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var keep = pass == 1;
            for (int i = 0; i < buffer.Length; i++)
            {
                double x = buffer[i];
                double y = _b0 * x + _b1 * x1 + _b2 * x2 - _a1 * y1 - _a2 * y2;
                x2 = x1; x1 = x; y2 = y1; y1 = y;
                if (keep) buffer[i] = (float)y;
            }
        }
    }
}

/// <summary>Buffer helpers of the synthesiser.</summary>
internal static class SynthBuffer
{
    public static float Rms(float[] b)
    {
        double sum = 0;
        foreach (var v in b) sum += (double)v * v;
        return b.Length == 0 ? 0 : (float)Math.Sqrt(sum / b.Length);
    }

    public static float Peak(float[] b)
    {
        float p = 0;
        foreach (var v in b) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales to <paramref name="rms"/>, then down again if a peak would pass <paramref name="peak"/>.</summary>
    public static void Normalize(float[] b, float rms, float peak)
    {
        var r = Rms(b);
        if (r <= 1e-9f) return;
        var k = rms / r;
        var p = Peak(b) * k;
        if (p > peak) k *= peak / p;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/>.</summary>
    public static void Mix(float[] target, float[] source, float gain)
    {
        for (int i = 0; i < target.Length; i++) target[i] += source[i] * gain;
    }

    /// <summary>Removes a constant offset, so loops and effects start and end around zero.</summary>
    public static void RemoveDc(float[] b)
    {
        double sum = 0;
        foreach (var v in b) sum += v;
        var mean = (float)(sum / Math.Max(1, b.Length));
        for (int i = 0; i < b.Length; i++) b[i] -= mean;
    }

    /// <summary>Soft saturation: the gritty edge of an engine under load.</summary>
    public static void Saturate(float[] b, float drive)
    {
        if (drive <= 0) return;
        var norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * drive) * norm;
    }

    /// <summary>White noise from a seeded generator.</summary>
    public static float[] Noise(int length, ref SynthRandom random)
    {
        var b = new float[length];
        for (int i = 0; i < length; i++) b[i] = random.NextSigned();
        return b;
    }
}
