using System.Numerics;
using Engine;
using Game.Content.Audio;
using Game.Shell;
using RacingKit;

namespace Game.Content.Tracks;

/// <summary>
/// Builds a track's scene objects from its layout: ground, road with kerbs and verges, barriers, bridge
/// pillars, start gantry and grid marks, boost pads, scenery, checkpoints and AI waypoints. Road, verges and
/// ground are on the "Ground" physics layer; only cars and barriers stand above it.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Width of the kerb strips, metres.</summary>
    public const float KerbWidth = 1.2f;

    private const float GroundBelowRoad = 0.3f;
    private const float BarrierHeight = 1.1f;
    private const float BarrierThickness = 0.6f;
    /// <summary>Height of the barriers' colliders above the barriers drawn, metres.</summary>
    private const float BarrierReach = 2.5f;

    public static BuiltTrack Build(Scene scene, TrackLayout layout)
    {
        var data = layout.Data;
        var look = ThemeLook.For(data.Theme);
        var path = layout.Path;
        var groundLayer = scene.Host.Layers.Ensure("Ground");
        var root = scene.CreateObject("Track " + data.Name);

        var height = MakeGroundHeight(layout, look);

        // ---- road: one collider for the road and its verges, drawn as asphalt, kerbs and verge strips ----
        var roadMaterial = new PhysicsMaterial("Road", 0.4f, 0.4f);
        var road = scene.CreateObject("Road", root);
        road.Layer = groundLayer;
        road.Tag = "Road";
        // A run nobody watches builds only what the cars touch and the race needs: no meshes that are only drawn.
        var unwatched = scene.Host.Options.Unwatched;
        if (!unwatched)
            road.AddMesh(MeshBuilder.Ribbon(path.Points, data.Width, closed: path.Closed, vPerMetre: 0.1f),
                new Material("Asphalt", Color.White, TrackTextures.Road(look)), castShadows: false);
        var collisionWidth = 2 * (layout.BarrierOffset + BarrierThickness);
        var collision = MeshBuilder.Ribbon(path.Points, collisionWidth, closed: path.Closed);
        road.AddComponent(new MeshCollider { Vertices = collision.Vertices, Indices = collision.Indices, Material = roadMaterial });

        var kerbMaterial = new Material("Kerb", Color.White, TrackTextures.Kerb(look));
        var shoulderMaterial = new Material("Verge", Color.White, TrackTextures.Shoulder(look)) { TextureScale = new Vector2(1, 1) };
        var kerbOffset = layout.HalfWidth + KerbWidth * 0.5f;
        var vergeWidth = layout.BarrierOffset + BarrierThickness - (layout.HalfWidth + KerbWidth);
        var vergeOffset = layout.HalfWidth + KerbWidth + vergeWidth * 0.5f;
        foreach (var side in unwatched ? Array.Empty<float>() : new[] { -1f, 1f })
        {
            var kerb = scene.CreateObject(side < 0 ? "Kerb Left" : "Kerb Right", root);
            kerb.AddMesh(MeshBuilder.Ribbon(Offset(path, side * kerbOffset, 0.02f), KerbWidth, closed: path.Closed, vPerMetre: 0.5f), kerbMaterial, castShadows: false);
            var verge = scene.CreateObject(side < 0 ? "Verge Left" : "Verge Right", root);
            verge.AddMesh(MeshBuilder.Ribbon(Offset(path, side * vergeOffset, 0.01f), vergeWidth, closed: path.Closed, vPerMetre: 0.25f), shoulderMaterial, castShadows: false);
        }

        // ---- ground ----
        var (terrain, surface, drawnSurface) = BuildTerrain(scene, root, layout, look, height, groundLayer);

        if (look.WaterLevel is float sea)
        {
            var size = Math.Max(path.Max.X - path.Min.X, path.Max.Z - path.Min.Z) + 1400;
            var water = scene.CreateMeshObject("Sea", MeshBuilder.Plane(size, size, 1, 1, uvTile: 40), new Material("Sea", Color.White, TrackTextures.Water()),
                new Vector3((path.Min.X + path.Max.X) / 2, sea, (path.Min.Z + path.Max.Z) / 2), root, castShadows: false);
            water.Tag = "Water";
        }

        BuildBarriers(scene, root, layout, look);
        BuildBridges(scene, root, layout, surface);
        BuildStart(scene, root, layout, look);
        BuildBoosts(scene, root, layout);
        Scenery.Build(scene, root, layout, look, drawnSurface);
        Trackside.Build(scene, root, layout, look, drawnSurface);

        // ---- race data: checkpoints and the AI line ----
        var checkpointRoot = scene.CreateObject("Checkpoints", root);
        var checkpoints = new SceneObject[layout.CheckpointDistances.Length];
        for (int i = 0; i < checkpoints.Length; i++)
        {
            var s = layout.CheckpointDistances[i];
            var cp = scene.CreateObject(i == checkpoints.Length - 1 ? "Checkpoint Finish" : "Checkpoint " + (i + 1), checkpointRoot);
            cp.Transform.Position = path.PointAt(s) + Vector3.UnitY * 0.5f;
            cp.Transform.Rotation = MathUtil.LookRotation(Flat(path.TangentAt(s)), Vector3.UnitY);
            cp.AddComponent(new Checkpoint { Width = collisionWidth + 2f, Height = 4f });
            checkpoints[i] = cp;
        }
        var waypoints = scene.CreateObject("AIWaypoints", root);
        for (int i = 0; i < layout.Waypoints.Length; i++)
        {
            var w = scene.CreateObject("Waypoint " + i, waypoints);
            w.Transform.LocalPosition = layout.Waypoints[i];
        }

        return new BuiltTrack
        {
            Layout = layout, Root = root, Checkpoints = checkpoints, AIWaypoints = waypoints,
            RoadMaterial = roadMaterial, Road = road, Terrain = terrain, GroundHeight = surface,
        };
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    private static List<Vector3> Offset(TrackPath path, float side, float lift)
    {
        var list = new List<Vector3>(path.Count);
        for (int i = 0; i < path.Count; i++) list.Add(path.Point(i) + path.Right(i) * side + Vector3.UnitY * lift);
        return list;
    }

    /// <summary>
    /// The ground's height: just under the road near it, rising gently away from every stretch of road (so
    /// that the ground passes under a bridge), with rolling hills further out.
    /// </summary>
    private static Func<float, float, float> MakeGroundHeight(TrackLayout layout, ThemeLook look)
    {
        var path = layout.Path;
        const float radius = 70f;
        const float slope = 0.14f;
        const float rise = 8f;
        var flat = layout.BarrierOffset + 1.5f;
        float averageY = 0;
        for (int i = 0; i < path.Count; i++) averageY += path.Point(i).Y;
        averageY /= path.Count;
        var seed = layout.Data.Seed * 0.37f;
        // The terrain is worked out on several threads: each has its own list of nearby points.
        var scratches = new ThreadLocal<List<int>>(() => new List<int>());
        var southEdge = path.Min.Z;
        return (x, z) =>
        {
            var scratch = scratches.Value!;
            path.Near(x, z, radius, scratch);
            float best = averageY - GroundBelowRoad + rise;
            float nearest = radius;
            foreach (var i in scratch)
            {
                var p = path.Point(i);
                var d = MathF.Sqrt((p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z));
                nearest = MathF.Min(nearest, d);
                var h = p.Y - GroundBelowRoad + MathF.Min(rise, slope * MathF.Max(0, d - flat));
                if (h < best) best = h;
            }
            var hills = (MathF.Sin(x * 0.021f + seed) * MathF.Cos(z * 0.017f - seed) + 0.5f * MathF.Sin(x * 0.047f + z * 0.039f + seed * 2)) * 0.5f + 0.5f;
            var fade = MathUtil.Clamp01((nearest - flat - 6f) / 50f);
            var result = best + hills * look.HillHeight * fade;
            if (look.WaterLevel is float sea)
            {
                // The land falls into the sea south of the track.
                var beach = MathUtil.Clamp01((southEdge - 35f - z) / 60f);
                result = MathUtil.LerpUnclamped(result, sea - 6f, beach);
            }
            return result;
        };
    }

    /// <summary>
    /// In a window the coast's land falls to the sea soon past the southern barrier, so that the sea is in view
    /// from the road. The collider keeps the gentler ground: no car reaches that far past the barrier.
    /// </summary>
    private static Func<float, float, float> MakeShoreHeight(TrackLayout layout, ThemeLook look, Func<float, float, float> height)
    {
        if (look.WaterLevel is not float sea) return height;
        var shoreStart = layout.Path.Min.Z - (layout.BarrierOffset + 1.5f) - 6f;
        return (x, z) =>
        {
            var h = height(x, z);
            var shore = MathUtil.Clamp01((shoreStart - z) / 30f);
            return MathF.Min(h, MathUtil.LerpUnclamped(h, sea - 4f, shore));
        };
    }

    /// <summary>
    /// The ground mesh and its collider; also returns the height of the collider's surface (its triangles) at a
    /// point, and the height of the ground as drawn (the same but on the coast in a window).
    /// </summary>
    private static (SceneObject, Func<float, float, float>, Func<float, float, float>) BuildTerrain(Scene scene, SceneObject root, TrackLayout layout, ThemeLook look, Func<float, float, float> height, int groundLayer)
    {
        var path = layout.Path;
        const float margin = 170f;
        const float cell = 6f;
        var cx = (path.Min.X + path.Max.X) / 2;
        var cz = (path.Min.Z + path.Max.Z) / 2;
        var width = path.Max.X - path.Min.X + 2 * margin;
        var depth = path.Max.Z - path.Min.Z + 2 * margin;
        int sx = Math.Max(1, (int)(width / cell)), sz = Math.Max(1, (int)(depth / cell));
        var mesh = MeshBuilder.Plane(width, depth, sx, sz, (x, z) => height(x + cx, z + cz), uvTile: 12f, parallel: true);
        var terrain = scene.CreateObject("Terrain", root);
        terrain.Transform.LocalPosition = new Vector3(cx, 0, cz);
        terrain.Layer = groundLayer;
        terrain.Tag = "Terrain";
        // Drawn in tiles, so that the renderer skips the ground out of view; the collider is one piece.
        var windowed = scene.Host.Renderer.IsWindowed;
        // The close-up ground pictures are for a window, and left out at the lowest effects quality.
        var groundMaterial = new Material("Ground", Color.White, TrackTextures.Ground(look, windowed && GraphicsSettings.Of(scene.Host).EffectsQuality > 0));
        var shore = MakeShoreHeight(layout, look, height);
        var drawn = windowed && look.WaterLevel != null
            ? MeshBuilder.Plane(width, depth, sx, sz, (x, z) => shore(x + cx, z + cz), uvTile: 12f, parallel: true)
            : mesh;
        const int tileCells = 32;
        for (int tj = 0; tj < (scene.Host.Options.Unwatched ? 0 : sz); tj += tileCells)
            for (int ti = 0; ti < sx; ti += tileCells)
            {
                var tile = scene.CreateObject($"Ground {ti / tileCells},{tj / tileCells}", terrain);
                tile.AddMesh(GridTile(drawn, sx, ti, tj, Math.Min(tileCells, sx - ti), Math.Min(tileCells, sz - tj)), groundMaterial, castShadows: false);
            }
        terrain.AddComponent(new MeshCollider { Vertices = mesh.Vertices, Indices = ReachableTriangles(mesh, new Vector3(cx, 0, cz), layout), Material = new PhysicsMaterial("Ground", 0.7f, 0.6f) });
        terrain.AddComponent(new Surface
        {
            OffRoad = true, GripFactor = look.GroundGrip, Drag = look.GroundDrag,
            Sound = look.Theme == TrackTheme.Arctic ? VehicleSounds.SnowClip : VehicleSounds.RockClip,
        });

        float cellX = width / sx, cellZ = depth / sz;
        Func<float, float, float> SurfaceOf(Vector3[] vertices) => (x, z) =>
        {
            // The grid's quads are split from corner (i, j) to corner (i + 1, j + 1), as the plane builder does.
            var fx = Math.Clamp((x - cx + width / 2) / cellX, 0, sx - 1e-3f);
            var fz = Math.Clamp((z - cz + depth / 2) / cellZ, 0, sz - 1e-3f);
            int i = (int)fx, j = (int)fz;
            float u = fx - i, v = fz - j;
            int stride = sx + 1;
            float a = vertices[j * stride + i].Y, b = vertices[j * stride + i + 1].Y;
            float c = vertices[(j + 1) * stride + i + 1].Y, d = vertices[(j + 1) * stride + i].Y;
            return v > u ? a + (c - d) * u + (d - a) * v : a + (b - a) * u + (c - b) * v;
        };
        var surface = SurfaceOf(mesh.Vertices);
        return (terrain, surface, drawn == mesh ? surface : SurfaceOf(drawn.Vertices));
    }

    /// <summary>Part of a grid mesh: <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells from cell (i0, j0), split as the whole grid is.</summary>
    private static Mesh GridTile(Mesh grid, int gridCellsX, int i0, int j0, int cellsX, int cellsZ)
    {
        int stride = gridCellsX + 1, tileStride = cellsX + 1;
        var count = (cellsX + 1) * (cellsZ + 1);
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                int from = (j0 + j) * stride + i0 + i, to = j * tileStride + i;
                vertices[to] = grid.Vertices[from];
                normals[to] = grid.Normals[from];
                uvs[to] = grid.Uvs[from];
            }
        var indices = new int[cellsX * cellsZ * 6];
        int k = 0;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = j * tileStride + i, b = a + 1, c = a + tileStride + 1, d = a + tileStride;
                indices[k++] = a; indices[k++] = d; indices[k++] = c;
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
            }
        var mesh = new Mesh("Ground Tile");
        mesh.SetData(vertices, normals, uvs, indices);
        return mesh;
    }

    /// <summary>
    /// The ground's triangles a car can touch: those under the road's own collider are left out, since the road
    /// covers them. Cars on the road then only meet the road, which keeps the physics step cheap.
    /// </summary>
    private static int[] ReachableTriangles(Mesh mesh, Vector3 offset, TrackLayout layout)
    {
        var path = layout.Path;
        var covered = layout.BarrierOffset - 0.5f;
        var scratch = new List<int>();
        var vertices = mesh.Vertices;
        var under = new bool[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i] + offset;
            under[i] = path.NearestDistance(v.X, v.Z, covered + 1f, scratch) < covered;
        }
        var indices = mesh.Indices;
        var kept = new List<int>(indices.Length);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            if (under[indices[t]] && under[indices[t + 1]] && under[indices[t + 2]]) continue;
            kept.Add(indices[t]);
            kept.Add(indices[t + 1]);
            kept.Add(indices[t + 2]);
        }
        return kept.ToArray();
    }

    private static void BuildBarriers(Scene scene, SceneObject root, TrackLayout layout, ThemeLook look)
    {
        var path = layout.Path;
        var holder = scene.CreateObject("Barriers", root);
        var material = new PhysicsMaterial("Barrier", 0.15f, 0.1f, 0.05f, PhysicsMaterialCombine.Minimum);
        var parts = new List<(Mesh, Matrix4x4)>();
        var box = MeshBuilder.Box(Vector3.One);
        var colorA = MeshBuilder.Tinted(box, look.BarrierA);
        var colorB = MeshBuilder.Tinted(box, look.BarrierB);
        const int step = 3;
        var offset = layout.BarrierOffset + BarrierThickness * 0.5f;
        int segments = path.Closed ? path.Count / step : (path.Count - 1) / step;
        int n = 0;
        foreach (var side in new[] { -1f, 1f })
            for (int k = 0; k < segments; k++)
            {
                int i = k * step, j = path.Closed && k == segments - 1 ? path.Count : Math.Min(path.Count - 1, i + step);
                var a = path.Point(i) + path.Right(i) * side * offset;
                var b = path.Point(j) + path.Right(j) * side * offset;
                var along = b - a;
                var length = along.Length();
                if (length < 0.1f) continue;
                var rotation = MathUtil.LookRotation(along / length, Vector3.UnitY);
                var center = (a + b) * 0.5f + Vector3.UnitY * (BarrierHeight * 0.5f);
                // A little longer than the gap so that the outside of a bend has no holes.
                var size = new Vector3(BarrierThickness, BarrierHeight, length + 0.5f);
                var obj = scene.CreateObject("Barrier " + n++, holder);
                obj.Transform.Position = center;
                obj.Transform.Rotation = rotation;
                // The collider stands well above the barrier drawn, so that a hovering car cannot float over it.
                obj.AddComponent(new BoxCollider
                {
                    Size = new Vector3(size.X, BarrierHeight + BarrierReach, size.Z),
                    Center = new Vector3(0, BarrierReach * 0.5f, 0),
                    Material = material,
                });
                parts.Add((k % 2 == 0 ? colorA : colorB, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center)));
                // Drawn in stretches of about 120 m, so that the renderer skips the ones out of view.
                if (parts.Count == 20) FlushBarrierMesh(scene, holder, parts);
            }
        FlushBarrierMesh(scene, holder, parts);
    }

    private static void FlushBarrierMesh(Scene scene, SceneObject holder, List<(Mesh, Matrix4x4)> parts)
    {
        if (parts.Count == 0) return;
        if (scene.Host.Options.Unwatched)
        {
            parts.Clear();
            return;
        }
        var piece = scene.CreateObject("Barrier Stretch", holder);
        piece.AddMesh(MeshBuilder.Merge(parts, "Barriers"), BarrierLook, castShadows: false);
        parts.Clear();
    }

    private static readonly Material BarrierLook = new("Barriers", Color.White);

    /// <summary>Pillars and a deck under the road wherever it runs well above the ground.</summary>
    private static void BuildBridges(Scene scene, SceneObject root, TrackLayout layout, Func<float, float, float> height)
    {
        var path = layout.Path;
        var parts = new List<(Mesh, Matrix4x4)>();
        var concrete = new Color(0.62f, 0.62f, 0.64f);
        var pillar = MeshBuilder.Tinted(MeshBuilder.Cylinder(0.8f, 1f, 10), concrete);
        var deck = MeshBuilder.Tinted(MeshBuilder.Box(Vector3.One), new Color(0.56f, 0.56f, 0.58f));
        var near = new List<int>();
        var deckWidth = 2 * (layout.BarrierOffset + BarrierThickness);
        for (int i = 0; i < path.Count; i++)
        {
            var p = path.Point(i);
            var ground = height(p.X, p.Z);
            if (p.Y - ground < 1.2f) continue;
            var next = path.Point(i + 1);
            var along = next - p;
            if (along.LengthSquared() > 1e-6f && (path.Closed || i < path.Count - 1))
            {
                var rotation = MathUtil.LookRotation(Vector3.Normalize(along), Vector3.UnitY);
                var size = new Vector3(deckWidth, 0.7f, along.Length() + 0.3f);
                var center = (p + next) * 0.5f - Vector3.UnitY * 0.38f;
                parts.Add((deck, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center)));
            }
            if (i % 7 != 0 || p.Y - ground < 2.5f) continue;
            foreach (var side in new[] { -0.55f, 0.55f })
            {
                var foot = p + path.Right(i) * side * layout.HalfWidth;
                // Never a pillar on another stretch of road.
                path.Near(foot.X, foot.Z, layout.BarrierOffset + 1.5f, near);
                if (near.Any(j => MathF.Abs(path.Point(j).Y - p.Y) > 2f)) continue;
                var bottom = height(foot.X, foot.Z) - 0.5f;
                var top = p.Y - 0.7f;
                if (top - bottom < 0.5f) continue;
                parts.Add((pillar, Matrix4x4.CreateScale(1, top - bottom, 1) * Matrix4x4.CreateTranslation(foot.X, (top + bottom) / 2, foot.Z)));
            }
        }
        if (parts.Count == 0) return;
        var bridges = scene.CreateObject("Bridges", root);
        bridges.AddMesh(MeshBuilder.Merge(parts, "Bridges"), new Material("Concrete", Color.White), castShadows: false);
    }

    /// <summary>The start and finish line, the gantry over it, grid marks and the grandstand.</summary>
    private static void BuildStart(Scene scene, SceneObject root, TrackLayout layout, ThemeLook look)
    {
        var path = layout.Path;
        var origin = path.PointAt(0);
        var right = path.RightAt(0);
        var start = scene.CreateObject("Start Line", root);
        var line = MeshBuilder.Ribbon(new[] { origin - Vector3.UnitZ * 1.2f + Vector3.UnitY * 0.025f, origin + Vector3.UnitZ * 1.2f + Vector3.UnitY * 0.025f }, layout.Data.Width, vPerMetre: 1f / 2.4f);
        start.AddMesh(line, new Material("Start Line", Color.White, TrackTextures.StartLine()), castShadows: false);

        var parts = new List<(Mesh, Matrix4x4)>();
        var box = MeshBuilder.Box(Vector3.One);
        var post = MeshBuilder.Tinted(box, new Color(0.25f, 0.25f, 0.28f));
        var span = layout.BarrierOffset + 1.5f;
        foreach (var side in new[] { -1f, 1f })
            parts.Add((post, Matrix4x4.CreateScale(0.6f, 7f, 0.6f) * Matrix4x4.CreateTranslation(origin + right * side * span + Vector3.UnitY * 3.5f)));
        parts.Add((MeshBuilder.Tinted(box, look.BarrierA), Matrix4x4.CreateScale(2 * span + 0.6f, 1.6f, 0.5f) * Matrix4x4.CreateTranslation(origin + Vector3.UnitY * 7.5f)));
        var checker = MeshBuilder.Tinted(box, Color.White);
        for (int k = 0; k < 12; k++)
        {
            var x = -span + (k + 0.5f) * (2 * span / 12);
            var c = k % 2 == 0 ? new Color(0.1f, 0.1f, 0.1f) : Color.White;
            parts.Add((MeshBuilder.Tinted(box, c), Matrix4x4.CreateScale(2 * span / 12, 0.5f, 0.52f) * Matrix4x4.CreateTranslation(origin + right * x + Vector3.UnitY * 8.55f)));
        }
        // A painted line in front of every grid slot.
        var paint = MeshBuilder.Tinted(box, new Color(0.92f, 0.92f, 0.92f));
        foreach (var slot in layout.StartPositions)
        {
            var at = slot + new Vector3(0, 0.02f - TrackLayout.GridLift, 2.6f);
            parts.Add((paint, Matrix4x4.CreateScale(2.6f, 0.02f, 0.25f) * Matrix4x4.CreateTranslation(at)));
        }
        var gantry = scene.CreateObject("Start Gantry", root);
        gantry.AddMesh(MeshBuilder.Merge(parts, "Start Gantry"), new Material("Start Gantry", Color.White), castShadows: true);

        var stand = scene.CreateObject("Grandstand", root);
        // The crowd is thousands of triangles that only a window shows, and the lowest effects quality leaves out.
        var crowd = scene.Host.Renderer.IsWindowed && GraphicsSettings.Of(scene.Host).EffectsQuality > 0;
        stand.AddMesh(PropMeshes.Grandstand(60f, crowd), new Material("Grandstand", Color.White), castShadows: false);
        // On the left of the main straight, facing the road.
        stand.Transform.Position = path.PointAt(10f) - right * (layout.BarrierOffset + 9f);
        stand.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    }

    private static void BuildBoosts(Scene scene, SceneObject root, TrackLayout layout)
    {
        if (layout.Data.Boosts.Count == 0) return;
        var path = layout.Path;
        var holder = scene.CreateObject("Boost Pads", root);
        var material = new Material("Boost", Color.White, TrackTextures.Boost()) { Emission = new Color(0.5f, 0.45f, 0.2f) };
        int n = 0;
        foreach (var span in layout.Data.Boosts)
        {
            // Short pieces follow the bends of the road.
            for (float s = span.From; s < span.To - 0.5f; s += 10f)
            {
                var length = MathF.Min(10f, span.To - s);
                var mid = s + length / 2;
                var pad = scene.CreateObject("Boost " + n++, holder);
                pad.Transform.Position = path.PointAt(mid) + Vector3.UnitY * 0.03f;
                pad.Transform.Rotation = MathUtil.LookRotation(path.TangentAt(mid), Vector3.UnitY);
                var width = layout.Data.Width * 0.6f;
                pad.AddMesh(MeshBuilder.Ribbon(new[] { new Vector3(0, 0, -length / 2), new Vector3(0, 0, length / 2) }, width, vPerMetre: 0.2f), material, castShadows: false);
                pad.AddComponent(new SpeedBoostZone { Size = new Vector3(width, 4f, length) });
            }
        }
    }
}
