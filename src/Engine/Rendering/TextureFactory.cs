namespace Engine;

/// <summary>Textures made in code (RGBA pixels, rows top to bottom): solid colours, checkers, gradients, noise, soft dots.</summary>
public static class TextureFactory
{
    /// <summary>Largest side accepted, pixels.</summary>
    public const int MaxSize = 8192;

    /// <summary>One colour all over.</summary>
    public static Texture Solid(int width, int height, Color color, string name = "Solid")
    {
        var px = Allocate(width, height);
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        return new Texture(name, width, height, px);
    }

    /// <summary>Squares of <paramref name="cell"/> pixels, alternating <paramref name="a"/> (top-left square) and <paramref name="b"/>.</summary>
    public static Texture Checker(int width, int height, int cell, Color a, Color b, string name = "Checker")
    {
        if (cell < 1) throw new ArgumentOutOfRangeException(nameof(cell), cell, "The checker cell must be at least one pixel.");
        var px = Allocate(width, height);
        var ca = a.ToBytes();
        var cb = b.ToBytes();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Put(px, (y * width + x) * 4, ((x / cell + y / cell) & 1) == 0 ? ca : cb);
        return new Texture(name, width, height, px);
    }

    /// <summary>From <paramref name="from"/> at the top (or left) to <paramref name="to"/> at the bottom (or right).</summary>
    public static Texture Gradient(int width, int height, Color from, Color to, bool vertical = true, string name = "Gradient")
    {
        var px = Allocate(width, height);
        int steps = (vertical ? height : width) - 1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float t = steps <= 0 ? 0 : (vertical ? y : x) / (float)steps;
                Put(px, (y * width + x) * 4, Color.Lerp(from, to, t).ToBytes());
            }
        return new Texture(name, width, height, px);
    }

    /// <summary>
    /// Smooth value noise between <paramref name="low"/> and <paramref name="high"/>: <paramref name="octaves"/>
    /// layers, the first with features about <paramref name="scale"/> pixels across. The same seed gives the same
    /// picture, and the picture tiles (its left and right, top and bottom edges match).
    /// </summary>
    public static Texture Noise(int width, int height, int seed, float scale, Color low, Color high, int octaves = 4, string name = "Noise") =>
        Noise(width, height, seed, scale, low, high, octaves, name, width * height >= 65_536 ? Math.Min(Environment.ProcessorCount, height) : 1);

    /// <summary>The noise picture made in <paramref name="bands"/> bands of rows, each on a thread of its own.</summary>
    internal static Texture Noise(int width, int height, int seed, float scale, Color low, Color high, int octaves, string name, int bands)
    {
        if (scale <= 0) throw new ArgumentOutOfRangeException(nameof(scale), scale, "The noise scale must be positive.");
        if (octaves < 1 || octaves > 12) throw new ArgumentOutOfRangeException(nameof(octaves), octaves, "Use 1 to 12 octaves.");
        var px = Allocate(width, height);
        var values = new float[width * height];
        // Rows are independent: a large picture is shared out over the cores, each band keeping its own extremes, so
        // the pixels are the same however many threads made them.
        bands = Math.Clamp(bands, 1, Math.Max(1, height));
        var mins = new float[bands];
        var maxs = new float[bands];
        void Band(int b)
        {
            float bandMin = float.MaxValue, bandMax = float.MinValue;
            for (int y = b * height / bands, end = (b + 1) * height / bands; y < end; y++)
                for (int x = 0; x < width; x++)
                {
                    float sum = 0, amp = 1, total = 0;
                    for (int o = 0; o < octaves; o++)
                    {
                        // Each octave has a whole number of cells per side so that the picture tiles.
                        float freq = (1 << o) / scale;
                        int cellsX = Math.Max(1, (int)MathF.Round(width * freq));
                        int cellsY = Math.Max(1, (int)MathF.Round(height * freq));
                        sum += amp * ValueNoise(x * cellsX / (float)width, y * cellsY / (float)height, cellsX, cellsY, seed + o * 7919);
                        total += amp;
                        amp *= 0.5f;
                    }
                    var v = sum / total;
                    values[y * width + x] = v;
                    bandMin = MathF.Min(bandMin, v);
                    bandMax = MathF.Max(bandMax, v);
                }
            mins[b] = bandMin;
            maxs[b] = bandMax;
        }
        if (bands == 1) Band(0);
        else Parallel.For(0, bands, Band);
        float min = mins.Min(), max = maxs.Max();
        float range = max - min;
        for (int i = 0; i < values.Length; i++)
        {
            float t = range > 1e-6f ? (values[i] - min) / range : 0.5f;
            Put(px, i * 4, Color.Lerp(low, high, t).ToBytes());
        }
        return new Texture(name, width, height, px);
    }

    /// <summary>The picture shown instead of a texture that could not be loaded: a magenta and black checker nobody mistakes for art.</summary>
    public static Texture Missing(string name = "Missing")
    {
        var t = Checker(64, 64, 8, new Color(1, 0, 1), new Color(0.1f, 0, 0.1f), name);
        t.Smooth = false;
        return t;
    }

    /// <summary>A round dot that fades from <paramref name="color"/> at the centre to transparent at the edge (particles, glows).</summary>
    public static Texture SoftDot(int size, Color color, string name = "SoftDot")
    {
        var px = Allocate(size, size);
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - c) / (c + 0.5f), dy = (y - c) / (c + 0.5f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float t = MathUtil.Clamp01(1 - d);
                // Smooth fall-off so the edge of the square never shows.
                float alpha = t * t * (3 - 2 * t);
                Put(px, (y * size + x) * 4, color.WithAlpha(color.A * alpha).ToBytes());
            }
        return new Texture(name, size, size, px) { Repeat = false };
    }

    private static byte[] Allocate(int width, int height)
    {
        if (width < 1 || width > MaxSize) throw new ArgumentOutOfRangeException(nameof(width), width, $"Texture width must be 1..{MaxSize} pixels.");
        if (height < 1 || height > MaxSize) throw new ArgumentOutOfRangeException(nameof(height), height, $"Texture height must be 1..{MaxSize} pixels.");
        return new byte[width * height * 4];
    }

    private static void Put(byte[] px, int i, (byte R, byte G, byte B, byte A) c)
    {
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
    }

    private static float ValueNoise(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        float Corner(int cx, int cy) => Hash(Mod(cx, periodX), Mod(cy, periodY), seed);
        float top = Lerp(Corner(x0, y0), Corner(x0 + 1, y0), sx);
        float bottom = Lerp(Corner(x0, y0 + 1), Corner(x0 + 1, y0 + 1), sx);
        return Lerp(top, bottom, sy);
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>A repeatable pseudo-random value in 0..1 for a lattice point.</summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B9u;
            h ^= (uint)x * 0x85EBCA6Bu;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE35u;
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
