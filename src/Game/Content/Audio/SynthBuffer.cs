namespace Game.Content.Audio;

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
