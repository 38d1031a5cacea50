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
