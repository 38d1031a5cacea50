using System.Numerics;

namespace Engine;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; none draws nothing. Meshes may be shared by many filters.</summary>
    public Mesh? Mesh { get; set; }
}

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

/// <summary>Shortcuts for building drawable objects in code.</summary>
public static class RenderingExtensions
{
    /// <summary>Adds a <see cref="MeshFilter"/> and a <see cref="MeshRenderer"/> that draw <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer AddMesh(this SceneObject obj, Mesh mesh, Material? material, bool castShadows = true)
    {
        var filter = obj.GetComponent<MeshFilter>() ?? obj.AddComponent<MeshFilter>();
        filter.Mesh = mesh;
        return obj.AddComponent(new MeshRenderer { Material = material, CastShadows = castShadows });
    }

    /// <summary>Creates a child object at a local position that draws <paramref name="mesh"/>.</summary>
    public static SceneObject CreateMeshObject(this Scene scene, string name, Mesh mesh, Material? material, Vector3 position, SceneObject? parent = null, bool castShadows = true)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.AddMesh(mesh, material, castShadows);
        return obj;
    }
}
