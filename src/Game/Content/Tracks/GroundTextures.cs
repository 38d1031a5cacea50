using Engine;

namespace Game.Content.Tracks;

/// <summary>
/// Close-up pictures of the ground by surface, drawn in code from a fixed seed so every run shows the same
/// ground: grass with blades and clover, sand with wind ripples and pebbles, snow with drifts and glints.
/// Each tiles (its edges match), since the terrain repeats it every few metres.
/// </summary>
public static class GroundTextures
{
    /// <summary>Side of each picture, pixels.</summary>
    public const int Size = 512;

    public static Texture For(ThemeLook look) => look.Theme switch
    {
        TrackTheme.Arctic => Snow(look),
        TrackTheme.Desert => Sand(look),
        _ => Grass(look),
    };

    private static Texture Grass(ThemeLook look)
    {
        var t = TextureFactory.Noise(Size, Size, 3 + (int)look.Theme, 160, look.GroundLow, look.GroundHigh, 5, "Grass");
        var px = t.Pixels!;
        var rng = new Random(11 + (int)look.Theme);
        var dark = Scale(look.GroundLow, 0.75f);
        var light = Scale(look.GroundHigh, 1.15f);
        // Blades: short, mostly upright strokes, darker and lighter than the turf round them.
        for (int k = 0; k < 26000; k++)
        {
            int x = rng.Next(Size), y = rng.Next(Size), len = 3 + rng.Next(6);
            int lean = rng.Next(3) - 1;
            var c = rng.Next(2) == 0 ? dark : light;
            float a = 0.25f + (float)rng.NextDouble() * 0.35f;
            for (int s = 0; s < len; s++) Blend(px, x + lean * s / 3, y - s, c, a * (1 - s / (float)len * 0.5f));
        }
        // Now and then a clover flower or a daisy.
        var white = new Color(0.95f, 0.95f, 0.9f);
        var yellow = new Color(0.95f, 0.85f, 0.3f);
        for (int k = 0; k < 140; k++)
        {
            int x = rng.Next(Size), y = rng.Next(Size);
            var c = k % 3 == 0 ? yellow : white;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    Blend(px, x + dx, y + dy, c, dx == 0 || dy == 0 ? 0.8f : 0.35f);
        }
        t.SetPixels(px);
        return t;
    }

    private static Texture Sand(ThemeLook look)
    {
        var t = TextureFactory.Noise(Size, Size, 3 + (int)look.Theme, 200, look.GroundLow, look.GroundHigh, 5, "Sand");
        var px = t.Pixels!;
        var warp = TextureFactory.Noise(Size, Size, 77, 128, Color.Black, Color.White, 3).Pixels!;
        var crest = Scale(look.GroundHigh, 1.08f);
        var trough = Scale(look.GroundLow, 0.85f);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                // Wind ripples: bands across the picture, bent by a slow noise; a whole number of them per side so they tile.
                float w = warp[i] / 255f;
                float phase = (y / (float)Size * 24 + w * 3) * MathF.PI * 2;
                float s = MathF.Sin(phase);
                if (s > 0) Blend(px, x, y, crest, s * s * 0.35f);
                else Blend(px, x, y, trough, s * s * 0.3f);
            }
        var rng = new Random(29);
        var pebble = Scale(look.GroundLow, 0.6f);
        for (int k = 0; k < 900; k++)
        {
            int x = rng.Next(Size), y = rng.Next(Size);
            Blend(px, x, y, pebble, 0.7f);
            if (k % 3 == 0) Blend(px, x + 1, y, pebble, 0.5f);
        }
        t.SetPixels(px);
        return t;
    }

    private static Texture Snow(ThemeLook look)
    {
        var t = TextureFactory.Noise(Size, Size, 3 + (int)look.Theme, 180, look.GroundLow, look.GroundHigh, 5, "Snow");
        var px = t.Pixels!;
        var drift = TextureFactory.Noise(Size, Size, 53, 64, Color.Black, Color.White, 3).Pixels!;
        var shadow = new Color(0.66f, 0.74f, 0.86f);
        for (int i = 0; i < px.Length; i += 4)
        {
            // Blue shade in the hollows between drifts.
            float d = drift[i] / 255f;
            if (d < 0.4f) Blend(px, i, shadow, (0.4f - d) * 0.9f);
        }
        var rng = new Random(61);
        var glint = new Color(1f, 1f, 1f);
        for (int k = 0; k < 1800; k++) Blend(px, rng.Next(Size), rng.Next(Size), glint, 0.9f);
        t.SetPixels(px);
        return t;
    }

    private static Color Scale(Color c, float k) => new(MathF.Min(1, c.R * k), MathF.Min(1, c.G * k), MathF.Min(1, c.B * k));

    /// <summary>Blends into the pixel at (x, y), wrapping round the edges so the picture still tiles.</summary>
    private static void Blend(byte[] px, int x, int y, Color c, float a)
    {
        x = ((x % Size) + Size) % Size;
        y = ((y % Size) + Size) % Size;
        Blend(px, (y * Size + x) * 4, c, a);
    }

    private static void Blend(byte[] px, int i, Color c, float a)
    {
        var (r, g, b, _) = c.ToBytes();
        px[i] = (byte)(px[i] + (r - px[i]) * a);
        px[i + 1] = (byte)(px[i + 1] + (g - px[i + 1]) * a);
        px[i + 2] = (byte)(px[i + 2] + (b - px[i + 2]) * a);
    }
}
