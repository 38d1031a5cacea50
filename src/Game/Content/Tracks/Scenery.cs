/*
 * Scatters a theme's props by drawing candidate spots from a seeded generator and rejecting those
 * too near the road, too far from it or too close to sea level. Build picks the prop kinds, fills
 * two parallel lists, parts (what to draw) and placed (where it stands), lets Trackside append to
 * both, then merges the result patch by patch. BuildMountains runs last on the same generator, so
 * its draws cannot shift the props. The order of the random draws decides the positions: a draw
 * added or moved rearranges the scenery of existing tracks.
 */
using System.Numerics;
using Engine;

namespace Game.Content.Tracks;

/// <summary>
/// Trees, rocks, houses and the like around a track, and mountains on the horizon. Placement is random but
/// repeatable (the track's seed); props keep clear of every stretch of road. Everything is merged into a few
/// meshes so that the scenery costs a few draws, whatever its size.
/// </summary>
public static class Scenery
{
    /// <summary>
    /// Weight is relative to the other kinds of the theme and need not add up to one. Clearance is
    /// metres beyond the barrier offset and is not multiplied by the scale, so a larger MaxScale
    /// calls for a larger Clearance.
    /// </summary>
    private readonly record struct Kind(Func<Mesh> Mesh, float Weight, float MinScale, float MaxScale, float Clearance);

    /// <summary>
    /// The order of the entries matters as well as their weights, because Build walks the array to
    /// turn a random number into a kind. Themes without a case of their own get the forest set, as
    /// in ThemeLook.For.
    /// </summary>
    private static Kind[] KindsFor(TrackTheme theme) => theme switch
    {
        TrackTheme.Arctic => new Kind[]
        {
            new(() => PropMeshes.Pine(new Color(0.55f, 0.68f, 0.62f)), 5, 0.8f, 1.6f, 9),
            new(() => PropMeshes.Pine(new Color(0.85f, 0.9f, 0.92f)), 3, 0.8f, 1.4f, 9),
            new(PropMeshes.Snowman, 1, 0.9f, 1.3f, 7),
            new(PropMeshes.IceBlock, 1.5f, 0.8f, 1.8f, 8),
            new(() => PropMeshes.Rock(new Color(0.6f, 0.64f, 0.7f)), 1.5f, 0.8f, 2.2f, 8),
        },
        TrackTheme.Desert => new Kind[]
        {
            new(PropMeshes.Cactus, 5, 0.8f, 1.5f, 7),
            new(() => PropMeshes.Rock(new Color(0.62f, 0.38f, 0.25f)), 4, 1f, 3.5f, 9),
            new(() => PropMeshes.Bush(new Color(0.55f, 0.5f, 0.28f)), 2, 0.6f, 1.2f, 6),
            new(() => PropMeshes.House(new Color(0.85f, 0.72f, 0.55f), new Color(0.6f, 0.3f, 0.2f)), 0.4f, 0.9f, 1.2f, 14),
        },
        TrackTheme.Coast => new Kind[]
        {
            new(PropMeshes.Palm, 4, 0.8f, 1.3f, 8),
            new(() => PropMeshes.House(new Color(0.95f, 0.93f, 0.88f), new Color(0.75f, 0.3f, 0.2f)), 1.6f, 0.9f, 1.3f, 14),
            new(() => PropMeshes.House(new Color(0.6f, 0.78f, 0.9f), new Color(0.3f, 0.35f, 0.5f)), 0.8f, 0.9f, 1.2f, 14),
            new(() => PropMeshes.Bush(new Color(0.3f, 0.5f, 0.22f)), 2, 0.7f, 1.4f, 6),
            new(() => PropMeshes.Rock(new Color(0.5f, 0.5f, 0.52f)), 1, 0.8f, 2f, 8),
        },
        _ => new Kind[]
        {
            new(() => PropMeshes.Pine(new Color(0.15f, 0.38f, 0.18f)), 5, 0.8f, 1.7f, 9),
            new(() => PropMeshes.LeafyTree(new Color(0.28f, 0.55f, 0.2f)), 4, 0.8f, 1.5f, 10),
            new(() => PropMeshes.Bush(new Color(0.25f, 0.48f, 0.18f)), 2, 0.7f, 1.4f, 6),
            new(() => PropMeshes.Rock(new Color(0.5f, 0.5f, 0.5f)), 1, 0.8f, 2f, 8),
            new(() => PropMeshes.House(new Color(0.9f, 0.85f, 0.75f), new Color(0.55f, 0.2f, 0.15f)), 0.3f, 0.9f, 1.2f, 14),
        },
    };

