/*
 * Decorates the roadside by gathering tinted primitives, each paired with a matrix, into one list
 * that Build merges into a single mesh. Build is the entry point: it hands that list to the Add
 * methods, which place their parts by distance along the track's centre line. Start lights take
 * their height from the road, while banners and marshal posts stand at the height the ground
 * callback returns. Matrices multiply row-vector style, so scale comes first, then turn, then
 * translation. Nothing is kept between calls.
 */
using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.Content.Tracks;

/// <summary>
/// The small things of a race day beside the road: start lights on the gantry, banners along the main straight
/// and marshal posts round the lap. They are looks only (no colliders), built only where a window shows them;
/// the lowest effects quality keeps the start lights alone.
/// </summary>
public static class Trackside
{
    /// <summary>Metres between marshal posts round the lap.</summary>
    public const float MarshalSpacing = 220f;

    /// <summary>
    /// Without a window it returns before any mesh is made, so the scene then gets no "Trackside"
    /// object. The ground callback takes world X and Z and returns the height there.
    /// </summary>
    public static void Build(Scene scene, SceneObject root, TrackLayout layout, ThemeLook look, Func<float, float, float> ground)
    {
        var host = scene.Host;
        if (!host.Renderer.IsWindowed) return;
        var path = layout.Path;
        var parts = new List<(Mesh, Matrix4x4)>();
        AddStartLights(parts, layout);
        if (GraphicsSettings.Of(host).EffectsQuality > 0)
        {
            AddBanners(parts, layout, look, ground);
            AddMarshalPosts(parts, layout, ground);
        }
        var obj = scene.CreateObject("Trackside", root);
        // The part matrices already hold track coordinates, so the object gets no offset of its
        // own, and the colours come from the tints.
        obj.AddMesh(MeshBuilder.Merge(parts, "Trackside"), new Material("Trackside", Color.White), castShadows: false);
    }

    /// <summary>Five red lamp pods under the gantry's beam, facing the grid.</summary>
    private static void AddStartLights(List<(Mesh, Matrix4x4)> parts, TrackLayout layout)
    {
        var path = layout.Path;
        var origin = path.PointAt(0);
        var right = path.RightAt(0);
        // Against the driving direction, towards cars waiting behind the line; flattened so that a
        // sloping start does not tilt the row.
        var back = -Flat(path.TangentAt(0));
        var pod = MeshBuilder.Tinted(MeshBuilder.Box(Vector3.One), new Color(0.08f, 0.08f, 0.09f));
        var lamp = MeshBuilder.Tinted(MeshBuilder.Sphere(0.22f, 8, 6), new Color(1f, 0.16f, 0.1f));
        var yaw = Yaw(back);
        for (int k = 0; k < 5; k++)
        {
            // Pods stand 0.9 m apart, centred on the road: k = 0 gives −1.8 m, k = 4 gives +1.8 m.
            var at = origin + right * ((k - 2) * 0.9f) + Vector3.UnitY * 6.2f + back * 0.1f;
            parts.Add((pod, Matrix4x4.CreateScale(0.7f, 1.2f, 0.4f) * yaw * Matrix4x4.CreateTranslation(at)));
            // The pod is 0.4 m deep, so 0.22 m puts the lamp's centre just in front of its face
            // and half the sphere shows.
            parts.Add((lamp, Matrix4x4.CreateTranslation(at + back * 0.22f + Vector3.UnitY * 0.25f)));
            parts.Add((lamp, Matrix4x4.CreateTranslation(at + back * 0.22f - Vector3.UnitY * 0.25f)));
        }
    }

    /// <summary>Banners on poles just outside the right-hand barrier of the main straight, their faces to the road.</summary>
    private static void AddBanners(List<(Mesh, Matrix4x4)> parts, TrackLayout layout, ThemeLook look, Func<float, float, float> ground)
    {
        var path = layout.Path;
        var scratch = new List<int>();
        Color[] faces = { look.BarrierA, look.KerbA, new Color(0.95f, 0.95f, 0.92f), new Color(0.12f, 0.14f, 0.2f) };
        var pole = MeshBuilder.Tinted(MeshBuilder.Cylinder(0.07f, 3.2f, 6), new Color(0.75f, 0.75f, 0.78f));
        for (int k = 0; k < 8; k++)
        {
            // Distances run from 20 m to 118 m; on a closed lap of 100 m the last would wrap to 18
            // m.
            float s = Wrap(path, 20f + k * 14f);
            var p = path.PointAt(s);
            var right = path.RightAt(s);
            var at = p + right * (layout.BarrierOffset + 2.2f);
            // On a straight, the banner's own road is BarrierOffset + 2.2 away and passes. A
            // smaller distance than the limit means another stretch or a bend comes too near, and
            // the banner is dropped.
            if (path.NearestDistance(at.X, at.Z, layout.BarrierOffset + 2f, scratch) < layout.BarrierOffset + 1f) continue;
            at.Y = ground(at.X, at.Z);
            var face = faces[k % faces.Length];
            // Two places on in a list of four, so the stripe never takes the same entry as its
            // board.
            var stripe = faces[(k + 2) % faces.Length];
            var along = Flat(path.TangentAt(s));
            var yaw = Yaw(right);
            parts.Add((pole, Matrix4x4.CreateTranslation(at + along * 2.1f + Vector3.UnitY * 1.6f)));
            parts.Add((pole, Matrix4x4.CreateTranslation(at - along * 2.1f + Vector3.UnitY * 1.6f)));
            parts.Add((MeshBuilder.Tinted(MeshBuilder.Box(Vector3.One), face), Matrix4x4.CreateScale(4.2f, 1.1f, 0.05f) * yaw * Matrix4x4.CreateTranslation(at + Vector3.UnitY * 2.5f)));
            // Being 0.01 m thicker than the board, the stripe stands proud on both sides; equal
            // depths would flicker.
            parts.Add((MeshBuilder.Tinted(MeshBuilder.Box(Vector3.One), stripe), Matrix4x4.CreateScale(3.4f, 0.3f, 0.06f) * yaw * Matrix4x4.CreateTranslation(at + Vector3.UnitY * 2.5f)));
        }
    }

