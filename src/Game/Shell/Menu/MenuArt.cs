/*
 * Rasterises a star into RGBA bytes by testing each pixel against a ten-point polygon. Star builds
 * the polygon, then asks Inside whether a pixel lies within it and DistanceToEdge how far it is
 * from the outline, and turns the answers into alpha with soft edges.
 */
using System.Numerics;
using Engine;

namespace Game.Shell.Menu;

/// <summary>Pictures the menus draw, made in code: star shapes for the rate prompt.</summary>
public static class MenuArt
{
    /// <summary>A five-pointed star, filled or as an outline, <paramref name="size"/> pixels square.</summary>
    public static Texture Star(int size, bool filled, string name)
    {
        var pixels = new byte[size * size * 4];
        // Pixels are sampled at whole coordinates 0 to size - 1, so the middle is half of size -
        // 1: 31.5 for a size of 64.
        var c = (size - 1) * 0.5f;
        var outer = size * 0.48f;
        var inner = outer * 0.42f;
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees from the tip at the smallest y; even indices are tips, odd ones
            // the notches between them.
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(c + r * MathF.Cos(a), c + r * MathF.Sin(a));
        }
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2(x, y);
            var inside = Inside(points, p);
            var edge = DistanceToEdge(points, p);
            // A filled star fades out over one pixel beyond its edge. An outline is opaque up to
            // 1.1 pixels either side of the edge and gone at 2.1.
            float alpha;
            if (filled) alpha = inside ? 1f : MathUtil.Clamp01(1f - edge);
            else alpha = MathUtil.Clamp01(1.6f - MathF.Abs(edge - 0.5f));
            var i4 = (y * size + x) * 4;
            pixels[i4] = 255;
            pixels[i4 + 1] = (byte)(filled ? 204 : 190);
            pixels[i4 + 2] = (byte)(filled ? 64 : 150);
            pixels[i4 + 3] = (byte)(alpha * 255);
        }
        return new Texture(name, size, size, pixels);
    }

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray from p towards larger x. The Y comparison
    /// skips horizontal edges, so the division cannot be by zero.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Unsigned distance to the nearest edge; clamping t keeps the nearest point on the segment.
    /// Neighbouring points must differ, or the division is 0 by 0.
    /// </summary>
    private static float DistanceToEdge(Vector2[] poly, Vector2 p)
    {
        var best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var ab = poly[i] - a;
            var t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
