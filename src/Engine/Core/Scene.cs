using System.Buffers;

namespace Engine;

/// <summary>A loaded scene: the root objects it owns.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, EngineHost host, bool persistent = false)
    {
        Name = name;
        Host = host;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public EngineHost Host { get; }

    /// <summary>True for the scene that holds objects surviving scene changes.</summary>
    public bool IsPersistent { get; }

    /// <summary>True while the scene is loaded; objects of an unloaded scene are inactive.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Ambient light, fog and sky of the scene.</summary>
    public SceneLighting Lighting { get; } = new();

    /// <summary>Root objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The same list, for engine look-ups that must not allocate.</summary>
    internal List<SceneObject> RootList => _roots;

    /// <summary>Creates an active object at the root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent?.Scene ?? this);
        if (parent != null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        else
        {
            _roots.Add(obj);
            obj.RefreshActive();
        }
        return obj;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Visits every object of the scene, depth first, active or not.</summary>
    public void Visit(Action<SceneObject> visitor) => Visit(visitor, activeOnly: false);

    /// <summary>
    /// Visits the objects depth first; with <paramref name="activeOnly"/>, only those active in the hierarchy when
    /// their turn comes. The roots are those of the start: the visitor may add or remove objects.
    /// </summary>
    internal void Visit(Action<SceneObject> visitor, bool activeOnly)
    {
        var count = _roots.Count;
        if (count == 0) return;
        var roots = ArrayPool<SceneObject>.Shared.Rent(count);
        _roots.CopyTo(roots);
        try
        {
            for (int i = 0; i < count; i++) VisitTree(roots[i].Transform, visitor, activeOnly);
        }
        finally
        {
            Array.Clear(roots, 0, count);
            ArrayPool<SceneObject>.Shared.Return(roots);
        }
    }

    private static void VisitTree(Transform t, Action<SceneObject> visitor, bool activeOnly)
    {
        // Below an inactive object everything is inactive.
        if (activeOnly && !t.Object.ActiveInHierarchy) return;
        visitor(t.Object);
        for (int i = 0; i < t.ChildCount; i++) VisitTree(t.GetChild(i), visitor, activeOnly);
    }

    public override string ToString() => Name;
}

/// <summary>How a scene was loaded.</summary>
public enum LoadMode
{
    /// <summary>The scene replaced the previous one.</summary>
    Single,
    /// <summary>The scene was added beside the loaded ones.</summary>
    Additive,
}