    /// <summary>A marshal's hut with an orange-clad marshal and a yellow flag every <see cref="MarshalSpacing"/> metres, outside the barrier.</summary>
    private static void AddMarshalPosts(List<(Mesh, Matrix4x4)> parts, TrackLayout layout, Func<float, float, float> ground)
    {
        var path = layout.Path;
        var scratch = new List<int>();
        var hut = MeshBuilder.Tinted(MeshBuilder.Box(Vector3.One), new Color(0.92f, 0.92f, 0.9f));
        var roof = MeshBuilder.Tinted(MeshBuilder.Box(Vector3.One), new Color(0.9f, 0.45f, 0.1f));
        var window = MeshBuilder.Tinted(MeshBuilder.Box(Vector3.One), new Color(0.25f, 0.35f, 0.45f));
        var body = MeshBuilder.Tinted(MeshBuilder.Box(new(0.45f, 0.9f, 0.3f)), new Color(1f, 0.5f, 0.08f));
        var legs = MeshBuilder.Tinted(MeshBuilder.Box(new(0.4f, 0.8f, 0.26f)), new Color(0.15f, 0.15f, 0.2f));
        var head = MeshBuilder.Tinted(MeshBuilder.Sphere(0.15f, 7, 5), new Color(0.92f, 0.76f, 0.6f));
        var flagPole = MeshBuilder.Tinted(MeshBuilder.Cylinder(0.025f, 1.2f, 5), new Color(0.8f, 0.8f, 0.8f));
        var flag = MeshBuilder.Tinted(MeshBuilder.Box(new(0.02f, 0.45f, 0.6f)), new Color(1f, 0.88f, 0.1f));
        // The first post stands half a spacing in, and none within the last 40 m: a 1000 m lap
        // gets posts at 110, 330, 550 and 770 m, one of 150 m or less gets none.
        for (float s = MarshalSpacing * 0.5f; s < path.Length - 40f; s += MarshalSpacing)
        {
            var p = path.PointAt(s);
            var right = path.RightAt(s);
            // The outside of the bend, where a marshal sees the cars come.
            float side = path.CurvatureAt(s) > 0 ? -1 : 1;
            // This is where the marshal stands; zero curvature counts as the right-hand side.
            var at = p + right * side * (layout.BarrierOffset + 3.5f);
            if (path.NearestDistance(at.X, at.Z, layout.BarrierOffset + 3f, scratch) < layout.BarrierOffset + 2.5f) continue;
            at.Y = ground(at.X, at.Z);
            var face = Yaw(-right * side);
            var outward = right * side;
            parts.Add((hut, Matrix4x4.CreateScale(2.2f, 2.2f, 1.8f) * face * Matrix4x4.CreateTranslation(at + outward * 1.4f + Vector3.UnitY * 1.1f)));
            parts.Add((roof, Matrix4x4.CreateScale(2.6f, 0.2f, 2.2f) * face * Matrix4x4.CreateTranslation(at + outward * 1.4f + Vector3.UnitY * 2.3f)));
            // The hut's front wall lies 0.5 m outward, so the pane pokes out by about 5 mm.
            parts.Add((window, Matrix4x4.CreateScale(1.6f, 0.6f, 0.05f) * face * Matrix4x4.CreateTranslation(at + outward * 0.48f + Vector3.UnitY * 1.5f)));
            // Legs, body and head stack without gaps: 0 to 0.8 m, to 1.7 m, then the head to 2 m.
            parts.Add((legs, face * Matrix4x4.CreateTranslation(at + Vector3.UnitY * 0.4f)));
            parts.Add((body, face * Matrix4x4.CreateTranslation(at + Vector3.UnitY * 1.25f)));
            parts.Add((head, Matrix4x4.CreateTranslation(at + Vector3.UnitY * 1.85f)));
            var along = Flat(path.TangentAt(s));
            parts.Add((flagPole, Matrix4x4.CreateTranslation(at + along * 0.35f + Vector3.UnitY * 1.9f)));
            // Shifted by half its 0.6 m length, so the flag's edge meets the pole and it flies
            // towards the road.
            parts.Add((flag, face * Matrix4x4.CreateTranslation(at + along * 0.35f - outward * 0.3f + Vector3.UnitY * 2.3f)));
        }
    }

    /// <summary>
    /// The remainder keeps the sign of s, hence the added length: −5 on a 100 m lap becomes 95. An
    /// open path stops at its ends instead.
    /// </summary>
    private static float Wrap(TrackPath path, float s) => path.Closed ? ((s % path.Length) + path.Length) % path.Length : Math.Clamp(s, 0, path.Length);

    /// <summary>
    /// The horizontal direction of v at unit length. A nearly vertical v has none, and normalising
    /// zero would give NaN, so it falls back to +Z.
    /// </summary>
    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    /// <summary>A turn about the vertical that points a box's −Z face along <paramref name="facing"/>.</summary>
    private static Matrix4x4 Yaw(Vector3 facing) => Matrix4x4.CreateRotationY(MathF.Atan2(-facing.X, -facing.Z));
}
