namespace Engine;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; none draws nothing. Meshes may be shared by many filters.</summary>
    public Mesh? Mesh { get; set; }
}
