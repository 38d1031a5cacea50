using Engine;

namespace Game.Content.Tracks;

/// <summary>Textures of the tracks, made once and shared by every scene, their pixels when first drawn (never in a headless run).</summary>
public static class TrackTextures
{
    private static readonly Dictionary<string, Texture> Cache = new();
    private static readonly object Gate = new();

    private static Texture Cached(string key, string name, int width, int height, Func<Texture> make, bool smooth = true)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var t)) Cache[key] = t = Texture.Deferred(name, width, height, () => make().Pixels!);
            t.Smooth = smooth;
            return t;
        }
    }

    /// <summary>Road surface across the road (U, 0 left edge to 1 right edge) and 10 m along it (V): edge lines and a dashed centre line.</summary>
    public static Texture Road(ThemeLook look) => Cached("road-" + look.Theme, "Road", 128, 256, () =>
    {
        var t = TextureFactory.Noise(128, 256, 7 + (int)look.Theme, 24, look.AsphaltLow, look.AsphaltHigh, 4, "Road");
        var px = t.Pixels!;
        var line = look.LineColor.ToBytes();
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 128; x++)
            {
                float u = (x + 0.5f) / 128f, v = (y + 0.5f) / 256f;
                bool edge = (u > 0.035f && u < 0.06f) || (u > 0.94f && u < 0.965f);
                bool dash = u > 0.49f && u < 0.51f && v < 0.45f;
                int i = (y * 128 + x) * 4;
                if (!edge && !dash)
                {
                    // Wear: the tyres of every car before have darkened two lanes either side of the centre.
                    float lane = MathF.Min(MathF.Min(MathF.Abs(u - 0.2f), MathF.Abs(u - 0.36f)), MathF.Min(MathF.Abs(u - 0.64f), MathF.Abs(u - 0.8f)));
                    if (lane < 0.05f)
                    {
                        float k = 1 - 0.16f * (1 - lane / 0.05f);
                        px[i] = (byte)(px[i] * k); px[i + 1] = (byte)(px[i + 1] * k); px[i + 2] = (byte)(px[i + 2] * k);
                    }
                    continue;
                }
                px[i] = line.R; px[i + 1] = line.G; px[i + 2] = line.B; px[i + 3] = 255;
            }
        t.SetPixels(px);
        return t;
    });

    /// <summary>
    /// The terrain's picture: with <paramref name="detailed"/> (a window shows it) the close-up grass, sand or
    /// snow of <see cref="GroundTextures"/>; without, a plain noise that costs little to make.
    /// </summary>
    public static Texture Ground(ThemeLook look, bool detailed) => detailed
        ? Cached("ground-detail-" + look.Theme, "Ground", GroundTextures.Size, GroundTextures.Size, () => GroundTextures.For(look))
        : Cached("ground-" + look.Theme, "Ground", 256, 256, () => TextureFactory.Noise(256, 256, 3 + (int)look.Theme, 48, look.GroundLow, look.GroundHigh, 5, "Ground"));

    /// <summary>Kerb stripes: two colours, one stripe per half of V.</summary>
    public static Texture Kerb(ThemeLook look) => Cached("kerb-" + look.Theme, "Kerb", 2, 2, () =>
    {
        var t = TextureFactory.Checker(2, 2, 1, look.KerbA, look.KerbB, "Kerb");
        var px = t.Pixels!;
        // Rows, not a checker: copy the first column across.
        for (int y = 0; y < 2; y++)
            for (int c = 0; c < 4; c++) px[(y * 2 + 1) * 4 + c] = px[(y * 2) * 4 + c];
        t.SetPixels(px);
        return t;
    }, smooth: false);

    public static Texture Shoulder(ThemeLook look) => Cached("shoulder-" + look.Theme, "Shoulder", 64, 64, () =>
        TextureFactory.Noise(64, 64, 19, 8, (look.Shoulder * 0.85f) with { A = 1 }, look.Shoulder, 3, "Shoulder"));

    public static Texture StartLine() => Cached("startline", "StartLine", 16, 4, () =>
        TextureFactory.Checker(16, 4, 2, Color.White, new Color(0.08f, 0.08f, 0.08f), "StartLine"), smooth: false);

    public static Texture Boost() => Cached("boost", "Boost", 64, 64, () =>
    {
        // Chevrons pointing along +V (the driving direction).
        const int w = 64, h = 64;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)(w - 1) - 0.5f, v = y / (float)(h - 1);
                float band = (v + MathF.Abs(u) * 0.9f) * 2f % 1f;
                bool on = band < 0.45f;
                var c = on ? new Color(1f, 0.85f, 0.1f) : new Color(0.1f, 0.75f, 1f);
                var (r, g, b, _) = c.ToBytes();
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        return new Texture("Boost", w, h, px);
    });

    public static Texture Water() => Cached("water", "Water", 128, 128, () =>
        TextureFactory.Noise(128, 128, 91, 32, new Color(0.12f, 0.3f, 0.5f), new Color(0.2f, 0.45f, 0.65f), 4, "Water"));

    public static Texture Crowd() => Cached("crowd", "Crowd", 64, 16, () =>
        TextureFactory.Noise(64, 16, 5, 2, new Color(0.3f, 0.25f, 0.5f), new Color(0.95f, 0.75f, 0.4f), 2, "Crowd"));
}
