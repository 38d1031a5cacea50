namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material, lit by the scene's light.</summary>
public sealed class MeshRenderer : Component
{
    private MeshFilter? _filter;

    /// <summary>How the mesh looks; none draws it plain white. The material (or its texture) may be swapped at any time.</summary>
    public Material? Material { get; set; }

    /// <summary>The mesh throws shadows from the directional light. Keep casters few: each one is drawn twice.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Shadows of other meshes darken this one.</summary>
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The mesh drawn: the one of the object's filter, or none.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = Object.GetComponent<MeshFilter>();
            return _filter?.Mesh;
        }
    }

    /// <summary>The world-space box around the drawn mesh; empty without one.</summary>
    public Bounds WorldBounds => Mesh is Mesh m ? m.Bounds.Transform(Transform.LocalToWorld) : Bounds.Empty;

    protected override void OnEnabled() => RenderRegistry.Add(RenderRegistry.For(Host).MeshRendererList, this);
    protected override void OnDisabled() => RenderRegistry.For(Host).MeshRendererList.Remove(this);
}
