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
    /// <summary>Vertices in local space, metres before the object's scale.</summary>
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();

    /// <summary>Three indices into <see cref="Vertices"/> per triangle.</summary>
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>Number of triangles of the built mesh (degenerate triangles are left out).</summary>
    public int TriangleCount => Shapes.Count;

    internal override bool StaticOnly => true;

    /// <summary>Sets the mesh and rebuilds it when the collider is already enabled.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        Vertices = vertices;
        Indices = indices;
        Refresh();
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> shapes, out Vector3 offset)
    {
        offset = Vector3.Zero;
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
