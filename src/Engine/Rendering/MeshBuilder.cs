using System.Numerics;

namespace Engine;

/// <summary>
/// Procedural meshes for building tracks, cars and props in code. Sizes are metres; shapes are centred on
/// the origin unless a method says otherwise; every triangle faces outwards (see <see cref="Mesh"/>).
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box of the given full edge lengths, with flat faces and each face's texture spanning 0..1.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        var w = new MeshWriter("Box");
        // Each face: normal, and two in-face axes u and v with Cross(u, v) along the normal. Seen from outside,
        // v is up and u points to the viewer's left, so the texture's U runs along −u.
        Face(w, center, h, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(w, center, h, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(w, center, h, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(w, center, h, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(w, center, h, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(w, center, h, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return w.ToMesh();
    }

    private static void Face(MeshWriter w, Vector3 c, Vector3 h, Vector3 n, Vector3 u, Vector3 v)
    {
        var center = c + n * h;
        var du = u * h;
        var dv = v * h;
        int i0 = w.Vertex(center - du - dv, n, new Vector2(1, 1));
        int i1 = w.Vertex(center + du - dv, n, new Vector2(0, 1));
        int i2 = w.Vertex(center + du + dv, n, new Vector2(0, 0));
        int i3 = w.Vertex(center - du + dv, n, new Vector2(1, 0));
        w.Quad(i0, i1, i2, i3);
    }

    /// <summary>A quad of <paramref name="width"/> × <paramref name="height"/> in the X-Y plane, facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad(float width = 1, float height = 1)
    {
        var w = new MeshWriter("Quad");
        var n = -Vector3.UnitZ;
        float x = width / 2, y = height / 2;
        // Seen from −Z, +X is on the right.
        int a = w.Vertex(new(-x, -y, 0), n, new(0, 1));
        int b = w.Vertex(new(x, -y, 0), n, new(1, 1));
        int c = w.Vertex(new(x, y, 0), n, new(1, 0));
        int d = w.Vertex(new(-x, y, 0), n, new(0, 0));
        w.Quad(a, d, c, b);
        return w.ToMesh();
    }

    /// <summary>An upright cylinder (axis Y) from −height/2 to +height/2, smooth sides, optionally closed by flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool caps = true)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        var w = new MeshWriter("Cylinder");
        float y0 = -height / 2, y1 = height / 2;
        for (int i = 0; i <= segments; i++)
        {
            var (dir, u) = Ring(i, segments);
            w.Vertex(new Vector3(dir.X * radius, y0, dir.Z * radius), dir, new Vector2(1 - u, 1));
            w.Vertex(new Vector3(dir.X * radius, y1, dir.Z * radius), dir, new Vector2(1 - u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            w.Quad(b0, b1, t1, t0);
        }
        if (caps)
        {
            Cap(w, radius, y1, Vector3.UnitY, segments);
            Cap(w, radius, y0, -Vector3.UnitY, segments);
        }
        return w.ToMesh();
    }

    /// <summary>An upright cone (axis Y) with its base disc at y = 0 and its tip at y = <paramref name="height"/>.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, bool cap = true)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cone needs at least 3 segments.");
        var w = new MeshWriter("Cone");
        var slope = radius / MathF.Max(height, 1e-6f);
        for (int i = 0; i < segments; i++)
        {
            var (d0, u0) = Ring(i, segments);
            var (d1, u1) = Ring(i + 1, segments);
            var (dm, um) = Ring(i + 0.5f, segments);
            Vector3 N(Vector3 d) => Vector3.Normalize(new Vector3(d.X, slope, d.Z));
            int a = w.Vertex(new Vector3(d0.X * radius, 0, d0.Z * radius), N(d0), new Vector2(1 - u0, 1));
            int tip = w.Vertex(new Vector3(0, height, 0), N(dm), new Vector2(1 - um, 0));
            int b = w.Vertex(new Vector3(d1.X * radius, 0, d1.Z * radius), N(d1), new Vector2(1 - u1, 1));
            w.Triangle(a, b, tip);
        }
        if (cap) Cap(w, radius, 0, -Vector3.UnitY, segments);
        return w.ToMesh();
    }

    /// <summary>A sphere of latitude rings and longitude segments, smooth.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments and 2 rings.");
        var w = new MeshWriter("Sphere");
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float theta = v * MathF.PI;
            float y = MathF.Cos(theta), s = MathF.Sin(theta);
            for (int i = 0; i <= segments; i++)
            {
                var (dir, u) = Ring(i, segments);
                var n = new Vector3(dir.X * s, y, dir.Z * s);
                w.Vertex(n * radius, n, new Vector2(1 - u, v));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                int top0 = r * stride + i, top1 = top0 + 1;
                int bot0 = top0 + stride, bot1 = bot0 + 1;
                // The pole rows are degenerate quads: keep only their real triangle.
                if (r != rings - 1) w.Triangle(top0, bot0, bot1);
                if (r != 0) w.Triangle(top0, bot1, top1);
            }
        }
        return w.ToMesh();
    }

    /// <summary>
    /// A flat or hilly grid in the X-Z plane, <paramref name="width"/> (X) by <paramref name="depth"/> (Z), centred,
    /// facing +Y. <paramref name="height"/> (x, z) → y lifts each vertex; normals follow the surface. Texture
    /// coordinates repeat every <paramref name="uvTile"/> metres (0 stretches the texture once over the grid).
    /// </summary>
    /// <remarks>
    /// With <paramref name="parallel"/> the rows are worked out on several threads (the height function must allow
    /// that); every vertex comes out the same as on one thread.
    /// </remarks>
    public static Mesh Plane(float width, float depth, int segmentsX = 1, int segmentsZ = 1, Func<float, float, float>? height = null, float uvTile = 0,
        bool parallel = false)
    {
        if (segmentsX < 1 || segmentsZ < 1) throw new ArgumentOutOfRangeException(nameof(segmentsX), "A grid needs at least one segment per side.");
        if ((long)(segmentsX + 1) * (segmentsZ + 1) > 4_000_000) throw new ArgumentOutOfRangeException(nameof(segmentsX), "The grid is too fine.");
        var w = new MeshWriter(height == null ? "Plane" : "Terrain");
        float dx = width / segmentsX, dz = depth / segmentsZ;
        float H(float x, float z) => height?.Invoke(x, z) ?? 0;
        int stride = segmentsX + 1;
        var points = new Vector3[stride * (segmentsZ + 1)];
        var normals = new Vector3[points.Length];
        var uvs = new Vector2[points.Length];
        void Row(int j)
        {
            float z = -depth / 2 + j * dz;
            for (int i = 0; i <= segmentsX; i++)
            {
                float x = -width / 2 + i * dx;
                var n = Vector3.UnitY;
                if (height != null)
                {
                    // Central differences of the height function give normals without seams at the edges.
                    float hx = (H(x + dx * 0.5f, z) - H(x - dx * 0.5f, z)) / dx;
                    float hz = (H(x, z + dz * 0.5f) - H(x, z - dz * 0.5f)) / dz;
                    n = Vector3.Normalize(new Vector3(-hx, 1, -hz));
                }
                var k = j * stride + i;
                uvs[k] = uvTile > 0 ? new Vector2(x / uvTile, -z / uvTile) : new Vector2(i / (float)segmentsX, 1 - j / (float)segmentsZ);
                points[k] = new Vector3(x, H(x, z), z);
                normals[k] = n;
            }
        }
        if (parallel && height != null) Parallel.For(0, segmentsZ + 1, Row);
        else for (int j = 0; j <= segmentsZ; j++) Row(j);
        for (int k = 0; k < points.Length; k++) w.Vertex(points[k], normals[k], uvs[k]);
        for (int j = 0; j < segmentsZ; j++)
            for (int i = 0; i < segmentsX; i++)
            {
                int a = j * stride + i, b = a + 1, c = a + stride + 1, d = a + stride;
                w.Quad(a, d, c, b);
            }
        return w.ToMesh();
    }

    /// <summary>
    /// A strip of constant width along a curve (a road, a skid mark, a barrier top): one pair of vertices per
    /// point, left and right of the curve seen with <paramref name="up"/> up, facing up. U runs 0 (left) to 1
    /// (right); V counts metres along the curve times <paramref name="vPerMetre"/>. A closed ribbon joins the last point to the first.
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> points, float width, Vector3? up = null, bool closed = false, float vPerMetre = 1)
        => Ribbon(points, _ => width, up, closed, vPerMetre);

    /// <summary>A ribbon whose width (metres) may change per point.</summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> points, Func<int, float> widthAt, Vector3? up = null, bool closed = false, float vPerMetre = 1)
    {
        if (points.Count < 2) throw new ArgumentException("A ribbon needs at least two points.", nameof(points));
        var upDir = Vector3.Normalize(up ?? Vector3.UnitY);
        int n = points.Count;
        var w = new MeshWriter("Ribbon");
        float along = 0;
        int count = closed ? n + 1 : n;
        for (int k = 0; k < count; k++)
        {
            int i = k % n;
            var p = points[i];
            Vector3 prev = closed ? points[(i - 1 + n) % n] : points[Math.Max(i - 1, 0)];
            Vector3 next = closed ? points[(i + 1) % n] : points[Math.Min(i + 1, n - 1)];
            var tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitZ;
            tangent = Vector3.Normalize(tangent);
            var side = Vector3.Cross(upDir, tangent);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            var normal = Vector3.Normalize(Vector3.Cross(tangent, side));
            if (k > 0) along += Vector3.Distance(points[(k - 1) % n], p);
            var half = widthAt(i) * 0.5f;
            w.Vertex(p - side * half, normal, new Vector2(0, along * vPerMetre));
            w.Vertex(p + side * half, normal, new Vector2(1, along * vPerMetre));
        }
        for (int k = 0; k + 1 < count; k++)
        {
            int l0 = k * 2, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            w.Triangle(l0, l1, r0);
            w.Triangle(r0, l1, r1);
        }
        return w.ToMesh();
    }

    /// <summary>One mesh from many, each placed by its matrix (row-vector convention). Vertex colours are kept (white where a part has none).</summary>
    public static Mesh Merge(IEnumerable<(Mesh Mesh, Matrix4x4 Transform)> parts, string name = "Merged")
    {
        var list = parts.ToList();
        bool anyColors = list.Any(p => p.Mesh.Colors != null);
        var w = new MeshWriter(name, anyColors);
        foreach (var (mesh, m) in list)
        {
            if (mesh.Validate() is string error) throw new ArgumentException(error);
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool flip = m.GetDeterminant() < 0;
            int baseIndex = w.Count;
            var normals = mesh.Normals;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var n = normals.Length > 0 ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                w.Vertex(Vector3.Transform(mesh.Vertices[i], m), n, mesh.Uvs.Length > 0 ? mesh.Uvs[i] : Vector2.Zero,
                    mesh.Colors?[i] ?? Color.White);
            }
            var idx = mesh.Indices;
            for (int t = 0; t + 2 < mesh.IndexCount; t += 3)
            {
                // A mirroring matrix turns faces inside out unless their winding is turned too.
                if (flip) w.Triangle(baseIndex + idx[t], baseIndex + idx[t + 2], baseIndex + idx[t + 1]);
                else w.Triangle(baseIndex + idx[t], baseIndex + idx[t + 1], baseIndex + idx[t + 2]);
            }
        }
        return w.ToMesh();
    }

    /// <summary>One mesh from many that already share a space.</summary>
    public static Mesh Merge(params Mesh[] meshes) => Merge(meshes.Select(m => (m, Matrix4x4.Identity)));

    /// <summary>A copy of the mesh whose vertices all carry <paramref name="color"/> (for merging differently coloured parts into one draw).</summary>
    public static Mesh Tinted(Mesh mesh, Color color)
    {
        var copy = mesh.Clone();
        var colors = new Color[copy.VertexCount];
        Array.Fill(colors, color);
        copy.Colors = colors;
        return copy;
    }

    private static (Vector3 dir, float u) Ring(float i, int segments)
    {
        float u = i / segments;
        float a = u * MathF.PI * 2;
        return (new Vector3(MathF.Sin(a), 0, MathF.Cos(a)), u);
    }

    private static void Cap(MeshWriter w, float radius, float y, Vector3 normal, int segments)
    {
        int center = w.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = w.Count;
        for (int i = 0; i < segments; i++)
        {
            var (d, _) = Ring(i, segments);
            w.Vertex(new Vector3(d.X * radius, y, d.Z * radius), normal, new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Z * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = first + i, b = first + (i + 1) % segments;
            w.FacingTriangle(center, a, b, normal);
        }
    }

    /// <summary>Collects vertices and triangles.</summary>
    private sealed class MeshWriter
    {
        private readonly string _name;
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color>? _c;
        private readonly List<int> _i = new();

        public MeshWriter(string name, bool colors = false)
        {
            _name = name;
            if (colors) _c = new List<Color>();
        }

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color? c = null)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            _c?.Add(c ?? Color.White);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _i.Add(a);
            _i.Add(b);
            _i.Add(c);
        }

        /// <summary>A triangle wound so that it faces along <paramref name="normal"/>, whatever the order given.</summary>
        public void FacingTriangle(int a, int b, int c, Vector3 normal)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(face, normal) >= 0) Triangle(a, b, c);
            else Triangle(a, c, b);
        }

        /// <summary>Two triangles (a, b, c) and (a, c, d) of a quad whose corners are given so that Cross(b − a, c − a) points out of its front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh ToMesh()
        {
            var m = new Mesh(_name);
            m.SetData(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), _c?.ToArray());
            return m;
        }
    }
}
