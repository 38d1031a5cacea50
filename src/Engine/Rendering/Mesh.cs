using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles for drawing: positions, normals, texture coordinates, optional vertex colours and indices.
/// Triangles wind so that Cross(b − a, c − a) points out of their front face (the side that is drawn),
/// which appears clockwise on screen. Every change bumps <see cref="Version"/> so the renderer uploads the
/// mesh again; edit arrays in place and call <see cref="MarkChanged"/>, or assign new ones.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[]? _colors;
    private int[] _indices = Array.Empty<int>();
    private int _indexCount;
    private Bounds? _bounds;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Vertex positions in the mesh's own space, metres.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); } }

    /// <summary>One unit normal per vertex; empty means "compute them" (the renderer calls <see cref="RecalculateNormals"/>).</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); MarkChanged(); } }

    /// <summary>One texture coordinate per vertex (0..1 covers the texture once); empty means all zero.</summary>
    public Vector2[] Uvs { get => _uvs; set { _uvs = value ?? Array.Empty<Vector2>(); MarkChanged(); } }

    /// <summary>One colour per vertex, multiplied with the material's colour; none means white.</summary>
    public Color[]? Colors { get => _colors; set { _colors = value; MarkChanged(); } }

    /// <summary>Three vertex indices per triangle: the first <see cref="IndexCount"/> are drawn (all of an array assigned here).</summary>
    public int[] Indices
    {
        get => _indices;
        set
        {
            _indices = value ?? Array.Empty<int>();
            _indexCount = _indices.Length;
            MarkChanged();
        }
    }

    /// <summary>How many of <see cref="Indices"/> are drawn: a mesh rewritten often keeps one array and draws a part of it.</summary>
    public int IndexCount => _indexCount;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh changes often (skid marks): the renderer keeps it in memory it can rewrite.</summary>
    public bool Dynamic { get; set; }

    /// <summary>The renderer's own data (uploaded buffers); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indexCount / 3;

    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Bounds Bounds => _bounds ??= ComputeBounds();

    /// <summary>Replaces all the data at once (one version bump) after checking it.</summary>
    public void SetData(Vector3[] vertices, Vector3[]? normals, Vector2[]? uvs, int[] indices, Color[]? colors = null) =>
        SetData(vertices, normals, uvs, indices, indices.Length, colors);

    /// <summary>Replaces all the data at once, drawing the first <paramref name="indexCount"/> of <paramref name="indices"/>.</summary>
    public void SetData(Vector3[] vertices, Vector3[]? normals, Vector2[]? uvs, int[] indices, int indexCount, Color[]? colors = null)
    {
        _vertices = vertices;
        _normals = normals ?? Array.Empty<Vector3>();
        _uvs = uvs ?? Array.Empty<Vector2>();
        _indices = indices;
        _indexCount = indexCount;
        _colors = colors;
        MarkChanged();
        if (Validate() is string error) throw new ArgumentException(error);
    }

    /// <summary>Tells the renderer (and the bounds) that the arrays were edited in place.</summary>
    public void MarkChanged()
    {
        Version++;
        _bounds = null;
    }

    /// <summary>Why the mesh cannot be drawn (lengths that disagree, indices out of range), or none when it can.</summary>
    public string? Validate()
    {
        int n = _vertices.Length;
        if (_normals.Length != 0 && _normals.Length != n) return $"Mesh '{Name}': {_normals.Length} normals for {n} vertices.";
        if (_uvs.Length != 0 && _uvs.Length != n) return $"Mesh '{Name}': {_uvs.Length} texture coordinates for {n} vertices.";
        if (_colors != null && _colors.Length != n) return $"Mesh '{Name}': {_colors.Length} colours for {n} vertices.";
        if (_indexCount < 0 || _indexCount > _indices.Length) return $"Mesh '{Name}': {_indexCount} indices drawn of {_indices.Length}.";
        if (_indexCount % 3 != 0) return $"Mesh '{Name}': {_indexCount} indices is not a whole number of triangles.";
        for (int i = 0; i < _indexCount; i++)
            if ((uint)_indices[i] >= (uint)n) return $"Mesh '{Name}': index {_indices[i]} at {i} is outside its {n} vertices.";
        return null;
    }

    /// <summary>Area-weighted smooth normals from the triangles (vertices shared by triangles are smoothed).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _indexCount; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        Normals = normals;
    }

    /// <summary>Forgets the cached bounds (after editing vertices in place without <see cref="MarkChanged"/>).</summary>
    public void RecalculateBounds() => _bounds = null;

    /// <summary>A deep copy with its own arrays.</summary>
    public Mesh Clone() => new(Name)
    {
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uvs = (Vector2[])_uvs.Clone(),
        _colors = (Color[]?)_colors?.Clone(),
        _indices = (int[])_indices.Clone(),
        _indexCount = _indexCount,
        Dynamic = Dynamic,
    };

    private Bounds ComputeBounds()
    {
        var b = Bounds.Empty;
        foreach (var v in _vertices) b = b.Encapsulate(v);
        return b;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
