using System.Numerics;
using Engine;
using Game.Content.Tracks;
using Game.Shell;

namespace Game.Content.Showcase;

/// <summary>
/// The stage the showcase scenes stand on: a concrete test pad with painted bays, skid-pad circles and tyre
/// marks, so a car's motion reads against the ground, and a ring of trees, houses, hoardings and tyre stacks
/// round it. The painted pad and the surroundings are made only where a window shows them.
/// </summary>
public static class StageSet
{
    /// <summary>Metres of ground one repeat of the pad's picture covers.</summary>
    public const float PadTile = 16f;

    private const int PadSize = 512;
    private static readonly object Gate = new();
    private static Texture? _pad;

    /// <summary>The ground's material: the painted pad in a window, plain concrete where nobody looks.</summary>
    public static Material GroundMaterial(EngineHost host)
    {
        if (!host.Renderer.IsWindowed) return new Material("Pad", new Color(0.56f, 0.56f, 0.54f));
        return new Material("Pad", Color.White, PadTexture());
    }

    /// <summary>The pad's picture, made once: concrete, white bay lines on the tile's edges, a yellow circle, dark tyre arcs.</summary>
    public static Texture PadTexture()
    {
        lock (Gate) return _pad ??= MakePad();
    }

    private static Texture MakePad()
    {
        const int n = PadSize;
        var t = TextureFactory.Noise(n, n, 41, 96, new Color(0.47f, 0.47f, 0.46f), new Color(0.62f, 0.61f, 0.58f), 5, "StagePad");
        var px = t.Pixels!;
        float m = n / PadTile; // pixels per metre
        var white = new Color(0.9f, 0.9f, 0.88f);
        var yellow = new Color(0.92f, 0.75f, 0.18f);
        var rubber = new Color(0.12f, 0.12f, 0.13f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Metres from the tile's centre; the edges are where neighbouring tiles meet.
                float ux = (x + 0.5f) / m - PadTile / 2, uy = (y + 0.5f) / m - PadTile / 2;
                float r = MathF.Sqrt(ux * ux + uy * uy);
                int i = (y * n + x) * 4;
                // Tyre marks: a worn ring just inside the circle and two long streaks, stronger in places.
                float wear = Band(r, 4.6f, 0.35f) * (0.55f + 0.45f * MathF.Sin(MathF.Atan2(uy, ux) * 3 + 1));
                wear = MathF.Max(wear, Band(ux, -1.1f, 0.12f) * Smooth(uy, -7f, 2f));
                wear = MathF.Max(wear, Band(ux, 1.1f, 0.12f) * Smooth(uy, -7f, 2f));
                if (wear > 0) Blend(px, i, rubber, wear * 0.55f);
                // Painted marks: bay lines on the tile's edges, a dashed centre line and the skid-pad circle.
                float edge = MathF.Min(PadTile / 2 - MathF.Abs(ux), PadTile / 2 - MathF.Abs(uy));
                if (edge < 0.09f) Blend(px, i, white, 0.9f);
                else if (MathF.Abs(ux) < 0.06f && MathF.Abs(uy) > 6f && (int)MathF.Floor(uy) % 2 == 0) Blend(px, i, white, 0.85f);
                if (MathF.Abs(r - 5.5f) < 0.1f) Blend(px, i, yellow, 0.9f);
                if (r < 0.25f) Blend(px, i, yellow, 0.9f);
            }
        t.SetPixels(px);
        return t;
    }

    /// <summary>1 at <paramref name="centre"/>, falling smoothly to 0 at <paramref name="half"/> either side.</summary>
    private static float Band(float v, float centre, float half)
    {
        float d = MathF.Abs(v - centre) / half;
        return d >= 1 ? 0 : 1 - d * d;
    }

    /// <summary>0 below <paramref name="from"/>, rising to 1 over <paramref name="over"/>.</summary>
    private static float Smooth(float v, float from, float over) => MathUtil.Clamp01((v - from) / over);

    private static void Blend(byte[] px, int i, Color c, float a)
    {
        var (r, g, b, _) = c.ToBytes();
        px[i] = (byte)(px[i] + (r - px[i]) * a);
        px[i + 1] = (byte)(px[i + 1] + (g - px[i + 1]) * a);
        px[i + 2] = (byte)(px[i + 2] + (b - px[i + 2]) * a);
    }

    /// <summary>
    /// Trees, houses, hoardings and tyre stacks between <paramref name="inner"/> and <paramref name="outer"/>
    /// metres from the centre, merged into one mesh without colliders. Nothing where no window draws it;
    /// at effects quality Low only the trees.
    /// </summary>
    public static void AddSurroundings(Scene scene, float inner, float outer)
    {
        var host = scene.Host;
        if (!host.Renderer.IsWindowed) return;
        bool extras = GraphicsSettings.Of(host).EffectsQuality > 0;
        var rng = new Random(1234);
        var parts = new List<(Mesh, Matrix4x4)>();
        Mesh[] trees = { PropMeshes.LeafyTree(new Color(0.3f, 0.55f, 0.25f)), PropMeshes.Pine(new Color(0.18f, 0.42f, 0.24f)), PropMeshes.LeafyTree(new Color(0.42f, 0.6f, 0.22f)) };
        Mesh[] houses = { PropMeshes.House(new Color(0.9f, 0.86f, 0.76f), new Color(0.7f, 0.28f, 0.2f)), PropMeshes.House(new Color(0.75f, 0.8f, 0.86f), new Color(0.3f, 0.32f, 0.38f)) };
        Mesh[] boards = { PropMeshes.Billboard(new Color(0.15f, 0.35f, 0.75f), new Color(0.95f, 0.95f, 0.95f)), PropMeshes.Billboard(new Color(0.85f, 0.3f, 0.15f), new Color(0.98f, 0.85f, 0.3f)) };
        var tyres = PropMeshes.TyreStack(new Color(0.9f, 0.9f, 0.9f));
        void Put(Mesh mesh, float angle, float radius, float scale, bool faceCentre)
        {
            var at = new Vector3(MathF.Sin(angle) * radius, 0, MathF.Cos(angle) * radius);
            // A hoarding's face looks along −Z; turn it to the pad.
            float yaw = faceCentre ? angle : (float)rng.NextDouble() * MathF.PI * 2;
            parts.Add((mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at)));
        }
        // Hoardings and tyre stacks on the inner edge, where the camera sees them pass.
        if (extras)
            for (int k = 0; k < 12; k++)
            {
                float a = k / 12f * MathF.PI * 2;
                Put(boards[k % 2], a, inner + 2, 1, true);
                Put(tyres, a + 0.12f, inner, 1, false);
                Put(tyres, a - 0.12f, inner, 1, false);
            }
        for (int k = 0; k < 90; k++)
        {
            float a = (float)rng.NextDouble() * MathF.PI * 2;
            float r = inner + 8 + (float)rng.NextDouble() * (outer - inner - 8);
            Put(trees[k % 3], a, r, 0.9f + (float)rng.NextDouble() * 0.6f, false);
        }
        if (extras)
            for (int k = 0; k < 10; k++)
            {
                float a = (k + 0.5f) / 10f * MathF.PI * 2;
                Put(houses[k % 2], a, inner + 14 + (float)rng.NextDouble() * 6, 1.2f, true);
            }
        scene.CreateMeshObject("Surroundings", MeshBuilder.Merge(parts, "Surroundings"), new Material("Surroundings", Color.White), Vector3.Zero, castShadows: false);
    }
}
