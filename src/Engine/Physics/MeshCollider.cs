using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>
/// A static triangle mesh (a track's road and ground), from vertex and index arrays in local space. It is always
/// static, even under a rigid body. Triangles face the side their vertices run anticlockwise around; ray casts see
/// only that side.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    /// <summary>Vertices in local space, metres before the object's scale. An empty mesh has no shapes.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); } }

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public int[] Indices { get => _indices; set { _indices = value ?? Array.Empty<int>(); MarkChanged(); } }

    /// <summary>Number of triangles of the built mesh (degenerate triangles are left out).</summary>
    public int TriangleCount => Shapes.Count;

    internal override bool StaticOnly => true;

    /// <summary>Sets the mesh and rebuilds it now when the collider is enabled (bad data is logged as an error).</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));
        _indices = indices ?? throw new ArgumentNullException(nameof(indices));
        Refresh();
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> shapes, out Vector3 offset)
    {
        offset = Vector3.Zero;
        if (Indices.Length == 0 && Vertices.Length == 0) return;
        if (Indices.Length == 0 || Indices.Length % 3 != 0)
            throw new InvalidOperationException($"Mesh collider on '{Name}': {Indices.Length} indices is not a whole number of triangles.");
        foreach (var i in Indices)
            if ((uint)i >= (uint)Vertices.Length)
                throw new InvalidOperationException($"Mesh collider on '{Name}': index {i} is outside the {Vertices.Length} vertices.");
        var vertices = new Vector3[Vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = (Vertices[i] + Center) * scale;
        TriangleMesh mesh;
        try
        {
            mesh = TriangleMesh.Create<Vector3>(vertices, Indices, ignoreDegenerated: true);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException($"Mesh collider on '{Name}': {e.Message}", e);
        }
        shapes.AddRange(TriangleShape.CreateAllShapes(mesh));
        if (shapes.Count == 0) throw new InvalidOperationException($"Mesh collider on '{Name}' has only degenerate triangles.");
    }
}
