using System.Numerics;
using Engine;

namespace Game.Content.Vehicles;

/// <summary>
/// Rounded body panels made by lofting: a run of rounded-rectangle cross-sections along the car (+Z forwards),
/// joined into one smooth, closed shell. Each section has its own width, floor, roof and roundness, so a few
/// sections shape a bonnet, a raked windscreen or a tapering nose. Vertex colours come from a painter that sees
/// where each vertex sits.
/// </summary>
public static class BodyLoft
{
    /// <summary>
    /// One cross-section at <paramref name="Z"/>: <paramref name="HalfWidth"/> across, from <paramref name="Bottom"/>
    /// to <paramref name="Top"/>; <paramref name="Round"/> is the superellipse exponent (2 is an ellipse, 8 almost a box).
    /// </summary>
    public readonly record struct Section(float Z, float HalfWidth, float Bottom, float Top, float Round = 4f);

    /// <summary>What colour a vertex at a place gets: position, and its section's half width and top.</summary>
    public delegate Color Painter(Vector3 at, in Section section);

    /// <summary>
    /// The closed shell through <paramref name="sections"/> (ordered from the rear, Z rising), with
    /// <paramref name="segments"/> vertices round each section; both ends are capped.
    /// </summary>
    public static Mesh Shell(IReadOnlyList<Section> sections, int segments, Painter paint, string name = "Shell")
    {
        if (sections.Count < 2) throw new ArgumentException("A loft needs at least two sections.", nameof(sections));
        int ring = segments + 1;
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var uvs = new List<Vector2>();
        foreach (var s in sections)
        {
            for (int i = 0; i <= segments; i++)
            {
                var p = Point(s, i / (float)segments);
                vertices.Add(p);
                colors.Add(paint(p, s));
                uvs.Add(new Vector2(i / (float)segments, s.Z));
            }
        }
        var indices = new List<int>();
        for (int k = 0; k + 1 < sections.Count; k++)
            for (int i = 0; i < segments; i++)
            {
                int a = k * ring + i, b = a + 1, c = a + ring, d = c + 1;
                // Counter-clockwise seen from outside.
                indices.AddRange(new[] { a, d, b, a, c, d });
            }
        // Caps: a fan round each end's centre, facing out of the shell.
        Cap(sections[0], 0, rear: true);
        Cap(sections[^1], (sections.Count - 1) * ring, rear: false);

        var mesh = new Mesh(name);
        mesh.SetData(vertices.ToArray(), null, uvs.ToArray(), indices.ToArray(), colors.ToArray());
        mesh.RecalculateNormals();
        return mesh;

        void Cap(in Section s, int start, bool rear)
        {
            int centre = vertices.Count;
            var c = new Vector3(0, (s.Bottom + s.Top) * 0.5f, s.Z);
            vertices.Add(c);
            colors.Add(paint(c, s));
            uvs.Add(new Vector2(0.5f, s.Z));
            // The cap has its own rim so that its flat normal does not bend the shell's edge.
            int rim = vertices.Count;
            for (int i = 0; i <= segments; i++)
            {
                vertices.Add(vertices[start + i]);
                colors.Add(colors[start + i]);
                uvs.Add(uvs[start + i]);
            }
            for (int i = 0; i < segments; i++)
            {
                if (rear) indices.AddRange(new[] { centre, rim + i, rim + i + 1 });
                else indices.AddRange(new[] { centre, rim + i + 1, rim + i });
            }
        }
    }

    /// <summary>The point at share <paramref name="t"/> (0..1) round a section, starting at the floor's centre.</summary>
    public static Vector3 Point(in Section s, float t)
    {
        // Starts at the floor's centre and runs round: floor, one flank, roof, the other flank.
        var a = -MathF.PI / 2 + t * MathF.PI * 2;
        var e = 2f / MathF.Max(1f, s.Round);
        var c = MathF.Cos(a);
        var sn = MathF.Sin(a);
        var x = s.HalfWidth * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), e);
        var half = (s.Top - s.Bottom) * 0.5f;
        var y = (s.Bottom + s.Top) * 0.5f + half * MathF.Sign(sn) * MathF.Pow(MathF.Abs(sn), e);
        return new Vector3(-x, y, s.Z);
    }
}
