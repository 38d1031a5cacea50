using System.Numerics;

namespace Engine;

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
