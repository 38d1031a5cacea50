namespace Engine;

/// <summary>A builder of a scene-object tree, loaded by name and instantiated at a pose.</summary>
public sealed class ObjectTemplate
{
    private readonly Func<Scene, SceneObject> _build;

    public ObjectTemplate(string name, Func<Scene, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The template's name; instances are named after it.</summary>
    public string Name { get; }

    /// <summary>Builds a new instance in <paramref name="scene"/>, optionally under a parent.</summary>
    public SceneObject Instantiate(Scene scene, SceneObject? parent = null)
    {
        var obj = _build(scene);
        if (parent != null) obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return obj;
    }
}
