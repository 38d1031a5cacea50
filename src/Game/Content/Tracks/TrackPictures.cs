using System.Numerics;
using Engine;

namespace Game.Content.Tracks;

/// <summary>A map of a track seen from above, for the track choosers: the road on the theme's ground, the start marked.</summary>
public static class TrackPictures
{
    public const int Size = 256;

    /// <summary>Where a world point lies on the track's picture: 0..1 from the left and from the top.</summary>
    public static Vector2 ToPicture(TrackLayout layout, Vector3 world)
    {
        var (center, scale) = Frame(layout);
        return new Vector2(0.5f + (world.X - center.X) * scale / Size, 0.5f - (world.Z - center.Z) * scale / Size);
    }

    /// <summary>The picture's centre in the world and its pixels per metre: the track fills it with a margin.</summary>
    private static (Vector3 Center, float Scale) Frame(TrackLayout layout)
    {
        var path = layout.Path;
        var span = MathF.Max(path.Max.X - path.Min.X, path.Max.Z - path.Min.Z);
        return ((path.Min + path.Max) * 0.5f, (Size - 40) / MathF.Max(1, span));
    }

    public static Texture Draw(TrackLayout layout)
    {
        var look = ThemeLook.For(layout.Data.Theme);
        var t = TextureFactory.Noise(Size, Size, layout.Data.Seed, 40, look.GroundLow, look.GroundHigh, 3, layout.Data.Name);
        var px = t.Pixels!;
        var path = layout.Path;
        var (center, scale) = Frame(layout);
        // North (+Z) is up in the picture; +X to the right.
        Vector2 ToPixel(Vector3 p) => new(Size / 2 + (p.X - center.X) * scale, Size / 2 - (p.Z - center.Z) * scale);

        var road = MathF.Max(3f, layout.Data.Width * scale);
        var lowest = path.Min.Y;
        var highest = MathF.Max(path.Max.Y, lowest + 1);
        // Outline first, then the road over it, lighter where it runs higher (a bridge stands out).
        for (int pass = 0; pass < 2; pass++)
            for (float s = 0; s < path.Length; s += 0.5f / scale)
            {
                var p = path.PointAt(s);
                var c = pass == 0 ? look.BarrierA : Color.Lerp(look.AsphaltLow, look.AsphaltHigh * 1.4f, (p.Y - lowest) / (highest - lowest));
                Disc(px, ToPixel(p), pass == 0 ? road / 2 + 2 : road / 2, c);
            }
        var start = path.PointAt(0);
        var right = path.RightAt(0);
        for (float k = -layout.HalfWidth - 2; k <= layout.HalfWidth + 2; k += 0.5f / scale)
            Disc(px, ToPixel(start + right * k), 1.5f, ((int)((k + 100) * scale / 3) & 1) == 0 ? Color.White : Color.Black);
        foreach (var b in layout.Data.Boosts)
            for (float s = b.From; s < b.To; s += 0.5f / scale)
                Disc(px, ToPixel(path.PointAt(s)), road / 4, new Color(0.1f, 0.75f, 1f));
        t.SetPixels(px);
        return t;
    }

    private static void Disc(byte[] px, Vector2 c, float radius, Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        int x0 = (int)MathF.Floor(c.X - radius), x1 = (int)MathF.Ceiling(c.X + radius);
        int y0 = (int)MathF.Floor(c.Y - radius), y1 = (int)MathF.Ceiling(c.Y + radius);
        var r2 = radius * radius;
        for (int y = Math.Max(0, y0); y <= Math.Min(Size - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Size - 1, x1); x++)
            {
                var dx = x + 0.5f - c.X;
                var dy = y + 0.5f - c.Y;
                if (dx * dx + dy * dy > r2) continue;
                int i = (y * Size + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
    }
}
