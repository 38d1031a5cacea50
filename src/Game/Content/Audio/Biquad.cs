namespace Game.Content.Audio;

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
