namespace Engine;

/// <summary>
/// Look-ups over every loaded scene and the persistent one: objects by tag and by name, components by type.
/// They walk the scenes in place, without snapshots, closures or boxed enumerators: games call them every
/// frame. Children of an inactive object are inactive too, so searches for active objects skip them.
/// </summary>
public sealed class SceneQuery
{
    private readonly List<Scene> _loaded;
    private readonly Scene _persistent;

    internal SceneQuery(List<Scene> loaded, Scene persistent)
    {
        _loaded = loaded;
        _persistent = persistent;
    }

    /// <summary>Loaded scenes first, the persistent one last.</summary>
    private Scene SceneAt(int index) => index < _loaded.Count ? _loaded[index] : _persistent;

    /// <summary>Visits every live object of every loaded scene, depth first.</summary>
    public void VisitObjects(Action<SceneObject> visitor, bool includeInactive = false)
    {
        for (int s = 0; s <= _loaded.Count; s++) SceneAt(s).Visit(visitor, activeOnly: !includeInactive);
    }

    /// <summary>First active object with the tag, or none.</summary>
    public SceneObject? FindWithTag(string tag) => FindFirst(tag, byTag: true);

    /// <summary>Every active object with the tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int s = 0; s <= _loaded.Count; s++)
        {
            var roots = SceneAt(s).RootList;
            for (int r = 0; r < roots.Count; r++) CollectWithTag(roots[r].Transform, tag, list);
        }
        return list;
    }

    /// <summary>First active object with the name, or none.</summary>
    public SceneObject? Find(string name) => FindFirst(name, byTag: false);

    private SceneObject? FindFirst(string value, bool byTag)
    {
        for (int s = 0; s <= _loaded.Count; s++)
        {
            var roots = SceneAt(s).RootList;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = FindFirst(roots[r].Transform, value, byTag);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static SceneObject? FindFirst(Transform t, string value, bool byTag)
    {
        var o = t.Object;
        if (!o.ActiveInHierarchy) return null;
        if ((byTag ? o.Tag : o.Name) == value) return o;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindFirst(t.GetChild(i), value, byTag);
            if (found != null) return found;
        }
        return null;
    }

    private static void CollectWithTag(Transform t, string tag, List<SceneObject> list)
    {
        var o = t.Object;
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) list.Add(o);
        for (int i = 0; i < t.ChildCount; i++) CollectWithTag(t.GetChild(i), tag, list);
    }

    /// <summary>First component of the type on an active object, or none.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int s = 0; s <= _loaded.Count; s++)
        {
            var roots = SceneAt(s).RootList;
            for (int r = 0; r < roots.Count; r++)
            {
                var found = FindComponent<T>(roots[r].Transform, includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    private static T? FindComponent<T>(Transform t, bool includeInactive) where T : class
    {
        var o = t.Object;
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T found && !c.IsDestroyed && (includeInactive || c.Enabled)) return found;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindComponent<T>(t.GetChild(i), includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on active objects (or on all objects).</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="FindObjectsOfType{T}(bool)"/> returns, without a new list.</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        for (int s = 0; s <= _loaded.Count; s++)
        {
            var roots = SceneAt(s).RootList;
            for (int r = 0; r < roots.Count; r++) CollectComponents(roots[r].Transform, includeInactive, into);
        }
    }

    private static void CollectComponents<T>(Transform t, bool includeInactive, List<T> list) where T : class
    {
        var o = t.Object;
        if (!includeInactive && !o.ActiveInHierarchy) return;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T found && !c.IsDestroyed && (includeInactive || c.Enabled)) list.Add(found);
        }
        for (int i = 0; i < t.ChildCount; i++) CollectComponents(t.GetChild(i), includeInactive, list);
    }
}