    /// <summary>Places the props; returns where each stands (for tests and the minimap).</summary>
    public static List<Vector3> Build(Scene scene, SceneObject root, TrackLayout layout, ThemeLook look, Func<float, float, float> height)
    {
        var path = layout.Path;
        var kinds = KindsFor(layout.Data.Theme);
        // Each kind's mesh is built once here and shared by all its props, which differ only in
        // their matrices.
        var meshes = kinds.Select(k => k.Mesh()).ToArray();
        var totalWeight = kinds.Sum(k => k.Weight);
        var random = new Random(layout.Data.Seed);
        var parts = new List<(Mesh, Matrix4x4)>();
        var placed = new List<Vector3>();
        var scratch = new List<int>();
        // Serves both as the margin around the path's bounding box and as the furthest a prop may
        // stand from the road.
        const float band = 110f;
        var min = path.Min - new Vector3(band, 0, band);
        var max = path.Max + new Vector3(band, 0, band);
        // Most tracks lose many candidates to the tests below, so each wanted prop gets 25 tries.
        // The cap ends the loop on a crowded track, which then has fewer props than asked for.
        int wanted = layout.Data.PropCount, attempts = wanted * 25;
        for (int a = 0; a < attempts && placed.Count < wanted; a++)
        {
            var x = min.X + (float)random.NextDouble() * (max.X - min.X);
            var z = min.Z + (float)random.NextDouble() * (max.Z - min.Z);
            var pick = (float)random.NextDouble() * totalWeight;
            int k = 0;
            // Weighted choice: the forest weights are 5, 4, 2, 1 and 0.3, so a pick of 10 passes
            // the pine (5 left) and the leafy tree (1 left) and stops at the bush. The length test
            // keeps a rounding remainder on the last kind.
            while (k < kinds.Length - 1 && pick > kinds[k].Weight) { pick -= kinds[k].Weight; k++; }
            var kind = kinds[k];
            var clear = layout.BarrierOffset + kind.Clearance;
            var d = path.NearestDistance(x, z, band, scratch);
            if (d < clear || d >= band) continue;
            // Denser near the road, where the player sees them.
            if (random.NextDouble() > 1.2 - d / band) continue;
            // TrackBuilder passes the height of the ground as drawn, so props meet the visible
            // land even where the collider differs.
            var y = height(x, z);
            if (look.WaterLevel is float sea && y < sea + 0.5f) continue;
            var scale = kind.MinScale + (float)random.NextDouble() * (kind.MaxScale - kind.MinScale);
            var yaw = (float)random.NextDouble() * MathF.PI * 2;
            // The prop is sunk 0.25 m so that its base does not hover on a slope, while placed
            // keeps the true ground height. Scale and turn come before the move, or they would
            // also shift the position.
            parts.Add((meshes[k], Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(x, y - 0.25f, z)));
            placed.Add(new Vector3(x, y, z));
        }
        // Uses no random numbers, so changes there leave the scattered props and the mountains
        // alone.
        Trackside(layout, look, height, parts, placed, scratch);
        // Nobody watching: the props are placed (the same places) but not drawn.
        if (scene.Host.Options.Unwatched) return placed;
        if (parts.Count > 0)
        {
            // One mesh per patch of land, so that the renderer skips the patches out of view.
            var props = scene.CreateObject("Scenery", root);
            var material = new Material("Scenery", Color.White);
            const float patch = 120f;
            // Zip pairs the lists by index, so whatever adds to one must add to the other. Floor
            // keeps the patches even across zero: x = -30 falls in patch -1 and x = 30 in patch 0,
            // where a plain cast would put both in 0.
            foreach (var group in parts.Zip(placed).GroupBy(p => ((int)MathF.Floor(p.Second.X / patch), (int)MathF.Floor(p.Second.Z / patch))))
            {
                var piece = scene.CreateObject($"Scenery {group.Key.Item1},{group.Key.Item2}", props);
                piece.AddMesh(MeshBuilder.Merge(group.Select(g => g.First), "Scenery"), material, castShadows: false);
            }
        }
        BuildMountains(scene, root, layout, look, random);
        return placed;
    }

