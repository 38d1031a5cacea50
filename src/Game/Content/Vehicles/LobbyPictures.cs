/*
 * Supplies one side-view texture per vehicle resource name, building it from rectangles and discs
 * instead of loading an image. For looks in a shared dictionary under a lock and, on a miss,
 * stores a deferred texture whose callback is Paint. Paint fills a pixel buffer from back to
 * front: gradient, ground, then a hovering or a wheeled body chosen by the design.
 */
using Engine;

namespace Game.Content.Vehicles;

/// <summary>The lobby's picture of a vehicle: its side view in its colours on a light background.</summary>
public static class LobbyPictures
{
    /// <summary>
    /// Keyed by ResourceName, so designs sharing that name share the picture of whichever was
    /// requested first.
    /// </summary>
    private static readonly Dictionary<string, Texture> Cache = new();
    private static readonly object Gate = new();

    public const int Width = 160;
    public const int Height = 80;

    public static Texture For(VehicleDesign design)
    {
        // Lookup and insertion share one lock, so simultaneous requests for a design get the same
        // texture.
        lock (Gate)
        {
            if (Cache.TryGetValue(design.ResourceName, out var cached)) return cached;
            // Painted when the lobby first shows it: the cars of a quick race are never shown there.
            var t = Texture.Deferred(design.LobbyName, Width, Height, () => Paint(design));
            Cache[design.ResourceName] = t;
            return t;
        }
    }

    private static byte[] Paint(VehicleDesign design)
    {
        var px = TextureFactory.Gradient(Width, Height, new Color(0.85f, 0.9f, 0.97f), new Color(0.55f, 0.62f, 0.72f)).Pixels!;
        void Fill(int x0, int y0, int x1, int y1, Color c)
        {
            var (r, g, b, a) = c.ToBytes();
            // Clamped to the picture; x1 and y1 are exclusive. Pixels are overwritten, not
            // blended, so call order decides what shows.
            for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                {
                    // Four bytes per pixel, row by row: x 20, y 40 starts at (40 * 160 + 20) * 4 =
                    // 25680.
                    int i = (y * Width + x) * 4;
                    px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
                }
        }
        void Disc(int cx, int cy, int radius, Color c)
        {
            var (r, g, b, a) = c.ToBytes();
            for (int y = cy - radius; y <= cy + radius; y++)
                for (int x = cx - radius; x <= cx + radius; x++)
                {
                    if (x < 0 || y < 0 || x >= Width || y >= Height) continue;
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > radius * radius) continue;
                    int i = (y * Width + x) * 4;
                    px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
                }
        }
        var glass = new Color(0.15f, 0.2f, 0.3f);
        Fill(0, 66, Width, Height, new Color(0.35f, 0.35f, 0.38f));
        if (design.Hover)
        {
            Fill(20, 40, 140, 54, design.Paint);
            Fill(55, 30, 100, 40, glass);
            Fill(20, 50, 140, 54, design.Accent);
            Fill(15, 28, 24, 40, design.Accent);
            Fill(14, 58, 146, 60, new Color(0.4f, 0.8f, 1f));
        }
        else
        {
            // For a van or truck the body top rises from 40 to 35 and the glass top from 24 to 14;
            // the glass still ends where the body begins.
            var tall = design.Style is BodyStyle.Van or BodyStyle.Truck ? 10 : 0;
            Fill(16, 40 - tall / 2, 144, 60, design.Paint);
            Fill(50, 24 - tall, design.Style == BodyStyle.Van ? 130 : 104, 40 - tall / 2, glass);
            Fill(16, 50, 144, 52, design.Accent);
            Disc(44, 60, 9, new Color(0.08f, 0.08f, 0.08f));
            Disc(118, 60, 9, new Color(0.08f, 0.08f, 0.08f));
            // Hubs go on after the tyres, which would otherwise cover them.
            Disc(44, 60, 4, design.Accent);
            Disc(118, 60, 4, design.Accent);
        }
        return px;
    }
}
