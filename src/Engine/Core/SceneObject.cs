using System.Buffers;

namespace Engine;

/// <summary>A thing in a scene: a name, a tag, a physics layer, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    /// <summary>Creates an active root object in the host's active scene.</summary>
    public static SceneObject Create(string name) => EngineHost.Current.ActiveScene.CreateObject(name);

    /// <summary>Creates an active object under <paramref name="parent"/> (in the parent's scene).</summary>
    public static SceneObject Create(string name, SceneObject parent) => parent.Scene.CreateObject(name, parent);

    public string Name { get; set; }

    /// <summary>A free-form tag, "Untagged" by default; look-ups by tag use it.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer index (0..31); see <see cref="Layers"/> for names.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Interlocked.Increment(ref _layerChanges);
        }
    }

    private int _layer;
    private static int _layerChanges;

    /// <summary>Counts the changes of any object's layer in the process: the physics world looks at its colliders' layers only when it moved.</summary>
    internal static int LayerChanges => Volatile.Read(ref _layerChanges);

    public Transform Transform { get; }

    /// <summary>The scene that owns the object (the persistent scene once it survives scene changes).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The host running the scene.</summary>
    public EngineHost Host => Scene.Host;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when the object and every ancestor are active and the object is alive.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>True once the object has been destroyed (deferred destruction counts from the end of its frame).</summary>
    public bool IsDestroyed { get; private set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The same list, for engine loops that must not box an enumerator.</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>Sets the object's own active flag; children follow through <see cref="ActiveInHierarchy"/>.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its creation callback runs now if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds an already constructed component (fields set beforehand act as authored values).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("The component already belongs to an object.");
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Object = this;
        _components.Add(component);
        if (_activeInHierarchy) Host.Lifecycle.Activate(component);
        return component;
    }

    /// <summary>First component assignable to <typeparamref name="T"/>, or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>All components assignable to <typeparamref name="T"/>.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First matching component on this object or below it, depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All matching components on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.CollectInChildren(list, includeInactive);
    }

    /// <summary>First matching component on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.PendingDestroy) return;
        obj.Host.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delaySeconds <= 0) Destroy(obj);
        else obj.Host.Lifecycle.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps the (root of the) object alive across scene changes.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        obj.Host.Scenes.MakePersistent(root.Object);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children go first so that their callbacks still see a live parent.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Object.DestroyNow();
        var wasActive = _activeInHierarchy;
        _activeInHierarchy = false;
        if (wasActive)
            foreach (var c in _components.ToArray()) Host.Lifecycle.Deactivate(c);
        foreach (var c in _components.ToArray()) c.DestroyInternal();
        IsDestroyed = true;
        if (Transform.Parent != null) Transform.Parent.DetachChild(Transform);
        else Scene.RemoveRoot(this);
        _components.Clear();
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent != null && parent.Object.Scene != Scene) MoveToScene(parent.Object.Scene);
        if (parent == null) Scene.AddRoot(this); else Scene.RemoveRoot(this);
        RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent == null) Scene.RemoveRoot(this);
        Scene = scene;
        if (Transform.Parent == null) scene.AddRoot(this);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.SetSceneRecursive(scene);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.SetSceneRecursive(scene);
    }

    /// <summary>Recomputes the hierarchy flag and runs enable, disable and creation callbacks as needed.</summary>
    internal void RefreshActive()
    {
        if (IsDestroyed) return;
        var parentActive = Transform.Parent == null ? Scene.IsLoaded : Transform.Parent.Object._activeInHierarchy;
        var now = _activeSelf && parentActive;
        if (now == _activeInHierarchy)
        {
            return;
        }
        _activeInHierarchy = now;
        // Snapshots (pooled: games show and hide objects often): callbacks may add components or children.
        var count = _components.Count;
        if (count > 0)
        {
            var components = ArrayPool<Component>.Shared.Rent(count);
            _components.CopyTo(components);
            try
            {
                for (int i = 0; i < count; i++)
                {
                    if (now) Host.Lifecycle.Activate(components[i]);
                    else Host.Lifecycle.Deactivate(components[i]);
                }
            }
            finally { ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        }
        count = Transform.ChildCount;
        if (count > 0)
        {
            var children = ArrayPool<SceneObject>.Shared.Rent(count);
            for (int i = 0; i < count; i++) children[i] = Transform.GetChild(i).Object;
            try
            {
                for (int i = 0; i < count; i++) children[i].RefreshActive();
            }
            finally { ArrayPool<SceneObject>.Shared.Return(children, clearArray: true); }
        }
    }

    public override string ToString() => Name;
}