    /// <summary>Tyre stacks outside the sharp bends, hoardings and flags along the straights, just beyond the barriers.</summary>
    private static void Trackside(TrackLayout layout, ThemeLook look, Func<float, float, float> height, List<(Mesh, Matrix4x4)> parts, List<Vector3> placed, List<int> scratch)
    {
        var path = layout.Path;
        var tyres = PropMeshes.TyreStack(look.KerbA);
        var boards = new[] { PropMeshes.Billboard(look.BarrierA, look.BarrierB), PropMeshes.Billboard(new Color(0.15f, 0.15f, 0.18f), look.LineColor), PropMeshes.Billboard(look.KerbB, look.KerbA) };
        var flag = PropMeshes.FlagPole(look.KerbA);
        // Put allows half a metre less than this distance, so that an object's own stretch of road
        // does not reject it. With a barrier offset of 8 it stands at 10.2 and is refused only
        // when some road is nearer than 9.7.
        var outside = layout.BarrierOffset + 2.2f;
        void Put(Mesh mesh, Vector3 at, float yaw)
        {
            // Only where no other stretch of road runs close by.
            if (path.NearestDistance(at.X, at.Z, outside + 0.5f, scratch) < outside - 0.5f) return;
            var y = height(at.X, at.Z);
            parts.Add((mesh, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at.X, y - 0.05f, at.Z)));
            placed.Add(new Vector3(at.X, y, at.Z));
        }
        // Both counters keep growing through bends, so a board or flag that fell due there goes up
        // soon after the bend.
        float sinceBoard = 0, sinceFlag = 0;
        for (float s = TrackLayout.GridFront + 20; s < path.Length - 15; s += 3f)
        {
            var p = path.PointAt(s);
            var right = path.RightAt(s);
            var curvature = path.CurvatureAt(s, 10f);
            var tangent = path.TangentAt(s);
            var heading = MathF.Atan2(tangent.X, tangent.Z);
            sinceBoard += 3;
            sinceFlag += 3;
            // Bends tighter than a 55 m radius get a tyre stack at each 3 m step.
            if (MathF.Abs(curvature) > 1f / 55f)
            {
                // The outside of the bend is where a car that goes wide ends up.
                var side = curvature > 0 ? -1f : 1f;
                Put(tyres, p + right * side * outside, 0);
            }
            else if (sinceBoard > 90 && MathF.Abs(path.CurvatureAt(s + 10, 12f)) < 1f / 200f)
            {
                // The 90 m stretch number sets both side and board: at s = 200 it is 2, giving the
                // right side and board 2; at s = 300 it is 3, giving the left side and board 0.
                var side = ((int)(s / 90) & 1) == 0 ? 1f : -1f;
                // Turned to face the cars coming along the road.
                Put(boards[(int)(s / 90) % boards.Length], p + right * side * (outside + 1.5f), heading + side * 0.35f);
                sinceBoard = 0;
            }
            else if (sinceFlag > 40)
            {
                // Reached only when no board was put up at this step, so the two never share a
                // spot.
                Put(flag, p - right * outside, heading);
                sinceFlag = 0;
            }
        }
    }

    /// <summary>
    /// Rings the track with scaled copies of one mountain mesh, merged into a single object.
    /// </summary>
    private static void BuildMountains(Scene scene, SceneObject root, TrackLayout layout, ThemeLook look, Random random)
    {
        var path = layout.Path;
        var center = (path.Min + path.Max) * 0.5f;
        // Half the longer side of the path's box, so that the ring clears the track in both
        // directions.
        var extent = MathF.Max(path.Max.X - path.Min.X, path.Max.Z - path.Min.Z) * 0.5f;
        var cap = look.Theme is TrackTheme.Forest or TrackTheme.Arctic;
        var mesh = PropMeshes.Mountain(look.Mountain, look.MountainTop, cap);
        var parts = new List<(Mesh, Matrix4x4)>();
        int count = 26;
        for (int i = 0; i < count; i++)
        {
            // Angle 0 points to +Z. A step is about 0.242 radians and the jitter stays below 0.2,
            // so neighbours keep their order. Where there is water, a cosine under -0.3 leaves out
            // the -Z side, where the ground falls into the sea.
            var angle = i * MathF.PI * 2 / count + (float)random.NextDouble() * 0.2f;
            // The sea side stays open on the coast.
            if (look.WaterLevel != null && MathF.Cos(angle) < -0.3f) continue;
            var distance = extent + 330f + (float)random.NextDouble() * 220f;
            var radius = 90f + (float)random.NextDouble() * 110f;
            // Height follows the radius: at 100 it lies between 45 and 95, or between 27 and 57 in
            // the desert.
            var h = radius * (0.45f + (float)random.NextDouble() * 0.5f) * (look.Theme == TrackTheme.Desert ? 0.6f : 1f);
            var x = center.X + MathF.Sin(angle) * distance;
            var z = center.Z + MathF.Cos(angle) * distance;
            // The base sits at -10 so that no gap shows under the mountains where the land is low.
            parts.Add((mesh, Matrix4x4.CreateScale(radius, h, radius) * Matrix4x4.CreateTranslation(x, -10f, z)));
        }
        var mountains = scene.CreateObject("Mountains", root);
        mountains.AddMesh(MeshBuilder.Merge(parts, "Mountains"), new Material("Mountains", Color.White), castShadows: false);
    }
}
